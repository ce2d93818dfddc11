using System.Buffers.Binary;

namespace StoryShell.RaylibBackend.Text;

/// <summary>
/// Reads the colour bitmaps of an emoji font in the CBDT/CBLC format (Noto Color Emoji): a codepoint's glyph
/// from the character map, and the PNG image the bitmap tables hold for it at the largest size. The outline
/// rasteriser of the window's font cannot draw these, so the renderer draws them as images.
/// </summary>
public sealed class ColorEmojiFont
{
    /// <summary>Where Debian's fonts-noto-color-emoji puts its font, and other common places.</summary>
    public static readonly IReadOnlyList<string> WellKnownPaths =
    [
        "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf",
        "/usr/share/fonts/noto/NotoColorEmoji.ttf",
        "/usr/share/fonts/google-noto-emoji/NotoColorEmoji.ttf",
    ];

    private readonly byte[] _data;
    private readonly Dictionary<int, int> _glyphOf;
    private readonly int _cblc, _cbdt;
    private readonly int _strike;

    private ColorEmojiFont(byte[] data, Dictionary<int, int> glyphOf, int cblc, int cbdt, int strike, int ppem)
    {
        _data = data;
        _glyphOf = glyphOf;
        _cblc = cblc;
        _cbdt = cbdt;
        _strike = strike;
        PixelsPerEm = ppem;
    }

    /// <summary>The size the bitmaps were drawn at.</summary>
    public int PixelsPerEm { get; }

    public bool Has(int codepoint) => _glyphOf.ContainsKey(codepoint);

    public static ColorEmojiFont? Locate()
    {
        foreach (var p in WellKnownPaths)
            if (File.Exists(p))
            {
                try { return Load(p); }
                catch (InvalidDataException) { }
            }
        return null;
    }

    /// <summary>Reads the font's tables; throws <see cref="InvalidDataException"/> when it has no colour bitmaps.</summary>
    public static ColorEmojiFont Load(string path)
    {
        var data = File.ReadAllBytes(path);
        try
        {
            var tables = Tables(data);
            if (!tables.TryGetValue("CBLC", out var cblc) || !tables.TryGetValue("CBDT", out var cbdt) || !tables.TryGetValue("cmap", out var cmap))
                throw new InvalidDataException($"{path} has no colour bitmap tables");
            // The largest strike gives the sharpest picture when scaled down.
            var sizes = (int)U32(data, cblc + 4);
            var best = -1;
            var bestPpem = 0;
            for (var i = 0; i < sizes; i++)
            {
                var ppem = data[cblc + 8 + i * 48 + 45];
                if (ppem > bestPpem) { bestPpem = ppem; best = i; }
            }
            if (best < 0) throw new InvalidDataException($"{path} has no bitmap sizes");
            return new ColorEmojiFont(data, Cmap(data, cmap), cblc, cbdt, cblc + 8 + best * 48, bestPpem);
        }
        catch (ArgumentOutOfRangeException) { throw new InvalidDataException($"{path} is damaged"); }
        catch (IndexOutOfRangeException) { throw new InvalidDataException($"{path} is damaged"); }
    }

    /// <summary>The PNG image of the codepoint's glyph, or null when the font has none.</summary>
    public byte[]? Png(int codepoint)
    {
        if (!_glyphOf.TryGetValue(codepoint, out var glyph)) return null;
        var arrayOffset = _cblc + (int)U32(_data, _strike);
        var count = (int)U32(_data, _strike + 8);
        for (var i = 0; i < count; i++)
        {
            var entry = arrayOffset + i * 8;
            int first = U16(_data, entry), last = U16(_data, entry + 2);
            if (glyph < first || glyph > last) continue;
            var sub = arrayOffset + (int)U32(_data, entry + 4);
            int indexFormat = U16(_data, sub), imageFormat = U16(_data, sub + 2);
            var imageData = _cbdt + (int)U32(_data, sub + 4);
            int offset;
            switch (indexFormat)
            {
                case 1: offset = (int)U32(_data, sub + 8 + (glyph - first) * 4); break;
                case 3: offset = U16(_data, sub + 8 + (glyph - first) * 2); break;
                default: return null;
            }
            var at = imageData + offset;
            return imageFormat switch
            {
                17 => Slice(at + 5),
                18 => Slice(at + 8),
                19 => Slice(at),
                _ => null,
            };
        }
        return null;

        byte[] Slice(int lengthAt)
        {
            var length = (int)U32(_data, lengthAt);
            return _data.AsSpan(lengthAt + 4, length).ToArray();
        }
    }

