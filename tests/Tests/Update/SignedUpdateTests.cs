/*
 * Checks what the client accepts from the CDN: a manifest must carry a signature from a trusted
 * key and must not be older than one already accepted, and a bundle must match its digest. Publish
 * builds a small Lua bundle into a temporary CDN folder that a DevUpdateServer serves.
 * FetchServerManifest then runs just the manifest step and returns the notifications it raised,
 * while the digest test fills in the manifest and download queue itself. UpdateTrust.Current has
 * to be set before the client fetches, since the trusted keys are read from there.
 */
using StoryShell.Tests.Support;
using StoryShell.Tools.BundleBuild;
using StoryShell.Tools.UpdateServer;

namespace StoryShell.Tests.Update;

public sealed class SignedUpdateTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so neither the folder nor the key pair is shared
    /// between tests.
    /// </summary>
    private readonly string _work = Path.Combine(Path.GetTempPath(), "signed-" + Guid.NewGuid().ToString("N"));
    private readonly (string priv, string pub) _key = UpdateTrust.GenerateKeyPair();

    public void Dispose()
    {
        // A missing folder or a file still held open raises an IOException, which is ignored so
        // that cleanup cannot fail a finished test.
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds over whatever was published before. The version also goes into the Lua text, so the
    /// bundle's content changes with it, and a null signer leaves the manifest unsigned.
    /// </summary>
    private AllBundleInfo Publish(string res, BundleBuilder.Signer? signer)
    {
        var src = Path.Combine(_work, "src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "Main.txt"), "return '" + res + "'");
        return BundleBuilder.Build(new BundleSpec
        {
            ResVersion = res,
            bundles = { new BundleSpec.BundleDef { name = "lua.shh", source = src, entryPrefix = "Assets/Lua/FrameWork/", assetPrefix = "FrameWork/" } },
        }, _work, Path.Combine(_work, "cdn", "PC"), null, signer);
    }

    /// <summary>Runs the server-manifest step against the dev CDN; what it announced next.</summary>
    private List<string> FetchServerManifest(TestHost host, DevUpdateServer server)
    {
        BootFixture.Build("isHotUpdate=true");
        host.Step();
        var seen = new List<string>();
        // Clears the listeners registered so far, so that no earlier subscriber acts on the
        // outcome and the two recorders below receive it.
        FacadeGlobal.MessageController.RemoveAllNotification();
        FacadeGlobal.MessageController.AddNotification(NotificationNames.BUNDLEUPDATE_UPDATESTATUS, n => seen.Add(n.Content!.ToString()!));
        FacadeGlobal.MessageController.AddNotification(NotificationNames.BUNDLEUPDATE_DOWNSERVERVERSIONFAILD, _ => seen.Add("failed"));
        var bm = FacadeGlobal.BundleManager;
        bm.cdn_url = server.BaseUrl + "/cdn/PC/";
        Game.Instance!.StartCoroutine(bm.DownLoadServerVersion());
        // The manifest is fetched off the main thread; frames go on until the step names its outcome.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The coroutine only advances while frames are stepped. If nothing is announced within ten
        // seconds the list comes back empty, and the caller's comparison fails.
        while (seen.Count == 0 && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(2); }
        return seen;
    }

    [Fact]
    public void Only_manifests_signed_by_a_trusted_key_and_unchanged_are_accepted()
    {
        using var server = new DevUpdateServer(Path.Combine(_work, "cdn"));
        var manifestPath = Path.Combine(_work, "cdn", "PC", "abresconfig.json");

        // Signed by the trusted key: accepted.
        using (var host = new TestHost())
        {
            UpdateTrust.Current = new UpdateTrust { keys = { ["k1"] = _key.pub } };
            Publish("1.0.1", new BundleBuilder.Signer(_key.priv, "k1"));
            Assert.Equal(["BUNDLE_COMPEREVERSION"], FetchServerManifest(host, server));
            Assert.Contains("\"KeyId\":\"k1\"", FacadeGlobal.BundleManager.ServerVersion);
        }

        // One byte changed after signing: refused like a manifest that could not be fetched.
        using (var host = new TestHost())
        using (var log = new LogCapture())
        {
            UpdateTrust.Current = new UpdateTrust { keys = { ["k1"] = _key.pub } };
            var text = File.ReadAllText(manifestPath);
            // The replacement has the same length and the signature file is left alone, so only
            // the signature check can notice the change.
            File.WriteAllText(manifestPath, text.Replace("1.0.1", "1.0.9"));
            Assert.Equal(["failed"], FetchServerManifest(host, server));
            Assert.Contains(log.Lines, l => l.Contains("server manifest refused: signature does not match"));
        }

        // Signed by another key with the same id: refused.
        using (var host = new TestHost())
        {
            UpdateTrust.Current = new UpdateTrust { keys = { ["k1"] = _key.pub } };
            // A fresh key pair under the trusted id shows that a matching id is not enough: the
            // signature is checked against the key stored for k1.
            Publish("1.0.1", new BundleBuilder.Signer(UpdateTrust.GenerateKeyPair().privatePem, "k1"));
            Assert.Equal(["failed"], FetchServerManifest(host, server));
        }

        // Unsigned content with no key configured: as before.
        using (var host = new TestHost())
        {
            Publish("1.0.1", null);
            Assert.Equal(["BUNDLE_COMPEREVERSION"], FetchServerManifest(host, server));
        }
    }

    [Fact]
    public void An_older_signed_manifest_is_not_applied()
    {
        using var server = new DevUpdateServer(Path.Combine(_work, "cdn"));
        using var host = new TestHost();
        using var log = new LogCapture();
        UpdateTrust.Current = new UpdateTrust { keys = { ["k1"] = _key.pub } };
        Publish("1.0.1", new BundleBuilder.Signer(_key.priv, "k1"));
        // The accepted version is put one above the published 1.0.1. The signature is valid, so
        // the version alone decides the result.
        Preferences.SetString(UpdateTrust.RollbackPreference, "1.0.2");
        // Unlike a bad signature, an old manifest still leads to the compare step. The refusal
        // shows in ServerVersion, which stays empty, and in the log.
        Assert.Equal(["BUNDLE_COMPEREVERSION"], FetchServerManifest(host, server));
        Assert.Equal("", FacadeGlobal.BundleManager.ServerVersion);
        Assert.Contains(log.Lines, l => l.Contains("older than the version already accepted"));
    }

    [Fact]
    public void A_bundle_whose_bytes_differ_from_its_digest_is_not_committed()
    {
        using var server = new DevUpdateServer(Path.Combine(_work, "cdn"));
        using var host = new TestHost();
        UpdateTrust.Current = new UpdateTrust { keys = { ["k1"] = _key.pub } };
        var published = Publish("1.0.1", new BundleBuilder.Signer(_key.priv, "k1"));
        var bundlePath = Path.Combine(_work, "cdn", "PC", "lua.shh");
        var bytes = File.ReadAllBytes(bundlePath);
        // Flips one bit near the end and keeps the file length, so a size check would pass and
        // only the digest can tell the difference.
        bytes[^5] ^= 1;
        File.WriteAllBytes(bundlePath, bytes);

        // With a limit of 0 the first failed download opens the dialog instead of restarting.
        BootFixture.Build("isHotUpdate=true", "reConnectLimit=0");
        host.Step();
        var bm = FacadeGlobal.BundleManager;
        bm.cdn_url = server.BaseUrl + "/cdn/PC/";
        // Stands in for the manifest and compare steps: the manifest and the single queued bundle
        // are supplied by hand before the download step starts.
        bm.serverInfo = published;
        bm.AllNeedDownAssets.Enqueue(published.allBundles[0]);
        object?[]? dialog = null;
        FacadeGlobal.MessageController.AddNotification(NotificationNames.BUNDLEUPDATE_DOWNSERVERRESOURCEFAILD, n => dialog = n.Param);
        bm.Thread_DownLoadAssets();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (dialog == null && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(5); }
        Assert.NotNull(dialog);
        Assert.False(File.Exists(bm.DownLoadBasePath + "lua.shh"));
        // The run wrote its base manifest (recording the version being installed), but never commits the bundle.
        var committed = ManifestJournal.ReadCommitted(bm.DownLoadBasePath + "abresconfig.json")!;
        Assert.Equal("1.0.1", committed.InstallingResVersion);
        Assert.DoesNotContain(committed.allBundles, b => b.BundleName == "lua.shh");
    }
}
