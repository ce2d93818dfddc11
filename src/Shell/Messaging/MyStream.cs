using System.Buffers;
using System.Numerics;

namespace StoryShell.Messaging;

/// <summary>
/// The one-byte bundle scrambling: every byte of a scrambled bundle file is the plain byte XOR <see cref="Key"/>.
/// The key is a build setting and must equal the key of the build that packs the bundles.
/// </summary>
public static class BundleScrambling
{
    /// <summary>The key of builds that set none.</summary>
    public const byte DefaultKey = 0xA7;

    private static int s_key = DefaultKey;

    /// <summary>The key of this build; set it once at start-up, before any bundle is read.</summary>
    public static byte Key
    {
        get => (byte)Volatile.Read(ref s_key);
        set => Volatile.Write(ref s_key, value);
    }

    /// <summary>XORs every byte of <paramref name="data"/> with <paramref name="key"/>, in place; the scheme is its own inverse.</summary>
    public static void Apply(Span<byte> data, byte key)
    {
        if (key == 0 || data.IsEmpty) return;
        var i = 0;
        if (Vector.IsHardwareAccelerated && data.Length >= Vector<byte>.Count)
        {
            var k = new Vector<byte>(key);
            for (; i <= data.Length - Vector<byte>.Count; i += Vector<byte>.Count)
            {
                var slice = data.Slice(i, Vector<byte>.Count);
                (new Vector<byte>(slice) ^ k).CopyTo(slice);
            }
        }
        for (; i < data.Length; i++) data[i] ^= key;
    }

    /// <summary>XORs every byte with the build's key, in place.</summary>
    public static void Apply(Span<byte> data) => Apply(data, Key);
}

/// <summary>
/// A file stream that descrambles every byte it reads and scrambles every byte it writes with the bundle
/// scrambling key (<see cref="BundleScrambling"/>). Used by one thread at a time.
/// </summary>
/// <remarks>
/// NOTE: for a derived file stream the runtime routes span, asynchronous and begin/end reads and writes
/// through the array overloads below, so only those carry the key; single-byte access and copies bypass
/// them and are overridden here. The stream tests pin every path.
/// </remarks>
public class MyStream : FileStream
{
    private readonly byte _key = BundleScrambling.Key;
    private readonly byte[] _oneByte = new byte[1];

    public MyStream(string path, FileMode mode) : base(path, mode) { }

    public MyStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, bool useAsync)
        : base(path, mode, access, share, bufferSize, useAsync) { }

    /// <summary>Reads like the file stream, then descrambles the bytes read (only those: the rest of the buffer is left as it was).</summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        var n = base.Read(buffer, offset, count);
        BundleScrambling.Apply(buffer.AsSpan(offset, n), _key);
        return n;
    }

    /// <summary>Writes the bytes scrambled; the caller's buffer is not changed.</summary>
    public override void Write(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        const int Chunk = 81920;
        var rented = ArrayPool<byte>.Shared.Rent(Math.Clamp(count, 1, Chunk));
        try
        {
            while (count > 0)
            {
                var n = Math.Min(rented.Length, count);
                Buffer.BlockCopy(buffer, offset, rented, 0, n);
                BundleScrambling.Apply(rented.AsSpan(0, n), _key);
                base.Write(rented, 0, n);
                offset += n;
                count -= n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public override int ReadByte()
    {
        return Read(_oneByte, 0, 1) == 1 ? _oneByte[0] : -1;
    }

    public override void WriteByte(byte value) => Write([value], 0, 1);

    public override void CopyTo(Stream destination, int bufferSize)
    {
        ValidateCopyToArguments(destination, bufferSize);
        var buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int n;
            while ((n = Read(buffer, 0, buffer.Length)) > 0) destination.Write(buffer, 0, n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
