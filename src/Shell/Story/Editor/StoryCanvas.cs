using System.Numerics;

namespace StoryShell.Story;

/// <summary>One node card as the canvas shows it, in screen pixels.</summary>
public sealed record CardVisual(int PlotID, Rect Rect, string Title, string Remarks, Color KindColor, Color Mark, bool Selected, PlotIssueSeverity? WorstIssue)
{
    /// <summary>What the player reads at this node (lines, choices, keys, ending title) in the editor's language.</summary>
    public IReadOnlyList<CardLine> Lines { get; init; } = [];

    /// <summary>The first check message of the node, shown on the card.</summary>
    public string? IssueText { get; init; }
}

/// <summary>One arrow from a card's link field to the card it names; a dangling arrow names no node.</summary>
public sealed record ArrowVisual(int From, int To, string Field, Vector2 Start, Vector2 End, bool Dangling)
{
    /// <summary>The arrow's path in screen pixels, from <see cref="Start"/> to <see cref="End"/>.</summary>
    public IReadOnlyList<Vector2> Points { get; init; } = [Start, End];

    /// <summary>The link in words ("choice 2: Trust Lin Xia", "success"); empty for a plain follow-up.</summary>
    public string Label { get; init; } = "";

    /// <summary>Among the labelled arrows that meet one card, this one's place (0 nearest the card), so labels do not cover each other.</summary>
    public int LabelSlot { get; init; }
}

/// <summary>What the canvas draws in one frame: the cards in view and the arrows that cross the view.</summary>
public sealed record CanvasFrame(IReadOnlyList<CardVisual> Cards, IReadOnlyList<ArrowVisual> Arrows);

/// <summary>
/// Turns the document and the view into a frame to draw. Only cards that overlap the view are listed,
/// and only arrows whose span touches it, so the work per frame follows what is on screen.
/// </summary>
public static class StoryCanvas
{
    public static CanvasFrame Build(StoryEditorDocument doc, EditorView view, (int PlotID, Vector2 Position)? dragged = null)
    {
        Vector2 PositionOf(int id) => dragged is { } d && d.PlotID == id ? d.Position : doc.Layout.Get(id);

        var worst = new Dictionary<int, PlotIssue>();
        foreach (var issue in doc.Issues)
            if (!worst.TryGetValue(issue.PlotID, out var w) || issue.Severity > w.Severity) worst[issue.PlotID] = issue;

        var cards = new List<CardVisual>();
        var visible = view.VisibleCards();
        if (dragged is { } drag && !visible.Contains(drag.PlotID) && Overlaps(NodeLayout.CardRect(drag.Position), view.VisibleCanvas))
            visible.Add(drag.PlotID);
        foreach (var id in visible)
        {
            var node = doc.Node(id);
            if (node == null) continue;
            var image = NodeDisplay.Find<NodeImage>(node.GameObject, NodeDisplay.ImagePath);
            var issue = worst.GetValueOrDefault(node.plotID);
            var played = doc.PlayError is { } pe && pe.NodeID == node.plotID && id == node.plotID ? "play-test: " + pe.Message : null;
            cards.Add(new CardVisual(id, view.CanvasToScreen(NodeLayout.CardRect(PositionOf(id))), node.Title, node.text_Remarks,
                KindColor(node.type), image?.color ?? Color.White, doc.SelectedID == id, played != null ? PlotIssueSeverity.Error : issue?.Severity)
            {
                Lines = doc.CardLinesOf(node),
                IssueText = played ?? issue?.Message,
            });
        }

        var arrows = new List<(int Order, ArrowVisual Arrow)>();
        var viewRect = view.VisibleCanvas;
        var paths = PathsOf(doc, view);
        void Add(int order, PlotLink link, Vector2[] path, bool dangling)
        {
            var screen = new Vector2[path.Length];
            for (var i = 0; i < path.Length; i++) screen[i] = view.CanvasToScreen(path[i]);
            arrows.Add((order, new ArrowVisual(link.From, link.To, link.Field, screen[0], screen[^1], dangling)
            {
                Points = screen,
                Label = dangling ? "" : LinkLabels.Of(doc, link),
            }));
        }
        foreach (var k in paths.Near(viewRect))
        {
            var (link, path, box, dangling) = paths.Entries[k];
            if (dragged is { } dr && (dr.PlotID == link.From || dr.PlotID == link.To)) continue;
            if (Overlaps(box, viewRect)) Add(k, link, path, dangling);
        }
        // The dragged card's arrows follow it as it moves.
        if (dragged is { } moving)
            for (var k = 0; k < doc.Links.Count; k++)
            {
                var link = doc.Links[k];
                if (link.From != moving.PlotID && link.To != moving.PlotID) continue;
                var (path, box, dangling) = PathOf(doc, view, link, PositionOf, dragged);
                if (path.Length > 0 && Overlaps(box, viewRect)) Add(k, link, path, dangling);
            }
        arrows.Sort((a, b) => a.Order.CompareTo(b.Order));
        var slots = new Dictionary<int, int>();
        var list = new List<ArrowVisual>(arrows.Count);
        foreach (var (_, arrow) in arrows)
        {
            if (arrow.Label.Length == 0 || arrow.Dangling) { list.Add(arrow); continue; }
            var slot = slots.GetValueOrDefault(arrow.To);
            slots[arrow.To] = slot + 1;
            list.Add(slot == 0 ? arrow : arrow with { LabelSlot = slot });
        }
        return new CanvasFrame(cards, list);
    }

