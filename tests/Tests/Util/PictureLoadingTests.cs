/*
 * Follows pictures from the bundle build to the sprite or texture that C# or a Lua script
 * receives. BuildBundle writes small sources under _work and packs them; UseBundles hands the
 * resulting manifest to the bundle manager, after which the Util loaders find assets by their
 * Res_App names. For loading, BootFixture.Build runs first and the bundle is built into the
 * manager's own folder. Asynchronous loads need stepped frames to complete, so those tests wait
 * with StepUntil.
 */
using System.IO.Compression;
using StoryShell.Lua.Binding;
using StoryShell.Tests.Support;
using StoryShell.Tools.BundleBuild;

namespace StoryShell.Tests.Util;

/// <summary>Sprites and textures from bundles and the built-in store, synchronously and off the main thread.</summary>
public sealed class PictureLoadingTests : IDisposable
{
    /// <summary>
    /// The GUID keeps runs apart that share the temp folder. The folder itself is created only by
    /// the tests that build a bundle.
    /// </summary>
    private readonly string _work = Path.Combine(Path.GetTempPath(), "pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never created the folder
        // also ends quietly here.
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    /// <summary>A 30×30 picture: a red frame 10 px wide around a blue centre.</summary>
    private static byte[] FramePng()
    {
        // Pixels 10 to 19 in both directions are blue, so a border of 10 falls exactly on the
        // frame and (15, 15) lies in the centre.
        var t = new Texture2D(30, 30);
        for (var y = 0; y < 30; y++)
        for (var x = 0; x < 30; x++)
            t.SetPixel(x, y, x is >= 10 and < 20 && y is >= 10 and < 20 ? Color.Blue : Color.Red);
        return TextureCodec.EncodePng(t);
    }

    /// <summary>Bundle "pics.shh": a framed picture with a sidecar, one without, a damaged picture, a text and a "video" of zeros.</summary>
    private AllBundleInfo BuildBundle(string outDir)
    {
        var src = Path.Combine(_work, "pics");
        Directory.CreateDirectory(src);
        File.WriteAllBytes(Path.Combine(src, "frame.png"), FramePng());
        File.WriteAllText(Path.Combine(src, "frame.sprite.json"), """{ "border": 10, "pivot": [0.5, 1] }""");
        File.WriteAllBytes(Path.Combine(src, "plain.png"), FramePng());
        // The PNG signature and the IHDR chunk take 8 + 25 = 33 bytes, so 40 bytes end inside the
        // next chunk: recognisable as PNG, but without a complete picture.
        File.WriteAllBytes(Path.Combine(src, "broken.png"), FramePng()[..40]);
        // Twenty thousand equal bytes shrink to almost nothing when deflated, so the entry's
        // compressed size shows clearly which treatment it got. The clip below uses the same
        // trick.
        File.WriteAllText(Path.Combine(src, "notes.txt"), new string('a', 20000));
        File.WriteAllBytes(Path.Combine(src, "clip.mp4"), new byte[20000]);
        // The two prefixes give one file two names: frame.png is stored in the archive as
        // Assets/Pics/frame.png and loaded as Res_App/Pics/frame.
        var spec = new BundleSpec
        {
            bundles = { new BundleSpec.BundleDef { name = "pics.shh", source = src, entryPrefix = "Assets/Pics/", assetPrefix = "Res_App/Pics/" } },
        };
        return BundleBuilder.Build(spec, _work, outDir);
    }

    /// <summary>
    /// Works on the shared manager in FacadeGlobal, so the boot fixture has to be built before. The
    /// manifest must be set before LoadAssetsData is called.
    /// </summary>
    private static BundleManager UseBundles(AllBundleInfo manifest)
    {
        var bm = FacadeGlobal.BundleManager;
        bm.local_PA_Info = manifest;
        bm.LoadAssetsData();
        return bm;
    }

    [Fact]
    public void Compressed_media_are_stored_as_they_are_and_other_entries_deflated()
    {
        var manifest = BuildBundle(Path.Combine(_work, "out"));
        using var zip = ZipFile.OpenRead(Path.Combine(_work, "out", "pics.shh"));
        var mp4 = zip.GetEntry("Assets/Pics/clip.mp4")!;
        Assert.Equal(mp4.Length, mp4.CompressedLength); // 20000 zeros would deflate to a few dozen bytes
        var png = zip.GetEntry("Assets/Pics/frame.png")!;
        Assert.Equal(png.Length, png.CompressedLength);
        var txt = zip.GetEntry("Assets/Pics/notes.txt")!;
        Assert.True(txt.CompressedLength < txt.Length / 10, $"text is deflated: {txt.CompressedLength} of {txt.Length}");
        // The sidecar travels in the bundle but is part of its picture, not an asset of its own.
        Assert.NotNull(zip.GetEntry("Assets/Pics/frame.sprite.json"));
        // Asset names carry no extension. The damaged picture is listed like the others: the build
        // accepts it, and the error comes only when it is loaded.
        Assert.Equal(["Res_App/Pics/broken", "Res_App/Pics/clip", "Res_App/Pics/frame", "Res_App/Pics/notes", "Res_App/Pics/plain"],
            manifest.allBundles[0].AssetsNames);
        // The upper-case JPG shows that letter case in the extension does not matter.
        foreach (var ext in new[] { "mp4", "webm", "mkv", "ogg", "opus", "mp3", "flac", "png", "jpeg", "JPG", "webp" })
            Assert.True(BundleBuilder.IsCompressedMedia("a/b." + ext), ext);
        Assert.False(BundleBuilder.IsCompressedMedia("a/b.json"));
    }

    /// <summary>
    /// A border of 20 on opposite sides needs 40 of the 30 pixels, while the 10 used elsewhere
    /// leaves a centre of 10. The second row gives a sidecar whose base name matches no picture.
    /// </summary>
    [Theory]
    [InlineData("frame.sprite.json", """{ "border": 20 }""", "pics.shh': frame.sprite.json: sprite frame: sprite border 20,20,20,20 does not fit the 30x30 region")]
    [InlineData("lonely.sprite.json", """{ "border": 2 }""", "pics.shh': lonely.sprite.json has no picture beside it")]
    public void A_broken_sprite_fails_the_build_with_its_file_named(string file, string json, string expected)
    {
        var src = Path.Combine(_work, "pics");
        Directory.CreateDirectory(src);
        File.WriteAllBytes(Path.Combine(src, "frame.png"), FramePng());
        File.WriteAllText(Path.Combine(src, file), json);
        // No output is loaded here, so the spec leaves out both prefixes; name and source are
        // enough to reach the sidecar check.
        var spec = new BundleSpec { bundles = { new BundleSpec.BundleDef { name = "pics.shh", source = src } } };
        var ex = Assert.Throws<BundleBuildException>(() => BundleBuilder.Build(spec, _work, Path.Combine(_work, "out")));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Sprites_and_textures_load_from_a_bundle_and_a_damaged_picture_costs_only_itself()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        BootFixture.Build("isAssetsBundle=true");
        // The argument is evaluated first, so the bundle already lies in the manager's folder when
        // its manifest is taken over.
        var bm = UseBundles(BuildBundle(FacadeGlobal.BundleManager.LocalBashPath));

        var sprite = StoryShell.Util.Util.ResourceLoadSprite("Res_App/Pics/frame");
        Assert.NotNull(sprite);
        Assert.Equal(SpriteBorder.All(10), sprite.Border);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1), sprite.Pivot);
        Assert.Equal(new Rect(0, 0, 30, 30), sprite.Rect);
        Assert.Equal(Color.Blue, sprite.Texture.GetPixel(15, 15));
        // The texture and the sprite of one picture share its pixels.
        Assert.Same(sprite.Texture, StoryShell.Util.Util.ResourceLoadTexture("Res_App/Pics/frame"));
        // The same pixels without a sidecar give a sprite with no border.
        Assert.True(StoryShell.Util.Util.ResourceLoadSprite("Res_App/Pics/plain")!.Border.IsNone);

