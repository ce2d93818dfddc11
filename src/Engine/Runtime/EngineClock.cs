namespace StoryShell.Engine;

/// <summary>Frame time, frame counter, game time and real time of one runtime.</summary>
public sealed class EngineClock
{
    private readonly Func<double>? _realTimeSource;
    private double _manualRealTime;

    /// <param name="realTimeSource">seconds since start-up; null makes real time advance with the fed frame times (headless).</param>
    public EngineClock(Func<double>? realTimeSource = null) => _realTimeSource = realTimeSource;

    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double RealtimeSinceStartup => _realTimeSource?.Invoke() ?? _manualRealTime;

    /// <summary>False when real time advances with the fed frame times (headless hosts, tests).</summary>
    public bool IsRealTime => _realTimeSource != null;

    /// <summary>Cap of a single frame's time, so a stall does not fast-forward game logic.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void Advance(float unscaledDelta)
    {
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        _manualRealTime += unscaledDelta;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }
}

/// <summary>Static view of the current runtime's clock.</summary>
public static class Time
{
    private static EngineClock Clock => EngineRuntime.Require().Clock;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static int FrameCount => Clock.FrameCount;
    public static float TimeSinceStart => (float)Clock.Time;
    public static float UnscaledTime => (float)Clock.UnscaledTime;
    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = Math.Max(0, value); }
}
