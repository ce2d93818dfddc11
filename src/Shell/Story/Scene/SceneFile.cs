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
        var spec = SceneReader.ReadObject(Encoding.UTF8.GetBytes(json));
        if (spec.HasController()) throw FieldCodec.Error("$", "an object with a controller cannot be inserted");
        var linked = new List<MovieEditorType>();
        var go = Build(spec, null, linked, null, withDisplay: true);
        foreach (var t in linked) t.movieEidtorController = controller;
        go.Transform.SetParent(parent, false);
        go.Transform.SetSiblingIndex(siblingIndex);
        go.SetActive(spec.Active);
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

    /// <summary>
    /// Loads a scene file into the current runtime; its components are created once the whole tree is built.
    /// Without <paramref name="withDisplay"/> the nodes and the controller get no display children (title, remarks,
    /// image, helpers, note): a tool that only reads the plot has no one to show them to.
    /// </summary>
    public static AuthoringScene Load(string path, bool withDisplay = true)
    {
        // The bytes are only read through, so a large file borrows its buffer rather than making one each time.
        byte[] buffer;
        int length;
        try
        {
            using var file = File.OpenHandle(path);
            var size = RandomAccess.GetLength(file);
            if (size > Array.MaxLength) throw new IOException("the file is too large");
            buffer = ArrayPool<byte>.Shared.Rent((int)size);
            length = 0;
            try
            {
                for (int n; length < buffer.Length && (n = RandomAccess.Read(file, buffer.AsSpan(length), length)) > 0;) length += n;
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneFormatException($"{path}: {ex.Message}", ex);
        }
        try { return Read(Utf8Text(buffer.AsSpan(0, length)), withDisplay); }
        catch (SceneFormatException ex) { throw new SceneFormatException($"{path}: {ex.Message}", ex); }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    public static AuthoringScene Read(string json, bool withDisplay = true) => Read(Encoding.UTF8.GetBytes(json), withDisplay);

    /// <summary>
    /// The file's bytes as the text reader would see them: a UTF-8 byte-order mark dropped, and a file that is
    /// not plain UTF-8 (another byte-order mark, broken sequences) decoded as text first, so it reads as before.
    /// </summary>
    private static ReadOnlySpan<byte> Utf8Text(ReadOnlySpan<byte> bytes)
    {
        var span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        if (!System.Text.Unicode.Utf8.IsValid(span))
        {
            using var reader = new StreamReader(new MemoryStream(bytes.ToArray()), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return Encoding.UTF8.GetBytes(reader.ReadToEnd());
        }
        return span;
    }

    private static AuthoringScene Read(ReadOnlySpan<byte> utf8, bool withDisplay)
    {
        var spec = SceneReader.ReadScene(utf8);
        if (spec.CountControllers() > 1) throw FieldCodec.Error("$.root", "more than one controller; a scene holds one plot");
        var controllers = new List<MovieEidtorController>(1);
        var linked = new List<MovieEditorType>();
        var root = Build(spec, null, linked, controllers, withDisplay);
        var controller = controllers.FirstOrDefault();
        foreach (var t in linked) t.movieEidtorController = controller;

        // Components are created only now, as a scene load does: each finds the others in place.
        root.SetActive(spec.Active);
        return new AuthoringScene(root, controller);
    }

    /// <summary>Makes the objects of a read tree, inactive, with their display children and components in place.</summary>
    private static GameObject Build(SceneReader.ObjectSpec spec, GameObject? parent, List<MovieEditorType> linked,
        List<MovieEidtorController>? controllers, bool withDisplay)
    {
        var go = new GameObject(spec.Name);
        // Built inactive so that no component is created before the whole tree exists.
        go.SetActive(false);
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        if (withDisplay && (spec.Type != null || spec.Node != null))
        {
            NodeDisplay.Build(go);
            if (spec.Modular is { } helpers)
            {
                var holder = go.Transform.Find(NodeDisplay.ModularName)!;
                foreach (var helper in helpers) new GameObject(helper).Transform.SetParent(holder, false);
            }
        }
        if (spec.Controller != null)
        {
            if (withDisplay) NodeDisplay.BuildController(go);
            go.AddComponent(spec.Controller);
            controllers?.Add(spec.Controller);
        }
        if (spec.Type != null)
        {
            if (spec.Linked) linked.Add(spec.Type);
            go.AddComponent(spec.Type);
        }
        if (spec.Node != null) go.AddComponent(spec.Node);
        if (spec.Children != null)
            foreach (var child in spec.Children)
            {
                var c = Build(child, go, linked, controllers, withDisplay);
                c.SetActive(child.Active);
            }
        // The root stays inactive until the caller has linked the nodes to the controller.
        return go;
    }
}
