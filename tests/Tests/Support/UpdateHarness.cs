/*
 * Runs a hot update from boot to its end against a local server, so that tests can disturb it and
 * check what is left. The constructor builds an old package and a newer CDN copy with the same
 * bundle names, then points ServiceHosts and UpdateTrust at the server and key. Run boots the game
 * with captured dialogs and hands over to Drive, which steps until success, a stopping dialog or
 * the deadline; a test may answer LastDialog and call Drive again. RunClickingRight takes the same
 * route through the real dialog panel. AssertNothingLostOrStray then checks the files on disk.
 */
using StoryShell.Net;
using StoryShell.Tools.BundleBuild;
using StoryShell.Tools.UpdateServer;

namespace StoryShell.Tests.Support;

/// <summary>
/// A headless client, a package at version 1.0.0 and a development CDN at 1.0.1 (signed unless told otherwise),
/// driven until "UpdateSuccess" or a dialog other than the download-size question.
/// </summary>
public sealed class UpdateHarness : IDisposable
{
    public const string Os = "PC";
    private readonly (string priv, string pub) _key = UpdateTrust.GenerateKeyPair();

    public UpdateHarness(int bundles = 3, bool sign = true, RuntimePlatform platform = RuntimePlatform.LinuxDesktop,
        NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        Work = Path.Combine(Path.GetTempPath(), "harness-" + Guid.NewGuid().ToString("N"));
        // The host comes before ServiceHosts and UpdateTrust are set below, because its
        // constructor resets both. Its streaming path also decides where the package is built.
        Host = new TestHost(platform: platform, reachability: reachability);
        Package = Path.Combine(Host.Runtime.Application.StreamingAssetsPath, "AssetsBundle");
        CdnRoot = Path.Combine(Work, "cdn");
        Publish(Package, "1.0.0", "old", bundles, null);
        // A null signer builds the CDN unsigned, and in that case no public key is registered
        // below either.
        Published = Publish(Path.Combine(CdnRoot, Os), "1.0.1", "new", bundles, sign ? new BundleBuilder.Signer(_key.priv, "k1") : null);
        Directory.CreateDirectory(Path.Combine(CdnRoot, "any"));
        foreach (var f in Directory.GetFiles(Path.Combine(CdnRoot, Os))) File.Copy(f, Path.Combine(CdnRoot, "any", Path.GetFileName(f))); // phones ask for their own OS folder
        Server = new DevUpdateServer(CdnRoot);
        ServiceHosts.Current = new ServiceHosts { internalTest = Server.BaseUrl };
        // The id k1 must match the one given to the signer, since it is how the public key is
        // looked up.
        if (sign) UpdateTrust.Current = new UpdateTrust { keys = { ["k1"] = _key.pub } };
    }

    public string Work { get; }
    public TestHost Host { get; }
    public string Package { get; }
    public string CdnRoot { get; }
    public AllBundleInfo Published { get; }
    public DevUpdateServer Server { get; }
    public string Persistent => FacadeGlobal.BundleManager.DownLoadBasePath;
    public string SigningKeyPem => _key.priv;

    private AllBundleInfo Publish(string outDir, string res, string tag, int count, BundleBuilder.Signer? signer)
    {
        var spec = new BundleSpec { AppVersion = "1.0.0", ResVersion = res };
        for (var i = 0; i < count; i++)
        {
            var src = Path.Combine(Work, "src-" + tag, "b" + i);
            Directory.CreateDirectory(src);
            // Sizes grow with the index: b0 gets 30,000 bytes, b1 37,000 and b2 44,000. Seeding
            // with the index gives the same noise in each run and in both versions, and random
            // data keeps the bundles from compressing to almost nothing.
            var noise = new byte[30_000 + i * 7000];
            new Random(i).NextBytes(noise);
            // Only the leading tag differs between versions, "old0" against "new0" for b0, and
            // that is enough to give each bundle new contents and so a reason to be downloaded.
            File.WriteAllText(Path.Combine(src, "data.txt"), tag + i + Convert.ToBase64String(noise));
            spec.bundles.Add(new BundleSpec.BundleDef { name = $"b{i}.shh", source = src, assetPrefix = $"b{i}/" });
        }
        return BundleBuilder.Build(spec, Work, outDir, null, signer);
    }

