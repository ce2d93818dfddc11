/*
 * Checks that CameraShot saves what a camera draws as a JPEG of a requested size, and that its
 * bilinear scaler computes exact pixel values. The capture tests build a two-colour scene over a
 * PanelHost, queue a shot with ShotSave and then step frames, because the file only appears after
 * the second step. They then decode the file from the host's data folder and look at the camera's
 * target, which must survive both a good and a failed capture. The scaler test needs no host.
 */
using System.Numerics;

namespace StoryShell.Tests.UI;

public class CameraShotTests
{
    /// <summary>A 320×180 screen: left half red, right half blue, and a capturing camera.</summary>
    private static (PanelHost Host, CameraShot Shot, Camera Camera) Scene()
    {
        var p = new PanelHost(320, 180);
        // The reference resolution equals the screen size, so the halves split at x = 160 on
        // screen and at x = 80 in a 160-wide shot.
        var canvas = Engine.UI.UiFixture.Canvas("scene", reference: new Vector2(320, 180));
        var left = new GameObject("left", new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0.5f, 1), SizeDelta = Vector2.Zero });
        left.Transform.SetParent(canvas.Transform, false);
        left.AddComponent<Image>().Color = Color.Red;
        var right = new GameObject("right", new RectTransform { AnchorMin = new Vector2(0.5f, 0), AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        right.Transform.SetParent(canvas.Transform, false);
        right.AddComponent<Image>().Color = Color.Blue;
        var camGo = new GameObject("camera");
        var camera = camGo.AddComponent<Camera>();
        var shot = camGo.AddComponent<CameraShot>();
        shot.mCamera = camera;
        return (p, shot, camera);
    }

    [Fact]
    public void ShotSave_writes_a_scaled_jpeg_two_frame_ends_later_into_a_new_folder()
    {
        var (p, shot, _) = Scene();
        using var _p = p;
        // Neither "shots" nor "nested" exists yet, so the capture has to create both levels. The
        // trailing separator matters because folder and file name are joined as plain strings.
        var dir = Path.Combine(p.Host.DataDir, "shots", "nested") + Path.DirectorySeparatorChar;
        shot.ShotSave(dir, "a.jpg", 160, 90);
        p.Step();
        Assert.False(File.Exists(dir + "a.jpg"));
        p.Step();
        Assert.True(File.Exists(dir + "a.jpg"));
        var bytes = File.ReadAllBytes(dir + "a.jpg");
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        var decoded = TextureCodec.Decode(bytes);
        Assert.Equal((160, 90), (decoded.Width, decoded.Height));
        // Both samples lie 60 pixels from the seam at x = 80, so JPEG blur along the edge cannot
        // reach them; the loose 0.9 and 0.1 limits absorb the remaining compression loss.
        var l = decoded.GetPixel(20, 45);
        var r = decoded.GetPixel(140, 45);
        Assert.True(l.R > 0.9f && l.B < 0.1f, $"left is red: {l}");
        Assert.True(r.B > 0.9f && r.R < 0.1f, $"right is blue: {r}");
        Assert.Contains(p.Log.Lines, x => x.EndsWith("SavePath: " + dir + "a.jpg"));
    }

    [Fact]
    public void Capturing_twice_replaces_the_file_and_the_camera_keeps_its_own_target()
    {
        var (p, shot, camera) = Scene();
        using var _p = p;
        var own = new RenderTexture(64, 64);
        camera.TargetTexture = own;
        var dir = p.Host.DataDir + Path.DirectorySeparatorChar;
        shot.ShotSave(dir, "b.jpg", 320, 180);
        p.Step(2);
        Assert.Same(own, camera.TargetTexture);
        Assert.Equal((320, 180), Size(dir + "b.jpg"));
        // The second shot is smaller, so a decoded size of 32×18 proves that the old file was
        // replaced.
        shot.ShotSave(dir, "b.jpg", 32, 18);
        p.Step(2);
        Assert.Equal((32, 18), Size(dir + "b.jpg"));
        Assert.Same(own, camera.TargetTexture);
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void A_write_failure_writes_nothing_and_still_restores_the_camera()
    {
        var (p, shot, camera) = Scene();
        using var _p = p;
        // A plain file stands where the shot's folder should be, which makes creating the folder
        // or writing into it fail.
        var blocker = Path.Combine(p.Host.DataDir, "file");
        Directory.CreateDirectory(p.Host.DataDir);
        File.WriteAllText(blocker, "not a folder");
        var own = new RenderTexture(8, 8);
        camera.TargetTexture = own;
        shot.ShotSave(blocker + Path.DirectorySeparatorChar, "c.jpg", 10, 10);
        p.Step(3);
        Assert.False(File.Exists(Path.Combine(blocker, "c.jpg")));
        Assert.Same(own, camera.TargetTexture);
        Assert.Contains(p.Log.Messages, m => m.Kind == LogKind.Error && m.Condition.Contains("CameraShot: cannot write"));
    }

    [Fact]
    public void ScaleTexture_samples_bilinearly_without_half_pixel_offset()
    {
        // Four bytes per pixel: one black and one white, both opaque. Target pixel i samples
        // source x = i × 2 / 4, giving 0, 0.5, 1 and 1.5, hence 0, 127.5 rounded to 128, 255, and
        // 255 again by clamping at the edge.
        var src = new Texture2D(2, 1, [0, 0, 0, 255, 255, 255, 255, 255]);
        var scaled = CameraShot.ScaleTexture(src, 4, 1);
        Assert.Equal(new byte[] { 0, 128, 255, 255 }, Enumerable.Range(0, 4).Select(i => scaled.Pixels[i * 4]).ToArray());
        // At equal size each sample falls on a whole source pixel, so the 24 bytes (0 to 230) must
        // come back unchanged.
        var same = CameraShot.ScaleTexture(new Texture2D(3, 2, Enumerable.Range(0, 24).Select(i => (byte)(i * 10)).ToArray()), 3, 2);
        Assert.Equal(Enumerable.Range(0, 24).Select(i => (byte)(i * 10)), same.Pixels);
    }

    private static (int, int) Size(string path)
    {
        var t = TextureCodec.Decode(File.ReadAllBytes(path));
        return (t.Width, t.Height);
    }
}
