using System.Text.Json;

namespace StoryShell.Engine;

/// <summary>
/// A clip stored as a sequence of pictures shown at a fixed frame rate. On disk it is a folder holding
/// "clip.json" ({"frameRate": 12, "frames": ["f000.png", …]}) and the pictures; ffmpeg produces the frames
/// from any video ("ffmpeg -i in.mp4 -vf fps=12,scale=960:-1 f%03d.png").
/// </summary>
public sealed class VideoClip
{
    public VideoClip(string name, float frameRate, IReadOnlyList<Texture2D> frames)
    {
        if (frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(frameRate), "frame rate must be positive");
        if (frames.Count == 0) throw new ArgumentException("a clip needs at least one frame", nameof(frames));
        Name = name;
        FrameRate = frameRate;
        Frames = frames;
    }

    public string Name { get; }
    public float FrameRate { get; }
    public IReadOnlyList<Texture2D> Frames { get; }
    public double Length => Frames.Count / FrameRate;
    public int Width => Frames[0].Width;
    public int Height => Frames[0].Height;

    /// <summary>Reads a clip whose manifest and frames are fetched by name through <paramref name="readFile"/>.</summary>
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

/// <summary>
/// Plays a <see cref="VideoClip"/> onto an <see cref="Image"/> (the video surface), in game time. When the
/// last frame has been shown for its duration it raises <see cref="LoopPointReached"/>, then loops or stops.
/// </summary>
public class VideoPlayer : UIBehaviour
{
    private double _time;

    public VideoClip? Clip { get; set; }
    public Image? TargetImage { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool IsLooping { get; set; }
    public float PlaybackSpeed { get; set; } = 1f;

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public double Time => _time;
    public int Frame => Clip == null ? -1 : Math.Min((int)(_time * Clip.FrameRate), Clip.Frames.Count - 1);

    /// <summary>Raised when playback reaches the end of the clip.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    protected internal override Component CloneComponent()
    {
        var copy = (VideoPlayer)base.CloneComponent();
        copy._time = 0;
        copy.IsPlaying = false;
        copy.IsPaused = false;
        return copy;
    }

    protected internal override void Awake()
    {
        TargetImage ??= GetComponent<Image>();
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        IsPaused = false;
        ShowFrame();
    }

    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _time = 0;
    }

    protected internal override void Update()
    {
        if (!IsPlaying || IsPaused || Clip == null) return;
        _time += global::StoryShell.Engine.Time.DeltaTime * PlaybackSpeed;
        if (_time >= Clip.Length)
        {
            if (IsLooping) _time %= Clip.Length;
            else _time = Clip.Length;
            ShowFrame();
            if (!IsLooping) IsPlaying = false;
            LoopPointReached?.Invoke(this);
            return;
        }
        ShowFrame();
    }

    private void ShowFrame()
    {
        if (TargetImage != null && Clip != null && Frame >= 0) TargetImage.Texture = Clip.Frames[Frame];
    }
}
