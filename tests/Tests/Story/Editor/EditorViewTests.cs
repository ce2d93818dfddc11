/*
 * Checks the editor view's arithmetic without a window: zooming and panning between screen and
 * canvas, and the index that tells which cards are visible or under a point.
 */
using System.Numerics;
using StoryShell.Story;

namespace StoryShell.Tests.Story.Editor;

public class EditorViewTests
{
    [Fact]
    public void Zoom_keeps_the_point_under_the_cursor_and_is_clamped()
    {
        var view = new EditorView { Pan = new Vector2(100, 50) };
        var cursor = new Vector2(640, 360);
        var before = view.ScreenToCanvas(cursor);
        view.ZoomAt(cursor, 2f);
        Assert.Equal(2f, view.Zoom);
        Assert.True(Vector2.Distance(before, view.ScreenToCanvas(cursor)) < 1e-3f);
        view.ZoomAt(cursor, 1000f);
        Assert.Equal(EditorView.MaxZoom, view.Zoom);
        view.ZoomAt(cursor, 1e-6f);
        Assert.Equal(EditorView.MinZoom, view.Zoom);
        view.PanBy(new Vector2(10, 0));
        // All zooms were made at the same cursor, so the point under it is still the first one.
        // Panning by 10 screen pixels shifts it by 10 / zoom on the canvas.
        Assert.True(Vector2.Distance(before - new Vector2(10 / EditorView.MinZoom, 0), view.ScreenToCanvas(cursor)) < 1e-2f);
    }

    [Fact]
    public void Only_cards_in_view_are_returned_from_a_large_plot()
    {
        var layout = new NodeLayout();
        // A grid of 40 columns and 25 rows, 400 by 200 apart: card 41 sits at (400, 200).
        for (var i = 0; i < 1000; i++) layout.Set(i, new Vector2(i % 40 * 400, i / 40 * 200));
        var view = new EditorView { ViewportSize = new Vector2(1280, 720) };
        view.Index(layout);
        var visible = view.VisibleCards();
        // Columns and rows 0 to 3 start inside the viewport, which makes 16 cards, expected in
        // ascending order of ID.
        var expected = layout.Positions.Where(kv => kv.Value.X < 1280 && kv.Value.Y < 720).Select(kv => kv.Key).Order().ToList();
        Assert.Equal(expected, visible);
        Assert.True(visible.Count < 50);

        Assert.Equal(0, view.CardAt(new Vector2(5, 5)));
        Assert.Equal(41, view.CardAt(new Vector2(405, 205)));
        Assert.Null(view.CardAt(new Vector2(300, 5)));
        view.Reindex(0, new Vector2(5000, 5000));
        Assert.Null(view.CardAt(new Vector2(5, 5)));

        // Fitting stops at the readable zoom: the plot is then seen in part.
        view.FrameAll(layout);
        Assert.Equal(EditorView.MinZoom, view.Zoom);
        Assert.InRange(view.VisibleCards().Count, 20, 999);
    }
}
