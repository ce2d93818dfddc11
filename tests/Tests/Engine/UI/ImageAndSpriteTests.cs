/*
 * Checks how pictures become drawn pieces, from bare geometry up to rendered pixels. The geometry
 * theories call ImageGeometry directly and compare destination and source rectangles exactly. The
 * remaining tests build sprites from one small red and blue picture and follow them through
 * widgets, sidecar data, templates and the image codecs. Tests that need a scene create their own
 * host first and dispose it at the end.
 */
using System.Numerics;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Engine.UI;

public class ImageAndSpriteTests
{
    /// <summary>
    /// Arguments are x, y, width and height, not two corners.
    /// </summary>
    private static Rect R(float x, float y, float w, float h) => new(x, y, w, h);

    /// <summary>
    /// Pieces are listed row by row from the top left, with destinations and sources in matching
    /// order. The uneven case fixes the border order as left, top, right, bottom: (4, 2, 8, 6) at
    /// scale 2 gives columns of 8 and 16 and rows of 4 and 12. In the narrow case borders of 12 and
    /// 8 need 20 px but have 10, so both are halved to 6 and 4. Their source columns keep the full
    /// 12 and 8, and the empty middle column is left out.
    /// </summary>
    public static TheoryData<string, Rect, Rect, SpriteBorder, float, bool, Rect[], Rect[]> SliceCases => new()
    {
        {
            "plain: corners keep 10 px, edges and centre stretch",
            R(0, 0, 100, 60), R(0, 0, 30, 30), SpriteBorder.All(10), 1, true,
            [R(0, 0, 10, 10), R(10, 0, 80, 10), R(90, 0, 10, 10), R(0, 10, 10, 40), R(10, 10, 80, 40), R(90, 10, 10, 40), R(0, 50, 10, 10), R(10, 50, 80, 10), R(90, 50, 10, 10)],
            [R(0, 0, 10, 10), R(10, 0, 10, 10), R(20, 0, 10, 10), R(0, 10, 10, 10), R(10, 10, 10, 10), R(20, 10, 10, 10), R(0, 20, 10, 10), R(10, 20, 10, 10), R(20, 20, 10, 10)]
        },
        {
            "atlas region, uneven border, scaled by 2 on screen",
            R(50, 20, 200, 100), R(64, 32, 40, 20), new SpriteBorder(4, 2, 8, 6), 2, true,
            [R(50, 20, 8, 4), R(58, 20, 176, 4), R(234, 20, 16, 4), R(50, 24, 8, 84), R(58, 24, 176, 84), R(234, 24, 16, 84), R(50, 108, 8, 12), R(58, 108, 176, 12), R(234, 108, 16, 12)],
            [R(64, 32, 4, 2), R(68, 32, 28, 2), R(96, 32, 8, 2), R(64, 34, 4, 12), R(68, 34, 28, 12), R(96, 34, 8, 12), R(64, 46, 4, 6), R(68, 46, 28, 6), R(96, 46, 8, 6)]
        },
        {
            "no centre: a frame of eight pieces",
            R(0, 0, 40, 40), R(0, 0, 30, 30), SpriteBorder.All(10), 1, false,
            [R(0, 0, 10, 10), R(10, 0, 20, 10), R(30, 0, 10, 10), R(0, 10, 10, 20), R(30, 10, 10, 20), R(0, 30, 10, 10), R(10, 30, 20, 10), R(30, 30, 10, 10)],
            [R(0, 0, 10, 10), R(10, 0, 10, 10), R(20, 0, 10, 10), R(0, 10, 10, 10), R(20, 10, 10, 10), R(0, 20, 10, 10), R(10, 20, 10, 10), R(20, 20, 10, 10)]
        },
        {
            "narrower than both borders: they shrink in proportion and meet, the middle column drops out",
            R(0, 0, 10, 30), R(0, 0, 30, 30), new SpriteBorder(12, 10, 8, 10), 1, true,
            [R(0, 0, 6, 10), R(6, 0, 4, 10), R(0, 10, 6, 10), R(6, 10, 4, 10), R(0, 20, 6, 10), R(6, 20, 4, 10)],
            [R(0, 0, 12, 10), R(22, 0, 8, 10), R(0, 10, 12, 10), R(22, 10, 8, 10), R(0, 20, 12, 10), R(22, 20, 8, 10)]
        },
        {
            "border only on the left and right: three pieces",
            R(0, 0, 90, 20), R(0, 0, 30, 10), new SpriteBorder(5, 0, 5, 0), 1, true,
            [R(0, 0, 5, 20), R(5, 0, 80, 20), R(85, 0, 5, 20)],
            [R(0, 0, 5, 10), R(5, 0, 20, 10), R(25, 0, 5, 10)]
        },
        {
            "empty rectangle: nothing",
            R(10, 10, 0, 40), R(0, 0, 30, 30), SpriteBorder.All(10), 1, true, [], []
        },
    };

