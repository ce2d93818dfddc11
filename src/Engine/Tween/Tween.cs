namespace StoryShell.Engine;

/// <summary>How a tween repeats.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start again.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Every loop carries on from where the last one ended (a sequence treats it as <see cref="Restart"/>).</summary>
    Incremental,
}

/// <summary>
/// Base of tweens and sequences: a timeline of <see cref="Duration"/> seconds played <see cref="Loops"/> times
/// after a <see cref="Delay"/>, advanced once per frame by the tween driver with the frame time (scaled, unless
/// set to ignore the time scale). Position is tracked on the whole timeline; the state at any position is a
/// function of that position, so large frames and jumps land on the same values as small steps.
/// A tween placed in a <see cref="Sequence"/> is driven by the sequence and controlled only through it.
/// Main thread only.
/// </summary>
public abstract class Tween
{
    // ---- configuration ----
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal Func<float, float>? customEase;
    internal float delay;
    internal bool autoKill = true;
    internal bool ignoreTimeScale;
    internal object? id;
    internal object? target;
    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onStepComplete;
    internal Action? onComplete;
    internal Action? onKill;

    // ---- state ----
    internal Sequence? parent;
    internal bool active = true;
    internal bool playing = true;
    internal bool started;
    internal bool complete;
    internal double position;
    internal int loop;
    internal float delayElapsed;
    private bool _busy;

    protected Tween(Ease defaultEase) => ease = defaultEase;

    /// <summary>Length of one loop, in seconds.</summary>
    public float Duration => duration;

    /// <summary>Number of loops; -1 repeats for ever.</summary>
    public int Loops => loops;

    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    public float Delay => delay;
    public object? Id => id;
    public object? Target => target;
    public bool AutoKill => autoKill;

    /// <summary>False once killed: a killed tween never runs again.</summary>
    public bool IsActive => active;

    public bool IsPlaying => active && playing;
    public bool IsComplete => complete;
    public bool HasStarted => started;
    public bool IsInSequence => parent != null;
    public bool IsInfinite => loops < 0 && duration > 0;

    /// <summary>Time played on the whole timeline (all loops, without the delay).</summary>
    public float Elapsed => (float)position;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => complete ? LoopsTotal : loop;

    /// <summary>Length of all loops together; infinite for endless tweens.</summary>
    public float FullDuration => (float)FullDurationExact;

    internal int LoopsTotal => duration <= 0 ? 1 : loops < 0 ? int.MaxValue : Math.Max(1, loops);

    internal double FullDurationExact => duration <= 0 ? 0 : loops < 0 ? double.PositiveInfinity : (double)duration * Math.Max(1, loops);

    internal Tween Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    internal bool RootActive => Root.active;

    // ---- control ----

    public void Play()
    {
        if (CheckControllable()) playing = true;
    }

    public void Pause()
    {
        if (CheckControllable()) playing = false;
    }

    public void TogglePause()
    {
        if (CheckControllable()) playing = !playing;
    }

    /// <summary>Jumps to the end of the last loop, firing the callbacks on the way; an endless tween ignores it.</summary>
    public void Complete()
    {
        if (!CheckControllable() || IsInfinite) return;
        RunGuarded(() =>
        {
            delayElapsed = delay;
            Seek(FullDurationExact, callbacks: true);
        }, fromDriver: false);
        AfterSeek();
    }

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to the end as <see cref="Complete"/> does.</summary>
    public void Kill(bool complete = false)
    {
        if (!CheckControllable()) return;
        if (_busy && !complete)
        {
            // Killed from one of its own callbacks: the running step sees the flag and stops.
            KillInternal(withCallbacks: true);
            return;
        }
        if (complete && !IsInfinite && !this.complete)
        {
            Complete();
            if (!active) return;
        }
        RunGuarded(() => KillInternal(withCallbacks: true), fromDriver: false);
    }

