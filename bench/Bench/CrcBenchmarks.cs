/*
 * BenchmarkDotNet runs Setup before measuring, and each benchmark then goes once over the same 16
 * MiB of seeded random bytes, with RawRead as the baseline for the reported ratios.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using StoryShell.Util;

namespace StoryShell.Bench;

/// <summary>CRC-32 over 16 MiB: the digest object, the table loop, and a plain vectorised read of the same memory.</summary>
public class CrcBenchmarks
{
    private const int Size = 16 << 20;
    private byte[] _data = null!;
    private Crc32 _crc = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Size];
        new Random(1).NextBytes(_data);
        _crc = new Crc32();
    }

    [Benchmark(Description = "Crc32 digest object (vectorised)")]
    public byte[] Digest() => _crc.ComputeHash(_data);

    [Benchmark(Description = "Crc32.Compute with a seed (vectorised)")]
    public uint Seeded() => Crc32.Compute(0x12345678u, _data);

    [Benchmark(Description = "table-driven byte loop")]
    public uint Table() => Crc32.ComputeTableDriven(Crc32.DefaultPolynomial, Crc32.DefaultSeed, _data);

    [Benchmark(Baseline = true, Description = "raw memory read (vector XOR)")]
    public ulong RawRead()
    {
        // The cast drops trailing bytes that do not fill a vector; 16 MiB divides evenly by 16, 32
        // or 64, so the whole buffer is read.
        var vectors = MemoryMarshal.Cast<byte, Vector<ulong>>(_data);
        var acc = Vector<ulong>.Zero;
        foreach (var v in vectors) acc ^= v;
        return Vector.Sum(acc);
    }
}
