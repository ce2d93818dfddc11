using System.Numerics;

namespace StoryShell.Engine;

/// <summary>Root of a UI tree drawn in screen space; higher sort orders draw on top.</summary>
public class Canvas : Component
{
    public int SortingOrder { get; set; }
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
