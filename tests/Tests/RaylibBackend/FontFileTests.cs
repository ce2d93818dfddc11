/*
 * Checks how one face is picked from a font collection and read, either copied out as a standalone
 * font or used in place from a memory-mapped file. Most tests need no installed font: Face builds
 * the tables of a tiny face and Collection lays several such faces out as one file, whose bytes
 * are then found again through the table directories. Two tests read installed collections
 * instead, and one of them compares rasterised glyphs of the mapped and the copied face through
 * Glyphs. The last test covers the codepoint set on its own.
 */
using System.Buffers.Binary;
using System.Text;
using StoryShell.RaylibBackend.Text;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.RaylibBackend;

public class FontFileTests
{
    /// <summary>A minimal sfnt face: a "name" table with the family name and one opaque data table.</summary>
    private static (byte[] Directory, List<(string Tag, byte[] Data)> Tables) Face(string family, byte[] payload)
    {
        var nameBytes = Encoding.BigEndianUnicode.GetBytes(family);
        // Six bytes of header, one 12-byte name record, then the string as big-endian UTF-16.
        // Fields not written below stay zero, among them the string's offset within the storage,
        // so the name starts exactly at byte 18.
        var name = new byte[6 + 12 + nameBytes.Length];
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(2), 1);       // count
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(4), 18);      // string storage offset
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(6), 3);       // platform Windows
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(8), 1);       // Unicode BMP
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(10), 0x409);  // en-US
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(12), 1);      // family
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(14), (ushort)nameBytes.Length);
        nameBytes.CopyTo(name, 18);
        return (Array.Empty<byte>(), [("name", name), ("glyf", payload)]);
    }

    /// <summary>
    /// Lays the file out as collection header, then the directories of all faces, then the table
    /// data. With two faces the header takes 12 + 2 * 4 = 20 bytes and each directory 12 + 2 * 16 =
    /// 44, so data starts at 108. A 12-letter family makes a 42-byte name table padded to 44, which
    /// puts the first face's "glyf" at 152.
    /// </summary>
    private static byte[] Collection(params (string Family, byte[] Payload)[] faces)
    {
        var built = faces.Select(f => Face(f.Family, f.Payload)).ToList();
        var headerSize = 12 + 4 * faces.Length;
        var dirSizes = built.Select(b => 12 + 16 * b.Tables.Count).ToList();
        var dataStart = headerSize + dirSizes.Sum();
        var data = new List<byte>();
        // Each table is rounded up to a multiple of four, so 3 bytes take 4 and 5 take 8. The
        // advance of dataAt below must round the same way, or tables would run past the end or
        // leave the size wrong.
        var file = new byte[dataStart + built.Sum(b => b.Tables.Sum(t => (t.Data.Length + 3) & ~3))];
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(0), 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), (uint)faces.Length);
        var dirAt = headerSize;
        var dataAt = dataStart;
        for (var f = 0; f < built.Count; f++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + 4 * f), (uint)dirAt);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(dirAt), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(dirAt + 4), (ushort)built[f].Tables.Count);
            for (var t = 0; t < built[f].Tables.Count; t++)
            {
                var (tag, bytes) = built[f].Tables[t];
                // A table record is 16 bytes: tag, checksum (left zero here), offset and length.
                // The offset counts from the start of the whole file, not of the face, so a face
                // copied out on its own needs new offsets.
                var rec = dirAt + 12 + 16 * t;
                Encoding.ASCII.GetBytes(tag).CopyTo(file, rec);
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 8), (uint)dataAt);
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 12), (uint)bytes.Length);
                bytes.CopyTo(file, dataAt);
                dataAt += (bytes.Length + 3) & ~3;
            }
            dirAt += dirSizes[f];
        }
        return file;
    }

    [Fact]
    public void A_face_extracted_from_a_collection_is_a_standalone_font_with_its_own_tables()
    {
        var ttc = Collection(("Demo Sans JP", [1, 2, 3]), ("Demo Sans SC", [9, 8, 7, 6, 5]));
        Assert.True(FontFile.IsCollection(ttc));
        Assert.Equal(1, FontFile.ChooseFace(ttc));

        var face = FontFile.ExtractFace(ttc, 1);
        Assert.False(FontFile.IsCollection(face));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        Assert.Equal("Demo Sans SC", FontFile.FamilyName(face, 0));
        // The data table now points inside the new file and holds the second face's bytes.
        var glyfRec = 12 + 16;
        // "name" is written first, so the second record, after the 12-byte directory header and
        // one 16-byte record, must be "glyf". This also pins that extraction keeps the table
        // order.
        Assert.Equal("glyf", Encoding.ASCII.GetString(face, glyfRec, 4));
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(glyfRec + 8));
        Assert.Equal(new byte[] { 9, 8, 7, 6, 5 }, face.AsSpan(offset, 5).ToArray());
        Assert.Equal(0, offset % 4);
    }

    /// <summary>
    /// The cases rank the rules: the Simplified Chinese face wins over its siblings wherever it
    /// stands, a monospaced cut loses even when it comes first or is itself Simplified Chinese, and
    /// an empty list gives 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Noto Sans CJK JP", "Noto Sans CJK KR", "Noto Sans CJK SC", "Noto Sans CJK TC" }, 2)]
    [InlineData(new[] { "WenQuanYi Micro Hei", "WenQuanYi Micro Hei Mono" }, 0)]
    [InlineData(new[] { "Some Mono", "Some Sans" }, 1)]
    [InlineData(new[] { "Noto Sans Mono CJK SC", "Noto Sans CJK SC" }, 1)]
    [InlineData(new string[0], 0)]
    public void The_chosen_face_prefers_simplified_chinese_and_proportional_cuts(string[] families, int expected) =>
        Assert.Equal(expected, FontFile.ChooseFace(families));

    /// <summary>Japanese text in the Japanese face, Traditional Chinese in the Traditional one; others as before.</summary>
    [Theory]
    [InlineData("ja", 1)]
    [InlineData("zh-Hant", 5)]
    [InlineData("zh-HK", 4)]
    [InlineData("ko", 2)]
    [InlineData("zh-Hans", 3)]
    [InlineData("en", 3)]
    [InlineData("", 3)]
    public void The_face_follows_the_language_of_the_text(string locale, int expected) =>
        Assert.Equal(expected, FontFile.ChooseFace(
            ["Noto Sans Mono CJK JP", "Noto Sans CJK JP", "Noto Sans CJK KR", "Noto Sans CJK SC", "Noto Sans CJK HK", "Noto Sans CJK TC"], locale));

    /// <summary>
    /// Neither name matches Japanese, so the answer is the same index 0 that this list gives
    /// without a locale.
    /// </summary>
    [Fact]
    public void Without_a_face_for_the_language_the_usual_face_is_kept() =>
        Assert.Equal(0, FontFile.ChooseFace(["WenQuanYi Micro Hei", "WenQuanYi Micro Hei Mono"], "ja"));

    [Fact]
    public void A_damaged_collection_is_reported_not_read_past_its_end()
    {
        var ttc = Collection(("Demo", [1, 2, 3, 4]));
        // With one face the directory starts at 16 and its first table record spans bytes 28 to
        // 44, so a cut at 40 ends inside that record.
        Assert.Throws<InvalidDataException>(() => FontFile.ExtractFace(ttc[..40], 0));
        Assert.Throws<InvalidDataException>(() => FontFile.ExtractFace(ttc, 3));
        // Without head and hhea tables there are no vertical metrics; that is not an error.
        Assert.Null(FontFile.VerticalMetrics(FontFile.ExtractFace(ttc, 0)));
    }

    [FileFact(Requires.WenQuanYiFont, "fonts-wqy-microhei")]
    public void The_installed_wenquanyi_collection_unpacks_to_its_proportional_face()
    {
        const string path = Requires.WenQuanYiFont;
        var face = FontFile.LoadSingleFace(path);
        Assert.False(FontFile.IsCollection(face));
        Assert.Equal("WenQuanYi Micro Hei", FontFile.FamilyName(face, 0));
        var v = FontFile.VerticalMetrics(face);
        Assert.NotNull(v);
        Assert.InRange(v.Value.GlyphBox, 1.0f, 1.5f);
    }

    /// <summary>
    /// Face 0 carries 3 payload bytes and face 1 carries 5, hence the lengths in the loop. The
    /// glyph data sits at different offsets in the mapped file and in the copy, so each offset is
    /// read from its own directory and only the bytes are compared.
    /// </summary>
    [Fact]
    public void A_face_of_a_mapped_collection_reads_in_place_as_the_copied_face_and_leaves_the_file_alone()
    {
        var ttc = Collection(("Demo Sans JP", [1, 2, 3]), ("Demo Sans SC", [9, 8, 7, 6, 5]));
        var path = Path.Combine(Path.GetTempPath(), "storyshell-ttc-" + Guid.NewGuid().ToString("N") + ".ttc");
        File.WriteAllBytes(path, ttc);
        try
        {
            using var whole = FontBytes.Open(path);
            Assert.True(whole.IsMapped);
            Assert.True(FontFile.IsCollection(whole.Span));
            for (var index = 0; index < 2; index++)
            {
                using var face = FontBytes.Face(whole, path, index);
                Assert.True(face.IsMapped);
                var copy = FontFile.ExtractFace(ttc, index);
                Assert.False(FontFile.IsCollection(face.Span));
                Assert.Equal(FontFile.FamilyName(copy, 0), FontFile.FamilyName(face.Span, 0));
                // The data table is found through the directory at the start, pointing into the file as it is.
                var glyf = (int)BinaryPrimitives.ReadUInt32BigEndian(face.Span[(12 + 16 + 8)..]);
                var copied = (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(12 + 16 + 8));
                Assert.Equal(copy.AsSpan(copied, index == 0 ? 3 : 5).ToArray(), face.Span.Slice(glyf, index == 0 ? 3 : 5).ToArray());
            }
            // Checked while the collection is still mapped and after both faces were opened: a
            // change written through the mapping would show up in the file's bytes.
            Assert.Equal(ttc, File.ReadAllBytes(path));
            Assert.Throws<InvalidDataException>(() => FontBytes.Face(whole, path, 2));
        }
        finally
        {
            // The mapping is released when the try block ends, before this runs; Windows refuses
            // to delete a file that is still mapped.
            File.Delete(path);
        }
    }

    [FileFact(NotoCjk, "fonts-noto-cjk")]
    public void The_installed_cjk_collection_rasterises_the_same_from_its_mapped_face_as_from_a_copy()
    {
        var source = FontAtlas.FontSource.Read(NotoCjk);
        using var mapped = source.Data!;
        using var whole = source.Collection!;
        Assert.True(mapped.IsMapped);
        var copy = FontFile.ExtractFace(whole.Span, source.Face);
        // Compares in widening steps: the metrics, the number of covered codepoints, then the
        // rasterised glyphs, so a failure shows which layer differs.
        Assert.Equal(FontFile.VerticalMetrics(copy), FontFile.VerticalMetrics(mapped.Span));
        var covered = ColorEmojiFont.CodepointsOf(mapped.Span);
        Assert.Equal(ColorEmojiFont.CodepointsOf(copy).Count, covered.Count);
        Assert.Contains((int)'雨', covered);
        Assert.DoesNotContain(0x1F622, covered);
        int[] codepoints = ['A', 'g', '雨', '请', '。'];
        Assert.Equal(Glyphs(copy, codepoints), Glyphs(mapped.Span, codepoints));
    }

    private const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    // Each glyph's size, offsets, advance and coverage as the rasteriser gives them.
    private static unsafe List<string> Glyphs(ReadOnlySpan<byte> font, int[] codepoints)
    {
        var result = new List<string>();
        // The native rasteriser takes raw pointers, so both buffers stay pinned while it and the
        // loop run.
        fixed (byte* data = font)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(data, font.Length, 32, cps, codepoints.Length, Raylib_cs.FontType.Default);
            Assert.True(glyphs != null);
            for (var i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                // The glyph image holds one byte of coverage per pixel, so width times height is
                // its whole length. Hashing it keeps a failed comparison readable while still
                // covering every pixel.
                var pixels = new ReadOnlySpan<byte>(g.Image.Data, g.Image.Width * g.Image.Height);
                result.Add($"{g.Value} {g.Image.Width}x{g.Image.Height} {g.OffsetX},{g.OffsetY} {g.AdvanceX} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(pixels))}");
            }
            // Frees the glyph images too, so it has to follow the loop, whose spans point into
            // that native memory.
            Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return result;
    }

    [Fact]
    public void A_codepoint_set_fills_ranges_across_words_and_counts_each_codepoint_once()
    {
        var set = new CodepointSet();
        set.AddRange(60, 130);
        set.AddRange(100, 200);
        set.Add(0x10FFFF);
        set.AddRange(0x10FFF0, 0x200000); // clipped to Unicode
        set.AddRange(5, 4);               // empty
        // Both ends of a range are included: 60 to 130 and 100 to 200 merge into 60 to 200, which
        // is 141 codepoints with the overlap counted once. The clipped range keeps 0x10FFF0 to
        // 0x10FFFF, 16 codepoints, one of which was already added singly.
        Assert.Equal(141 + 16, set.Count);
        // Enumeration must also come out in ascending order, whatever order the ranges were added
        // in.
        Assert.Equal(Enumerable.Range(60, 141).Concat(Enumerable.Range(0x10FFF0, 16)), set);
        // Values outside Unicode, negative ones included, are answered with false rather than an
        // exception.
        Assert.False(set.Contains(59));
        Assert.False(set.Contains(-1));
        Assert.False(set.Contains(0x110000));
        Assert.True(set.Contains(0x10FFFF));
    }
}
