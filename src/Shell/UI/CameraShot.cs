using System.Collections;

namespace StoryShell.UI;

/// <summary>
/// Captures one camera into a JPEG file: renders it off-screen at screen size at the end of the frame, reads the
/// picture back at the end of the next, scales it bilinearly to the requested size and writes it at quality 97
/// to <c>directory + location</c> (plain concatenation). The camera keeps its own target afterwards.
/// </summary>
public class CameraShot : Component
{
    public const int JpegQuality = 97;

    public Camera? mCamera;

    /// <summary>Starts the capture; the file exists two frame ends later. No completion call is made.</summary>
    public void ShotSave(string directory, string location, int targetWidth, int targetHeight)
    {
        if (mCamera == null)
        {
            GameLog.Error("<color=red>CameraShot: no camera to capture</color>");
            return;
        }
        if (targetWidth <= 0 || targetHeight <= 0)
        {
            GameLog.Error("<color=red>CameraShot: target size must be positive, got " + targetWidth + "x" + targetHeight + "</color>");
            return;
        }
        StartCoroutine(Capture(mCamera, directory ?? "", location ?? "", targetWidth, targetHeight));
    }

    private static IEnumerator Capture(Camera camera, string directory, string location, int targetWidth, int targetHeight)
    {
        var previous = camera.TargetTexture;
        var width = Screen.Width;
        var height = Screen.Height;
        var rt = new RenderTexture(width, height, 0);
        yield return WaitForEndOfFrame.Instance;

        camera.TargetTexture = rt;
        camera.Render();
        yield return WaitForEndOfFrame.Instance;

        Texture2D? scaled = null;
        try
        {
            RenderTexture.Active = rt;
            var shot = new Texture2D(width, height);
            FrameCapture.ReadPixels(shot, new Rect(0, 0, width, height), 0, 0);
            shot.Apply();
            camera.TargetTexture = null;
            RenderTexture.Active = null;
            rt.Release();
            scaled = ScaleTexture(shot, targetWidth, targetHeight);
            Destroy(shot);
            OnSaveBlurFile(scaled, directory, location);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A bad path or a full disk ends this capture; nothing is retried.
            GameLog.Error("<color=red>CameraShot: cannot write " + directory + location + ": " + ex.Message + "</color>");
            if (scaled != null) Destroy(scaled);
        }
        finally
        {
            if (RenderTexture.Active == rt) RenderTexture.Active = null;
            rt.Release();
            // Even a failed capture gives the camera back its own target.
            camera.TargetTexture = previous;
        }
    }

    /// <summary>A new picture of <paramref name="targetWidth"/> × <paramref name="targetHeight"/>: pixel (x, y) is the bilinear sample of the source at (x / w, y / h).</summary>
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        var result = new Texture2D(targetWidth, targetHeight);
        var dst = result.Pixels;
        var src = source.Pixels;
        int sw = source.Width, sh = source.Height;
        for (var y = 0; y < targetHeight; y++)
        {
            var py = y / (float)targetHeight * sh;
            var y0 = Math.Min((int)py, sh - 1);
            var y1 = Math.Min(y0 + 1, sh - 1);
            var fy = py - y0;
            for (var x = 0; x < targetWidth; x++)
            {
                var px = x / (float)targetWidth * sw;
                var x0 = Math.Min((int)px, sw - 1);
                var x1 = Math.Min(x0 + 1, sw - 1);
                var fx = px - x0;
                var o = (y * targetWidth + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    var top = src[(y0 * sw + x0) * 4 + c] * (1 - fx) + src[(y0 * sw + x1) * 4 + c] * fx;
                    var bottom = src[(y1 * sw + x0) * 4 + c] * (1 - fx) + src[(y1 * sw + x1) * 4 + c] * fx;
                    dst[o + c] = (byte)Math.Clamp(MathF.Round(top * (1 - fy) + bottom * fy), 0, 255);
                }
            }
        }
        result.Apply();
        return result;
    }

    /// <summary>Encodes the picture as JPEG, creates the folder if needed, writes (replacing) the file and destroys the picture.</summary>
    public static void OnSaveBlurFile(Texture2D rt2D, string directory, string location)
    {
        var bytes = TextureCodec.EncodeJpeg(rt2D, JpegQuality);
        if (directory.Length > 0 && !Directory.Exists(directory)) Directory.CreateDirectory(directory);
        GameLog.Debug("SavePath: " + directory + location);
        using (var file = new FileStream(directory + location, FileMode.Create, FileAccess.Write))
            file.Write(bytes, 0, bytes.Length);
        Destroy(rt2D);
    }
}
