namespace StoryShell.Engine;

/// <summary>
/// Base of everything that lives in the scene. Destruction is requested and takes effect at the end
/// of the frame, so code running in the same frame still sees a valid object.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once destruction has taken effect.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment destruction was requested.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The engine's object test: not null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Requests destruction at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        EngineRuntime.Require().RequestDestroy(obj);
    }

    /// <summary>Requests destruction after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null) return;
        if (delaySeconds <= 0) { Destroy(obj); return; }
        EngineRuntime.Require().Delays.Schedule(null, delaySeconds, () => Destroy(obj));
    }

    /// <summary>Destroys at once. Meant for tools and tests; games use <see cref="Destroy(EngineObject?)"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineRuntime.Require().DestroyNow(obj);
    }

    /// <summary>Clones a scene object with its children and components; the clones are created at once.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false)
    {
        var clone = template.CloneHierarchy();
        if (parent != null) clone.Transform.SetParent(parent, worldPositionStays);
        clone.AwakeHierarchy();
        return clone;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
