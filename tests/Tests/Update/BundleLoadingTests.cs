/*
 * Builds small bundles from text and scene sources with BundleBuilder, then loads them through
 * BundleManager and checks what comes back. Tests that load share one path: create a TestHost,
 * call BootFixture.Build, take FacadeGlobal.BundleManager, build into one of its folders, hand
 * over the manifest with UsePackage, then load by asset name. LocalBashPath plays the shipped
 * package and DownLoadBasePath the persistent folder, whose copy wins. Sources live in a temp
 * folder made for each test, so a test may edit them between two builds without touching another.
 */
using StoryShell.Device;
using StoryShell.Tests.Support;
using StoryShell.Tools.BundleBuild;

namespace StoryShell.Tests.Update;

public sealed class BundleLoadingTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests and parallel runs apart; xUnit makes a new instance, and so a
    /// new folder, for each test case.
    /// </summary>
    private readonly string _work = Path.Combine(Path.GetTempPath(), "bundles-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that builds nothing has no folder here. The resulting DirectoryNotFoundException
        // is an IOException, so it is swallowed along with files still in use.
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    /// <summary>A source folder; files are written once, so a test can change them between builds.</summary>
    private string Src(string name, params (string file, string text)[] files)
    {
        var dir = Path.Combine(_work, "src", name);
        Directory.CreateDirectory(dir);
        foreach (var (file, text) in files)
            if (!File.Exists(Path.Combine(dir, file))) File.WriteAllText(Path.Combine(dir, file), text);
        return dir;
    }

    /// <summary>X and Z depend on Y; asset "dup" is in X and Z.</summary>
    private BundleSpec Spec(bool scramble = false) => new()
    {
        scramble = scramble,
        bundles =
        {
            new BundleSpec.BundleDef { name = "x.shh", source = Src("x", ("a.txt", "A")), assetPrefix = "x/", dependencies = { "y.shh" } },
            new BundleSpec.BundleDef { name = "y.shh", source = Src("y", ("shared.txt", "Y")) },
            new BundleSpec.BundleDef { name = "z/z.shh", source = Src("z", ("b.txt", "B"), ("a.txt", "second copy")), assetPrefix = "x/", dependencies = { "y.shh" } },
        },
    };

    /// <summary>
    /// LoadAssetsData takes no argument, so the manifest has to be in local_PA_Info before the
    /// call.
    /// </summary>
    private static void UsePackage(BundleManager bm, string dir, AllBundleInfo manifest)
    {
        bm.local_PA_Info = manifest;
        bm.LoadAssetsData();
    }

    [Fact]
    public void Build_is_deterministic_and_the_manifest_matches_the_files()
    {
        // Same sources, two output folders: a timestamp, an absolute path or an unstable order in
        // any output would show up as a byte difference below.
        var a = BundleBuilder.Build(Spec(), _work, Path.Combine(_work, "out1"));
        BundleBuilder.Build(Spec(), _work, Path.Combine(_work, "out2"));
        foreach (var f in new[] { "x.shh", "y.shh", "z/z.shh", "AssetsBundle", "abresconfig.json" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(_work, "out1", f)), File.ReadAllBytes(Path.Combine(_work, "out2", f)));
        foreach (var b in a.allBundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(_work, "out1", b.BundleName));
            Assert.Equal(AssetBundle.ComputeCrc(bytes), b.BundleCRC);
            // BundleLength counts KiB rounded up: 1 byte gives (1 + 1023) / 1024 = 1, 1024 bytes
            // give 1, and 1025 give 2.
            Assert.Equal((bytes.Length + 1023) / 1024, b.BundleLength);
        }
        Assert.Equal(["y.shh"], BundleBuilder.AllDependencies(Spec(), "x.shh"));

        File.WriteAllText(Path.Combine(_work, "src", "x", "a.txt"), "changed");
        // Spec() runs Src again, but Src skips files that exist, so "changed" survives. If it
        // wrote "A" back, the MD5 would not move.
        var b2 = BundleBuilder.Build(Spec(), _work, Path.Combine(_work, "out3"));
        Assert.NotEqual(a.allBundles[0].BundleMD5, b2.allBundles[0].BundleMD5);
        // Bundles y and z keep their MD5, so a client would not have to fetch them again for a
        // change in x.
        Assert.Equal(a.allBundles.Skip(1).Select(x => x.BundleMD5), b2.allBundles.Skip(1).Select(x => x.BundleMD5));
    }

    [Fact]
    public void Use_counts_follow_loads_dependencies_and_unloads()
    {
        using var host = new TestHost();
        // The capture has to be running before UsePackage, because the duplicate warning is logged
        // while the assets are indexed.
        using var log = new LogCapture();
        BootFixture.Build();
        var bm = FacadeGlobal.BundleManager;
        UsePackage(bm, bm.LocalBashPath, BundleBuilder.Build(Spec(), _work, bm.LocalBashPath));
        Assert.Single(log.Lines, l => l.EndsWith("wo ca lei 有相同的名字的资源在不同AB里 x/a"));

        // Both x.shh and z/z.shh offer "x/a" (prefix "x/" plus the file name without extension).
        // The first one listed answers, so the text is "A" and not "second copy".
        Assert.Equal("A", bm.LoadObj<TextAsset>("x/a", false, "", false)!.Text);
        Assert.Equal("B", bm.LoadObj<TextAsset>("x/b", false, "", false)!.Text);
        // y.shh stays at 1 although both loaded bundles depend on it. Unloading x.shh once
        // therefore removes y.shh as well, while z/z.shh keeps its own count of 1.
        Assert.Equal((1, 1, 1), (bm.bundleDataDic["x.shh"].useCount, bm.bundleDataDic["y.shh"].useCount, bm.bundleDataDic["z/z.shh"].useCount));
        bm.UnloadAssetBundle("x.shh");
        Assert.False(bm.bundleDataDic.ContainsKey("x.shh"));
        Assert.False(bm.bundleDataDic.ContainsKey("y.shh"));
        Assert.Equal(1, bm.bundleDataDic["z/z.shh"].useCount);

        // Each load of an asset counts, even from a bundle already open: two loads give 2, the
        // first unload leaves 1 and the bundle stays, the second removes it.
        bm.LoadObj<TextAsset>("x/a", false, "", false);
        bm.LoadObj<TextAsset>("x/a", false, "", false);
        Assert.Equal(2, bm.bundleDataDic["x.shh"].useCount);
        bm.UnloadAssetBundle("x.shh");
        Assert.True(bm.bundleDataDic.ContainsKey("x.shh"));
        bm.UnloadAssetBundle("x.shh");
        Assert.False(bm.bundleDataDic.ContainsKey("x.shh"));
        // An unknown asset name gives null rather than an exception.
        Assert.Null(bm.LoadObj<TextAsset>("missing", false, "", false));
        Assert.Equal("c", BundleManager.GetLoadName("a/b/c.png"));
        Assert.Equal("c", BundleManager.GetLoadName("c"));
    }

    [Fact]
    public void Persistent_copy_wins_until_deleted_and_altered_bytes_are_refused()
    {
        using var host = new TestHost();
        BootFixture.Build();
        var bm = FacadeGlobal.BundleManager;
        // This manifest and the package are built before the source changes, so the package holds
        // "A" and the persistent folder "updated". The load below takes the persistent file even
        // though the manifest in use describes the package.
        var manifest = BundleBuilder.Build(Spec(), _work, bm.LocalBashPath);
        File.WriteAllText(Path.Combine(_work, "src", "x", "a.txt"), "updated");
        BundleBuilder.Build(Spec(), _work, bm.DownLoadBasePath);
        UsePackage(bm, bm.LocalBashPath, manifest);
        Assert.Equal("updated", bm.LoadObj<TextAsset>("x/a", false, "", false)!.Text);
        // Unload first, so that the next load has to open a file again instead of answering from
        // the bundle already open.
        bm.UnloadAllAssetBundle();
        File.Delete(bm.DownLoadBasePath + "x.shh");
        Assert.Equal("A", bm.LoadObj<TextAsset>("x/a", false, "", false)!.Text);

        var bytes = File.ReadAllBytes(bm.LocalBashPath + "y.shh");
        var entry = manifest.allBundles.Single(b => b.BundleName == "y.shh");
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes, entry.BundleCRC));
        // Flips a single bit in the middle of the file. The length stays the same, so the mismatch
        // has to be found from the contents.
        bytes[bytes.Length / 2] ^= 0x40;
        Assert.Null(AssetBundle.LoadFromMemory(bytes, entry.BundleCRC));
    }

    [Fact]
    public void Scrambled_bundles_open_through_the_stream_and_through_the_device_bridge()
    {
        using var host = new TestHost(platform: RuntimePlatform.Android);
        // Stands in for the Android activity and records the calls made to it, which lets the test
        // tell a load through the bridge from one through the file stream. The zero delay keeps
        // answers from slowing the test.
        AndroidBridge.CurrentActivity = new SimulatedSdkActivity("Game", host.Runtime.Application.StreamingAssetsPath) { AnswerDelay = TimeSpan.Zero };
        BootFixture.Build("isEncrypt=true", "platform=Plumo");
        var bm = FacadeGlobal.BundleManager;
        var manifest = BundleBuilder.Build(Spec(scramble: true), _work, bm.LocalBashPath);
        Assert.Null(AssetBundle.LoadFromFile(bm.LocalBashPath + "y.shh")); // scrambled on disk
        UsePackage(bm, bm.LocalBashPath, manifest);
        Assert.Equal("A", bm.LoadObj<TextAsset>("x/a", false, "", false)!.Text); // package copy via ResourceLoad
        var calls = ((SimulatedSdkActivity)AndroidBridge.CurrentActivity!).Calls;
        Assert.Contains(calls, c => c.method == "ResourceLoad");

        // Drops the open bundles so that both x.shh and y.shh are read again. Only x.shh is then
        // copied to the persistent folder, still scrambled.
        bm.UnloadAllAssetBundle();
        Directory.CreateDirectory(bm.DownLoadBasePath);
        File.Copy(bm.LocalBashPath + "x.shh", bm.DownLoadBasePath + "x.shh");
        // Counted after the first load, so the later comparison sees just the second one: x.shh
        // adds nothing and its dependency y.shh adds one.
        var before = calls.Count(c => c.method == "ResourceLoad");
        Assert.Equal("A", bm.LoadObj<TextAsset>("x/a", false, "", false)!.Text); // persistent copy via the stream
        Assert.True(bm.CheckBundleCRC(manifest.allBundles[0]));
        Assert.Equal(before + 1, calls.Count(c => c.method == "ResourceLoad")); // only y.shh came from the package
    }

    /// <summary>
    /// Covers climbing out at the start, a rooted path, a drive letter, climbing out after a plain
    /// folder, and backslashes.
    /// </summary>
    [Theory]
    [InlineData("../x.shh")]
    [InlineData("/etc/x.shh")]
    [InlineData("C:/x.shh")]
    [InlineData("a/../../x.shh")]
    [InlineData("a\\\\x.shh")]
    public void Manifests_naming_paths_outside_their_folder_are_refused(string name)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        BootFixture.Build();
        // The name is serialized so that it reaches the reader exactly as given. Pasted in raw,
        // the two backslashes of the last case would be read as one.
        var json = "{\"allBundles\":[{\"BundleName\":" + System.Text.Json.JsonSerializer.Serialize(name) + "}]}";
        Assert.Null(ManifestJson.ReadManifest(json));
        Assert.Contains(log.Lines, l => l.Contains("manifest refused"));
    }

    [Fact]
    public void A_scene_in_a_bundle_replaces_the_current_one_over_frames_and_keeps_the_boot_object()
    {
        using var host = new TestHost();
        var game = BootFixture.Build();
        // Marks the boot object to outlive the scene change. OldStage gets no such mark and has to
        // be destroyed by it.
        StoryShell.Engine.SceneManager.DontDestroyOnLoad(game.GameObject);
        var old = new GameObject("OldStage");
        var bm = FacadeGlobal.BundleManager;
        var src = Path.Combine(_work, "src", "scenes");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "Street.json"), """
            { "scene": "Street", "roots": [
              { "name": "Street", "children": [ { "name": "Lamp" } ] },
              { "name": "Rain" } ] }
            """);
        // The assetPrefix "Scenes/" plus the file name "Street" makes the name that LoadScene is
        // given below.
        var manifest = BundleBuilder.Build(new BundleSpec { bundles = { new BundleSpec.BundleDef { name = "scenes.shh", source = src, entryPrefix = "Assets/Scenes/", assetPrefix = "Scenes/" } } },
            _work, bm.LocalBashPath);
        UsePackage(bm, bm.LocalBashPath, manifest);

        var load = bm.LoadScene("Scenes/Street")!;
        // The load must not finish inside the call: it needs frames, and five steps have to be
        // enough.
        Assert.False(load.IsDone);
        host.Step(5);
        Assert.True(load.IsDone);
        Assert.True(old.IsDestroyed);
        Assert.False(game.IsDestroyed);
        // The path lookup proves that Lamp was created under its parent; Rain proves that the
        // second root was created too.
        Assert.NotNull(GameObject.Find("Street/Lamp"));
        Assert.NotNull(GameObject.Find("Rain"));
        Assert.Equal("Street", StoryShell.Engine.SceneManager.ActiveSceneName);
        Assert.Null(bm.LoadScene("Scenes/Missing"));
    }
}
