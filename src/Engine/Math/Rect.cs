/*
 * Derives the edges, centre and hit test of a rectangle from its four stored numbers.
 */
using System.Numerics;

namespace StoryShell.Engine;

/// <summary>Axis-aligned rectangle in screen pixels, origin top-left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>
    /// Right and bottom edges are outside: X 0, Width 10 excludes 10.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
