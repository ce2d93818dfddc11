/*
 * Draws a whole frame in immediate mode and keeps nothing between calls except a cache of wrapped
 * text. Paint clips to the canvas area and runs the layers back to front, so the order of its
 * calls decides what covers what. Arrow points and card rectangles are used as given, already in
 * screen coordinates, while zoom only scales fonts, paddings and line widths. PaintCard fills each
 * card from the top down and relies on Wrap to split texts into rows before it checks how many
 * still fit. It also reports where it drew the editable lines, so those rectangles hold for that
 * frame only.
 */
using System.Numerics;

namespace StoryShell.Story;

/// <summary>
/// Draws one canvas frame: a background grid, the arrows (under the cards, each with its head at the
/// target, labelled in words), then the cards: kind colour, title, what the player reads there, the writer's
/// remarks, the node's mark and its first check message. Text keeps a readable size at every zoom (the view
/// does not zoom out further than that); smaller cards show fewer lines.
/// </summary>
public static class CanvasPainter
{
    /// <summary>
    /// Spacing in canvas units; PaintGrid multiplies it by the zoom to get pixels.
    /// </summary>
    private const float GridStep = 100f;
    /// <summary>
    /// Below this zoom PaintCard and PaintArrow leave out their text and draw shapes only.
    /// </summary>
    private const float MinTitleZoom = EditorView.MinZoom;

    /// <param name="lineRects">filled with where each text line of a table was drawn on its card (for editing it in place)</param>
    public static void Paint(Gui gui, CanvasFrame frame, EditorView view, Rect area, int? selectedID, string? pendingLinkField,
        List<(int Card, Rect Rect, TextRef Source)>? lineRects = null)
    {
        gui.BeginClip(area);
        gui.Box(area, EditorStyles.Background);
        PaintGrid(gui, view, area);
        foreach (var arrow in frame.Arrows) PaintArrow(gui, arrow, view.Zoom, arrow.From == selectedID);
        // Emptied on every paint because PaintCard only appends; otherwise rectangles from earlier
        // frames would pile up.
        lineRects?.Clear();
        foreach (var card in frame.Cards) PaintCard(gui, card, view.Zoom, lineRects);
        // Painted after the cards so that none of them can cover the hint.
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
        // Lines closer together than 12 pixels are left out altogether, which also bounds the
        // number of lines drawn.
        if (step < 12) return;
        var origin = view.CanvasToScreen(Vector2.Zero);
        // Finds the first grid line at or right of the area's left edge, so the grid moves with
        // the canvas. With the origin at -250, the area at 0 and a step of 100, 2.5 rounds up to 3
        // and the first line falls at 50.
        var x0 = origin.X + MathF.Ceiling((area.X - origin.X) / step) * step;
        for (var x = x0; x < area.XMax; x += step) gui.Line(new Vector2(x, area.Y), new Vector2(x, area.YMax), EditorStyles.Grid);
        var y0 = origin.Y + MathF.Ceiling((area.Y - origin.Y) / step) * step;
        for (var y = y0; y < area.YMax; y += step) gui.Line(new Vector2(area.X, y), new Vector2(area.XMax, y), EditorStyles.Grid);
    }

