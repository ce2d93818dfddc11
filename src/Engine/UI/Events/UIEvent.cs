using System.Reflection;

namespace StoryShell.Engine;

/// <summary>
/// A listener stored with a template: a method of a component, found by name, called with the event's
/// argument, with a fixed <see cref="Argument"/>, or with nothing, depending on the method's parameters.
/// </summary>
public sealed class PersistentCall
{
    private MethodInfo? _method;
    private Type? _methodOwner;

    public Component? Target { get; set; }
    public string Method { get; set; } = "";
    /// <summary>Fixed argument; an engine object here is remapped to its copy when the owner is instantiated.</summary>
    public object? Argument { get; set; }
    public bool HasArgument { get; set; }

    internal PersistentCall Copy() => new() { Target = Target, Method = Method, Argument = Argument, HasArgument = HasArgument };

    internal void Remap(IReadOnlyDictionary<object, object> map)
    {
        if (Target != null && map.TryGetValue(Target, out var t)) Target = (Component)t;
        if (Argument != null && map.TryGetValue(Argument, out var a)) Argument = a;
    }

    internal void Invoke(object? eventArgument, bool hasEventArgument)
    {
        var target = Target;
        if (target == null || target.IsDestroyed || Method.Length == 0) return;
        var m = Resolve(target.GetType());
        if (m == null)
        {
            EngineLog.Warning($"listener method {target.GetType().Name}.{Method} not found");
            return;
        }
        var ps = m.GetParameters();
        object?[] args = ps.Length switch
        {
            0 => [],
            _ when HasArgument => [Argument],
            _ when hasEventArgument => [eventArgument],
            _ => [ps[0].ParameterType.IsValueType ? Activator.CreateInstance(ps[0].ParameterType) : null],
        };
        m.Invoke(target, args);
    }

    private MethodInfo? Resolve(Type type)
    {
        if (_method != null && _methodOwner == type) return _method;
        _methodOwner = type;
        _method = null;
        for (var t = type; t != null && _method == null; t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == Method && m.GetParameters().Length <= 1) { _method = m; break; }
        return _method;
    }
}

/// <summary>
/// Base of widget events. Persistent calls (set in templates) survive instantiation and point at the copies;
/// listeners added at run time belong to one object and are not copied.
/// </summary>
public abstract class UIEventBase
{
    public List<PersistentCall> PersistentCalls { get; set; } = new();

    public void AddPersistentListener(Component target, string method) => PersistentCalls.Add(new PersistentCall { Target = target, Method = method });

    internal abstract UIEventBase CopyForClone();

    /// <summary>Forgets the listeners added at run time (a destroyed owner); persistent calls stay.</summary>
    internal abstract void ClearRuntimeListeners();

    internal void Remap(IReadOnlyDictionary<object, object> map)
    {
        foreach (var c in PersistentCalls) c.Remap(map);
    }

    protected void InvokePersistent(object? argument, bool hasArgument)
    {
        foreach (var c in PersistentCalls.ToArray())
        {
            try { c.Invoke(argument, hasArgument); }
            catch (TargetInvocationException ex) { EngineLog.Exception(ex.InnerException ?? ex); }
        }
    }
}

/// <summary>An event without argument (button clicks).</summary>
public class UIEvent : UIEventBase
{
    private List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count + PersistentCalls.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    internal override void ClearRuntimeListeners() => _listeners.Clear();

    /// <summary>Runs the persistent calls, then the run-time listeners, each guarded so one failure does not stop the rest.</summary>
    public void Invoke()
    {
        InvokePersistent(null, false);
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    internal override UIEventBase CopyForClone()
    {
        var copy = (UIEvent)MemberwiseClone();
        copy._listeners = new List<Action>();
        copy.PersistentCalls = PersistentCalls.Select(c => c.Copy()).ToList();
        return copy;
    }
}

/// <summary>An event with one argument (value changes, pointer data).</summary>
public class UIEvent<T> : UIEventBase
{
    private List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count + PersistentCalls.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    internal override void ClearRuntimeListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        InvokePersistent(value, true);
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    internal override UIEventBase CopyForClone()
    {
        var copy = (UIEvent<T>)MemberwiseClone();
        copy._listeners = new List<Action<T>>();
        copy.PersistentCalls = PersistentCalls.Select(c => c.Copy()).ToList();
        return copy;
    }
}
