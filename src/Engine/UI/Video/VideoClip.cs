using System.Text.Json;

namespace StoryShell.Engine;

/// <summary>
/// A clip the <see cref="VideoPlayer"/> plays: either a film (MP4, WebM, Matroska…) decoded while it plays
/// (<see cref="IsStreamed"/>), or a sequence of pictures shown at a fixed frame rate. An image sequence is a
/// folder holding "clip.json" ({"frameRate": 12, "frames": ["f000.png", …]}) and the pictures.
/// </summary>
public sealed class VideoClip
{
    private static readonly string[] s_filmExtensions = [".mp4", ".m4v", ".mov", ".webm", ".mkv"];

    private readonly Lazy<VideoStreamInfo>? _info;

    public VideoClip(string name, float frameRate, IReadOnlyList<Texture2D> frames)
    {
        if (frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(frameRate), "frame rate must be positive");
        if (frames.Count == 0) throw new ArgumentException("a clip needs at least one frame", nameof(frames));
        Name = name;
        _frameRate = frameRate;
        Frames = frames;
    }

    private VideoClip(string name, VideoSource source)
    {
        Name = name;
        Source = source;
        Frames = [];
        // Probing starts a process; it runs on the decoder thread when playback starts, or here on first use.
        _info = new Lazy<VideoStreamInfo>(() => VideoProbe.Probe(source, name), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private readonly float _frameRate;

    public string Name { get; }

    /// <summary>Where a film's bytes come from; null for an image sequence.</summary>
    public VideoSource? Source { get; }

    public bool IsStreamed => Source != null;

    /// <summary>The pictures of an image sequence; empty for a film.</summary>
    public IReadOnlyList<Texture2D> Frames { get; }

    /// <summary>Stream facts of a film (probed once, on first use); throws <see cref="InvalidDataException"/> for a file that is not a playable video.</summary>
    public VideoStreamInfo Info => _info?.Value ?? new VideoStreamInfo(Frames[0].Width, Frames[0].Height, _frameRate.ToString(System.Globalization.CultureInfo.InvariantCulture), _frameRate, Frames.Count / _frameRate, 0, 0);

    public float FrameRate => IsStreamed ? (float)Info.FrameRate : _frameRate;
    public double Length => IsStreamed ? Info.Duration : Frames.Count / _frameRate;
    public int Width => Info.Width;
    public int Height => Info.Height;
    public bool HasAudio => IsStreamed && Info.HasAudio;

    /// <summary>True for file names the film decoder plays (by extension).</summary>
    public static bool IsFilmFile(string name) => s_filmExtensions.Contains(Path.GetExtension(name), StringComparer.OrdinalIgnoreCase);

    /// <summary>A film read from a file on disk.</summary>
    public static VideoClip FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), VideoSource.FromFile(path));

    /// <summary>A film whose bytes are read, each time it is decoded, from a fresh stream (a bundle entry, an embedded resource).</summary>
    public static VideoClip FromStream(string name, Func<Stream> open) => new(name, VideoSource.FromStream(open));

    /// <summary>Reads an image sequence whose manifest and frames are fetched by name through <paramref name="readFile"/>.</summary>
    public static VideoClip Load(string name, Func<string, byte[]?> readFile)
    {
        var manifestBytes = readFile("clip.json") ?? throw new FileNotFoundException($"video clip {name}: clip.json is missing");
        using var doc = JsonDocument.Parse(manifestBytes);
        var root = doc.RootElement;
        var rate = root.TryGetProperty("frameRate", out var r) ? r.GetSingle() : 0;
        if (!root.TryGetProperty("frames", out var framesEl) || framesEl.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"video clip {name}: clip.json has no frames list");
        var frames = new List<Texture2D>();
        foreach (var f in framesEl.EnumerateArray())
        {
            var file = f.GetString() ?? "";
            if (file.Contains("..") || Path.IsPathRooted(file)) throw new InvalidDataException($"video clip {name}: frame path {file} leaves the clip");
            var bytes = readFile(file) ?? throw new FileNotFoundException($"video clip {name}: frame {file} is missing");
            frames.Add(TextureCodec.Decode(bytes, file));
        }
        return new VideoClip(name, rate, frames);
    }

    public static VideoClip LoadFolder(string folder) =>
        Load(Path.GetFileName(folder.TrimEnd('/', '\\')), file => File.Exists(Path.Combine(folder, file)) ? File.ReadAllBytes(Path.Combine(folder, file)) : null);
}

/// <summary>The bytes of a film: a file path (which the decoder may seek in) or a stream opened anew for each decoding pass.</summary>
public sealed class VideoSource
{
    private VideoSource(string? path, Func<Stream>? open)
    {
        FilePath = path;
        Open = open;
    }

    public string? FilePath { get; }
    public Func<Stream>? Open { get; }

    public static VideoSource FromFile(string path) => new(Path.GetFullPath(path), null);
    public static VideoSource FromStream(Func<Stream> open) => new(null, open ?? throw new ArgumentNullException(nameof(open)));
}

/// <summary>What the decoder found in a film. <see cref="FrameRateText"/> is the exact rate as ffmpeg writes it ("30000/1001").</summary>
public sealed record VideoStreamInfo(int Width, int Height, string FrameRateText, double FrameRate, double Duration, int AudioSampleRate, int AudioChannels)
{
    public bool HasAudio => AudioSampleRate > 0 && AudioChannels > 0;
}
