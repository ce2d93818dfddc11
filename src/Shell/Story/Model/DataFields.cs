using System.Collections.Concurrent;
using System.Reflection;

namespace StoryShell.Story;

/// <summary>
/// The data fields of story components and entry records in declaration order (base class first),
/// which is the order the property panel, the scene file and the plot file list them in.
/// </summary>
public static class DataFields
{
    private static readonly ConcurrentDictionary<(Type, Type?), FieldInfo[]> s_cache = new();

    /// <summary>Public instance fields of <paramref name="type"/>, from <paramref name="stopAt"/> (exclusive) down.</summary>
    public static IReadOnlyList<FieldInfo> Of(Type type, Type? stopAt = null) => s_cache.GetOrAdd((type, stopAt), static key =>
    {
        var (t, stop) = key;
        var chain = new List<Type>();
        for (var c = t; c != null && c != stop && c != typeof(Component) && c != typeof(object); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        return chain.SelectMany(c => c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken))
            .ToArray();
    });

    /// <summary>The fields a node kind adds to the shared ones.</summary>
    public static IReadOnlyList<FieldInfo> OwnOf(Type nodeType) => Of(nodeType, typeof(MoveEditorBase));

    /// <summary>True for references to scene objects, which the tool maintains and no file stores.</summary>
    public static bool IsReference(FieldInfo f) => s_references.GetOrAdd(f, static f =>
        typeof(EngineObject).IsAssignableFrom(f.FieldType) || (ListElement(f.FieldType) is { } e && typeof(EngineObject).IsAssignableFrom(e)));

    // Asked for every field of every node whenever links, checks or the panel look at a plot.
    private static readonly ConcurrentDictionary<FieldInfo, bool> s_references = new();
    private static readonly ConcurrentDictionary<Type, Type?> s_elements = new();

    /// <summary>The writer's remarks ("des", "Des"), never exported to the plot.</summary>
    public static bool IsRemark(FieldInfo f) => f.Name is "des" or "Des";

    public static string LabelOf(FieldInfo f) => f.GetCustomAttribute<LabelAttribute>()?.Text ?? f.Name;

    public static bool IsHidden(FieldInfo f) => f.IsDefined(typeof(HideInPanelAttribute));

    /// <summary>The element type of a List&lt;T&gt; field, or null.</summary>
    public static Type? ListElement(Type t) => s_elements.GetOrAdd(t, static t =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null);
}
