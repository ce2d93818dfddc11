using StoryShell.Tests.Support;
using System.Diagnostics;
using Xunit.Abstractions;

namespace StoryShell.Tests.RaylibBackend;

/// <summary>
/// A CameraShot taken in a real window (virtual X display) against the window's own screenshot of the same screen:
/// the capture draws text with the screen's fonts and layout, Chinese included. Returns early where Xvfb is not installed.
/// </summary>
public class CameraShotWindowTests(ITestOutputHelper output)
{
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    /// <summary>Mean absolute difference per channel (0..255) over a region, <paramref name="b"/> sampled at <paramref name="step"/> times the coordinates.</summary>
    private static double MeanDifference(Texture2D a, (int W, int H, byte[] Px) b, int x0, int y0, int x1, int y1, int step = 1)
    {
        double sum = 0;
        long n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var i = (y * a.Width + x) * 4;
            var j = (y * step * b.W + x * step) * 4;
            for (var c = 0; c < 3; c++) sum += Math.Abs(a.Pixels[i + c] - b.Px[j + c]);
            n += 3;
        }
        return sum / n;
    }

    private static async Task<(int ExitCode, string Log)> RunGame(string xvfbRun, string screenshot, string data)
    {
        var psi = new ProcessStartInfo(xvfbRun);
        foreach (var a in new[]
        {
            "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "StoryShell.Game.dll"),
            "--gallery", "camera-shot", "--frames", "25", "--screenshot", screenshot, "--data", data,
        })
            psi.ArgumentList.Add(a);
        var (code, stdout, stderr) = await WindowProcess.RunAsync(psi);
        return (code, stdout + stderr);
    }

    [Fact]
    public async Task A_capture_in_the_window_shows_the_screen_text_as_the_screenshot_does()
    {
        var xvfbRun = FindOnPath("xvfb-run");
        if (xvfbRun == null || !OperatingSystem.IsLinux())
        {
            output.WriteLine("skipped: xvfb-run is not installed");
            return;
        }
        var root = Path.Combine(Path.GetTempPath(), "storyshell-tests", Guid.NewGuid().ToString("N"));
        var screenshot = Path.Combine(root, "window.png");
        var data = Path.Combine(root, "data");
        try
        {
            var (exitCode, log) = await RunGame(xvfbRun, screenshot, data);
            // Concurrent "xvfb-run -a" starts can race for one display number; the loser never gets a display.
            if (exitCode != 0 && log.Contains("Failed to open display"))
            {
                output.WriteLine("the virtual display was taken by another run; trying once more");
                (exitCode, log) = await RunGame(xvfbRun, screenshot, data);
            }
            output.WriteLine(log);
            Assert.Equal(0, exitCode);
            if (log.Contains("no CJK font found"))
            {
                output.WriteLine("skipped: no CJK font is installed (fonts-noto-cjk or fonts-wqy-microhei)");
                return;
            }

            var (w, h, px) = PngEncoderTests.Decode(File.ReadAllBytes(screenshot));
            var window = (w, h, px);
            var full = TextureCodec.Load(Path.Combine(data, UIGallery.ShotFolder, "camera-shot.jpg"));
            var thumb = TextureCodec.Load(Path.Combine(data, UIGallery.ShotFolder, "camera-shot-thumb.jpg"));
            Assert.Equal((w, h), (full.Width, full.Height));
            Assert.Equal((640, 360), (thumb.Width, thumb.Height));

            // The text box and the title: Chinese lines in two colours. Drawn in another font (or as "?") they differ by tens.
            var textBox = MeanDifference(full, window, 330, 290, 950, 430);
            var title = MeanDifference(full, window, 430, 140, 850, 200);
            // Everything but the log console's corner button, which belongs to the debug overlay, not the scene.
            var above = MeanDifference(full, window, 0, 0, w, h - 60);
            var thumbText = MeanDifference(thumb, window, 165, 145, 475, 215, step: 2);
            output.WriteLine($"mean differences: text box {textBox:F2}, title {title:F2}, frame {above:F2}, thumbnail text {thumbText:F2}");
            Assert.True(textBox < 3, $"text box differs by {textBox:F2} on average");
            Assert.True(title < 3, $"title differs by {title:F2} on average");
            Assert.True(above < 2, $"the capture differs from the screenshot by {above:F2} on average");
            Assert.True(thumbText < 4, $"the thumbnail's text differs by {thumbText:F2} on average");
            // And there is text to compare: the box holds light glyph pixels, not a flat fill.
            var lit = 0;
            for (var y = 290; y < 430; y++)
            for (var x = 330; x < 950; x++)
                if (full.Pixels[(y * w + x) * 4] > 180) lit++;
            Assert.True(lit > 3000, $"only {lit} light pixels in the text box");
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
