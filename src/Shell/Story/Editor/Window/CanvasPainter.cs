using System.Numerics;

namespace StoryShell.Story;

/// <summary>
/// Draws one canvas frame: a background grid, the arrows (under the cards, each with its head at the
/// target), then the cards with their kind colour, title, remarks, mark and issue outline. Text is left
/// out when the zoom makes it too small to read, so a zoomed-out plot of a thousand cards stays cheap.
/// </summary>
public static class CanvasPainter
{
    private const float GridStep = 100f;
    private const int MinReadableFont = 7;
    private const float MinTitleZoom = 0.3f;

    public static void Paint(Gui gui, CanvasFrame frame, EditorView view, Rect area, int? selectedID, string? pendingLinkField)
    {
        gui.BeginClip(area);
        gui.Box(area, EditorStyles.Background);
        PaintGrid(gui, view, area);
        foreach (var arrow in frame.Arrows) PaintArrow(gui, arrow, view.Zoom, arrow.From == selectedID);
        foreach (var card in frame.Cards) PaintCard(gui, card, view.Zoom);
        if (pendingLinkField != null)
        {
            var hint = $"click the card that {pendingLinkField} of [{selectedID}] leads to (Esc cancels)";
            gui.Label(new Rect(area.X + 8, area.Y + 6, area.Width - 16, 22), hint, EditorStyles.Colored(EditorStyles.Status, EditorStyles.ArrowSelected));
        }
        gui.EndClip();
    }

    private static void PaintGrid(Gui gui, EditorView view, Rect area)
    {
        var step = GridStep * view.Zoom;
        if (step < 12) return;
        var origin = view.CanvasToScreen(Vector2.Zero);
        var x0 = origin.X + MathF.Ceiling((area.X - origin.X) / step) * step;
        for (var x = x0; x < area.XMax; x += step) gui.Line(new Vector2(x, area.Y), new Vector2(x, area.YMax), EditorStyles.Grid);
        var y0 = origin.Y + MathF.Ceiling((area.Y - origin.Y) / step) * step;
        for (var y = y0; y < area.YMax; y += step) gui.Line(new Vector2(area.X, y), new Vector2(area.XMax, y), EditorStyles.Grid);
    }

    private static void PaintArrow(Gui gui, ArrowVisual arrow, float zoom, bool fromSelected)
    {
        var color = arrow.Dangling ? EditorStyles.ArrowDangling : fromSelected ? EditorStyles.ArrowSelected : EditorStyles.Arrow;
        var thickness = Math.Clamp(2f * zoom, 1f, 4f) * (fromSelected ? 1.5f : 1f);
        var dir = arrow.End - arrow.Start;
        var length = dir.Length();
        if (length < 0.5f) return;
        dir /= length;
        var head = Math.Clamp(12f * zoom, 5f, 16f);
        var baseCentre = arrow.End - dir * head;
        gui.Line(arrow.Start, baseCentre, color, thickness);
        var normal = new Vector2(-dir.Y, dir.X) * head * 0.5f;
        gui.Triangle(arrow.End, baseCentre + normal, baseCentre - normal, color);
        var font = (int)MathF.Round(12 * zoom);
        if (font < MinReadableFont) return;
        if (arrow.Dangling)
        {
            gui.Label(new Rect(arrow.End.X + 4, arrow.End.Y - font, 120 * zoom, font * 2), $"? {arrow.To}", EditorStyles.Colored(Small(font), EditorStyles.ArrowDangling));
        }
        else if (arrow.Field != "nextID")
        {
            var mid = (arrow.Start + arrow.End) / 2;
            gui.Label(new Rect(mid.X - 60 * zoom, mid.Y - font * 1.4f, 120 * zoom, font * 1.3f), arrow.Field, EditorStyles.Colored(Small(font, TextAnchor.MiddleCenter), EditorStyles.Muted));
        }
    }

    private static void PaintCard(Gui gui, CardVisual card, float zoom)
    {
        var r = card.Rect;
        var headerHeight = MathF.Min(r.Height, MathF.Max(26f * zoom, 12f));
        gui.Box(new Rect(r.X + 3 * zoom, r.Y + 3 * zoom, r.Width, r.Height), new Color(0, 0, 0, 0.35f));
        gui.Box(r, EditorStyles.CardBody);
        gui.Box(new Rect(r.X, r.Y, r.Width, headerHeight), card.KindColor);
        // Titles stay legible further out than remarks; the header grows to hold them.
        var titleFont = Math.Max((int)MathF.Round(15 * zoom), 10);
        if (zoom >= MinTitleZoom)
        {
            gui.BeginClip(r);
            var pad = MathF.Max(6 * zoom, 3);
            gui.Label(new Rect(r.X + pad, r.Y, r.Width - 2 * pad - 14 * zoom, headerHeight), card.Title, Small(titleFont, TextAnchor.MiddleLeft, Color.White));
            var remarksFont = (int)MathF.Round(13 * zoom);
            if (card.Remarks.Length > 0 && remarksFont >= MinReadableFont)
            {
                var body = new Rect(r.X + pad, r.Y + headerHeight + 4 * zoom, r.Width - 2 * pad, r.Height - headerHeight - 6 * zoom);
                var style = Small(remarksFont, TextAnchor.UpperLeft, new Color(0.88f, 0.89f, 0.92f));
                style.WordWrap = true;
                gui.Label(body, card.Remarks, style);
            }
            gui.EndClip();
        }
        // The node's own mark (yellow: incomplete, red: error), as the scene shows it.
        if (card.Mark != Color.White)
        {
            var s = 10 * zoom;
            gui.Box(new Rect(r.XMax - s - 5 * zoom, r.Y + (headerHeight - s) / 2, s, s), card.Mark);
        }
        if (card.WorstIssue is { } issue)
            gui.Outline(r, issue == PlotIssueSeverity.Error ? EditorStyles.Error : EditorStyles.Warning, Math.Max(1.5f, 2 * zoom));
        if (card.Selected)
            gui.Outline(new Rect(r.X - 3, r.Y - 3, r.Width + 6, r.Height + 6), EditorStyles.Selection, 2.5f);
    }

    private static GuiStyle Small(int size, TextAnchor anchor = TextAnchor.MiddleLeft, Color? color = null) =>
        new() { FontSize = size, Alignment = anchor, RichText = false, TextColor = color ?? Color.White };
}
