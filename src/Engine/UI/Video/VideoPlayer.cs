using System.Diagnostics;
using System.Runtime.InteropServices;

namespace StoryShell.Engine;

/// <summary>Counters of one playback, for diagnostics and the benchmark.</summary>
public sealed class VideoPlaybackStats
{
    public int FramesPresented { get; internal set; }
    /// <summary>Decoded frames never shown because a later one was already due.</summary>
    public int FramesDropped { get; internal set; }
    /// <summary>Real time from <see cref="VideoPlayer.Play"/> to the first frame on the surface.</summary>
    public TimeSpan? StartupLatency { get; internal set; }
    /// <summary>Largest lag of a shown frame behind the playback clock (the sound position when sound plays).</summary>
    public double MaxLateness { get; internal set; }
    public int PeakQueuedFrames { get; internal set; }
    public int FrameBuffersAllocated { get; internal set; }
    public int FrameQueueCapacity { get; internal set; }
}

/// <summary>
/// Plays a <see cref="VideoClip"/> onto an <see cref="Image"/> (the video surface). A film is decoded while it
/// plays (a bounded queue of frames filled by a decoder thread) into one texture that is rewritten per shown
/// frame; its sound goes to an <see cref="IVideoAudioSink"/>, whose position is then the clock the picture
/// follows; without sound the clock is game time. Frames whose time has passed when a later one is due are
/// dropped. When the clock passes the end of the clip it raises <see cref="LoopPointReached"/> once, then
/// loops or stops. A clip that cannot be decoded raises <see cref="ErrorReceived"/> and stops.
/// </summary>
public class VideoPlayer : UIBehaviour
{
    private static readonly TimeSpan s_decoderTimeout = TimeSpan.FromSeconds(20);

    private double _time;

    // Film playback state.
    private FilmDecoder? _decoder;
    private IVideoAudioSink? _sink;
    private bool _audioClock;
    private bool _started;
    private double _clock;
    private int _passesDone;
    private double _passLength;
    private int _audioRate;
    private DecodedAudio? _pendingAudio;
    private int _pendingOffset;
    private Texture2D? _surface;
    private long _playStartedAt;
    private int _frameIndex = -1;

    private VideoClip? _clip;

