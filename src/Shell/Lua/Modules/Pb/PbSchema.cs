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
    public int? OneofIndex { get; init; }
    public string? OneofName { get; init; }
    public bool Proto3Optional { get; init; }
    public bool IsRepeated => Label == FieldLabel.Repeated;
    public bool IsMessage => Type is FieldType.Message or FieldType.Group;
    public bool IsPackable => IsRepeated && Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    public string TypeText => Type switch
    {
        FieldType.Message or FieldType.Enum or FieldType.Group => TypeName ?? "?",
        _ => Type.ToString().ToLowerInvariant(),
    };

    public string LabelText => Label switch
    {
        FieldLabel.Repeated => Packed ? "packed" : "repeated",
        FieldLabel.Required => "required",
        _ => "optional",
    };
}

internal sealed class PbMessage
{
    public required string FullName { get; init; }
    public required string Name { get; init; }
    public required bool Proto3 { get; init; }
    public bool IsMapEntry { get; init; }
    public List<PbField> Fields { get; } = new();
    public Dictionary<int, PbField> ByNumber { get; } = new();
    public Dictionary<string, PbField> ByName { get; } = new(StringComparer.Ordinal);
}

internal sealed class PbEnum
{
    public required string FullName { get; init; }
    public required string Name { get; init; }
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

    public static string Normalise(string name) => name.StartsWith('.') ? name : "." + name;

    public PbMessage? Message(string name) => Messages.GetValueOrDefault(Normalise(name));

    public PbEnum? Enum(string name) => Enums.GetValueOrDefault(Normalise(name));

    public void Load(FileDescriptorSet set)
    {
        // Parse everything first so that a broken set changes nothing.
        var messages = new List<PbMessage>();
        var enums = new List<PbEnum>();
        foreach (var file in set.File)
        {
            var prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            var proto3 = file.Syntax == "proto3";
            foreach (var e in file.EnumType) enums.Add(BuildEnum(prefix, e));
            foreach (var m in file.MessageType) AddMessage(prefix, m, proto3, messages, enums);
        }
        foreach (var e in enums)
        {
            if (!Enums.ContainsKey(e.FullName)) Order.Add(e.FullName);
            Enums[e.FullName] = e;
        }
        foreach (var m in messages)
        {
            if (!Messages.ContainsKey(m.FullName)) Order.Add(m.FullName);
            Messages[m.FullName] = m;
        }
    }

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
            en.ByNumber.TryAdd(v.Number, v.Name);
        }
        return en;
    }

    private static void AddMessage(string prefix, DescriptorProto d, bool proto3, List<PbMessage> messages, List<PbEnum> enums)
    {
        var full = prefix + "." + d.Name;
        var msg = new PbMessage { FullName = full, Name = d.Name, Proto3 = proto3, IsMapEntry = d.Options?.MapEntry == true };
        foreach (var f in d.Field)
        {
            var repeated = f.Label == FieldLabel.Repeated;
            var packable = repeated && f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
            var packed = packable && (f.Options != null && f.Options.HasPacked ? f.Options.Packed : proto3);
            var typeName = string.IsNullOrEmpty(f.TypeName) ? null : f.TypeName.StartsWith('.') ? f.TypeName : full + "." + f.TypeName;
            var field = new PbField
            {
                Name = f.Name, Number = f.Number, Type = f.Type, Label = f.Label == 0 ? FieldLabel.Optional : f.Label,
                TypeName = typeName, DefaultText = f.HasDefaultValue ? f.DefaultValue : null, Packed = packed,
                OneofIndex = f.HasOneofIndex ? f.OneofIndex : null,
                OneofName = f.HasOneofIndex && f.OneofIndex < d.OneofDecl.Count ? d.OneofDecl[f.OneofIndex].Name : null,
                Proto3Optional = f.Proto3Optional,
            };
            msg.Fields.Add(field);
            msg.ByNumber[field.Number] = field;
            msg.ByName[field.Name] = field;
        }
        messages.Add(msg);
        foreach (var e in d.EnumType) enums.Add(BuildEnum(full, e));
        foreach (var nested in d.NestedType) AddMessage(full, nested, proto3, messages, enums);
    }
}
