/*
 * Adapts NLayer's reader, which counts single floats and bytes, to the frame counts of
 * ISampleSource, and turns its failures into AudioDecodeException, the type AudioSystem catches.
 */
using NLayer;

namespace StoryShell.Engine;

/// <summary>MPEG audio layer III (and I/II) through NLayer (managed).</summary>
internal sealed class Mp3Source : ISampleSource
{
    private readonly MpegFile _file;

    public Mp3Source(byte[] bytes)
    {
        try
        {
            _file = new MpegFile(new MemoryStream(bytes, writable: false));
            // Thrown inside the try, but the filter below lets it through unwrapped.
            if (_file.Channels < 1 || _file.SampleRate < 1) throw new AudioDecodeException("MP3 stream has no audio frames");
        }
        catch (Exception ex) when (ex is not AudioDecodeException)
        {
            throw new AudioDecodeException($"MP3 stream cannot be read ({ex.Message})", ex);
        }
    }

    public int SampleRate => _file.SampleRate;
    public int Channels => _file.Channels;
    /// <summary>
    /// Length is in bytes of decoded floats: in stereo a frame takes 8, so 80000 bytes are 10000
    /// frames.
    /// </summary>
    public long LengthFrames => _file.Length / (sizeof(float) * Channels);

    public int Read(float[] buffer, int offset, int frames)
    {
        try
        {
            // Multiplied by the channels going in and divided coming out.
            return _file.ReadSamples(buffer, offset, frames * Channels) / Channels;
        }
        catch (Exception ex) when (ex is not AudioDecodeException)
        {
            throw new AudioDecodeException($"MP3 data is damaged ({ex.Message})", ex);
        }
    }

    public void Rewind() => _file.Position = 0;
    public void Dispose() => _file.Dispose();
}
