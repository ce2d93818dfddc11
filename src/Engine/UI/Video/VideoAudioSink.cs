namespace StoryShell.Engine;

/// <summary>
/// Where a film's sound goes: interleaved 16-bit PCM at the clip's rate. The player writes blocks on the main
/// thread and reads <see cref="PlayedFrames"/> as its clock, so the picture follows what has been heard.
/// </summary>
public interface IVideoAudioSink : IDisposable
{
    /// <summary>Prepares the output; false when nothing would be heard (no device), and the player keeps its own clock.</summary>
    bool Open(int sampleRate, int channels);

    /// <summary>Takes as many whole sample frames of <paramref name="samples"/> as fit; returns how many frames it took.</summary>
    int Write(ReadOnlySpan<short> samples);

    /// <summary>Sample frames written since <see cref="Open"/>.</summary>
    long WrittenFrames { get; }

    /// <summary>Sample frames sent to the speakers since <see cref="Open"/>; it stops advancing when the sink runs dry.</summary>
    long PlayedFrames { get; }

    void SetPaused(bool paused);
}

/// <summary>Creates the sink a film's sound goes to. The window backend installs a device sink; otherwise sound is not played.</summary>
public static class VideoAudio
{
    private static Func<IVideoAudioSink?> s_factory = () => null;

    public static Func<IVideoAudioSink?> SinkFactory
    {
        get => s_factory;
        set => s_factory = value ?? (() => null);
    }
}

/// <summary>
/// Keeps everything written and "plays" it at the sample rate against a clock it is given (the engine's game
/// time in tests), so headless tests can check what was heard and when.
/// </summary>
public sealed class MemoryVideoAudioSink(Func<double> clock) : IVideoAudioSink
{
    private readonly List<short> _samples = new();
    private double _startedAt, _pausedAt, _pausedTotal;
    private bool _paused;

    public int SampleRate { get; private set; }
    public int Channels { get; private set; }
    public bool IsOpen { get; private set; }

    /// <summary>Every sample written, interleaved.</summary>
    public IReadOnlyList<short> Samples => _samples;

    public bool Open(int sampleRate, int channels)
    {
        SampleRate = sampleRate;
        Channels = channels;
        _samples.Clear();
        _startedAt = clock();
        _pausedTotal = 0;
        _paused = false;
        IsOpen = true;
        return true;
    }

    public int Write(ReadOnlySpan<short> samples)
    {
        var frames = samples.Length / Channels;
        foreach (var s in samples[..(frames * Channels)]) _samples.Add(s);
        return frames;
    }

    public long WrittenFrames => Channels == 0 ? 0 : _samples.Count / Channels;

    public long PlayedFrames
    {
        get
        {
            if (!IsOpen) return 0;
            var now = _paused ? _pausedAt : clock();
            var byClock = (long)Math.Floor((now - _startedAt - _pausedTotal) * SampleRate + 1e-6);
            return Math.Clamp(byClock, 0, WrittenFrames);
        }
    }

    public void SetPaused(bool paused)
    {
        if (paused == _paused) return;
        if (paused) _pausedAt = clock();
        else _pausedTotal += clock() - _pausedAt;
        _paused = paused;
    }

    public void Dispose() => IsOpen = false;
}
