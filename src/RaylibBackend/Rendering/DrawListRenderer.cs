using System.Numerics;
using Raylib_cs;
using StoryShell.Engine;
using StoryShell.RaylibBackend.Text;
using EColor = StoryShell.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace StoryShell.RaylibBackend.Rendering;

/// <summary>
/// Draws a frame's draw lists with raylib. Every command type is handled in <see cref="Draw(DrawCommand)"/>;
/// a new command type needs one case there. Call between BeginDrawing and EndDrawing.
/// </summary>
public sealed class DrawListRenderer(FontAtlas fonts, TextureCache textures)
{
    private readonly ClipStack _clip = new();
    private readonly HashSet<Type> _reportedUnknown = new();

    /// <summary>Makes sure the font atlas holds every character the lists draw, and loads some prefetched ones.</summary>
    public void PrepareGlyphs(params DrawList[] lists) => PrepareGlyphs(fonts, lists);

    /// <summary>As <see cref="PrepareGlyphs(DrawList[])"/>, for an atlas not yet drawn with (it may still be detached from the window).</summary>
    public static void PrepareGlyphs(FontAtlas fonts, params DrawList[] lists)
    {
        foreach (var list in lists)
        foreach (var cmd in list.Commands)
            if (cmd is DrawText t)
                foreach (var run in t.Runs)
                {
                    fonts.Glyphs.AddText(run.Text);
                    if (fonts.Large != null && fonts.Metrics.DrawSize(run.Size ?? t.FontSize) >= FontAtlas.LargeFrom) fonts.Large.Glyphs.AddText(run.Text);
                }
        fonts.EnsureBuilt();
    }

    /// <summary>
    /// Runs the CPU side of drawing (layout of rich, wrapped text; clipping) once on sample text, so that
    /// its code is compiled on the calling worker before the window's first frame needs it. Touches no graphics and no
    /// atlas: its measures are its own.
    /// </summary>
    public static void Rehearse()
    {
        var metrics = new GlyphMetrics(new GlyphSet(), FontAtlas.BaseSize);
        var runs = RichText.Parse("Sample <b>text</b> <color=#88ccff>with</color> <size=40>sizes</size>, and (marks).\n\tA second line", Engine.Color.White);
        foreach (var alignment in new[] { TextAnchor.UpperLeft, TextAnchor.MiddleCenter })
            foreach (var piece in TextLayout.Layout(new Rect(0, 0, 120, 200), runs, 24, alignment, wordWrap: true, metrics))
                _ = metrics.DrawSize(piece.FontSize) >= FontAtlas.LargeFrom && piece.Run.Bold;
        var clip = new ClipStack();
        clip.Push(new Rect(0, 0, 100, 100));
        clip.Push(new Rect(10, 10, 50, 50));
        clip.Pop();
        clip.Clear();
    }

    public void Render(DrawList list)
    {
        foreach (var cmd in list.Commands) Draw(cmd);
        // An unbalanced list must not clip what is drawn after it.
        if (_clip.Depth > 0) Raylib.EndScissorMode();
        _clip.Clear();
    }

    private void Draw(DrawCommand command)
    {
        switch (command)
        {
            case FillRect f:
                Raylib.DrawRectangleRec(ToRl(f.Rect), ToRl(f.Color));
                break;
            case OutlineRect o:
                Raylib.DrawRectangleLinesEx(ToRl(o.Rect), Math.Max(1, o.Thickness), ToRl(o.Color));
                break;
            case DrawText t:
                DrawTextCommand(t);
                break;
            case DrawTexture d:
                DrawTextureCommand(d);
                break;
            case DrawLine l:
                Raylib.DrawLineEx(l.From, l.To, Math.Max(1, l.Thickness), ToRl(l.Color));
                break;
            case FillTriangle tri:
                DrawTriangleCommand(tri);
                break;
            case PushClip p:
                Scissor(_clip.Push(p.Rect));
                break;
            case PopClip:
                if (_clip.Depth == 0) break;
                if (_clip.Pop() is { } outer) Scissor(outer);
                else Raylib.EndScissorMode();
                break;
            default:
                if (_reportedUnknown.Add(command.GetType()))
                    EngineLog.Warning($"the window cannot draw {command.GetType().Name} commands yet; skipped");
                break;
        }
    }