    private static void PaintArrow(Gui gui, ArrowVisual arrow, float zoom, bool fromSelected)
    {
        var color = arrow.Dangling ? EditorStyles.ArrowDangling : fromSelected ? EditorStyles.ArrowSelected : EditorStyles.Arrow;
        var thickness = Math.Clamp(2f * zoom, 1f, 4f) * (fromSelected ? 1.5f : 1f);
        var points = arrow.Points;
        // The last two points give the direction of the head, so an arrow needs at least two
        // points or the indexing throws.
        var end = points[^1];
        var before = points[^2];
        var dir = end - before;
        var length = dir.Length();
        // Guards the division below. A last segment under half a pixel drops the whole arrow,
        // including its earlier segments and its label.
        if (length < 0.5f) return;
        dir /= length;
        var head = Math.Clamp(12f * zoom, 5f, 16f);
        // The shaft ends at the base of the head rather than at the tip, so a thick line does not
        // stick out past the point. The Min keeps the base from falling behind the start of a
        // short last segment.
        var baseCentre = end - dir * MathF.Min(head, length);
        // Draws every segment but the last, which is drawn separately because it is shortened for
        // the head.
        for (var i = 0; i + 2 < points.Count; i++) gui.Line(points[i], points[i + 1], color, thickness);
        gui.Line(before, baseCentre, color, thickness);
        var normal = new Vector2(-dir.Y, dir.X) * head * 0.5f;
        gui.Triangle(end, baseCentre + normal, baseCentre - normal, color);
        var font = Math.Max((int)MathF.Round(12 * zoom), 10);
        if (zoom < MinTitleZoom) return;
        if (arrow.Dangling)
        {
            gui.Label(new Rect(end.X + 4, end.Y - font, 160, font * 2), $"? {arrow.To}", EditorStyles.Colored(Small(font), EditorStyles.ArrowDangling));
        }
        else if (arrow.Label.Length > 0)
        {
            // Just before the arrow head, so that the labels of one card's branches sit over their own targets.
            // No wider than the spacing of neighbouring cards, so the labels of side-by-side branches stay apart.
            var width = MathF.Min(gui.Metrics.MeasureWidth(arrow.Label, font) + 8, MathF.Max(60, (NodeLayout.CardWidth + 50) * zoom));
            var up = dir.Y >= 0;
            // Steps back from the tip along the arrow; each LabelSlot adds one and a half font
            // sizes, keeping labels on the same path apart. At zoom 1 head and font are both 12,
            // so slot 0 lies 22.8 pixels back and slot 1 lies 40.8.
            var at = end - dir * (head + font * 0.9f + arrow.LabelSlot * font * 1.5f);
            // On a mostly vertical arrow the label is centred on the line. On a flatter one it
            // sits above the line and extends from the anchor towards the tail, away from the
            // head.
            var r = MathF.Abs(dir.Y) > MathF.Abs(dir.X)
                ? new Rect(at.X - width / 2, up ? at.Y - font * 0.7f : at.Y - font * 0.7f, width, font * 1.4f)
                : new Rect(dir.X > 0 ? at.X - width : at.X, at.Y - font * 1.6f, width, font * 1.4f);
            gui.Box(r, LabelBack);
            // The width is capped above, so a longer label is cut at its box instead of running
            // over its neighbours.
            gui.BeginClip(r);
            gui.Label(r, arrow.Label, EditorStyles.Colored(Small(font, TextAnchor.MiddleCenter), fromSelected ? EditorStyles.ArrowSelected : LabelText));
            gui.EndClip();
        }
    }

    private static readonly Color LabelBack = new(0.09f, 0.09f, 0.11f, 0.85f);
    private static readonly Color LabelText = new(0.9f, 0.85f, 0.65f);
    private static readonly Color SpeakerColor = new(0.55f, 0.8f, 1f);
    private static readonly Color LineColor = new(0.93f, 0.94f, 0.96f);
    private static readonly Color RemarksColor = new(0.62f, 0.64f, 0.7f);

