namespace StoryShell.Engine;

/// <summary>A decoder's output: interleaved float samples (−1..1) read in frames, at the source's own rate.</summary>
public interface ISampleSource : IDisposable
{
    int SampleRate { get; }
    int Channels { get; }

    /// <summary>Reads up to <paramref name="frames"/> frames into <paramref name="buffer"/> at <paramref name="offset"/> (in samples); 0 at the end.</summary>
    int Read(float[] buffer, int offset, int frames);

    /// <summary>Starts again from the first frame (looping music).</summary>
    void Rewind();
}

/// <summary>An audio file that cannot be decoded (unknown format, damaged header or data, missing decoder).</summary>
public sealed class AudioDecodeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Already decoded samples (effects decoded once and replayed from memory).</summary>
internal sealed class PcmSource(float[] samples, int sampleRate, int channels) : ISampleSource
{
    private int _frame;

    public int SampleRate => sampleRate;
    public int Channels => channels;

    public int Read(float[] buffer, int offset, int frames)
    {
        var n = Math.Min(frames, samples.Length / channels - _frame);
        if (n <= 0) return 0;
        Array.Copy(samples, _frame * channels, buffer, offset, n * channels);
        _frame += n;
        return n;
    }

    public void Rewind() => _frame = 0;
    public void Dispose() { }
}

/// <summary>
/// Converts any source to the mixer's format: channels mapped (mono to both sides, more than two to the
/// first pair) and the rate changed by linear interpolation, which is transparent enough for game sound
/// and costs nothing next to decoding.
/// </summary>
internal sealed class ConvertingSource : ISampleSource
{
    private readonly ISampleSource _inner;
    private readonly int _rate;
    private readonly double _step;
    private float[] _raw = new float[1024 * 2];
    // Stereo frames from the source; index 0 holds the last frame of the previous block.
    private float[] _src = new float[1026 * 2];
    private int _srcFrames;
    private double _pos;
    private bool _ended;

    public ConvertingSource(ISampleSource inner, int rate)
    {
        _inner = inner;
        _rate = rate;
        _step = (double)inner.SampleRate / rate;
    }

    public int SampleRate => _rate;
    public int Channels => 2;

    public static ISampleSource To(ISampleSource source, int rate) =>
        source.SampleRate == rate && source.Channels == 2 ? source : new ConvertingSource(source, rate);

    public int Read(float[] buffer, int offset, int frames)
    {
        var written = 0;
        while (written < frames)
        {
            var i = (int)_pos;
            if (i + 1 >= _srcFrames)
            {
                if (_ended || !Refill()) break;
                continue;
            }
            var t = (float)(_pos - i);
            var a = i * 2;
            buffer[offset + written * 2] = _src[a] + (_src[a + 2] - _src[a]) * t;
            buffer[offset + written * 2 + 1] = _src[a + 1] + (_src[a + 3] - _src[a + 1]) * t;
            written++;
            _pos += _step;
        }
        return written;
    }

    private bool Refill()
    {
        // Keep the frame the read position is on, so interpolation spans the block boundary.
        var keep = _srcFrames == 0 ? 0 : Math.Min((int)_pos, _srcFrames - 1);
        var kept = _srcFrames - keep;
        Array.Copy(_src, keep * 2, _src, 0, kept * 2);
        _pos -= keep;
        _srcFrames = kept;
        var ch = _inner.Channels;
        var want = 1024;
        if (_raw.Length < want * ch) _raw = new float[want * ch];
        var got = _inner.Read(_raw, 0, want);
        if (got <= 0)
        {
            _ended = true;
            return false;
        }
        if (_src.Length < (kept + got) * 2) Array.Resize(ref _src, (kept + got) * 2);
        for (var f = 0; f < got; f++)
        {
            var l = _raw[f * ch];
            var r = ch > 1 ? _raw[f * ch + 1] : l;
            _src[(kept + f) * 2] = l;
            _src[(kept + f) * 2 + 1] = r;
        }
        _srcFrames = kept + got;
        return true;
    }

    public void Rewind()
    {
        _inner.Rewind();
        _srcFrames = 0;
        _pos = 0;
        _ended = false;
    }

    public void Dispose() => _inner.Dispose();
}
