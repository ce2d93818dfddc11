namespace StoryShell.Engine;

/// <summary>Global settings of the tweening library.</summary>
public static class Tweening
{
    /// <summary>Reuse finished tween objects instead of allocating new ones.</summary>
    public static bool RecycleTweens { get; private set; }

    /// <summary>Catch exceptions in tween callbacks and kill the tween instead of propagating them.</summary>
    public static bool SafeMode { get; private set; } = true;

    public static bool Initialised { get; private set; }

    public static void Init(bool recycleTweens, bool safeMode)
    {
        RecycleTweens = recycleTweens;
        SafeMode = safeMode;
        Initialised = true;
    }
}
