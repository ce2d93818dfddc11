/*
 * Measures what it costs per frame to show characters the font atlas doesn't hold yet. Run opens
 * the window and calls Type for the growing atlas, with and without prefetching, and
 * TypeRebuilding for reloading the whole font at two set sizes. Each of these calls loads its own
 * font and returns frame times in milliseconds, which P turns into percentiles. Frame draws for
 * Type and also adds its glyph preparation times to a shared static list, so the order of the Type
 * calls matters when that list is read.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using StoryShell.Engine;
using StoryShell.RaylibBackend.Rendering;
using StoryShell.RaylibBackend.Text;
using EColor = StoryShell.Engine.Color;

namespace StoryShell.Bench.Speed;

/// <summary>
/// Frame times in a real window while a typewriter reveals lines of CJK characters the atlas has never held,
/// one character a frame, through the window's own renderer: with the growing atlas (each line prefetched when
/// set, as the typewriter does), the same without prefetch, and the whole-atlas rebuild the window used before
/// (timed over fewer characters, it is that slow).
/// </summary>
public static class AtlasBench
{
    private const int LineLength = 30;

    public static void Run(int characters)
    {
        Window.Open();
        try
        {
            var chars = UnseenCjk(0, characters);
            var idleBefore = Type(Array.Empty<int>(), prefetch: true, idleFrames: 600);
            var grown = Type(chars, prefetch: true);
            // The idle run before added 600 frames and 30 warm-up frames, 630 entries in all, so
            // skipping them leaves the prefetched run. This must be read before the next Type call
            // adds more, and it relies on the list being empty when Run starts.
            var prep = PrepareTimes.Skip(630).ToArray();
            Report.Line($"  (atlas work in those frames: p50 {Ms(prep, 50)} p99 {Ms(prep, 99)} max {Ms(prep, 100)})");
            // Takes the range after the first one, so the two runs type different characters.
            var noPrefetch = Type(UnseenCjk(characters, characters), prefetch: false);
            // The 95 printable ASCII characters plus 905 ideographs make 1,000 glyphs. The typed
            // characters start at 1,000, past the preloaded ones, so none is already in the set.
            var rebuild1k = TypeRebuilding(UnseenCjk(0, 1000 - 95), UnseenCjk(1000, 10));
            var rebuild6k = TypeRebuilding(UnseenCjk(0, 6000 - 95), UnseenCjk(6000, 5));
            // The idle anchor is taken before and after, so a change in the machine's load shows in both.
            var idle = Type(Array.Empty<int>(), prefetch: true, idleFrames: 600).Concat(idleBefore).ToArray();
            Report.Line($"typing {characters:N0} unseen CJK characters, one a frame, window 1280x720 under Xvfb");
            Report.Line($"  frame with no text change (anchor)   p50 {Ms(idle, 50)} p99 {Ms(idle, 99)}");
            Report.Line($"  growing atlas, lines prefetched      p50 {Ms(grown, 50)} p99 {Ms(grown, 99)} max {Ms(grown, 100)}  (goal p99 <= 4 ms; p99 {Ratio(grown, idle)}x the idle frame)");
            Report.Line($"  growing atlas, no prefetch           p50 {Ms(noPrefetch, 50)} p99 {Ms(noPrefetch, 99)} max {Ms(noPrefetch, 100)}");
            Report.Line($"  whole-font rebuild per character (before), at 1,000 glyphs: median {Ms(rebuild1k, 50)}; at 6,000: median {Ms(rebuild6k, 50)}");
            Report.Line($"  growing atlas p99 against the rebuild median: {P(grown, 99) / P(rebuild1k, 50):F3}x at 1,000 glyphs, {P(grown, 99) / P(rebuild6k, 50):F4}x at 6,000");
        }
        finally
        {
            Window.Close();
        }
    }

    /// <summary>CJK ideographs the font has, skipping the first <paramref name="skip"/>.</summary>
    private static int[] UnseenCjk(int skip, int count) =>
        Enumerable.Range(0x4E00, 0x9FA5 - 0x4E00 + 1).Skip(skip).Take(count).ToArray();

    /// <summary>
    /// Types one character per frame into a new atlas and returns the time of each frame after the
    /// warm-up. With no characters the text stays at the warm-up line, which gives the idle anchor.
    /// </summary>
    private static double[] Type(int[] chars, bool prefetch, int idleFrames = 0)
    {
        using var fonts = FontAtlas.Create();
        if (fonts.UsesDefaultFont) throw new InvalidOperationException("no CJK font (install fonts-noto-cjk)");
        using var textures = new TextureCache();
        var renderer = new DrawListRenderer(fonts, textures);
        var list = new DrawList();
        var times = new List<double>();
        var sw = new Stopwatch();
        var frames = Math.Max(chars.Length, idleFrames);
        var line = "";
        for (var f = 0; f < frames + 30; f++)
        {
            sw.Restart();
            var i = f - 30; // warm-up frames first
            if (i >= 0 && i < chars.Length)
            {
                if (i % LineLength == 0)
                {
                    // Runs inside the timed part, so the cost of prefetching a line falls on the
                    // frame that shows its first character.
                    var whole = string.Concat(chars.Skip(i).Take(LineLength).Select(char.ConvertFromUtf32));
                    if (prefetch) fonts.Metrics.Prefetch(whole);
                    line = "";
                }
                line += char.ConvertFromUtf32(chars[i]);
            }
            else if (i < 0) line = "Typing…";
            list.Clear();
            list.Add(new FillRect(new Rect(0, 480, 1280, 240), new EColor(0, 0, 0, 0.6f)));
            list.Add(new DrawText(new Rect(60, 520, 1160, 160), [new TextRun(line, EColor.White, false, false, null)], 36, TextAnchor.UpperLeft, true));
            Frame(renderer, list);
            if (i >= 0) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times.ToArray();
    }

    /// <summary>The former atlas: every new character loads the whole font again for the set seen so far.</summary>
    private static double[] TypeRebuilding(int[] preload, int[] chars)
    {
        var path = new FontLocator().Locate(null)!;
        var data = FontFile.LoadSingleFace(path);
        var set = Enumerable.Range(32, 95).Concat(preload).ToList();
        var times = new List<double>();
        var sw = new Stopwatch();
        // The first load of the preloaded set happens before any timing.
        var font = Raylib.LoadFontFromMemory(".ttf", data, FontAtlas.BaseSize, set.ToArray(), set.Count);
        var line = "";
        for (var i = 0; i < chars.Length; i++)
        {
            sw.Restart();
            if (i % LineLength == 0) line = "";
            line += char.ConvertFromUtf32(chars[i]);
            set.Add(chars[i]);
            // The old font is released before its replacement loads, so textures don't pile up;
            // both steps are part of the measured time.
            Raylib.UnloadFont(font);
            font = Raylib.LoadFontFromMemory(".ttf", data, FontAtlas.BaseSize, set.ToArray(), set.Count);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.DrawTextEx(font, line, new Vector2(60, 520), 36, 0, Raylib_cs.Color.White);
            Raylib.EndDrawing();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        Raylib.UnloadFont(font);
        return times.ToArray();
    }

    /// <summary>
    /// Milliseconds spent in PrepareGlyphs, one entry per Frame call, warm-up frames included. It
    /// is never cleared.
    /// </summary>
    public static readonly List<double> PrepareTimes = new();

    /// <summary>
    /// Prepares glyphs before drawing begins so that this part can be timed by itself; the caller's
    /// stopwatch covers the whole frame.
    /// </summary>
    private static void Frame(DrawListRenderer renderer, DrawList list)
    {
        var t0 = Stopwatch.GetTimestamp();
        renderer.PrepareGlyphs(list);
        PrepareTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Render(list);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy: p50 of 10 samples is ceil(5) - 1 = index 4. The
    /// clamp keeps p = 0 at the first entry, and an empty array gives 0.
    /// </summary>
    public static double P(double[] xs, double p)
    {
        if (xs.Length == 0) return 0;
        var s = xs.Order().ToArray();
        return s[Math.Clamp((int)Math.Ceiling(p / 100 * s.Length) - 1, 0, s.Length - 1)];
    }

    private static string Ms(double[] xs, double p) => $"{P(xs, p),7:F2} ms";
    private static string Ratio(double[] a, double[] b) => (P(a, 99) / P(b, 99)).ToString("F2");
}

public static class Window
{
    public static void Open(int width = 1280, int height = 720)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "SpeedBench");
        // Zero removes the frame cap, so frame times show the work done and not a wait for the
        // next frame.
        Raylib.SetTargetFPS(0);
    }

    public static void Close() => Raylib.CloseWindow();
}

public static class Report
{
    public static void Line(string s) => Console.WriteLine(s);
}
