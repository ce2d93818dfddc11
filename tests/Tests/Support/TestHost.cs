/*
 * Sets up and tears down the headless engine that tests run on, and records what it logs. TestHost
 * first clears the process-wide state, then creates an EngineRuntime whose paths lie under a
 * random temporary folder, and time moves only when a test calls Step. The singletons belong to
 * the process, so creating a second host also wipes the state a live first one relies on.
 * LogCapture is independent of the host and listens to EngineLog from its construction until it is
 * disposed.
 */
namespace StoryShell.Tests.Support;

/// <summary>
/// A fresh headless runtime with a fixed frame time and its own temporary data folder. Process-wide
/// singletons are forgotten on creation, so each test starts from nothing.
/// </summary>
public sealed class TestHost : IDisposable
{
    /// <summary>
    /// Tests count time in frames of this length, so Step(30) is one second.
    /// </summary>
    public const float FrameTime = 1f / 30f;

    public TestHost(int width = 1280, int height = 720, RuntimePlatform platform = RuntimePlatform.LinuxDesktop,
        NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "storyshell-tests", Guid.NewGuid().ToString("N"));
        ResetProcessState();
        Runtime = new EngineRuntime(new EngineOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Platform = platform,
            PersistentDataPath = Path.Combine(DataDir, "persistent"),
            StreamingAssetsPath = Path.Combine(DataDir, "package"),
            DataPath = Path.Combine(DataDir, "app"),
            Reachability = reachability,
        });
    }

    public EngineRuntime Runtime { get; }
    public string DataDir { get; }

    public void Step(int frames = 1)
    {
        // The loop ends early once the runtime has quit, so a test may ask for more frames than
        // the game lives.
        for (var i = 0; i < frames && Runtime.IsRunning; i++) Runtime.Step(FrameTime);
    }

    public static void ResetProcessState()
    {
        Singleton<MessageController>.ResetForTests();
        Singleton<UIManager>.ResetForTests();
        Singleton<LuaManager>.ResetForTests();
        Singleton<BundleManager>.ResetForTests();
        Singleton<GameUpdateManager>.ResetForTests();
        Singleton<FacadeGlobal>.ResetForTests();
        FacadeGlobal.ResetForTests();
        Game.Instance = null;
        GameLog.LogCtrl = null;
        StoryShell.Core.Development.Enabled = false;
        Resources.Reset();
        Audio.System.Reset();
        StoryShell.Device.DeviceUtil.ResetForTests();
        AndroidBridge.CurrentActivity = null;
        // Fresh objects here drop the keys and server addresses that an earlier test, such as one
        // using UpdateHarness, put in place.
        StoryShell.Update.UpdateTrust.Current = new StoryShell.Update.UpdateTrust();
        StoryShell.Net.ServiceHosts.Current = new StoryShell.Net.ServiceHosts();
        StoryShell.Net.HttpDownLoad.ResetForTests();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Game.Instance = null;
        GameLog.LogCtrl = null;
        // This also covers a folder that nothing ever created, because DirectoryNotFoundException
        // derives from IOException.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogMessage> _lines = new();

    public LogCapture() => EngineLog.AddListener(OnLog);

    /// <summary>
    /// The copy is made under the lock, so a test can enumerate it while another thread goes on
    /// logging.
    /// </summary>
    public IReadOnlyList<LogMessage> Messages { get { lock (_gate) return _lines.ToList(); } }
    public IEnumerable<string> Lines => Messages.Select(m => m.Condition);

    private void OnLog(LogMessage m) { lock (_gate) _lines.Add(m); }

    public void Dispose() => EngineLog.RemoveListener(OnLog);
}
