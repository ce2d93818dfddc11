using System.Collections;
using System.Reflection;

namespace StoryShell.Engine;

/// <summary>
/// Base of UI components. Instantiation copies its events (persistent calls only) and its lists (as new lists),
/// and points references inside them at the copies, so a cloned widget never shares state with its template.
/// </summary>
public abstract class UIBehaviour : Component
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public RectTransform? RectTransform => Transform as RectTransform;

    protected internal override Component CloneComponent()
    {
        var copy = base.CloneComponent();
        foreach (var f in OwnFields())
        {
            var value = f.GetValue(this);
            switch (value)
            {
                case UIEventBase e:
                    f.SetValue(copy, e.CopyForClone());
                    break;
                case Delegate:
                    // Subscribers of C# events belong to the original object.
                    f.SetValue(copy, null);
                    break;
                case IList list when f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>):
                    var fresh = (IList)Activator.CreateInstance(f.FieldType)!;
                    foreach (var item in list) fresh.Add(item is ICloneableEntry ce ? ce.CloneEntry() : item);
                    f.SetValue(copy, fresh);
                    break;
            }
        }
        return copy;
    }

    protected internal override void RemapReferences(IReadOnlyDictionary<object, object> map)
    {
        base.RemapReferences(map);
        foreach (var f in OwnFields())
        {
            switch (f.GetValue(this))
            {
                case UIEventBase e:
                    e.Remap(map);
                    break;
                case IList list:
                    for (var i = 0; i < list.Count; i++)
                    {
                        if (list[i] is { } item && map.TryGetValue(item, out var mapped)) list[i] = mapped;
                        else if (list[i] is ICloneableEntry ce) ce.RemapEntry(map);
                    }
                    break;
            }
        }
    }

    private IEnumerable<FieldInfo> OwnFields()
    {
        for (var t = GetType(); t != null && t != typeof(UIBehaviour); t = t.BaseType)
            foreach (var f in t.GetFields(Fields))
                yield return f;
    }
}

/// <summary>An entry of a widget's list that holds its own references or events (trigger entries, animator states).</summary>
public interface ICloneableEntry
{
    object CloneEntry();
    void RemapEntry(IReadOnlyDictionary<object, object> map);
}
