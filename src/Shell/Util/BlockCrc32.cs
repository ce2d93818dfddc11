using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace StoryShell.Util;

/// <summary>
/// CRC-32 (IEEE, reflected; the value System.IO.Hashing's Crc32 gives) of data fed in blocks, for the downloader.
/// The library's kernel is not precompiled: a fresh process runs it unoptimised until it has been called often
/// enough, which for an update of small bundles is most of the update. This one folds 64 bytes a step with
/// carry-less multiplies, is compiled optimised at its first call, and finishes the last bytes with a table.
/// Without PCLMULQDQ it hands the blocks to the library.
/// </summary>
public sealed class BlockCrc32
{
    // Folding constants of the reflected polynomial 0xEDB88320: x^(4*128+32), x^(4*128-32) (four lanes apart) and
    // x^(128+32), x^(128-32) (one lane apart), modulo P, bit-reflected.
    private const ulong K1 = 0x154442bd4, K2 = 0x1c6e41596, K3 = 0x1751997d0, K4 = 0x0ccaa009e;

    private static readonly uint[] s_table = MakeTable();
    private readonly System.IO.Hashing.Crc32? _library = Pclmulqdq.IsSupported && Sse2.IsSupported ? null : new();
    private uint _state = 0xFFFFFFFF;

    /// <summary>The CRC-32 of everything appended so far.</summary>
    public uint Value => _library?.GetCurrentHashAsUInt32() ?? ~_state;

    public void Reset()
    {
        _state = 0xFFFFFFFF;
        _library?.Reset();
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        if (_library != null) _library.Append(data);
        else _state = Update(_state, data);
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    private static uint Table(uint crc, ReadOnlySpan<byte> data)
    {
        var t = s_table;
        foreach (var b in data) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>The running (not inverted) value after <paramref name="data"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        if (data.Length < 64) return Table(crc, data);
        // The running value enters as the first four bytes' XOR; the folded 16 bytes then have the CRC (from 0) the
        // folded part had, and the table continues from there.
        ref var p = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(data);
        var x1 = Vector128.LoadUnsafe(ref p).AsUInt64() ^ Vector128.CreateScalar((ulong)crc);
        var x2 = Vector128.LoadUnsafe(ref p, 16).AsUInt64();
        var x3 = Vector128.LoadUnsafe(ref p, 32).AsUInt64();
        var x4 = Vector128.LoadUnsafe(ref p, 48).AsUInt64();
        nuint off = 64;
        var len = (nuint)data.Length;
        var k12 = Vector128.Create(K1, K2);
        for (; off + 64 <= len; off += 64)
        {
            x1 = Fold(x1, k12) ^ Vector128.LoadUnsafe(ref p, off).AsUInt64();
            x2 = Fold(x2, k12) ^ Vector128.LoadUnsafe(ref p, off + 16).AsUInt64();
            x3 = Fold(x3, k12) ^ Vector128.LoadUnsafe(ref p, off + 32).AsUInt64();
            x4 = Fold(x4, k12) ^ Vector128.LoadUnsafe(ref p, off + 48).AsUInt64();
        }
        var k34 = Vector128.Create(K3, K4);
        x1 = Fold(x1, k34) ^ x2;
        x1 = Fold(x1, k34) ^ x3;
        x1 = Fold(x1, k34) ^ x4;
        for (; off + 16 <= len; off += 16) x1 = Fold(x1, k34) ^ Vector128.LoadUnsafe(ref p, off).AsUInt64();

        Span<byte> folded = stackalloc byte[16];
        BinaryPrimitives.WriteUInt64LittleEndian(folded, x1.GetElement(0));
        BinaryPrimitives.WriteUInt64LittleEndian(folded[8..], x1.GetElement(1));
        return Table(Table(0, folded), data[(int)off..]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Fold(Vector128<ulong> x, Vector128<ulong> k) =>
        Pclmulqdq.CarrylessMultiply(x, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x, k, 0x11);
}
