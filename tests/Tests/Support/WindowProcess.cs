using System.Diagnostics;

namespace StoryShell.Tests.Support;

/// <summary>Runs a game process (usually under xvfb-run) to its end, collecting its output; a game that never quits fails the test.</summary>
public static class WindowProcess
{
    public static async Task<(int code, string stdout, string stderr)> RunAsync(ProcessStartInfo psi, TimeSpan? limit = null)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit ?? TimeSpan.FromMinutes(2));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not quit after its frames");
        }
        return (p.ExitCode, await stdout, await stderr);
    }
}
