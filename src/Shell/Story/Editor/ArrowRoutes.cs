using System.Numerics;

namespace StoryShell.Story;

/// <summary>
/// The paths of the canvas's arrows. After an automatic layout an arrow follows the path the layout gave it
/// (through the gaps between layers), as long as its cards stay where the layout put them and no moved card
/// lies on it. Other arrows get the first of a few plain paths (straight, stepped through the gap between
/// the cards, around either side) that crosses no card, found through the view's card index and kept until
/// the layout changes.
/// </summary>
public sealed class ArrowRoutes
{
    private const float Clearance = 24f;
    private const int MaxMovedChecked = 64;

    private LayoutResult? _auto;
    private readonly HashSet<int> _moved = new();
    private readonly Dictionary<(int, string, int, Vector2, Vector2), Vector2[]> _cache = new();
    private int _cacheVersion = -1;

    /// <summary>Counts changes of the card positions; cached paths are dropped when it moves on.</summary>
    public int Version { get; private set; }

    public void SetAuto(LayoutResult? result)
    {
        _auto = result;
        _moved.Clear();
        Version++;
    }

    /// <summary>Records that cards changed place (or appeared, or went).</summary>
    public void Changed(NodeLayout layout, IEnumerable<int> plotIDs)
    {
        foreach (var id in plotIDs)
        {
            if (_auto != null && _auto.Positions.TryGetValue(id, out var p) && layout.TryGet(id, out var now) && p == now) _moved.Remove(id);
            else _moved.Add(id);
        }
        Version++;
    }

    /// <param name="dragged">a card being dragged and where it is now (not yet in the layout)</param>
    public Vector2[] Route(PlotLink link, Vector2 from, Vector2 to, NodeLayout layout, EditorView index, (int PlotID, Vector2 Position)? dragged)
    {
        var draggedID = dragged?.PlotID;
        if (_auto != null && draggedID != link.From && draggedID != link.To && !_moved.Contains(link.From) && !_moved.Contains(link.To)
            && _auto.Routes.TryGetValue((link.From, link.Field), out var auto) && auto.To == link.To && _moved.Count <= MaxMovedChecked
            && _moved.All(id => !layout.TryGet(id, out var p) || !Crosses(auto.Points, NodeLayout.CardRect(p)))
            && (dragged is not { } d || !Crosses(auto.Points, NodeLayout.CardRect(d.Position))))
            return auto.Points;

        if (_cacheVersion != Version || _cache.Count > 20_000)
        {
            _cache.Clear();
            _cacheVersion = Version;
        }
        var key = (link.From, link.Field, link.To, from, to);
        if (_cache.TryGetValue(key, out var cached)) return cached;
        var path = Plain(link, from, to, index);
        _cache[key] = path;
        return path;
    }

    /// <summary>The first candidate path that crosses no card other than its own two (or the one crossing fewest).</summary>
    private static Vector2[] Plain(PlotLink link, Vector2 from, Vector2 to, EditorView index)
    {
        const float h = NodeLayout.CardHeight;
        var a = NodeLayout.CardRect(from);
        var b = NodeLayout.CardRect(to);
        var candidates = new List<Vector2[]>();
        if (link.From == link.To)
        {
            var x = a.XMax + Clearance;
            return [new(a.XMax, a.Y + h * 0.35f), new(x, a.Y + h * 0.35f), new(x, a.Y + h * 0.7f), new(a.XMax, a.Y + h * 0.7f)];
        }
        var (s, e) = StoryCanvas.Anchors(from, to);
        candidates.Add([s, e]);
        if (b.Y >= a.YMax + 8)
        {
            var mid = (a.YMax + b.Y) / 2;
            candidates.Add([new(a.Center.X, a.YMax), new(a.Center.X, mid), new(b.Center.X, mid), new(b.Center.X, b.Y)]);
        }
        if (b.X >= a.XMax + 8)
        {
            var mid = (a.XMax + b.X) / 2;
            candidates.Add([new(a.XMax, a.Center.Y), new(mid, a.Center.Y), new(mid, b.Center.Y), new(b.X, b.Center.Y)]);
        }
        var right = MathF.Max(a.XMax, b.XMax) + Clearance;
        var left = MathF.Min(a.X, b.X) - Clearance;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            candidates.Add([new(a.XMax, a.Center.Y + 8), new(right, a.Center.Y + 8), new(right, b.Center.Y + 8), new(b.XMax, b.Center.Y + 8)]);
            candidates.Add([new(a.X, a.Center.Y + 8), new(left, a.Center.Y + 8), new(left, b.Center.Y + 8), new(b.X, b.Center.Y + 8)]);
            // Past whatever blocks the sides.
            right = MathF.Max(right, Blockers(candidates[^2], link, index).Select(r => r.XMax).DefaultIfEmpty(right - Clearance).Max() + Clearance);
            left = MathF.Min(left, Blockers(candidates[^1], link, index).Select(r => r.X).DefaultIfEmpty(left + Clearance).Min() - Clearance);
        }
        Vector2[]? best = null;
        var fewest = int.MaxValue;
        foreach (var c in candidates)
        {
            var hits = Blockers(c, link, index).Count() + (CrossesInside(c, a) ? 1 : 0) + (CrossesInside(c, b) ? 1 : 0);
            if (hits == 0) return c;
            if (hits < fewest) { fewest = hits; best = c; }
        }
        return best!;
    }

    private static IEnumerable<Rect> Blockers(Vector2[] path, PlotLink link, EditorView index)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i + 1 < path.Length; i++)
        {
            var p = path[i];
            var q = path[i + 1];
            var box = new Rect(MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Abs(p.X - q.X), MathF.Abs(p.Y - q.Y));
            foreach (var (id, position) in index.CardsWithPositionsIn(box))
            {
                if (id == link.From || id == link.To || !seen.Add(id)) continue;
                var r = NodeLayout.CardRect(position);
                if (SegmentHits(p, q, Shrink(r))) yield return r;
            }
        }
    }

    private static bool CrossesInside(Vector2[] path, Rect card)
    {
        var inner = Shrink(card);
        for (var i = 0; i + 1 < path.Length; i++)
            if (SegmentHits(path[i], path[i + 1], inner)) return true;
        return false;
    }

    /// <summary>True when a segment of <paramref name="path"/> runs through the inside of <paramref name="card"/>.</summary>
    public static bool Crosses(IReadOnlyList<Vector2> path, Rect card)
    {
        var inner = Shrink(card);
        for (var i = 0; i + 1 < path.Count; i++)
            if (SegmentHits(path[i], path[i + 1], inner)) return true;
        return false;
    }

    private static Rect Shrink(Rect r) => new(r.X + 1.5f, r.Y + 1.5f, r.Width - 3, r.Height - 3);

    /// <summary>Segment against rectangle (Liang–Barsky clipping).</summary>
    public static bool SegmentHits(Vector2 p, Vector2 q, Rect r)
    {
        float t0 = 0, t1 = 1;
        var d = q - p;
        bool Clip(float denom, float num)
        {
            if (MathF.Abs(denom) < 1e-9f) return num >= 0;
            var t = num / denom;
            if (denom < 0)
            {
                if (t > t1) return false;
                if (t > t0) t0 = t;
            }
            else
            {
                if (t < t0) return false;
                if (t < t1) t1 = t;
            }
            return true;
        }
        return Clip(-d.X, p.X - r.X) && Clip(d.X, r.XMax - p.X) && Clip(-d.Y, p.Y - r.Y) && Clip(d.Y, r.YMax - p.Y) && t0 <= t1;
    }
}
