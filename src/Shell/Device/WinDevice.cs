/*
 * Stands in for a platform SDK: login, logout, account switch and exit each go through
 * FixedAnswers, which calls SendNotification before the request returns. Init, account data and
 * authentication do nothing and send no notification. The platform type and channel code are
 * virtual, so code holding a WinDevice or IDevice reference still gets the variant's values.
 */
namespace StoryShell.Device;

/// <summary>Builds without SDK: requests are answered at once with the notifications an SDK would cause.</summary>
public class WinDevice : IDevice
{
    public virtual int SDKGetPlatformType() => -1;
    public virtual string SDKGetChannelCode() => "-1";
    public void SDKInit(string otherParams) { }
    public void SDKLogin(string otherParams) => FixedAnswers.Send(this, NotificationNames.TOLUA_Device_OnLoginSuccess, otherParams);
    public void SDKLogout(string otherParams) => FixedAnswers.Send(this, NotificationNames.TOLUA_Device_OnLogoutSuccess, otherParams);
    public void SDKSwitchAccount(string otherParams) => FixedAnswers.Send(this, NotificationNames.TOLUA_Device_OnSwitchAccountSuccess, otherParams);
    public void SDKExitGame(string otherParams) => FixedAnswers.Send(this, NotificationNames.TOLUA_Device_OnExitGame, otherParams);
    public int GetNetworkStatus() => 0;
    public void SDKPutAcctData(string otherParams) { }
    public void SDKAuthentication(int time) { }
}

/// <summary>Desktop variant answering with fixed values; never chosen by <see cref="DeviceUtil"/>.</summary>
public class WinDevice_Active : WinDevice
{
    public override int SDKGetPlatformType() => 5;
    public override string SDKGetChannelCode() => "5";
    public string SDKGetAdjustToken() => "5";
}

internal static class FixedAnswers
{
    /// <summary>
    /// The sender is the device itself, and the caller's otherParams travels unchanged, even when
    /// null, as the single element of the argument array.
    /// </summary>
    public static void Send(object sender, string name, string otherParams) =>
        FacadeGlobal.MessageController.SendNotification(name, sender, null, [otherParams]);
}
