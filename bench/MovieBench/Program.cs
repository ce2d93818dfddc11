// Plays a generated 1080p30 H.264/AAC film in a Raylib window (run under xvfb-run) through the engine's video
// player and reports frames shown and dropped, lag of the picture behind the clock (the sound position when
// an audio device opens), peak working set and the time from Play to the first frame, next to ffmpeg decoding
// the same file to nothing ("ffmpeg -i clip -f null -"), to RGBA in process and to RGBA through a pipe, timed in the same run.
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using StoryShell.Engine;
using StoryShell.RaylibBackend;

// The length is part of the clip's file name, so each length has its own clip.
var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
var folder = Path.Combine(Path.GetTempPath(), "storyshell-moviebench");
Directory.CreateDirectory(folder);
var clip = Path.Combine(folder, $"film-1080p30-{seconds}s.mp4");
// A clip left by an earlier run is used again, so generation costs time only once per length.
if (!File.Exists(clip))
{
    Console.WriteLine($"generating {clip} …");
    Ffmpeg("-v", "error", "-y", "-nostdin", "-f", "lavfi", "-i", $"testsrc2=s=1920x1080:r=30:d={seconds}",
        "-f", "lavfi", "-i", $"sine=f=440:sample_rate=48000:d={seconds}", "-c:v", "libx264", "-preset", "veryfast", "-crf", "23",
        "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "128k", "-movflags", "+faststart", clip);
}
Console.WriteLine($"clip: {new FileInfo(clip).Length / 1e6:0.0} MB, {seconds} s, 1920x1080 at 30 fps, H.264 + AAC");

// Anchors, on this machine in this run.
var nullDecode = Timed(() => Ffmpeg("-v", "error", "-nostdin", "-i", clip, "-f", "null", "-"));
// What decoding inside the process would cost (libavcodec + swscale to RGBA, no pipe): the library route.
var rgbaInProcess = Timed(() => Ffmpeg("-v", "error", "-nostdin", "-i", clip, "-an", "-pix_fmt", "rgba", "-f", "null", "-"));
// Reads whole frames of 1920 * 1080 * 4 = 8,294,400 bytes until a read comes back short, which
// means the stream has ended. The output must be drained before WaitForExit, or ffmpeg would block
// on a full pipe and never exit.
var pipeDecode = Timed(() =>
{
    var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in new[] { "-v", "error", "-nostdin", "-i", clip, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var buffer = new byte[1920 * 1080 * 4];
    while (p.StandardOutput.BaseStream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) == buffer.Length) { }
    p.WaitForExit();
});
Console.WriteLine($"ffmpeg -i clip -f null -            : {nullDecode:0.00} s  ({seconds / nullDecode:0.0}x real time)");
Console.WriteLine($"ffmpeg to RGBA in process (-f null): {rgbaInProcess:0.00} s  ({seconds / rgbaInProcess:0.0}x real time)");
Console.WriteLine($"ffmpeg to RGBA through a pipe      : {pipeDecode:0.00} s  ({seconds / pipeDecode:0.0}x real time; pipe costs {pipeDecode / rgbaInProcess:0.00}x the in-process conversion)");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitAudioDevice();
var audio = Raylib.IsAudioDeviceReady();
var since = Stopwatch.StartNew();
using var runtime = new EngineRuntime(new EngineOptions
{
    ScreenWidth = 1280, ScreenHeight = 720, PersistentDataPath = Path.Combine(folder, "data"),
    RealTimeSource = () => since.Elapsed.TotalSeconds,
});
// Two window frames for each film frame at 30 fps.
runtime.Application.TargetFrameRate = 60;
var canvas = new GameObject("canvas", new RectTransform());
canvas.AddComponent<Canvas>();
var surface = new GameObject("film", new RectTransform());
surface.Transform.SetParent(canvas.Transform, false);
((RectTransform)surface.Transform).Stretch();
surface.AddComponent<StoryShell.Engine.Image>();
var player = surface.AddComponent<VideoPlayer>();
// Playback is left to the monitor, which starts it from its first Update.
player.PlayOnAwake = false;
player.Clip = VideoClip.FromFile(clip);
var monitor = surface.AddComponent<FilmMonitor>();
monitor.Player = player;
// After the clip: the same film prepared ahead, then played, for the start-up of a prepared player.
player.LoopPointReached += _ => monitor.BeginPreparedRun(runtime);
// Shutting down here ends the window loop, which would otherwise keep running with no clip end to
// stop it.
player.ErrorReceived += (_, e) => { Console.Error.WriteLine(e); runtime.Shutdown(); };
var wall = Stopwatch.StartNew();
// Played from the first frame of the window, so start-up counts the decoder alone, not opening the window.
monitor.PlayOnFirstFrame = true;
// Blocks until something shuts the runtime down: a player error, the prepared run's first frame or
// a second clip end. The wall time therefore includes the prepared restart.
var exit = RaylibWindowHost.Run(runtime, new WindowOptions { Title = "movie bench" });
wall.Stop();
var final = monitor.FinalStats;
if (audio) Raylib.CloseAudioDevice();
if (exit != 0) return exit;

var s = final;
// For example, a 60 s clip gives 1800 frames.
var expected = (int)Math.Round(player.Clip.Length * 30);
Console.WriteLine($"window playback (Xvfb, 1280x720 window, 60 Hz loop): {wall.Elapsed.TotalSeconds:0.00} s wall for a {player.Clip.Length:0.00} s clip");
Console.WriteLine($"  clock                 : {(audio ? "sound position (audio device open)" : "game time (no audio device)")}; sound clock used: {monitor.SawAudioClock}");
Console.WriteLine($"  frames shown / dropped: {s.FramesPresented} / {s.FramesDropped} of {expected}");
Console.WriteLine($"  picture behind clock  : max {s.MaxLateness * 1000:0.0} ms, mean {monitor.MeanLateness * 1000:0.0} ms (one frame = 33.3 ms)");
Console.WriteLine($"  Play to first frame   : {s.StartupLatency?.TotalMilliseconds:0} ms cold (probe + ffmpeg start + first decode); {monitor.PreparedLatency?.TotalMilliseconds:0.0} ms after Prepare()");
Console.WriteLine($"  dropped frame indices : {(monitor.Gaps.Count == 0 ? "none" : string.Join(", ", monitor.Gaps.Take(12)))}");
// Sorted ascending, so a percentile is an index: with 3600 samples, p99 reads entry 3564.
var ft = monitor.FrameTimes.Order().ToList();
if (ft.Count > 0)
    Console.WriteLine($"  window frame time     : p50 {ft[ft.Count / 2] * 1000:0.0} ms, p99 {ft[(int)(ft.Count * 0.99)] * 1000:0.0} ms, max {ft[^1] * 1000:0.0} ms over {ft.Count} frames; frames over 33 ms: {ft.Count(t => t > 1 / 30f)}");
Console.WriteLine($"  frame queue           : capacity {s.FrameQueueCapacity}, peak {s.PeakQueuedFrames}, buffers allocated {s.FrameBuffersAllocated} ({s.FrameBuffersAllocated * 1920 * 1080 * 4 / 1048576.0:0} MiB)");
Console.WriteLine($"  peak working set      : {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MiB");
Console.WriteLine($"  decoding share of real time: ffmpeg -f null needs {nullDecode / player.Clip.Length:P0} of the clip's length, the RGBA pipe {pipeDecode / player.Clip.Length:P0}");
return 0;

// Waits for ffmpeg to end and throws on a non-zero exit code, so a failed command can't pass as a
// fast anchor time.
static void Ffmpeg(params string[] args)
{
    var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false };
    foreach (var a in args) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed");
}

