using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using StoryShell.Engine;
using EColor = StoryShell.Engine.Color;
using ETexture = StoryShell.Engine.Texture2D;
using RlColor = Raylib_cs.Color;

namespace StoryShell.RaylibBackend;

/// <summary>
/// GPU frame renderer for off-screen captures in the window: draws a draw list into a Raylib render texture and
/// reads its pixels back (flipped to rows top to bottom). Main (GL) thread only. Install it once the window is
/// open with <c>FrameCapture.Renderer = new RaylibFrameCapture()</c> and call <see cref="Dispose"/> before closing it.
/// </summary>
public sealed unsafe class RaylibFrameCapture : IFrameRenderer, IDisposable
{
    private sealed class Uploaded
    {
        public Raylib_cs.Texture2D Texture;
        public int Version = -1;
    }

    private readonly ConditionalWeakTable<ETexture, Uploaded> _textures = new();
    private readonly List<Uploaded> _all = new();

    public void Render(DrawList commands, RenderTexture target, EColor clear)
    {
        var rt = Target(target);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(Convert(clear));
        var clips = new Stack<Rect>();
        foreach (var cmd in commands.Commands)
        {
            switch (cmd)
            {
                case FillRect f:
                    Raylib.DrawRectangleRec(R(f.Rect), Convert(f.Color));
                    break;
                case OutlineRect o:
                    Raylib.DrawRectangleLinesEx(R(o.Rect), o.Thickness, Convert(o.Color));
                    break;
                case DrawTexture d:
                    var tex = Upload(d.Texture);
                    var src = d.Source ?? new Rect(0, 0, d.Texture.Width, d.Texture.Height);
                    Raylib.DrawTexturePro(tex, R(src), R(d.Rect), Vector2.Zero, d.RotationDegrees, Convert(d.Tint));
                    break;
                case DrawText t:
                    DrawRuns(t);
                    break;
                case PushClip p:
                    clips.Push(p.Rect);
                    Scissor(p.Rect);
                    break;
                case PopClip:
                    if (clips.Count > 0) clips.Pop();
                    Raylib.EndScissorMode();
                    if (clips.Count > 0) Scissor(clips.Peek());
                    break;
            }
        }
        if (clips.Count > 0) Raylib.EndScissorMode();
        Raylib.EndTextureMode();
    }

    public byte[] ReadPixels(RenderTexture source, int x, int y, int width, int height)
    {
        var rt = Target(source);
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            // Render textures come back bottom row first.
            Raylib.ImageFlipVertical(ref image);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var all = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, all, 0, all.Length);
            var result = new byte[width * height * 4];
            for (var row = 0; row < height; row++)
                Buffer.BlockCopy(all, ((y + row) * image.Width + x) * 4, result, row * width * 4, width * 4);
            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Release(RenderTexture target)
    {
        if (target.BackendHandle is RenderTexture2D rt) Raylib.UnloadRenderTexture(rt);
        target.BackendHandle = null;
    }

    /// <summary>Frees the textures uploaded for captures.</summary>
    public void Dispose()
    {
        foreach (var u in _all) Raylib.UnloadTexture(u.Texture);
        _all.Clear();
        _textures.Clear();
    }

    private static RenderTexture2D Target(RenderTexture target)
    {
        if (target.BackendHandle is RenderTexture2D existing) return existing;
        var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        target.BackendHandle = rt;
        return rt;
    }

    private Raylib_cs.Texture2D Upload(ETexture texture)
    {
        var u = _textures.GetValue(texture, _ => new Uploaded());
        if (u.Version == texture.Version) return u.Texture;
        fixed (byte* data = texture.Pixels)
        {
            if (u.Version < 0)
            {
                var image = new Raylib_cs.Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                u.Texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(u.Texture, TextureFilter.Bilinear);
                _all.Add(u);
            }
            else Raylib.UpdateTexture(u.Texture, data);
        }
        u.Version = texture.Version;
        return u.Texture;
    }

    private static void DrawRuns(DrawText t)
    {
        // Plain single-line placement; the window's own renderer owns fonts and wrapping.
        var width = t.Runs.Sum(r => Raylib.MeasureText(r.Text, r.Size ?? t.FontSize));
        var x = t.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => t.Rect.X + (t.Rect.Width - width) / 2,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => t.Rect.XMax - width,
            _ => t.Rect.X,
        };
        var y = t.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => t.Rect.Y + (t.Rect.Height - t.FontSize) / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => t.Rect.YMax - t.FontSize,
            _ => t.Rect.Y,
        };
        foreach (var run in t.Runs)
        {
            var size = run.Size ?? t.FontSize;
            Raylib.DrawText(run.Text, (int)x, (int)y, size, Convert(run.Color));
            x += Raylib.MeasureText(run.Text, size);
        }
    }

    private static void Scissor(Rect r) => Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    private static Rectangle R(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor Convert(EColor c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255),
        (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));
}
