/*
 * Turns IDevice requests into calls by method name on the Android activity held since
 * construction. Requests without a return value drop whatever the call returns; only the platform
 * type, channel code and package file bytes are read from it directly. The derived class replaces
 * most of these calls with constants, empty bodies or fixed notifications, but still runs the base
 * constructor and so needs an activity too.
 */
namespace StoryShell.Device;

/// <summary>The platform SDK behind the current Android activity; its answers arrive later at <see cref="DeviceInteract"/>.</summary>
public class MobileDevice_Android : IDevice
{
    protected readonly IAndroidActivity javaObject;

    public MobileDevice_Android() => javaObject = AndroidBridge.RequireActivity();

    /// <summary>
    /// Convert accepts any boxed numeric type the activity returns, and turns null into 0.
    /// </summary>
    public int SDKGetPlatformType() => Convert.ToInt32(javaObject.Call("SDK_GetPlatformType"), System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// A null code becomes an empty string; a result of another type fails the cast.
    /// </summary>
    public string SDKGetChannelCode() => (string?)javaObject.Call("SDK_GetChannelCode") ?? "";
    public void SDKInit(string otherParams) => javaObject.Call("SDK_Init", otherParams);
    public void SDKLogin(string otherParams) => javaObject.Call("SDK_Login", otherParams);
    public void SDKLogout(string otherParams) => javaObject.Call("SDK_Logout", otherParams);
    public void SDKSwitchAccount(string otherParams) => javaObject.Call("SDK_SwitchAccount", otherParams);
    public void SDKExitGame(string otherParams) => javaObject.Call("SDK_ExitGame", otherParams);
    public int GetNetworkStatus() => NetworkStatus.FromReachability();
    public void SDKPutAcctData(string otherParams) => javaObject.Call("SDK_PutAcctData", otherParams);
    public void SDKAuthentication(int time) => javaObject.Call("SDK_Authentication", time);

    /// <summary>Bytes of a file inside the installed package, which plain file access cannot open on Android.</summary>
    public virtual byte[] ResourceLoad(string path)
    {
        GameLog.Debug("MobileDevice_Android  ResourceLoad : " + path);
        return (byte[])javaObject.Call("ResourceLoad", path)!;
    }
}

/// <summary>Android variant answering with fixed values; never chosen by <see cref="DeviceUtil"/>.</summary>
public class MobileDevice_Active : MobileDevice_Android, IDevice
{
    /// <summary>
    /// These members hide the base ones rather than override them. Because the class lists IDevice
    /// again, calls through the interface land here, while a variable typed MobileDevice_Android
    /// still reaches the base versions.
    /// </summary>
    public new int SDKGetPlatformType() => 5;
    public new string SDKGetChannelCode() => "5";
    public string SDKGetAdjustToken() => "5";
    public new void SDKInit(string otherParams) { }
    public new void SDKLogin(string otherParams) => FixedAnswers.Send(this, NotificationNames.TOLUA_Device_OnLoginSuccess, otherParams);
    public new void SDKLogout(string otherParams) => FixedAnswers.Send(this, NotificationNames.TOLUA_Device_OnLogoutSuccess, otherParams);
    public new void SDKSwitchAccount(string otherParams) => FixedAnswers.Send(this, NotificationNames.TOLUA_Device_OnSwitchAccountSuccess, otherParams);
    public new void SDKExitGame(string otherParams) => FixedAnswers.Send(this, NotificationNames.TOLUA_Device_OnExitGame, otherParams);
    public new int GetNetworkStatus() => 0;
    public new void SDKPutAcctData(string otherParams) { }
    public new void SDKAuthentication(int time) { }
    /// <summary>
    /// A true override, unlike the hiding members above, so it also runs through a base-typed
    /// reference; it makes the same call without the log line.
    /// </summary>
    public override byte[] ResourceLoad(string path) => (byte[])javaObject.Call("ResourceLoad", path)!;
}
