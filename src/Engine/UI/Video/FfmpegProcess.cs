using System.Diagnostics;
using System.Text;

namespace StoryShell.Engine;

/// <summary>
/// One run of Debian's ffmpeg or ffprobe reading a <see cref="VideoSource"/>: a file is named on the command
/// line; a stream is copied into the process's standard input by a pump thread, so a clip inside a bundle is
/// never written to disk. The tail of the tool's error output is kept for the error message.
/// </summary>
internal sealed class FfmpegProcess : IDisposable
{
    private const int ErrorTailLength = 2000;

    private readonly Process _process;
    private readonly StringBuilder _errors = new();
    private readonly Thread? _pump;
    private int _disposed;

    private FfmpegProcess(Process process, Stream? input)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_errors)
            {
                _errors.AppendLine(e.Data);
                if (_errors.Length > ErrorTailLength) _errors.Remove(0, _errors.Length - ErrorTailLength);
            }
        };
        _process.BeginErrorReadLine();
        if (input != null)
        {
            _pump = new Thread(() => Pump(input)) { IsBackground = true, Name = "ffmpeg input" };
            _pump.Start();
        }
    }

    public Stream Output => _process.StandardOutput.BaseStream;

    public string ErrorText
    {
        get
        {
            lock (_errors) return _errors.ToString().Trim();
        }
    }

    /// <summary>Full path of a tool on PATH, or null when it is not installed.</summary>
    public static string? Locate(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Starts <paramref name="tool"/> with <paramref name="before"/>, the input, then <paramref name="after"/>.
    /// Throws <see cref="InvalidDataException"/> when the tool is missing.
    /// </summary>
    public static FfmpegProcess Start(string tool, VideoSource source, IEnumerable<string> before, IEnumerable<string> after)
    {
        var exe = Locate(tool) ?? throw new InvalidDataException($"{tool} is not installed (the Debian package ffmpeg provides it)");
        var psi = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardInput = source.Open != null,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("-hide_banner");
        psi.ArgumentList.Add("-loglevel");
        psi.ArgumentList.Add("error");
        if (tool == "ffmpeg" && source.Open == null) psi.ArgumentList.Add("-nostdin");
        foreach (var a in before) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("-i");
        // "file:" keeps a path that looks like a protocol or an option from being read as one.
        psi.ArgumentList.Add(source.FilePath != null ? "file:" + source.FilePath : "pipe:0");
        foreach (var a in after) psi.ArgumentList.Add(a);
        Stream? input = null;
        try
        {
            if (source.Open != null) input = source.Open() ?? throw new InvalidDataException("the clip's source is gone (its bundle was unloaded)");
            var process = Process.Start(psi) ?? throw new InvalidDataException($"{tool} did not start");
            return new FfmpegProcess(process, input);
        }
        catch
        {
            input?.Dispose();
            throw;
        }
    }

    private void Pump(Stream input)
    {
        try
        {
            using (input)
            using (var stdin = _process.StandardInput.BaseStream)
                input.CopyTo(stdin, 1 << 16);
        }
        catch (Exception)
        {
            // The tool stops reading once it has what it needs (a probe) or when it is killed; a source that
            // breaks off (a damaged bundle entry) leaves the tool with a cut stream, which it reports itself.
        }
    }

    /// <summary>Waits for the tool to end and returns its exit code.</summary>
    public int WaitForExit()
    {
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            if (!_process.HasExited) _process.Kill();
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It ended on its own meanwhile.
        }
        _process.WaitForExit();
        _pump?.Join();
        _process.Dispose();
    }
}
