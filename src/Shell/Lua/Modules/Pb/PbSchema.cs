/*
 * Turns protobuf descriptor sets into tables of messages, enums and fields that can be looked up
 * by name or number. Load works in stages: it builds new objects for the whole set in local lists,
 * merges them into Messages, Enums and Order, and attaches extensions last, because their
 * extendees must be registered by then. Full names carry a leading dot, which Message and Enum add
 * for callers who leave it out. Loads accumulate until Clear removes a type or empties the tables.
 */
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace StoryShell.Lua.Modules.Pb;

internal sealed class PbField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required FieldType Type { get; init; }
    public required FieldLabel Label { get; init; }
    /// <summary>Full name (".pkg.Msg") of a message or enum field's type.</summary>
    public string? TypeName { get; init; }
    public string? DefaultText { get; init; }
    public bool Packed { get; init; }
    /// <summary>
    /// Null means the descriptor gave no index; 0 is a valid index, so it cannot stand for "no
    /// oneof".
    /// </summary>
    public int? OneofIndex { get; init; }
    public string? OneofName { get; init; }
    public bool Proto3Optional { get; init; }
    public bool IsExtension { get; init; }
    /// <summary>The descriptor named no type: the field can be neither encoded nor decoded ("unknown type").</summary>
    public bool TypeMissing { get; init; }
    public bool IsRepeated => Label == FieldLabel.Repeated;
    public bool IsMessage => Type is FieldType.Message or FieldType.Group;
    public bool IsPackable => IsRepeated && Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// The TypeMissing arm comes first because such a field has the undefined Type 0, which the
    /// last arm would print as "0". A scalar uses its enum name in lower case (Int32 gives
    /// "int32"), a message or enum its full type name.
    /// </summary>
    public string TypeText => Type switch
    {
        _ when TypeMissing => "<unknown>",
        FieldType.Message or FieldType.Enum or FieldType.Group => TypeName ?? "<unknown>",
        _ => Type.ToString().ToLowerInvariant(),
    };

    public string LabelText => Label switch
    {
        FieldLabel.Repeated => Packed ? "packed" : "repeated",
        _ => "optional", // required reads as optional, as scripts expect of this module
    };
}

internal sealed class PbMessage
{
    public required string FullName { get; init; }
    public required string Name { get; init; }
    public required bool Proto3 { get; init; }
    public bool IsMapEntry { get; init; }
    /// <summary>
    /// Holds the fields in the order they were added, while ByNumber and ByName index the same
    /// objects. Change them through Add and Remove, which update the three together.
    /// </summary>
    public List<PbField> Fields { get; } = new();
    public Dictionary<int, PbField> ByNumber { get; } = new();
    public Dictionary<string, PbField> ByName { get; } = new(StringComparer.Ordinal);
    /// <summary>Fields by number, for encode_order.</summary>
    public IEnumerable<PbField> InNumberOrder => Fields.OrderBy(f => f.Number);

    /// <summary>
    /// The latest field wins: an earlier holder of the same number or name leaves Fields before the
    /// new one is appended, so a redefined field moves to the end of the list.
    /// </summary>
    public void Add(PbField field)
    {
        if (ByNumber.TryGetValue(field.Number, out var old)) Fields.Remove(old);
        if (ByName.TryGetValue(field.Name, out var sameName)) Fields.Remove(sameName);
        Fields.Add(field);
        ByNumber[field.Number] = field;
        ByName[field.Name] = field;
    }

    public bool Remove(string fieldName)
    {
        if (!ByName.Remove(fieldName, out var f)) return false;
        Fields.Remove(f);
        ByNumber.Remove(f.Number);
        return true;
    }
}

internal sealed class PbEnum
{
    public required string FullName { get; init; }
    public required string Name { get; init; }
    /// <summary>
    /// Keeps declaration order and the aliases, whereas ByNumber can hold one name per number.
    /// </summary>
    public List<(string name, int number)> Values { get; } = new();
    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> ByNumber { get; } = new();
}

