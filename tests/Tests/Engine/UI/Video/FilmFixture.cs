using StoryShell.Tests.Support;
using System.Diagnostics;
using System.Security.Cryptography;

namespace StoryShell.Tests.Engine.UI.Video;

/// <summary>
/// Test films made once per run with Debian's ffmpeg: 2 s of testsrc2 at 30 fps, 160×90, whose picture turns
/// white from 1.0 s on, exactly when a 1 kHz tone starts on an otherwise silent track. One MP4 (H.264/AAC)
/// and one WebM (VP9/Opus). Reference frames are ffmpeg's own decode of the same file.
/// </summary>
public sealed class FilmFixture : IDisposable
{
    public const double Length = 2.0;
    public const double FlashAt = 1.0;
    public const int Fps = 30;

    private readonly Dictionary<string, IReadOnlyList<string>> _reference = new();

    public FilmFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "storyshell-tests", "films-" + Guid.NewGuid().ToString("N"));
        if (!ToolPaths.IsInstalled("ffmpeg")) return;
        Directory.CreateDirectory(Folder);
        const string video = "testsrc2=s=160x90:r=30:d=2,drawbox=x=0:y=0:w=iw:h=ih:c=white:t=fill:enable='gte(t,1)',format=yuv420p";
        const string audio = "sine=f=1000:sample_rate=48000:d=2:samples_per_frame=240,volume=eval=frame:volume='if(gte(t,1),4,0)'";
        Run("-f", "lavfi", "-i", video, "-f", "lavfi", "-i", audio, "-c:v", "libx264", "-preset", "veryfast", "-c:a", "aac",
            "-movflags", "+faststart", Mp4);
        Run("-f", "lavfi", "-i", video, "-f", "lavfi", "-i", audio, "-c:v", "libvpx-vp9", "-deadline", "realtime", "-c:a", "libopus", WebM);
    }

    public string Folder { get; }
    public string Mp4 => Path.Combine(Folder, "sync.mp4");
    public string WebM => Path.Combine(Folder, "sync.webm");

    /// <summary>SHA-256 of each frame as ffmpeg itself decodes the file to RGBA.</summary>
    public IReadOnlyList<string> ReferenceFrames(string file)
    {
        lock (_reference)
        {
            if (_reference.TryGetValue(file, out var known)) return known;
            var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-v", "error", "-nostdin", "-i", file, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            var frames = new List<string>();
            var buffer = new byte[160 * 90 * 4];
            while (p.StandardOutput.BaseStream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) == buffer.Length)
                frames.Add(Checksum(buffer));
            p.WaitForExit();
            return _reference[file] = frames;
        }
    }

    public static string Checksum(byte[] rgba) => Convert.ToHexString(SHA256.HashData(rgba));

    private static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-nostdin" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the test film: " + err);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
