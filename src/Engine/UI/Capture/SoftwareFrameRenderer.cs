/*
 * Rasterises draw lists on the CPU into a byte array of four bytes per pixel, RGBA, rows top to
 * bottom, kept in the target's BackendHandle. Render clears that array, then runs the commands in
 * list order, so later shapes blend over earlier ones. Each shape is cut to the current clip,
 * rounded to a range of whole pixels and written through Blend; commands the switch does not name
 * draw nothing. The class has no fields: pixels live on the target and the clip stack lasts for
 * one Render call.
 */
namespace StoryShell.Engine;

/// <summary>CPU rasteriser of draw lists: filled and outlined rectangles, lines, triangles and tinted textures with alpha blending and clipping.</summary>
public sealed class SoftwareFrameRenderer : IFrameRenderer
{
    public void Render(DrawList commands, RenderTexture target, Color clear)
    {
        var buf = Pixels(target);
        var c = ToBytes(clear);
        // Clearing overwrites instead of blending, so nothing of the previous frame shows through,
        // even with a translucent clear colour.
        for (var i = 0; i < buf.Length; i += 4)
        {
            buf[i] = c.R; buf[i + 1] = c.G; buf[i + 2] = c.B; buf[i + 3] = c.A;
        }
        // The stack holds the enclosing clips; the one in force is kept apart in the local
        // variable below.
        var clips = new Stack<Rect>();
        var clip = new Rect(0, 0, target.Width, target.Height);
        foreach (var cmd in commands.Commands)
        {
            switch (cmd)
            {
                case FillRect f:
                    Fill(buf, target.Width, Intersect(f.Rect, clip), f.Color);
                    break;
                case OutlineRect o:
                    // The outline lies inside the rectangle as four strips at least one unit
                    // thick: for Y from 10 to 30 and thickness 2, the top strip covers 10 to 12
                    // and the bottom one 28 to 30.
                    var t = MathF.Max(1, o.Thickness);
                    Fill(buf, target.Width, Intersect(o.Rect with { Height = t }, clip), o.Color);
                    Fill(buf, target.Width, Intersect(o.Rect with { Y = o.Rect.YMax - t, Height = t }, clip), o.Color);
                    Fill(buf, target.Width, Intersect(o.Rect with { Width = t }, clip), o.Color);
                    Fill(buf, target.Width, Intersect(o.Rect with { X = o.Rect.XMax - t, Width = t }, clip), o.Color);
                    break;
                case DrawTexture d:
                    Blit(buf, target.Width, d, clip);
                    break;
                case DrawLine l:
                    Line(buf, target.Width, l, clip);
                    break;
                case FillTriangle tri:
                    Triangle(buf, target.Width, tri, clip);
                    break;
                case PushClip p:
                    clips.Push(clip);
                    // A nested clip can only narrow the one around it: 50 to 150 pushed inside 0
                    // to 100 leaves 50 to 100.
                    clip = Intersect(p.Rect, clip);
                    break;
                case PopClip:
                    // A pop without a matching push falls back to the whole target.
                    clip = clips.Count > 0 ? clips.Pop() : new Rect(0, 0, target.Width, target.Height);
                    break;
            }
        }
    }

    /// <summary>
    /// The region must lie inside the source, because nothing is trimmed here;
    /// FrameCapture.ReadPixels cuts it to size before calling. A target never drawn into reads as
    /// zero bytes.
    /// </summary>
    public byte[] ReadPixels(RenderTexture source, int x, int y, int width, int height)
    {
        var buf = Pixels(source);
        var result = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
            Buffer.BlockCopy(buf, ((y + row) * source.Width + x) * 4, result, row * width * 4, width * 4);
        return result;
    }

    public void Release(RenderTexture target) => target.BackendHandle = null;

    private static byte[] Pixels(RenderTexture rt)
    {
        // The array is reused only if its length fits the target; any other handle is replaced by
        // a new zeroed array.
        if (rt.BackendHandle is byte[] b && b.Length == rt.Width * rt.Height * 4) return b;
        var fresh = new byte[rt.Width * rt.Height * 4];
        rt.BackendHandle = fresh;
        return fresh;
    }

    /// <summary>
    /// Rectangles that do not meet give zero width or height, not a negative size, and the drawing
    /// methods return early on that.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Rounds the edges, not the size, so rectangles sharing an edge meet without a gap. The upper
    /// bounds are exclusive: X from 10.4 to 20.6 becomes 10 to 21, which is 11 pixels. Clamping
    /// keeps the indices built from them inside the buffer.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) Pixels(Rect r, int width, int height) =>
        (Math.Clamp((int)MathF.Round(r.X), 0, width), Math.Clamp((int)MathF.Round(r.Y), 0, height),
         Math.Clamp((int)MathF.Round(r.XMax), 0, width), Math.Clamp((int)MathF.Round(r.YMax), 0, height));