    private static void DrawTriangleCommand(FillTriangle t)
    {
        // Raylib fills only counter-clockwise triangles (as seen with y pointing down); flip the others.
        var cross = (t.B.X - t.A.X) * (t.C.Y - t.A.Y) - (t.B.Y - t.A.Y) * (t.C.X - t.A.X);
        if (cross > 0) Raylib.DrawTriangle(t.A, t.C, t.B, ToRl(t.Color));
        else Raylib.DrawTriangle(t.A, t.B, t.C, ToRl(t.Color));
    }

    private static void Scissor(PixelRect r) => Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);

    private void DrawTextCommand(DrawText t)
    {
        var metrics = fonts.Metrics;
        foreach (var piece in TextLayout.Layout(t, metrics))
        {
            if (piece.Run.Color.A <= 0) continue;
            var size = piece.FontSize;
            var drawSize = metrics.DrawSize(size);
            // Centre the glyph box in the line box.
            var y = piece.Y + (metrics.LineHeight(size) - drawSize) / 2;
            var pos = new Vector2(MathF.Round(piece.X), MathF.Round(y));
            var color = ToRl(piece.Run.Color);
            var spacing = metrics.Spacing(size);
            if (HasFallback(piece.Text))
            {
                DrawWithEmoji(piece.Text, pos, size, drawSize, spacing, color, piece.Run.Bold);
                continue;
            }
            // Large text comes from the large atlas once it holds the text's glyphs, so titles stay sharp.
            var atlas = drawSize >= FontAtlas.LargeFrom && fonts.Large is { } large && large.Covers(piece.Text) ? large : fonts;
            atlas.DrawText(piece.Text, pos, drawSize, spacing, color);
            if (piece.Run.Bold)
                atlas.DrawText(piece.Text, pos + new Vector2(BoldOffset(size), 0), drawSize, spacing, color);
        }
    }

    private bool HasFallback(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 0x2000 && (fonts.IsEmoji(rune.Value) || fonts.IsInvisible(rune.Value))) return true;
        return false;
    }

    /// <summary>Text with emoji: runs of the window's font, and each emoji as its colour picture one glyph box high.</summary>
    private void DrawWithEmoji(string text, Vector2 pos, int size, float drawSize, float spacing, Raylib_cs.Color color, bool bold)
    {
        var metrics = fonts.Metrics;
        var x = pos.X;
        var run = new System.Text.StringBuilder();
        void Flush()
        {
            if (run.Length == 0) return;
            var s = run.ToString();
            fonts.DrawText(s, new Vector2(x, pos.Y), drawSize, spacing, color);
            if (bold) fonts.DrawText(s, new Vector2(x + BoldOffset(size), pos.Y), drawSize, spacing, color);
            x += metrics.MeasureWidth(s, size) + spacing;
            run.Clear();
        }
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (fonts.IsInvisible(cp)) continue;
            if (!fonts.IsEmoji(cp))
            {
                run.Append(rune.ToString());
                continue;
            }
            Flush();
            var width = drawSize * FontAtlas.EmojiWidth;
            if (fonts.EmojiTexture(cp) is { } tex)
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(x, pos.Y, width, drawSize), Vector2.Zero, 0,
                    new Raylib_cs.Color((byte)255, (byte)255, (byte)255, color.A));
            x += width + spacing;
        }
        Flush();
    }

    /// <summary>Horizontal shift of the second pass that fakes a bold weight.</summary>
    public static float BoldOffset(int fontSize) => Math.Max(1, MathF.Round(fontSize / 24f));

    private void DrawTextureCommand(DrawTexture d)
    {
        var tex = textures.Get(d.Texture);
        var src = d.Source ?? new Rect(0, 0, d.Texture.Width, d.Texture.Height);
        // Rotate about the centre of the destination rectangle.
        var dest = new Rectangle(d.Rect.X + d.Rect.Width / 2, d.Rect.Y + d.Rect.Height / 2, d.Rect.Width, d.Rect.Height);
        var origin = new Vector2(d.Rect.Width / 2, d.Rect.Height / 2);
        Raylib.DrawTexturePro(tex, ToRl(src), dest, origin, d.RotationDegrees, ToRl(d.Tint));
    }

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public static RlColor ToRl(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
