using StoryShell.Engine;

namespace StoryShell.RaylibBackend.Text;

/// <summary>
/// Text measurement from a font atlas's glyph advances, scaled from the atlas's base size. Characters the
/// atlas does not hold yet are added to the <see cref="GlyphSet"/> (so the next rebuild covers them) and
/// estimated meanwhile. The renderer draws with the same advances and spacing, so layout matches drawing.
/// </summary>
public sealed class GlyphMetrics : IFontMetrics
{
    private Dictionary<int, float> _advances = new();

    /// <param name="baseSize">Pixel size the advances were measured at.</param>
    /// <param name="spacingPerPixel">Extra space between characters per pixel of font size (the built-in bitmap font needs some; outline fonts none).</param>
    public GlyphMetrics(GlyphSet glyphs, int baseSize, float spacingPerPixel = 0, float lineHeightFactor = 1.25f)
    {
        if (baseSize <= 0) throw new ArgumentOutOfRangeException(nameof(baseSize));
        Glyphs = glyphs;
        BaseSize = baseSize;
        SpacingPerPixel = spacingPerPixel;
        LineHeightFactor = lineHeightFactor;
    }

    public GlyphSet Glyphs { get; }
    public int BaseSize { get; private set; }
    public float SpacingPerPixel { get; private set; }
    public float LineHeightFactor { get; }

    /// <summary>Replaces the advance table after the atlas was (re)built; advances are in pixels at <paramref name="baseSize"/>.</summary>
    public void SetAdvances(IReadOnlyDictionary<int, float> advances, int baseSize, float spacingPerPixel)
    {
        _advances = new Dictionary<int, float>(advances);
        BaseSize = baseSize;
        SpacingPerPixel = spacingPerPixel;
    }

    public float Spacing(int fontSize) => fontSize * SpacingPerPixel;

    public float MeasureWidth(string text, int fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return 0;
        var scale = (float)fontSize / BaseSize;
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
