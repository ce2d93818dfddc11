using Raylib_cs;

namespace StoryShell.RaylibBackend.Capture;

/// <summary>Reads back the frame being drawn and saves it as PNG.</summary>
public static class FrameCapture
{
    /// <summary>
    /// Saves what was drawn so far this frame. NOTE: call after the last draw and before EndDrawing: after the
    /// buffer swap the back buffer no longer holds the frame.
    /// </summary>
    public static unsafe void SaveCurrentFrame(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) throw new IOException("the frame could not be read back");
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            PngEncoder.WriteFile(path, image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
