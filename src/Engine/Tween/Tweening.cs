using System.Numerics;

namespace StoryShell.Engine;

/// <summary>What the tweening library writes to the engine log.</summary>
public enum TweenLogBehaviour
{
    /// <summary>Warnings (ignored calls, tweens killed by failing callbacks) and errors.</summary>
    Default,
    /// <summary>Also informational lines.</summary>
    Verbose,
    /// <summary>Errors only.</summary>
    ErrorsOnly,
}

/// <summary>
/// The tweening library: global settings, creation of tweens and sequences, and control by id or target.
/// Tweens are driven by the current engine runtime once per frame, after the components' updates and before
/// drawing. Main thread only.
/// </summary>
public static class Tweening
{
    /// <summary>Reuse killed tween objects instead of allocating new ones. A reused tween must no longer be referenced.</summary>
    public static bool RecycleTweens { get; private set; }

    /// <summary>Catch exceptions in tween callbacks and kill the tween instead of propagating them.</summary>
    public static bool SafeMode { get; private set; } = true;

    public static TweenLogBehaviour LogBehaviour { get; private set; } = TweenLogBehaviour.Default;

    public static bool Initialised { get; private set; }

    /// <summary>The ease of new tweens (sequences start linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    public static void Init(bool recycleTweens, bool safeMode, TweenLogBehaviour logBehaviour = TweenLogBehaviour.Default)
    {
        RecycleTweens = recycleTweens;
        SafeMode = safeMode;
        LogBehaviour = logBehaviour;
        Initialised = true;
    }

    /// <summary>A tween of a float from its value at start to <paramref name="endValue"/> in <paramref name="duration"/> seconds.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Create(getter, setter, endValue, duration);

    /// <summary>A tween of a three-component vector from its value at start to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Create(getter, setter, endValue, duration);

    /// <summary>An empty sequence, playing from the next frame.</summary>
    public static Sequence Sequence() => TweenDriver.Current.Obtain(static () => new Sequence());

    /// <summary>Tweens playing or paused (not killed), sequences counted once with their children.</summary>
    public static int ActiveCount => TweenDriver.Existing?.ActiveCount ?? 0;

    /// <summary>Kills the tweens whose id or target is <paramref name="idOrTarget"/>; returns how many.</summary>
    public static int Kill(object idOrTarget, bool complete = false) => ForEach(idOrTarget, t => t.Kill(complete));

    public static int Complete(object idOrTarget) => ForEach(idOrTarget, t => t.Complete());

    public static int Pause(object idOrTarget) => ForEach(idOrTarget, t => t.Pause());

    public static int Play(object idOrTarget) => ForEach(idOrTarget, t => t.Play());

    public static bool IsTweening(object idOrTarget) =>
        TweenDriver.Existing?.Matching(idOrTarget).Any(t => t.IsPlaying) ?? false;

    public static int KillAll(bool complete = false) => ForEach(null, t => t.Kill(complete));

    private static Tweener<T> Create<T>(Func<T> getter, Action<T> setter, T endValue, float duration) where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = TweenDriver.Current.Obtain(static () => new Tweener<T>());
        tween.Setup(getter, setter, endValue, duration);
        return tween;
    }

    private static int ForEach(object? idOrTarget, Action<Tween> action)
    {
        var driver = TweenDriver.Existing;
        if (driver == null) return 0;
        var matching = driver.Matching(idOrTarget).ToList();
        foreach (var t in matching) action(t);
        return matching.Count;
    }

    internal static void LogWarning(string message)
    {
        if (LogBehaviour != TweenLogBehaviour.ErrorsOnly) EngineLog.Warning("Tween: " + message);
    }

    /// <summary>A callback of <paramref name="tween"/> threw: in safe mode the tween is killed and the failure logged.</summary>
    internal static void ReportCallbackFailure(Tween tween, Exception ex)
    {
        if (SafeMode)
        {
            tween.Root.KillInternal(withCallbacks: false);
            LogWarning($"a callback threw {ex.GetType().Name}: {ex.Message}; the tween was killed\n{ex.StackTrace}");
        }
        else
        {
            EngineLog.Exception(ex);
        }
    }
}
