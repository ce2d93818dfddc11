using StoryShell.RaylibBackend.Text;

namespace StoryShell.Tests.RaylibBackend;

/// <summary>A fact skipped, with the reason, when the system's colour emoji font is not installed.</summary>
public sealed class NeedsEmojiFontFactAttribute : FactAttribute
{
    public NeedsEmojiFontFactAttribute()
    {
        if (!ColorEmojiFont.WellKnownPaths.Any(File.Exists)) Skip = "no colour emoji font installed (fonts-noto-color-emoji)";
    }
}

public class ColorEmojiFontTests
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    [NeedsEmojiFontFact]
    public void Emoji_come_out_as_PNG_pictures_and_the_CJK_font_lacks_them()
    {
        var emoji = ColorEmojiFont.Locate()!;
        Assert.True(emoji.PixelsPerEm >= 64);
        foreach (var cp in new[] { 0x1F327, 0x1F622, 0x1F44D, 0x2602 })
        {
            Assert.True(emoji.Has(cp), $"U+{cp:X}");
            var png = emoji.Png(cp)!;
            Assert.Equal(PngSignature, png.Take(8));
            Assert.True(png.Length > 200);
        }
        Assert.False(emoji.Has('A' + 0x10000 * 0x10)); // a plane the font does not cover
        Assert.Null(emoji.Png(0xE000));

        // The window's font (when installed) does not draw them, so they take the fallback.
        var cjk = new FontLocator().Locate();
        if (cjk == null) return;
        var face = FontFile.LoadSingleFace(cjk);
        var covered = ColorEmojiFont.CodepointsOf(face);
        Assert.Contains((int)'雨', covered);
        Assert.DoesNotContain(0x1F622, covered);
        // The set walked range by range holds exactly the codepoints the glyph map maps.
        var mapped = ColorEmojiFont.Cmap(face, CmapOffset(face)).Keys.ToHashSet();
        Assert.Equal(mapped.Count, covered.Count);
        Assert.All(mapped, cp => Assert.Contains(cp, covered));
    }

    private static int CmapOffset(byte[] face)
    {
        for (var i = 0; i < System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)); i++)
            if (System.Text.Encoding.ASCII.GetString(face, 12 + i * 16, 4) == "cmap")
                return (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + i * 16 + 8));
        throw new InvalidDataException("no cmap");
    }

    [Fact]
    public void A_file_without_colour_bitmaps_is_refused()
    {
        var path = Path.Combine(Path.GetTempPath(), "storyshell-notemoji-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(path, new byte[64]);
        try { Assert.Throws<InvalidDataException>(() => ColorEmojiFont.Load(path)); }
        finally { File.Delete(path); }
    }
}