// Wall-clock seconds, with the start of the ffmpeg process included.
static double Timed(Action run)
{
    var sw = Stopwatch.StartNew();
    run();
    return sw.Elapsed.TotalSeconds;
}

/// <summary>Samples the player each frame: which clock drives it and how far the shown picture trails it.</summary>
internal sealed class FilmMonitor : Component
{
    /// <summary>
    /// Starts at -1 so that frame 0 counts as new, and so that a film first seen at frame 2 records
    /// 0 and 1 as gaps.
    /// </summary>
    private int _lastFrame = -1;
    private double _lateSum;
    private int _lateCount;

    /// <summary>
    /// Null while the film plays for the first time. Once set, it also tells LateUpdate to stop
    /// sampling lateness and gaps.
    /// </summary>
    private EngineRuntime? _runtime;
    /// <summary>
    /// 1 from the call to Prepare until the player reports it is prepared, otherwise 0.
    /// </summary>
    private int _preparedWait;

    public VideoPlayer? Player { get; set; }
    public bool PlayOnFirstFrame { get; set; }
    public List<int> Gaps { get; } = new();
    public TimeSpan? PreparedLatency { get; private set; }

    /// <summary>
    /// Runs at each clip end. The first call keeps the film's statistics and prepares the player
    /// again; a second call means the prepared run also reached its end, so it only shuts down.
    /// </summary>
    public void BeginPreparedRun(EngineRuntime runtime)
    {
        if (_runtime != null)
        {
            runtime.Shutdown();
            return;
        }
        _runtime = runtime;
        // Must be taken before Prepare, so that the report describes the full playback and not the
        // short prepared run.
        _final = Player!.Stats;
        Player.Prepare();
        _preparedWait = 1;
    }

