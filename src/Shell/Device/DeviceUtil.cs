namespace StoryShell.Device;

/// <summary>
/// Single entry point to the platform SDK. Picks the implementation once, from the boot object's platform:
/// the Android activity bridge for any SDK platform, the desktop answerer for <see cref="DevicePlatform.Local"/>.
/// </summary>
public class DeviceUtil : IDevice
{
    private static DeviceUtil? instance;
    private static IDevice? device;

    private DeviceUtil()
    {
        var platform = Game.Instance?.platform ?? DevicePlatform.Local;
        device = platform == DevicePlatform.Local ? new WinDevice() : new MobileDevice_Android();
    }

    public static DeviceUtil Instance => instance ??= new DeviceUtil();

    public IDevice GetDevice() => device!;

    public int SDKGetPlatformType() => (int)(Game.Instance?.platform ?? DevicePlatform.Local);
    public string SDKGetChannelCode() => device!.SDKGetChannelCode();
    public void SDKInit(string otherParams)
    {
        GameLog.Debug("SDKInit " + device!.GetType().Name);
        device.SDKInit(otherParams);
    }
    public void SDKLogin(string otherParams) => device!.SDKLogin(otherParams);
    public void SDKLogout(string otherParams) => device!.SDKLogout(otherParams);
    public void SDKSwitchAccount(string otherParams) => device!.SDKSwitchAccount(otherParams);
    public void SDKExitGame(string otherParams) => device!.SDKExitGame(otherParams);
    public int GetNetworkStatus() => NetworkStatus.FromReachability();
    public void SDKPutAcctData(string otherParams) => device!.SDKPutAcctData(otherParams);
    public void SDKAuthentication(int time) => device!.SDKAuthentication(time);

    /// <summary>Platform value of the hot-fix query: "Local" or "Plumo".</summary>
    public string SDKGetCDNType() => (Game.Instance?.platform ?? DevicePlatform.Local).ToString();

    /// <summary>Forgets the chosen implementation (test hosts).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        device = null;
    }
}