    private static void PaintCard(Gui gui, CardVisual card, float zoom, List<(int Card, Rect Rect, TextRef Source)>? lineRects)
    {
        var r = card.Rect;
        // Text never shrinks below a readable size: further out, cards show fewer lines instead.
        var titleFont = Math.Max((int)MathF.Round(15 * zoom), 10);
        // The header follows the zoom until the title font reaches its minimum, then stays tall
        // enough for that font. At zoom 0.4 the font is held at 10, so the height is 13 rather
        // than 10.4.
        var headerHeight = MathF.Min(r.Height, MathF.Max(26f * zoom, titleFont * 1.3f));
        gui.Box(new Rect(r.X + 3 * zoom, r.Y + 3 * zoom, r.Width, r.Height), new Color(0, 0, 0, 0.35f));
        gui.Box(r, EditorStyles.CardBody);
        gui.Box(new Rect(r.X, r.Y, r.Width, headerHeight), card.KindColor);
        if (zoom >= MinTitleZoom)
        {
            gui.BeginClip(r);
            var pad = MathF.Max(6 * zoom, 3);
            // The extra 14 * zoom on the right keeps the title clear of the mark square drawn
            // further down.
            gui.Label(new Rect(r.X + pad, r.Y, r.Width - 2 * pad - 14 * zoom, headerHeight), card.Title, Small(titleFont, TextAnchor.MiddleLeft, Color.White));
            var font = Math.Max((int)MathF.Round(13 * zoom), 10);
            var lineHeight = gui.Metrics.LineHeight(font);
            var issueHeight = card.IssueText != null ? lineHeight + 2 : 0;
            var y = r.Y + headerHeight + 3 * zoom;
            // Lowest edge for texts and remarks. The strip for the check message is taken off
            // first, so a long text cannot push the message out.
            var bottom = r.YMax - 3 * zoom - issueHeight;
            var width = r.Width - 2 * pad;
            var shown = 0;
            foreach (var line in card.Lines)
            {
                // Half a pixel of tolerance, here and in the checks below, keeps float rounding
                // from dropping a row that just fits.
                if (y + lineHeight > bottom + 0.5f) break;
                var x = r.X + pad;
                var indent = 0f;
                if (line.Label is { } label)
                {
                    // Display must end with Text; what precedes it is the label part. Display
                    // "Anna: Hello" with Text "Hello" gives "Anna: ", drawn in its own colour.
                    var head = line.Display[..^line.Text.Length];
                    indent = gui.Metrics.MeasureWidth(head, font);
                    gui.Label(new Rect(x, y, indent + 2, lineHeight), head, Small(font, TextAnchor.UpperLeft, line.Label.EndsWith('.') ? LabelText : SpeakerColor));
                }
                // Only the first row is shortened by the label; later rows start at the left
                // padding and use the full width.
                var rows = Wrap(gui.Metrics, line.Text, font, width - indent, width);
                var lineTop = y;
                for (var k = 0; k < rows.Count && y + lineHeight <= bottom + 0.5f; k++)
                {
                    // True for the text's final row and also for the last row that has room. In
                    // the second case the row gets an ellipsis to show that the text goes on.
                    var last = k == rows.Count - 1 || y + 2 * lineHeight > bottom + 0.5f;
                    var text = !last || k == rows.Count - 1 ? rows[k] : rows[k].TrimEnd() + "…";
                    gui.Label(new Rect(x + (k == 0 ? indent : 0), y, width, lineHeight), text,
                        Small(font, TextAnchor.UpperLeft, line.Missing ? EditorStyles.Warning : LineColor));
                    y += lineHeight;
                }
                // Covers the full card width and just the rows drawn. Lines without a Source, and
                // lines that did not fit, get no entry.
                if (line.Source != null) lineRects?.Add((card.PlotID, new Rect(r.X, lineTop, r.Width, y - lineTop), line.Source));
                shown++;
            }
            // Counts only lines that were not started; one cut off by an ellipsis counts as shown.
            if (shown < card.Lines.Count && y + lineHeight <= bottom + 0.5f)
            {
                gui.Label(new Rect(r.X + pad, y, width, lineHeight), $"+{card.Lines.Count - shown}…", Small(font, TextAnchor.UpperLeft, RemarksColor));
                y += lineHeight;
            }
            // The writer's remarks where the texts leave room (or instead of them, for kinds without texts).
            if (card.Remarks.Length > 0 && y + lineHeight <= bottom + 0.5f)
            {
                var rows = Wrap(gui.Metrics, card.Remarks, font, width, width);
                for (var k = 0; k < rows.Count && y + lineHeight <= bottom + 0.5f; k++)
                {
                    gui.Label(new Rect(r.X + pad, y, width, lineHeight), rows[k], Small(font, TextAnchor.UpperLeft, RemarksColor));
                    y += lineHeight;
                }
            }
            if (card.IssueText is { } issue)
                gui.Label(new Rect(r.X + pad, r.YMax - issueHeight - 2 * zoom, width, issueHeight), "! " + issue,
                    Small(font, TextAnchor.MiddleLeft, card.WorstIssue == PlotIssueSeverity.Error ? EditorStyles.Error : EditorStyles.Warning));
            gui.EndClip();
        }
        // The node's own mark (yellow: incomplete, red: error), as the scene shows it.
        if (card.Mark != Color.White)
        {
            var s = 10 * zoom;
            gui.Box(new Rect(r.XMax - s - 5 * zoom, r.Y + (headerHeight - s) / 2, s, s), card.Mark);
        }
        if (card.WorstIssue is { } worst)
            gui.Outline(r, worst == PlotIssueSeverity.Error ? EditorStyles.Error : EditorStyles.Warning, Math.Max(1.5f, 2 * zoom));
        // Offset and thickness are fixed in pixels, so the selection looks the same at every zoom
        // and lies outside the issue outline.
        if (card.Selected)
            gui.Outline(new Rect(r.X - 3, r.Y - 3, r.Width + 6, r.Height + 6), EditorStyles.Selection, 2.5f);
    }

