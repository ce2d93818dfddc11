using StoryShell.Engine;

namespace StoryShell.RaylibBackend.Text;

/// <summary>
/// Text measurement from a font atlas's glyph advances, scaled from the atlas's base size. Characters the
/// atlas does not hold yet are added to the <see cref="GlyphSet"/> (so the next rebuild covers them) and
/// estimated meanwhile. The renderer draws with the same advances and spacing, so layout matches drawing.
/// A font size is the size of the em, as in the game's layouts; the rasteriser instead maps a size to the
/// font's whole glyph box, so glyphs are drawn <see cref="GlyphScale"/> times larger than the font size.
/// </summary>
public sealed class GlyphMetrics : IFontMetrics
{
    private Dictionary<int, float> _advances = new();

    /// <param name="baseSize">Pixel size the advances were measured at.</param>
    /// <param name="spacingPerPixel">Extra space between characters per pixel of font size (the built-in bitmap font needs some; outline fonts none).</param>
    public GlyphMetrics(GlyphSet glyphs, int baseSize, float spacingPerPixel = 0)
    {
        if (baseSize <= 0) throw new ArgumentOutOfRangeException(nameof(baseSize));
        Glyphs = glyphs;
        BaseSize = baseSize;
        SpacingPerPixel = spacingPerPixel;
    }

    public const float DefaultLineHeightFactor = 1.25f;

    public GlyphSet Glyphs { get; }
    public int BaseSize { get; private set; }
    public float SpacingPerPixel { get; private set; }

    /// <summary>Pixel size handed to the rasteriser per pixel of font size (the glyph box in ems).</summary>
    public float GlyphScale { get; private set; } = 1;

    /// <summary>Line distance per pixel of font size.</summary>
    public float LineHeightFactor { get; private set; } = DefaultLineHeightFactor;

    /// <summary>Sets the vertical proportions from the font's design metrics (see <see cref="FontFile.VerticalMetrics"/>).</summary>
    public void SetVerticalMetrics(float glyphScale, float lineHeightFactor)
    {
        if (glyphScale <= 0 || lineHeightFactor <= 0) throw new ArgumentOutOfRangeException(nameof(glyphScale));
        GlyphScale = glyphScale;
        // Lines never closer than the glyph boxes, so neighbouring lines do not overlap.
        LineHeightFactor = Math.Max(lineHeightFactor, glyphScale);
    }

    /// <summary>The size to draw glyphs at for a font size.</summary>
    public float DrawSize(int fontSize) => fontSize * GlyphScale;

    /// <summary>Replaces the advance table after the atlas was (re)built; advances are in pixels at <paramref name="baseSize"/>.</summary>
    public void SetAdvances(IReadOnlyDictionary<int, float> advances, int baseSize, float spacingPerPixel)
    {
        _advances = new Dictionary<int, float>(advances);
        BaseSize = baseSize;
        SpacingPerPixel = spacingPerPixel;
    }

    /// <summary>Adds or replaces one glyph's advance (in pixels at <see cref="BaseSize"/>) as the atlas grows.</summary>
    public void SetAdvance(int codepoint, float advance) => _advances[codepoint] = advance;

    /// <summary>Queues the characters of a text shown soon, so they are rasterised before they appear.</summary>
    public void Prefetch(string text)
    {
        if (!string.IsNullOrEmpty(text)) Glyphs.Prefetch(text);
    }

    public float Spacing(int fontSize) => fontSize * SpacingPerPixel;

    public float MeasureWidth(string text, int fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return 0;
        var scale = DrawSize(fontSize) / BaseSize;
        float width = 0;
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp is '\n' or '\r') continue;
            count++;
            if (_advances.TryGetValue(cp, out var adv))
            {
                width += adv * scale;
                continue;
            }
            Glyphs.Add(cp);
            width += CjkText.IsBreakable(cp) ? fontSize : fontSize * 0.55f;
        }
        return count > 1 ? width + (count - 1) * Spacing(fontSize) : width;
    }

    public float LineHeight(int fontSize) => MathF.Ceiling(fontSize * LineHeightFactor);
}
