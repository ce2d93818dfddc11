namespace StoryShell.Fuzzing;

/// <summary>
/// A dedicated background thread that runs one input at a time, so that the caller can give up on an input that
/// does not return (a hang) without blocking itself. After a hang the worker is abandoned: it cannot be stopped.
/// </summary>
public sealed class FuzzWorker : IDisposable
{
    private readonly Thread _thread;
    private readonly SemaphoreSlim _ready = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private Action? _job;
    private Exception? _error;
    private bool _stopping;

    public FuzzWorker(string name)
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "fuzz " + name, };
        _thread.Start();
    }

    public bool Hung { get; private set; }

    /// <summary>Runs <paramref name="job"/> on the worker; false when it did not return within <paramref name="timeout"/>.</summary>
    public bool TryRun(Action job, TimeSpan timeout, out Exception? error)
    {
        if (Hung) throw new InvalidOperationException("the worker is stuck in an earlier input");
        _job = job;
        _error = null;
        _ready.Release();
        if (!_done.Wait(timeout))
        {
            Hung = true;
            error = null;
            return false;
        }
        error = _error;
        return true;
    }

    private void Loop()
    {
        while (true)
        {
            _ready.Wait();
            if (_stopping) return;
            try { _job!(); }
            catch (Exception ex) { _error = ex; }
            _done.Release();
        }
    }

    public void Dispose()
    {
        if (Hung) return;
        _stopping = true;
        _ready.Release();
        _thread.Join();
    }
}
