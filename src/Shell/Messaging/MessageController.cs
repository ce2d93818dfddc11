namespace StoryShell.Messaging;

/// <summary>
/// Publish/subscribe hub for named notifications. Dispatch is synchronous on the sender's thread: the Lua game
/// is offered the notification first; unless it consumes it, the native handlers of the name run in registration
/// order over a snapshot of the list. Takes no lock: subscriptions change only on the main thread.
/// </summary>
public class MessageController : Singleton<MessageController>
{
    private Dictionary<string, Type>? dicHandleType;
    private readonly Dictionary<string, List<ControllerHandler?>> dicData = new();

    /// <summary>Raised by nobody in the shell; offered to scripts.</summary>
    public event EventHandler<ExtEventArgs>? InitCompleted;

    public void AddNotification(string name, ControllerHandler? handler)
    {
        if (!dicData.TryGetValue(name, out var list))
        {
            list = new List<ControllerHandler?>();
            dicData[name] = list;
        }
        list.Add(handler);
    }

    /// <summary>Removes the first equal handler (same target and method); drops the name when its list empties.</summary>
    public void RemoveNotification(string name, ControllerHandler? handler)
    {
        if (!dicData.TryGetValue(name, out var list)) return;
        list.Remove(handler);
        if (list.Count == 0) dicData.Remove(name);
    }

    public void RemoveAllNotification() => dicData.Clear();

    public bool HasNotificationHandler(string name) => dicData.TryGetValue(name, out var list) && list.Count > 0;

    public void SendNotification(string name, object? sender, object? content) =>
        DoHandleByDispatcher(new Notification(name, sender, content));

    public void SendNotification(string name, object? sender, object? content, object?[]? param) =>
        DoHandleByDispatcher(new Notification(name, sender, content, param));

    public void SendNotification(Notification notification) => DoHandleByDispatcher(notification);

    public void DoHandleByDispatcher(Notification notification)
    {
        if (FacadeGlobal.LuaManager.DoHandleByDispatcher(notification)) return;
        if (!dicData.TryGetValue(notification.Name, out var list)) return;
        var snapshot = list.ToArray();
        foreach (var handler in snapshot)
            handler?.Invoke(notification);
    }

    /// <summary>Registers a handler type under a name; a duplicate name is an error and changes nothing.</summary>
    public void RegisterHanlder(string name, Type type)
    {
        dicHandleType ??= new Dictionary<string, Type>();
        dicHandleType.Add(name, type);
    }

    public Type? GetHandlerClassByName(string name) =>
        dicHandleType != null && dicHandleType.TryGetValue(name, out var t) ? t : null;

    /// <summary>Number of native handlers of a name (diagnostics and tests).</summary>
    public int HandlerCount(string name) => dicData.TryGetValue(name, out var list) ? list.Count : 0;

    internal void RaiseInitCompletedForTests(ExtEventArgs args) => InitCompleted?.Invoke(this, args);
}
