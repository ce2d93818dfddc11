/*
 * Walks the encoded bytes front to back: the constructor checks the header, steps over the
 * metadata and remembers where the first audio frame starts. Read then copies interleaved floats
 * out of one decoded block and calls NextFrame when that block is used up. NextFrame runs
 * DecodeFrame, which has Subframe and Residual rebuild each channel's integers and Decorrelate
 * turn a stereo pair back into left and right. Damaged input surfaces as AudioDecodeException.
 */
namespace StoryShell.Engine;

/// <summary>
/// FLAC, decoded here (no managed FLAC decoder is among the build's packages and the window library has none):
/// frames are decoded one at a time from the encoded bytes as the mixer asks, so a long track is never decoded
/// whole. All of the format's subframe kinds (constant, verbatim, fixed and LPC prediction with Rice-coded
/// residuals) and stereo decorrelation modes are read; the result is bit-exact.
/// </summary>
internal sealed class FlacSource : ISampleSource
{
    private readonly byte[] _bytes;
    private readonly int _firstFrame;
    private readonly int _bitsPerSample;
    /// <summary>
    /// Byte offset of the next frame header; it moves on only after a whole frame has been decoded.
    /// </summary>
    private int _pos;
    /// <summary>
    /// One sample array per channel, reused between frames. Arrays may be longer than the frame, so
    /// only the first _blockFrames entries count.
    /// </summary>
    private int[][] _block = [];
    private int _blockFrames;
    /// <summary>
    /// Frames of the block already handed out; when it equals _blockFrames the block is used up,
    /// which is also the state before the first read.
    /// </summary>
    private int _blockRead;

