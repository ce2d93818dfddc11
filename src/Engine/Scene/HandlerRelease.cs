using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace StoryShell.Engine;

/// <summary>
/// Drops the run-time handlers a destroyed component holds: delegate fields (events included), the listeners of
/// its UI events, and those of UI events inside lists it owns (trigger entries). A script handler keeps the
/// script's objects alive, and those keep the component alive through the binding, so a cycle across the two
/// heaps would outlive the panel; a destroyed component never raises its events, so nothing is lost. Persistent
/// calls of templates stay.
/// </summary>
internal static class HandlerRelease
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static void Release(object owner)
    {
        foreach (var f in s_fields.GetOrAdd(owner.GetType(), HandlerFields))
        {
            var value = f.GetValue(owner);
            switch (value)
            {
                case null: break;
                case Delegate: f.SetValue(owner, null); break;
                case UIEventBase e: e.ClearRuntimeListeners(); break;
                case IList list:
                    foreach (var item in list)
                        if (item != null && item is not UIEventBase) ReleaseEvents(item);
                        else (item as UIEventBase)?.ClearRuntimeListeners();
                    break;
            }
        }
    }

    // One level into list elements: their UI events only (an entry's callback), not their delegates or lists.
    private static void ReleaseEvents(object item)
    {
        foreach (var f in s_fields.GetOrAdd(item.GetType(), HandlerFields))
            if (f.GetValue(item) is UIEventBase e) e.ClearRuntimeListeners();
    }

    private static FieldInfo[] HandlerFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || typeof(UIEventBase).IsAssignableFrom(f.FieldType) || IsListOfEntries(f.FieldType))
                    fields.Add(f);
        return fields.ToArray();
    }

    private static bool IsListOfEntries(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && t.GetGenericArguments()[0] is { IsClass: true } e
        && e != typeof(string) && !typeof(EngineObject).IsAssignableFrom(e) && !typeof(Delegate).IsAssignableFrom(e);
}