    /// <summary>The codepoints a (single-face) font maps to glyphs; empty when it has no character map.</summary>
    public static CodepointSet CodepointsOf(ReadOnlySpan<byte> fontData)
    {
        var set = new CodepointSet();
        try
        {
            if (Tables(fontData).TryGetValue("cmap", out var cmap)) AddMapped(fontData, cmap, set);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException) { return new CodepointSet(); }
        return set;
    }

    // The codepoints Cmap would map, added range by range: a CJK font maps some 65,000, and no per-codepoint table is made.
    private static void AddMapped(ReadOnlySpan<byte> data, int cmap, CodepointSet set)
    {
        var (format12, format4) = Subtables(data, cmap);
        if (format12 is { } f12)
        {
            var groups = (int)U32(data, f12 + 12);
            for (var g = 0; g < groups; g++)
            {
                var rec = f12 + 16 + g * 12;
                var start = (int)U32(data, rec);
                var end = (int)U32(data, rec + 4);
                if (end < start) continue;
                set.AddRange(start, Math.Min(end, start + 0xFFFF));
            }
        }
        else if (format4 is { } f4)
        {
            var segments = U16(data, f4 + 6) / 2;
            for (var s = 0; s < segments; s++)
            {
                var (start, end) = Format4Segment(data, f4, segments, s);
                for (var c = start; c <= end && c != 0xFFFF; c++)
                    if (Format4Glyph(data, f4, segments, s, c) is var glyph and not 0) set.Add(c);
            }
        }
    }

    // Format 4: per segment, parallel arrays of end codes, (after a pad) start codes, deltas and range offsets.
    private static (int Start, int End) Format4Segment(ReadOnlySpan<byte> data, int f4, int segments, int s)
    {
        var ends = f4 + 14;
        return (U16(data, ends + segments * 2 + 2 + s * 2), U16(data, ends + s * 2));
    }

    // The glyph segment s maps codepoint c to (0: none); a range offset points into the glyph array after itself.
    private static int Format4Glyph(ReadOnlySpan<byte> data, int f4, int segments, int s, int c)
    {
        var deltas = f4 + 14 + segments * 4 + 2;
        var ranges = deltas + segments * 2;
        var delta = (short)U16(data, deltas + s * 2);
        int range = U16(data, ranges + s * 2);
        if (range == 0) return (c + delta) & 0xFFFF;
        var glyph = U16(data, ranges + s * 2 + range + (c - Format4Segment(data, f4, segments, s).Start) * 2);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private static (int? Format12, int? Format4) Subtables(ReadOnlySpan<byte> data, int cmap)
    {
        var count = U16(data, cmap + 2);
        int? format12 = null, format4 = null;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            var sub = cmap + (int)U32(data, rec + 4);
            var format = U16(data, sub);
            if (format == 12 && (platform == 0 || (platform == 3 && encoding == 10))) format12 ??= sub;
            if (format == 4 && (platform == 0 || (platform == 3 && encoding == 1))) format4 ??= sub;
        }
        return (format12, format4);
    }

    private static Dictionary<string, int> Tables(ReadOnlySpan<byte> data)
    {
        var count = U16(data, 4);
        var tables = new Dictionary<string, int>();
        for (var i = 0; i < count; i++)
        {
            var rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data.Slice(rec, 4));
            tables[tag] = (int)U32(data, rec + 8);
        }
        return tables;
    }

    /// <summary>Codepoint → glyph from the Unicode character map (format 12, or format 4 for the basic plane).</summary>
    public static Dictionary<int, int> Cmap(ReadOnlySpan<byte> data, int cmap)
    {
        var map = new Dictionary<int, int>();
        var (format12, format4) = Subtables(data, cmap);
        if (format12 is { } f12)
        {
            var groups = (int)U32(data, f12 + 12);
            for (var g = 0; g < groups; g++)
            {
                var rec = f12 + 16 + g * 12;
                var start = (int)U32(data, rec);
                var end = (int)U32(data, rec + 4);
                var glyph = (int)U32(data, rec + 8);
                for (var c = start; c <= end && c - start < 0x10000; c++) map[c] = glyph + (c - start);
            }
        }
        else if (format4 is { } f4)
        {
            var segments = U16(data, f4 + 6) / 2;
            for (var s = 0; s < segments; s++)
            {
                var (start, end) = Format4Segment(data, f4, segments, s);
                for (var c = start; c <= end && c != 0xFFFF; c++)
                    if (Format4Glyph(data, f4, segments, s, c) is var glyph and not 0) map[c] = glyph;
            }
        }
        return map;
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
