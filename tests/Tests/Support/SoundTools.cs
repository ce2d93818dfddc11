using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace StoryShell.Tests.Support;

/// <summary>Debian's sox as the reference for what the audio code decodes, and small WAV fixtures made in code.</summary>
public static partial class SoundTools
{
    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    public static readonly string? Sox = FindOnPath("sox");

    /// <summary>Runs a tool; returns standard output and error; fails the test on a non-zero exit.</summary>
    public static (string stdout, string stderr) Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{Path.GetFileName(exe)} {string.Join(' ', args)} failed: {err.Result}");
        return (output, err.Result);
    }

    /// <summary>Duration in seconds as `sox --i -D` reports it.</summary>
    public static double SoxDuration(string file) =>
        double.Parse(Run(Sox!, "--i", "-D", file).stdout.Trim(), CultureInfo.InvariantCulture);

    /// <summary>"RMS amplitude" of `sox FILE -n stat` (over all channels).</summary>
    public static double SoxRms(string file)
    {
        var m = RmsLine().Match(Run(Sox!, file, "-n", "stat").stderr);
        Assert.True(m.Success, "sox stat printed no RMS amplitude");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"RMS\s+amplitude:\s+([0-9.]+)")]
    private static partial Regex RmsLine();

    /// <summary>A 16-bit stereo WAVE file of a sine, in the left channel, the right one or both.</summary>
    public static byte[] SineWav(double seconds, double hz, double amplitude, int rate = 48000, bool left = true, bool right = true)
    {
        var frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        WavHeader.WriteStereo16(w, frames, rate);
        for (var i = 0; i < frames; i++)
        {
            var s = (short)Math.Round(Math.Sin(2 * Math.PI * hz * i / rate) * amplitude * 32767);
            w.Write(left ? s : (short)0);
            w.Write(right ? s : (short)0);
        }
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>A theory that runs only where sox (the reference decoder and meter) is installed.</summary>
public sealed class SoxTheoryAttribute : TheoryAttribute
{
    public SoxTheoryAttribute()
    {
        if (SoundTools.Sox == null) Skip = "sox is not installed";
    }
}
