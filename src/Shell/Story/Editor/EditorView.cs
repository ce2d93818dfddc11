using System.Numerics;

namespace StoryShell.Story;

/// <summary>
/// The editor canvas as seen through the window: pan and zoom, conversions between screen and canvas
/// points, and which cards are in view. Cards are found through a grid of cells, so a frame touches only
/// the cards near the view however large the plot is.
/// </summary>
public sealed class EditorView
{
    /// <summary>The readable floor: card text stays at 10 px or more; a larger plot is seen through the minimap.</summary>
    public const float MinZoom = 0.3f;
    public const float MaxZoom = 4f;
    private const float CellSize = 512f;

    private readonly Dictionary<(int, int), List<int>> _cells = new();
    private readonly Dictionary<int, Vector2> _indexed = new();

    /// <summary>The canvas point at the top-left corner of the viewport.</summary>
    public Vector2 Pan { get; set; }
    private float _zoom = 1f;

    /// <summary>Screen pixels per canvas unit, kept between <see cref="MinZoom"/> and <see cref="MaxZoom"/>.</summary>
    public float Zoom
    {
        get => _zoom;
        set => _zoom = Math.Clamp(value, MinZoom, MaxZoom);
    }
    public Vector2 ViewportSize { get; set; } = new(1280, 720);

    /// <summary>The screen point of the viewport's top-left corner (the canvas may sit below a toolbar).</summary>
    public Vector2 Origin { get; set; }

    public Vector2 CanvasToScreen(Vector2 canvas) => (canvas - Pan) * Zoom + Origin;
    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - Origin) / Zoom + Pan;

    public Rect CanvasToScreen(Rect r)
    {
        var p = CanvasToScreen(new Vector2(r.X, r.Y));
        return new Rect(p.X, p.Y, r.Width * Zoom, r.Height * Zoom);
    }

    /// <summary>The part of the canvas the viewport shows.</summary>
    public Rect VisibleCanvas => new(Pan.X, Pan.Y, ViewportSize.X / Zoom, ViewportSize.Y / Zoom);

    public void PanBy(Vector2 screenDelta) => Pan -= screenDelta / Zoom;

    /// <summary>Zooms by <paramref name="factor"/>, keeping the canvas point under <paramref name="screenPoint"/> in place.</summary>
    public void ZoomAt(Vector2 screenPoint, float factor)
    {
        var anchor = ScreenToCanvas(screenPoint);
        Zoom = Math.Clamp(Zoom * factor, MinZoom, MaxZoom);
        Pan = anchor - (screenPoint - Origin) / Zoom;
    }

    /// <summary>Moves the view so that <paramref name="canvasPoint"/> is at the centre of the viewport.</summary>
    public void CenterOn(Vector2 canvasPoint) => Pan = canvasPoint - ViewportSize / (2 * Zoom);

    /// <summary>Fits every card of <paramref name="layout"/> into the viewport.</summary>
    public void FrameAll(NodeLayout layout, float margin = 40f)
    {
        if (layout.Count == 0) { Pan = Vector2.Zero; Zoom = 1f; return; }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in layout.Positions.Values)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p + new Vector2(NodeLayout.CardWidth, NodeLayout.CardHeight));
        }
        var size = max - min + new Vector2(2 * margin);
        Zoom = Math.Clamp(MathF.Min(ViewportSize.X / size.X, ViewportSize.Y / size.Y), MinZoom, MaxZoom);
        Pan = min - new Vector2(margin) - (ViewportSize / Zoom - size) / 2;
    }

    // ---- card index ----

    /// <summary>Rebuilds the card index from <paramref name="layout"/>.</summary>
    public void Index(NodeLayout layout)
    {
        _cells.Clear();
        _indexed.Clear();
        foreach (var (id, p) in layout.Positions) Add(id, p);
    }

    /// <summary>Moves one card in the index (after a drag) without rebuilding it.</summary>
    public void Reindex(int plotID, Vector2? position)
    {
        if (_indexed.Remove(plotID, out var old))
            foreach (var cell in CellsOf(old)) _cells[cell].Remove(plotID);
        if (position is { } p) Add(plotID, p);
    }

    /// <summary>The cards that overlap the view, in plotID order.</summary>
    public List<int> VisibleCards() => CardsIn(VisibleCanvas);

    public List<int> CardsIn(Rect canvas)
    {
        var found = new HashSet<int>();
        for (var cx = Cell(canvas.X - NodeLayout.CardWidth); cx <= Cell(canvas.XMax); cx++)
        for (var cy = Cell(canvas.Y - NodeLayout.CardHeight); cy <= Cell(canvas.YMax); cy++)
        {
            if (!_cells.TryGetValue((cx, cy), out var ids)) continue;
            foreach (var id in ids)
                if (Overlaps(NodeLayout.CardRect(_indexed[id]), canvas)) found.Add(id);
        }
        var list = found.ToList();
        list.Sort();
        return list;
    }

    /// <summary>The cards that overlap a canvas rectangle with their positions, unordered (for path finding).</summary>
    public IEnumerable<(int PlotID, Vector2 Position)> CardsWithPositionsIn(Rect canvas)
    {
        var seen = new HashSet<int>();
        for (var cx = Cell(canvas.X - NodeLayout.CardWidth); cx <= Cell(canvas.XMax); cx++)
        for (var cy = Cell(canvas.Y - NodeLayout.CardHeight); cy <= Cell(canvas.YMax); cy++)
        {
            if (!_cells.TryGetValue((cx, cy), out var ids)) continue;
            foreach (var id in ids)
            {
                var p = _indexed[id];
                if (Overlaps(NodeLayout.CardRect(p), canvas) && seen.Add(id)) yield return (id, p);
            }
        }
    }

    /// <summary>The card under a screen point (the one drawn last, i.e. highest plotID, wins), or null.</summary>
    public int? CardAt(Vector2 screenPoint)
    {
        var p = ScreenToCanvas(screenPoint);
        var hits = CardsIn(new Rect(p.X, p.Y, 0.001f, 0.001f));
        return hits.Count == 0 ? null : hits[^1];
    }

    private void Add(int id, Vector2 p)
    {
        _indexed[id] = p;
        foreach (var cell in CellsOf(p))
        {
            if (!_cells.TryGetValue(cell, out var list)) _cells[cell] = list = new List<int>();
            list.Add(id);
        }
    }

    private static IEnumerable<(int, int)> CellsOf(Vector2 p)
    {
        for (var cx = Cell(p.X); cx <= Cell(p.X + NodeLayout.CardWidth); cx++)
        for (var cy = Cell(p.Y); cy <= Cell(p.Y + NodeLayout.CardHeight); cy++)
            yield return (cx, cy);
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private static bool Overlaps(Rect a, Rect b) => a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax;
}
