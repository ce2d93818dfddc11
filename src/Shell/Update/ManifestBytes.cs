using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Unicode;

namespace StoryShell.Update;

/// <summary>
/// A growable UTF-8 buffer that manifest members are written into as the serializer writes them (no indentation, the
/// relaxed encoder of <see cref="ManifestJson"/>). Strings that need no escaping are transcoded straight in; the rest
/// go through <see cref="Utf8JsonWriter"/>, so the bytes are the serializer's in every case.
/// </summary>
/// <remarks>
/// The writers are compiled optimised from their first call: a download run makes its thousands of commits in the
/// first fraction of a second of the process, before tiered compilation would have optimised them.
/// </remarks>
internal sealed class ManifestBytes
{
    private byte[] _buffer;

    public ManifestBytes(int capacity = 512) => _buffer = new byte[Math.Max(capacity, 64)];

    public int Length { get; set; }
    public int Capacity => _buffer.Length;
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    /// <summary>Bytes already written, to fill in afterwards (a checksum in front of what it covers).</summary>
    public Span<byte> Span(int start, int length) => _buffer.AsSpan(0, Length).Slice(start, length);

    /// <summary>Room for <paramref name="count"/> more bytes at <see cref="Length"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<byte> Reserve(int count)
    {
        if (_buffer.Length - Length < count) Grow(count);
        return _buffer.AsSpan(Length, count);
    }

    private void Grow(int count) =>
        Array.Resize(ref _buffer, (int)Math.Min(Array.MaxLength, Math.Max((long)_buffer.Length * 2, (long)Length + count)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Raw(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        Length += bytes.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Byte(byte b)
    {
        Reserve(1)[0] = b;
        Length++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Number(long value)
    {
        value.TryFormat(Reserve(20), out var n, default, CultureInfo.InvariantCulture);
        Length += n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Number(uint value)
    {
        value.TryFormat(Reserve(10), out var n, default, CultureInfo.InvariantCulture);
        Length += n;
    }

    /// <summary>A JSON string value (or null).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void String(string? value)
    {
        if (value == null)
        {
            Raw("null"u8);
            return;
        }
        // Most names and digests are printable ASCII that the encoder leaves alone: narrowed straight in.
        var room = Reserve(value.Length * 3 + 2);
        room[0] = (byte)'"';
        if (System.Text.Ascii.FromUtf16(value, room[1..], out var written) == OperationStatus.Done)
        {
            if (room.Slice(1, written).IndexOfAny(s_asciiEscaped) < 0)
            {
                room[written + 1] = (byte)'"';
                Length += written + 2;
                return;
            }
        }
        else if (Utf8.FromUtf16(value, room[1..], out _, out written, replaceInvalidSequences: false) == OperationStatus.Done
            && ManifestJson.WriterOptions.Encoder!.FindFirstCharacterToEncodeUtf8(room.Slice(1, written)) < 0)
        {
            room[written + 1] = (byte)'"';
            Length += written + 2;
            return;
        }
        Escaped(value);
    }

    // The ASCII bytes the encoder escapes, asked of the encoder itself.
    private static readonly SearchValues<byte> s_asciiEscaped = SearchValues.Create(
        Enumerable.Range(0, 128).Select(b => (byte)b).Where(b => ManifestJson.WriterOptions.Encoder!.FindFirstCharacterToEncodeUtf8([b]) >= 0).ToArray());

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_scratch;

    private void Escaped(string value)
    {
        var scratch = t_scratch ??= new ArrayBufferWriter<byte>(256);
        scratch.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(scratch, ManifestJson.WriterOptions)) w.WriteStringValue(value);
        Raw(scratch.WrittenSpan);
    }

    /// <summary>One bundle entry, members in their declared order; <paramref name="keep"/> keeps its bytes with it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Bundle(BundleInfo b, bool keep = false)
    {
        if (b.Encoded is { } kept && kept.Describes(b))
        {
            Raw(kept.Bytes);
            return;
        }
        var start = Length;
        Raw("{\"BundleName\":"u8);
        String(b.BundleName);
        Raw(",\"BundleMD5\":"u8);
        String(b.BundleMD5);
        Raw(",\"BundleCRC\":"u8);
        Number(b.BundleCRC);
        Raw(",\"BundleLength\":"u8);
        Number(b.BundleLength);
        Raw(",\"AssetsNames\":"u8);
        if (b.AssetsNames == null) Raw("null"u8);
        else
        {
            Byte((byte)'[');
            for (var i = 0; i < b.AssetsNames.Count; i++)
            {
                if (i > 0) Byte((byte)',');
                String(b.AssetsNames[i]);
            }
            Byte((byte)']');
        }
        if (b.BundleSHA256 != null)
        {
            Raw(",\"BundleSHA256\":"u8);
            String(b.BundleSHA256);
        }
        Byte((byte)'}');
        if (keep) b.Encoded = new EncodedBundle(b, _buffer.AsSpan(start, Length - start).ToArray());
    }

    /// <summary>A whole manifest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Manifest(AllBundleInfo info)
    {
        Raw("{\"AppVersion\":"u8);
        String(info.AppVersion);
        Raw(",\"ResVersion\":"u8);
        String(info.ResVersion);
        Raw(",\"allBundles\":"u8);
        if (info.allBundles == null) Raw("null"u8);
        else
        {
            Byte((byte)'[');
            for (var i = 0; i < info.allBundles.Count; i++)
            {
                if (i > 0) Byte((byte)',');
                if (info.allBundles[i] is { } b) Bundle(b);
                else Raw("null"u8);
            }
            Byte((byte)']');
        }
        if (info.KeyId != null)
        {
            Raw(",\"KeyId\":"u8);
            String(info.KeyId);
        }
        if (info.AssetsBundleSHA256 != null)
        {
            Raw(",\"AssetsBundleSHA256\":"u8);
            String(info.AssetsBundleSHA256);
        }
        if (info.InstallingResVersion != null)
        {
            Raw(",\"InstallingResVersion\":"u8);
            String(info.InstallingResVersion);
        }
        Byte((byte)'}');
    }
}

/// <summary>
/// The bytes of one entry and the values they were written from. Strings are immutable, so the same references (and
/// the same numbers and asset list) mean the same bytes; anything changed since is written afresh.
/// </summary>
internal sealed class EncodedBundle
{
    private readonly string _name, _md5;
    private readonly string? _sha;
    private readonly uint _crc;
    private readonly long _length;
    private readonly List<string>? _assets;
    private readonly string[]? _assetItems;

    public EncodedBundle(BundleInfo b, byte[] bytes)
    {
        (_name, _md5, _sha, _crc, _length, _assets) = (b.BundleName, b.BundleMD5, b.BundleSHA256, b.BundleCRC, b.BundleLength, b.AssetsNames);
        _assetItems = b.AssetsNames?.ToArray();
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    public bool Describes(BundleInfo b)
    {
        if (!ReferenceEquals(b.BundleName, _name) || !ReferenceEquals(b.BundleMD5, _md5) || !ReferenceEquals(b.BundleSHA256, _sha)
            || b.BundleCRC != _crc || b.BundleLength != _length || !ReferenceEquals(b.AssetsNames, _assets)) return false;
        if (_assets == null) return true;
        if (_assets.Count != _assetItems!.Length) return false;
        for (var i = 0; i < _assetItems.Length; i++)
            if (!ReferenceEquals(_assets[i], _assetItems[i])) return false;
        return true;
    }
}
