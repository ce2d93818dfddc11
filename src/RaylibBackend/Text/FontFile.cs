using System.Buffers.Binary;
using System.Text;

namespace StoryShell.RaylibBackend.Text;

/// <summary>
/// Turns a font file into the single-face TrueType/OpenType bytes the rasteriser reads. Collections (.ttc)
/// are unpacked: the rasteriser only reads a face at offset 0, so the chosen face's tables are copied into a
/// standalone font. The face prefers Simplified Chinese (names with "SC", "GB" or "CN") and proportional cuts.
/// </summary>
public static class FontFile
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>Reads and, for collections, unpacks; throws <see cref="InvalidDataException"/> for damaged files.</summary>
    public static byte[] LoadSingleFace(string path)
    {
        var data = File.ReadAllBytes(path);
        return IsCollection(data) ? ExtractFace(data, ChooseFace(data)) : data;
    }

    /// <summary>
    /// The face of a collection made for a language: "ja" picks the Japanese face (JP), "zh-Hant" the Traditional
    /// Chinese one (TC, else HK), "ko" the Korean one (KR); anything else, or a collection without it, gives
    /// <see cref="ChooseFace(byte[])"/>.
    /// </summary>
    public static int ChooseFace(ReadOnlySpan<byte> data, string locale)
    {
        var count = FaceCount(data);
        var names = new List<string>();
        for (var i = 0; i < count; i++) names.Add(FamilyName(data, FaceOffset(data, i)) ?? "");
        return ChooseFace(names, locale);
    }

    public static int ChooseFace(IReadOnlyList<string> familyNames, string locale)
    {
        var wanted = locale.ToLowerInvariant() switch
        {
            "ja" or "ja-jp" => new[] { " JP ", " JAPANESE " },
            "zh-hant" or "zh-tw" => [" TC ", " HK "],
            "zh-hk" => [" HK ", " TC "],
            "ko" or "ko-kr" => [" KR ", " K "],
            _ => [],
        };
        foreach (var tag in wanted)
            for (var i = 0; i < familyNames.Count; i++)
            {
                var n = " " + familyNames[i].ToUpperInvariant() + " ";
                if (n.Contains(tag, StringComparison.Ordinal) && !n.Contains("MONO", StringComparison.Ordinal)) return i;
            }
        return ChooseFace(familyNames);
    }

    public static int FaceCount(ReadOnlySpan<byte> data) => IsCollection(data) ? (int)ReadU32(data, 8) : 1;

    /// <summary>The face to use from a collection: first Simplified Chinese, first non-monospaced, else 0.</summary>
    public static int ChooseFace(ReadOnlySpan<byte> data)
    {
        var count = FaceCount(data);
        var names = new List<string>();
        for (var i = 0; i < count; i++) names.Add(FamilyName(data, FaceOffset(data, i)) ?? "");
        return ChooseFace(names);
    }

    public static int ChooseFace(IReadOnlyList<string> familyNames)
    {
        for (var i = 0; i < familyNames.Count; i++)
        {
            var n = " " + familyNames[i].ToUpperInvariant() + " ";
            if ((n.Contains(" SC ") || n.Contains(" GB") || n.Contains(" CN ")) && !n.Contains("MONO")) return i;
        }
        for (var i = 0; i < familyNames.Count; i++)
            if (!familyNames[i].Contains("mono", StringComparison.OrdinalIgnoreCase)) return i;
        return 0;
    }

    /// <summary>Builds a standalone font from face <paramref name="index"/> of a collection.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int index)
    {
        if (index < 0 || index >= FaceCount(data)) throw new InvalidDataException($"font collection has no face {index}");
        var faceOffset = FaceOffset(data, index);
        var numTables = ReadU16(data, faceOffset + 4);
        var headerSize = 12 + 16 * numTables;
        Check(data, faceOffset, headerSize);

        var tables = new List<(uint Tag, uint Checksum, int Offset, int Length)>();
        for (var t = 0; t < numTables; t++)
        {
            var rec = faceOffset + 12 + 16 * t;
            var offset = (int)ReadU32(data, rec + 8);
            var length = (int)ReadU32(data, rec + 12);
            Check(data, offset, length);
            tables.Add((ReadU32(data, rec), ReadU32(data, rec + 4), offset, length));
        }

        var size = headerSize + tables.Sum(t => Align4(t.Length));
        var output = new byte[size];
        data.Slice(faceOffset, 12).CopyTo(output);
        var at = headerSize;
        for (var t = 0; t < tables.Count; t++)
        {
            var (tag, checksum, offset, length) = tables[t];
            var rec = 12 + 16 * t;
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec), tag);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 4), checksum);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 12), (uint)length);
            data.Slice(offset, length).CopyTo(output.AsSpan(at));
            at += Align4(length);
        }
        return output;
    }

    /// <summary>
    /// Vertical design metrics of a single-face font in em units: the glyph box (ascender to descender) the
    /// rasteriser maps the requested pixel size to, and the recommended distance between lines. Null when
    /// the tables are missing or implausible.
    /// </summary>
    public static (float GlyphBox, float LineSpacing)? VerticalMetrics(ReadOnlySpan<byte> face)
    {
        try
        {
            int head = FindTable(face, 0x68656164), hhea = FindTable(face, 0x68686561); // "head", "hhea"
            if (head < 0 || hhea < 0) return null;
            var unitsPerEm = ReadU16(face, head + 18);
            var ascender = (short)ReadU16(face, hhea + 4);
            var descender = (short)ReadU16(face, hhea + 6);
            var lineGap = (short)ReadU16(face, hhea + 8);
            if (unitsPerEm == 0) return null;
            var box = (float)(ascender - descender) / unitsPerEm;
            var line = (float)(ascender - descender + Math.Max((short)0, lineGap)) / unitsPerEm;
            if (box is < 0.5f or > 3f) return null;
            return (box, line);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static int FindTable(ReadOnlySpan<byte> face, uint tag)
    {
        var numTables = ReadU16(face, 4);
        for (var t = 0; t < numTables; t++)
        {
            var rec = 12 + 16 * t;
            if (ReadU32(face, rec) == tag) return (int)ReadU32(face, rec + 8);
        }
        return -1;
    }

    /// <summary>The family name (name id 1) of the face whose table directory starts at <paramref name="faceOffset"/>.</summary>
    public static string? FamilyName(ReadOnlySpan<byte> data, int faceOffset)
    {
        try
        {
            var numTables = ReadU16(data, faceOffset + 4);
            for (var t = 0; t < numTables; t++)
            {
                var rec = faceOffset + 12 + 16 * t;
                if (ReadU32(data, rec) != 0x6E616D65) continue; // "name"
                var table = (int)ReadU32(data, rec + 8);
                var count = ReadU16(data, table + 2);
                var strings = table + ReadU16(data, table + 4);
                string? fallback = null;
                for (var i = 0; i < count; i++)
                {
                    var r = table + 6 + 12 * i;
                    int platform = ReadU16(data, r), encoding = ReadU16(data, r + 2), language = ReadU16(data, r + 4), nameId = ReadU16(data, r + 6);
                    int length = ReadU16(data, r + 8), offset = ReadU16(data, r + 10);
                    if (nameId != 1) continue;
                    Check(data, strings + offset, length);
                    if (platform == 3 && encoding is 1 or 10)
                    {
                        var name = Encoding.BigEndianUnicode.GetString(data.Slice(strings + offset, length));
                        if (language == 0x409) return name;
                        fallback ??= name;
                    }
                    else if (platform == 1 && encoding == 0)
                    {
                        fallback ??= Encoding.Latin1.GetString(data.Slice(strings + offset, length));
                    }
                }
                return fallback;
            }
        }
        catch (InvalidDataException)
        {
        }
        return null;
    }

    /// <summary>Where the table directory of face <paramref name="index"/> starts (0 for a single-face font).</summary>
    public static int FaceOffset(ReadOnlySpan<byte> data, int index) => IsCollection(data) ? (int)ReadU32(data, 12 + 4 * index) : 0;

    private static int Align4(int n) => (n + 3) & ~3;

    private static void Check(ReadOnlySpan<byte> data, int offset, int length)
    {
        if (offset < 0 || length < 0 || (long)offset + length > data.Length) throw new InvalidDataException("font file is truncated or damaged");
    }

    private static uint ReadU32(ReadOnlySpan<byte> data, int offset)
    {
        Check(data, offset, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
    }

    private static ushort ReadU16(ReadOnlySpan<byte> data, int offset)
    {
        Check(data, offset, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(data[offset..]);
    }
}
