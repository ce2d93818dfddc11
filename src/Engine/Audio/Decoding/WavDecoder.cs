/*
 * Writes a 44-byte header for 16-bit stereo sound, and plays WAVE files from memory. The WavSource
 * constructor walks the chunks once, rejects formats it cannot convert, and records where the
 * samples start and how many whole frames there are. Read then converts samples from the caller's
 * array, which is kept rather than copied, so its contents must stay unchanged during playback.
 * Read advances a frame cursor that Rewind resets.
 */
using System.Buffers.Binary;

namespace StoryShell.Engine;

/// <summary>The header of a 16-bit stereo PCM WAVE file, for captures and generated test sounds.</summary>
public static class WavHeader
{
    public static void WriteStereo16(BinaryWriter w, int frames, int rate)
    {
        var dataBytes = frames * 4;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 100 frames make 400 data bytes and 436
        // here. The caller must then write exactly that much sample data.
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(rate);
        w.Write(rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
    }
}

/// <summary>RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, any channel count.</summary>
internal sealed class WavSource : ISampleSource
{
    private readonly byte[] _bytes;
    private readonly int _dataStart;
    private readonly int _frameCount;
    private readonly int _bits;
    private readonly bool _float;
    private int _frame;

    public WavSource(byte[] bytes)
    {
        _bytes = bytes;
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new AudioDecodeException("not a RIFF WAVE file");
        int? fmtAt = null, dataAt = null;
        var dataLength = 0;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8)) fmtAt = body;
            if (id.SequenceEqual("data"u8))
            {
                dataAt = body;
                // A data chunk cut short (an interrupted copy) plays what is there.
                dataLength = (int)Math.Min(size, (uint)(bytes.Length - body));
                break;
            }
            // Testing the size against the bytes left also keeps the int casts below from going
            // negative.
            if (size > (uint)(bytes.Length - body)) break;
            // Chunks are padded to an even length, so a 5-byte body advances 6.
            pos = body + (int)size + (int)(size & 1);
        }
        if (fmtAt is not { } f || f + 16 > bytes.Length) throw new AudioDecodeException("WAVE file has no format chunk");
        if (dataAt is not { } d) throw new AudioDecodeException("WAVE file has no data chunk");
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(f));
        Channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(f + 2));
        SampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(f + 4));
        _bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(f + 14));
        if (tag == 0xFFFE && f + 26 <= bytes.Length) tag = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(f + 24)); // extensible: sub-format
        _float = tag == 3;
        if (!(tag == 1 && _bits is 8 or 16 or 24 or 32) && !(tag == 3 && _bits == 32))
            throw new AudioDecodeException($"WAVE sample format {tag} with {_bits} bits is not supported");
        // Rejecting zero channels here also protects the division below.
        if (Channels is < 1 or > 16 || SampleRate is < 1000 or > 768000)
            throw new AudioDecodeException($"WAVE header is damaged ({Channels} channels at {SampleRate} Hz)");
        _dataStart = d;
        // Integer division drops a partial last frame: 10 bytes of 16-bit stereo give 2 frames.
        _frameCount = dataLength / (Channels * _bits / 8);
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public long LengthFrames => _frameCount;

    public int Read(float[] buffer, int offset, int frames)
    {
        var n = Math.Min(frames, _frameCount - _frame);
        if (n <= 0) return 0;
        var bytesPer = _bits / 8;
        var p = _dataStart + _frame * Channels * bytesPer;
        var span = _bytes.AsSpan();
        for (var i = 0; i < n * Channels; i++, p += bytesPer)
        {
            // 8-bit samples are unsigned around 128, so 0 becomes -1. For 24 bits, the sbyte cast
            // on the top byte carries the sign: FF FF FF reads as -1. The float arm must precede
            // the last one, since both handle 32 bits.
            buffer[offset + i] = _bits switch
            {
                8 => (span[p] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(span[p..]) / 32768f,
                24 => ((span[p] | span[p + 1] << 8 | (sbyte)span[p + 2] << 16)) / 8388608f,
                _ when _float => BinaryPrimitives.ReadSingleLittleEndian(span[p..]),
                _ => BinaryPrimitives.ReadInt32LittleEndian(span[p..]) / 2147483648f,
            };
        }
        _frame += n;
        return n;
    }

    public void Rewind() => _frame = 0;
    public void Dispose() { }
}
