namespace StoryShell.Lua;

/// <summary>Names of the notifications the relay components send to the Lua game.</summary>
public static class RelayNotifications
{
    public const string ButtonClickDown = "tolua_ButtonEventTrigger_Click_Down";
    public const string ButtonClickUp = "tolua_ButtonEventTrigger_Click_Up";
    public const string ButtonPointerEnter = "tolua_ButtonEventTrigger_Pointer_Enter";
    public const string ButtonPointerExit = "tolua_ButtonEventTrigger_Pointer_Exit";
    public const string PointerEnter = "tolua_IPointer_Enter";
    public const string PointerExit = "tolua_IPointer_Exit";
    public const string AnimOver = "tolua_AnimEvent_AnimOver";
    public const string ChangeScene = "tolua_AnimEvent_ChangeScene";
    public const string CGOver = "tolua_CGEvent_AnimOver";
    public const string SceneAlpha = "tolua_AnimEvent_SceneAlpha";
    public const string SceneScale = "tolua_AnimEvent_SceneScale";
    public const string EventAction = "tolua_AnimEvent_EventAction";

    /// <summary>Sends a relay notification: the component is the sender, there is no content.</summary>
    internal static void Send(string name, Component sender, object?[]? param) =>
        FacadeGlobal.MessageController.SendNotification(name, sender, null, param);
}
