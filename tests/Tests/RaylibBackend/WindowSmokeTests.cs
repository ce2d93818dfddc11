using System.Diagnostics;
using StoryShell.Tests.Support;
using Xunit.Abstractions;

namespace StoryShell.Tests.RaylibBackend;

/// <summary>Runs the real game in a window on a virtual X display; skipped where Xvfb is not installed.</summary>
[Collection(Requires.XvfbCollection)]
public class WindowSmokeTests(ITestOutputHelper output)
{
    /// <summary>A player run shows no developer overlays; --dev brings the console button (lower-left) back.</summary>
    [XvfbTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_game_draws_frames_and_writes_the_last_one_as_png(bool dev)
    {
        var xvfbRun = Requires.Tool(Requires.Xvfb)!;
        var root = Path.Combine(Path.GetTempPath(), "storyshell-tests", Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(root, "shots", "frame.png");
        try
        {
            var psi = new ProcessStartInfo(xvfbRun)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[]
            {
                "-a", "-n", Requires.FreeDisplayGuess(), "-s", "-screen 0 1280x720x24",
                "dotnet", Path.Combine(AppContext.BaseDirectory, "StoryShell.Game.dll"),
                "--frames", "20", "--screenshot", shot, "--data", Path.Combine(root, "data"),
            })
                psi.ArgumentList.Add(a);
            if (dev) psi.ArgumentList.Add("--dev");
            var (code, stdout, stderr) = await WindowProcess.RunAsync(psi);
            output.WriteLine(stdout);
            output.WriteLine(stderr);
            Assert.Equal(0, code);

            var (w, h, rgba) = PngEncoderTests.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (w, h));
            // The console toggle button sits in the lower-left corner: its box and label are not black. The first
            // run's agreement dims everything else, so without the button that corner stays dark.
            var lit = 0;
            for (var y = h - 50; y < h; y++)
            for (var x = 0; x < 120; x++)
            {
                var i = (y * w + x) * 4;
                if (rgba[i] > 40 || rgba[i + 1] > 40 || rgba[i + 2] > 40) lit++;
            }
            if (dev) Assert.True(lit > 120 * 50 / 2, $"only {lit} lit pixels where the console button should be");
            else Assert.True(lit < 120 * 50 / 20, $"{lit} lit pixels where a player run must show no console button");
            Assert.True(rgba.Where((_, i) => i % 4 == 0).Distinct().Count() > 8, "the frame is nearly uniform");
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
