using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace StoryShell.Story;

/// <summary>
/// The authoring scene as a text file: JSON, keys in a fixed order, one field per line, so that a
/// diff shows what the writer changed. It holds the object tree under the scene root with each node's
/// type and node component and the controller; the display children of nodes ("Base", "Modular") and of
/// the controller ("Image") are rebuilt on load and not stored, except the names of "Modular"'s helpers.
/// </summary>
public static class SceneFile
{
    public const string Format = "storyshell.plot-scene";
    public const int Version = 1;

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // ---- writing ----

    public static void Save(AuthoringScene scene, string path) => Save(scene.Root, path);

    public static void Save(GameObject root, string path)
    {
        var text = Write(root);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, text, new UTF8Encoding(false));
        File.Move(tmp, path, overwrite: true);
    }

    public static string Write(GameObject root)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WritePropertyName("root");
            WriteObject(w, root);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }

    /// <summary>One object and everything below it, as the scene file stores it (the editor's undo keeps these).</summary>
    public static string WriteObject(GameObject go)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, s_writerOptions)) WriteObject(w, go);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Builds an object written by <see cref="WriteObject(GameObject)"/> under <paramref name="parent"/> at
    /// <paramref name="siblingIndex"/>; nodes marked as linked refer to <paramref name="controller"/>.
    /// </summary>
    public static GameObject ReadObject(string json, Transform parent, int siblingIndex, MovieEidtorController? controller)
    {
        using var doc = JsonDocument.Parse(json);
        var pending = new Pending();
        GameObject go;
        try { go = ReadObject(doc.RootElement, null, "$", pending); }
        catch
        {
            if (pending.Root != null) EngineObject.DestroyImmediate(pending.Root);
            throw;
        }
        if (pending.Controllers.Count > 0)
        {
            EngineObject.DestroyImmediate(go);
            throw FieldCodec.Error("$", "an object with a controller cannot be inserted");
        }
        foreach (var t in pending.LinkedNodes) t.movieEidtorController = controller;
        go.Transform.SetParent(parent, false);
        go.Transform.SetSiblingIndex(siblingIndex);
        go.SetActive(pending.RootActive);
        return go;
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject go)
    {
        var type = go.GetComponent<MovieEditorType>();
        var node = go.GetComponent<MoveEditorBase>();
        var controller = go.GetComponent<MovieEidtorController>();
        var isNode = type != null || node != null;

        w.WriteStartObject();
        w.WriteString("name", go.Name);
        if (!go.ActiveSelf) w.WriteBoolean("active", false);
        if (controller != null)
        {
            w.WritePropertyName("controller");
            w.WriteStartObject();
            FieldCodec.WriteFields(w, controller);
            w.WriteEndObject();
        }
        if (type != null)
        {
            w.WritePropertyName("type");
            w.WriteStartObject();
            w.WriteNumber("plotID", type.plotID);
            w.WritePropertyName("type");
            FieldCodec.WriteValue(w, type.type, typeof(MovieEditorTypeEnum));
            w.WriteString("text_Remarks", type.text_Remarks);
            if (type.movieEidtorController != null) w.WriteBoolean("movieEidtorController", true);
            w.WriteEndObject();
        }
        if (node != null)
        {
            w.WritePropertyName("node");
            w.WriteStartObject();
            w.WriteString("class", node.GetType().Name);
            FieldCodec.WriteFields(w, node);
            w.WriteEndObject();
        }
        var modular = isNode ? go.Transform.Find(NodeDisplay.ModularName) : null;
        if (modular != null && modular.ChildCount > 0)
        {
            w.WriteStartArray("modular");
            foreach (var helper in modular.Children) w.WriteStringValue(helper.GameObject.Name);
            w.WriteEndArray();
        }
        var children = go.Transform.Children.Where(c => !IsRebuilt(c.GameObject, isNode, controller != null)).ToList();
        if (children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in children) WriteObject(w, c.GameObject);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static bool IsRebuilt(GameObject child, bool ofNode, bool ofController) =>
        (ofNode && child.Name is "Base" or NodeDisplay.ModularName) || (ofController && child.Name == "Image");

    // ---- reading ----

    /// <summary>Loads a scene file into the current runtime; its components are created once the whole tree is built.</summary>
    public static AuthoringScene Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneFormatException($"{path}: {ex.Message}", ex);
        }
        try { return Read(text); }
        catch (SceneFormatException ex) { throw new SceneFormatException($"{path}: {ex.Message}", ex); }
    }

    public static AuthoringScene Read(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new SceneFormatException($"not valid JSON (line {ex.LineNumber + 1}): {ex.Message}", ex); }
        using (doc)
        {
            var top = doc.RootElement;
            if (JsonUnicode.FindInvalid(top) is { } bad) throw FieldCodec.Error(bad, "text is not valid Unicode");
            if (top.ValueKind != JsonValueKind.Object) throw FieldCodec.Error("$", "expected an object");
            if (!top.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                throw FieldCodec.Error("$.format", $"not a plot scene file (expected \"{Format}\")");
            if (!top.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != Version)
                throw FieldCodec.Error("$.version", $"unsupported version (this tool reads version {Version})");
            if (!top.TryGetProperty("root", out var rootElement)) throw FieldCodec.Error("$", "missing \"root\"");

            var pending = new Pending();
            GameObject root;
            try { root = ReadObject(rootElement, null, "$.root", pending); }
            catch
            {
                // Nothing of a file that fails to load stays in the scene.
                if (pending.Root != null) EngineObject.DestroyImmediate(pending.Root);
                throw;
            }
            if (pending.Controllers.Count > 1)
            {
                EngineObject.DestroyImmediate(root);
                throw FieldCodec.Error("$.root", "more than one controller; a scene holds one plot");
            }
            var controller = pending.Controllers.FirstOrDefault();
            foreach (var t in pending.LinkedNodes) t.movieEidtorController = controller;

            // Components are created only now, as a scene load does: each finds the others in place.
            root.SetActive(pending.RootActive);
            return new AuthoringScene(root, controller);
        }
    }

    private sealed class Pending
    {
        public readonly List<MovieEidtorController> Controllers = new();
        public readonly List<MovieEditorType> LinkedNodes = new();
        public bool RootActive = true;
        public GameObject? Root;
    }

    private static readonly string[] s_objectKeys = ["name", "active", "controller", "type", "node", "modular", "children"];

    private static GameObject ReadObject(JsonElement e, GameObject? parent, string where, Pending pending)
    {
        if (e.ValueKind != JsonValueKind.Object) throw FieldCodec.Error(where, "expected an object");
        foreach (var p in e.EnumerateObject())
            if (!s_objectKeys.Contains(p.Name)) throw FieldCodec.Error(where, $"unknown key \"{p.Name}\"");

        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw FieldCodec.Error(where, "missing \"name\"");
        var active = !e.TryGetProperty("active", out var a) || (a.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? a.GetBoolean() : throw FieldCodec.Error(where + ".active", "expected true or false"));

        var go = new GameObject(name);
        // Built inactive so that no component is created before the whole tree exists.
        go.SetActive(false);
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        else pending.Root = go;

        var hasType = e.TryGetProperty("type", out var typeElement);
        var hasNode = e.TryGetProperty("node", out var nodeElement);
        if (hasType || hasNode)
        {
            NodeDisplay.Build(go);
            if (e.TryGetProperty("modular", out var modular))
            {
                if (modular.ValueKind != JsonValueKind.Array) throw FieldCodec.Error(where + ".modular", "expected a list of names");
                var holder = go.Transform.Find(NodeDisplay.ModularName)!;
                var i = 0;
                foreach (var helper in modular.EnumerateArray())
                    new GameObject(FieldCodec.Text(helper, $"{where}.modular[{i++}]")).Transform.SetParent(holder, false);
            }
        }
        if (e.TryGetProperty("controller", out var controllerElement))
        {
            NodeDisplay.BuildController(go);
            var controller = new MovieEidtorController();
            FieldCodec.ReadFields(controllerElement, controller, where + ".controller");
            go.AddComponent(controller);
            pending.Controllers.Add(controller);
        }
        if (hasType)
        {
            var type = new MovieEditorType();
            FieldCodec.ReadFields(typeElement, type, where + ".type", "movieEidtorController");
            if (typeElement.TryGetProperty("movieEidtorController", out var link) && link.ValueKind == JsonValueKind.True)
                pending.LinkedNodes.Add(type);
            go.AddComponent(type);
        }
        if (hasNode)
        {
            if (!nodeElement.TryGetProperty("class", out var cls) || cls.ValueKind != JsonValueKind.String)
                throw FieldCodec.Error(where + ".node", "missing \"class\"");
            var nodeType = NodeKinds.ComponentTypeNamed(cls.GetString()!)
                ?? throw FieldCodec.Error(where + ".node.class", $"\"{cls.GetString()}\" is not a node component");
            var node = (MoveEditorBase)Activator.CreateInstance(nodeType)!;
            FieldCodec.ReadFields(nodeElement, node, where + ".node", "class");
            go.AddComponent(node);
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw FieldCodec.Error(where + ".children", "expected a list of objects");
            var i = 0;
            foreach (var c in children.EnumerateArray())
            {
                ReadObject(c, go, $"{where}.children[{i}]", pending);
                i++;
            }
        }
        // The root stays inactive until the caller has linked the nodes to the controller.
        if (parent != null) go.SetActive(active);
        else pending.RootActive = active;
        return go;
    }
}
