using System.Numerics;

namespace StoryShell.Engine;

/// <summary>
/// Root of a UI tree drawn over the whole screen; higher sort orders draw on top (and are hit first).
/// Whatever transform the canvas object has, the canvas covers the screen.
/// </summary>
public class Canvas : Component
{
    public int SortingOrder { get; set; }

    /// <summary>Pixels per canvas unit when no <see cref="CanvasScaler"/> sits on the same object.</summary>
    public float ScaleFactor { get; set; } = 1f;

    protected internal override void OnEnable() => UISystem.Ensure().AddCanvas(this);

    protected internal override void OnDisable() => UISystem.Current?.RemoveCanvas(this);
}

/// <summary>
/// Scales a canvas from its reference resolution to the screen: the scale factor blends (in log space)
/// between matching the width (0) and matching the height (1).
/// </summary>
public class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    public float MatchWidthOrHeight { get; set; }

    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        var logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, logW + (logH - logW) * m);
    }
}

/// <summary>Fades and blocks a whole subtree: alpha multiplies every graphic below; raycasts can be switched off.</summary>
public class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the hit-testing of the node's children to its rectangle.</summary>
public class RectMask2D : Component;
