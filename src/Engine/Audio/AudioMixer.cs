namespace StoryShell.Engine;

/// <summary>
/// Mixes playing voices into 48 kHz stereo float samples. Voices are added and their gains set on the main
/// thread; <see cref="Render"/> may run on a device's audio thread, so both sides meet under one lock that is
/// held for one block. A gain change is ramped across the next block, so fades and volume changes do not click.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;

    private readonly object _gate = new();
    private readonly List<MixerVoice> _voices = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _failures = new();
    private float[] _scratch = new float[4096];

    /// <summary>While paused the output is silence and voices keep their place.</summary>
    public bool Paused { get; set; }

    public int VoiceCount
    {
        get { lock (_gate) return _voices.Count; }
    }

    /// <summary>Starts a voice; the source must already be at <see cref="SampleRate"/> Hz stereo.</summary>
    public MixerVoice Add(ISampleSource source, float gain, bool loop, string name)
    {
        var v = new MixerVoice(this, source, gain, loop, name);
        lock (_gate) _voices.Add(v);
        return v;
    }

    internal void Remove(MixerVoice v)
    {
        lock (_gate)
            if (_voices.Remove(v)) v.Source.Dispose();
    }

    /// <summary>Queues a failure line for <see cref="ReportFailures"/>; any thread.</summary>
    public void Fail(string line) => _failures.Enqueue(line);

    /// <summary>Logs the voices that failed while mixing; main thread (the mix may run on the device's thread).</summary>
    public void ReportFailures()
    {
        while (_failures.TryDequeue(out var line)) EngineLog.Error(line);
    }

    /// <summary>Fills <paramref name="dest"/> (interleaved stereo) with the mix of the next frames.</summary>
    public void Render(Span<float> dest)
    {
        dest.Clear();
        if (Paused) return;
        var frames = dest.Length / 2;
        lock (_gate)
        {
            if (_scratch.Length < dest.Length) _scratch = new float[dest.Length];
            for (var i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (!v.Mix(dest, frames, _scratch))
                {
                    _voices.RemoveAt(i);
                    v.Finished = true;
                    v.Source.Dispose();
                }
            }
        }
        for (var i = 0; i < dest.Length; i++) dest[i] = Math.Clamp(dest[i], -1f, 1f);
    }
}

/// <summary>One playing sound in an <see cref="AudioMixer"/>.</summary>
public sealed class MixerVoice : IAudioVoice
{
    private readonly AudioMixer _mixer;
    private readonly bool _loop;
    private volatile float _target;
    private float _current;

    internal MixerVoice(AudioMixer mixer, ISampleSource source, float gain, bool loop, string name)
    {
        _mixer = mixer;
        Source = source;
        _loop = loop;
        Name = name;
        _target = _current = gain;
    }

    internal ISampleSource Source { get; }
    public string Name { get; }
    internal volatile bool Finished;

    public float Gain
    {
        get => _target;
        set => _target = Math.Max(0, value);
    }

    public bool IsPlaying => !Finished;

    /// <summary>Frames of this voice mixed so far (its play position at the mixer's rate).</summary>
    public long FramesPlayed { get; private set; }

    public void Stop()
    {
        Finished = true;
        _mixer.Remove(this);
    }

    /// <summary>Adds this voice's next frames; false when it has ended.</summary>
    internal bool Mix(Span<float> dest, int frames, float[] scratch)
    {
        if (Finished) return false;
        var done = 0;
        try
        {
            while (done < frames)
            {
                var n = Source.Read(scratch, done * 2, frames - done);
                if (n <= 0)
                {
                    if (!_loop || done == 0 && FramesPlayed == 0) break;
                    Source.Rewind();
                    if (Source.Read(scratch, done * 2, 1) <= 0) break; // empty clip: never spin
                    n = 1;
                }
                done += n;
            }
        }
        catch (Exception ex)
        {
            _mixer.Fail($"audio: {Name} stopped: {ex.Message}");
            return false;
        }
        var from = _current;
        var to = _target;
        var step = (to - from) / Math.Max(1, frames);
        for (var f = 0; f < done; f++)
        {
            var g = from + step * (f + 1);
            dest[f * 2] += scratch[f * 2] * g;
            dest[f * 2 + 1] += scratch[f * 2 + 1] * g;
        }
        _current = to;
        FramesPlayed += done;
        return done == frames;
    }
}
