using System.Numerics;
using Raylib_cs;
using StoryShell.RaylibBackend.Text;
using Color = Raylib_cs.Color;

namespace StoryShell.Tests.RaylibBackend;

/// <summary>
/// Runs in a process of its own with a window (see <see cref="TestProgram"/>): draws a line through raylib's own
/// font built from exactly its glyphs, then through the growing atlas holding only those glyphs, then again after
/// the atlas grew by thousands of glyphs over many small pages, and through an atlas built and filled on another
/// thread before it had the graphics context (as the window builds it while opening), and compares the pixels.
/// </summary>
public static class AtlasPixelCheck
{
    public const string Line = "归途 The road home，故事从这里开始。Ag?";

    public static int Run()
    {
        var path = new FontLocator().Locate(null);
        if (path == null)
        {
            Console.Error.WriteLine("no CJK font");
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(800, 160, "atlas check");
        try
        {
            var target = Raylib.LoadRenderTexture(800, 160);
            var data = FontFile.LoadSingleFace(path);
            var codepoints = Enumerable.Range(32, 95).Concat(Line.EnumerateRunes().Select(r => r.Value)).Distinct().ToArray();
            var reference = Raylib.LoadFontFromMemory(".ttf", data, FontAtlas.BaseSize, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(reference.Texture, TextureFilter.Bilinear);
            var expected = Render(target, (pos, size) => Raylib.DrawTextEx(reference, Line, pos, size, 0, Color.White));

            using var atlas = FontAtlas.Create(path, pageSize: 256);
            atlas.Metrics.Prefetch(Line);
            atlas.Flush();
            var fresh = Render(target, (pos, size) => atlas.DrawText(Line, pos, size, 0, Color.White));

            atlas.Metrics.Prefetch(string.Concat(Enumerable.Range(0x4E00, 3000).Select(char.ConvertFromUtf32)));
            atlas.Flush();
            var grown = Render(target, (pos, size) => atlas.DrawText(Line, pos, size, 0, Color.White));
            Console.WriteLine($"pages {atlas.PageCount}, glyphs {atlas.RasterisedCount}");

            // Built on a worker with no graphics context, filled while still detached, then given the window's pages
            // (blank ones made ahead, of the default size: compared with an atlas of that page size made in the window).
            using var direct = FontAtlas.Create(path);
            direct.Metrics.Prefetch(Line);
            direct.Flush();
            var inWindow = Render(target, (pos, size) => direct.DrawText(Line, pos, size, 0, Color.White));
            using var detached = Task.Run(() => FontAtlas.TryCreateDetached(FontAtlas.FontSource.Read(path))).GetAwaiter().GetResult()!;
            detached.Metrics.Prefetch(Line);
            detached.Flush();
            Raylib_cs.Texture2D?[] blank = [.. FontAtlas.MakeBlankPages(1, FontAtlas.FirstPageSize), .. FontAtlas.MakeBlankPages(1), .. FontAtlas.MakeBlankPages(1, FontAtlas.LargePageSize)];
            detached.AttachGraphics(blank);
            var spare = blank.Count(page => page != null);
            foreach (var unused in blank)
                if (unused is { } page) Raylib.UnloadTexture(page);
            var late = Render(target, (pos, size) => detached.DrawText(Line, pos, size, 0, Color.White));

            var ok = Same("fresh atlas", expected, fresh) & Same("grown atlas", expected, grown) & Same("atlas attached late", inWindow, late);
            // Its base and its large text (which starts with the printable ASCII) take one page each, of their own sizes.
            if (spare != 1) { Console.Error.WriteLine($"the late atlas took {3 - spare} blank pages, expected 2"); ok = false; }
            if (atlas.PageCount < 10) { Console.Error.WriteLine("the atlas did not spread over pages"); ok = false; }
            Raylib.UnloadFont(reference);
            Raylib.UnloadRenderTexture(target);
            return ok ? 0 : 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static unsafe byte[] Render(RenderTexture2D target, Action<Vector2, float> draw)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        // A base-size line, a fractional enlargement and a reduction: bilinear sampling reaches every padding pixel.
        draw(new Vector2(4, 4), FontAtlas.BaseSize);
        draw(new Vector2(4, 44), 41.6f);
        draw(new Vector2(4, 110), 19.5f);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        Raylib.UnloadImage(image);
        return bytes;
    }

    private static bool Same(string what, byte[] expected, byte[] actual)
    {
        var diff = expected.Zip(actual).Count(p => p.First != p.Second);
        var lit = expected.Where((b, i) => i % 4 != 3 && b > 0).Count();
        Console.WriteLine($"{what}: {diff} differing bytes of {expected.Length} ({lit} lit)");
        return diff == 0 && lit > 1000;
    }
}

/// <summary>`dotnet StoryShell.Tests.dll atlas-pixels` runs a check that needs a window of its own process.</summary>
public static class TestProgram
{
    public static int Main(string[] args) => args is ["atlas-pixels"] ? AtlasPixelCheck.Run() : 2;
}
