namespace StoryShell.Engine;

/// <summary>Where the parts of a picture land in a rectangle: aspect fits and nine-slice pieces. Pure geometry, so renderers stay simple.</summary>
public static class ImageGeometry
{
    /// <summary>One textured quad: <paramref name="Dest"/> on screen shows <paramref name="Source"/> in texture pixels.</summary>
    public readonly record struct Piece(Rect Dest, Rect Source);

    /// <summary>
    /// The quad that shows <paramref name="source"/> in <paramref name="dest"/>: stretched over it, fitted inside it
    /// (centred, letterboxed) or covering it (centred, the overflow cropped from the source).
    /// </summary>
    public static Piece Fit(Rect dest, Rect source, ImageScaleMode mode)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || source.Width <= 0 || source.Height <= 0) return new Piece(dest, source);
        var srcAspect = source.Width / source.Height;
        var destAspect = dest.Width / dest.Height;
        switch (mode)
        {
            case ImageScaleMode.PreserveAspect:
            {
                float w = dest.Width, h = dest.Width / srcAspect;
                if (h > dest.Height) { h = dest.Height; w = h * srcAspect; }
                return new Piece(new Rect(dest.X + (dest.Width - w) / 2, dest.Y + (dest.Height - h) / 2, w, h), source);
            }
            case ImageScaleMode.Cover:
            {
                float w = source.Width, h = source.Width / destAspect;
                if (h > source.Height) { h = source.Height; w = h * destAspect; }
                return new Piece(dest, new Rect(source.X + (source.Width - w) / 2, source.Y + (source.Height - h) / 2, w, h));
            }
            default:
                return new Piece(dest, source);
        }
    }

    /// <summary>
    /// The up to nine quads of a sliced picture: corners at their border size times <paramref name="borderScale"/>,
    /// edges stretched along their length, the centre stretched both ways (left out without <paramref name="fillCenter"/>).
    /// When the rectangle is narrower or lower than two borders, the borders shrink in proportion so they meet.
    /// Quads of no area are left out. Order: rows top to bottom, each left to right.
    /// </summary>
    public static List<Piece> NineSlice(Rect dest, Rect source, SpriteBorder border, float borderScale = 1, bool fillCenter = true)
    {
        var pieces = new List<Piece>(9);
        if (dest.Width <= 0 || dest.Height <= 0 || source.Width <= 0 || source.Height <= 0) return pieces;
        borderScale = MathF.Abs(borderScale);
        float dl = border.Left * borderScale, dr = border.Right * borderScale;
        float dt = border.Top * borderScale, db = border.Bottom * borderScale;
        if (dl + dr > dest.Width)
        {
            var k = dest.Width / (dl + dr);
            dl *= k; dr *= k;
        }
        if (dt + db > dest.Height)
        {
            var k = dest.Height / (dt + db);
            dt *= k; db *= k;
        }
        Span<float> dx = [dest.X, dest.X + dl, dest.XMax - dr, dest.XMax];
        Span<float> dy = [dest.Y, dest.Y + dt, dest.YMax - db, dest.YMax];
        Span<float> sx = [source.X, source.X + border.Left, source.XMax - border.Right, source.XMax];
        Span<float> sy = [source.Y, source.Y + border.Top, source.YMax - border.Bottom, source.YMax];
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            if (row == 1 && col == 1 && !fillCenter) continue;
            var d = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
            var s = new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
            if (d.Width <= 0 || d.Height <= 0 || s.Width <= 0 || s.Height <= 0) continue;
            pieces.Add(new Piece(d, s));
        }
        return pieces;
    }
}