    /// <summary>
    /// Shared by all cards and frames, with no locking, so Wrap has to be called from one thread at
    /// a time. The font metrics are not part of the key.
    /// </summary>
    private static readonly Dictionary<(string, int, int, int), List<string>> s_wrapped = new();

    /// <summary>
    /// Breaks a text into rows that fit: the first row <paramref name="first"/> wide, the rest <paramref name="rest"/>.
    /// Latin text breaks at spaces, CJK text between any two characters. Kept between frames.
    /// </summary>
    internal static List<string> Wrap(IFontMetrics metrics, string text, int font, float first, float rest)
    {
        // Widths are cut to whole pixels, so 200.2 and 200.9 share one entry and small changes
        // while zooming do not each add a new one.
        var key = (text, font, (int)first, (int)rest);
        // Hands out the cached list itself; a caller that changed it would alter the text in later
        // frames.
        if (s_wrapped.TryGetValue(key, out var cached)) return cached;
        // Bounds the memory by dropping everything at once; texts still in use are wrapped again
        // on their next call.
        if (s_wrapped.Count > 20_000) s_wrapped.Clear();
        var rows = new List<string>();
        var start = 0;
        // Index of the last character that would stay on the row if it broke now, or -1 for none;
        // widthAtBreak is the row's width up to and including it.
        var lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                rows.Add(text[start..i]);
                start = i + 1;
                lastBreak = -1;
                width = 0;
                continue;
            }
            // A surrogate pair is measured as a whole at its high half, and the low half adds no
            // width.
            var step = char.IsSurrogate(c) ? (char.IsHighSurrogate(c) && i + 1 < text.Length ? metrics.MeasureWidth(text.Substring(i, 2), font) : 0) : metrics.MeasureWidth(c.ToString(), font);
            var limit = rows.Count == 0 ? first : rest;
            // A space stays with the row it ends, so its width counts before the break; from
            // 0x2E80 on, the break lies in front of the character.
            if (c == ' ') { lastBreak = i; widthAtBreak = width + step; }
            else if (c >= 0x2E80) { lastBreak = i - 1; widthAtBreak = width; }
            // Requiring i > start puts at least one character on each row, so the loop gets on
            // even when the limit is zero or negative.
            if (width + step > limit && i > start)
            {
                if (lastBreak >= start && lastBreak < i)
                {
                    rows.Add(text[start..(lastBreak + 1)].TrimEnd());
                    // Keeps the width of the characters carried over to the new row. With 10 per
                    // character and a limit of 55, "ab cdef" overflows at "e": the row becomes
                    // "ab", and 50 - 30 leaves 20 for "cd".
                    width -= widthAtBreak;
                    start = lastBreak + 1;
                }
                else
                {
                    // No usable break on this row, so a long word is split right before the
                    // character that overflows.
                    rows.Add(text[start..i]);
                    start = i;
                    width = 0;
                }
                lastBreak = -1;
            }
            width += step;
        }
        // An empty text still yields one empty row, so the result is never empty; a newline at the
        // very end adds no further row.
        if (start < text.Length || rows.Count == 0) rows.Add(text[start..]);
        s_wrapped[key] = rows;
        return rows;
    }

    private static GuiStyle Small(int size, TextAnchor anchor = TextAnchor.MiddleLeft, Color? color = null) =>
        new() { FontSize = size, Alignment = anchor, RichText = false, TextColor = color ?? Color.White };
}
