namespace StoryShell.Engine;

/// <summary>How a runtime is set up by its host (window, headless, test).</summary>
public sealed class EngineOptions
{
    /// <summary>Seconds since start-up; null advances real time with the frame times fed in (deterministic hosts).</summary>
    public Func<double>? RealTimeSource { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.LinuxDesktop;
    public string ProductName { get; init; } = "StoryShell";
    /// <summary>Writable per-user folder; defaults under the XDG data home.</summary>
    public string? PersistentDataPath { get; init; }
    /// <summary>Read-only package folder shipped with the application.</summary>
    public string? StreamingAssetsPath { get; init; }
    /// <summary>Application data folder (where the authoring tools write exported plots).</summary>
    public string? DataPath { get; init; }
    public string PreferencesFileName { get; init; } = "prefs.json";

    /// <summary>The persistent data folder these options give (<see cref="PersistentDataPath"/> or the default under the XDG data home).</summary>
    public string ResolvedPersistentDataPath => PersistentDataPath ?? ApplicationState.DefaultPersistentPath(ProductName);
    public NetworkReachability? Reachability { get; init; }
    public IFontMetrics? FontMetrics { get; init; }
    /// <summary>Opens a URL; the default hands http(s) addresses to the desktop's opener.</summary>
    public Func<string, bool>? UrlOpener { get; init; }
}

public enum RuntimePlatform
{
    LinuxDesktop,
    WindowsDesktop,
    OSXDesktop,
    Android,
    IPhone,
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
