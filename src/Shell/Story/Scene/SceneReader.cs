using System.Text.Json;

namespace StoryShell.Story;

/// <summary>
/// Reads a scene file in one pass over its UTF-8 bytes into a tree of <see cref="ObjectSpec"/>s whose components
/// are made and filled but not attached; <see cref="SceneFile"/> builds the objects from it. Keys may come in any
/// order. A file with several faults names one of them: bad JSON first, then text that is not valid Unicode,
/// then the first fault met while reading.
/// </summary>
internal static class SceneReader
{
    private static readonly JsonReaderOptions s_fileOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    // The reader is markedly slower when it has to look out for comments; written files have none.
    private static readonly JsonReaderOptions s_noComments = new() { AllowTrailingCommas = true };

    /// <summary>One stored object: its name, active flag, components and stored children.</summary>
    internal sealed class ObjectSpec
    {
        public string Name = "";
        public bool Active = true;
        public MovieEidtorController? Controller;
        public MovieEditorType? Type;
        /// <summary>The type component refers to the scene's controller.</summary>
        public bool Linked;
        public MoveEditorBase? Node;
        /// <summary>Names of the helper objects under the node's "Modular" child.</summary>
        public List<string>? Modular;
        public List<ObjectSpec>? Children;

        public int CountControllers()
        {
            var n = Controller != null ? 1 : 0;
            if (Children != null)
                foreach (var c in Children) n += c.CountControllers();
            return n;
        }

        public bool HasController() => CountControllers() > 0;
    }

    /// <summary>A whole scene file: format, version and the root object.</summary>
    public static ObjectSpec ReadScene(ReadOnlySpan<byte> utf8)
    {
        try { return Guarded(utf8, s_noComments, s_fileOptions, static (ref Utf8JsonReader r) => ReadTop(ref r)); }
        catch (SceneFormatException ex) when (ex.InnerException is JsonException)
        {
            // Not JSON without comments: perhaps a hand-edited file with some. Read it again as the format allows.
            return Guarded(utf8, s_fileOptions, s_fileOptions, static (ref Utf8JsonReader r) => ReadTop(ref r));
        }
    }

    /// <summary>One object as the editor's undo stores it.</summary>
    public static ObjectSpec ReadObject(ReadOnlySpan<byte> utf8) => Guarded(utf8, default, default, static (ref Utf8JsonReader r) =>
    {
        if (!r.Read()) throw new JsonException("no JSON value");
        var spec = ReadObject(ref r, "$");
        r.Read();
        return spec;
    });

    private delegate ObjectSpec Reading(ref Utf8JsonReader r);

    /// <summary>Reads with <paramref name="options"/>; a fault of the content is weighed against the whole file read with <paramref name="fileOptions"/>.</summary>
    private static ObjectSpec Guarded(ReadOnlySpan<byte> utf8, JsonReaderOptions options, JsonReaderOptions fileOptions, Reading read)
    {
        var r = new Utf8JsonReader(utf8, options);
        try { return read(ref r); }
        catch (JsonException ex) { throw NotJson(ex); }
        catch (SceneFormatException)
        {
            // The fault met first may not be the one the file is refused for.
            if (OtherFault(utf8, fileOptions) is { } earlier) throw earlier;
            throw;
        }
    }

    private static SceneFormatException NotJson(JsonException ex) =>
        new($"not valid JSON (line {ex.LineNumber + 1}): {ex.Message}", ex);

