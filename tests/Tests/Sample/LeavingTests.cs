using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using StoryShell.Tests.Support;
using Xunit.Abstractions;

namespace StoryShell.Tests.Sample;

/// <summary>Runs where signals are sent by number (Linux).</summary>
public sealed class PosixSignalsTheoryAttribute : TheoryAttribute
{
    public PosixSignalsTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "sends POSIX signals by number (Linux)";
    }
}

/// <summary>
/// A player leaves the real game process at any moment: by the agreement's decline button and the download
/// question's quit button (clicked with xdotool in a window on a virtual display), and by SIGTERM or SIGINT.
/// Each ends the process with 0, keeps the story (an automatic save) and stops the embedded update service. Where Xvfb or
/// xdotool is missing the window cases are reported as skipped with the reason.
/// </summary>
public class LeavingTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "storyshell-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// The game's own build output, which carries the sample content it publishes (cdn/, StreamingAssets/); the
    /// copy beside the tests has only the assemblies.
    /// </summary>
    private static readonly string GameDir = FindGameDir();

    private static string FindGameDir()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var (framework, config) = (here.Name, here.Parent!.Name);
        for (var d = here; d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Game", "bin", config, framework);
            if (File.Exists(Path.Combine(candidate, "StoryShell.Game.dll"))) return candidate;
        }
        return AppContext.BaseDirectory;
    }

    /// <summary>The game process with its output lines collected as they come.</summary>
    private sealed class GameProcess : IDisposable
    {
        private readonly List<string> _lines = new();
        public Process Process { get; }

        public GameProcess(string dataDir, string? display, params string[] extra)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(GameDir, "StoryShell.Game.dll"));
            foreach (var a in new[] { "--data", dataDir }.Concat(extra)) psi.ArgumentList.Add(a);
            if (display != null) psi.Environment["DISPLAY"] = display;
            Process = Process.Start(psi)!;
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public string Output { get { lock (_lines) return string.Join("\n", _lines); } }

        public Match WaitFor(string pattern, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < deadline)
            {
                lock (_lines)
                    foreach (var l in _lines)
                        if (Regex.Match(l, pattern) is { Success: true } m) return m;
                if (Process.HasExited) break;
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException($"no line matching '{pattern}'; output:\n{Output}");
        }

        /// <summary>Waits for the exit; the time from <paramref name="since"/> to it.</summary>
        public TimeSpan WaitForExit(Stopwatch since, TimeSpan timeout)
        {
            if (!Process.WaitForExit(timeout))
            {
                Process.Kill(entireProcessTree: true);
                throw new Xunit.Sdk.XunitException("the game did not end; output:\n" + Output);
            }
            Process.WaitForExit(); // flushes the output readers
            return since.Elapsed;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    /// <summary>An Xvfb server on a display number it picks itself.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _server;
        public string Name { get; }

        public VirtualDisplay(string xvfb)
        {
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _server = Process.Start(psi)!;
            _server.ErrorDataReceived += (_, _) => { };
            _server.BeginErrorReadLine();
            Name = ":" + (_server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb gave no display")).Trim();
        }

        public void Dispose()
        {
            // Waited for, so the next display does not pick a number whose old server is still going away.
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
            _server.Dispose();
        }
    }

    private static void Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    private void SeedConsent(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"isReadPrivacy\":\"true\"}");
    }

    private static void AssertServiceStopped(string url)
    {
        var uri = new Uri(url);
        using var tcp = new System.Net.Sockets.TcpClient();
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => tcp.Connect(uri.Host, uri.Port));
    }

    private const string ServiceLine = @"embedded update service at (http://\S+),";

    /// <summary>
    /// Clicks a boot panel's button at its place in a 1280×720 window until the game is gone: the decline button
    /// of the first run's agreement, or the quit button of the download question on a later run.
    /// </summary>
    [WindowInputTheory]
    [InlineData("agreement", 500, 594)]
    [InlineData("download question", 507, 460)]
    public void A_click_on_a_boot_panels_quit_button_ends_the_game(string panel, int x, int y)
    {
        var xvfb = FindOnPath("Xvfb")!;
        var data = Path.Combine(_root, "data");
        if (panel != "agreement") SeedConsent(data);
        using var display = new VirtualDisplay(xvfb);
        using var game = new GameProcess(data, display.Name);
        var url = game.WaitFor(ServiceLine, TimeSpan.FromSeconds(60)).Groups[1].Value;
        game.WaitFor("window font", TimeSpan.FromSeconds(60));
        // The download question comes after the start-up tip and the check of the local bundles: click until it is gone.
        Stopwatch? clicked = null;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!game.Process.HasExited && DateTime.UtcNow < deadline)
        {
            Xdotool(display.Name, "mousemove", x.ToString(), y.ToString());
            Thread.Sleep(100);
            // Held for a few frames as a hand would: the window only sees button states once a frame.
            Xdotool(display.Name, "mousedown", "1");
            Thread.Sleep(120);
            clicked = Stopwatch.StartNew();
            Xdotool(display.Name, "mouseup", "1");
            if (game.Process.WaitForExit(700)) break;
        }
        var took = game.WaitForExit(clicked ?? Stopwatch.StartNew(), TimeSpan.FromSeconds(10));
        output.WriteLine($"{panel}: ended {took.TotalMilliseconds:0} ms after the click");
        Assert.Equal(0, game.Process.ExitCode);
        AssertServiceStopped(url);
    }

    /// <summary>F11 in the window switches full screen, and the choice is in the preferences after the game ends.</summary>
    [WindowInputFact]
    public void F11_switches_full_screen_and_the_next_start_remembers_it()
    {
        var xvfb = FindOnPath("Xvfb")!;
        var data = Path.Combine(_root, "data");
        using var display = new VirtualDisplay(xvfb);
        using (var game = new GameProcess(data, display.Name))
        {
            game.WaitFor("window font", TimeSpan.FromSeconds(60));
            Thread.Sleep(500);
            Xdotool(display.Name, "keydown", "F11");
            Thread.Sleep(150);
            Xdotool(display.Name, "keyup", "F11");
            Thread.Sleep(500);
            Assert.Equal(0, kill(game.Process.Id, 15));
            game.WaitForExit(Stopwatch.StartNew(), TimeSpan.FromSeconds(10));
            Assert.Equal(0, game.Process.ExitCode);
        }
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.Contains("\"window.fullscreen\":\"true\"", prefs.Replace(" ", ""));
    }

    /// <summary>A signal during the boot and one during the story: exit 0, the story saved, the service stopped.</summary>
    [PosixSignalsTheory]
    [InlineData(15, false)]
    [InlineData(2, false)]
    [InlineData(15, true)]
    public void A_signal_ends_the_game_cleanly(int signal, bool inStory)
    {
        var data = Path.Combine(_root, "data");
        var extra = new List<string> { "--headless" };
        if (inStory)
        {
            // The package's own content is enough for the story; the update is what the other cases cover.
            extra.AddRange(["--set", "isHotUpdate=false"]);
            SeedConsent(data);
            var script = Path.Combine(_root, "story.lua");
            File.WriteAllText(script, "require('UISteam/Panel_TitleUI'); local UI = require('Game/UI'); UI.Module('Panel_TitleUI'):Play(false); print('in story')");
            extra.AddRange(["--after-start", script]);
        }
        using var game = new GameProcess(data, null, extra.ToArray());
        var url = game.WaitFor(ServiceLine, TimeSpan.FromSeconds(60)).Groups[1].Value;
        if (inStory) game.WaitFor("in story", TimeSpan.FromSeconds(90));
        Thread.Sleep(300);
        var sent = Stopwatch.StartNew();
        Assert.Equal(0, kill(game.Process.Id, signal));
        var took = game.WaitForExit(sent, TimeSpan.FromSeconds(10));
        output.WriteLine($"signal {signal}{(inStory ? " in the story" : " during boot")}: ended {took.TotalMilliseconds:0} ms after it");
        Assert.Equal(0, game.Process.ExitCode);
        if (inStory) Assert.True(File.Exists(Path.Combine(data, "StorySave", "auto.json")), game.Output);
        AssertServiceStopped(url);
    }
}