    /// <summary>Puts the tween at <paramref name="to"/> seconds of its timeline without firing callbacks.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!CheckControllable()) return;
        RunGuarded(() =>
        {
            delayElapsed = delay;
            if (to < position) RewindState();
            Seek(Math.Max(0, to), callbacks: false);
        }, fromDriver: false);
        playing = andPlay;
    }

    /// <summary>Back to the start values, paused; the delay will run again.</summary>
    public void Rewind()
    {
        if (!CheckControllable()) return;
        RunGuarded(RewindState, fromDriver: false);
        delayElapsed = 0;
        playing = false;
    }

    /// <summary>Back to the start values and playing again, delay included.</summary>
    public void Restart()
    {
        if (!CheckControllable()) return;
        RunGuarded(RewindState, fromDriver: false);
        delayElapsed = 0;
        playing = true;
    }

    // ---- driving ----

    /// <summary>One frame of a top-level tween.</summary>
    internal void Advance(float dt)
    {
        if (!active || !playing || parent != null) return;
        if (target is EngineObject owner && (owner.IsDestroyed || owner.IsDestroyPending))
        {
            // Tweening a destroyed object would write into a dead object: drop the tween quietly.
            KillInternal(withCallbacks: true);
            return;
        }
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        var to = position + dt;
        RunGuarded(() => Seek(to, callbacks: true), fromDriver: true);
        AfterSeek();
    }

    /// <summary>
    /// Moves to <paramref name="target"/> on the whole timeline: starts the tween if needed, crosses loop ends
    /// (firing step completions forward), applies the state and fires update and completion callbacks.
    /// </summary>
    internal void Seek(double target, bool callbacks)
    {
        if (!started)
        {
            started = true;
            OnStartup();
            if (callbacks && !Fire(onStart)) return;
        }
        var full = FullDurationExact;
        var total = LoopsTotal;
        target = Math.Clamp(target, 0, full);

        int newLoop;
        double loopPos;
        if (duration <= 0)
        {
            newLoop = 0;
            loopPos = 0;
        }
        else if (target >= full)
        {
            newLoop = total - 1;
            loopPos = duration;
        }
        else
        {
            newLoop = (int)Math.Min(Math.Floor(target / duration), total - 1);
            loopPos = target - newLoop * (double)duration;
        }

        while (loop < newLoop)
        {
            ApplyAt(loop, duration, callbacks);
            if (!RootActive) return;
            loop++;
            if (callbacks && !Fire(onStepComplete)) return;
            EnterLoop(loop, fromStart: true);
        }
        while (loop > newLoop)
        {
            ApplyAt(loop, 0, callbacks: false);
            loop--;
            EnterLoop(loop, fromStart: false);
        }

        position = target;
        ApplyAt(loop, (float)loopPos, callbacks);
        if (!RootActive) return;
        if (callbacks && !Fire(onUpdate)) return;

        var atEnd = !double.IsPositiveInfinity(full) && target >= full;
        if (atEnd && !complete)
        {
            complete = true;
            if (callbacks && Fire(onStepComplete)) Fire(onComplete);
        }
        else if (!atEnd)
        {
            complete = false;
        }
    }

    /// <summary>Back to position 0 without callbacks.</summary>
    internal virtual void RewindState()
    {
        if (started) Seek(0, callbacks: false);
        complete = false;
        loop = 0;
        position = 0;
    }

    internal virtual void KillInternal(bool withCallbacks)
    {
        if (!active) return;
        active = false;
        playing = false;
        if (withCallbacks) onKill?.Invoke();
    }

    /// <summary>Returns every field to the state of a new tween, for reuse.</summary>
    internal virtual void Reset(Ease defaultEase)
    {
        duration = 0;
        loops = 1;
        loopType = LoopType.Restart;
        ease = defaultEase;
        customEase = null;
        delay = 0;
        autoKill = true;
        ignoreTimeScale = false;
        id = null;
        target = null;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        parent = null;
        active = true;
        playing = true;
        started = false;
        complete = false;
        position = 0;
        loop = 0;
        delayElapsed = 0;
        _busy = false;
    }

    // ---- for the kinds of tween ----

    /// <summary>Called once, when the tween first starts (after its delay).</summary>
    protected virtual void OnStartup() { }

    /// <summary>Applies the state at <paramref name="loopPos"/> seconds into loop <paramref name="loopIndex"/>.</summary>
    internal abstract void ApplyAt(int loopIndex, float loopPos, bool callbacks);

    /// <summary>Entering loop <paramref name="loopIndex"/>, from its start (playing forward) or from its end.</summary>
    internal virtual void EnterLoop(int loopIndex, bool fromStart) { }

    /// <summary>Time within the loop as played: yoyo loops of odd index run backwards.</summary>
    protected float DirectedTime(int loopIndex, float loopPos) =>
        loopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? duration - loopPos : loopPos;

    /// <summary>Eased progress 0…1 at <paramref name="time"/> seconds into a loop; a zero-length tween is at its end.</summary>
    protected float EasedProgress(float time)
    {
        if (duration <= 0) return 1f;
        var linear = Math.Clamp(time / duration, 0f, 1f);
        return customEase != null ? customEase(linear) : EaseFunctions.Evaluate(ease, linear);
    }

    /// <summary>Runs a callback; false when the callback killed the tween it belongs to.</summary>
    internal bool Fire(Action? callback)
    {
        callback?.Invoke();
        return RootActive;
    }

    // ---- helpers ----

    internal void CheckConfigurable(string what)
    {
        if (parent != null) throw new InvalidOperationException($"set a tween's {what} before adding it to a sequence");
    }

    private bool CheckControllable()
    {
        if (!active) return false;
        if (parent != null)
        {
            Tweening.LogWarning("a tween inside a sequence is controlled through its sequence; the call is ignored");
            return false;
        }
        return true;
    }

    private void AfterSeek()
    {
        if (!active || !complete || parent != null) return;
        if (autoKill) RunGuarded(() => KillInternal(withCallbacks: true), fromDriver: false);
        else playing = false;
    }

    private void RunGuarded(Action step, bool fromDriver)
    {
        if (_busy) throw new InvalidOperationException("a tween cannot be completed, moved or restarted from its own callbacks");
        _busy = true;
        try
        {
            step();
        }
        catch (Exception ex) when (Tweening.SafeMode || fromDriver)
        {
            Tweening.ReportCallbackFailure(this, ex);
        }
        finally
        {
            _busy = false;
        }
    }
}