    [Theory]
    [MemberData(nameof(SliceCases))]
    public void Nine_slice_pieces(string why, Rect dest, Rect source, SpriteBorder border, float scale, bool fillCenter, Rect[] dests, Rect[] sources)
    {
        var pieces = ImageGeometry.NineSlice(dest, source, border, scale, fillCenter);
        // Compared through Assert.True so that a failure prints the case's description and the
        // actual rectangles.
        Assert.True(dests.SequenceEqual(pieces.Select(p => p.Dest)), why + ": " + string.Join(" ", pieces.Select(p => p.Dest)));
        Assert.Equal(sources, pieces.Select(p => p.Source));
    }

    /// <summary>
    /// PreserveAspect uses the smaller of the two scales and centres the result: 200×200 in 400×100
    /// is drawn at 0.5 as 100×100, starting at x (400 − 100) / 2 = 150. Cover uses the larger scale
    /// and crops the source instead: at scale 2 just 400 / 2 by 100 / 2 of it is visible, starting
    /// at y (200 − 50) / 2 = 75. For a region the crop is added to its own origin: 40 + (200 − 25)
    /// / 2 = 127.5.
    /// </summary>
    [Theory]
    // mode, destination, source → drawn rectangle, source part shown
    [InlineData(ImageScaleMode.Stretch, 0, 0, 400, 100, 0, 0, 200, 200, 0, 0, 400, 100, 0, 0, 200, 200)]
    [InlineData(ImageScaleMode.PreserveAspect, 0, 0, 400, 100, 0, 0, 200, 200, 150, 0, 100, 100, 0, 0, 200, 200)] // pillarbox
    [InlineData(ImageScaleMode.PreserveAspect, 10, 20, 100, 400, 0, 0, 200, 100, 10, 195, 100, 50, 0, 0, 200, 100)] // letterbox
    [InlineData(ImageScaleMode.Cover, 0, 0, 400, 100, 0, 0, 200, 200, 0, 0, 400, 100, 0, 75, 200, 50)] // crops top and bottom
    [InlineData(ImageScaleMode.Cover, 0, 0, 100, 400, 40, 0, 200, 100, 0, 0, 100, 400, 127.5f, 0, 25, 100)] // crops the sides of a region
    [InlineData(ImageScaleMode.Cover, 0, 0, 192, 108, 0, 0, 1920, 1080, 0, 0, 192, 108, 0, 0, 1920, 1080)] // same aspect: unchanged
    public void Fit_modes(ImageScaleMode mode, float dx, float dy, float dw, float dh, float sx, float sy, float sw, float sh,
        float ex, float ey, float ew, float eh, float esx, float esy, float esw, float esh)
    {
        var piece = ImageGeometry.Fit(R(dx, dy, dw, dh), R(sx, sy, sw, sh), mode);
        Assert.Equal(R(ex, ey, ew, eh), piece.Dest);
        Assert.Equal(R(esx, esy, esw, esh), piece.Source);
    }