    private static (Vector2[] Path, Rect Box, bool Dangling) PathOf(StoryEditorDocument doc, EditorView view, PlotLink link, Func<int, Vector2> positionOf,
        (int PlotID, Vector2 Position)? dragged)
    {
        if (!doc.Layout.TryGet(link.From, out _)) return ([], default, false);
        var from = positionOf(link.From);
        var dangling = doc.Node(link.To) == null || !doc.Layout.TryGet(link.To, out _);
        Vector2[] path;
        if (dangling)
        {
            var start = from + new Vector2(NodeLayout.CardWidth, NodeLayout.CardHeight / 2);
            path = [start, start + new Vector2(NodeLayout.ColumnGap / 2, 0)];
        }
        else path = doc.Routes.Route(link, from, positionOf(link.To), doc.Layout, view, dragged);
        var min = path[0];
        var max = path[0];
        foreach (var p in path)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (path, new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y), dangling);
    }

    /// <summary>Every arrow's path with its bounds, in a grid of cells; rebuilt when the plot or a card's place changes.</summary>
    private sealed class PathIndex
    {
        public const float Cell = 1024f;
        public int DocVersion = -1, RouteVersion = -1;
        public readonly List<(PlotLink Link, Vector2[] Path, Rect Box, bool Dangling)> Entries = new();
        public readonly Dictionary<(int, int), List<int>> Cells = new();
        // Paths spanning very many cells are checked every frame instead.
        public readonly List<int> Wide = new();

        public IEnumerable<int> Near(Rect view)
        {
            var seen = new HashSet<int>();
            foreach (var k in Wide) yield return k;
            for (var cx = (int)MathF.Floor(view.X / Cell); cx <= (int)MathF.Floor(view.XMax / Cell); cx++)
            for (var cy = (int)MathF.Floor(view.Y / Cell); cy <= (int)MathF.Floor(view.YMax / Cell); cy++)
                if (Cells.TryGetValue((cx, cy), out var list))
                    foreach (var k in list)
                        if (seen.Add(k)) yield return k;
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<StoryEditorDocument, PathIndex> s_paths = new();

    private static PathIndex PathsOf(StoryEditorDocument doc, EditorView view)
    {
        var index = s_paths.GetOrCreateValue(doc);
        if (index.DocVersion == doc.Version && index.RouteVersion == doc.Routes.Version) return index;
        index.DocVersion = doc.Version;
        index.RouteVersion = doc.Routes.Version;
        index.Entries.Clear();
        index.Cells.Clear();
        index.Wide.Clear();
        foreach (var link in doc.Links)
        {
            var (path, box, dangling) = PathOf(doc, view, link, doc.Layout.Get, null);
            if (path.Length == 0) continue;
            var k = index.Entries.Count;
            index.Entries.Add((link, path, box, dangling));
            int x0 = (int)MathF.Floor(box.X / PathIndex.Cell), x1 = (int)MathF.Floor(box.XMax / PathIndex.Cell);
            int y0 = (int)MathF.Floor(box.Y / PathIndex.Cell), y1 = (int)MathF.Floor(box.YMax / PathIndex.Cell);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > 64) { index.Wide.Add(k); continue; }
            for (var cx = x0; cx <= x1; cx++)
            for (var cy = y0; cy <= y1; cy++)
            {
                if (!index.Cells.TryGetValue((cx, cy), out var list)) index.Cells[(cx, cy)] = list = new();
                list.Add(k);
            }
        }
        return index;
    }

    /// <summary>
    /// Where an arrow leaves its card and meets its target: right side to left side when the target lies to
    /// the right, left to right (lower down) when it lies to the left, bottom to top (or top to bottom) when the cards share
    /// a column, so that an arrow never runs underneath its own cards.
    /// </summary>
    public static (Vector2 Start, Vector2 End) Anchors(Vector2 from, Vector2 to)
    {
        const float w = NodeLayout.CardWidth, h = NodeLayout.CardHeight;
        if (to.X >= from.X + w) return (from + new Vector2(w, h / 2), to + new Vector2(0, h / 2));
        // Links back to the left run lower, apart from the forward arrows that meet the same sides.
        if (to.X + w <= from.X) return (from + new Vector2(0, h * 0.75f), to + new Vector2(w, h * 0.75f));
        if (to.Y >= from.Y) return (from + new Vector2(w / 2, h), to + new Vector2(w / 2, 0));
        return (from + new Vector2(w / 2, 0), to + new Vector2(w / 2, h));
    }

    /// <summary>The colour of a kind's card, by family: scenes, choices, investigation, QTEs, mini-games, endings.</summary>
    public static Color KindColor(MovieEditorTypeEnum kind) => (int)kind switch
    {
        1 or 2 or 12 or 13 or 14 or 15 => new Color(0.30f, 0.50f, 0.80f),
        3 or 17 or 18 or 20 or 25 or 26 or 33 or 34 or 44 => new Color(0.90f, 0.60f, 0.20f),
        4 or 5 or 6 or 11 or 39 or 41 or 42 => new Color(0.30f, 0.70f, 0.40f),
        7 or 10 => new Color(0.85f, 0.30f, 0.30f),
        9 or 19 or 28 or 31 => new Color(0.60f, 0.45f, 0.75f),
        32 or 45 => new Color(0.35f, 0.35f, 0.40f),
        >= 16 and <= 45 => new Color(0.70f, 0.40f, 0.70f),
        _ => Color.Gray,
    };

    private static bool Overlaps(Rect a, Rect b) => a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax;
}
