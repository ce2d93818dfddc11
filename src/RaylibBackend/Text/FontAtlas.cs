using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using StoryShell.Engine;
using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace StoryShell.RaylibBackend.Text;

/// <summary>
/// The window's one font: a system CJK font rasterised at <see cref="BaseSize"/> and scaled with bilinear
/// filtering to every size drawn. Glyphs are loaded on demand and the atlas only ever grows: new codepoints are
/// rasterised alone, placed on the open shelf of the current page (or a new shelf, or a new page) and only
/// their rectangles are uploaded (at most once per frame, see <see cref="EnsureBuilt"/>). A glyph never moves
/// once placed. Without a usable font file the built-in bitmap font is used (Latin only) and a warning is logged.
/// Needs the window's graphics context: create and use it on the main thread after the window opened; or create it
/// with <see cref="TryCreateDetached"/> on any thread before the window exists (glyphs are rasterised and measured,
/// their pixels kept) and call <see cref="AttachGraphics"/> on the graphics thread before drawing.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    public const int BaseSize = 32;

    /// <summary>Raster size of the second atlas that draws large text (titles, headings), and the drawn size from which it does.</summary>
    public const int LargeSize = 96;
    public const float LargeFrom = 44f;

    /// <summary>Clear space around each glyph, so bilinear sampling never reaches a neighbour.</summary>
    public const int GlyphPadding = 4;

    /// <summary>Side of a page texture; one page holds about 2,500 CJK glyphs at the base size.</summary>
    public const int DefaultPageSize = 2048;

    /// <summary>Side of a page of the large-text atlas: about 130 glyphs at <see cref="LargeSize"/>, as titles and headings need; more pages come as needed.</summary>
    public const int LargePageSize = 1024;

    /// <summary>
    /// Side of the base atlas's first page: room for the first screens of text (some 600 CJK glyphs), and a quarter of
    /// a full page to make while the window's first frame waits for it. Later pages are <see cref="DefaultPageSize"/>.
    /// </summary>
    public const int FirstPageSize = 1024;

    // The built-in bitmap font draws with one pixel of spacing per 10 px of size.
    private const float DefaultFontSpacingPerPixel = 0.1f;

    private FontBytes? _fontData;
    // A collection (several faces in one file) is kept whole, so the face can follow the game's language.
    private FontBytes? _collection;
    // The face's bytes and the collection's are this atlas's to release (not the large-text atlas's, which shares them).
    private bool _ownsData;
    private int _face = -1;
    private string _locale = "";
    private readonly int _pageSize;
    private readonly int _firstPageSize;
    // Size the glyphs are rasterised at: BaseSize, or LargeSize for the large-text atlas.
    private readonly int _size = BaseSize;
    // Arrays and classes rather than lists of structs here: a list of a struct is compiled when first used, and the
    // window's first frame is what first uses these.
    private Texture2D[] _pages = [];
    private int _pageTextures;
    private readonly Dictionary<int, PlacedGlyph> _placed = new();
    private byte[] _upload = Array.Empty<byte>();
    private int _shelfX, _shelfY, _shelfHeight;
    private Font _defaultFont;
    private bool _usesDefault = true;
    private PlacedGlyph _fallback = new(-1, default, 0, 0, 0);

    // Emoji and the joiners between them are drawn from the colour emoji font when the window's font lacks them.
    // The colour emoji font is another large file: read the first time a character the window's font lacks comes up.
    private Lazy<ColorEmojiFont?>? _emojiFont;
    private ColorEmojiFont? Emoji => _emojiFont?.Value;
    private CodepointSet _covered = new();
    private readonly Dictionary<int, Texture2D?> _emojiTextures = new();
    private readonly System.Diagnostics.Stopwatch _budgetClock = new();

    // Without the graphics context (a detached atlas) placed glyphs wait here, with the pages they need, until
    // AttachGraphics uploads them.
    private bool _graphics = true;
    private int _pageCount;
    private readonly List<WaitingUpload> _waitingUploads = new();

    private sealed record WaitingUpload(int Page, Rectangle Cell, byte[] Pixels);

    /// <summary>Where a glyph sits and how it is drawn, in pixels at the base size (as raylib's font tables).</summary>
    private readonly record struct PlacedGlyph(int Page, Rectangle Rec, int OffsetX, int OffsetY, int AdvanceX);

    private FontAtlas(FontBytes? fontData, string? sourcePath, int pageSize, int size = BaseSize)
    {
        _size = size;
        _fontData = fontData;
        _pageSize = pageSize;
        _firstPageSize = size == BaseSize ? Math.Min(pageSize, FirstPageSize) : pageSize;
        SourcePath = sourcePath;
        Glyphs = new GlyphSet();
        Metrics = new GlyphMetrics(Glyphs, BaseSize);
    }

    /// <summary>
    /// A font file located and opened, with no graphics context needed: the window opens it on a worker while it
    /// opens. <see cref="Error"/> says why there is no data. The file is mapped, not read (see <see cref="FontBytes"/>):
    /// <see cref="Data"/> is the face chosen for Chinese, <see cref="Collection"/> the whole file (so the face can follow
    /// the language later). The atlas built from it keeps and releases both.
    /// </summary>
    public sealed record FontSource(string? Path, FontBytes? Data, string? Error)
    {
        public FontBytes? Collection { get; init; }
        public int Face { get; init; } = -1;

        public static FontSource Read(string? preferredPath = null, FontLocator? locator = null)
        {
            var path = (locator ?? new FontLocator()).Locate(preferredPath);
            if (path == null) return new FontSource(null, null, null);
            FontBytes? whole = null;
            try
            {
                whole = FontBytes.Open(path);
                if (!FontFile.IsCollection(whole.Span)) return new FontSource(path, whole, null);
                var face = FontFile.ChooseFace(whole.Span);
                return new FontSource(path, FontBytes.Face(whole, path, face), null) { Collection = whole, Face = face };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                whole?.Dispose();
                return new FontSource(path, null, ex.Message);
            }
        }
    }

    /// <summary>Locates a CJK font (an explicit path first) and builds the first atlas.</summary>
    public static FontAtlas Create(string? preferredPath = null, FontLocator? locator = null, int pageSize = DefaultPageSize) =>
        Create(FontSource.Read(preferredPath, locator), pageSize);

    /// <summary>Builds the first atlas from a font already read.</summary>
    public static FontAtlas Create(FontSource source, int pageSize = DefaultPageSize)
    {
        if (pageSize < 4 * (BaseSize + 2 * GlyphPadding)) throw new ArgumentOutOfRangeException(nameof(pageSize));
        var path = source.Path;
        if (path == null)
        {
            EngineLog.Warning("no CJK font found (install fonts-noto-cjk or fonts-wqy-microhei); using the built-in font, Chinese text will not show");
            return CreateDefault(null);
        }
        if (source.Data is null)
        {
            EngineLog.Warning($"cannot read font {path}: {source.Error}; using the built-in font");
            return CreateDefault(path);
        }
        var atlas = Build(source, pageSize, graphics: true);
        if (atlas != null) return atlas;
        EngineLog.Warning($"font {path} could not be loaded; using the built-in font");
        return CreateDefault(path);
    }

    /// <summary>
    /// Builds the first atlas without the graphics context (any thread, before the window exists): the first glyphs
    /// are rasterised and measured, and wait for <see cref="AttachGraphics"/> to be uploaded. Null when the font is
    /// missing or unusable: the built-in font that replaces it needs the window, so <see cref="Create(FontSource, int)"/> must then be used there.
    /// </summary>
    public static FontAtlas? TryCreateDetached(FontSource source, int pageSize = DefaultPageSize)
    {
        if (pageSize < 4 * (BaseSize + 2 * GlyphPadding)) throw new ArgumentOutOfRangeException(nameof(pageSize));
        return source.Path == null || source.Data == null ? null : Build(source, pageSize, graphics: false);
    }

    private static FontAtlas? Build(FontSource source, int pageSize, bool graphics)
    {
        var data = source.Data!;
        var atlas = new FontAtlas(data, source.Path, pageSize)
        {
            _emojiFont = new Lazy<ColorEmojiFont?>(LocateEmoji),
            _covered = ColorEmojiFont.CodepointsOf(data.Span),
            _graphics = graphics,
            _ownsData = true,
        };
        if (source.Collection != null)
        {
            atlas._collection = source.Collection;
            atlas._face = source.Face;
        }
        if (FontFile.VerticalMetrics(data.Span) is { } v) atlas.Metrics.SetVerticalMetrics(v.GlyphBox, v.LineSpacing);
        if (!atlas.AddPending())
        {
            // The caller may still build the built-in font's atlas from the same source.
            atlas._ownsData = false;
            atlas.Dispose();
            return null;
        }
        atlas.Large = new FontAtlas(data, source.Path, Math.Min(pageSize, LargePageSize), LargeSize)
        {
            _face = atlas._face, _usesDefault = false, _covered = atlas._covered, _emojiFont = atlas._emojiFont, _graphics = graphics,
        };
        return atlas;
    }

    /// <summary>
    /// Gives a detached atlas (<see cref="TryCreateDetached"/>) the graphics context: makes its pages and uploads the
    /// glyphs rasterised so far. Call on the graphics thread once the window is open; does nothing when attached.
    /// </summary>
    /// <param name="blankPages">cleared page textures made ahead (<see cref="MakeBlankPages"/>), used before new ones are
    /// made where their size is the atlas's page size; those taken are removed.</param>
    public unsafe void AttachGraphics(Texture2D?[]? blankPages = null)
    {
        Large?.AttachGraphics(blankPages);
        if (_graphics) return;
        _graphics = true;
        while (_pageTextures < _pageCount)
        {
            var taken = false;
            for (var i = 0; !taken && blankPages != null && i < blankPages.Length; i++)
            {
                var side = PageSizeOf(_pageTextures);
                if (blankPages[i] is not { } blank || blank.Width != side || blank.Height != side) continue;
                AddPageTexture(blank);
                blankPages[i] = null;
                taken = true;
            }
            if (!taken) AddPageTexture(NewPage(_pageTextures));
        }
        foreach (var upload in _waitingUploads)
            fixed (byte* p = upload.Pixels)
                Raylib.UpdateTextureRec(_pages[upload.Page], upload.Cell, p);
        _waitingUploads.Clear();
    }

    private void AddPageTexture(Texture2D page)
    {
        if (_pageTextures == _pages.Length)
        {
            var more = new Texture2D[Math.Max(4, _pages.Length * 2)];
            Array.Copy(_pages, more, _pageTextures);
            _pages = more;
        }
        _pages[_pageTextures++] = page;
    }

    private void UnloadPageTextures()
    {
        for (var i = 0; i < _pageTextures; i++) Raylib.UnloadTexture(_pages[i]);
        Array.Clear(_pages);
        _pageTextures = 0;
    }

    private static ColorEmojiFont? LocateEmoji()
    {
        var emoji = ColorEmojiFont.Locate();
        if (emoji == null) EngineLog.Info("no colour emoji font found (fonts-noto-color-emoji); emoji draw as the window font's placeholders");
        return emoji;
    }

    private static FontAtlas CreateDefault(string? path)
    {
        var atlas = new FontAtlas(null, path, DefaultPageSize);
        atlas.UseDefaultFont();
        return atlas;
    }

    public string? SourcePath { get; }
    public bool UsesDefaultFont => _usesDefault;
    public GlyphSet Glyphs { get; }
    public GlyphMetrics Metrics { get; }

    /// <summary>How many times new glyphs were added to the atlas.</summary>
    public int BuildCount { get; private set; }

    /// <summary>Glyphs rasterised so far (every codepoint once, however often the atlas grew).</summary>
    public int RasterisedCount { get; private set; }

    /// <summary>Page textures in use.</summary>
    public int PageCount => _pageCount;

    /// <summary>Frame time spent at most on prefetched glyphs; glyphs needed for the frame are always added.</summary>
    public TimeSpan PrefetchBudget { get; set; } = TimeSpan.FromMilliseconds(0.5);

    // Prefetched glyphs are rasterised in small batches, so the budget is checked often.
    private const int PrefetchBatch = 2;

    /// <summary>
    /// Rasterises and uploads the codepoints needed now, then prefetched ones until <see cref="PrefetchBudget"/>
    /// is spent. Call once per frame before drawing.
    /// </summary>
    public void EnsureBuilt()
    {
        if (_fontData == null)
        {
            // The built-in font has what it has: nothing to queue.
            Glyphs.MarkBuilt();
            return;
        }
        if (Glyphs.IsDirty && !AddGlyphs(Glyphs.TakePending()))
            EngineLog.Warning($"adding glyphs to the font atlas of {SourcePath} failed; new characters draw as placeholders");
        Large?.EnsureBuilt();
        if (Glyphs.PrefetchedCount == 0) return;
        _budgetClock.Restart();
        while (Glyphs.PrefetchedCount > 0 && _budgetClock.Elapsed < PrefetchBudget)
            AddGlyphs(Glyphs.TakePrefetched(PrefetchBatch));
    }

    /// <summary>Rasterises every queued glyph, prefetched ones included, ignoring the budget.</summary>
    public void Flush()
    {
        EnsureBuilt();
        while (_fontData != null && Glyphs.PrefetchedCount > 0) AddGlyphs(Glyphs.TakePrefetched(256));
    }

    private bool AddPending() => AddGlyphs(Glyphs.TakePending());

    private bool AddGlyphs(int[] codepoints)
    {
        if (codepoints.Length == 0) return true;
        var fromMain = codepoints;
        if (_covered.Count > 0 && _fontData != null)
        {
            // Characters the window's font lacks come from the first fallback font that has them, so no text is dropped.
            var lacking = codepoints.Where(cp => cp > 0x20 && !_covered.Contains(cp) && !IsEmoji(cp) && !IsInvisible(cp)).ToList();
            if (lacking.Count > 0)
            {
                var handled = new HashSet<int>();
                foreach (var (data, covered) in Fallbacks())
                {
                    var here = lacking.Where(cp => !handled.Contains(cp) && covered.Contains(cp)).ToArray();
                    if (here.Length > 0 && RasteriseFrom(data, here)) handled.UnionWith(here);
                }
                if (handled.Count > 0) fromMain = codepoints.Where(cp => !handled.Contains(cp)).ToArray();
            }
        }
        if (fromMain.Length > 0 && !RasteriseFrom(_fontData!, fromMain)) return false;
        if (_placed.TryGetValue('?', out var question)) _fallback = question;
        _usesDefault = false;
        BuildCount++;
        return true;
    }

    // A screen of new text (the first panel, a page of a chapter) is rasterised on several cores in batches of this
    // many; the glyphs are still placed in order on the calling thread, so the atlas looks the same either way.
    private const int ParallelBatch = 48;

    private unsafe bool RasteriseFrom(FontBytes fontData, int[] codepoints)
    {
        var batches = codepoints.Length >= 2 * ParallelBatch ? codepoints.Chunk(ParallelBatch).ToArray() : [codepoints];
        var results = new IntPtr[batches.Length];
        var others = new Task[batches.Length - 1];
        for (var i = 1; i < batches.Length; i++)
        {
            var index = i;
            others[i - 1] = Task.Run(() => results[index] = Rasterise(fontData, batches[index], _size));
        }
        results[0] = Rasterise(fontData, batches[0], _size);
        Task.WaitAll(others);
        try
        {
            if (results.Any(r => r == IntPtr.Zero)) return false;
            for (var b = 0; b < batches.Length; b++)
            {
                var glyphs = (GlyphInfo*)results[b];
                for (var i = 0; i < batches[b].Length; i++) Place(glyphs[i]);
            }
        }
        finally
        {
            for (var b = 0; b < batches.Length; b++)
                if (results[b] != IntPtr.Zero) Raylib.UnloadFontData((GlyphInfo*)results[b], batches[b].Length);
        }
        return true;
    }

    // CPU only (no graphics context): safe on any thread.
    private static unsafe IntPtr Rasterise(FontBytes fontData, int[] codepoints, int size)
    {
        fixed (byte* data = fontData.Span)
        fixed (int* cps = codepoints)
            return (IntPtr)Raylib.LoadFontData(data, fontData.Length, size, cps, codepoints.Length, FontType.Default);
    }

    /// <summary>Fonts tried, in order, for characters the window's font lacks (read when first needed).</summary>
    public static readonly IReadOnlyList<string> FallbackPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    private List<(FontBytes data, CodepointSet covered)>? _fallbackFonts;

    private List<(FontBytes data, CodepointSet covered)> Fallbacks()
    {
        if (_fallbackFonts != null) return _fallbackFonts;
        _fallbackFonts = [];
        foreach (var path in FallbackPaths)
        {
            if (path == SourcePath || !File.Exists(path)) continue;
            try
            {
                var data = FontBytes.Of(FontFile.LoadSingleFace(path));
                _fallbackFonts.Add((data, ColorEmojiFont.CodepointsOf(data.Span)));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                EngineLog.Warning($"fallback font {path} cannot be read: {ex.Message}");
            }
        }
        return _fallbackFonts;
    }

    private unsafe void Place(GlyphInfo g)
    {
        var w = g.Image.Data == null ? 0 : g.Image.Width;
        var h = g.Image.Data == null ? 0 : g.Image.Height;
        // The space glyph comes as an empty image as wide as its advance; it is never drawn.
        if (g.Value is 0x20 or 0x3000 || w == 0 || h == 0)
        {
            _placed[g.Value] = new PlacedGlyph(-1, new Rectangle(0, 0, w, h), g.OffsetX, g.OffsetY, g.AdvanceX);
            SetAdvance(g.Value, g.AdvanceX, w);
            RasterisedCount++;
            return;
        }
        var cellW = w + 2 * GlyphPadding;
        var cellH = h + 2 * GlyphPadding;
        if (cellW > _pageSize || cellH > _pageSize) return;
        var open = _pageCount == 0 ? 0 : PageSizeOf(_pageCount - 1);
        if (_pageCount == 0 || _shelfX + cellW > open)
        {
            // Next shelf below the open one.
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_pageCount == 0 || _shelfY + cellH > open || cellW > open)
        {
            if (_graphics) AddPageTexture(NewPage(_pageCount));
            _pageCount++;
            _shelfX = _shelfY = _shelfHeight = 0;
        }
        var x = _shelfX;
        var y = _shelfY;
        _shelfX += cellW;
        // The open shelf is the lowest one, so it may grow for a tall glyph.
        _shelfHeight = Math.Max(_shelfHeight, cellH);

        // Glyph coverage goes to alpha over white, with the padding clear, as raylib's own atlases hold it.
        var size = cellW * cellH * 2;
        if (_upload.Length < size) _upload = new byte[Math.Max(size, _upload.Length * 2)];
        var pixels = _upload.AsSpan(0, size);
        for (var i = 0; i < size; i += 2)
        {
            pixels[i] = 255;
            pixels[i + 1] = 0;
        }
        var src = new ReadOnlySpan<byte>(g.Image.Data, w * h);
        for (var row = 0; row < h; row++)
        {
            var line = pixels.Slice(((row + GlyphPadding) * cellW + GlyphPadding) * 2, w * 2);
            var coverage = src.Slice(row * w, w);
            for (var col = 0; col < w; col++) line[col * 2 + 1] = coverage[col];
        }
        var page = _pageCount - 1;
        if (_graphics)
        {
            fixed (byte* p = pixels)
                Raylib.UpdateTextureRec(_pages[page], new Rectangle(x, y, cellW, cellH), p);
        }
        else _waitingUploads.Add(new WaitingUpload(page, new Rectangle(x, y, cellW, cellH), pixels.ToArray()));
        _placed[g.Value] = new PlacedGlyph(page, new Rectangle(x + GlyphPadding, y + GlyphPadding, w, h), g.OffsetX, g.OffsetY, g.AdvanceX);
        SetAdvance(g.Value, g.AdvanceX, w);
        RasterisedCount++;
    }

    private void SetAdvance(int codepoint, int advanceX, int width)
    {
        if (IsInvisible(codepoint)) Metrics.SetAdvance(codepoint, 0);
        else if (IsEmoji(codepoint)) Metrics.SetAdvance(codepoint, BaseSize * EmojiWidth);
        else Metrics.SetAdvance(codepoint, advanceX != 0 ? advanceX : width);
    }

    /// <summary>An emoji image's width in ems (Noto's bitmaps are 136 by 128).</summary>
    public const float EmojiWidth = 136f / 128f;

    /// <summary>True when <paramref name="codepoint"/> is drawn from the colour emoji font.</summary>
    public bool IsEmoji(int codepoint) => !_covered.Contains(codepoint) && Emoji is { } emoji && emoji.Has(codepoint) && !IsInvisible(codepoint);

    /// <summary>Joiners and variation selectors the window's font lacks: they take no room and draw nothing.</summary>
    public bool IsInvisible(int codepoint) => codepoint is 0x200D or 0xFE0F or 0xFE0E && !_covered.Contains(codepoint) && Emoji != null;

    /// <summary>The emoji's picture as a texture (made on first use), or null when the font has none.</summary>
    public Texture2D? EmojiTexture(int codepoint)
    {
        if (_emojiTextures.TryGetValue(codepoint, out var cached)) return cached;
        Texture2D? texture = null;
        if (Emoji?.Png(codepoint) is { } png)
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

    /// <summary>
    /// Draws text of <paramref name="locale"/> ("ja", "zh-Hant"…) in the collection's face for it: the pages are
    /// dropped and the glyphs drawn so far are rasterised again from that face. A single-face font stays as it is.
    /// </summary>
    public void SetLocale(string locale)
    {
        locale ??= "";
        if (locale == _locale || _collection == null) return;
        _locale = locale;
        var face = FontFile.ChooseFace(_collection.Span, locale);
        if (face == _face) return;
        FontBytes data;
        try
        {
            data = FontBytes.Face(_collection, SourcePath!, face);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Warning($"font face {face} of {SourcePath} cannot be used for '{locale}': {ex.Message}");
            return;
        }
        UseFace(data, face);
        Large?.UseFace(data, face);
        EngineLog.Info($"window font: face {face} of {Path.GetFileName(SourcePath)} for '{locale}'");
    }

    /// <summary>Face of the collection in use (-1 for a single-face font).</summary>
    public int Face => _face;

    // Drops the pages and rasterises the glyphs drawn so far again from another face.
    private void UseFace(FontBytes data, int face)
    {
        var known = _placed.Keys.ToArray();
        // Nothing reads the face being replaced any more: rasterising waits for its workers.
        if (_ownsData && _fontData != data) _fontData?.Dispose();
        _fontData = data;
        _face = face;
        _covered = ColorEmojiFont.CodepointsOf(data.Span);
        if (FontFile.VerticalMetrics(data.Span) is { } v) Metrics.SetVerticalMetrics(v.GlyphBox, v.LineSpacing);
        UnloadPageTextures();
        _pageCount = 0;
        _waitingUploads.Clear();
        _placed.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
        _fallback = new PlacedGlyph(-1, default, 0, 0, 0);
        if (!AddGlyphs(known)) EngineLog.Warning($"font face {face} of {SourcePath}: the glyphs could not be rasterised again");
    }

    /// <summary>
    /// The atlas for large text, rasterised at <see cref="LargeSize"/> from the same face so that titles stay sharp
    /// instead of being blown up from <see cref="BaseSize"/>; null with the built-in font. Its glyphs are the
    /// characters drawn large (queued by the renderer); it is built with this one.
    /// </summary>
    public FontAtlas? Large { get; private set; }

    /// <summary>True when every visible character of <paramref name="text"/> has a glyph in this atlas.</summary>
    public bool Covers(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value > ' ' && !_placed.ContainsKey(rune.Value)) return false;
        return true;
    }

    private int PageSizeOf(int page) => page == 0 ? _firstPageSize : _pageSize;

    private Texture2D NewPage(int page) => MakeBlankPages(1, PageSizeOf(page))[0];

    /// <summary>
    /// Cleared page textures (white, fully transparent), as a new page starts. Making them costs a few milliseconds
    /// each: a window can make the first ones on the thread that opens it, before the atlas needs them.
    /// Needs the graphics context.
    /// </summary>
    public static unsafe Texture2D[] MakeBlankPages(int count, int pageSize = DefaultPageSize)
    {
        var pages = new Texture2D[count];
        for (var i = 0; i < count; i++)
        {
            pages[i] = ClearedOnTheGpu(pageSize) ?? FilledFromMemory(pageSize);
            Raylib.SetTextureFilter(pages[i], TextureFilter.Bilinear);
        }
        return pages;
    }

    // A page's storage allocated without data and cleared by the graphics driver: no megabytes filled and copied here.
    private static unsafe Texture2D? ClearedOnTheGpu(int pageSize)
    {
        var id = Rlgl.LoadTexture(null, pageSize, pageSize, PixelFormat.UncompressedGrayAlpha, 1);
        if (id == 0) return null;
        var texture = new Texture2D { Id = id, Width = pageSize, Height = pageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var fbo = Rlgl.LoadFramebuffer();
        var cleared = false;
        if (fbo != 0)
        {
            Rlgl.FramebufferAttach(fbo, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(fbo))
            {
                Rlgl.EnableFramebuffer(fbo);
                // Grey-alpha pages are stored as red and green: white, fully transparent.
                Rlgl.ClearColor(255, 0, 0, 0);
                Rlgl.ClearScreenBuffers();
                Rlgl.DisableFramebuffer();
                cleared = true;
            }
            Rlgl.UnloadFramebuffer(fbo);
        }
        if (cleared) return texture;
        Rlgl.UnloadTexture(id);
        return null;
    }

    private static unsafe Texture2D FilledFromMemory(int pageSize)
    {
        var bytes = pageSize * pageSize * 2;
        var data = (byte*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            new Span<ushort>(data, bytes / 2).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
            var image = new Image
            {
                Data = data, Width = pageSize, Height = pageSize, Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            return Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    /// <summary>
    /// Draws one line as raylib's DrawTextEx would with a font built from the same glyphs: same positions,
    /// same source and destination rectangles, so the pixels match. Unknown codepoints draw as '?'.
    /// </summary>
    public void DrawText(string text, Vector2 position, float fontSize, float spacing, Color tint)
    {
        if (_usesDefault)
        {
            Raylib.DrawTextEx(_defaultFont, text, position, fontSize, spacing, tint);
            return;
        }
        var scale = fontSize / _size;
        var x = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (!_placed.TryGetValue(cp, out var g)) g = _fallback;
            if (cp is not (' ' or '\t') && g.Page >= 0)
            {
                var dest = new Rectangle(
                    position.X + x + g.OffsetX * scale - GlyphPadding * scale,
                    position.Y + g.OffsetY * scale - GlyphPadding * scale,
                    (g.Rec.Width + 2f * GlyphPadding) * scale,
                    (g.Rec.Height + 2f * GlyphPadding) * scale);
                var source = new Rectangle(g.Rec.X - GlyphPadding, g.Rec.Y - GlyphPadding,
                    g.Rec.Width + 2f * GlyphPadding, g.Rec.Height + 2f * GlyphPadding);
                Raylib.DrawTexturePro(_pages[g.Page], source, dest, Vector2.Zero, 0, tint);
            }
            x += (g.AdvanceX == 0 ? g.Rec.Width * scale : g.AdvanceX * scale) + spacing;
        }
    }

    private void UseDefaultFont()
    {
        _defaultFont = Raylib.GetFontDefault();
        _usesDefault = true;
        Metrics.SetAdvances(ReadAdvances(_defaultFont), _defaultFont.BaseSize, DefaultFontSpacingPerPixel);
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
        Large?.Dispose();
        Large = null;
        foreach (var t in _emojiTextures.Values)
            if (t is { } texture) Raylib.UnloadTexture(texture);
        _emojiTextures.Clear();
        UnloadPageTextures();
        _pageCount = 0;
        _waitingUploads.Clear();
        _placed.Clear();
        if (_ownsData)
        {
            if (_collection != _fontData) _collection?.Dispose();
            _fontData?.Dispose();
            _collection = _fontData = null;
        }
        if (_fallbackFonts != null)
            foreach (var (data, _) in _fallbackFonts) data.Dispose();
        _fallbackFonts = null;
    }
}
