/*
 * Schedule stamps a call with a due time and queues it; Run later carries out what has fallen due.
 * Cancelling only sets a flag, and Run drops flagged calls from the list at its end. Due times
 * follow the clock's scaled time, so a TimeScale of 0 holds them back.
 */
namespace StoryShell.Engine;

/// <summary>A pending delayed call; cancel it to keep it from running.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Component? owner, double due, Action action, float repeat)
    {
        Owner = owner;
        Due = due;
        Action = action;
        Repeat = repeat;
    }

    internal Component? Owner { get; }
    internal double Due { get; set; }
    internal Action Action { get; }
    internal float Repeat { get; }
    public bool IsCancelled { get; private set; }
    public void Cancel() => IsCancelled = true;
}

/// <summary>Delayed calls in game time, run after the frame's updates in due order.</summary>
public sealed class DelayedCalls
{
    private readonly List<DelayedCall> _pending = new();
    private readonly EngineClock _clock;

    internal DelayedCalls(EngineClock clock) => _clock = clock;

    public DelayedCall Schedule(Component? owner, float delaySeconds, Action action, float repeatSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        // A negative delay counts as zero, yet the action still waits for a Run.
        var call = new DelayedCall(owner, _clock.Time + Math.Max(0, delaySeconds), action, repeatSeconds);
        _pending.Add(call);
        return call;
    }

    public void CancelAll(Component owner)
    {
        foreach (var c in _pending)
            if (c.Owner == owner) c.Cancel();
    }

    public bool HasPending(Component owner) => _pending.Any(c => c.Owner == owner && !c.IsCancelled);

    internal void Run()
    {
        if (_pending.Count == 0) return;
        var now = _clock.Time;
        // A copy, so actions may schedule more calls while it is walked; equal due times keep
        // scheduling order.
        var due = _pending.Where(c => !c.IsCancelled && c.Due <= now).OrderBy(c => c.Due).ToList();
        foreach (var call in due)
        {
            // An earlier action in this pass may have cancelled it.
            if (call.IsCancelled) continue;
            if (call.Owner != null && !call.Owner.IsActiveAndEnabled && call.Owner.IsDestroyed) { call.Cancel(); continue; }
            try { call.Action(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
            // Steps from the old due time, once per pass: due 1.0, repeat 0.5, run at 2.2 gives
            // 1.5, so the next Run fires again.
            if (call.Repeat > 0) call.Due += call.Repeat;
            else call.Cancel();
        }
        _pending.RemoveAll(c => c.IsCancelled);
    }
}
