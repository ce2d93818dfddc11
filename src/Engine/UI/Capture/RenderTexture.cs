namespace StoryShell.Engine;

/// <summary>
/// An off-screen picture a <see cref="Camera"/> renders into. The frame renderer (<see cref="FrameCapture.Renderer"/>)
/// owns where its pixels live (CPU memory headless, a GPU target in a window); read them back with
/// <see cref="FrameCapture.ReadPixels"/> while it is <see cref="Active"/>.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, int depthBits = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render target size must be positive");
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }

    /// <summary>Renderer-owned storage (pixels or a GPU handle).</summary>
    public object? BackendHandle { get; set; }

    public bool IsReleased { get; private set; }

    /// <summary>The read target of <see cref="FrameCapture.ReadPixels"/>; main thread only.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>Frees the renderer's storage; the texture cannot be rendered into afterwards.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        FrameCapture.Renderer.Release(this);
        BackendHandle = null;
        if (Active == this) Active = null;
    }
}

/// <summary>
/// What draws a frame's commands into an off-screen target and reads pixels back. The default rasterises
/// in software (rectangles, outlines, textures, clipping; text is left out), so captures work headless;
/// the window backend installs its GPU implementation at start-up.
/// </summary>
public interface IFrameRenderer
{
    /// <summary>Clears <paramref name="target"/> to <paramref name="clear"/> and draws the commands into it.</summary>
    void Render(DrawList commands, RenderTexture target, Color clear);

    /// <summary>RGBA pixels (rows top to bottom) of a region of <paramref name="source"/>.</summary>
    byte[] ReadPixels(RenderTexture source, int x, int y, int width, int height);

    void Release(RenderTexture target);
}

/// <summary>Access to the frame renderer in use and the read-back into textures.</summary>
public static class FrameCapture
{
    private static IFrameRenderer s_renderer = new SoftwareFrameRenderer();

    public static IFrameRenderer Renderer
    {
        get => s_renderer;
        set => s_renderer = value ?? new SoftwareFrameRenderer();
    }

    /// <summary>
    /// Copies the region <paramref name="source"/> of <see cref="RenderTexture.Active"/> into <paramref name="destination"/>
    /// at (<paramref name="destX"/>, <paramref name="destY"/>); parts outside either picture are skipped. Call Apply afterwards.
    /// </summary>
    public static void ReadPixels(Texture2D destination, Rect source, int destX, int destY)
    {
        var rt = RenderTexture.Active ?? throw new InvalidOperationException("ReadPixels needs an active render texture");
        var sx = (int)source.X;
        var sy = (int)source.Y;
        var w = Math.Min((int)source.Width, Math.Min(rt.Width - sx, destination.Width - destX));
        var h = Math.Min((int)source.Height, Math.Min(rt.Height - sy, destination.Height - destY));
        if (w <= 0 || h <= 0 || sx < 0 || sy < 0 || destX < 0 || destY < 0) return;
        var px = s_renderer.ReadPixels(rt, sx, sy, w, h);
        for (var row = 0; row < h; row++)
            Buffer.BlockCopy(px, row * w * 4, destination.Pixels, ((destY + row) * destination.Width + destX) * 4, w * 4);
    }
}