    private static ObjectSpec ReadTop(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new JsonException("no JSON value");
        if (r.TokenType != JsonTokenType.StartObject)
        {
            r.Skip();
            r.Read();
            throw FieldCodec.Error("$", "expected an object");
        }
        var formatOk = false;
        var versionOk = false;
        var rootSeen = false;
        ObjectSpec? root = null;
        Utf8JsonReader deferred = default;
        while (FieldReaders.Next(ref r, JsonTokenType.EndObject))
        {
            FieldReaders.CheckKey(ref r, "$");
            if (r.ValueTextEquals("format"u8))
            {
                r.Read();
                formatOk = r.TokenType == JsonTokenType.String && FieldReaders.Text(ref r, "$.format") == SceneFile.Format;
                r.Skip();
            }
            else if (r.ValueTextEquals("version"u8))
            {
                r.Read();
                versionOk = r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var v) && v == SceneFile.Version;
                r.Skip();
            }
            else if (r.ValueTextEquals("root"u8))
            {
                r.Read();
                rootSeen = true;
                root = null;
                // A root before the format and version is read once they are known to be right.
                if (formatOk && versionOk) root = ReadObject(ref r, "$.root");
                else
                {
                    deferred = r;
                    r.Skip();
                }
            }
            else
            {
                FieldReaders.KeyName(ref r, "$");
                r.Read();
                r.Skip();
            }
        }
        r.Read(); // nothing but blanks and comments may follow
        if (!formatOk) throw FieldCodec.Error("$.format", $"not a plot scene file (expected \"{SceneFile.Format}\")");
        if (!versionOk) throw FieldCodec.Error("$.version", $"unsupported version (this tool reads version {SceneFile.Version})");
        if (!rootSeen) throw FieldCodec.Error("$", "missing \"root\"");
        if (root == null)
        {
            r = deferred;
            root = ReadObject(ref r, "$.root");
        }
        return root;
    }

    private static ObjectSpec ReadObject(ref Utf8JsonReader r, ScenePath where)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw FieldCodec.Error(where, "expected an object");
        var spec = new ObjectSpec();
        var hasName = false;
        var activeOk = true;
        SceneFormatException? modularFault = null;
        while (FieldReaders.Next(ref r, JsonTokenType.EndObject))
        {
            FieldReaders.CheckKey(ref r, where);
            if (r.ValueTextEquals("name"u8))
            {
                r.Read();
                hasName = r.TokenType == JsonTokenType.String;
                if (hasName) spec.Name = FieldReaders.Text(ref r, where.With(".name"));
                else r.Skip();
            }
            else if (r.ValueTextEquals("type"u8))
            {
                r.Read();
                var type = new MovieEditorType();
                FieldReaders.ReadFields(ref r, type, where.With(".type"), "movieEidtorController", out _, out spec.Linked);
                spec.Type = type;
            }
            else if (r.ValueTextEquals("node"u8))
            {
                r.Read();
                spec.Node = ReadNode(ref r, where.With(".node"));
            }
            else if (r.ValueTextEquals("children"u8))
            {
                r.Read();
                if (r.TokenType != JsonTokenType.StartArray) throw FieldCodec.Error(where.With(".children"), "expected a list of objects");
                var children = new List<ObjectSpec>();
                var parent = new ScenePath(where.ToString());
                while (FieldReaders.Next(ref r, JsonTokenType.EndArray))
                    children.Add(ReadObject(ref r, parent.Child(children.Count)));
                spec.Children = children;
            }
            else if (r.ValueTextEquals("active"u8))
            {
                r.Read();
                activeOk = r.TokenType is JsonTokenType.True or JsonTokenType.False;
                if (activeOk) spec.Active = r.TokenType == JsonTokenType.True;
                else r.Skip();
            }
            else if (r.ValueTextEquals("controller"u8))
            {
                r.Read();
                var controller = new MovieEidtorController();
                FieldReaders.ReadFields(ref r, controller, where.With(".controller"));
                spec.Controller = controller;
            }
            else if (r.ValueTextEquals("modular"u8))
            {
                r.Read();
                (spec.Modular, modularFault) = ReadNames(ref r, where.With(".modular"));
            }
            else throw FieldCodec.Error(where, $"unknown key \"{FieldReaders.KeyName(ref r, where)}\"");
        }
        if (!hasName) throw FieldCodec.Error(where, "missing \"name\"");
        if (!activeOk) throw FieldCodec.Error(where.With(".active"), "expected true or false");
        // Helper names matter only on a node; elsewhere the key is passed over.
        if (spec.Type == null && spec.Node == null) spec.Modular = null;
        else if (modularFault != null) throw modularFault;
        return spec;
    }

    /// <summary>The node component named by the object's "class", filled from its other keys.</summary>
    private static MoveEditorBase ReadNode(ref Utf8JsonReader r, ScenePath where)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw FieldCodec.Error(where, "expected an object");
        var start = r;
        // Written files name the class first; anything else is looked up before the fields are read.
        string? name = null;
        if (FieldReaders.Next(ref r, JsonTokenType.EndObject) && !r.ValueIsEscaped && r.ValueTextEquals("class"u8))
        {
            r.Read();
            if (r.TokenType == JsonTokenType.String) name = FieldReaders.Text(ref r, where.With(".class"));
        }
        r = start;
        if (name != null)
        {
            var node = Create(name, where);
            FieldReaders.ReadFields(ref r, node, where, "class", out var classKeys, out _);
            if (classKeys == 1) return node;
            r = start; // the key is repeated: the last one counts
        }
        name = LastClass(r, where);
        var named = Create(name, where);
        FieldReaders.ReadFields(ref r, named, where, "class", out _, out _);
        return named;
    }

    private static MoveEditorBase Create(string name, ScenePath where)
    {
        var type = NodeKinds.ComponentTypeNamed(name) ?? throw FieldCodec.Error(where.With(".class"), $"\"{name}\" is not a node component");
        return (MoveEditorBase)Activator.CreateInstance(type)!;
    }

    private static string LastClass(Utf8JsonReader probe, ScenePath where)
    {
        string? name = null;
        while (FieldReaders.Next(ref probe, JsonTokenType.EndObject))
        {
            FieldReaders.CheckKey(ref probe, where);
            var isClass = probe.ValueTextEquals("class"u8);
            probe.Read();
            if (isClass) name = probe.TokenType == JsonTokenType.String ? FieldReaders.Text(ref probe, where.With(".class")) : null;
            probe.Skip();
        }
        return name ?? throw FieldCodec.Error(where, "missing \"class\"");
    }

    private static (List<string>? Names, SceneFormatException? Fault) ReadNames(ref Utf8JsonReader r, ScenePath where)
    {
        if (r.TokenType != JsonTokenType.StartArray)
        {
            r.Skip();
            return (null, FieldCodec.Error(where, "expected a list of names"));
        }
        var names = new List<string>();
        SceneFormatException? fault = null;
        while (FieldReaders.Next(ref r, JsonTokenType.EndArray))
        {
            try { names.Add(FieldReaders.Text(ref r, where + "[" + names.Count + "]")); }
            catch (SceneFormatException ex)
            {
                fault ??= ex;
                names.Add("");
                r.Skip();
            }
        }
        return (fault == null ? names : null, fault);
    }

    /// <summary>
    /// The fault a file is refused for before any fault of its content: the first place where it is not JSON,
    /// else the first text (in file order) that is not valid Unicode. Null when there is neither.
    /// </summary>
    private static SceneFormatException? OtherFault(ReadOnlySpan<byte> utf8, JsonReaderOptions options)
    {
        var r = new Utf8JsonReader(utf8, options);
        // The path of the value being read: per open container, whether it is a list, its element count or last key.
        var path = new List<(bool List, int Index, string Key)>();
        SceneFormatException? badText = null;
        try
        {
            while (r.Read())
            {
                switch (r.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        string key;
                        try { key = r.GetString()!; }
                        catch (InvalidOperationException)
                        {
                            badText ??= FieldCodec.Error(PathText(path, false) + " (a key)", "text is not valid Unicode");
                            key = "";
                        }
                        path[^1] = (false, 0, key);
                        continue;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        Count(path);
                        path.Add((r.TokenType == JsonTokenType.StartArray, -1, ""));
                        continue;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        path.RemoveAt(path.Count - 1);
                        continue;
                    case JsonTokenType.String:
                        Count(path);
                        if (badText == null && r.ValueIsEscaped)
                        {
                            try { r.GetString(); }
                            catch (InvalidOperationException) { badText = FieldCodec.Error(PathText(path, true), "text is not valid Unicode"); }
                        }
                        continue;
                    default:
                        Count(path);
                        continue;
                }
            }
        }
        catch (JsonException ex) { return NotJson(ex); }
        return badText;

        static void Count(List<(bool List, int Index, string Key)> path)
        {
            if (path.Count > 0 && path[^1].List) path[^1] = (true, path[^1].Index + 1, "");
        }

        static string PathText(List<(bool List, int Index, string Key)> path, bool withLast)
        {
            var sb = new System.Text.StringBuilder("$");
            for (var i = 0; i < path.Count; i++)
            {
                if (i == path.Count - 1 && !withLast) break;
                var (list, index, key) = path[i];
                if (list) sb.Append('[').Append(index).Append(']');
                else sb.Append('.').Append(key);
            }
            return sb.ToString();
        }
    }
}
