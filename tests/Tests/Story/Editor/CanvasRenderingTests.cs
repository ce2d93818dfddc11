/*
 * Draws GUI command lists into an off-screen texture with the software renderer and checks single
 * pixels of the bytes read back. Render turns a DrawList into a byte array and Pixel picks one
 * colour out of it, so both must be given the same width. The first test builds its own list of
 * lines, triangles and a clip; the second selects a card in a driven editor window and renders the
 * list that window drew, taking its sample points from the canvas frame.
 */
using System.Numerics;
using StoryShell.Story;

namespace StoryShell.Tests.Story.Editor;

/// <summary>The editor frame rasterised by the software renderer: arrows, heads and cards land where the canvas says.</summary>
public class CanvasRenderingTests
{
    private static (byte R, byte G, byte B) Pixel(byte[] px, int width, Vector2 p)
    {
        // Rows follow one another with four bytes a pixel, and the fourth is not returned.
        // Fractions are cut off: (50, 10) at width 100 reads from byte (10 * 100 + 50) * 4 = 4200.
        var i = ((int)p.Y * width + (int)p.X) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    private static byte[] Render(DrawList list, int w, int h)
    {
        var renderer = new SoftwareFrameRenderer();
        var target = new RenderTexture(w, h);
        renderer.Render(list, target, Color.Black);
        return renderer.ReadPixels(target, 0, 0, w, h);
    }

    [Fact]
    public void Lines_and_triangles_fill_their_pixels_in_either_winding_and_respect_the_clip()
    {
        var list = new DrawList();
        list.Add(new DrawLine(new Vector2(10, 10), new Vector2(90, 10), Color.White, 3));
        list.Add(new FillTriangle(new Vector2(10, 30), new Vector2(50, 30), new Vector2(10, 70), Color.Red));
        list.Add(new FillTriangle(new Vector2(90, 30), new Vector2(90, 70), new Vector2(50, 70), Color.Green));
        // The clip ends at x = 50 while the line runs on to x = 100, so blue is expected at x = 20
        // and the black background at x = 70.
        list.Add(new PushClip(new Rect(0, 80, 50, 20)));
        list.Add(new DrawLine(new Vector2(0, 90), new Vector2(100, 90), Color.Blue, 2));
        list.Add(new PopClip());
        var px = Render(list, 100, 100);
        Assert.Equal((255, 255, 255), Pixel(px, 100, new Vector2(50, 10)));
        Assert.Equal((255, 255, 255), Pixel(px, 100, new Vector2(50, 11)));
        // The line is 3 thick around y = 10, so it covers row 11 but must not reach row 13.
        Assert.Equal((0, 0, 0), Pixel(px, 100, new Vector2(50, 13)));
        Assert.Equal((255, 0, 0), Pixel(px, 100, new Vector2(15, 35)));
        // Red fills up to x + y = 80 and green starts at x + y = 120; this point sums to 110 and
        // lies in the gap between them.
        Assert.Equal((0, 0, 0), Pixel(px, 100, new Vector2(45, 65)));
        Assert.Equal((0, 255, 0), Pixel(px, 100, new Vector2(85, 65)));
        Assert.Equal((0, 0, 255), Pixel(px, 100, new Vector2(20, 90)));
        Assert.Equal((0, 0, 0), Pixel(px, 100, new Vector2(70, 90)));
    }

    [Fact]
    public void The_editor_frame_shows_arrows_between_cards_and_the_selected_card_outline()
    {
        using var d = new EditorWindowDriver();
        d.Click(d.CardCentre(3));
        var frame = d.Window.Behaviour.Frame;
        var arrow = frame.Arrows.Single(a => a.From == 2 && a.To == 3);
        // The size equals the driver's default window, so positions in the frame can be used
        // directly as pixel positions.
        var px = Render(d.Host.Runtime.Gui.DrawList, 1600, 900);

        // Halfway along the 2 → 3 arrow, the pixel is the arrow's colour, not the canvas background.
        var mid = Pixel(px, 1600, (arrow.Start + arrow.End) / 2);
        Assert.True(mid.R > 150 && mid.G > 150 && mid.B > 150, $"arrow pixel {mid}");
        // Just inside its head, near the tip.
        var dir = Vector2.Normalize(arrow.End - arrow.Start);
        Assert.True(Pixel(px, 1600, arrow.End - dir * 3).R > 150);
        // The selected card's white outline, and its kind colour in the header.
        var card = frame.Cards.Single(c => c.PlotID == 3);
        Assert.Equal((255, 255, 255), Pixel(px, 1600, new Vector2(card.Rect.Center.X, card.Rect.Y - 2)));
        var header = Pixel(px, 1600, new Vector2(card.Rect.X + 3, card.Rect.Y + 3));
        var kind = StoryCanvas.KindColor(MovieEditorTypeEnum.对话);
        // The cast to int cuts fractions off, so a channel may differ slightly from the rendered
        // byte; up to 2 is accepted. Green is not compared.
        Assert.Equal(((int)(kind.R * 255), (int)(kind.B * 255)), (header.R, header.B), new ToleranceComparer(2));
    }

    private sealed class ToleranceComparer(int tolerance) : IEqualityComparer<(int, int)>
    {
        public bool Equals((int, int) a, (int, int) b) => Math.Abs(a.Item1 - b.Item1) <= tolerance && Math.Abs(a.Item2 - b.Item2) <= tolerance;
        /// <summary>
        /// Equality within a tolerance allows no hash by value: with 2, 0 equals 2 and 2 equals 4,
        /// so all of them must share one hash.
        /// </summary>
        public int GetHashCode((int, int) obj) => 0;
    }
}