    /// <summary>A 30×30 picture: a 10 px red frame around a blue centre.</summary>
    private static Texture2D FramePicture()
    {
        var t = new Texture2D(30, 30);
        // Blue covers 10 to 19 in both directions. The picture is symmetric, so the tests don't
        // depend on which row counts as the first.
        for (var y = 0; y < 30; y++)
        for (var x = 0; x < 30; x++)
            t.SetPixel(x, y, x is >= 10 and < 20 && y is >= 10 and < 20 ? Color.Blue : Color.Red);
        return t;
    }

    [Fact]
    public void A_sliced_image_keeps_its_frame_width_when_drawn_large_and_a_simple_one_stretches_it()
    {
        // The screen has the same size as the canvas reference, so one canvas unit is one pixel
        // and the positions below can be worked out by hand.
        using var host = new TestHost(320, 180);
        var canvas = UiFixture.Canvas(reference: new Vector2(320, 180));
        var sprite = Sprite.Create(FramePicture(), border: SpriteBorder.All(10));
        var sliced = UiFixture.Node("sliced", canvas.Transform, new Vector2(150, 90), new Vector2(-80, 0)).AddComponent<Image>();
        sliced.Sprite = sprite;
        sliced.ImageType = ImageType.Sliced;
        var simple = UiFixture.Node("simple", canvas.Transform, new Vector2(150, 90), new Vector2(80, 0)).AddComponent<Image>();
        simple.Sprite = sprite;
        // The draw list is filled by a frame, so it has to be stepped before rendering.
        host.Step();

        var rt = new RenderTexture(320, 180);
        new SoftwareFrameRenderer().Render(host.Runtime.SceneDrawList, rt, Color.Black);
        // ReadPixels copies from the active render texture. It is static, so it is cleared again
        // after the read.
        RenderTexture.Active = rt;
        var shot = new Texture2D(320, 180);
        FrameCapture.ReadPixels(shot, new Rect(0, 0, 320, 180), 0, 0);
        RenderTexture.Active = null;
        // Sliced: x 5..155, y 45..135; 10 px of red, then blue from x 15.
        Assert.Equal(Color.Red, shot.GetPixel(14, 90));
        Assert.Equal(Color.Blue, shot.GetPixel(16, 90));
        // This point lies 11 px below the image's top edge at y 45. A frame stretched threefold,
        // from 30 to 90 px high, would still be red here.
        Assert.Equal(Color.Blue, shot.GetPixel(80, 56));
        // Simple: x 165..315 shows the 30 px picture five times as wide: red for 50 px.
        Assert.Equal(Color.Red, shot.GetPixel(165 + 45, 90));
        Assert.Equal(Color.Blue, shot.GetPixel(165 + 55, 90));
        // Counts the draws that start left of x 160. The simple image starts at 165, so these are
        // the nine slices alone.
        Assert.Equal(9, host.Runtime.SceneDrawList.Commands.OfType<DrawTexture>().Count(d => d.Rect.X < 160));
    }

    [Fact]
    public void Native_size_and_pivot_come_from_the_sprite()
    {
        using var host = new TestHost();
        var canvas = UiFixture.Canvas();
        var image = UiFixture.Node("n", canvas.Transform, new Vector2(10, 10)).AddComponent<Image>();
        image.Sprite = Sprite.ReadSidecar(FramePicture(), """{ "rect": [0, 0, 30, 20], "pivot": [0, 1], "pixelsPerUnit": 50 }"""u8.ToArray());
        // At 50 pixels per unit the 30×20 region comes out twice as large, 60×40. The node began
        // at 10×10, so the size can only have come from the sprite.
        image.SetNativeSize();
        var rt = (RectTransform)image.Transform;
        Assert.Equal(new Vector2(60, 40), rt.SizeDelta);
        Assert.Equal(new Vector2(0, 1), rt.Pivot);
    }