    public FlacSource(byte[] bytes)
    {
        _bytes = bytes;
        (SampleRate, Channels, LengthFrames) = ReadStreamInfo(bytes);
        // Sample size minus one is five bits split over two bytes: the low bit of one and the top
        // four of the next. Stored 15 means 16 bits. ReadStreamInfo has already made sure these
        // bytes exist.
        _bitsPerSample = ((bytes[8 + 12] & 1) << 4 | bytes[8 + 13] >> 4) + 1;
        // Skip the metadata blocks; the last one has the top bit of its type byte set.
        var p = 4;
        while (true)
        {
            if (p + 4 > bytes.Length) throw new AudioDecodeException("FLAC metadata is cut short");
            var last = (bytes[p] & 0x80) != 0;
            var length = bytes[p + 1] << 16 | bytes[p + 2] << 8 | bytes[p + 3];
            // Four header bytes plus the 24-bit body length. A first block of 34 bytes takes p
            // from 4 to 42.
            p += 4 + length;
            if (last) break;
        }
        // The loop checks only that a block's header fits, so the body of the last block is
        // checked here.
        if (p > bytes.Length) throw new AudioDecodeException("FLAC metadata is cut short");
        _firstFrame = _pos = p;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public long LengthFrames { get; }

    /// <summary>Rate, channels and frame count from the mandatory first metadata block.</summary>
    internal static (int rate, int channels, long frames) ReadStreamInfo(ReadOnlySpan<byte> b)
    {
        // 42 bytes are the 4-byte marker, the 4-byte block header and the 34-byte body; the low
        // seven bits of the type byte must be 0.
        if (b.Length < 42 || !b[..4].SequenceEqual("fLaC"u8) || (b[4] & 0x7F) != 0)
            throw new AudioDecodeException("FLAC file has no STREAMINFO block");
        var s = b.Slice(8, 34);
        // Twenty bits over two and a half bytes: 0x0A, 0xC4 and a high nibble of 4 give 40960 +
        // 3136 + 4 = 44100.
        var rate = s[10] << 12 | s[11] << 4 | s[12] >> 4;
        var channels = ((s[12] >> 1) & 7) + 1;
        // A 36-bit count; the cast to long comes before the shifts so that the high bits are not
        // lost.
        var frames = (long)(s[13] & 0x0F) << 32 | (long)s[14] << 24 | (long)s[15] << 16 | (long)s[16] << 8 | s[17];
        if (rate is < 1000 or > 655350) throw new AudioDecodeException($"FLAC header is damaged (rate {rate} Hz)");
        return (rate, channels, frames);
    }

    public int Read(float[] buffer, int offset, int frames)
    {
        var done = 0;
        while (done < frames)
        {
            // Returns fewer frames than asked only when the stream has ended; a request may span
            // several blocks.
            if (_blockRead == _blockFrames && !NextFrame()) break;
            var n = Math.Min(frames - done, _blockFrames - _blockRead);
            // Maps full scale to -1..1: at 16 bits the divisor is 32768, so -32768 becomes exactly
            // -1.
            var scale = 1f / (1L << (_bitsPerSample - 1));
            for (var f = 0; f < n; f++)
                for (var c = 0; c < Channels; c++)
                    buffer[offset + (done + f) * Channels + c] = _block[c][_blockRead + f] * scale;
            _blockRead += n;
            done += n;
        }
        return done;
    }

    public void Rewind()
    {
        _pos = _firstFrame;
        // Equal counters make the next Read decode again from the first frame instead of serving
        // the old block.
        _blockFrames = _blockRead = 0;
    }

    public void Dispose() { }

    private bool NextFrame()
    {
        // Padding or an ID3 tag may follow the last frame: the stream ends where no frame header is left.
        if (_pos + 6 > _bytes.Length || _bytes[_pos] != 0xFF || (_bytes[_pos + 1] & 0xFE) != 0xF8)
        {
            // With more than 16 bytes left right after the metadata, a missing header means damage
            // and not an ordinary end.
            if (_pos < _bytes.Length - 16 && _blockFrames == 0 && _pos == _firstFrame)
                throw new AudioDecodeException("FLAC data is damaged (no frame after the metadata)");
            return false;
        }
        var r = new BitReader(_bytes, _pos);
        try
        {
            // The reader is a struct, so it goes down by reference; a copy would leave the
            // position behind.
            DecodeFrame(ref r);
        }
        catch (IndexOutOfRangeException)
        {
            throw new AudioDecodeException($"FLAC frame at byte {_pos} is cut short");
        }
        _pos = r.BytePosition;
        _blockRead = 0;
        return true;
    }

    private void DecodeFrame(ref BitReader r)
    {
        r.Read(16); // sync, reserved bit, blocking strategy
        var sizeCode = (int)r.Read(4);
        var rateCode = (int)r.Read(4);
        var assignment = (int)r.Read(4);
        var bpsCode = (int)r.Read(3);
        r.Read(1);
        // Frame or sample number, UTF-8 style: the leading ones of the first byte count the bytes that follow.
        var lead = (int)r.Read(8);
        // For 0xE2 (11100010) the inverted byte has three leading zeros, so two more bytes follow.
        // Below 0xC0 none do.
        for (var extra = lead >= 0xC0 ? System.Numerics.BitOperations.LeadingZeroCount((uint)~lead << 24) - 1 : 0; extra > 0; extra--) r.Read(8);
        // Code 3 gives 576 << 1 = 1152 and code 12 gives 256 << 4 = 4096. Codes 6 and 7 read the
        // size from the stream here, ahead of any sample rate bytes, so this order must stay.
        var size = sizeCode switch
        {
            1 => 192,
            >= 2 and <= 5 => 576 << (sizeCode - 2),
            6 => (int)r.Read(8) + 1,
            7 => (int)r.Read(16) + 1,
            >= 8 => 256 << (sizeCode - 8),
            _ => throw new AudioDecodeException("FLAC frame has a reserved block size"),
        };
        // The rate itself is not used; its extra bytes are read only to keep the reader in step.
        if (rateCode == 12) r.Read(8);
        else if (rateCode is 13 or 14) r.Read(16);
        else if (rateCode == 15) throw new AudioDecodeException("FLAC frame has an invalid sample rate code");
        r.Read(8); // header CRC-8
        var bps = bpsCode switch
        {
            0 => _bitsPerSample,
            1 => 8,
            2 => 12,
            4 => 16,
            5 => 20,
            6 => 24,
            7 => 32,
            _ => throw new AudioDecodeException("FLAC frame has a reserved sample size"),
        };
        // Codes 0 to 7 mean that many plus one independent channels; 8 to 10 are the decorrelated
        // stereo pairs.
        var channels = assignment < 8 ? assignment + 1 : 2;
        if (assignment > 10 || channels != Channels) throw new AudioDecodeException("FLAC frame does not match the stream's channels");
        if (_block.Length != channels || _block[0].Length < size)
        {
            _block = new int[channels][];
            for (var c = 0; c < channels; c++) _block[c] = new int[Math.Max(size, 4608)];
        }
        for (var c = 0; c < channels; c++)
        {
            // The side channel of a decorrelated pair carries one bit more.
            var sideBits = (assignment == 8 && c == 1) || (assignment == 9 && c == 0) || (assignment == 10 && c == 1) ? 1 : 0;
            Subframe(ref r, _block[c], size, bps + sideBits);
        }
        Decorrelate(assignment, size);
        r.AlignToByte();
        r.Read(16); // frame CRC-16
        // Set last, so a frame that throws leaves the old block marked as used up and none of its
        // half-written samples are served.
        _blockFrames = size;
    }

    private void Decorrelate(int assignment, int size)
    {
        if (assignment < 8) return;
        var a = _block[0];
        var b = _block[1];
        for (var i = 0; i < size; i++)
        {
            switch (assignment)
            {
                case 8: b[i] = a[i] - b[i]; break;               // left, side
                case 9: a[i] += b[i]; break;                     // side, right
                default:                                         // mid, side
                    // Mid lost its lowest bit when halved, and side has the same parity as the
                    // sum, so that bit is restored from side. Left 5 and right 2 are stored as mid
                    // 3, side 3: mid becomes 7, then (7+3)>>1 = 5 and (7-3)>>1 = 2.
                    var mid = ((long)a[i] << 1) + (b[i] & 1);
                    a[i] = (int)((mid + b[i]) >> 1);
                    b[i] = (int)((mid - b[i]) >> 1);
                    break;
            }
        }
    }

    private static void Subframe(ref BitReader r, int[] s, int size, int bps)
    {
        if (r.Read(1) != 0) throw new AudioDecodeException("FLAC subframe padding bit is set");
        var type = (int)r.Read(6);
        var wasted = 0;
        if (r.Read(1) == 1)
        {
            // Counts low bits that are zero in every sample: after the flag, 001 means three, so
            // 16-bit samples are stored in 13 bits and shifted back at the end.
            wasted = 1;
            while (r.Read(1) == 0) wasted++;
            bps -= wasted;
        }
        if (type == 0)
        {
            var v = r.ReadSigned(bps);
            Array.Fill(s, v, 0, size);
        }
        else if (type == 1)
        {
            for (var i = 0; i < size; i++) s[i] = r.ReadSigned(bps);
        }
        else if (type is >= 8 and <= 12)
        {
            var order = type - 8;
            for (var i = 0; i < order; i++) s[i] = r.ReadSigned(bps);
            Residual(ref r, s, size, order);
            // The array holds residuals past the warm-up samples and is turned into samples in
            // place, left to right, because each prediction needs finished neighbours. With order
            // 2, previous samples 10 and 13 and residual 1 give 26 - 10 + 1 = 17.
            for (var i = order; i < size; i++)
            {
                s[i] += order switch
                {
                    0 => 0,
                    1 => s[i - 1],
                    2 => 2 * s[i - 1] - s[i - 2],
                    3 => 3 * s[i - 1] - 3 * s[i - 2] + s[i - 3],
                    _ => 4 * s[i - 1] - 6 * s[i - 2] + 4 * s[i - 3] - s[i - 4],
                };
            }
        }
        else if (type >= 32)
        {
            var order = type - 31;
            for (var i = 0; i < order; i++) s[i] = r.ReadSigned(bps);
            var precision = (int)r.Read(4) + 1;
            if (precision == 16) throw new AudioDecodeException("FLAC LPC precision is invalid");
            var shift = r.ReadSigned(5);
            if (shift < 0) throw new AudioDecodeException("FLAC LPC shift is negative");
            // The six-bit type ends at 63, so the order is at most 32.
            Span<int> coef = stackalloc int[32];
            for (var j = 0; j < order; j++) coef[j] = r.ReadSigned(precision);
            Residual(ref r, s, size, order);
            for (var i = order; i < size; i++)
            {
                long sum = 0;
                for (var j = 0; j < order; j++) sum += (long)coef[j] * s[i - 1 - j];
                // The sum is kept in 64 bits because the products can outgrow an int. The shift
                // rounds down, so -5 >> 1 is -3; a division would give -2 and break exactness.
                s[i] += (int)(sum >> shift);
            }
        }
        else throw new AudioDecodeException($"FLAC subframe type {type} is reserved");
        // Must come after prediction, which works on the narrowed samples.
        if (wasted > 0)
            for (var i = 0; i < size; i++) s[i] <<= wasted;
    }

    private static void Residual(ref BitReader r, int[] s, int size, int order)
    {
        var method = (int)r.Read(2);
        if (method > 1) throw new AudioDecodeException("FLAC residual coding method is reserved");
        var paramBits = method == 0 ? 4 : 5;
        // The highest parameter value, 15 or 31, marks a partition of plain fixed-width numbers.
        var escape = (1 << paramBits) - 1;
        var partitionOrder = (int)r.Read(4);
        var partitions = 1 << partitionOrder;
        if ((size >> partitionOrder) < order) throw new AudioDecodeException("FLAC residual partitions are too small");
        var i = order;
        for (var p = 0; p < partitions; p++)
        {
            // The first partition is shorter by the warm-up samples: size 4096 in 8 partitions
            // with order 8 gives 504, then 512 each.
            var count = (size >> partitionOrder) - (p == 0 ? order : 0);
            var k = (int)r.Read(paramBits);
            if (k == escape)
            {
                var bits = (int)r.Read(5);
                for (var n = 0; n < count; n++) s[i++] = bits == 0 ? 0 : r.ReadSigned(bits);
            }
            else
            {
                for (var n = 0; n < count; n++)
                {
                    var q = r.ReadUnary();
                    var v = (q << k) | (k == 0 ? 0 : r.Read(k));
                    // Undoes the folding of signs into the low bit: 0, 1, 2, 3 become 0, -1, 1,
                    // -2. With k = 2, quotient 1 and low bits 3, v is 7 and the residual -4.
                    s[i++] = (int)(v >> 1) ^ -(int)(v & 1);
                }
            }
        }
    }

    /// <summary>Big-endian bit reader over the encoded bytes.</summary>
    private struct BitReader(byte[] data, int bytePos)
    {
        private int _byte = bytePos;
        private int _bit; // bits of data[_byte] already taken, from the top

        public readonly int BytePosition => _byte;

        public uint Read(int bits)
        {
            uint v = 0;
            while (bits > 0)
            {
                var avail = 8 - _bit;
                var take = Math.Min(avail, bits);
                // Takes what the current byte still offers, up to the bits wanted. Running past
                // the data throws IndexOutOfRangeException, which NextFrame reports as a cut-short
                // frame.
                var chunk = (data[_byte] >> (avail - take)) & ((1 << take) - 1);
                v = (v << take) | (uint)chunk;
                bits -= take;
                _bit += take;
                if (_bit == 8)
                {
                    _bit = 0;
                    _byte++;
                }
            }
            return v;
        }

        public int ReadSigned(int bits)
        {
            var v = Read(bits);
            // Moves the sign bit to the top and shifts back arithmetically: five bits 11110 become
            // -2.
            return bits == 32 ? (int)v : (int)(v << (32 - bits)) >> (32 - bits);
        }

        /// <summary>Zeros up to the next one bit (which is consumed).</summary>
        public uint ReadUnary()
        {
            uint count = 0;
            while (true)
            {
                // Drops the bits already taken. With three taken from 10100100 the rest is
                // 00100000: two zeros are counted and _bit moves to 6.
                var rest = (data[_byte] << _bit) & 0xFF;
                if (rest != 0)
                {
                    var z = System.Numerics.BitOperations.LeadingZeroCount((uint)rest) - 24;
                    count += (uint)z;
                    _bit += z + 1;
                    if (_bit == 8)
                    {
                        _bit = 0;
                        _byte++;
                    }
                    return count;
                }
                // No one bit is left in this byte, so its remaining zeros count and the run goes
                // on in the next.
                count += (uint)(8 - _bit);
                _bit = 0;
                _byte++;
            }
        }

        public void AlignToByte()
        {
            if (_bit == 0) return;
            _bit = 0;
            _byte++;
        }
    }
}
