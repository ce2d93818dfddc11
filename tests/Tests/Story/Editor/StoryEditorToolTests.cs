/*
 * Runs the story editor tool from its command line and checks exit codes, messages and files. Most
 * tests call EditorHost.Run inside the test process through Run, headless or with arguments that
 * are refused. The window tests go through ShotInWindow, which starts the tool as a separate
 * process on a virtual display and decodes its screenshot, and Count then looks for pixels of
 * expected colours. Files go to a temporary folder that Dispose removes.
 */
using System.Diagnostics;
using StoryShell.Tools.StoryEditor;
using StoryShell.Tests.Support;
using Xunit.Abstractions;

namespace StoryShell.Tests.Story.Editor;

/// <summary>
/// Tests that share an xUnit collection do not run in parallel with one another. xUnit creates a
/// new instance for each test case, so _dir differs from case to case.
/// </summary>
[Collection(Requires.XvfbCollection)]
public sealed class StoryEditorToolTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Only a path: the folder does not exist until CopySample or the test itself creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "storyshell-tests", "editor-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases that never created the folder end up here too; DirectoryNotFoundException is an
        // IOException, so the catch covers them.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Works on a copy so that the sample stays untouched. File.Copy throws if the target exists,
    /// so call this at most once per test.
    /// </summary>
    private string CopySample()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "chapter1_plot_1.plot.json");
        File.Copy(EditorWindowDriver.SamplePath(), path);
        return path;
    }

    /// <summary>
    /// The tool runs in this process, so state left by an earlier test is reset first. Both writers
    /// are read only after Run returns.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        TestHost.ResetProcessState();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = EditorHost.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// No row creates a.plot.json, yet the message must name the faulty argument. 100x100 has the
    /// right form and is still refused, as is a frame count of 0.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "no scene file given")]
    [InlineData(new[] { "a.plot.json", "--frames", "0" }, "--frames expects a positive integer")]
    [InlineData(new[] { "a.plot.json", "--headless" }, "--headless needs --frames N or --demo")]
    [InlineData(new[] { "a.plot.json", "--size", "100x100" }, "--size expects WIDTHxHEIGHT")]
    [InlineData(new[] { "a.plot.json", "b.plot.json" }, "one scene file at a time")]
    [InlineData(new[] { "a.plot.json", "--select", "x" }, "--select expects a plotID")]
    [InlineData(new[] { "a.plot.json", "--bogus" }, "unknown option '--bogus'")]
    public void Bad_arguments_are_refused_with_the_reason(string[] args, string reason)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(EditorHost.BadInput, code);
        Assert.Contains(reason, err);
    }

    [Fact]
    public void A_missing_or_broken_scene_file_is_an_error_and_nothing_is_written()
    {
        Directory.CreateDirectory(_dir);
        var (code, _, err) = Run(Path.Combine(_dir, "missing.plot.json"), "--headless", "--frames", "1");
        Assert.Equal(EditorHost.BadInput, code);
        Assert.Contains("does not exist", err);

        var broken = Path.Combine(_dir, "broken.plot.json");
        // This is well-formed JSON whose child has the number 3 as its name, so it is the scene
        // reader that must reject it, not the JSON syntax.
        File.WriteAllText(broken, "{\"format\": \"storyshell.plot-scene\", \"version\": 1, \"root\": {\"name\": \"x\", \"children\": [{\"name\": 3}]}}");
        (code, _, err) = Run(broken, "--headless", "--frames", "1", "--data", _dir);
        Assert.Equal(EditorHost.BadInput, code);
        Assert.Contains("cannot open", err);
        // The scene folder is also the data folder here, so one listing shows that neither a
        // layout nor an export was left behind.
        Assert.Equal(["broken.plot.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void The_headless_demo_edits_through_the_window_and_saves_nothing()
    {
        var scene = CopySample();
        var before = File.ReadAllText(scene);
        var (code, stdout, err) = Run(scene, "--headless", "--demo", "--data", _dir);
        output.WriteLine(stdout + err);
        Assert.Equal(EditorHost.Ok, code);
        // The sample holds nodes 1 to 11, so the demo's new node becomes 12.
        Assert.Contains($"demo: done; added [12] \"{EditorDemo.Remarks}\", selected [4], next undo \"link 12 nextID to 4\"", stdout);
        Assert.Equal(before, File.ReadAllText(scene));
        // ChangeExtension with null strips only .json, which makes the checked name
        // chapter1_plot_1.plot.layout.json.
        Assert.False(File.Exists(Path.ChangeExtension(scene, null) + ".layout.json"));
    }

    [Fact]
    public void New_creates_the_scene_file_of_an_empty_plot_and_refuses_to_overwrite()
    {
        Directory.CreateDirectory(_dir);
        var scene = Path.Combine(_dir, "chapter2.plot.json");
        var (code, stdout, err) = Run(scene, "--new", "Chapter2/plot_1", "--headless", "--frames", "2", "--data", _dir);
        Assert.Equal(EditorHost.Ok, code);
        Assert.Contains("created", stdout);
        var created = File.ReadAllText(scene);
        Assert.Contains("\"plotPath\": \"Chapter2/plot_1\"", created);
        Assert.DoesNotContain("\"node\"", created);

        (code, _, err) = Run(scene, "--new", "Chapter2/plot_1", "--headless", "--frames", "1");
        Assert.Equal(EditorHost.BadInput, code);
        Assert.Contains("already exists", err);
        (code, _, err) = Run(Path.Combine(_dir, "other.plot.json"), "--new", "../outside", "--headless", "--frames", "1");
        Assert.Equal(EditorHost.BadInput, code);
        // A plot path that climbs out with .. must be refused before the scene file is created.
        Assert.False(File.Exists(Path.Combine(_dir, "other.plot.json")));
    }

    [Fact]
    public void Headless_runs_stop_after_the_frames_and_ignore_a_screenshot()
    {
        var scene = CopySample();
        var (code, stdout, err) = Run(scene, "--headless", "--frames", "3", "--select", "4", "--screenshot", Path.Combine(_dir, "x.png"), "--data", _dir);
        Assert.Equal(EditorHost.Ok, code);
        Assert.Contains("editing", stdout);
        // The ignored option is reported on the error stream, but the exit code stays Ok.
        Assert.Contains("--screenshot needs a window", err);
        Assert.False(File.Exists(Path.Combine(_dir, "x.png")));
    }

    /// <summary>Opens the editor in a window on a virtual X display; skipped where Xvfb is not installed.</summary>
    [XvfbFact]
    public async Task The_window_draws_the_plot_and_the_selected_nodes_panel_into_a_screenshot()
    {
        // ShotInWindow selects node 4, whose panel and card are looked for. The areas below meet
        // at x = 1180, which is 420 pixels from the right edge.
        var (w, h, rgba) = await ShotInWindow("1600x900");
        Assert.Equal((1600, 900), (w, h));
        // The property panel holds rows of text (bright pixels on the dark panel).
        Assert.True(Count(rgba, w, 1180, 40, 1600, 600, (r, g, b) => r > 180 && g > 180 && b > 180) > 2000, "the property panel shows little text");
        // The selected card (the choice node, orange) sits in the canvas.
        Assert.True(Count(rgba, w, 0, 40, 1180, 870, (r, g, b) => r > 200 && g is > 120 and < 180 && b < 80) > 1000, "no orange choice card on the canvas");
    }

    /// <summary>The default size is shrunk to a smaller monitor and laid out for it; a size asked for is kept.</summary>
    [XvfbTheory]
    [InlineData(new string[0], 1152, 648)]
    [InlineData(new[] { "--size", "1600x900" }, 1600, 900)]
    public async Task A_monitor_smaller_than_the_default_size_gets_a_window_that_fits(string[] size, int width, int height)
    {
        // With no size given, 1152 by 648 is nine tenths of the 1280 by 720 screen. The requested
        // 1600 by 900 is kept although it is larger than the screen.
        var (w, h, rgba) = await ShotInWindow("1280x720", size);
        Assert.Equal((width, height), (w, h));
        // The property panel follows the window's right edge.
        Assert.True(Count(rgba, w, w - 420, 40, w, h / 2, (r, g, b) => r > 180 && g > 180 && b > 180) > 1500, "the property panel is not at the window's edge");
    }

    /// <summary>
    /// screen is the size of the virtual monitor, not of the window; extra is appended to the
    /// editor's own arguments. Returns width, height and four bytes per pixel.
    /// </summary>
    private async Task<(int W, int H, byte[] Rgba)> ShotInWindow(string screen, params string[] extra)
    {
        // Cannot be null here, because the Xvfb attributes skip their tests where the tool is not
        // installed.
        var xvfbRun = Requires.Tool(Requires.Xvfb)!;
        var scene = CopySample();
        var shot = Path.Combine(_dir, "editor.png");
        var psi = new ProcessStartInfo(xvfbRun) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "-a", "-n", Requires.FreeDisplayGuess(), "-s", $"-screen 0 {screen}x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "StoryShell.Tools.StoryEditor.dll"),
            scene, "--select", "4", "--frames", "10", "--screenshot", shot, "--data", _dir,
        }.Concat(extra))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; otherwise a full pipe would block the
        // child and the wait would never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            // xvfb-run starts the display server and the editor as children, so killing it alone
            // could leave them running.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the editor did not quit after its frames");
        }
        // Logged before the exit code is checked, so that a failed run still shows its output.
        output.WriteLine(await stdout);
        output.WriteLine(await stderr);
        Assert.Equal(0, p.ExitCode);
        return StoryShell.Tests.RaylibBackend.PngEncoderTests.Decode(File.ReadAllBytes(shot));
    }

    /// <summary>
    /// Counts the pixels that pass the test, with x1 and y1 excluded; the area must lie inside the
    /// image. At width 1600, pixel 1180,40 starts at byte (40*1600+1180)*4 = 260720. Alpha, the
    /// fourth byte, is ignored.
    /// </summary>
    private static int Count(byte[] rgba, int w, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var i = (y * w + x) * 4;
            if (test(rgba[i], rgba[i + 1], rgba[i + 2])) n++;
        }
        return n;
    }
}