    [Fact]
    public void A_template_sets_a_sliced_sprite_by_resource_path()
    {
        using var host = new TestHost();
        var sprite = Sprite.Create(FramePicture(), border: SpriteBorder.All(10));
        // Has to come before the template is read, because the reader looks the path up at once
        // and throws when nothing is registered there.
        StoryShell.Engine.Resources.Register("Test/frame", sprite);
        var root = TemplateReader.Read("""
            { "name": "box", "components": [ { "type": "Image", "sprite": "Test/frame", "imageType": "Sliced", "fillCenter": false } ] }
            """);
        var image = root.GetComponent<Image>()!;
        // The image holds the registered sprite itself, not a copy of it.
        Assert.Same(sprite, image.Sprite);
        Assert.Equal((ImageType.Sliced, false), (image.ImageType, image.FillCenter));
        var ex = Assert.Throws<TemplateException>(() => TemplateReader.Read("""{ "name": "b", "components": [ { "type": "Image", "sprite": "Test/none" } ] }"""));
        Assert.Contains("no Sprite resource at \"Test/none\"", ex.Message);
    }

    /// <summary>
    /// The limits follow from the 30×30 picture: borders of 20 + 20 exceed its width, and a 30 px
    /// rectangle starting at 10 ends at 40. A single number is a valid form for border, so −1 is
    /// refused for its sign rather than its shape.
    /// </summary>
    [Theory]
    [InlineData("""{ "border": [20, 0, 20, 0] }""", "does not fit")]
    [InlineData("""{ "rect": [10, 10, 30, 30] }""", "not inside")]
    [InlineData("""{ "border": [1, 2] }""", "border must be an array of 4 numbers")]
    [InlineData("""{ "border": -1 }""", "must not be negative")]
    [InlineData("""{ "borders": 4 }""", "unknown member \"borders\"")]
    [InlineData("""{ "pixelsPerUnit": 0 }""", "pixels per unit")]
    [InlineData("[1, 2]", "expected a JSON object")]
    [InlineData("{ nope", "sprite frame:")]
    public void A_bad_sidecar_names_the_problem(string json, string expected)
    {
        // Assert.Throws accepts this exact exception type alone, so even broken JSON has to
        // surface as InvalidDataException. The last argument is the name that appears in the
        // message.
        var ex = Assert.Throws<InvalidDataException>(() => Sprite.ReadSidecar(FramePicture(), System.Text.Encoding.UTF8.GetBytes(json), "frame"));
        Assert.StartsWith("sprite frame: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Png_and_jpeg_decode_and_damaged_or_oversized_pictures_are_refused_clearly()
    {
        var picture = FramePicture();
        var png = TextureCodec.EncodePng(picture);
        // PNG is lossless, so every pixel has to match. JPEG is not, so below only the centre is
        // checked, and loosely.
        Assert.Equal(picture.Pixels, TextureCodec.Decode(png).Pixels);
        var jpeg = TextureCodec.Decode(TextureCodec.EncodeJpeg(picture, 95));
        var centre = jpeg.GetPixel(15, 15);
        Assert.True(centre.B > 0.8f && centre.R < 0.2f, $"the jpeg centre is blue: {centre}");

        var truncated = png[..(png.Length / 2)];
        Assert.Contains("not a readable picture: half", Assert.Throws<InvalidDataException>(() => TextureCodec.Decode(truncated, "half")).Message);
        Assert.Throws<InvalidDataException>(() => TextureCodec.Decode("not a picture"u8.ToArray()));
        // A header wider than a texture can be is refused before anything is allocated for it.
        var huge = png.ToArray();
        // In a PNG the width and height are big-endian integers at bytes 16 and 20, after the
        // 8-byte signature and the header chunk's length and type. The chunk's checksum is not
        // updated, so the size has to be reported ahead of any checksum mismatch.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 17000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 10);
        Assert.Contains("outside 1..16384", Assert.Throws<InvalidDataException>(() => TextureCodec.Decode(huge, "huge")).Message);
    }
}
