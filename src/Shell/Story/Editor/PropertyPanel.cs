using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace StoryShell.Story;

public enum PropertyKind
{
    Int,
    Float,
    Bool,
    Text,
    Choice,
    Vector,
    ValueList,
    RecordList,
    Record,
}

/// <summary>
/// One row of the property panel: where the value lives (<see cref="Path"/> inside the node component),
/// the label to show, the value as text and, for enumerations, the names to choose from.
/// Rows of list entries and records follow their header one level deeper.
/// </summary>
public sealed record PropertyRow(string Path, string Label, PropertyKind Kind, string Value, int Depth, IReadOnlyList<string> Choices);

/// <summary>
/// The property panel's model: the rows of a node, labelled by the fields' label attributes, and the
/// parsing of the writer's text back into field values.
/// </summary>
public static class PropertyPanel
{
    /// <summary>The 46 kind names, in value order, for the kind selector.</summary>
    public static IReadOnlyList<string> KindNames { get; } = Enum.GetValues<MovieEditorTypeEnum>().Select(k => k.ToString()).ToArray();

    /// <summary>Paths of the type component's rows; the rest of a node's rows are paths inside its node component.</summary>
    public const string PlotIDPath = "@plotID", KindPath = "@type", RemarksPath = "@text_Remarks";

    /// <summary>All rows of a node: its ID, kind (chosen from the 46 names) and remarks, then its node component's data.</summary>
    /// <param name="language">the language of the labels</param>
    /// <param name="internals">also list the fields the tool keeps for its own test runs (<see cref="FieldLabels.Internal"/>)</param>
    public static List<PropertyRow> RowsOf(MovieEditorType node, TextLanguage language = TextLanguage.CN, bool internals = true)
    {
        var rows = new List<PropertyRow>
        {
            new(PlotIDPath, LabelOf(typeof(MovieEditorType), "plotID", language), PropertyKind.Int, Format(node.plotID, typeof(int)), 0, []),
            new(KindPath, FieldLabels.Of("type", language), PropertyKind.Choice, node.type.ToString(), 0, KindNames),
            new(RemarksPath, LabelOf(typeof(MovieEditorType), "text_Remarks", language), PropertyKind.Text, node.text_Remarks, 0, []),
        };
        if (EngineObject.IsAlive(node.baseScript)) AddRows(rows, node.baseScript!, "", 0, language, internals);
        return rows;
    }

    /// <summary>Rows of a node component or entry record.</summary>
    public static List<PropertyRow> RowsOf(object component, TextLanguage language = TextLanguage.CN, bool internals = true)
    {
        var rows = new List<PropertyRow>();
        AddRows(rows, component, "", 0, language, internals);
        return rows;
    }

    private static void AddRows(List<PropertyRow> rows, object owner, string prefix, int depth, TextLanguage language, bool internals)
    {
        foreach (var f in DataFields.Of(owner.GetType()))
        {
            if (DataFields.IsReference(f) || DataFields.IsHidden(f)) continue;
            if (f.Name == "plotID" && owner is MoveEditorBase) continue; // copied from the type component
            if (!internals && FieldLabels.Internal.Contains(f.Name)) continue;
            var path = prefix + f.Name;
            var value = f.GetValue(owner);
            AddValueRow(rows, path, FieldLabels.Of(f, language), f.FieldType, value, depth, language, internals);
        }
    }

    private static void AddValueRow(List<PropertyRow> rows, string path, string label, Type type, object? value, int depth, TextLanguage language, bool internals)
    {
        var kind = KindOf(type);
        var choices = type.IsEnum ? Enum.GetNames(type) : (IReadOnlyList<string>)[];
        switch (kind)
        {
            case PropertyKind.RecordList:
            {
                var list = value as IList;
                rows.Add(new PropertyRow(path, label, kind, list == null ? "absent" : list.Count.ToString(CultureInfo.InvariantCulture), depth, choices));
                if (list == null) return;
                for (var i = 0; i < list.Count; i++)
                {
                    var itemPath = $"{path}[{i}]";
                    rows.Add(new PropertyRow(itemPath, $"{label} {i}", PropertyKind.Record, "", depth + 1, []));
                    if (list[i] is { } item) AddRows(rows, item, itemPath + ".", depth + 2, language, internals);
                }
                return;
            }
            case PropertyKind.Record:
                rows.Add(new PropertyRow(path, label, kind, "", depth, []));
                if (value != null) AddRows(rows, value, path + ".", depth + 1, language, internals);
                return;
            default:
                rows.Add(new PropertyRow(path, label, kind, Format(value, type), depth, choices));
                return;
        }
    }

