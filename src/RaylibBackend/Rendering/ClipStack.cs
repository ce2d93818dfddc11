using StoryShell.Engine;

namespace StoryShell.RaylibBackend.Rendering;

/// <summary>
/// Nested clip rectangles: each push narrows to the intersection with the enclosing clip, each pop returns
/// to the enclosing one. Rectangles are snapped outwards to whole pixels, as scissor boxes are.
/// </summary>
public sealed class ClipStack
{
    private readonly Stack<PixelRect> _stack = new();

    public int Depth => _stack.Count;

    /// <summary>The clip in force, or null when nothing is clipped.</summary>
    public PixelRect? Current => _stack.Count > 0 ? _stack.Peek() : null;

    public PixelRect Push(Rect rect)
    {
        var r = PixelRect.FromRect(rect);
        if (_stack.Count > 0) r = r.Intersect(_stack.Peek());
        _stack.Push(r);
        return r;
    }

    /// <summary>Leaves the innermost clip; returns the clip now in force. A pop without a push is ignored.</summary>
    public PixelRect? Pop()
    {
        if (_stack.Count > 0) _stack.Pop();
        return Current;
    }

    public void Clear() => _stack.Clear();
}

/// <summary>Whole-pixel rectangle; an empty intersection has zero width or height.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public static PixelRect FromRect(Rect r)
    {
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        var x1 = (int)MathF.Ceiling(r.X + Math.Max(0, r.Width));
        var y1 = (int)MathF.Ceiling(r.Y + Math.Max(0, r.Height));
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public PixelRect Intersect(PixelRect o)
    {
        var x0 = Math.Max(X, o.X);
        var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(X + Width, o.X + o.Width);
        var y1 = Math.Min(Y + Height, o.Y + o.Height);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