    /// <summary>Boots and drives the update. Returns "success" or the title prefix of the dialog that stopped it.</summary>
    public string Run(TimeSpan timeout, params string[] settings)
    {
        // Both registrations precede the build, so that the panels opened during boot are already
        // the test's own.
        BootFixture.RegisterStandInPanels();
        CapturingPanel.RegisterAsCommonTip();
        _success = false;
        var game = BootFixture.Build(["isHotUpdate=true", "isAssetsBundle=true", .. settings]);
        Host.Step();
        // The handler is added before the game enters Game_AD_TOKEN, so a success reported from
        // that state on cannot be missed.
        FacadeGlobal.MessageController.AddNotification(NotificationNames.UPDATESUCCESS, _ => _success = true);
        var table = new AllLanguageInfo();
        // Each text is its own key prefix followed by {0}. Whatever argument is formatted in, the
        // title still begins with the prefix, and Drive can tell from it which dialog was opened.
        foreach (var prefix in new[] { "NetworkError_", "ServerError_", "ServerNoHotAdd_", "DownLoadConfigFail_", "GoShop_", "DownLoadWifiTip_", "DownLoadSizeTip_", "DownLoadResFail_", "Confirm_", "Exit_", "ConnectAgain_", "DownLoadAgain_", "ContinueDownLoad_", "GoDownLoad_" })
            table.languageList.Add(new LanguageInfo { languageKey = prefix + "CN", languageValue = prefix + "{0}" });
        FacadeGlobal.GameUpdateManager.commonLanguage = table;
        game.SetGameState(GameStatus.Game_AD_TOKEN);
        return Drive(timeout);
    }

    private bool _success;

    /// <summary>The dialog that stopped the last <see cref="Run"/> or <see cref="Drive"/> (its six parameters).</summary>
    public object?[]? LastDialog { get; private set; }

    /// <summary>Steps on (after answering <see cref="LastDialog"/>, say) until success or a dialog.</summary>
    public string Drive(TimeSpan timeout)
    {
        // The limit is wall-clock time, not frames, because the downloads run against a real
        // server while the loop steps the engine.
        var deadline = DateTime.UtcNow + timeout;
        while (!_success && DateTime.UtcNow < deadline)
        {
            Host.Step();
            if (CapturingPanel.Opened.Count > 0)
            {
                var dialog = CapturingPanel.Opened[0];
                // Clearing the list means the next pass sees only dialogs opened after this one.
                CapturingPanel.Opened.Clear();
                var title = (string)dialog[1]!;
                // The two download questions are answered with yes and the loop goes on; any other
                // title stops the drive and is left for the caller to answer.
                if (!title.StartsWith("DownLoadWifiTip_", StringComparison.Ordinal) && !title.StartsWith("DownLoadSizeTip_", StringComparison.Ordinal))
                {
                    LastDialog = dialog;
                    // Keeps the title up to and including its first underscore, so "ServerError_5"
                    // gives "ServerError_". A title without an underscore gives an empty string,
                    // since IndexOf returns -1.
                    return title[..(title.IndexOf('_') + 1)];
                }
                // The dialog is closed before its right action, the sixth parameter, runs;
                // otherwise the close could take away a dialog that the action opens.
                FacadeGlobal.UIManager.CloseUI(UITypeEnum.theCommonTipUI);
                ((MyAction)dialog[5]!)();
            }
            // The short sleep gives the server and download threads real time to work between
            // frames.
            Thread.Sleep(2);
        }
        return _success ? "success" : "timeout";
    }

    /// <summary>
    /// Boots with the real dialog panel and answers every dialog by clicking its right button through the event
    /// system, as a player would. Returns "success" or "timeout"; <paramref name="titles"/> gets each dialog's title.
    /// </summary>
    public string RunClickingRight(TimeSpan timeout, List<string> titles, params string[] settings)
    {
        var success = false;
        var game = BootFixture.Build(["isHotUpdate=true", "isAssetsBundle=true", "languageType=EN", .. settings]);
        Host.Step();
        FacadeGlobal.MessageController.AddNotification(NotificationNames.UPDATESUCCESS, _ => success = true);
        game.SetGameState(GameStatus.Game_AD_TOKEN);
        var deadline = DateTime.UtcNow + timeout;
        while (!success && DateTime.UtcNow < deadline)
        {
            Host.Step();
            if (FacadeGlobal.UIManager.uiDic.TryGetValue(UITypeEnum.theCommonTipUI, out var panelObject))
            {
                Host.Step(); // let it lay out
                var panel = panelObject.GetComponent<Panel_CommonTipUI>()!;
                titles.Add(panel.titleText!.text);
                // The click aims at the centre of the button's laid-out rectangle, which is why a
                // frame is stepped first. The frames after it let the click take effect before
                // uiDic is looked at again.
                var target = UILayout.FrameOf(panel.rightObj!.Transform).WorldRect.Center;
                Host.Runtime.Input.FeedClick(target);
                Host.Step(3);
            }
            Thread.Sleep(2);
        }
        return success ? "success" : "timeout";
    }

