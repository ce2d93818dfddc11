using System.Diagnostics;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace StoryShell.Bench.Speed;

/// <summary>
/// Time from process start to the first drawn frame: the game (sample content, embedded update service, first
/// run, so its first frame is the agreement panel over the start-up tip) against a bare Raylib-cs window that
/// clears and shows one frame, both as fresh dotnet processes on the same display, alternating, median of the runs.
/// Each process reports its own time since it started. The game draws nothing before its first real frame.
/// </summary>
public static partial class BootBench
{
    [GeneratedRegex(@"first frame drawn (\d+) ms after start")]
    private static partial Regex FirstFrame();

    public static void Run(string repo, int runs = 7)
    {
        var game = Path.Combine(repo, "src", "Game", "bin", "Release", "net10.0", "StoryShell.Game.dll");
        if (!File.Exists(game)) throw new FileNotFoundException("build the game first (dotnet build src/Game -c Release)", game);
        var self = Path.Combine(AppContext.BaseDirectory, "SpeedBench.dll");
        var bare = new List<double>();
        var shell = new List<double>();
        for (var i = 0; i < runs + 1; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "speedbench-boot-" + Guid.NewGuid().ToString("N"));
            var b = Measure(self, "bare-window");
            var g = Measure(game, "--frames", "1", "--data", data);
            if (Directory.Exists(data)) Directory.Delete(data, true);
            if (i == 0) continue; // disk caches warm
            bare.Add(b);
            shell.Add(g);
        }
        var mb = Median(bare);
        var mg = Median(shell);
        Report.Line($"boot to the first drawn frame (median of {runs}, alternating)");
        Report.Line($"  bare Raylib-cs window (anchor) {mb,6:F0} ms (runs {bare.Min():F0}-{bare.Max():F0})");
        Report.Line($"  the game, first frame          {mg,6:F0} ms (runs {shell.Min():F0}-{shell.Max():F0}): {mg / mb:F2}x (goal <= 1.5x)");
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    // The shared machine's virtual display now and then refuses a client: such a run is repeated.
    private static double Measure(string dll, params string[] args)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return MeasureOnce(dll, args);
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
            }
        }
    }

    private static double MeasureOnce(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        double? ms = null;
        var last = "";
        while (p.StandardOutput.ReadLine() is { } line)
        {
            last = line;
            if (ms == null && FirstFrame().Match(line) is { Success: true } m) ms = double.Parse(m.Groups[1].Value);
        }
        p.WaitForExit();
        return ms ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} drew no frame (exit {p.ExitCode}): {last} {err.Result}");
    }

    /// <summary>The anchor: open a window, show one cleared frame, report, quit.</summary>
    public static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine($"first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after start");
        Raylib.CloseWindow();
        return 0;
    }
}
