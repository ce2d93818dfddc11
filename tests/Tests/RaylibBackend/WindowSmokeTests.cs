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

    /// <summary>
    /// The window's first frame is the game's own (its update ran while the window opened): on a first run the
    /// agreement panel with its text, nothing drawn before it; and the window opens at the size the player left it.
    /// </summary>
    [XvfbFact]
    public async Task The_first_frame_shown_is_the_games_first_screen_at_the_saved_size()
    {
        var xvfbRun = Requires.Tool(Requires.Xvfb)!;
        var root = Path.Combine(Path.GetTempPath(), "storyshell-tests", Guid.NewGuid().ToString("N"));
        try
        {
            async Task<(int W, int H, byte[] Rgba, string Stdout)> FirstFrame(string data)
            {
                var shot = Path.Combine(root, "first-" + Path.GetFileName(data) + ".png");
                var psi = new ProcessStartInfo(xvfbRun) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[]
                {
                    "-a", "-n", Requires.FreeDisplayGuess(), "-s", "-screen 0 1280x720x24",
                    "dotnet", Path.Combine(AppContext.BaseDirectory, "StoryShell.Game.dll"), "--frames", "1", "--screenshot", shot, "--data", data,
                })
                    psi.ArgumentList.Add(a);
                var (code, stdout, stderr) = await WindowProcess.RunAsync(psi);
                output.WriteLine(stdout);
                output.WriteLine(stderr);
                Assert.Equal(0, code);
                var (w, h, rgba) = PngEncoderTests.Decode(File.ReadAllBytes(shot));
                return (w, h, rgba, stdout);
            }

            var first = await FirstFrame(Path.Combine(root, "fresh"));
            Assert.Equal((1280, 720), (first.W, first.H));
            Assert.Single(first.Stdout.Split('\n'), l => l.StartsWith("first frame drawn ", StringComparison.Ordinal));
            // The agreement's title and text: light pixels in the panel's upper half, in many shades (antialiased glyphs).
            var light = 0;
            var shades = new HashSet<byte>();
            for (var y = 80; y < 360; y++)
            for (var x = 260; x < 1020; x++)
            {
                var i = (y * first.W + x) * 4;
                if (first.Rgba[i] > 160 && first.Rgba[i + 1] > 160) light++;
                shades.Add(first.Rgba[i + 1]);
            }
            Assert.True(light > 2000, $"only {light} light pixels where the agreement's text should be");
            Assert.True(shades.Count > 40, "the first frame has too few shades for text");

            var saved = Path.Combine(root, "saved");
            Directory.CreateDirectory(saved);
            File.WriteAllText(Path.Combine(saved, "prefs.json"), "{\"window.size\": \"1000x600\", \"isReadPrivacy\": \"true\"}");
            var resized = await FirstFrame(saved);
            Assert.Equal((1000, 600), (resized.W, resized.H));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
