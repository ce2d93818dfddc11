namespace StoryShell.Messaging;

/// <summary>
/// Publish/subscribe hub for named notifications. Dispatch is synchronous on the sender's thread: the Lua game
/// is offered the notification first; unless it consumes it, the native handlers of the name run in registration
/// order over a snapshot of the list. Dispatch takes no lock: the table is replaced whole when subscriptions change
/// (under a writers' lock), so a worker thread dispatching while the main thread unsubscribes reads a consistent table.
/// </summary>
public class MessageController : Singleton<MessageController>
{
    private Dictionary<string, Type>? dicHandleType;
    private readonly object writeLock = new();
    private volatile Dictionary<string, ControllerHandler?[]> dicData = new();

    /// <summary>Raised by nobody in the shell; offered to scripts.</summary>
    public event EventHandler<ExtEventArgs>? InitCompleted;

    public void AddNotification(string name, ControllerHandler? handler)
    {
        lock (writeLock)
        {
            var next = new Dictionary<string, ControllerHandler?[]>(dicData);
            next[name] = next.TryGetValue(name, out var list) ? [.. list, handler] : [handler];
            dicData = next;
        }
    }

    /// <summary>Removes the first equal handler (same target and method); drops the name when its list empties.</summary>
    public void RemoveNotification(string name, ControllerHandler? handler)
    {
        lock (writeLock)
        {
            if (!dicData.TryGetValue(name, out var list)) return;
            var i = Array.FindIndex(list, h => Equals(h, handler));
            var next = new Dictionary<string, ControllerHandler?[]>(dicData);
            if (i >= 0)
            {
                var shorter = list.ToList();
                shorter.RemoveAt(i);
                list = shorter.ToArray();
            }
            if (list.Length == 0) next.Remove(name);
            else next[name] = list;
            dicData = next;
        }
    }

    /// <summary>Removes every handler that matches, under every name (the Lua host drops the scripts' handlers at quit).</summary>
    public void RemoveNotifications(Func<ControllerHandler, bool> match)
    {
        lock (writeLock)
        {
            var next = new Dictionary<string, ControllerHandler?[]>();
            foreach (var (name, list) in dicData)
            {
                var kept = list.Where(h => h == null || !match(h)).ToArray();
                if (kept.Length > 0) next[name] = kept;
            }
            dicData = next;
        }
    }

    public void RemoveAllNotification()
    {
        lock (writeLock) dicData = new Dictionary<string, ControllerHandler?[]>();
    }

    public bool HasNotificationHandler(string name) => dicData.TryGetValue(name, out var list) && list.Length > 0;

    public void SendNotification(string name, object? sender, object? content) =>
        DoHandleByDispatcher(new Notification(name, sender, content));

    public void SendNotification(string name, object? sender, object? content, object?[]? param) =>
        DoHandleByDispatcher(new Notification(name, sender, content, param));

    public void SendNotification(Notification notification) => DoHandleByDispatcher(notification);

    public void DoHandleByDispatcher(Notification notification)
    {
        if (FacadeGlobal.LuaManager.DoHandleByDispatcher(notification)) return;
        // The arrays are never changed in place: this one is the snapshot.
        if (!dicData.TryGetValue(notification.Name, out var snapshot)) return;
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
    public int HandlerCount(string name) => dicData.TryGetValue(name, out var list) ? list.Length : 0;

    internal void RaiseInitCompletedForTests(ExtEventArgs args) => InitCompleted?.Invoke(this, args);
}
