namespace StoryShell.Messaging;

/// <summary>A step of a worker thread: start, tick or quit.</summary>
public delegate void MyThreadEventDelegate();

/// <summary>
/// One worker thread: a start step, then a tick step in a loop with a fixed sleep after each tick, then a quit
/// step. Each step is the callback set from outside, or else the overridable operation. Errors of a tick are
/// logged and the loop goes on; errors of the start or quit step are logged and end the thread.
/// The steps run on the worker thread and must not touch engine objects or Lua; they hand results to the main
/// thread through an <see cref="ActionQueue"/>.
/// </summary>
public class MyThread
{
    public MyThreadEventDelegate? OnStartEvent;
    public MyThreadEventDelegate? OnUpdateEvent;
    public MyThreadEventDelegate? OnQuitEvent;

    protected readonly Thread _thread;

    // Written by the controlling thread (or a step), read fresh by the loop on every test.
    protected volatile bool m_IsRun;
    protected volatile short m_TickSleepTime;

    // .NET cannot abort a thread: OnStop raises this flag, and the wait handle cuts a tick sleep short.
    private volatile bool _stopped;
    private readonly ManualResetEventSlim _wake = new(false);
    private int _startedFlag;

    public MyThread() : this(10) { }

    public MyThread(short tickSleepTime)
    {
        m_IsRun = true;
        m_TickSleepTime = tickSleepTime;
        _thread = new Thread(Loop) { IsBackground = true, Name = GetType().Name };
    }

    /// <summary>Milliseconds slept after each tick; a change applies from the next sleep.</summary>
    public short TickSleepTime
    {
        get => m_TickSleepTime;
        set => m_TickSleepTime = value;
    }

    /// <summary>The run flag. Clearing it ends the loop after the current tick's sleep, and the quit step runs.</summary>
    public bool IsRun
    {
        get => m_IsRun;
        set => m_IsRun = value;
    }

    public Thread Thread => _thread;

    /// <summary>Sets the run flag and starts the thread. A thread runs once: starting it again, or after OnStop, is an error.</summary>
    public void Start()
    {
        if (_stopped) throw new InvalidOperationException("this worker thread was stopped and cannot be started again");
        if (Interlocked.Exchange(ref _startedFlag, 1) != 0) throw new InvalidOperationException("this worker thread was already started");
        m_IsRun = true;
        _thread.Start();
    }

    /// <summary>
    /// Stops the thread without waiting for it: no further tick starts, a sleeping thread wakes and ends at once,
    /// and the quit step does not run. A tick that is running finishes first.
    /// </summary>
    public virtual void OnStop()
    {
        _stopped = true;
        m_IsRun = false;
        _wake.Set();
    }

    public virtual void OnStart() { }
    public virtual void OnUpdate() { }
    public virtual void OnQuit() { }

    /// <summary>The thread body.</summary>
    public void Loop()
    {
        try
        {
            if (_stopped) return;
            RunStep(OnStartEvent, OnStart);
            while (m_IsRun && !_stopped)
            {
                try
                {
                    RunStep(OnUpdateEvent, OnUpdate);
                }
                catch (Exception ex)
                {
                    LogException(ex);
                }
                if (_stopped) return;
                // A negative sleep would mean "forever"; treat it as no sleep.
                var sleep = Math.Max((short)0, m_TickSleepTime);
                if (_wake.Wait(sleep) || _stopped) return;
            }
            if (_stopped) return;
            RunStep(OnQuitEvent, OnQuit);
        }
        catch (Exception ex)
        {
            LogException(ex);
        }
    }

    private static void RunStep(MyThreadEventDelegate? step, Action fallback)
    {
        if (step != null) step();
        else fallback();
    }

    private static void LogException(Exception ex) =>
        // Message and trace go in as arguments: braces in them must not be read as format items.
        GameLog.Error("MyThread.Loop throw exception:{0}\n{1}", ex.Message, ex.StackTrace ?? "");
}

/// <summary>The ready-made worker: configured with a tick sleep and a tick callback, then started.</summary>
public class SubThread : MyThread
{
    public SubThread() { }

    /// <summary>Sets the tick sleep and the tick callback; returns this thread so that configuration and Start chain.</summary>
    public SubThread OnInit(short tickSleepTime, MyThreadEventDelegate OnUpdateEvent)
    {
        TickSleepTime = tickSleepTime;
        this.OnUpdateEvent = OnUpdateEvent;
        return this;
    }
}
