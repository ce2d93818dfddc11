namespace StoryShell.Engine;

/// <summary>A sound started on an output; the audio system sets its gain every frame.</summary>
public interface IAudioVoice
{
    float Gain { get; set; }
    bool IsPlaying { get; }
    void Stop();
}

/// <summary>Where the audio system's sounds go: a sound device in a window build, a buffer in tests, nothing headless.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip at <paramref name="gain"/>. <paramref name="streamed"/> decodes as it plays (music, voice);
    /// otherwise the clip is decoded once and kept. Throws <see cref="AudioDecodeException"/> for a clip it cannot read.</summary>
    IAudioVoice Play(AudioClip clip, float gain, bool loop, bool streamed);

    /// <summary>Silences the output and holds every voice where it is (application paused).</summary>
    void SetPaused(bool paused);

    /// <summary>Called once a frame, after the gains were set, with the frame's unscaled time.</summary>
    void Update(float deltaTime);
}

/// <summary>Plays nothing. Headless hosts log what would have played; the window's fallback is quiet.</summary>
public sealed class NullAudioOutput(bool logPlays = true) : IAudioOutput
{
    public int PlayedCount { get; private set; }

    public IAudioVoice Play(AudioClip clip, float gain, bool loop, bool streamed)
    {
        PlayedCount++;
        if (logPlays) EngineLog.Info($"audio: would play {clip.Name} at volume {gain:0.##}");
        return new SilentVoice(loop) { Gain = gain };
    }

    public void SetPaused(bool paused) { }
    public void Update(float deltaTime) { }

    private sealed class SilentVoice(bool loop) : IAudioVoice
    {
        private bool _stopped;
        public float Gain { get; set; }

        // A silent one-shot is over at once; a loop plays until stopped.
        public bool IsPlaying => loop && !_stopped;
        public void Stop() => _stopped = true;
    }
}

/// <summary>
/// Decodes and mixes in managed code and keeps what was played: each <see cref="Update"/> renders exactly the
/// frame's time of sound (fractions carried over), so what tests read back lines up with the engine clock.
/// </summary>
public sealed class MixingAudioOutput : IAudioOutput
{
    private readonly int _maxFrames;
    private float[] _captured = new float[AudioMixer.SampleRate * 2];
    private int _frames;
    private double _carry;
    private float[] _block = new float[4096];

    /// <param name="maxSeconds">capture bound; older sound is dropped past it so long runs stay small</param>
    public MixingAudioOutput(double maxSeconds = 600) => _maxFrames = (int)(maxSeconds * AudioMixer.SampleRate);

    public AudioMixer Mixer { get; } = new();
    public int SampleRate => AudioMixer.SampleRate;

    /// <summary>Frames captured so far (stereo).</summary>
    public int FrameCount => _frames;
    public double Seconds => (double)_frames / SampleRate;

    public IAudioVoice Play(AudioClip clip, float gain, bool loop, bool streamed)
    {
        return Mixer.Add(clip.OpenPlayback(SampleRate, streamed), gain, loop, clip.Name);
    }

    public void SetPaused(bool paused) => Mixer.Paused = paused;

    public void Update(float deltaTime)
    {
        Mixer.ReportFailures();
        _carry += deltaTime * (double)SampleRate;
        var frames = (int)_carry;
        _carry -= frames;
        if (frames <= 0) return;
        if (_block.Length < frames * 2) _block = new float[frames * 2];
        Mixer.Render(_block.AsSpan(0, frames * 2));
        Append(_block.AsSpan(0, frames * 2));
    }

    private void Append(ReadOnlySpan<float> samples)
    {
        var frames = samples.Length / 2;
        if (_frames + frames > _maxFrames)
        {
            var drop = Math.Min(_frames, _frames + frames - _maxFrames);
            Array.Copy(_captured, drop * 2, _captured, 0, (_frames - drop) * 2);
            _frames -= drop;
        }
        if (_captured.Length < (_frames + frames) * 2)
            Array.Resize(ref _captured, Math.Max(_captured.Length * 2, (_frames + frames) * 2));
        samples.CopyTo(_captured.AsSpan(_frames * 2));
        _frames += frames;
    }

    /// <summary>The captured interleaved stereo samples.</summary>
    public ReadOnlySpan<float> Samples => _captured.AsSpan(0, _frames * 2);

    public void Clear()
    {
        _frames = 0;
        _carry = 0;
    }

    /// <summary>Root-mean-square level between two times (seconds from the first capture) of one channel (0 left,
    /// 1 right) or of both (-1).</summary>
    public double Rms(double from, double to, int channel = -1)
    {
        var s = Slice(from, to);
        double sum = 0;
        var n = 0;
        for (var i = channel < 0 ? 0 : channel; i < s.Length; i += channel < 0 ? 1 : 2, n++) sum += s[i] * (double)s[i];
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    public double Peak(double from, double to)
    {
        double peak = 0;
        foreach (var x in Slice(from, to)) peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    /// <summary>Time of the first sample louder than <paramref name="threshold"/> at or after <paramref name="from"/>; null if none.</summary>
    public double? FirstSoundAt(double from = 0, double threshold = 1e-4)
    {
        var s = Samples;
        for (var i = Math.Max(0, (int)(from * SampleRate) * 2); i < s.Length; i++)
            if (Math.Abs(s[i]) > threshold) return (double)(i / 2) / SampleRate;
        return null;
    }

    /// <summary>Time just after the last sample louder than <paramref name="threshold"/>; null if none.</summary>
    public double? LastSoundEnd(double threshold = 1e-4)
    {
        var s = Samples;
        for (var i = s.Length - 1; i >= 0; i--)
            if (Math.Abs(s[i]) > threshold) return (double)(i / 2 + 1) / SampleRate;
        return null;
    }

    private ReadOnlySpan<float> Slice(double from, double to)
    {
        var a = Math.Clamp((int)(from * SampleRate), 0, _frames);
        var b = Math.Clamp((int)(to * SampleRate), a, _frames);
        return _captured.AsSpan(a * 2, (b - a) * 2);
    }

    /// <summary>Writes the capture as a 16-bit stereo WAVE file (for inspection with ordinary tools).</summary>
    public void WriteWav(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        WavHeader.WriteStereo16(w, _frames, SampleRate);
        foreach (var x in Samples) w.Write((short)Math.Round(Math.Clamp(x, -1f, 1f) * 32767f));
    }
}
