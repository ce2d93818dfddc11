using System.Globalization;

namespace StoryShell.Engine;

/// <summary>A decoded picture: RGBA pixels, top row first, and its time on the playback clock.</summary>
internal sealed class DecodedFrame(int size)
{
    public readonly byte[] Pixels = new byte[size];
    public double Time;
    public int Pass;
    public int Index;
}

/// <summary>A block of decoded sound: interleaved signed 16-bit little-endian stereo.</summary>
internal sealed class DecodedAudio(int bytes)
{
    public readonly byte[] Data = new byte[bytes];
    public int Length;
}

/// <summary>
/// Decodes one film while it plays: a thread runs ffmpeg writing raw RGBA pictures to its output and fills a
/// bounded <see cref="FrameQueue{T}"/>; a second ffmpeg run (its own thread and queue) writes the sound as
/// 16-bit stereo PCM. Both cut and pad each pass to the probed length, so passes of a looping clip line up:
/// frame i of pass k is due at k × length + i / rate, sample s at k × length + s / sample rate.
/// </summary>
internal sealed class FilmDecoder : IDisposable
{
    public const int AudioChunkFrames = 1024;
    private const int AudioQueueSeconds = 1;

    private readonly VideoClip _clip;
    private readonly Func<bool> _looping;
    private readonly int _capacity;
    private readonly bool _wantAudio;
    private readonly ManualResetEventSlim _infoReady = new();
    private Thread? _videoThread, _audioThread;
    private readonly List<FfmpegProcess> _live = new();
    private volatile bool _disposed;
    private volatile string? _error;
    private volatile bool _videoEnded, _audioEnded, _audioDiscarded;

    public FilmDecoder(VideoClip clip, int queueCapacity, bool wantAudio, Func<bool> looping)
    {
        _clip = clip;
        _capacity = queueCapacity;
        _wantAudio = wantAudio;
        _looping = looping;
    }

    public VideoStreamInfo? Info { get; private set; }
    public FrameQueue<DecodedFrame>? Frames { get; private set; }
    public FrameQueue<DecodedAudio>? Audio { get; private set; }
    public string? Error => _error;
    public bool VideoEnded => _videoEnded;
    public bool AudioEnded => _audioEnded;
    public bool IsReady => _infoReady.IsSet;

    public void Start()
    {
        _videoThread = new Thread(RunVideo) { IsBackground = true, Name = "video decoder " + _clip.Name };
        _videoThread.Start();
    }

    /// <summary>Waits until the stream has been probed (or failed).</summary>
    public bool WaitUntilReady(TimeSpan timeout) => _infoReady.Wait(timeout);

    /// <summary>Stops decoding sound (nothing will hear it).</summary>
    public void DiscardAudio()
    {
        _audioDiscarded = true;
        Audio?.Close();
    }

    private void RunVideo()
    {
        try
        {
            var info = _clip.Info;
            var size = checked(info.Width * info.Height * 4);
            Frames = new FrameQueue<DecodedFrame>(_capacity, () => new DecodedFrame(size));
            if (_wantAudio && info.HasAudio)
            {
                var chunkBytes = AudioChunkFrames * 2 * sizeof(short);
                var chunks = Math.Max(4, AudioQueueSeconds * info.AudioSampleRate / AudioChunkFrames);
                Audio = new FrameQueue<DecodedAudio>(chunks, () => new DecodedAudio(chunkBytes));
                _audioThread = new Thread(RunAudio) { IsBackground = true, Name = "video sound " + _clip.Name };
            }
            Info = info;
            _infoReady.Set();
            _audioThread?.Start();
            FfmpegProcess? ahead = null;
            try
            {
                for (var pass = 0; !_disposed; pass++)
                {
                    var p = ahead ?? Launch(VideoArguments(info));
                    // The next pass starts while this one plays, so a loop does not wait for ffmpeg to start.
                    ahead = _looping() ? Launch(VideoArguments(info)) : null;
                    var frames = DecodeVideoPass(p, info, size, pass);
                    if (frames < 0) return;
                    if (frames == 0)
                    {
                        Fail("no picture could be decoded");
                        return;
                    }
                    if (!_looping()) break;
                }
            }
            finally
            {
                if (ahead != null) Retire(ahead);
            }
            _videoEnded = true;
            Frames.Complete();
        }
        catch (Exception ex)
        {
            // A worker thread must not take the game down: whatever stops decoding becomes the clip's error.
            Fail(ex is InvalidDataException ? ex.Message : "decoding stopped: " + ex.Message);
        }
        finally
        {
            _infoReady.Set();
        }
    }

    /// <summary>Decodes one pass; returns the number of frames, or -1 when stopped or failed.</summary>
    private static string[] VideoArguments(VideoStreamInfo info) =>
        ["-map", "0:v:0", "-an", "-sn", "-t", Seconds(info.Duration), "-fps_mode", "cfr", "-r", info.FrameRateText,
         "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"];

