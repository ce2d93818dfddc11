/*
 * Reads and writes a value deep inside an object by a textual path. Get and Set both go through
 * Resolve, which parses the path and walks from the root to the object that owns the last field.
 * They then do only the final read or write themselves. A malformed path, unknown field, bad index
 * or null along the way throws ArgumentException.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;

namespace StoryShell.Story;

/// <summary>
/// The place of one value inside a node component: field names and list indices,
/// for example "nextIDs[0].handels" or "mapData3.status[1].nextID".
/// </summary>
public static class FieldPath
{
    private readonly record struct Step(string Field, int? Index);

    /// <summary>The value at <paramref name="path"/> and its declared type.</summary>
    public static (object? Value, Type Type) Get(object root, string path)
    {
        var (owner, field, index) = Resolve(root, path);
        var value = field.GetValue(owner);
        if (index == null) return (value, field.FieldType);
        var list = (IList)value!;
        return (list[index.Value], DataFields.ListElement(field.FieldType)!);
    }

    /// <summary>Replaces the value at <paramref name="path"/>.</summary>
    public static void Set(object root, string path, object? value)
    {
        var (owner, field, index) = Resolve(root, path);
        // An indexed write changes the existing list in place; the field keeps the same list
        // object.
        if (index == null) field.SetValue(owner, value);
        else ((IList)field.GetValue(owner)!)[index.Value] = value;
    }

    /// <summary>
    /// For "mapData3.status[1].nextID" the owner returned is element 1 of status, with field nextID
    /// and a null index.
    /// </summary>
    private static (object Owner, FieldInfo Field, int? Index) Resolve(object root, string path)
    {
        var steps = Parse(path);
        var owner = root;
        for (var i = 0; ; i++)
        {
            var step = steps[i];
            // Looks at the runtime type, so a subclass's fields count. Reference fields are
            // refused just like unknown names.
            var field = DataFields.Of(owner.GetType()).FirstOrDefault(f => f.Name == step.Field && !DataFields.IsReference(f))
                ?? throw new ArgumentException($"{owner.GetType().Name} has no field {step.Field} ({path})");
            if (step.Index is { } idx)
            {
                // Checked on the last step too, so Get and Set can index without testing again.
                if (field.GetValue(owner) is not IList list) throw new ArgumentException($"{step.Field} is not a list or is absent ({path})");
                if (idx < 0 || idx >= list.Count) throw new ArgumentException($"{step.Field}[{idx}] is out of range ({path})");
            }
            // Returns before reading the last value, which may therefore be null.
            if (i == steps.Count - 1) return (owner, field, step.Index);
            var next = field.GetValue(owner);
            if (step.Index is { } k) next = ((IList)next!)[k];
            owner = next ?? throw new ArgumentException($"{step.Field} is empty ({path})");
        }
    }

    private static List<Step> Parse(string path)
    {
        var steps = new List<Step>();
        foreach (var part in path.Split('.'))
        {
            var open = part.IndexOf('[');
            if (open < 0) { steps.Add(new Step(part, null)); continue; }
            // For "status[1]" the slice starts at 7 with length 1. NumberStyles.None rejects signs
            // and spaces, and "a[1][2]" fails too.
            if (!part.EndsWith(']') || !int.TryParse(part.AsSpan(open + 1, part.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                throw new ArgumentException($"bad field path {path}");
            steps.Add(new Step(part[..open], index));
        }
        // Catches "", "a..b" and "[0]", which all yield an empty field name.
        if (steps.Count == 0 || steps.Any(s => s.Field.Length == 0)) throw new ArgumentException($"bad field path {path}");
        return steps;
    }
}
