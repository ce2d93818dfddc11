using System.Numerics;

namespace StoryShell.Story;

/// <summary>The path of one link, from its card's edge to its target's.</summary>
public sealed record LayoutRoute(int To, Vector2[] Points);

/// <summary>The cards' places and the arrows' paths of an automatic layout, in canvas units.</summary>
public sealed class LayoutResult
{
    public Dictionary<int, Vector2> Positions { get; } = new();

    /// <summary>Each drawn link's path from its card's edge to its target's edge, by (from, field).</summary>
    public Dictionary<(int From, string Field), LayoutRoute> Routes { get; } = new();
}

/// <summary>
/// Layered layout of a plot graph, top to bottom: the story starts at the top, branches sit side by side,
/// merges come below every branch that leads to them. Links that go back up (retries, loops) are laid out
/// reversed and drawn around the cards. Steps: back links found by a depth-first walk from the first node;
/// layers by longest path; links spanning several layers get a slot in every layer between, so their
/// arrows run through gaps that no card occupies; crossings reduced by barycentric ordering sweeps; places
/// by pulling each card towards its neighbours without overlap. Every step breaks ties by the nodes'
/// gathering order, so the same plot always gets the same layout.
/// </summary>
public static class LayeredLayout
{
    public const float NodeGap = 70f;
    public const float LayerGap = 96f;
    private const float SlotWidth = 24f;
    private const int OrderSweeps = 8;
    private const int PlaceSweeps = 6;

    private sealed class Item
    {
        public int Layer;
        public float Width;
        public float X; // centre
        public int Order;
        public int Node = -1; // index of the real node, -1 for a link's slot
        public readonly List<Item> Up = new();
        public readonly List<Item> Down = new();
        public double Key;
    }

    private sealed record Edge(int From, int To, string Field, bool Reversed)
    {
        public List<Item> Chain { get; } = new();
    }

    /// <param name="nodes">plotIDs in gathering order (each once); the first is where the story starts.</param>
    /// <param name="links">links between them; links to unknown IDs are left out.</param>
    public static LayoutResult Run(IReadOnlyList<int> nodes, IEnumerable<PlotLink> links)
    {
        var result = new LayoutResult();
        var index = new Dictionary<int, int>();
        foreach (var id in nodes) index.TryAdd(id, index.Count);
        var ids = index.Keys.ToArray();
        var n = ids.Length;
        if (n == 0) return result;

        var outs = new List<(int To, string Field)>[n];
        for (var i = 0; i < n; i++) outs[i] = new();
        var selfLoops = new List<(int Node, string Field)>();
        foreach (var l in links)
        {
            if (!index.TryGetValue(l.From, out var a) || !index.TryGetValue(l.To, out var b)) continue;
            if (a == b) selfLoops.Add((a, l.Field));
            else outs[a].Add((b, l.Field));
        }

        var edges = FindBackLinks(n, outs);
        var layer = Layers(n, edges);

        // Items: a card per node, a slot per layer that a link passes through.
        var items = new Item[n];
        for (var i = 0; i < n; i++) items[i] = new Item { Layer = layer[i], Width = NodeLayout.CardWidth, Node = i };
        var all = new List<Item>(items);
        foreach (var e in edges)
        {
            var (top, bottom) = e.Reversed ? (e.To, e.From) : (e.From, e.To);
            var prev = items[top];
            e.Chain.Add(prev);
            for (var l = layer[top] + 1; l < layer[bottom]; l++)
            {
                var slot = new Item { Layer = l, Width = SlotWidth };
                all.Add(slot);
                Connect(prev, slot);
                e.Chain.Add(slot);
                prev = slot;
            }
            Connect(prev, items[bottom]);
            e.Chain.Add(items[bottom]);
        }

        var layers = Order(all, layer.Length == 0 ? 0 : layer.Max() + 1);
        Place(layers);

        var minX = all.Min(i => i.X - i.Width / 2);
        const float rowHeight = NodeLayout.CardHeight + LayerGap;
        for (var i = 0; i < n; i++)
            result.Positions[ids[i]] = new Vector2(items[i].X - NodeLayout.CardWidth / 2 - minX, items[i].Layer * rowHeight);

        Route(result, edges, ids, minX);
        foreach (var (node, field) in selfLoops)
        {
            var p = result.Positions[ids[node]];
            const float w = NodeLayout.CardWidth, h = NodeLayout.CardHeight, out_ = NodeGap / 3;
            result.Routes[(ids[node], field)] = new(ids[node],
                [new(p.X + w, p.Y + h * 0.35f), new(p.X + w + out_, p.Y + h * 0.35f), new(p.X + w + out_, p.Y + h * 0.7f), new(p.X + w, p.Y + h * 0.7f)]);
        }
        return result;
    }