    private int DecodeVideoPass(FfmpegProcess p, VideoStreamInfo info, int size, int pass)
    {
        using var retire = new Retirement(this, p);
        var frames = Frames!;
        var index = 0;
        while (true)
        {
            var frame = frames.Rent();
            var read = p.Output.ReadAtLeast(frame.Pixels, size, throwOnEndOfStream: false);
            if (read < size)
            {
                frames.Return(frame);
                break;
            }
            frame.Time = pass * info.Duration + index / info.FrameRate;
            frame.Pass = pass;
            frame.Index = index++;
            if (!frames.Add(frame)) return -1;
        }
        var exit = p.WaitForExit();
        if (_disposed) return -1;
        if (exit != 0)
        {
            Fail("decoding failed: " + VideoProbe.FirstLine(p.ErrorText, "ffmpeg exited with code " + exit));
            return -1;
        }
        // A cut file can end "normally" short of its announced length; ffmpeg has then said why.
        if (index < Math.Floor(info.Duration * info.FrameRate) - 1 && p.ErrorText.Length > 0)
        {
            Fail("the file is damaged: " + VideoProbe.FirstLine(p.ErrorText, "it ends early"));
            return -1;
        }
        return index;
    }

    private void RunAudio()
    {
        var info = Info!;
        var audio = Audio!;
        try
        {
            // Each pass is exactly the clip's length in samples, whatever the codec's padding: the decoder
            // pads with silence (apad) past the end and this loop cuts at the exact count.
            var perPass = (long)Math.Round(info.Duration * info.AudioSampleRate);
            string[] args = ["-map", "0:a:0", "-vn", "-sn", "-af", "apad", "-t", Seconds(info.Duration + 0.25),
                             "-f", "s16le", "-ac", "2", "-ar", info.AudioSampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1"];
            FfmpegProcess? ahead = null;
            try
            {
                for (var pass = 0; !_disposed && !_audioDiscarded; pass++)
                {
                    var p = ahead ?? Launch(args);
                    ahead = _looping() ? Launch(args) : null;
                    using var retire = new Retirement(this, p);
                    var left = perPass;
                    while (left > 0)
                    {
                        var chunk = audio.Rent();
                        var want = (int)Math.Min(chunk.Data.Length, left * 4);
                        var read = p.Output.ReadAtLeast(chunk.Data.AsSpan(0, want), want, throwOnEndOfStream: false) & ~3;
                        if (read < want)
                        {
                            if (_disposed || _audioDiscarded) return;
                            chunk.Data.AsSpan(read, want - read).Clear();
                        }
                        chunk.Length = want;
                        left -= want / 4;
                        if (!audio.Add(chunk)) return;
                    }
                    // Damage is reported by the picture's decoder, which reads the same bytes; sound that breaks off
                    // is padded with silence.
                    if (_disposed || _audioDiscarded) return;
                    if (!_looping()) break;
                }
            }
            finally
            {
                if (ahead != null) Retire(ahead);
            }
            _audioEnded = true;
            audio.Complete();
        }
        catch (Exception ex)
        {
            if (!_disposed && !_audioDiscarded) Fail(ex is InvalidDataException ? ex.Message : "sound decoding stopped: " + ex.Message);
        }
    }

    private void Fail(string reason)
    {
        if (_disposed) return;
        var prefix = $"video {_clip.Name}: ";
        _error ??= reason.StartsWith(prefix, StringComparison.Ordinal) ? reason : prefix + reason;
        Frames?.Complete();
        Audio?.Complete();
    }

    private static string Seconds(double s) => s.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>Starts an ffmpeg run that <see cref="Dispose"/> will end; refuses once disposed.</summary>
    private FfmpegProcess Launch(string[] after)
    {
        var p = FfmpegProcess.Start("ffmpeg", _clip.Source!, ["-xerror"], after);
        lock (_live)
        {
            if (!_disposed)
            {
                _live.Add(p);
                return p;
            }
        }
        p.Dispose();
        throw new OperationCanceledException();
    }

    private void Retire(FfmpegProcess p)
    {
        lock (_live) _live.Remove(p);
        p.Dispose();
    }

    private readonly struct Retirement(FilmDecoder owner, FfmpegProcess p) : IDisposable
    {
        public void Dispose() => owner.Retire(p);
    }

    public void Dispose()
    {
        if (_disposed) return;
        List<FfmpegProcess> live;
        lock (_live)
        {
            _disposed = true;
            live = _live.ToList();
        }
        Frames?.Close();
        Audio?.Close();
        foreach (var p in live) p.Dispose();
        // The threads end once their process is gone; a probe still running finishes on its own.
        _videoThread?.Join(TimeSpan.FromSeconds(5));
        _audioThread?.Join(TimeSpan.FromSeconds(5));
    }
}
