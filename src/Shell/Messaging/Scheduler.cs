namespace StoryShell.Messaging;

/// <summary>A timer callback; receives the time the timer accumulated (or 0 when a start delay ends).</summary>
public delegate void ACTION_FLOAT(float scale);

/// <summary>
/// One-shot timeouts and repeating timers in game time, for the shell and the scripts. A component on the boot
/// object (<see cref="FacadeGlobal.Scheduler"/>), advanced once per frame with the scaled frame time, so a
/// time scale of 0 holds every timer. Timers are known by ids that start at 1 and are never reused; a
/// cancelled timer is dropped on the next pass. Main thread only.
/// </summary>
public class Scheduler : Component
{
    /// <summary>One timer.</summary>
    public class Schedule
    {
        public bool isRepeat;
        public float startDelay;
        public float interval;
        public float passedTime;
        public bool startDelayPassed;
        public ACTION_FLOAT finishCallback;
        public int id;
        public bool canceled;
        public string traceBack;

        public Schedule(int id, ACTION_FLOAT finishCallback, float interval, string traceBack, float startDelay, bool repeat)
        {
            this.id = id;
            this.finishCallback = finishCallback;
            this.interval = interval;
            this.traceBack = traceBack;
            this.startDelay = startDelay;
            isRepeat = repeat;
        }
    }

    private int id;
    private LinkedList<Schedule> schedules = new();

    /// <summary>The live timers, in insertion order (cancelled ones until the next pass).</summary>
    public IReadOnlyCollection<Schedule> Schedules => schedules;

    /// <summary>Calls <paramref name="callback"/> once, in the first frame in which <paramref name="delay"/> seconds have accumulated.</summary>
    public int AddTimeout(ACTION_FLOAT callback, float delay, string traceBack)
    {
        ArgumentNullException.ThrowIfNull(callback);
        id++;
        schedules.AddLast(new Schedule(id, callback, delay, traceBack, 0f, false) { startDelayPassed = true });
        return id;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> with 0 once <paramref name="startDelay"/> has passed (when positive), then
    /// every <paramref name="interval"/>; at most once per frame, carrying any backlog into the following frames.
    /// </summary>
    public int AddRepeat(ACTION_FLOAT callback, float startDelay, float interval, string traceBack)
    {
        ArgumentNullException.ThrowIfNull(callback);
        id++;
        schedules.AddLast(new Schedule(id, callback, interval, traceBack, startDelay, true));
        return id;
    }

    /// <summary>Marks the timer cancelled; logs when no live timer has that id.</summary>
    public void CancelTimeout(int timeoutId, string stackTrace)
    {
        for (var node = schedules.First; node != null; node = node.Next)
        {
            if (node.Value.id != timeoutId) continue;
            node.Value.canceled = true;
            return;
        }
        GameLog.Debug("the timeoutId does not exist! {0}\n{1}", timeoutId, stackTrace);
    }

    /// <summary>Drops every timer without calling it; ids keep counting.</summary>
    public void Clear() => schedules.Clear();

    public int NewId() => ++id;

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>The per-frame pass with the frame time <paramref name="dt"/>. A callback's error propagates to the caller.</summary>
    internal void Tick(float dt)
    {
        if (schedules.Count == 0) return;
        var list = schedules;
        var node = list.First;
        while (node != null)
        {
            // Read the successor first: the node may be removed below, and a callback may append to the list.
            var next = node.Next;
            Handle(node, dt);
            // Clear() from a callback detaches every node; nothing more is handled in this pass.
            if (next != null && next.List != list) return;
            node = next;
        }
    }

    private void Handle(LinkedListNode<Schedule> node, float dt)
    {
        var s = node.Value;
        if (s.canceled)
        {
            schedules.Remove(node);
            return;
        }
        s.passedTime += dt;
        if (!s.startDelayPassed && s.startDelay > 0)
        {
            if (s.passedTime >= s.startDelay)
            {
                s.startDelayPassed = true;
                s.passedTime = 0;
                s.finishCallback(0);
            }
            return;
        }
        if (s.passedTime < s.interval) return;
        try
        {
            s.finishCallback(s.passedTime);
        }
        finally
        {
            // Also when the callback throws: a failing timeout is gone and a failing repeat keeps its period,
            // instead of firing again every frame.
            s.passedTime -= s.interval;
            if (!s.isRepeat && node.List == schedules) schedules.Remove(node);
        }
    }
}
