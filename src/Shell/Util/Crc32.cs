using System.Buffers.Binary;
using System.Security.Cryptography;
using FastCrc32 = System.IO.Hashing.Crc32;

namespace StoryShell.Util;

/// <summary>
/// CRC-32 (IEEE 802.3, reflected) with the streaming shape of the platform digests: initialise, feed blocks, finish.
/// The finished digest is the inverted running value, most significant byte first. The default polynomial runs on
/// the vectorised System.IO.Hashing kernel; any other polynomial uses its own byte-at-a-time table.
/// </summary>
public sealed class Crc32 : HashAlgorithm
{
    public const uint DefaultPolynomial = 0xEDB88320u;
    public const uint DefaultSeed = 0xFFFFFFFFu;

    private static uint[]? defaultTable;

    private readonly uint seed;
    private readonly uint[] table;
    private readonly bool isDefault;
    private uint hash;

    // Default polynomial: blocks go to the vectorised kernel, which always starts from DefaultSeed; the seed
    // difference is folded in once at the end (CRC is affine in its start value).
    private readonly FastCrc32? fast;
    private long fastLength;

    public Crc32() : this(DefaultPolynomial, DefaultSeed) { }

    public Crc32(uint polynomial, uint seed)
    {
        HashSizeValue = 32;
        this.seed = seed;
        isDefault = polynomial == DefaultPolynomial;
        table = InitializeTable(polynomial);
        if (isDefault) fast = new FastCrc32();
        hash = seed;
    }

    /// <summary>The running (not yet inverted) value after the blocks fed so far.</summary>
    public uint RunningValue => fast == null ? hash : CombineSeed(~fast.GetCurrentHashAsUInt32(), seed, fastLength);

    public override void Initialize()
    {
        hash = seed;
        fast?.Reset();
        fastLength = 0;
    }

    protected override void HashCore(byte[] array, int ibStart, int cbSize) => HashCore(array.AsSpan(ibStart, cbSize));

    protected override void HashCore(ReadOnlySpan<byte> source)
    {
        if (fast != null)
        {
            fast.Append(source);
            fastLength += source.Length;
        }
        else
        {
            hash = UpdateTable(table, hash, source);
        }
    }

    protected override byte[] HashFinal()
    {
        hash = RunningValue;
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, ~hash);
        return bytes;
    }

    protected override bool TryHashFinal(Span<byte> destination, out int bytesWritten)
    {
        if (destination.Length < 4)
        {
            bytesWritten = 0;
            return false;
        }
        hash = RunningValue;
        BinaryPrimitives.WriteUInt32BigEndian(destination, ~hash);
        bytesWritten = 4;
        return true;
    }

    public static uint Compute(byte[] buffer) => Compute(DefaultSeed, buffer);

    public static uint Compute(uint seed, byte[] buffer) => Compute(DefaultPolynomial, seed, buffer);

    public static uint Compute(uint polynomial, uint seed, byte[] buffer) => Compute(polynomial, seed, buffer.AsSpan());

    public static uint Compute(uint polynomial, uint seed, ReadOnlySpan<byte> buffer)
    {
        if (polynomial == DefaultPolynomial)
            return ~CombineSeed(~FastCrc32.HashToUInt32(buffer), seed, buffer.Length);
        return ~UpdateTable(InitializeTable(polynomial), seed, buffer);
    }

    /// <summary>Byte-at-a-time table loop; the reference the vectorised path is checked against.</summary>
    internal static uint ComputeTableDriven(uint polynomial, uint seed, ReadOnlySpan<byte> buffer) =>
        ~UpdateTable(InitializeTable(polynomial), seed, buffer);

    internal static uint UpdateTable(uint[] table, uint crc, ReadOnlySpan<byte> buffer)
    {
        foreach (var b in buffer) crc = (crc >> 8) ^ table[(byte)(crc ^ b)];
        return crc;
    }

    internal static uint[] InitializeTable(uint polynomial)
    {
        if (polynomial == DefaultPolynomial && defaultTable != null) return defaultTable;
        var created = new uint[256];
        for (var i = 0; i < 256; i++)
        {
            var entry = (uint)i;
            for (var j = 0; j < 8; j++)
                entry = (entry & 1) == 1 ? (entry >> 1) ^ polynomial : entry >> 1;
            created[i] = entry;
        }
        // Two threads may both build it; the tables are identical.
        if (polynomial == DefaultPolynomial) defaultTable = created;
        return created;
    }

    /// <summary>
    /// Turns the running value reached from <see cref="DefaultSeed"/> over <paramref name="length"/> bytes into the
    /// one reached from <paramref name="seed"/>: the two differ by (seed ^ DefaultSeed) shifted through that many zero bytes.
    /// </summary>
    private static uint CombineSeed(uint fromDefault, uint seed, long length)
    {
        var delta = seed ^ DefaultSeed;
        if (delta == 0) return fromDefault;
        return fromDefault ^ MultModP(ZeroBytesOperator(length), delta);
    }

    // GF(2) polynomial arithmetic modulo the reflected default polynomial; bit 31 is x^0.
    private static readonly uint[] s_x2n = BuildPowers();

    private static uint[] BuildPowers()
    {
        var powers = new uint[64];
        var p = 1u << 30; // x^1
        for (var k = 0; k < 64; k++)
        {
            powers[k] = p; // x^(2^k)
            p = MultModP(p, p);
        }
        return powers;
    }

    private static uint MultModP(uint a, uint b)
    {
        var m = 1u << 31;
        var product = 0u;
        while (true)
        {
            if ((a & m) != 0)
            {
                product ^= b;
                if ((a & (m - 1)) == 0) break;
            }
            m >>= 1;
            b = (b & 1) != 0 ? (b >> 1) ^ DefaultPolynomial : b >> 1;
        }
        return product;
    }

    /// <summary>x^(8·length) mod p: the effect of feeding <paramref name="length"/> zero bytes.</summary>
    private static uint ZeroBytesOperator(long length)
    {
        var p = 1u << 31; // x^0
        var k = 3; // 8 = 2^3
        for (var n = length; n != 0; n >>= 1, k++)
            if ((n & 1) != 0) p = MultModP(s_x2n[k & 63], p);
        return p;
    }
}