/// <summary>The types of every descriptor set loaded so far, by full name with a leading dot.</summary>
internal sealed class PbSchema
{
    public Dictionary<string, PbMessage> Messages { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PbEnum> Enums { get; } = new(StringComparer.Ordinal);
    /// <summary>Load order of type names, for pb.types().</summary>
    public List<string> Order { get; } = new();

    /// <summary>
    /// Makes "pkg.Msg" and ".pkg.Msg" the same key, the form in which Load stores names.
    /// </summary>
    public static string Normalise(string name) => name.StartsWith('.') ? name : "." + name;

    public PbMessage? Message(string name) => Messages.GetValueOrDefault(Normalise(name));

    public PbEnum? Enum(string name) => Enums.GetValueOrDefault(Normalise(name));

    public void Load(FileDescriptorSet set)
    {
        // Parse everything first so that a broken set changes nothing.
        var messages = new List<PbMessage>();
        var enums = new List<PbEnum>();
        var extensions = new List<(string scope, FieldDescriptorProto field, bool proto3)>();
        foreach (var file in set.File)
        {
            // Package "a.b" becomes ".a.b" and no package becomes "", so prefix + "." + name
            // starts with exactly one dot in both cases.
            var prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            var proto3 = file.Syntax == "proto3";
            foreach (var e in file.EnumType) enums.Add(BuildEnum(prefix, e));
            foreach (var m in file.MessageType) AddMessage(prefix, m, proto3, messages, enums, extensions);
            foreach (var x in file.Extension) extensions.Add((prefix, x, proto3));
        }
        foreach (var e in enums)
        {
            // The test has to precede the assignment below, or a new name would look known and
            // never reach Order. A reloaded type keeps its old place there.
            if (!Enums.ContainsKey(e.FullName)) Order.Add(e.FullName);
            Enums[e.FullName] = e;
        }
        foreach (var m in messages)
        {
            if (!Messages.ContainsKey(m.FullName)) Order.Add(m.FullName);
            // A message loaded again keeps the extensions other files added to it.
            if (Messages.TryGetValue(m.FullName, out var old))
                foreach (var f in old.Fields.Where(f => f.IsExtension && !m.ByNumber.ContainsKey(f.Number))) m.Add(f);
            Messages[m.FullName] = m;
        }
        // Extensions join their extendee as ordinary fields (by name on decode and encode).
        foreach (var (scope, x, proto3) in extensions)
        {
            // Runs after the messages above are stored, so an extension may come from a file
            // listed before its extendee's. An extension whose extendee is unknown, or is an enum,
            // is skipped without an error.
            var extendee = Resolve(x.Extendee, scope);
            if (extendee == null || !Messages.TryGetValue(extendee, out var target)) continue;
            target.Add(BuildField(x, scope, null, proto3, isExtension: true));
        }
    }

    /// <summary>The full name a type reference means from <paramref name="scope"/> (protobuf's scoping: innermost first).</summary>
    private string? Resolve(string name, string scope)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.StartsWith('.')) return name;
        var s = scope;
        while (true)
        {
            // With scope ".a.b" and name "Msg" the candidates are ".a.b.Msg", ".a.Msg" and ".Msg".
            // If none is registered the last one is returned anyway, and Load's lookup in Messages
            // then rejects it.
            var candidate = s + "." + name;
            if (Messages.ContainsKey(candidate) || Enums.ContainsKey(candidate)) return candidate;
            if (s.Length == 0) return "." + name;
            var dot = s.LastIndexOf('.');
            s = dot <= 0 ? "" : s[..dot];
        }
    }

    /// <summary>Removes a field of a message (pb.clear(type, field)); false when either is unknown.</summary>
    public bool ClearField(string type, string field) => Message(type) is { } m && m.Remove(field);

    /// <summary>
    /// Order must lose the name together with the dictionaries, since PbModule.TypeList expects an
    /// Order entry that is not a message to be found in Enums. An unknown name changes nothing.
    /// </summary>
    public void Clear(string? name)
    {
        if (name == null)
        {
            Messages.Clear();
            Enums.Clear();
            Order.Clear();
            return;
        }
        var full = Normalise(name);
        Messages.Remove(full);
        Enums.Remove(full);
        Order.Remove(full);
    }

    private static PbEnum BuildEnum(string prefix, EnumDescriptorProto e)
    {
        var en = new PbEnum { FullName = prefix + "." + e.Name, Name = e.Name };
        foreach (var v in e.Value)
        {
            en.Values.Add((v.Name, v.Number));
            en.ByName[v.Name] = v.Number;
            en.ByNumber[v.Number] = v.Name; // with aliases, the last name of a number wins
        }
        return en;
    }

    private static PbField BuildField(FieldDescriptorProto f, string scope, DescriptorProto? owner, bool proto3, bool isExtension = false)
    {
        var repeated = f.Label == FieldLabel.Repeated;
        var packable = repeated && f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
        // An explicit packed option decides; without one, proto3 packs and other syntaxes do not.
        // A proto3 "repeated int32" is thus packed unless it says packed=false, and a repeated
        // string never is.
        var packed = packable && (f.Options != null && f.Options.HasPacked ? f.Options.Packed : proto3);
        // A relative type name is taken as a child of scope: "Inner" in ".pkg.Outer" becomes
        // ".pkg.Outer.Inner".
        var typeName = string.IsNullOrEmpty(f.TypeName) ? null : f.TypeName.StartsWith('.') ? f.TypeName : scope + "." + f.TypeName;
        // A field of message or enum type whose kind the descriptor left out is known by its type name alone.
        var type = f.HasType ? f.Type : typeName != null ? FieldType.Message : 0;
        return new PbField
        {
            Name = f.Name, Number = f.Number, Type = type, Label = f.Label == 0 ? FieldLabel.Optional : f.Label,
            TypeName = typeName, DefaultText = f.HasDefaultValue ? f.DefaultValue : null, Packed = packed,
            OneofIndex = f.HasOneofIndex ? f.OneofIndex : null,
            OneofName = owner != null && f.HasOneofIndex && f.OneofIndex < owner.OneofDecl.Count ? owner.OneofDecl[f.OneofIndex].Name : null,
            Proto3Optional = f.Proto3Optional, IsExtension = isExtension, TypeMissing = !f.HasType && typeName == null,
        };
    }

    /// <summary>
    /// Adds a message before its nested ones and recurses with the message's own full name as
    /// prefix, so Outer precedes Outer.Inner in the load order. Results go to the caller's lists,
    /// not to the schema, which keeps Load's first stage free of side effects.
    /// </summary>
    private static void AddMessage(string prefix, DescriptorProto d, bool proto3, List<PbMessage> messages, List<PbEnum> enums,
        List<(string scope, FieldDescriptorProto field, bool proto3)> extensions)
    {
        var full = prefix + "." + d.Name;
        var msg = new PbMessage { FullName = full, Name = d.Name, Proto3 = proto3, IsMapEntry = d.Options?.MapEntry == true };
        foreach (var f in d.Field)
            if (!string.IsNullOrEmpty(f.Name)) msg.Add(BuildField(f, full, d, proto3));
        messages.Add(msg);
        foreach (var e in d.EnumType) enums.Add(BuildEnum(full, e));
        foreach (var nested in d.NestedType) AddMessage(full, nested, proto3, messages, enums, extensions);
        // An extension declared inside a message keeps that message as its scope, so its extendee
        // is searched from there outwards.
        foreach (var x in d.Extension) extensions.Add((full, x, proto3));
    }
}
