namespace StoryShell.Device;

/// <summary>The platform account SDK, one implementation per kind of build.</summary>
public interface IDevice
{
    int SDKGetPlatformType();
    string SDKGetChannelCode();
    void SDKInit(string otherParams);
    void SDKLogin(string otherParams);
    void SDKLogout(string otherParams);
    void SDKSwitchAccount(string otherParams);
    void SDKExitGame(string otherParams);
    /// <summary>0 no network, 1 Wi-Fi or wired, 2 mobile data.</summary>
    int GetNetworkStatus();
    void SDKPutAcctData(string otherParams);
    void SDKAuthentication(int time);
}

internal static class NetworkStatus
{
    public static int FromReachability() => Application.InternetReachability switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => 1,
        NetworkReachability.ReachableViaCarrierDataNetwork => 2,
        _ => 0,
    };
}
