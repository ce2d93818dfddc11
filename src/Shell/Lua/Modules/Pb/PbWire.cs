/*
 * Reads and writes single values of the protobuf wire format, without any knowledge of schemas.
 * PbReader moves the cursor Pos over a span; its Try methods report failure by returning false,
 * while the others throw PbDecodeException with a 1-based offset. PbWriter appends to a growing
 * array. A length-delimited value is written either from a finished span or by calling
 * BeginLength, writing the body and then calling EndLength, which shifts the body to make room for
 * its length.
 */
using System.Buffers.Binary;
using System.Text;

namespace StoryShell.Lua.Modules.Pb;

/// <summary>A decoding error worded as scripts of the pb module expect ("invalid varint value at offset 2").</summary>
internal sealed class PbDecodeException(string message) : Exception(message);

/// <summary>
/// The values are the low three bits of a field tag. A cast from those bits can also yield 6 or 7,
/// which TrySkip rejects and WireName shows as "&lt;unknown&gt;".
/// </summary>
internal enum WireType { Varint = 0, Fixed64 = 1, Bytes = 2, GroupStart = 3, GroupEnd = 4, Fixed32 = 5 }

/// <summary>Reads the protobuf wire format from a byte range; offsets in messages are 1-based, as in the module's errors.</summary>
internal ref struct PbReader(ReadOnlySpan<byte> data, int baseOffset = 0)
{
    private readonly ReadOnlySpan<byte> _data = data;
    public int Pos;

    public readonly bool AtEnd => Pos >= _data.Length;
    public readonly int Remaining => _data.Length - Pos;
    /// <summary>1-based offset of the next byte within the outermost data.</summary>
    public readonly int Offset => baseOffset + Pos + 1;
    public readonly int BaseOffset => baseOffset;

    /// <summary>
    /// Pos moves only on success, so a caller can still report where the bad varint began. Bytes AC
    /// 02 give 0x2C + (2 &lt;&lt; 7) = 300 and advance Pos by two. The shift limit stops the loop
    /// after ten bytes, the longest form of a 64-bit value.
    /// </summary>
    public bool TryVarint(out ulong value)
    {
        value = 0;
        for (int shift = 0, i = Pos; i < _data.Length && shift < 64; shift += 7, i++)
        {
            var b = _data[i];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                if (shift == 63 && b > 1) return false; // a tenth byte may only carry the top bit
                Pos = i + 1;
                return true;
            }
        }
        return false;
    }

    public ulong Varint()
    {
        var at = Offset;
        return TryVarint(out var v) ? v : throw new PbDecodeException($"invalid varint value at offset {at}");
    }

    public uint Fixed32()
    {
        if (Remaining < 4) throw new PbDecodeException($"invalid fixed32 value at offset {Offset}");
        var v = BinaryPrimitives.ReadUInt32LittleEndian(_data[Pos..]);
        Pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (Remaining < 8) throw new PbDecodeException($"invalid fixed64 value at offset {Offset}");
        var v = BinaryPrimitives.ReadUInt64LittleEndian(_data[Pos..]);
        Pos += 8;
        return v;
    }

    /// <summary>A length-delimited value; <paramref name="start"/> is its 0-based start within this range.</summary>
    public ReadOnlySpan<byte> Bytes(out int start)
    {
        // The two errors point at different places: a bad length at its first byte, a short body
        // at the byte after the length. Data 05 61 fails with len 5 at offset 2.
        var at = Offset;
        if (!TryVarint(out var len)) throw new PbDecodeException($"invalid bytes length: 0 (at offset {at})");
        // The comparison is made in ulong because a length can exceed int; once it passes, the
        // casts below cannot overflow.
        if (len > (ulong)Remaining) throw new PbDecodeException($"un-finished bytes (len {len} at offset {Offset})");
        start = Pos;
        var s = _data.Slice(Pos, (int)len);
        Pos += (int)len;
        return s;
    }

    public ReadOnlySpan<byte> Bytes() => Bytes(out _);

    public ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining) throw new PbDecodeException($"invalid sub string at offset {Offset}");
        var s = _data.Slice(Pos, count);
        Pos += count;
        return s;
    }

    /// <summary>Skips a value of an unknown field; false when the data ends inside it.</summary>
    public bool TrySkip(WireType wire, int number, int depth = 0)
    {
        switch (wire)
        {
            case WireType.Varint: return TryVarint(out _);
            case WireType.Fixed64: if (Remaining < 8) return false; Pos += 8; return true;
            case WireType.Fixed32: if (Remaining < 4) return false; Pos += 4; return true;
            case WireType.Bytes:
                if (!TryVarint(out var len) || len > (ulong)Remaining) return false;
                Pos += (int)len;
                return true;
            case WireType.GroupStart:
                // Nested groups recurse, so the depth limit keeps deeply nested input from
                // exhausting the stack.
                if (depth > 100) return false;
                while (!AtEnd)
                {
                    if (!TryVarint(out var tag)) return false;
                    var w = (WireType)(tag & 7);
                    // A group ends only at an end tag with its own field number: tag 0C (12) is
                    // wire type 4, number 1, and closes group 1 alone.
                    if (w == WireType.GroupEnd) return (int)(tag >> 3) == number;
                    if (!TrySkip(w, (int)(tag >> 3), depth + 1)) return false;
                }
                return false;
            default: return false;
        }
    }

    public static string WireName(WireType w) => w switch
    {
        WireType.Varint => "varint",
        WireType.Fixed64 => "64bit",
        WireType.Bytes => "bytes",
        WireType.GroupStart => "gstart",
        WireType.GroupEnd => "gend",
        WireType.Fixed32 => "32bit",
        _ => "<unknown>",
    };
}

