/*
 * Plays an Ogg Vorbis file held in memory by wrapping an NVorbis reader as a frame-based sample
 * source, decoding as Read is called; library failures while opening or reading surface as
 * AudioDecodeException.
 */
using NVorbis;

namespace StoryShell.Engine;

/// <summary>Ogg Vorbis through NVorbis (managed, streams from the encoded bytes).</summary>
internal sealed class VorbisSource : ISampleSource
{
    private readonly VorbisReader _reader;

    public VorbisSource(byte[] bytes)
    {
        try
        {
            _reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            if (_reader.Channels < 1 || _reader.SampleRate < 1) throw new AudioDecodeException("Ogg Vorbis header is damaged");
        }
        catch (Exception ex) when (ex is not AudioDecodeException)
        {
            throw new AudioDecodeException($"Ogg Vorbis stream cannot be read ({ex.Message})", ex);
        }
    }

    public int SampleRate => _reader.SampleRate;
    public int Channels => _reader.Channels;
    public long LengthFrames => _reader.TotalSamples;

    public int Read(float[] buffer, int offset, int frames)
    {
        try
        {
            // ReadSamples counts single samples over all channels, so frames are multiplied going
            // in and divided coming out: 1024 stereo frames request 2048 samples, and 2048
            // returned give 1024.
            return _reader.ReadSamples(buffer, offset, frames * Channels) / Channels;
        }
        catch (Exception ex) when (ex is not AudioDecodeException)
        {
            throw new AudioDecodeException($"Ogg Vorbis data is damaged ({ex.Message})", ex);
        }
    }

    public void Rewind() => _reader.SeekTo(0);
    public void Dispose() => _reader.Dispose();
}
