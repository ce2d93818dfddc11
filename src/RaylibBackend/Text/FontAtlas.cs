using Raylib_cs;
using StoryShell.Engine;

namespace StoryShell.RaylibBackend.Text;

/// <summary>
/// The window's one font: a system CJK font rasterised at <see cref="BaseSize"/> and scaled to every size
/// drawn, through mipmaps so that small text stays smooth while titles (up to twice the base) stay sharp. Glyphs are loaded on demand: the atlas holds the codepoints seen so far and
/// is rebuilt when new ones appear (at most once per frame, see <see cref="EnsureBuilt"/>). Without a usable
/// font file the built-in bitmap font is used (Latin only) and a warning is logged.
/// Needs the window's graphics context: create and use it on the main thread after the window opened.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    public const int BaseSize = 64;

    // The built-in bitmap font draws with one pixel of spacing per 10 px of size.
    private const float DefaultFontSpacingPerPixel = 0.1f;

    private readonly byte[]? _fontData;
    private Font _font;
    private bool _ownsFont;

    private FontAtlas(byte[]? fontData, string? sourcePath)
    {
        _fontData = fontData;
        SourcePath = sourcePath;
        Glyphs = new GlyphSet();
        Metrics = new GlyphMetrics(Glyphs, BaseSize);
    }

    /// <summary>Locates a CJK font (an explicit path first) and builds the first atlas.</summary>
    public static FontAtlas Create(string? preferredPath = null, FontLocator? locator = null)
    {
        var path = (locator ?? new FontLocator()).Locate(preferredPath);
        if (path == null)
        {
            EngineLog.Warning("no CJK font found (install fonts-noto-cjk or fonts-wqy-microhei); using the built-in font, Chinese text will not show");
            return CreateDefault(null);
        }
        byte[] data;
        try
        {
            data = FontFile.LoadSingleFace(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Warning($"cannot read font {path}: {ex.Message}; using the built-in font");
            return CreateDefault(path);
        }
        var atlas = new FontAtlas(data, path);
        if (FontFile.VerticalMetrics(data) is { } v) atlas.Metrics.SetVerticalMetrics(v.GlyphBox, v.LineSpacing);
        atlas.EnsureBuilt();
        if (!atlas._ownsFont)
        {
            EngineLog.Warning($"font {path} could not be loaded; using the built-in font");
            atlas.Dispose();
            return CreateDefault(path);
        }
        return atlas;
    }

    private static FontAtlas CreateDefault(string? path)
    {
        var atlas = new FontAtlas(null, path);
        atlas.UseDefaultFont();
        return atlas;
    }

    public string? SourcePath { get; }
    public bool UsesDefaultFont => !_ownsFont;
    public GlyphSet Glyphs { get; }
    public GlyphMetrics Metrics { get; }
    public Font Font => _font;

    /// <summary>How many times the atlas was built; grows as new characters appear.</summary>
    public int BuildCount { get; private set; }

    /// <summary>Rebuilds the atlas when the glyph set grew since the last build.</summary>
    public void EnsureBuilt()
    {
        if (_fontData == null || !Glyphs.IsDirty) return;
        var codepoints = Glyphs.ToSortedArray();
        var font = Raylib.LoadFontFromMemory(".ttf", _fontData, BaseSize, codepoints, codepoints.Length);
        Glyphs.MarkBuilt();
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            // A first build that fails is reported by Create, which falls back to the built-in font.
            if (_ownsFont) EngineLog.Warning($"rebuilding the font atlas of {SourcePath} failed; new characters draw as placeholders");
            else UseDefaultFont();
            return;
        }
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        Raylib.SetTextureFilter(font.Texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        if (_ownsFont) Raylib.UnloadFont(_font);
        _font = font;
        _ownsFont = true;
        BuildCount++;
        Metrics.SetAdvances(ReadAdvances(font), font.BaseSize, 0);
    }

    private void UseDefaultFont()
    {
        _font = Raylib.GetFontDefault();
        _ownsFont = false;
        Metrics.SetAdvances(ReadAdvances(_font), _font.BaseSize, DefaultFontSpacingPerPixel);
        Metrics.SetVerticalMetrics(1, GlyphMetrics.DefaultLineHeightFactor);
        Glyphs.MarkBuilt();
    }

    /// <summary>Horizontal advance of each glyph at the font's base size, the way the text drawing steps.</summary>
    private static unsafe Dictionary<int, float> ReadAdvances(Font font)
    {
        var advances = new Dictionary<int, float>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            advances[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        return advances;
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
    }
}
