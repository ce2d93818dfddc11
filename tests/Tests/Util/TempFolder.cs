/*
 * Gives tests a scratch directory addressed by relative names and a way to run external programs.
 */
namespace StoryShell.Tests.Util;

/// <summary>A scratch folder deleted on dispose; paths use "/" as the archive code expects.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID keeps tests that run side by side apart. Forward slashes let paths be compared
        // as plain strings.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "storyshell-util", Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => Path + "/" + relative;

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var full = this[relative];
        // Creates missing parent folders, so "src/img/a.png" needs no setup beforehand.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        try
        {
            // A read-only file can block deletion on Windows, so attributes are cleared first. If
            // cleanup still fails with either caught exception, the test result stands and the
            // folder stays behind.
            foreach (var f in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories)) File.SetAttributes(f, FileAttributes.Normal);
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Runs a command-line tool and returns its exit code and output.</summary>
internal static class Tool
{
    public static (int Code, string Output) Run(string file, string workingDir, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(file)
        {
            WorkingDirectory = workingDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes must drain at once: a child that fills the unread one would block, and
        // reading them in turn could then hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr);
    }
}