    private static void Connect(Item upper, Item lower)
    {
        upper.Down.Add(lower);
        lower.Up.Add(upper);
    }

    /// <summary>Walks depth first from the first node (then from each node not yet reached, in order); a link to a node on the walk's path goes back.</summary>
    private static List<Edge> FindBackLinks(int n, List<(int To, string Field)>[] outs)
    {
        var edges = new List<Edge>();
        var state = new byte[n]; // 0 new, 1 on the path, 2 done
        var stack = new Stack<(int Node, int Next)>();
        for (var root = 0; root < n; root++)
        {
            if (state[root] != 0) continue;
            stack.Push((root, 0));
            state[root] = 1;
            while (stack.Count > 0)
            {
                var (u, k) = stack.Pop();
                if (k < outs[u].Count)
                {
                    stack.Push((u, k + 1));
                    var (v, field) = outs[u][k];
                    edges.Add(new Edge(u, v, field, state[v] == 1));
                    if (state[v] == 0)
                    {
                        state[v] = 1;
                        stack.Push((v, 0));
                    }
                }
                else state[u] = 2;
            }
        }
        return edges;
    }

    /// <summary>Longest-path layers of the links with the back links turned round; a node nothing leads to sits right above what it leads to.</summary>
    private static int[] Layers(int n, List<Edge> edges)
    {
        var down = new List<int>[n];
        var up = new List<int>[n];
        for (var i = 0; i < n; i++) { down[i] = new(); up[i] = new(); }
        var inDegree = new int[n];
        foreach (var e in edges)
        {
            var (a, b) = e.Reversed ? (e.To, e.From) : (e.From, e.To);
            down[a].Add(b);
            up[b].Add(a);
            inDegree[b]++;
        }
        var layer = new int[n];
        var ready = new PriorityQueue<int, int>();
        for (var i = 0; i < n; i++) if (inDegree[i] == 0) ready.Enqueue(i, i);
        var topo = new List<int>(n);
        while (ready.TryDequeue(out var u, out _))
        {
            topo.Add(u);
            foreach (var v in down[u])
            {
                layer[v] = Math.Max(layer[v], layer[u] + 1);
                if (--inDegree[v] == 0) ready.Enqueue(v, v);
            }
        }
        // Side entries (nodes only reachable by being listed) hang just above their first follower.
        for (var t = topo.Count - 1; t >= 0; t--)
        {
            var u = topo[t];
            if (u == 0 || up[u].Count > 0 || down[u].Count == 0) continue;
            layer[u] = down[u].Min(v => layer[v]) - 1;
        }
        return layer;
    }

    private static List<List<Item>> Order(List<Item> all, int layerCount)
    {
        var layers = new List<List<Item>>();
        for (var l = 0; l < layerCount; l++) layers.Add(new());
        // First order: as the items were made (nodes in gathering order, then the links' slots).
        foreach (var item in all) layers[item.Layer].Add(item);
        Renumber(layers);
        for (var sweep = 0; sweep < OrderSweeps; sweep++)
        {
            var downward = sweep % 2 == 0;
            for (var k = 1; k < layers.Count; k++)
            {
                var l = downward ? k : layers.Count - 1 - k;
                var row = layers[l];
                foreach (var item in row)
                {
                    var neighbours = downward ? item.Up : item.Down;
                    item.Key = neighbours.Count == 0 ? item.Order : neighbours.Average(x => (double)x.Order);
                }
                // Stable: ties keep the current order.
                var sorted = row.Select((item, i) => (item, i)).OrderBy(p => p.item.Key).ThenBy(p => p.i).Select(p => p.item).ToList();
                layers[l] = sorted;
                for (var i = 0; i < sorted.Count; i++) sorted[i].Order = i;
            }
        }
        return layers;
    }

    private static void Renumber(List<List<Item>> layers)
    {
        foreach (var row in layers)
            for (var i = 0; i < row.Count; i++) row[i].Order = i;
    }

    /// <summary>Pulls every item towards the mean of its neighbours in the layer above (then below), keeping the order and the gaps.</summary>
    private static void Place(List<List<Item>> layers)
    {
        foreach (var row in layers)
        {
            var x = 0f;
            foreach (var item in row)
            {
                item.X = x + item.Width / 2;
                x += item.Width + NodeGap;
            }
        }
        for (var sweep = 0; sweep < PlaceSweeps; sweep++)
        {
            var downward = sweep % 2 == 0 || sweep == PlaceSweeps - 1;
            for (var k = 0; k < layers.Count; k++)
            {
                var row = layers[downward ? k : layers.Count - 1 - k];
                var wanted = row.Select(item =>
                {
                    var neighbours = downward ? item.Up : item.Down;
                    if (neighbours.Count == 0) neighbours = downward ? item.Down : item.Up;
                    return neighbours.Count == 0 ? item.X : neighbours.Average(x => x.X);
                }).ToArray();
                Fit(row, wanted);
            }
        }
    }

