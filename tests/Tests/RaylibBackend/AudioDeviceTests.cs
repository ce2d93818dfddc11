using System.Diagnostics;
using StoryShell.Tests.Support;
using Xunit.Abstractions;

namespace StoryShell.Tests.RaylibBackend;

/// <summary>
/// The window build's sound device, run as a player would: under Xvfb with no sound server it falls back to
/// silence with one log line; with a PulseAudio server whose only sink is a null sink, what the game plays is
/// recorded from that sink's monitor and measured.
/// </summary>
public sealed class AudioDeviceTests(ITestOutputHelper output) : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "storyshell-tests", "device-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private string RuntimeDir()
    {
        var dir = Path.Combine(root, "xdg");
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return dir;
    }

    /// <summary>Runs the game in a window until its frames are done, with a script playing music once it starts.</summary>
    private async Task<(int code, string stdout)> RunGame(string runtimeDir, int frames)
    {
        // xvfb-run -a can hand out a display number another session on the machine takes at the same moment;
        // that start fails at once and is retried, anything else counts.
        for (var attempt = 1; ; attempt++)
        {
            var (code, stdout, stderr) = await RunGameOnce(runtimeDir, frames);
            output.WriteLine(stderr);
            if (attempt < 3 && stderr.Contains("Failed to open display")) continue;
            return (code, stdout);
        }
    }

    private async Task<(int code, string stdout, string stderr)> RunGameOnce(string runtimeDir, int frames)
    {
        var persistent = Path.Combine(root, "persistent");
        Directory.CreateDirectory(persistent);
        File.WriteAllText(Path.Combine(persistent, "prefs.json"), "{\"isReadPrivacy\": \"true\"}");
        var script = Path.Combine(root, "music.lua");
        File.WriteAllText(script, "print('music: ' .. tostring(Audio.PlayMusic('ui_confirm')))");
        var psi = new ProcessStartInfo(SoundTools.FindOnPath("xvfb-run")!);
        foreach (var a in new[]
                 {
                     "-a", "-s", "-screen 0 1280x720x24", "dotnet", GameBuild.Executable!,
                     "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--network", "wifi",
                     "--set", "isHotUpdate=false", "--persistent-dir", persistent, "--after-start", script,
                 })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
        psi.Environment["HOME"] = root;
        psi.Environment.Remove("PULSE_SERVER");
        var (code, stdout, stderr) = await WindowProcess.RunAsync(psi);
        return (code, stdout, stderr);
    }

    [XvfbFact]
    public async Task Without_a_sound_server_the_window_opens_and_plays_silently()
    {
        var (code, stdout) = await RunGame(RuntimeDir(), frames: 200);
        output.WriteLine(stdout);
        Assert.Equal(0, code);
        Assert.Single(stdout.Split('\n'), l => l.Contains("audio: no sound device (no PulseAudio or PipeWire server and no ALSA playback device); sound is off"));
        Assert.Contains("music: true", stdout); // the game goes on and scripts still get their answers
        Assert.DoesNotContain("audio: would play", stdout);
    }

    [PulseFact]
    public async Task Through_a_sound_server_the_music_reaches_the_sink_at_its_level()
    {
        var xdg = RuntimeDir();
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = xdg, ["HOME"] = root };
        using var server = Start("pulseaudio", env, "--daemonize=no", "--exit-idle-time=-1", "-n", "--load=module-null-sink sink_name=storyshell rate=48000",
            "--load=module-native-protocol-unix");
        var socket = Path.Combine(xdg, "pulse", "native");
        for (var i = 0; i < 100 && !File.Exists(socket); i++) await Task.Delay(50);
        Assert.True(File.Exists(socket), "pulseaudio did not start");
        var recording = Path.Combine(root, "sink.raw");
        using var rec = Start("parec", env, "-d", "storyshell.monitor", "--format=s16le", "--rate=48000", "--channels=2", "--raw", "--file-format=raw");
        var copy = Task.Run(() =>
        {
            using var f = File.Create(recording);
            rec.StandardOutput.BaseStream.CopyTo(f);
        });
        try
        {
            var (code, stdout) = await RunGame(xdg, frames: 240);
            output.WriteLine(stdout);
            Assert.Equal(0, code);
            Assert.Contains("audio: playing through the sound device (48000 Hz stereo)", stdout);
            Assert.Contains("music: true", stdout);
        }
        finally
        {
            rec.Kill();
            await copy;
            server.Kill();
        }
        var wav = Path.Combine(root, "sink.wav");
        SoundTools.Run(SoundTools.Sox!, "-t", "raw", "-r", "48000", "-e", "signed", "-b", "16", "-c", "2", recording, wav);
        var shipped = Path.Combine(AppContext.BaseDirectory, "Res_App", "Game", "Audio", "ui_confirm.ogg");
        double Peak(string file) => double.Parse(
            System.Text.RegularExpressions.Regex.Match(SoundTools.Run(SoundTools.Sox!, file, "-n", "stat").stderr, @"Maximum amplitude:\s+([0-9.]+)").Groups[1].Value,
            System.Globalization.CultureInfo.InvariantCulture);
        // Music and master at full volume and the sink at 100 %: the looping clip arrives at its own peak.
        Assert.InRange(Peak(wav), Peak(shipped) * 0.9, Peak(shipped) * 1.1);
    }

    private static Process Start(string exe, Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(SoundTools.FindOnPath(exe)!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.Environment.Remove("PULSE_SERVER");
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }
}

/// <summary>
/// The game's own build output, which carries the sample content its embedded update service publishes (the copy
/// of the game beside the tests has none, so it cannot get past the update step).
/// </summary>
internal static class GameBuild
{
    public static readonly string? Executable = Find();

    private static string? Find()
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "StoryShell.slnx"))) continue;
            var exe = Path.Combine(dir.FullName, "src", "Game", "bin", config, "net10.0", "StoryShell.Game.dll");
            return File.Exists(exe) && Directory.Exists(Path.Combine(Path.GetDirectoryName(exe)!, "cdn")) ? exe : null;
        }
        return null;
    }
}

/// <summary>A fact that needs a virtual X display and the built game.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || SoundTools.FindOnPath("xvfb-run") == null) Skip = "xvfb-run is not installed";
        else if (GameBuild.Executable == null) Skip = "the game's build output with its sample content is not there (build src/Game)";
    }
}

/// <summary>A fact that needs a virtual X display, a PulseAudio server to start, its recorder and sox.</summary>
public sealed class PulseFactAttribute : FactAttribute
{
    public PulseFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || SoundTools.FindOnPath("xvfb-run") == null) Skip = "xvfb-run is not installed";
        else if (GameBuild.Executable == null) Skip = "the game's build output with its sample content is not there (build src/Game)";
        else if (SoundTools.FindOnPath("pulseaudio") == null || SoundTools.FindOnPath("parec") == null) Skip = "pulseaudio is not installed";
        else if (SoundTools.Sox == null) Skip = "sox is not installed";
    }
}