/// <summary>A growable byte buffer with the wire format's writers.</summary>
internal sealed class PbWriter
{
    private byte[] _buf;
    public int Length { get; private set; }

    public PbWriter(int capacity = 64) => _buf = new byte[Math.Max(16, capacity)];

    /// <summary>
    /// A view of the current array. Use it before writing again, since growth moves the content to
    /// a new array.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, Length);

    public void Clear() => Length = 0;

    private void Ensure(int extra)
    {
        if (Length + extra <= _buf.Length) return;
        // Doubling keeps repeated small writes cheap, and the other operand covers one large
        // write: 60 bytes used of 64 plus 100 more gives 160, not 128.
        Array.Resize(ref _buf, Math.Max(_buf.Length * 2, Length + extra));
    }

    public void Varint(ulong v)
    {
        // Ten bytes is the longest varint, so the loop can store without checking. 300 is written
        // as AC 02.
        Ensure(10);
        while (v >= 0x80)
        {
            _buf[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[Length++] = (byte)v;
    }

    /// <summary>
    /// Going through uint keeps the number from being sign-extended. Field 1 with wire type Bytes
    /// gives 0A.
    /// </summary>
    public void Tag(int number, WireType wire) => Varint(((ulong)(uint)number << 3) | (uint)wire);

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(Length), v);
        Length += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(Length), v);
        Length += 8;
    }

    public void Raw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(Length));
        Length += bytes.Length;
    }

    public void LengthDelimited(ReadOnlySpan<byte> bytes)
    {
        Varint((ulong)bytes.Length);
        Raw(bytes);
    }

    /// <summary>Starts a length-delimited value whose size is known only at the end: returns the mark for <see cref="EndLength"/>.</summary>
    public int BeginLength() => Length;

    /// <summary>Prepends the varint length of everything written since <paramref name="mark"/>.</summary>
    public void EndLength(int mark)
    {
        // With mark 2 and Length 5 the body is 3 bytes and the prefix one; the body moves to 3..5
        // and Length becomes 6. Nested marks must be closed innermost first, because closing an
        // outer one shifts the bytes an inner mark refers to.
        var len = Length - mark;
        Span<byte> prefix = stackalloc byte[10];
        var n = 0;
        var v = (ulong)len;
        while (v >= 0x80) { prefix[n++] = (byte)(v | 0x80); v >>= 7; }
        prefix[n++] = (byte)v;
        Ensure(n);
        // Source and target overlap; Array.Copy handles that as if through a temporary copy.
        Array.Copy(_buf, mark, _buf, mark + n, len);
        prefix[..n].CopyTo(_buf.AsSpan(mark));
        Length += n;
    }

    /// <summary>
    /// Maps small magnitudes to small varints: 0, -1, 1, -2 become 0, 1, 2, 3. The arithmetic right
    /// shift yields all ones for a negative value, which flips the shifted bits.
    /// </summary>
    public static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));
    public static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
    /// <summary>
    /// A separate 32-bit form is needed because the sign sits in bit 31; the result fits in five
    /// varint bytes.
    /// </summary>
    public static uint ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));
    public static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    /// <summary>
    /// Two upper-case digits per byte with single spaces between, such as "0A FF"; empty input
    /// gives an empty string.
    /// </summary>
    public static string Hex(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder(bytes.Length * 3);
        for (var i = 0; i < bytes.Length; i++)
        {
            if (i > 0) sb.Append(' ');
            sb.Append(bytes[i].ToString("X2"));
        }
        return sb.ToString();
    }
}
