/*
 * Runs the atlas pixel comparison in a child process under xvfb-run, since it opens a window of
 * its own, and takes the child's exit code as the verdict. The attribute sets a skip reason when
 * the virtual display or a CJK font is absent, so the child starts only where both were found.
 */
using System.Diagnostics;
using StoryShell.RaylibBackend.Text;
using Xunit.Abstractions;

namespace StoryShell.Tests.RaylibBackend;

public sealed class NeedsWindowAndCjkFontFactAttribute : FactAttribute
{
    public NeedsWindowAndCjkFontFactAttribute()
    {
        if (!Support.ToolPaths.IsInstalled("xvfb-run")) Skip = "xvfb-run is not installed";
        else if (new FontLocator().Locate(null) == null) Skip = "no CJK font is installed";
    }
}

public class AtlasPixelTests(ITestOutputHelper output)
{
    [NeedsWindowAndCjkFontFact]
    public async Task Text_draws_the_same_pixels_as_a_whole_font_build_before_and_after_the_atlas_grows_and_when_built_before_the_window()
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet",
                     Path.Combine(AppContext.BaseDirectory, "StoryShell.Tests.dll"), "atlas-pixels" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; reading only after the exit could leave the
        // child blocked on a full pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(timeout.Token);
        output.WriteLine(await stdout);
        output.WriteLine(await stderr);
        // The child returns 0 only when its comparisons and page counts hold, 1 when one fails, 2
        // for wrong arguments and 3 without a font.
        Assert.Equal(0, p.ExitCode);
    }
}
