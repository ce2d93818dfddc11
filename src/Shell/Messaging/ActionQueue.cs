namespace StoryShell.Messaging;

/// <summary>A deferred call without arguments; the only kind of entry an <see cref="ActionQueue"/> holds.</summary>
public delegate void MyAction();

/// <summary>A deferred call without arguments that returns a value.</summary>
public delegate R MyFunc<out R>();

/// <summary>
/// Queue of deferred calls. Any thread may queue; one consumer drains. The overloads with arguments
/// (one to sixteen) are generated.
/// </summary>
public partial interface IActionQueue
{
    /// <summary>The number of queued calls at this moment.</summary>
    int CurActionNum { get; }

    void QueueAction(MyAction action);
}

/// <summary>
/// Thread-safe first-in-first-out queue of deferred calls. Calls with arguments are turned into parameterless
/// calls at queue time (arguments captured then). The lock guards only the queue itself; no call ever runs
/// under it, so a running call may queue more work on the same queue.
/// </summary>
public partial class ActionQueue : IActionQueue
{
    private readonly object LockObj;
    private readonly Queue<MyAction?> queue;

    public ActionQueue()
    {
        LockObj = new object();
        queue = new Queue<MyAction?>();
    }

    /// <summary>A momentary count, for a quick test before draining.</summary>
    public int CurActionNum
    {
        get { lock (LockObj) return queue.Count; }
    }

    public void QueueAction(MyAction action) => Enqueue(action);

    /// <summary>Queues a call of <paramref name="func"/>; its result is dropped.</summary>
    public void QueueAction<R>(MyFunc<R> func) => Enqueue(func == null ? null : () => func());

    /// <summary>Removes the oldest call; false, with no call, when the queue is empty.</summary>
    public bool MyDequeue(out MyAction? action)
    {
        lock (LockObj)
        {
            if (queue.Count == 0)
            {
                action = null;
                return false;
            }
            action = queue.Dequeue();
            return true;
        }
    }

    /// <summary>Removes the oldest call and runs it; nothing when the queue is empty. Errors of the call propagate.</summary>
    public void CallFun()
    {
        if (MyDequeue(out var action)) action?.Invoke();
    }

    /// <summary>
    /// <paramref name="isDequeue"/> true: removes and runs calls until the queue is empty, so calls queued while
    /// draining run in the same drain; a call that throws is already removed and the rest stay queued.
    /// false: runs a snapshot of the queued calls in order and leaves the queue unchanged.
    /// </summary>
    public void CallAllFun(bool isDequeue)
    {
        if (isDequeue)
        {
            while (MyDequeue(out var action)) action?.Invoke();
            return;
        }

        MyAction?[] snapshot;
        lock (LockObj) snapshot = queue.ToArray();
        foreach (var action in snapshot) action?.Invoke();
    }

    /// <summary>Discards every queued call without running it.</summary>
    public void OnReset()
    {
        lock (LockObj) queue.Clear();
    }

    public bool Empty()
    {
        lock (LockObj) return queue.Count == 0;
    }

    private void Enqueue(MyAction? action)
    {
        lock (LockObj) queue.Enqueue(action);
    }
}
