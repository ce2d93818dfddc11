/*
 * Runs the hot update in the test process against a real HTTP server on loopback. `Source` writes
 * input files, `Publish` turns them into bundles plus a manifest, and the same pair fills both the
 * game's package folder and the CDN folder. The first test drives the booted game frame by frame
 * through `host.Step` until the version notification arrives. The second skips the download and
 * runs only the comparison of server, persistent and package manifests. Both work through the
 * static `FacadeGlobal`, so the host must exist before its managers are touched.
 */
using StoryShell.Net;
using StoryShell.Tests.Support;
using StoryShell.Tools.BundleBuild;
using StoryShell.Tools.UpdateServer;

namespace StoryShell.Tests.Update;

/// <summary>The whole hot update against the development update service and CDN on loopback.</summary>
public sealed class HotUpdateEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the GUID gives every test its own folder and
    /// nothing on disk carries over.
    /// </summary>
    private readonly string _work = Path.Combine(Path.GetTempPath(), "hotupdate-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created or a file still held open raises an IOException, which
        // must not turn a passed test into a failed one.
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    /// <summary>
    /// Paths may contain folders: "Story/Plot1.txt" under the name "lua-new" becomes
    /// src/lua-new/Story/Plot1.txt, with its parents created first. The returned folder is what a
    /// bundle definition takes as its source.
    /// </summary>
    private string Source(string name, params (string path, string text)[] files)
    {
        var dir = Path.Combine(_work, "src", name);
        foreach (var (p, t) in files)
        {
            var full = Path.Combine(dir, p);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, t);
        }
        return dir;
    }

    /// <summary>
    /// Both bundle names stay fixed while sources and resource version vary, so two calls with the
    /// same `uiDir` give an identical common.shh and differ only in lua/main.shh. The declared
    /// dependency is what later makes loading a script pull in common.shh.
    /// </summary>
    private AllBundleInfo Publish(string outDir, string res, string luaDir, string uiDir) => BundleBuilder.Build(new BundleSpec
    {
        AppVersion = "1.0.0",
        ResVersion = res,
        bundles =
        {
            new BundleSpec.BundleDef { name = "common.shh", source = uiDir, entryPrefix = "Assets/UI/", assetPrefix = "UI/" },
            new BundleSpec.BundleDef { name = "lua/main.shh", source = luaDir, entryPrefix = "Assets/Lua/", dependencies = { "common.shh" } },
        },
    }, _work, outDir);

    [Fact]
    public void Update_downloads_only_what_changed_commits_it_and_reaches_game_start()
    {
        var ui = Source("ui", ("title.json", "{\"t\":1}"));
        var luaOld = Source("lua-old", ("FrameWork/Main.txt", "return 'old'"));
        var luaNew = Source("lua-new", ("FrameWork/Main.txt", "return 'new'"), ("Story/Plot1.txt", "return {}"));

        using var host = new TestHost();
        var package = Path.Combine(host.Runtime.Application.StreamingAssetsPath, "AssetsBundle");
        Publish(package, "1.0.0", luaOld, ui);
        var cdnRoot = Path.Combine(_work, "cdn");
        var published = Publish(Path.Combine(cdnRoot, "PC"), "1.0.1", luaNew, ui);
        using var server = new DevUpdateServer(cdnRoot);
        // The hosts are set before the game is built, so that the boot already talks to the
        // loopback server.
        ServiceHosts.Current = new ServiceHosts { internalTest = server.BaseUrl };

        BootFixture.RegisterStandInPanels();
        CapturingPanel.RegisterAsCommonTip();
        var versions = new List<string>();
        var game = BootFixture.Build("isHotUpdate=true", "isAssetsBundle=true");
        host.Step();
        FacadeGlobal.MessageController.AddNotification(NotificationNames.TOLUA_LOGIN_SET_VERSION, n => versions.Add((string)n.Param![0]!));
        game.SetGameState(GameStatus.Game_AD_TOKEN); // the tip panel has finished

        // The transfers run in real time, so frames are stepped until a deadline instead of for a
        // fixed count. On a timeout `versions` is still empty and the first assertion below fails.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (versions.Count == 0 && DateTime.UtcNow < deadline)
        {
            host.Step();
            if (CapturingPanel.Opened.Count > 0)
            {
                var dialog = CapturingPanel.Opened[0];
                // The list is cleared before the callback runs. Otherwise the next frame would
                // find the same dialog and press its button again.
                CapturingPanel.Opened.Clear();
                FacadeGlobal.UIManager.CloseUI(UITypeEnum.theCommonTipUI);
                ((MyAction)dialog[5]!)(); // "continue download" of the size dialog
            }
            Thread.Sleep(2);
        }

        // The value pairs the published resource version 1.0.1 with 1.0.0, and the single element
        // also shows that the notification was not sent twice in the last frame.
        Assert.Equal(["1.0.1|1.0.0"], versions);
        var bm = FacadeGlobal.BundleManager;
        Assert.True(File.Exists(bm.DownLoadBasePath + "lua/main.shh"));
        Assert.True(File.Exists(bm.DownLoadBasePath + "AssetsBundle"));
        Assert.False(File.Exists(bm.DownLoadBasePath + "common.shh")); // unchanged: served from the package
        var onDisk = ManifestJson.ReadManifest(File.ReadAllText(bm.DownLoadBasePath + "abresconfig.json"))!;
        Assert.Equal("1.0.1", onDisk.ResVersion);
        Assert.Equal("1.0.0", onDisk.AppVersion);
        // The committed entry must carry the hash of the new build. A manifest that had only its
        // version raised would pass the two checks above and fail here.
        Assert.Equal(published.allBundles.Single(b => b.BundleName == "lua/main.shh").BundleMD5, onDisk.allBundles.Single(b => b.BundleName == "lua/main.shh").BundleMD5);

        // The package still holds 'old' under the same asset path, so reading 'new' shows that the
        // downloaded bundle takes precedence when loading.
        var script = bm.LoadObj<TextAsset>("FrameWork/Main", false, "Assets/Lua/FrameWork/Main.txt", false);
        Assert.Equal("return 'new'", script!.Text);
        Assert.Equal(1, bm.bundleDataDic["common.shh"].useCount); // the dependency came along
        Assert.NotNull(bm.LoadObj<TextAsset>("UI/title", false, "", false)); // from the package copy
        Assert.Equal(BundleUpdateStatus.BUNDLE_MAX, FacadeGlobal.GameUpdateManager.bundleStatus);
    }

    /// <summary>
    /// All three manifests carry resource version 1.0.0, so the outcome cannot come from a version
    /// difference. It rests on the entries and on the state of the files on disk.
    /// </summary>
    [Fact]
    public void Corrupt_persistent_bundle_is_fetched_again_and_identical_package_copy_wins()
    {
        var ui = Source("ui", ("title.json", "{}"));
        var lua = Source("lua", ("FrameWork/Main.txt", "return 1"));
        using var host = new TestHost();
        var bm = FacadeGlobal.BundleManager;
        var package = Path.Combine(host.Runtime.Application.StreamingAssetsPath, "AssetsBundle");
        var cdnRoot = Path.Combine(_work, "cdn");
        var pub = Publish(Path.Combine(cdnRoot, "PC"), "1.0.0", lua, ui);
        // The persistent area holds both bundles (scrambled, as downloads are verified descrambled), one broken.
        Directory.CreateDirectory(bm.DownLoadBasePath + "lua");
        foreach (var b in pub.allBundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(cdnRoot, "PC", b.BundleName));
            BundleScrambling.Apply(bytes);
            File.WriteAllBytes(bm.DownLoadBasePath + b.BundleName, bytes);
        }
        // The manifest written next still names the full length and hash for this bundle, so only
        // a look at the file itself can reveal the damage.
        File.WriteAllBytes(bm.DownLoadBasePath + "lua/main.shh", [1, 2, 3]);
        ManifestJson.WriteManifestFile(bm.DownLoadBasePath + "abresconfig.json", pub);
        // The same `ui` source makes the package's common.shh identical to the server's, while
        // "return 2" against "return 1" gives lua/main.shh another hash. The package therefore
        // cannot stand in for the broken bundle.
        Publish(package, "1.0.0", Source("lua-other", ("FrameWork/Main.txt", "return 2")), ui);

        BootFixture.Build("isHotUpdate=true", "isEncrypt=true");
        host.Step();
        // `CompareVersion` is started on its own here, so the manifest texts and their parsed
        // forms are filled in by hand beforehand.
        bm.ServerVersion = File.ReadAllText(Path.Combine(cdnRoot, "PC", "abresconfig.json"));
        bm.Local_PA_Version = File.ReadAllText(bm.DownLoadBasePath + "abresconfig.json");
        bm.Local_SA_Version = File.ReadAllText(Path.Combine(package, "abresconfig.json"));
        bm.local_PA_Info = ManifestJson.ReadManifest(bm.Local_PA_Version);
        bm.local_SA_Info = ManifestJson.ReadManifest(bm.Local_SA_Version);
        var next = new List<object?>();
        // Earlier registrations are removed so that the status change is only recorded and no
        // other handler carries the update on.
        FacadeGlobal.MessageController.RemoveAllNotification();
        FacadeGlobal.MessageController.AddNotification(NotificationNames.BUNDLEUPDATE_UPDATESTATUS, n => next.Add(n.Content));
        Game.Instance!.StartCoroutine(bm.CompareVersion());
        host.Step(5);

        Assert.Equal([BundleUpdateStatus.BUNDLE_DOWNLOADASSETS], next);
        var queued = Assert.Single(bm.AllNeedDownAssets);
        Assert.Equal("lua/main.shh", queued.BundleName); // broken and not identical to the package's
        // The expected total is one above the queued length: a bundle of 500 bytes gives 501.
        Assert.Equal(1 + queued.BundleLength, bm.AllDownLoadLength);
        Assert.True(File.Exists(bm.DownLoadBasePath + "common.shh")); // intact: kept
    }
}
