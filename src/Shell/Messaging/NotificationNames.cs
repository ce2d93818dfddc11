/*
 * Fixed string keys that senders and subscribers share, so that both sides of a notification meet
 * on the same text. MessageController looks a name up in a dictionary with the default string
 * comparison, so the value must match exactly, case and spelling included; a name nobody
 * registered reaches no native handler and raises no error. The prefix does not steer dispatch
 * there: every notification is offered to the Lua manager first, whatever its name. Being
 * constants, the values are compiled into the assemblies that use them, which must be rebuilt
 * after a change.
 */
namespace StoryShell.Messaging;

/// <summary>The agreed notification names. Names addressed to the Lua game begin with "tolua_" or "TOLUA_".</summary>
public static class NotificationNames
{
    public const string HTTP_URL = "http_url";
    public const string HTTP_ZIP = "http_zip";
    public const string HTTP_EXCEPTION = "http_exception";
    public const string HTTP_MSG_ERROR = "http_msg_error";
    public const string BUNDLEUPDATE_DOWNSERVERVERSIONFAILD = "bundleupdate_downserverversionfaild";
    /// <summary>
    /// The value separates its words with underscores, unlike the one above, so it cannot be
    /// derived by lowercasing the identifier.
    /// </summary>
    public const string BUNDLEUPDATE_DOWNSERVERRESOURCEFAILD = "bundleupdate_down_server_resource_faild";
    public const string BUNDLEUPDATE_DOWNSERVERRESOURCECLOSE = "bundleupdate_down_server_resource_close";
    public const string BUNDLEUPDATE_UPDATESTATUS = "bundleupdate_updatestatus";
    public const string ASSETSBUNDLE_GETUPDATEURL = "assetsbundle_getupdateurl";
    public const string GAMEUPDATA_PROGRESS = "gameupdata_progress";
    public const string LOGIN_SET_POROGRESSBAR = "login_set_porogressBar";
    public const string UPDATESUCCESS = "UpdateSuccess";
    public const string SDKInitSuccess = "SDKInitSuccess";
    /// <summary>
    /// A key distinct from "bundleupdate_downserverversionfaild": a handler registered under one is
    /// not called for the other.
    /// </summary>
    public const string TOLUA_DOWNSERVERVERSIONFAILD = "tolua_downserverversionfaild";
    public const string TOLUA_DOWNFROMSHOP = "tolua_downfromshop";
    public const string TOLUA_LOGIN_SET_VERSION = "tolua_login_set_version";
    public const string TOLUA_Net_Message_Call = "tolua_net_message_call";
    /// <summary>
    /// From here down each value repeats its identifier exactly, capitals included, whereas the
    /// TOLUA_ names above have lowercase values.
    /// </summary>
    public const string TOLUA_Device_OnKeyDownBack = "TOLUA_Device_OnKeyDownBack";
    public const string TOLUA_Device_OnApplicationFocus = "TOLUA_Device_OnApplicationFocus";
    public const string TOLUA_Device_OnApplicationPause = "TOLUA_Device_OnApplicationPause";
    public const string TOLUA_Device_OnReceiveMemWarning = "TOLUA_Device_OnReceiveMemWarning";
    public const string TOLUA_Device_OnLoginSuccess = "TOLUA_Device_OnLoginSuccess";
    public const string TOLUA_Device_OnLoginFail = "TOLUA_Device_OnLoginFail";
    public const string TOLUA_Device_OnSwitchAccountSuccess = "TOLUA_Device_OnSwitchAccountSuccess";
    public const string TOLUA_Device_OnBindAccountSuccess = "TOLUA_Device_OnBindAccountSuccess";
    public const string TOLUA_Device_OnLogoutSuccess = "TOLUA_Device_OnLogoutSuccess";
    public const string TOLUA_Device_OnExitGame = "TOLUA_Device_OnExitGame";
    public const string TOLUA_Device_OnRealNameSuccess = "TOLUA_Device_OnRealNameSuccess";
    public const string TOLUA_Device_OnRealNameFail = "TOLUA_Device_OnRealNameFail";
    public const string TOLUA_Device_OnRealNameCancel = "TOLUA_Device_OnRealNameCancel";
    public const string TOLUA_Device_OnSteamAchievement = "TOLUA_Device_OnSteamAchievement";
}