    /// <summary>The clip to play; changing it ends the decoding of the previous film.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            if (_decoder != null) Stop();
            _clip = value;
        }
    }
    public Image? TargetImage { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool IsLooping { get; set; }
    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>Decoded frames held ahead of the clock (the memory bound of a film: this many pictures plus two).</summary>
    public int FrameQueueCapacity { get; set; } = 6;

    /// <summary>
    /// Makes each frame wait for the decoder instead of showing a late picture, so a host stepping a fixed
    /// clock faster than real time sees every frame at its time. Null (the default) waits exactly when the
    /// runtime's clock is not real time (headless hosts and tests).
    /// </summary>
    public bool? WaitForDecoder { get; set; }

    private bool Waits => WaitForDecoder ?? !EngineRuntime.Require().Clock.IsRealTime;

    /// <summary>Where the film's sound goes; null takes the sink of <see cref="VideoAudio.SinkFactory"/> at each play.</summary>
    public IVideoAudioSink? AudioSink { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip (within the current pass when looping).</summary>
    public double Time => Clip?.IsStreamed == true ? Math.Max(0, _clock - _passesDone * _passLength) : _time;

    public int Frame => Clip == null ? -1 : Clip.IsStreamed ? _frameIndex : Math.Min((int)(_time * Clip.FrameRate), Clip.Frames.Count - 1);

    /// <summary>True while the sound position drives the picture.</summary>
    public bool IsAudioClock => _audioClock;

    /// <summary>The texture a film is drawn into (null for image sequences and before the first frame).</summary>
    public Texture2D? Texture => _surface;

    public VideoPlaybackStats Stats { get; private set; } = new();

    /// <summary>Raised when playback reaches the end of the clip.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised (after the error is logged) when the clip cannot be played; playback has stopped.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    protected internal override Component CloneComponent()
    {
        var copy = (VideoPlayer)base.CloneComponent();
        copy._time = 0;
        copy.IsPlaying = false;
        copy.IsPaused = false;
        copy._decoder = null;
        copy._sink = null;
        copy._surface = null;
        copy._pendingAudio = null;
        copy._started = false;
        copy._audioClock = false;
        copy._clock = 0;
        copy._passesDone = 0;
        copy._frameIndex = -1;
        copy.Stats = new VideoPlaybackStats();
        return copy;
    }

    protected internal override void Awake()
    {
        TargetImage ??= GetComponent<Image>();
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts the clip from the beginning, or resumes it when paused.</summary>
    public void Play()
    {
        if (Clip == null) return;
        if (IsPlaying && IsPaused)
        {
            IsPaused = false;
            _sink?.SetPaused(false);
            return;
        }
        if (IsPlaying) return;
        IsPlaying = true;
        IsPaused = false;
        if (!Clip.IsStreamed) ShowFrame();
        else if (_decoder != null && !_started) _playStartedAt = Stopwatch.GetTimestamp();
        else StartFilm(Clip);
    }

    /// <summary>
    /// Starts decoding a film without playing it, so that a later <see cref="Play"/> shows its first frame at
    /// once (probing and starting the decoder take a few hundred milliseconds).
    /// </summary>
    public void Prepare()
    {
        if (Clip is { IsStreamed: true } clip && _decoder == null) StartFilm(clip);
    }

    /// <summary>True once a prepared or playing film has its first frame decoded.</summary>
    public bool IsPrepared => _started || _decoder?.Frames is { Count: > 0 };

    /// <summary>Loads a clip by resource path ("Res_App/0_Global/Video/ending") and plays it; false when there is none.</summary>
    public bool PlayClip(string path)
    {
        var clip = Resources.Load<VideoClip>(path);
        if (clip == null)
        {
            Fail($"video {path}: no such clip");
            return false;
        }
        Stop();
        Clip = clip;
        Play();
        return true;
    }

    public void Pause()
    {
        if (!IsPlaying || IsPaused) return;
        IsPaused = true;
        _sink?.SetPaused(true);
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _time = 0;
        _clock = 0;
        _passesDone = 0;
        EndFilm();
    }

    // A film's decoder does not outlive its player's activity; played again, it starts from the beginning.
    protected internal override void OnDisable()
    {
        if (Clip?.IsStreamed == true) Stop();
    }

    protected internal override void OnDestroy() => Stop();

    protected internal override void Update()
    {
        if (!IsPlaying || IsPaused || Clip == null) return;
        if (Clip.IsStreamed)
        {
            UpdateFilm(Clip);
            return;
        }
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

    private void StartFilm(VideoClip clip)
    {
        EndFilm();
        Stats = new VideoPlaybackStats { FrameQueueCapacity = Math.Max(1, FrameQueueCapacity) };
        _playStartedAt = Stopwatch.GetTimestamp();
        _clock = 0;
        _passesDone = 0;
        _started = false;
        _frameIndex = -1;
        _sink = PlaybackSpeed == 1f ? AudioSink ?? VideoAudio.SinkFactory() : null;
        _decoder = new FilmDecoder(clip, Stats.FrameQueueCapacity, _sink != null, () => IsLooping);
        _decoder.Start();
    }

    /// <summary>Ends decoding and sound.</summary>
    private void EndFilm()
    {
        if (_decoder is { } d)
        {
            if (d.Frames is { } q)
            {
                Stats.PeakQueuedFrames = Math.Max(Stats.PeakQueuedFrames, q.PeakCount);
                Stats.FrameBuffersAllocated = q.Allocated;
            }
            d.Dispose();
        }
        _decoder = null;
        _started = false;
        if (_sink != null && !ReferenceEquals(_sink, AudioSink)) _sink.Dispose();
        _sink = null;
        _audioClock = false;
        _pendingAudio = null;
        Audio.System.ReleaseMusic(this);
    }

    private void UpdateFilm(VideoClip clip)
    {
        var decoder = _decoder!;
        if (!decoder.IsReady && Waits) decoder.WaitUntilReady(s_decoderTimeout);
        if (decoder.Error is { } failed)
        {
            Fail(failed);
            return;
        }
        if (!decoder.IsReady || decoder.Info is not { } info) return;
        var frames = decoder.Frames!;

        if (!_started)
        {
            if (!frames.TryPeek(out _))
            {
                if (!Waits) return;
                if (!frames.WaitForItem(s_decoderTimeout))
                {
                    Fail(decoder.Error ?? $"video {clip.Name}: the decoder produced no picture");
                    return;
                }
            }
            StartClock(decoder, info);
        }
        else if (_audioClock)
        {
            PumpAudio(decoder);
            var sink = _sink!;
            _clock = Math.Max(_clock, sink.PlayedFrames / (double)_audioRate);
            // Once every sample has been heard, game time carries the picture to its end.
            if (decoder.AudioEnded && _pendingAudio == null && decoder.Audio!.Count == 0 && sink.PlayedFrames >= sink.WrittenFrames)
                _audioClock = false;
        }
        else
        {
            _clock += global::StoryShell.Engine.Time.DeltaTime * PlaybackSpeed;
        }

        PresentDue(decoder, frames);
        if (decoder.Error is { } late)
        {
            Fail(late);
            return;
        }

        var length = info.Duration;
        while (IsPlaying && _clock >= (_passesDone + 1) * length)
        {
            if (IsLooping) _passesDone++;
            else
            {
                // Stopped on the end: Time reads the clip's length, as for image sequences.
                IsPlaying = false;
                _clock = (_passesDone + 1) * length;
                EndFilm();
            }
            LoopPointReached?.Invoke(this);
        }
    }

    private void StartClock(FilmDecoder decoder, VideoStreamInfo info)
    {
        _started = true;
        _clock = 0;
        _passLength = info.Duration;
        if (_sink != null)
        {
            if (info.HasAudio && _sink.Open(info.AudioSampleRate, 2))
            {
                _audioClock = true;
                _audioRate = info.AudioSampleRate;
                // The film's own sound would be lost under the scene's music.
                Audio.System.DuckMusic(this);
                PumpAudio(decoder);
            }
            else
            {
                decoder.DiscardAudio();
                if (!ReferenceEquals(_sink, AudioSink)) _sink.Dispose();
                _sink = null;
            }
        }
    }

    /// <summary>Moves decoded sound into the sink as far as it takes it.</summary>
    private void PumpAudio(FilmDecoder decoder)
    {
        var sink = _sink!;
        var queue = decoder.Audio;
        if (queue == null) return;
        // Waiting hosts keep a fifth of a second of sound ahead of the clock, so the clock never runs dry.
        var ahead = Waits ? _audioRate / 5 : 0;
        while (true)
        {
            if (_pendingAudio == null)
            {
                if (!queue.TryTake(out var next))
                {
                    var need = ahead > 0 && sink.WrittenFrames - sink.PlayedFrames < ahead;
                    if (!need || decoder.AudioEnded || decoder.Error != null || !queue.WaitForItem(s_decoderTimeout)) return;
                    continue;
                }
                _pendingAudio = next;
                _pendingOffset = 0;
            }
            var samples = MemoryMarshal.Cast<byte, short>(_pendingAudio.Data.AsSpan(_pendingOffset, _pendingAudio.Length - _pendingOffset));
            var taken = sink.Write(samples);
            _pendingOffset += taken * 2 * sizeof(short);
            if (_pendingOffset < _pendingAudio.Length) return;
            queue.Return(_pendingAudio);
            _pendingAudio = null;
        }
    }

    private void PresentDue(FilmDecoder decoder, FrameQueue<DecodedFrame> frames)
    {
        // Tolerance for a clock fed in single-precision frame steps.
        var due = _clock + 1e-4;
        DecodedFrame? pick = null;
        while (true)
        {
            if (frames.TryPeek(out var next))
            {
                if (next.Time > due) break;
                frames.TryTake(out _);
                if (pick != null)
                {
                    frames.Return(pick);
                    Stats.FramesDropped++;
                }
                pick = next;
                continue;
            }
            if (!Waits || decoder.VideoEnded || decoder.Error != null || _clock >= (_passesDone + 1) * decoder.Info!.Duration) break;
            if (!frames.WaitForItem(s_decoderTimeout))
            {
                if (decoder.Error == null && !decoder.VideoEnded) Fail($"video {Clip!.Name}: the decoder stalled");
                break;
            }
        }
        Stats.PeakQueuedFrames = Math.Max(Stats.PeakQueuedFrames, frames.PeakCount);
        Stats.FrameBuffersAllocated = frames.Allocated;
        if (pick == null) return;
        var info = decoder.Info!;
        _surface ??= new Texture2D(info.Width, info.Height);
        if (_surface.Width != info.Width || _surface.Height != info.Height) _surface = new Texture2D(info.Width, info.Height);
        pick.Pixels.AsSpan().CopyTo(_surface.Pixels);
        _surface.Apply();
        if (TargetImage != null) TargetImage.Texture = _surface;
        _frameIndex = pick.Index;
        Stats.FramesPresented++;
        Stats.MaxLateness = Math.Max(Stats.MaxLateness, _clock - pick.Time);
        Stats.StartupLatency ??= Stopwatch.GetElapsedTime(_playStartedAt);
        frames.Return(pick);
    }

    private void Fail(string message)
    {
        EngineLog.Error(message);
        IsPlaying = false;
        IsPaused = false;
        EndFilm();
        ErrorReceived?.Invoke(this, message);
    }
}
