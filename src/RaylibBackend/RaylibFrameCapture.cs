using System.Runtime.InteropServices;
using Raylib_cs;
using StoryShell.Engine;
using StoryShell.RaylibBackend.Rendering;
using EColor = StoryShell.Engine.Color;

namespace StoryShell.RaylibBackend;

/// <summary>
/// GPU frame renderer for off-screen captures in the window: draws a draw list into a Raylib render texture with the
/// window's own renderer (the same fonts, text layout and texture uploads as the screen, so a capture shows what the
/// player saw, CJK text included) and reads its pixels back (flipped to rows top to bottom). Main (GL) thread only.
/// The window installs it as <c>FrameCapture.Renderer</c> while it is open.
/// </summary>
public sealed class RaylibFrameCapture(DrawListRenderer renderer) : IFrameRenderer
{
    public void Render(DrawList commands, RenderTexture target, EColor clear)
    {
        var rt = Target(target);
        // What the screen queued so far is drawn first: a glyph rebuild below replaces the atlas texture it uses.
        Rlgl.DrawRenderBatchActive();
        renderer.PrepareGlyphs(commands);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(DrawListRenderer.ToRl(clear));
        renderer.Render(commands);
        Raylib.EndTextureMode();
    }

    public unsafe byte[] ReadPixels(RenderTexture source, int x, int y, int width, int height)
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

    private static RenderTexture2D Target(RenderTexture target)
    {
        if (target.BackendHandle is RenderTexture2D existing) return existing;
        var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        target.BackendHandle = rt;
        return rt;
    }
}