        // Damage is answered with null and a log line naming the bundle, the entry and the
        // requested type.
        Assert.Null(StoryShell.Util.Util.ResourceLoadSprite("Res_App/Pics/broken"));
        Assert.Contains(log.Lines, l => l.Contains("pics.shh: Assets/Pics/broken.png cannot be read as Sprite: not a readable picture: broken"));
        // The bundle is still usable after the failure.
        var bundle = (AssetBundle)bm.bundleDataDic["pics.shh"].assetBundle!;
        Assert.NotNull(StoryShell.Util.Util.LoadAssetSprite(bundle, "frame"));
        Assert.NotNull(StoryShell.Util.Util.LoadAssetTexture(bundle, "Assets/Pics/plain.png"));
        Assert.Equal(20000, StoryShell.Util.Util.LoadAssetText(bundle, "notes")!.Bytes.Length);
        // The name exists, but a picture is not handed out through the object loader.
        Assert.Null(StoryShell.Util.Util.LoadAssetObject(bundle, "frame"));
        Assert.Null(StoryShell.Util.Util.LoadAssetSprite(bundle, "missing"));
        Assert.Null(StoryShell.Util.Util.LoadAssetSprite(null, "frame"));
    }

    /// <summary>Steps frames (the pool thread needs real time) until <paramref name="done"/> or five seconds.</summary>
    private static void StepUntil(TestHost host, Func<bool> done)
    {
        // The limit is wall-clock time because decoding runs on a pool thread, however many frames
        // are stepped; the short sleep gives that thread time to work.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(5);
        }
        // Asks once more, so a load that completed in the very last step still counts.
        Assert.True(done(), "the load did not complete");
    }

    [Fact]
    public void A_picture_decodes_on_a_pool_thread_and_completes_on_the_main_thread_once()
    {
        using var host = new TestHost();
        var png = FramePng();
        // The pool thread writes readThread inside the read callback; the test looks at it only
        // after IsDone was seen.
        int readThread = 0, calls = 0;
        var completedOnMain = false;
        // The first delegate supplies the picture's bytes, the last one those of its sidecar, here
        // with a border value for each side.
        var request = PictureLoader.LoadAsync("big.png", () =>
        {
            readThread = Environment.CurrentManagedThreadId;
            return png;
        }, asSprite: true, r =>
        {
            calls++;
            completedOnMain = EngineRuntime.IsMainThread;
        }, () => """{ "border": [10, 10, 10, 10] }"""u8.ToArray());
        // Not a race with the pool thread: completion happens on the main thread, which has not
        // stepped a frame yet.
        Assert.False(request.IsDone);
        StepUntil(host, () => request.IsDone);
        // Extra frames give a wrongly repeated callback the chance to show up in calls.
        host.Step(3);
        Assert.Equal(1, calls);
        Assert.True(completedOnMain);
        Assert.NotEqual(host.Runtime.MainThreadId, readThread);
        Assert.Null(request.Error);
        Assert.Equal(SpriteBorder.All(10), request.Sprite!.Border);
        Assert.Same(request.Texture, request.Sprite.Texture);
    }

    [Fact]
    public void Scripts_load_pictures_asynchronously_from_bundles_and_files_and_hear_of_damage()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        BootFixture.Build("isAssetsBundle=true");
        UseBundles(BuildBundle(FacadeGlobal.BundleManager.LocalBashPath));
        // A picture of the game's own content, served from the application data folder while not in a bundle.
        var file = Path.Combine(host.Runtime.Application.DataPath, "Res_App/Game/Texture/wide.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The width of 64 differs from the 30 of the bundle pictures, so the check below can tell
        // which picture arrived.
        File.WriteAllBytes(file, TextureCodec.EncodeJpeg(new Texture2D(64, 32), 90));

        using var env = new LuaEnv(ExampleGenConfig.BlackList);
        ExampleGenConfig.Apply(env);
        // Each load stores its result under its own key, so the order of completion does not
        // matter. The callback wraps asset and error in a table, which leaves an entry even when
        // the asset is nil.
        env.DoString("""
            results = {}
            local function keep(key) return function(asset, err) results[key] = { asset = asset, err = err } end end
            Util.ResourceLoadSpriteAsync("Res_App/Pics/frame", keep("sprite"))
            Util.ResourceLoadTextureAsync("Res_App/Game/Texture/wide", keep("file"))
            Util.ResourceLoadTextureAsync("Res_App/Pics/broken", keep("broken"))
            Util.ResourceLoadSpriteAsync("Res_App/Nowhere/none", keep("none"))
            """);
        // Counts with pairs because the keys are strings, which Lua's length operator does not
        // count.
        int Count() => Convert.ToInt32(env.DoString("local n = 0 for _ in pairs(results) do n = n + 1 end return n")[0]);
        // No callback runs inside the loading call itself, not even for the picture that does not
        // exist.
        Assert.Equal(0, Count());
        // All four must report, the two failures included, or the wait runs into its limit.
        StepUntil(host, () => Count() == 4);

        var r = env.DoString("""
            return results.sprite.asset.Border.Left, results.file.asset.Width, results.broken.asset, results.broken.err, results.none.err
            """);
        // Converted before comparing, so the checks do not depend on which numeric type Lua hands
        // back.
        Assert.Equal(10.0, Convert.ToDouble(r[0]));
        Assert.Equal(64L, Convert.ToInt64(r[1]));
        Assert.Null(r[2]);
        Assert.StartsWith("not a readable picture: broken", (string)r[3]!);
        Assert.Equal("no picture at Res_App/Nowhere/none", r[4]);
        Assert.Contains(log.Lines, l => l.StartsWith("picture Res_App/Pics/broken cannot be loaded: not a readable picture"));

        // The bundle helpers, on a bundle the script opened itself.
        var sync = env.DoString("""
            local b = FacadeGlobal.BundleManager:LoadAssetBundle("pics.shh", true)
            return Util.LoadAssetSprite(b, "frame").Pivot.Y, Util.ResourceLoadSprite("Res_App/Pics/plain").Rect.Width, Util.LoadAssetText(b, "nothing")
            """);
        // The pivot's 1 comes from the sidecar and the width from the 30-pixel picture; a missing
        // text reaches the script as nil.
        Assert.Equal(1.0, Convert.ToDouble(sync[0]));
        Assert.Equal(30.0, Convert.ToDouble(sync[1]));
        Assert.Null(sync[2]);
    }
}