    private VideoPlaybackStats? _final;
    /// <summary>
    /// Falls back to the live statistics when the film never reached its end, as after an error.
    /// </summary>
    public VideoPlaybackStats FinalStats => _final ?? Player!.Stats;
    public bool SawAudioClock { get; private set; }
    public double MeanLateness => _lateCount == 0 ? 0 : _lateSum / _lateCount;

    /// <summary>
    /// Unscaled frame durations in seconds, taken only while the player is playing.
    /// </summary>
    public List<float> FrameTimes { get; } = new();

    /// <summary>
    /// Starts playback in both runs: on the first Update for the cold start, and later once the
    /// preparation started by BeginPreparedRun has finished.
    /// </summary>
    protected override void Update()
    {
        if (Player is { IsPlaying: true }) FrameTimes.Add(StoryShell.Engine.Time.UnscaledDeltaTime);
        if (_preparedWait > 0 && Player!.IsPrepared)
        {
            _preparedWait = 0;
            Player.Play();
            _playing = true;
            return;
        }
        if (!PlayOnFirstFrame || Player == null) return;
        // Cleared before Play so that the cold start happens only once.
        PlayOnFirstFrame = false;
        Player.Play();
    }

    /// <summary>
    /// True once the prepared run has been started, which makes LateUpdate wait for its start-up
    /// latency.
    /// </summary>
    private bool _playing;

    protected override void LateUpdate()
    {
        // The prepared run is needed only for this one number, so the runtime shuts down as soon
        // as it is known.
        if (_playing && Player!.Stats.StartupLatency is { } prepared)
        {
            PreparedLatency = prepared;
            _runtime!.Shutdown();
            return;
        }
        if (_runtime != null) return;
        // The window runs faster than the film and meets the same picture several times; only the
        // first sight of each frame is sampled.
        if (Player is not { IsPlaying: true } p || p.Frame == _lastFrame) return;
        // Going from frame 4 to frame 7 records 5 and 6.
        for (var f = _lastFrame + 1; f < p.Frame; f++) Gaps.Add(f);
        SawAudioClock |= p.IsAudioClock;
        _lastFrame = p.Frame;
        // Frame 60 is due at 2.0 s, so showing it at 2.05 s adds 0.05 s. A picture ahead of the
        // clock counts as zero and can't cancel out late ones.
        _lateSum += Math.Max(0, p.Time - p.Frame / 30.0);
        _lateCount++;
    }
}
