using System.Numerics;

namespace StoryShell.Engine;

/// <summary>
/// Placement of a UI node inside its parent's rectangle. Coordinates are canvas units with the origin at the
/// top left and y growing downwards, like the screen. Anchors are fractions of the parent rectangle
/// ((0,0) top left, (1,1) bottom right); the pivot is a fraction of the node's own rectangle. The anchored
/// position — the offset of the pivot from the anchor reference point — is the X and Y of
/// <see cref="Transform.LocalPosition"/>, so code that moves a node by its local position moves it on the canvas.
/// </summary>
public class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size added to the distance between the anchors (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector2 AnchoredPosition
    {
        get => new(LocalPosition.X, LocalPosition.Y);
        set => LocalPosition = new Vector3(value.X, value.Y, LocalPosition.Z);
    }

    /// <summary>Stretches the node over its whole parent with the given insets.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
    }

    /// <summary>The node's rectangle in its own units, relative to its pivot.</summary>
    public Rect Rect => UILayout.FrameOf(this).LocalRect;

    /// <summary>The node's rectangle on the screen, in pixels.</summary>
    public Rect WorldRect => UILayout.FrameOf(this).WorldRect;

    protected override void CopyLayoutFrom(Transform other)
    {
        if (other is not RectTransform r) return;
        AnchorMin = r.AnchorMin;
        AnchorMax = r.AnchorMax;
        Pivot = r.Pivot;
        SizeDelta = r.SizeDelta;
    }
}

/// <summary>
/// Where a node sits on the screen: screen point = <see cref="Origin"/> + <see cref="Scale"/> × local point,
/// with <see cref="LocalRect"/> the node's rectangle in its own units.
/// </summary>
public readonly record struct UIFrame(Vector2 Origin, Vector2 Scale, Rect LocalRect)
{
    public Rect WorldRect
    {
        get
        {
            var x0 = Origin.X + Scale.X * LocalRect.X;
            var x1 = Origin.X + Scale.X * LocalRect.XMax;
            var y0 = Origin.Y + Scale.Y * LocalRect.Y;
            var y1 = Origin.Y + Scale.Y * LocalRect.YMax;
            return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        }
    }

    /// <summary>Screen point to the node's local units.</summary>
    public Vector2 ToLocal(Vector2 screen) => new(
        Scale.X == 0 ? 0 : (screen.X - Origin.X) / Scale.X,
        Scale.Y == 0 ? 0 : (screen.Y - Origin.Y) / Scale.Y);
}

/// <summary>Rectangle layout of UI trees; plain transforms under a canvas stretch over their parent.</summary>
public static class UILayout
{
    /// <summary>The frame of a root canvas: the whole screen, in canvas units scaled by its scaler.</summary>
    public static UIFrame RootFrame(GameObject root, int screenWidth, int screenHeight)
    {
        var scale = root.GetComponent<CanvasScaler>()?.ScaleFactorFor(screenWidth, screenHeight)
                    ?? root.GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        if (scale <= 0) scale = 1;
        var w = screenWidth / scale;
        var h = screenHeight / scale;
        return new UIFrame(new Vector2(screenWidth / 2f, screenHeight / 2f), new Vector2(scale, scale), new Rect(-w / 2, -h / 2, w, h));
    }

    /// <summary>The frame of <paramref name="t"/> inside the frame of its parent.</summary>
    public static UIFrame ChildFrame(in UIFrame parent, Transform t)
    {
        Vector2 aMin, aMax, pivot, sizeDelta;
        if (t is RectTransform r)
        {
            aMin = r.AnchorMin; aMax = r.AnchorMax; pivot = r.Pivot; sizeDelta = r.SizeDelta;
        }
        else
        {
            aMin = Vector2.Zero; aMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f); sizeDelta = Vector2.Zero;
        }
        var p = parent.LocalRect;
        var pMin = new Vector2(p.X, p.Y);
        var pSize = new Vector2(p.Width, p.Height);
        var anchorMin = pMin + pSize * aMin;
        var anchorMax = pMin + pSize * aMax;
        var size = anchorMax - anchorMin + sizeDelta;
        var reference = anchorMin + (anchorMax - anchorMin) * pivot;
        var pivotPoint = reference + new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        var origin = parent.Origin + parent.Scale * pivotPoint;
        var scale = parent.Scale * new Vector2(t.LocalScale.X, t.LocalScale.Y);
        return new UIFrame(origin, scale, new Rect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y));
    }

    /// <summary>The topmost canvas above (or on) <paramref name="t"/>; null outside any canvas.</summary>
    public static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x != null; x = x.Parent)
        {
            var c = x.GameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    /// <summary>Computes the frame of any node by walking up to its root canvas (or the scene root).</summary>
    public static UIFrame FrameOf(Transform t)
    {
        var (w, h) = ScreenSize();
        var chain = new List<Transform>();
        var canvas = RootCanvasOf(t);
        var top = canvas?.Transform ?? t.Root;
        for (var x = t; x != null && x != top; x = x.Parent) chain.Add(x);
        var frame = RootFrame(top.GameObject, w, h);
        for (var i = chain.Count - 1; i >= 0; i--) frame = ChildFrame(frame, chain[i]);
        return frame;
    }

    internal static (int W, int H) ScreenSize()
    {
        var rt = EngineRuntime.Current;
        return rt == null ? (1920, 1080) : (rt.Screen.Width, rt.Screen.Height);
    }
}
