namespace StoryShell.Engine;

/// <summary>
/// Advances the top-level tweens of one engine runtime once per frame with the frame time. A new runtime
/// (a new game or test host) gets a new driver; tweens of the old one are dropped with it.
/// </summary>
internal sealed class TweenDriver
{
    private static TweenDriver? s_current;

    private readonly EngineRuntime _runtime;
    private readonly List<Tween> _tweens = new();
    private readonly Dictionary<Type, Stack<Tween>> _pool = new();
    private bool _updating;

    private TweenDriver(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.BeforeGui += Update;
    }

    /// <summary>The driver of the current runtime, created on first use.</summary>
    public static TweenDriver Current
    {
        get
        {
            var runtime = EngineRuntime.Require();
            // The driver's list is unguarded: a tween made on a worker thread would race the frame.
            if (!EngineRuntime.IsMainThread) throw new InvalidOperationException("tweens are created on the main thread");
            var driver = s_current;
            if (driver == null || driver._runtime != runtime) s_current = driver = new TweenDriver(runtime);
            return driver;
        }
    }

    /// <summary>The driver of the current runtime if it has one.</summary>
    public static TweenDriver? Existing
    {
        get
        {
            var driver = s_current;
            return driver != null && driver._runtime == EngineRuntime.Current ? driver : null;
        }
    }

    public int ActiveCount => _tweens.Count(t => t.active && t.parent == null);

    public T Obtain<T>(Func<T> create) where T : Tween
    {
        T tween;
        if (Tweening.RecycleTweens && _pool.TryGetValue(typeof(T), out var stack) && stack.Count > 0)
        {
            tween = (T)stack.Pop();
            tween.Reset(Tweening.DefaultEase);
        }
        else
        {
            tween = create();
        }
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Live top-level tweens whose id or target is <paramref name="idOrTarget"/> (all of them for null).</summary>
    public IEnumerable<Tween> Matching(object? idOrTarget) =>
        _tweens.Where(t => t.active && t.parent == null &&
                           (idOrTarget == null || Equals(t.id, idOrTarget) || ReferenceEquals(t.target, idOrTarget)));

    private void Update()
    {
        if (_updating || _tweens.Count == 0) return;
        _updating = true;
        try
        {
            var clock = _runtime.Clock;
            // Tweens created during this pass (by callbacks) start with the next frame.
            var count = _tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!t.active || t.parent != null) continue;
                try
                {
                    t.Advance(t.ignoreTimeScale ? clock.UnscaledDeltaTime : clock.DeltaTime);
                }
                catch (Exception ex)
                {
                    // A failure outside the guarded step (a kill callback, a control call from a callback).
                    Tweening.ReportCallbackFailure(t, ex);
                }
            }
            Sweep();
        }
        finally
        {
            _updating = false;
        }
    }

    private void Sweep()
    {
        var removed = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.active && t.parent == null)
            {
                _tweens[i - removed] = t;
                continue;
            }
            removed++;
            if (!t.active && t.parent == null && Tweening.RecycleTweens) Recycle(t);
        }
        _tweens.RemoveRange(_tweens.Count - removed, removed);
    }

    private void Recycle(Tween t)
    {
        if (t is Sequence s)
            foreach (var child in s.Children.ToList())
                Recycle(child);
        if (!_pool.TryGetValue(t.GetType(), out var stack)) _pool[t.GetType()] = stack = new Stack<Tween>();
        if (stack.Count < 256) stack.Push(t);
    }
}
