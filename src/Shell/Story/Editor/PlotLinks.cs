using System.Collections;
using System.Reflection;

namespace StoryShell.Story;

/// <summary>One arrow of the plot graph: the field of <see cref="From"/> that names the node <see cref="To"/>.</summary>
public readonly record struct PlotLink(int From, string Field, int To);

/// <summary>Finds the links of a node: its follow-up fields and those of its entries, at any depth.</summary>
public static class PlotLinks
{
    /// <summary>Field names that hold the plotID of a following node.</summary>
    public static readonly IReadOnlySet<string> LinkFields =
        new HashSet<string> { "nextID", "nextID1", "nextID2", "rigthNextID", "errorNextID", "dieNextID", "next_Back" };

    /// <summary>Every link field of <paramref name="node"/> with its value, set or not (−1 and below mean none).</summary>
    public static List<PlotLink> Of(MoveEditorBase node)
    {
        var links = new List<PlotLink>();
        Walk(node, "", DataFields.OwnOf(node.GetType()), node.plotID, links);
        return links;
    }

    private static void Walk(object owner, string prefix, IReadOnlyList<FieldInfo> fields, int from, List<PlotLink> into)
    {
        foreach (var f in fields)
        {
            if (DataFields.IsReference(f)) continue;
            if (f.FieldType == typeof(int))
            {
                if (LinkFields.Contains(f.Name)) into.Add(new PlotLink(from, prefix + f.Name, (int)f.GetValue(owner)!));
                continue;
            }
            // Other plain values hold no links; only lists and records are looked into.
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
            var value = f.GetValue(owner);
            var path = prefix + f.Name;
            if (value is IList list && DataFields.ListElement(f.FieldType) is { IsClass: true } element && element != typeof(string))
            {
                for (var i = 0; i < list.Count; i++)
                    if (list[i] is { } item) Walk(item, $"{path}[{i}].", DataFields.Of(item.GetType()), from, into);
            }
            else if (value != null && f.FieldType.IsClass && f.FieldType != typeof(string) && value is not IList)
            {
                Walk(value, path + ".", DataFields.Of(f.FieldType), from, into);
            }
        }
    }
}
