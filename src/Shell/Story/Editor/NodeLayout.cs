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
    public const float CardWidth = 280f;
    public const float CardHeight = 180f;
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

    /// <summary>The layout file that belongs to a scene file ("a.plot.json" → "a.plot.layout.json").</summary>
    public static string PathFor(string scenePath) => Path.ChangeExtension(scenePath, null) + ".layout.json";

    public string Write()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"format\": \"").Append(Format).Append("\",\n  \"version\": 1,\n  \"nodes\": {");
        var first = true;
        foreach (var (id, p) in _positions.OrderBy(kv => kv.Key))
        {
            // Cards of nodes that repeat an ID are placed afresh on opening (the file keys places by ID).
            if (id <= StoryEditorDocument.DuplicateKeyLimit) continue;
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