    private static void Fill(byte[] buf, int width, Rect r, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A <= 0) return;
        var height = buf.Length / 4 / width;
        var (x0, y0, x1, y1) = Pixels(r, width, height);
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            Blend(buf, (y * width + x) * 4, color.R, color.G, color.B, color.A);
    }

    /// <summary>Pixels whose centre lies within half the thickness of the segment.</summary>
    private static void Line(byte[] buf, int width, DrawLine l, Rect clip)
    {
        if (l.Color.A <= 0) return;
        // Half is never below 0.5, so that thin lines still reach pixel centres.
        var half = MathF.Max(1, l.Thickness) / 2;
        var bounds = new Rect(MathF.Min(l.From.X, l.To.X) - half, MathF.Min(l.From.Y, l.To.Y) - half,
            MathF.Abs(l.To.X - l.From.X) + 2 * half, MathF.Abs(l.To.Y - l.From.Y) + 2 * half);
        var area = Intersect(bounds, clip);
        if (area.Width <= 0 || area.Height <= 0) return;
        var (x0, y0, x1, y1) = Pixels(area, width, buf.Length / 4 / width);
        var d = l.To - l.From;
        var lengthSq = d.LengthSquared();
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var p = new System.Numerics.Vector2(x + 0.5f, y + 0.5f);
            // Projects the pixel centre onto the segment as a fraction of its length. Clamping to
            // 0 to 1 measures from the nearer end beyond the segment, which rounds the ends; a
            // segment of zero length uses 0 and draws a dot.
            var t = lengthSq > 0 ? Math.Clamp(System.Numerics.Vector2.Dot(p - l.From, d) / lengthSq, 0, 1) : 0;
            if (System.Numerics.Vector2.Distance(p, l.From + d * t) <= half)
                Blend(buf, (y * width + x) * 4, l.Color.R, l.Color.G, l.Color.B, l.Color.A);
        }
    }

    /// <summary>Pixels whose centre is inside the triangle, whatever its winding.</summary>
    private static void Triangle(byte[] buf, int width, FillTriangle t, Rect clip)
    {
        if (t.Color.A <= 0) return;
        var minX = MathF.Min(t.A.X, MathF.Min(t.B.X, t.C.X));
        var minY = MathF.Min(t.A.Y, MathF.Min(t.B.Y, t.C.Y));
        var maxX = MathF.Max(t.A.X, MathF.Max(t.B.X, t.C.X));
        var maxY = MathF.Max(t.A.Y, MathF.Max(t.B.Y, t.C.Y));
        var area = Intersect(new Rect(minX, minY, maxX - minX, maxY - minY), clip);
        if (area.Width <= 0 || area.Height <= 0) return;
        var (x0, y0, x1, y1) = Pixels(area, width, buf.Length / 4 / width);
        // The sign tells which side of the line from a to b the point is on; zero is on the line.
        static float Edge(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float px, float py) => (b.X - a.X) * (py - a.Y) - (b.Y - a.Y) * (px - a.X);
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            var e0 = Edge(t.A, t.B, px, py);
            var e1 = Edge(t.B, t.C, px, py);
            var e2 = Edge(t.C, t.A, px, py);
            // Equal signs mean inside, and accepting both signs covers both windings. For A (0,0),
            // B (10,0), C (0,10), the centre (2.5,2.5) gives 25, 50 and 25.
            if ((e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0))
                Blend(buf, (y * width + x) * 4, t.Color.R, t.Color.G, t.Color.B, t.Color.A);
        }
    }

    private static void Blit(byte[] buf, int width, DrawTexture d, Rect clip)
    {
        var area = Intersect(d.Rect, clip);
        if (area.Width <= 0 || area.Height <= 0 || d.Rect.Width <= 0 || d.Rect.Height <= 0) return;
        var tex = d.Texture;
        var src = d.Source ?? new Rect(0, 0, tex.Width, tex.Height);
        var height = buf.Length / 4 / width;
        var (x0, y0, x1, y1) = Pixels(area, width, height);
        var px = tex.Pixels;
        for (var y = y0; y < y1; y++)
        {
            // Measured against the full rectangle, not the clipped area, so clipping cuts the
            // picture instead of squeezing it. With Y 100, height 50 and a source height of 200,
            // row 112 gives 12.5 / 50 = 0.25 and texel row 50.
            var v = (y + 0.5f - d.Rect.Y) / d.Rect.Height;
            var sy = Math.Clamp((int)(src.Y + v * src.Height), 0, tex.Height - 1);
            for (var x = x0; x < x1; x++)
            {
                var u = (x + 0.5f - d.Rect.X) / d.Rect.Width;
                var sx = Math.Clamp((int)(src.X + u * src.Width), 0, tex.Width - 1);
                var i = (sy * tex.Width + sx) * 4;
                var a = px[i + 3] / 255f * d.Tint.A;
                Blend(buf, (y * width + x) * 4, px[i] / 255f * d.Tint.R, px[i + 1] / 255f * d.Tint.G, px[i + 2] / 255f * d.Tint.B, a);
            }
        }
    }

    /// <summary>
    /// Weights the new colour by its alpha and the stored one by the rest, then drops the fraction:
    /// red 1 at alpha 0.5 over 100 gives 127.5 + 50, stored as 177. An opaque pixel stays opaque.
    /// </summary>
    private static void Blend(byte[] buf, int i, float r, float g, float b, float a)
    {
        a = Math.Clamp(a, 0, 1);
        var inv = 1 - a;
        buf[i] = (byte)Math.Clamp(r * 255 * a + buf[i] * inv, 0, 255);
        buf[i + 1] = (byte)Math.Clamp(g * 255 * a + buf[i + 1] * inv, 0, 255);
        buf[i + 2] = (byte)Math.Clamp(b * 255 * a + buf[i + 2] * inv, 0, 255);
        buf[i + 3] = (byte)Math.Clamp(a * 255 + buf[i + 3] * inv, 0, 255);
    }

    private static (byte R, byte G, byte B, byte A) ToBytes(Color c) =>
        ((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));
}