    /// <summary>Places a row as near to the wanted centres as the order and gaps allow: the mean of a left and a right packing, then pushed apart.</summary>
    private static void Fit(List<Item> row, float[] wanted)
    {
        var count = row.Count;
        if (count == 0) return;
        float Gap(int i) => (row[i - 1].Width + row[i].Width) / 2 + NodeGap;
        var left = new float[count];
        var right = new float[count];
        for (var i = 0; i < count; i++) left[i] = i == 0 ? wanted[i] : MathF.Max(wanted[i], left[i - 1] + Gap(i));
        for (var i = count - 1; i >= 0; i--) right[i] = i == count - 1 ? wanted[i] : MathF.Min(wanted[i], right[i + 1] - Gap(i + 1));
        for (var i = 0; i < count; i++)
        {
            var x = (left[i] + right[i]) / 2;
            row[i].X = i == 0 ? x : MathF.Max(x, row[i - 1].X + Gap(i));
        }
    }

    /// <summary>
    /// Paths that stay in the gaps between layers and in the links' own slots: down from the card's bottom (or up
    /// from its top for a back link) into the gap, across, and into the next slot or card.
    /// </summary>
    private static void Route(LayoutResult result, List<Edge> edges, int[] ids, float minX)
    {
        const float w = NodeLayout.CardWidth, h = NodeLayout.CardHeight, rowHeight = h + LayerGap;
        // Ports: links leaving a card share its bottom, links arriving share its top; back links use the right quarter.
        var outPorts = new Dictionary<Item, List<Edge>>();
        var inPorts = new Dictionary<Item, List<Edge>>();
        foreach (var e in edges.Where(e => !e.Reversed))
        {
            Add(outPorts, e.Chain[0], e);
            Add(inPorts, e.Chain[^1], e);
        }
        foreach (var list in outPorts.Values) list.Sort((a, b) => a.Chain[1].X.CompareTo(b.Chain[1].X));
        foreach (var list in inPorts.Values) list.Sort((a, b) => a.Chain[^2].X.CompareTo(b.Chain[^2].X));

        float Left(Item i) => i.X - i.Width / 2 - minX;
        float PortX(Dictionary<Item, List<Edge>> ports, Item card, Edge e)
        {
            var list = ports[card];
            var k = list.IndexOf(e);
            return Left(card) + w * (0.2f + 0.45f * (k + 1) / (list.Count + 1));
        }

        for (var ei = 0; ei < edges.Count; ei++)
        {
            var e = edges[ei];
            var chain = e.Chain;
            var points = new List<Vector2>();
            var top = chain[0];
            var bottom = chain[^1];
            var startX = e.Reversed ? Left(top) + w * 0.82f : PortX(outPorts, top, e);
            var endX = e.Reversed ? Left(bottom) + w * 0.82f : PortX(inPorts, bottom, e);
            points.Add(new Vector2(startX, top.Layer * rowHeight + h));
            // A small offset per link keeps the crossings of one gap apart.
            var lane = (ei % 5 - 2) * 7f;
            var x = startX;
            for (var k = 1; k < chain.Count; k++)
            {
                var next = chain[k];
                var gapY = (next.Layer - 1) * rowHeight + h + LayerGap / 2 + lane;
                var nextX = k == chain.Count - 1 ? endX : next.X - minX;
                points.Add(new Vector2(x, gapY));
                points.Add(new Vector2(nextX, gapY));
                var rowTop = next.Layer * rowHeight;
                points.Add(new Vector2(nextX, rowTop));
                if (k < chain.Count - 1) points.Add(new Vector2(nextX, rowTop + h));
                x = nextX;
            }
            if (e.Reversed) points.Reverse();
            result.Routes[(ids[e.From], e.Field)] = new(ids[e.To], Simplify(points));
        }

        static void Add(Dictionary<Item, List<Edge>> d, Item key, Edge e)
        {
            if (!d.TryGetValue(key, out var list)) d[key] = list = new();
            list.Add(e);
        }
    }

    /// <summary>Drops points that repeat or lie on a straight run.</summary>
    private static Vector2[] Simplify(List<Vector2> points)
    {
        var kept = new List<Vector2>(points.Count);
        foreach (var p in points)
        {
            if (kept.Count > 0 && Vector2.DistanceSquared(kept[^1], p) < 0.01f) continue;
            if (kept.Count >= 2)
            {
                var a = kept[^2];
                var b = kept[^1];
                if ((MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(b.X - p.X) < 0.01f) || (MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(b.Y - p.Y) < 0.01f))
                {
                    kept[^1] = p;
                    continue;
                }
            }
            kept.Add(p);
        }
        return kept.ToArray();
    }
}
