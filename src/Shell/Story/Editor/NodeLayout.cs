using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace StoryShell.Story;

/// <summary>
/// Where each node's card sits on the editor canvas, by plotID. Kept in its own file next to the
/// scene, so that moving cards never shows up in a diff of the story.
/// </summary>
public sealed class NodeLayout
{
    public const string Format = "storyshell.plot-layout";
    public const float CardWidth = 220f;
    public const float CardHeight = 96f;
    public const float ColumnGap = 120f;
    public const float RowGap = 40f;

    private readonly Dictionary<int, Vector2> _positions = new();

    public int Count => _positions.Count;
    public IReadOnlyDictionary<int, Vector2> Positions => _positions;

    public bool TryGet(int plotID, out Vector2 position) => _positions.TryGetValue(plotID, out position);
    public Vector2 Get(int plotID) => _positions.GetValueOrDefault(plotID);
    public void Set(int plotID, Vector2 position) => _positions[plotID] = position;
    public void Remove(int plotID) => _positions.Remove(plotID);

    public void Rename(int from, int to)
    {
        if (from == to || !_positions.Remove(from, out var p)) return;
        _positions[to] = p;
    }

    public static Rect CardRect(Vector2 position) => new(position.X, position.Y, CardWidth, CardHeight);

    /// <summary>
    /// Places nodes that have no position: in columns by their distance from the first node along the
    /// links, nodes the story never reaches in a last column.
    /// </summary>
    public void PlaceMissing(IReadOnlyList<MovieEditorType> nodes)
    {
        if (nodes.All(n => _positions.ContainsKey(n.plotID))) return;
        var ids = nodes.Select(n => n.plotID).ToHashSet();
        var next = nodes.GroupBy(n => n.plotID).ToDictionary(g => g.Key, g => g.SelectMany(Targets).Where(ids.Contains).Distinct().ToList());
        var depth = new Dictionary<int, int>();
        if (nodes.Count > 0)
        {
            var queue = new Queue<int>();
            depth[nodes[0].plotID] = 0;
            queue.Enqueue(nodes[0].plotID);
            while (queue.Count > 0)
            {
                var id = queue.Dequeue();
                foreach (var t in next.GetValueOrDefault(id) ?? [])
                    if (depth.TryAdd(t, depth[id] + 1)) queue.Enqueue(t);
            }
        }
        var lastColumn = depth.Count == 0 ? 0 : depth.Values.Max() + 1;
        var rows = new Dictionary<int, int>();
        foreach (var p in _positions.Values)
        {
            var col = (int)MathF.Round(p.X / (CardWidth + ColumnGap));
            rows[col] = Math.Max(rows.GetValueOrDefault(col), (int)MathF.Round(p.Y / (CardHeight + RowGap)) + 1);
        }
        foreach (var n in nodes)
        {
            if (_positions.ContainsKey(n.plotID)) continue;
            var col = depth.TryGetValue(n.plotID, out var d) ? d : lastColumn;
            var row = rows.GetValueOrDefault(col);
            rows[col] = row + 1;
            _positions[n.plotID] = new Vector2(col * (CardWidth + ColumnGap), row * (CardHeight + RowGap));
        }

        static IEnumerable<int> Targets(MovieEditorType n) =>
            EngineObject.IsAlive(n.baseScript) ? PlotLinks.Of(n.baseScript!).Select(l => l.To).Where(t => t >= 0) : [];
    }

    /// <summary>The layout file that belongs to a scene file ("a.plot.json" → "a.plot.layout.json").</summary>
    public static string PathFor(string scenePath) => Path.ChangeExtension(scenePath, null) + ".layout.json";

    public string Write()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"format\": \"").Append(Format).Append("\",\n  \"version\": 1,\n  \"nodes\": {");
        var first = true;
        foreach (var (id, p) in _positions.OrderBy(kv => kv.Key))
        {
            sb.Append(first ? "\n" : ",\n");
            first = false;
            sb.Append("    \"").Append(id.ToString(CultureInfo.InvariantCulture)).Append("\": [")
              .Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(", ")
              .Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(']');
        }
        sb.Append(first ? "}\n}\n" : "\n  }\n}\n");
        return sb.ToString();
    }

    public void Save(string path) => File.WriteAllText(path, Write(), new UTF8Encoding(false));

    /// <summary>Reads a layout file; a missing file gives an empty layout (cards are then placed automatically).</summary>
    public static NodeLayout Load(string path)
    {
        var layout = new NodeLayout();
        if (!File.Exists(path)) return layout;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (!doc.RootElement.TryGetProperty("format", out var f) || f.GetString() != Format)
                throw new SceneFormatException($"{path}: not a plot layout file");
            foreach (var p in doc.RootElement.GetProperty("nodes").EnumerateObject())
            {
                if (!int.TryParse(p.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || p.Value.GetArrayLength() != 2)
                    throw new SceneFormatException($"{path}: bad entry \"{p.Name}\"");
                layout._positions[id] = new Vector2(p.Value[0].GetSingle(), p.Value[1].GetSingle());
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new SceneFormatException($"{path}: {ex.Message}", ex);
        }
        return layout;
    }
}