    public static PropertyKind KindOf(Type type)
    {
        if (type == typeof(int)) return PropertyKind.Int;
        if (type == typeof(float)) return PropertyKind.Float;
        if (type == typeof(bool)) return PropertyKind.Bool;
        if (type == typeof(string)) return PropertyKind.Text;
        if (type.IsEnum) return PropertyKind.Choice;
        if (type == typeof(Vector3)) return PropertyKind.Vector;
        if (DataFields.ListElement(type) is { } e) return e.IsPrimitive || e == typeof(string) || e.IsEnum ? PropertyKind.ValueList : PropertyKind.RecordList;
        return PropertyKind.Record;
    }

    /// <summary>The text a value is shown as; lists of values as "1, 2, 3", an absent list as empty text.</summary>
    public static string Format(object? value, Type type) => value switch
    {
        null => "",
        int i => i.ToString(CultureInfo.InvariantCulture),
        float x => x.ToString("G7", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        string s => s,
        Enum e => e.ToString(),
        Vector3 v => string.Join(", ", new[] { v.X, v.Y, v.Z }.Select(c => c.ToString("G7", CultureInfo.InvariantCulture))),
        IList list => string.Join(", ", list.Cast<object?>().Select(x => Format(x, DataFields.ListElement(type) ?? typeof(object)))),
        _ => "",
    };

    /// <summary>Reads the writer's text as a value of <paramref name="type"/>; throws <see cref="FormatException"/> with the reason.</summary>
    public static object? Parse(Type type, string text)
    {
        var t = text.Trim();
        if (type == typeof(string)) return text;
        if (type == typeof(int))
            return int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw new FormatException($"\"{text}\" is not a whole number");
        if (type == typeof(float))
            return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ? x : throw new FormatException($"\"{text}\" is not a number");
        if (type == typeof(bool))
            return t.ToLowerInvariant() switch { "true" or "1" or "yes" => true, "false" or "0" or "no" => false, _ => throw new FormatException($"\"{text}\" is not true or false") };
        if (type.IsEnum)
        {
            if (Enum.GetNames(type).Contains(t)) return Enum.Parse(type, t);
            if (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return Enum.ToObject(type, n);
            throw new FormatException($"\"{text}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector3))
        {
            var parts = t.Split(',', StringSplitOptions.TrimEntries);
            if (parts.Length != 3) throw new FormatException($"\"{text}\" is not x, y, z");
            var c = parts.Select(p => (float)Parse(typeof(float), p)!).ToArray();
            return new Vector3(c[0], c[1], c[2]);
        }
        if (DataFields.ListElement(type) is { } element && KindOf(type) == PropertyKind.ValueList)
        {
            var list = (IList)Activator.CreateInstance(type)!;
            if (t.Length == 0) return list;
            if (element == typeof(string))
            {
                foreach (var p in text.Split(',')) list.Add(p.Trim());
                return list;
            }
            foreach (var p in t.Split(',', StringSplitOptions.TrimEntries)) list.Add(Parse(element, p));
            return list;
        }
        throw new FormatException($"values of type {type.Name} are edited through their own rows");
    }

    /// <summary>The label of a field of <paramref name="ownerType"/>, as the panel shows it.</summary>
    public static string LabelOf(Type ownerType, string field, TextLanguage language = TextLanguage.CN) =>
        DataFields.Of(ownerType).FirstOrDefault(f => f.Name == field) is FieldInfo f ? FieldLabels.Of(f, language) : FieldLabels.Of(field, language);
}
