using System.Text;

namespace StoryShell.Device;

/// <summary>
/// Receiver of the platform SDK's answers (delivered as messages to this object's scene node) and of the
/// application's focus, pause and low-memory events; each becomes a notification for the scripts.
/// </summary>
public class DeviceInteract : Component
{
    public static DeviceInteract? Instance { get; private set; }

    protected override void Awake()
    {
        Instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void initSuccess(string strResult) => Relay("初始化成功回调：", NotificationNames.SDKInitSuccess, strResult);
    public void loginSuccess(string strResult) => Relay(null, NotificationNames.TOLUA_Device_OnLoginSuccess, strResult);
    public void loginFail(string strResult) => Relay("登录失败或取消回调：", NotificationNames.TOLUA_Device_OnLoginFail, strResult);
    public void onSwitchAccountSuccess(string strResult) => Relay("切换账号成功回调：", NotificationNames.TOLUA_Device_OnSwitchAccountSuccess, strResult);
    public void onBindAccountSuccess(string strResult) => Relay("绑定账号成功回调：", NotificationNames.TOLUA_Device_OnBindAccountSuccess, strResult);
    public void logoutSuccess(string strResult) => Relay("登出回调：", NotificationNames.TOLUA_Device_OnLogoutSuccess, strResult);
    public void exitGame(string strResult) => Relay("退出游戏回调：", NotificationNames.TOLUA_Device_OnExitGame, strResult);
    public void RealName_Success(string strResult) => Relay("实名认证成功回调：", NotificationNames.TOLUA_Device_OnRealNameSuccess, strResult);
    public void RealNameFail(string strResult) => Relay("实名认证失败回调：", NotificationNames.TOLUA_Device_OnRealNameFail, strResult);
    public void RealNameCancel(string strResult) => Relay("实名认证取消回调：", NotificationNames.TOLUA_Device_OnRealNameCancel, strResult);
    public void onReceiveMemWarning(string strResult) => Relay("内存警告ios回调：", NotificationNames.TOLUA_Device_OnReceiveMemWarning, strResult);
    public void lowMem(string strResult) => Relay("内存警告andrio回调：", NotificationNames.TOLUA_Device_OnReceiveMemWarning, strResult);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        GameLog.Debug("OnApplicationFocus:" + hasFocus);
        FacadeGlobal.MessageController.SendNotification(NotificationNames.TOLUA_Device_OnApplicationFocus, this, null, [hasFocus]);
    }

    protected override void OnApplicationPause(bool paused)
    {
        GameLog.Debug("OnApplicationPause:" + paused);
        FacadeGlobal.MessageController.SendNotification(NotificationNames.TOLUA_Device_OnApplicationPause, this, null, [paused]);
    }

    /// <summary>Base64 of the UTF-8 bytes of the Base64 of the UTF-8 bytes of <paramref name="str"/>.</summary>
    public static string Base64Encode(string str)
    {
        var inner = Convert.ToBase64String(Encoding.UTF8.GetBytes(str));
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(inner));
    }

    private void Relay(string? logPrefix, string name, string strResult)
    {
        // The result text goes into the log as data, not as a format string.
        if (logPrefix != null) GameLog.Debug(GameLog.Literal(logPrefix + strResult));
        FacadeGlobal.MessageController.SendNotification(name, this, null, [strResult]);
    }
}
