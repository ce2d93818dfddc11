using StoryShell.Tests.Support;

namespace StoryShell.Tests.Util;

/// <summary>A headless host with a debug-enabled game log (test build) whose lines are captured.</summary>
internal sealed class GameLogCapture : IDisposable
{
    private readonly TestHost _host = new();
    private readonly LogCapture _capture = new();

    public GameLogCapture(bool isTestGame = false, RuntimePlatform platform = RuntimePlatform.LinuxDesktop)
    {
        _host.Runtime.Application.Platform = platform;
        var boot = new GameObject("Game");
        var log = boot.AddComponent<GameLog>();
        log.IsDebug = true;
        var game = boot.AddComponent<Game>();
        game.isTestGame = isTestGame;
        Game.Instance = game;
        GameLog.LogCtrl = log;
    }

    public TestHost Host => _host;

    /// <summary>Captured lines without their "hh:mm:ss" time prefix.</summary>
    public IEnumerable<string> Lines => _capture.Lines.Select(l => l.Length > 8 && l[2] == ':' ? l[8..] : l);

    public IEnumerable<LogMessage> Messages => _capture.Messages;

    public void Dispose()
    {
        _capture.Dispose();
        _host.Dispose();
    }
}
