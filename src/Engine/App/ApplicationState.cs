using System.Diagnostics;
using System.Net.NetworkInformation;

namespace StoryShell.Engine;

/// <summary>Application services of one runtime: frame rate, quit filter, platform, folders, reachability.</summary>
public sealed class ApplicationState
{
    private readonly EngineRuntime _runtime;
    private readonly EngineOptions _options;
    private readonly List<Func<bool>> _quitFilters = new();
    private int _targetFrameRate = -1;

    internal ApplicationState(EngineRuntime runtime, EngineOptions options)
    {
        _runtime = runtime;
        _options = options;
        Platform = options.Platform;
        PersistentDataPath = options.ResolvedPersistentDataPath;
        StreamingAssetsPath = options.StreamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        DataPath = options.DataPath ?? AppContext.BaseDirectory;
        TemporaryCachePath = Path.Combine(Path.GetTempPath(), options.ProductName);
        Directory.CreateDirectory(PersistentDataPath);
    }

    public RuntimePlatform Platform { get; set; }
    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;
    public string PersistentDataPath { get; }
    public string StreamingAssetsPath { get; }
    public string DataPath { get; }
    public string TemporaryCachePath { get; }
    public string ProductName => _options.ProductName;
    public string Version { get; set; } = "1.0.0";

    /// <summary>
    /// Language of the text the game shows (a BCP 47 tag such as "ja", "zh-Hant"; empty: Simplified Chinese), so a
    /// window host can draw it in a face made for that language.
    /// </summary>
    public string TextLocale { get; set; } = "";
    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }

    /// <summary>Frames per second the host aims for; -1 means as fast as the display allows.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value <= 0 ? -1 : value;
    }

    public NetworkReachability InternetReachability
    {
        get
        {
            if (_options.Reachability is { } fixedValue) return fixedValue;
            try
            {
                // A desktop (also one simulating a phone) reaches the network through its LAN or Wi-Fi.
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>Registers a filter asked on every quit request; quitting proceeds only if all filters answer true.</summary>
    public void AddQuitFilter(Func<bool> filter) => _quitFilters.Add(filter);

    public void RemoveQuitFilter(Func<bool> filter) => _quitFilters.Remove(filter);

    /// <summary>Requests quitting; returns whether the request was accepted.</summary>
    public bool Quit() => _runtime.RequestQuit();

    internal bool AskQuitFilters()
    {
        var allow = true;
        foreach (var f in _quitFilters.ToList())
        {
            try { allow &= f(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        return allow;
    }

    /// <summary>Opens a web address in the user's browser. Only http, https and mailto addresses are handed on.</summary>
    public bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            EngineLog.Warning($"OpenURL refused: {url}");
            return false;
        }
        if (_options.UrlOpener != null) return _options.UrlOpener(uri.AbsoluteUri);
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"OpenURL failed: {ex.Message}");
            return false;
        }
    }

    /// <summary>Raised by <see cref="UnloadUnusedAssets"/>; caches of other layers hook in here.</summary>
    public event Action? UnloadUnusedAssetsRequested;

    /// <summary>
    /// Drops what the asset bundles decoded (templates, textures, texts) and the caches hooked in here, then runs a
    /// full collection: assets the scene no longer references are freed, and their GPU copies at the next frame.
    /// Main thread; costs a collection, so call it between scenes, not every frame.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        var released = AssetBundle.ReleaseDecodedAssets();
        UnloadUnusedAssetsRequested?.Invoke();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        EngineLog.Info($"UnloadUnusedAssets: released {released} decoded bundle assets");
    }

    internal static string DefaultPersistentPath(string product)
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, product);
    }
}

/// <summary>Screen size and sleep behaviour.</summary>
public sealed class ScreenState(int width, int height)
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Full screen (a window host applies it; headless hosts only keep it).</summary>
    public bool FullScreen { get; set; }

    /// <summary>A window size asked for by the game, taken (and cleared) by the window host.</summary>
    public (int Width, int Height)? RequestedSize { get; set; }

    /// <summary>Asks for a window of the given size, windowed or full screen.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 64 || height < 64) throw new ArgumentOutOfRangeException(nameof(width), $"a window is at least 64x64, got {width}x{height}");
        RequestedSize = (width, height);
        FullScreen = fullScreen;
    }
}

/// <summary>Static access to the current runtime's application services.</summary>
public static class Application
{
    public static ApplicationState State => EngineRuntime.Require().Application;
    public static RuntimePlatform Platform => State.Platform;
    public static string PersistentDataPath => State.PersistentDataPath;
    public static string StreamingAssetsPath => State.StreamingAssetsPath;
    public static string DataPath => State.DataPath;
    public static int TargetFrameRate { get => State.TargetFrameRate; set => State.TargetFrameRate = value; }
    public static NetworkReachability InternetReachability => State.InternetReachability;
    public static bool Quit() => State.Quit();
    public static bool OpenURL(string url) => State.OpenURL(url);
    public static void UnloadUnusedAssets() => State.UnloadUnusedAssets();
    public static string TextLocale { get => State.TextLocale; set => State.TextLocale = value ?? ""; }
}

/// <summary>Static access to the current runtime's screen.</summary>
public static class Screen
{
    public static int Width => EngineRuntime.Require().Screen.Width;
    public static int Height => EngineRuntime.Require().Screen.Height;
    public static int SleepTimeout { get => EngineRuntime.Require().Screen.SleepTimeout; set => EngineRuntime.Require().Screen.SleepTimeout = value; }
    public static bool FullScreen { get => EngineRuntime.Require().Screen.FullScreen; set => EngineRuntime.Require().Screen.FullScreen = value; }
    public static void SetResolution(int width, int height, bool fullScreen) => EngineRuntime.Require().Screen.SetResolution(width, height, fullScreen);
}
