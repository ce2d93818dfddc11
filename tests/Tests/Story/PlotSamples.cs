/*
 * Builds test plots whose field values come from a seeded random generator. AllKinds creates the
 * nodes through the fixture and hands Fill to it as the set-up step; Fill sets the fields by
 * reflection, and Value makes each one, calling itself for lists and records. One generator is
 * shared by the whole run, so adding or reordering a kind or field changes the values that come
 * after it.
 */
using System.Collections;
using System.Numerics;
using StoryShell.Story;

namespace StoryShell.Tests.Story;

/// <summary>Deterministic plots with every kind and every field away from its default.</summary>
public static class PlotSamples
{
    /// <summary>
    /// Each text is awkward to quote in Lua: quotes, backslashes, line ends, long brackets, control
    /// characters, an attempt to close the string and run code, and non-ASCII letters.
    /// </summary>
    public static readonly string[] HostileStrings =
    [
        "quote \" inside", "back\\slash", "line\nbreak\r\n", "]] long bracket [[", "tab\tand \u0001 control", "\"} os.exit(1) --", "楚 plain 逸",
    ];

    /// <summary>One node of each kind 1–45 (8 left out) with filled data, ids 100, 101, …, each pointing at the next.</summary>
    public static List<MovieEditorType> AllKinds(StoryFixture f, int seed = 7, Transform? parent = null)
    {
        var rng = new Random(seed);
        var nodes = new List<MovieEditorType>();
        var id = 100;
        foreach (var kind in Enum.GetValues<MovieEditorTypeEnum>())
        {
            // Skipping comes before id++, so the ids stay consecutive across kinds that have no
            // component.
            if (NodeKinds.ComponentTypeOf(kind) == null) continue;
            nodes.Add(f.Node(id, kind, n => Fill(n, rng), parent));
            id++;
        }
        return nodes;
    }

    public static void Fill(MoveEditorBase node, Random rng)
    {
        foreach (var field in DataFields.Of(node.GetType()))
        {
            // The id was given to f.Node, and a random one could collide with another node.
            // References are links between objects, not data to invent.
            if (DataFields.IsReference(field) || field.Name == "plotID") continue;
            field.SetValue(node, Value(field.FieldType, rng, 0));
        }
    }

    private static object? Value(Type t, Random rng, int depth)
    {
        if (t == typeof(int)) return rng.Next(-5, 30000);
        if (t == typeof(float)) return (float)Math.Round(rng.NextDouble() * 200 - 100, rng.Next(0, 4));
        if (t == typeof(bool)) return rng.Next(2) == 0;
        if (t == typeof(string)) return HostileStrings[rng.Next(HostileStrings.Length)];
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t);
            return values.GetValue(rng.Next(values.Length));
        }
        if (t == typeof(Vector3)) return new Vector3((float)Value(typeof(float), rng, depth)!, (float)Value(typeof(float), rng, depth)!, -0.5f);
        if (DataFields.ListElement(t) is { } element)
        {
            var list = (IList)Activator.CreateInstance(t)!;
            // Lists are never empty. A node's own list and the items directly in it may hold one
            // to three entries; deeper lists get one, which limits the growth of nested data.
            var count = depth > 1 ? 1 : rng.Next(1, 4);
            for (var i = 0; i < count; i++) list.Add(Value(element, rng, depth + 1));
            return list;
        }
        var record = Activator.CreateInstance(t)!;
        foreach (var f in DataFields.Of(t)) f.SetValue(record, Value(f.FieldType, rng, depth + 1));
        return record;
    }
}
