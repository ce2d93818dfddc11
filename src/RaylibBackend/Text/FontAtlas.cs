using Raylib_cs;
using StoryShell.Engine;

namespace StoryShell.RaylibBackend.Text;

/// <summary>
/// The window's one font: a system CJK font rasterised at <see cref="BaseSize"/> and scaled with bilinear
/// filtering to every size drawn; text drawn from <see cref="LargeFrom"/> pixels up (titles, headings) comes from
/// a second atlas rasterised at <see cref="LargeSize"/>, so that it stays sharp instead of being blown up. Glyphs are loaded on demand: the atlas holds the codepoints seen so far and
/// is rebuilt when new ones appear (at most once per frame, see <see cref="EnsureBuilt"/>). Without a usable
/// font file the built-in bitmap font is used (Latin only) and a warning is logged.
/// Needs the window's graphics context: create and use it on the main thread after the window opened.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    public const int BaseSize = 32;

    /// <summary>Size of the atlas for large text, and the drawn size from which it is used.</summary>
    public const int LargeSize = 96;
    public const float LargeFrom = 44f;

    // The built-in bitmap font draws with one pixel of spacing per 10 px of size.
    private const float DefaultFontSpacingPerPixel = 0.1f;

    private byte[]? _fontData;
    private Font _font;
    private bool _ownsFont;
    // A collection (several faces in one file) is kept whole, so the face can follow the game's language.
    private byte[]? _collection;
    private int _face = -1;
    private string _locale = "";

    // Emoji and the joiners between them are drawn from the colour emoji font when the window's font lacks them.
    private ColorEmojiFont? _emoji;
    private HashSet<int> _covered = [];
    private readonly Dictionary<int, Raylib_cs.Texture2D?> _emojiTextures = new();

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
        var atlas = new FontAtlas(data, path)
        {
            _emoji = ColorEmojiFont.Locate(),
            _covered = ColorEmojiFont.CodepointsOf(data),
        };
        if (atlas._emoji == null) EngineLog.Info("no colour emoji font found (fonts-noto-color-emoji); emoji draw as the window font's placeholders");
        try
        {
            var whole = File.ReadAllBytes(path);
            if (FontFile.IsCollection(whole))
            {
                atlas._collection = whole;
                atlas._face = FontFile.ChooseFace(whole);
            }
        }
        catch (IOException)
        {
            // Read a moment ago; without the whole file the face just stays as it is.
        }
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

    /// <summary>
    /// Draws text of <paramref name="locale"/> ("ja", "zh-Hant"…) in the collection's face for it; the atlas is
    /// rebuilt on the next <see cref="EnsureBuilt"/> when the face changes. A single-face font stays as it is.
    /// </summary>
    public void SetLocale(string locale)
    {
        locale ??= "";
        if (locale == _locale || _collection == null) return;
        _locale = locale;
        var face = FontFile.ChooseFace(_collection, locale);
        if (face == _face) return;
        try
        {
            var data = FontFile.ExtractFace(_collection, face);
            _fontData = data;
            _face = face;
            _covered = ColorEmojiFont.CodepointsOf(data);
            if (FontFile.VerticalMetrics(data) is { } v) Metrics.SetVerticalMetrics(v.GlyphBox, v.LineSpacing);
            Glyphs.MarkDirty();
            LargeGlyphs.MarkDirty();
            EngineLog.Info($"window font: face {face} of {Path.GetFileName(SourcePath)} for '{locale}'");
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Warning($"font face {face} of {SourcePath} cannot be used for '{locale}': {ex.Message}");
        }
    }

    /// <summary>Face of the collection in use (-1 for a single-face font).</summary>
    public int Face => _face;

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
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (_ownsFont) Raylib.UnloadFont(_font);
        _font = font;
        _ownsFont = true;
        BuildCount++;
        var advances = ReadAdvances(font);
        foreach (var cp in codepoints)
        {
            if (IsInvisible(cp)) advances[cp] = 0;
            else if (IsEmoji(cp)) advances[cp] = font.BaseSize * EmojiWidth;
        }
        Metrics.SetAdvances(advances, font.BaseSize, 0);
        EnsureLargeBuilt();
    }

    /// <summary>Characters drawn large; the large atlas holds these.</summary>
    public GlyphSet LargeGlyphs { get; } = new();

    private Font _large;
    private bool _ownsLarge;

    /// <summary>Rebuilds the large atlas when characters drawn large were added (or the face changed).</summary>
    public void EnsureLargeBuilt()
    {
        if (_fontData == null || !_ownsFont || !LargeGlyphs.IsDirty) return;
        var codepoints = LargeGlyphs.ToSortedArray();
        LargeGlyphs.MarkBuilt();
        if (codepoints.Length == 0) return;
        var font = Raylib.LoadFontFromMemory(".ttf", _fontData, LargeSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (_ownsLarge) Raylib.UnloadFont(_large);
        _large = font;
        _ownsLarge = true;
    }

    /// <summary>The atlas to draw <paramref name="text"/> with at <paramref name="drawSize"/> pixels.</summary>
    public Font FontFor(float drawSize, string text)
    {
        if (drawSize < LargeFrom || !_ownsLarge || LargeGlyphs.IsDirty) return _font;
        foreach (var rune in text.EnumerateRunes())
            if (!LargeGlyphs.Contains(rune.Value) && rune.Value > ' ') return _font;
        return _large;
    }

    /// <summary>An emoji image's width in ems (Noto's bitmaps are 136 by 128).</summary>
    public const float EmojiWidth = 136f / 128f;

    /// <summary>True when <paramref name="codepoint"/> is drawn from the colour emoji font.</summary>
    public bool IsEmoji(int codepoint) => _emoji != null && !_covered.Contains(codepoint) && _emoji.Has(codepoint) && !IsInvisible(codepoint);

    /// <summary>Joiners and variation selectors the window's font lacks: they take no room and draw nothing.</summary>
    public bool IsInvisible(int codepoint) => _emoji != null && codepoint is 0x200D or 0xFE0F or 0xFE0E && !_covered.Contains(codepoint);

    /// <summary>The emoji's picture as a texture (made on first use), or null when the font has none.</summary>
    public Raylib_cs.Texture2D? EmojiTexture(int codepoint)
    {
        if (_emojiTextures.TryGetValue(codepoint, out var cached)) return cached;
        Raylib_cs.Texture2D? texture = null;
        if (_emoji?.Png(codepoint) is { } png)
        {
            var image = Raylib.LoadImageFromMemory(".png", png);
            if (image.Width > 0)
            {
                var t = Raylib.LoadTextureFromImage(image);
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                texture = t;
            }
            Raylib.UnloadImage(image);
        }
        _emojiTextures[codepoint] = texture;
        return texture;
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
        foreach (var t in _emojiTextures.Values)
            if (t is { } texture) Raylib.UnloadTexture(texture);
        _emojiTextures.Clear();
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
        if (_ownsLarge) Raylib.UnloadFont(_large);
        _ownsLarge = false;
    }
}
