using System.Collections;

namespace StoryShell.Engine;

/// <summary>Pause until the end of the current frame (after drawing).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Pause for a span of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Pause for a span of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Pause until the predicate holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>
/// A running step sequence (an iterator that yields pauses). Yield null to resume next frame, a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitUntil"/>, another <see cref="StepSequence"/> or a nested iterator.
/// </summary>
public sealed class StepSequence
{
    private readonly Stack<IEnumerator> _stack = new();
    internal readonly Component? Owner;
    internal double ResumeAtGameTime;
    internal double ResumeAtRealTime;
    internal bool WaitsEndOfFrame;
    internal Func<bool>? WaitPredicate;
    internal StepSequence? WaitFor;

    internal StepSequence(Component? owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Advances until the next pause; returns false when finished.</summary>
    internal void Advance(EngineClock clock)
    {
        ResumeAtGameTime = 0;
        ResumeAtRealTime = 0;
        WaitsEndOfFrame = false;
        WaitPredicate = null;
        WaitFor = null;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                IsRunning = false;
                EngineLog.Exception(ex);
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    ResumeAtGameTime = clock.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    ResumeAtRealTime = clock.RealtimeSinceStartup + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    WaitsEndOfFrame = true;
                    return;
                case WaitUntil u:
                    WaitPredicate = u.Predicate;
                    if (SafeCheck(u.Predicate)) continue;
                    return;
                case WaitForWebRequest web:
                    if (web.Request.IsDone) continue;
                    WaitPredicate = () => web.Request.IsDone;
                    return;
                case StepSequence other:
                    WaitFor = other;
                    if (!other.IsRunning) continue;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    return; // unknown yields pause one frame
            }
        }
        IsRunning = false;
    }

    internal bool ReadyToResume(EngineClock clock)
    {
        if (WaitsEndOfFrame) return false;
        if (WaitFor != null) return !WaitFor.IsRunning;
        if (WaitPredicate != null) return SafeCheck(WaitPredicate);
        if (ResumeAtRealTime > 0) return clock.RealtimeSinceStartup >= ResumeAtRealTime;
        return clock.Time >= ResumeAtGameTime;
    }

    private bool SafeCheck(Func<bool> p)
    {
        try { return p(); }
        catch (Exception ex) { EngineLog.Exception(ex); IsRunning = false; return true; }
    }
}

/// <summary>All running step sequences, resumed in start order.</summary>
public sealed class StepSequenceRunner
{
    private readonly List<StepSequence> _running = new();
    private readonly EngineClock _clock;

    internal StepSequenceRunner(EngineClock clock) => _clock = clock;

    public int Count => _running.Count;

    public StepSequence Start(Component? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var seq = new StepSequence(owner, routine);
        if (owner != null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            EngineLog.Warning($"step sequence not started: {owner.Name} is inactive or destroyed");
            seq.Stop();
            return seq;
        }
        _running.Add(seq);
        seq.Advance(_clock);
        return seq;
    }

    public void StopAll(Component owner)
    {
        foreach (var s in _running)
            if (s.Owner == owner) s.Stop();
    }

    /// <summary>Resumes sequences waiting for a frame or a time.</summary>
    internal void ResumeFrame()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (s.IsRunning && s.ReadyToResume(_clock)) s.Advance(_clock);
        }
        _running.RemoveAll(s => !s.IsRunning);
    }

    /// <summary>Resumes sequences waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (s.IsRunning && s.WaitsEndOfFrame) s.Advance(_clock);
        }
        _running.RemoveAll(s => !s.IsRunning);
    }
}
