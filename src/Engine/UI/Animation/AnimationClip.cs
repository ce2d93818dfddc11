using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace StoryShell.Engine;

public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>A key of a curve; values between keys are interpolated linearly.</summary>
public sealed record Keyframe(float Time, float Value);

/// <summary>
/// One animated value: the member <see cref="Property"/> of the component named <see cref="Component"/> on the
/// node at <see cref="Path"/> (relative to the animated object, "" for itself). The property may name a part of
/// a vector or colour ("LocalScale.x", "Color.a", "AnchoredPosition.y").
/// </summary>
public sealed class AnimationCurveBinding
{
    public string Path { get; set; } = "";
    public string Component { get; set; } = "";
    public string Property { get; set; } = "";
    public List<Keyframe> Keys { get; set; } = new();

    public float Evaluate(float time)
    {
        if (Keys.Count == 0) return 0;
        if (time <= Keys[0].Time) return Keys[0].Value;
        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (time > b.Time) continue;
            var a = Keys[i - 1];
            var span = b.Time - a.Time;
            return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * (time - a.Time) / span;
        }
        return Keys[^1].Value;
    }
}

/// <summary>A call made when playback passes <see cref="Time"/>: the method named <see cref="FunctionName"/> on the animated object's components.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public string? StringParameter { get; set; }
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
}

/// <summary>A named set of curves and events with a length; shared between the players that use it.</summary>
public sealed class AnimationClip
{
    /// <summary>Playback speed of this clip (its state), multiplied with the player's speed.</summary>
    public float Speed { get; set; } = 1f;

    public string Name { get; set; } = "";
    public float Length { get; set; }
    public WrapMode WrapMode { get; set; } = WrapMode.Once;
    public List<AnimationCurveBinding> Curves { get; set; } = new();
    public List<AnimationEvent> Events { get; set; } = new();

    /// <summary>Writes the values of every curve at <paramref name="time"/> onto the nodes under <paramref name="root"/>.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        foreach (var curve in Curves)
        {
            var node = curve.Path.Length == 0 ? root.Transform : root.Transform.Find(curve.Path);
            if (node == null) continue;
            var target = curve.Component is "" or "Transform" or "RectTransform" ? node : (object?)node.GameObject.GetComponent(curve.Component);
            if (target == null) continue;
            PropertyWriter.Write(target, curve.Property, curve.Evaluate(time));
        }
    }

    /// <summary>Time within the clip for a playback time, following the wrap mode.</summary>
    public float WrapTime(float t)
    {
        if (Length <= 0) return 0;
        return WrapMode switch
        {
            WrapMode.Loop => t % Length,
            WrapMode.PingPong => (int)(t / Length) % 2 == 0 ? t % Length : Length - t % Length,
            _ => Math.Clamp(t, 0, Length),
        };
    }

    /// <summary>Calls the events with times in (from, to] (or [0, to] when <paramref name="includeStart"/>).</summary>
    internal void FireEvents(GameObject target, float from, float to, bool includeStart)
    {
        // In time order, events of the same time in list order.
        List<AnimationEvent>? due = null;
        foreach (var e in Events)
        {
            if (!((e.Time > from || (includeStart && e.Time >= from)) && e.Time <= to)) continue;
            due ??= new List<AnimationEvent>();
            var at = due.Count;
            while (at > 0 && due[at - 1].Time > e.Time) at--;
            due.Insert(at, e);
        }
        if (due == null) return;
        foreach (var e in due) SendMessage.Call(target, e.FunctionName, e);
    }
}

/// <summary>Calls a method by name on every component of an object that has one (animation events).</summary>
public static class SendMessage
{
    public static bool Call(GameObject target, string method, AnimationEvent? evt = null)
    {
        var called = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = Find(c.GetType(), method);
            if (m == null) continue;
            called = true;
            var ps = m.GetParameters();
            object?[] args = ps.Length == 0 ? [] : [Argument(ps[0].ParameterType, evt)];
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex) { EngineLog.Exception(ex.InnerException ?? ex); }
        }
        if (!called) EngineLog.Warning($"animation event {method} has no receiver on {target.Name}");
        return called;
    }

    private static object? Argument(Type t, AnimationEvent? e) =>
        t == typeof(AnimationEvent) ? e
        : t == typeof(string) ? e?.StringParameter
        : t == typeof(float) ? e?.FloatParameter ?? 0f
        : t == typeof(int) ? e?.IntParameter ?? 0
        : null;

    private static MethodInfo? Find(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1) return m;
        return null;
    }
}

/// <summary>Sets a float, or one part of a vector or colour, on an object by member name.</summary>
internal static class PropertyWriter
{
    // By type, then by property; a member not found is kept as null. Keyed by classes, not tuples: a dictionary of
    // structs is compiled when first used, and the start-up tip's animation is the first to use this.
    private static readonly Dictionary<Type, Dictionary<string, Resolved?>> s_cache = new();

    private sealed record Resolved(MemberInfo Member, string? Part);

    public static void Write(object target, string property, float value)
    {
        var type = target.GetType();
        if (!s_cache.TryGetValue(type, out var byName)) s_cache[type] = byName = new Dictionary<string, Resolved?>(StringComparer.Ordinal);
        if (!byName.TryGetValue(property, out var resolved)) byName[property] = resolved = Resolve(type, property);
        if (resolved is not var (member, part)) return;
        var current = Get(member, target);
        var updated = part == null ? ConvertScalar(value, MemberType(member)) : WithPart(current, part, value);
        if (updated != null) Set(member, target, updated);
    }

    private static Resolved? Resolve(Type type, string property)
    {
        var dot = property.IndexOf('.');
        var name = dot < 0 ? property : property[..dot];
        var part = dot < 0 ? null : property[(dot + 1)..].ToLowerInvariant();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;
        MemberInfo? m = type.GetProperty(name, flags);
        m ??= type.GetField(name, flags);
        if (m == null)
        {
            EngineLog.Warning($"animated property {type.Name}.{property} not found");
            return null;
        }
        return new Resolved(m, part);
    }

    private static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;
    private static object? Get(MemberInfo m, object o) => m is PropertyInfo p ? p.GetValue(o) : ((FieldInfo)m).GetValue(o);

    private static void Set(MemberInfo m, object o, object v)
    {
        if (m is PropertyInfo p) p.SetValue(o, v);
        else ((FieldInfo)m).SetValue(o, v);
    }

    private static object? ConvertScalar(float v, Type t) =>
        t == typeof(float) ? v
        : t == typeof(bool) ? v > 0.5f
        : t == typeof(int) ? (int)MathF.Round(v)
        : t == typeof(double) ? (double)v
        : null;

    private static object? WithPart(object? current, string part, float v) => current switch
    {
        Vector2 a => part switch { "x" => a with { X = v }, "y" => a with { Y = v }, _ => null },
        Vector3 a => part switch { "x" => a with { X = v }, "y" => a with { Y = v }, "z" => a with { Z = v }, _ => null },
        Color c => part switch { "r" => c with { R = v }, "g" => c with { G = v }, "b" => c with { B = v }, "a" => c with { A = v }, _ => null },
        _ => null,
    };

    internal static string Describe(float v) => v.ToString(CultureInfo.InvariantCulture);
}