    /// <summary>What must hold whatever went wrong: a readable manifest, no stray or partial files.</summary>
    public void AssertNothingLostOrStray()
    {
        var manifest = Path.Combine(Persistent, "abresconfig.json");
        // The manifest may be missing when an update stopped before writing one, but if it is
        // there it must parse.
        if (File.Exists(manifest)) Assert.NotNull(ManifestJson.ReadManifest(File.ReadAllText(manifest)));
        foreach (var f in Directory.EnumerateFiles(Host.DataDir, "*", SearchOption.AllDirectories))
        {
            var full = Path.GetFullPath(f);
            var inBundles = full.StartsWith(Path.GetFullPath(Persistent), StringComparison.Ordinal) || full.StartsWith(Path.GetFullPath(Package), StringComparison.Ordinal);
            // Outside the two bundle folders only the preferences file and its temporary copy are
            // accepted. The "is ... or ..." pattern compares the file name with both, in whatever
            // folder the file lies.
            var known = inBundles || Path.GetFileName(full) is "prefs.json" or "prefs.json.tmp";
            Assert.True(known, "stray file " + full);
        }
        // A published bundle may be absent after a failed update, but one that is present must
        // equal the CDN's file byte for byte.
        foreach (var b in Published.allBundles)
        {
            var path = Path.Combine(Persistent, b.BundleName);
            if (File.Exists(path)) Assert.Equal(File.ReadAllBytes(Path.Combine(CdnRoot, Os, b.BundleName)), File.ReadAllBytes(path));
        }
        // Every bundle the committed manifest lists in the persistent folder is the one it names.
        var committed = ManifestJournal.ReadCommitted(manifest);
        // With no committed manifest the loop runs over an empty list and checks nothing.
        foreach (var b in committed?.allBundles ?? [])
        {
            var path = Path.Combine(Persistent, b.BundleName);
            if (!File.Exists(path)) continue;
            var bytes = File.ReadAllBytes(path);
            Assert.True(AssetBundle.ComputeCrc(bytes) == b.BundleCRC, "listed CRC does not match " + path);
            // The SHA-256 is optional in a manifest entry, so it is compared only when given,
            // while the CRC is compared for each bundle found.
            if (b.BundleSHA256 != null) Assert.Equal(b.BundleSHA256, UpdateTrust.Sha256Hex(bytes));
        }
        // The folder may not exist when nothing was downloaded, and enumerating a missing folder
        // would throw.
        Assert.Empty(Directory.Exists(Persistent) ? Directory.EnumerateFiles(Persistent, "*.tmp", SearchOption.AllDirectories) : []);
    }

    /// <summary>Serves <paramref name="manifest"/> in place of the published one, signed when the CDN is.</summary>
    public void ServeManifest(AllBundleInfo manifest, bool sign = true)
    {
        // The text is encoded once because the signature must cover exactly the bytes that are
        // served. With sign set to false only the manifest is replaced, so on a signed CDN the old
        // signature no longer matches a changed manifest.
        var bytes = System.Text.Encoding.UTF8.GetBytes(ManifestJson.WriteManifest(manifest));
        Server.Inject(Os + "/abresconfig.json", new DevUpdateServer.Fault(DevUpdateServer.FaultKind.Replace, Body: bytes));
        if (sign) Server.Inject(Os + "/abresconfig.json.sig", new DevUpdateServer.Fault(DevUpdateServer.FaultKind.Replace, Body: UpdateTrust.Sign(bytes, SigningKeyPem, "k1")));
    }

    /// <summary>A copy of the published manifest, changed by <paramref name="change"/>.</summary>
    public AllBundleInfo PublishedWith(Action<AllBundleInfo> change)
    {
        // Reading the file anew on each call gives the caller a separate object, so its changes do
        // not reach Published.
        var m = ManifestJson.ReadManifest(File.ReadAllText(Path.Combine(CdnRoot, Os, "abresconfig.json")))!;
        change(m);
        return m;
    }

    public void Dispose()
    {
        // The server stops before Work is deleted, because it serves files from inside that
        // folder.
        Server.Dispose();
        Host.Dispose();
        try { Directory.Delete(Work, true); } catch (IOException) { }
    }
}
