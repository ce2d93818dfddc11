using System.Collections;
using System.Text;
using Http = System.Net.Http;

namespace StoryShell.Update;

/// <summary>Reading, reconciling and comparing the manifests, verifying persistent bundles, building the download queue.</summary>
public partial class BundleManager
{
    private static void GoTo(BundleUpdateStatus next) =>
        FacadeGlobal.MessageController.SendNotification(NotificationNames.BUNDLEUPDATE_UPDATESTATUS, Instance, next);

    private static Game Boot => Game.Instance ?? throw new InvalidOperationException("the boot object does not exist");

    public void StartGetLocalVersion()
    {
        var pa = DownLoadBasePath + BUNDLE_CONFIG;
        if (File.Exists(pa)) Local_PA_Version = File.ReadAllText(pa);
        if (Application.Platform == RuntimePlatform.Android)
        {
            ReadSConfig(LocalBashPath + BUNDLE_CONFIG);
            return;
        }
        var sa = LocalBashPath + BUNDLE_CONFIG;
        if (File.Exists(sa)) Local_SA_Version = File.ReadAllText(sa);
        else GameLog.Info("<color=yellow>包内没有版本文件: " + sa + "</color>");
        Boot.StartCoroutine(CompareLocalVersion());
    }

    /// <summary>Reads the package manifest through the HTTP client (the package cannot be opened as a file on Android).</summary>
    public void ReadSConfig(string url)
    {
        // The package area is a local path; the HTTP client needs a URL for it.
        var address = url.Contains("://", StringComparison.Ordinal) ? url : new Uri(Path.GetFullPath(url)).AbsoluteUri;
        FacadeGlobal.HttpClient.HttpGet(address,
            bytes =>
            {
                Local_SA_Version = Encoding.UTF8.GetString(bytes);
                Boot.StartCoroutine(CompareLocalVersion());
            },
            failure =>
            {
                getConfigCount++;
                if (Boot.reConnectLimit >= getConfigCount)
                {
                    ReadSConfig(url);
                    return;
                }
                getConfigCount = 0;
                GameUpdateManager.Instance.ShowTip(true, "NetworkError_", "Confirm_", null, QuitApp, null);
            });
    }

    public IEnumerator CompareLocalVersion()
    {
        local_SA_Info = ManifestJson.ReadManifest(Local_SA_Version);
        local_PA_Info = ManifestJson.ReadManifest(Local_PA_Version);
        if (local_SA_Info != null)
        {
            if (local_PA_Info != null)
            {
                if (CheckVersion(local_PA_Info.AppVersion, local_SA_Info.AppVersion) == BundleCheckResult.Update)
                {
                    GameLog.Info("<color=yellow>包内版本更新, 清除下载缓存</color>");
                    DeleteDownloadFolder();
                    local_PA_Info = local_SA_Info;
                }
            }
            else
            {
                local_PA_Info = local_SA_Info;
            }
            yield return new WaitForSeconds(0.1f);
        }
        else
        {
            GameLog.Info("<color=yellow>没有包内版本, 跳过本地对比</color>");
        }
        GoTo(BundleUpdateStatus.BUNDLE_DOWNLOADSERVERSION);
    }

    public IEnumerator DownLoadServerVersion()
    {
        if (!Boot.isHotUpdate)
        {
            GoTo(BundleUpdateStatus.BUNDLE_COMPEREVERSION);
            yield break;
        }
        var trust = UpdateTrust.Current;
        string? failure = null;
        byte[]? raw = null;
        byte[]? signature = null;
        try
        {
            // Blocks the main thread for at most the timeout, as the check needs the answer before going on.
            raw = FetchBounded(cdn_url + BUNDLE_CONFIG, trust.maxManifestBytes);
            if (trust.RequiresSignature) signature = FetchBounded(cdn_url + BUNDLE_CONFIG + UpdateTrust.SignatureSuffix, 64 * 1024);
        }
        catch (Exception ex) when (ex is Http.HttpRequestException or OperationCanceledException or IOException or UriFormatException or InvalidOperationException)
        {
            failure = ex.Message;
        }
        if (raw != null && trust.RequiresSignature)
        {
            // Checked on the raw bytes, before anything is parsed.
            if (!trust.Verify(raw, signature, out var keyId, out var reason))
            {
                failure = "server manifest refused: " + reason;
                raw = null;
            }
            else
            {
                AllBundleInfo? signed = null;
                try { signed = ManifestJson.ReadManifest(Encoding.UTF8.GetString(raw)); }
                catch (System.Text.Json.JsonException) { }
                if (signed == null || signed.KeyId != keyId)
                {
                    failure = "server manifest refused: it does not name the key that signed it";
                    raw = null;
                }
                else if (UpdateTrust.IsRollback(signed.ResVersion))
                {
                    GameLog.Error("<color=red>server manifest " + signed.ResVersion + " is older than the version already accepted; keeping the cached content</color>");
                    ServerVersion = "";
                    GoTo(BundleUpdateStatus.BUNDLE_COMPEREVERSION);
                    yield break;
                }
            }
        }
        if (raw != null)
        {
            ServerVersion = Encoding.UTF8.GetString(raw);
            GoTo(BundleUpdateStatus.BUNDLE_COMPEREVERSION);
        }
        else
        {
            GameLog.Error(GameLog.Literal("<color=red>下载服务器版本文件失败: " + failure + "</color>"));
            FacadeGlobal.MessageController.SendNotification(NotificationNames.BUNDLEUPDATE_DOWNSERVERVERSIONFAILD, this, null);
        }
    }

    /// <summary>GET within 5 s, reading at most <paramref name="limit"/> bytes (a longer answer is refused).</summary>
    private static byte[] FetchBounded(string url, int limit)
    {
        using var request = new Http.HttpRequestMessage(Http.HttpMethod.Get, url);
        request.Headers.ConnectionClose = true;
        using var cts = new CancellationTokenSource(5000);
        using var response = s_manifestClient.Send(request, Http.HttpCompletionOption.ResponseHeadersRead, cts.Token);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > limit) throw new IOException($"{url}: larger than {limit} bytes");
        using var body = response.Content.ReadAsStream(cts.Token);
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = body.ReadAsync(buffer, cts.Token).AsTask().GetAwaiter().GetResult()) > 0)
        {
            if (ms.Length + read > limit) throw new IOException($"{url}: larger than {limit} bytes");
            ms.Write(buffer, 0, read);
        }
        return ms.ToArray();
    }

    private static readonly Http.HttpClient s_manifestClient = new(new Http.SocketsHttpHandler { UseProxy = false, PooledConnectionLifetime = TimeSpan.Zero })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Compares dot-separated decimal versions: <paramref name="cur"/> against <paramref name="max"/>.</summary>
    public static BundleCheckResult CheckVersion(string? cur, string? max)
    {
        if (cur == null || max == null) return BundleCheckResult.Failure;
        if (string.Equals(cur, max, StringComparison.Ordinal)) return BundleCheckResult.Suess;
        var a = cur.Split('.');
        var b = max.Split('.');
        if (a.Length == 0 || b.Length == 0 || a.Length != b.Length) return BundleCheckResult.Failure;
        for (var i = 0; i < a.Length; i++)
        {
            if (!TryPiece(a[i], out var x) || !TryPiece(b[i], out var y)) return BundleCheckResult.Failure; // "1.0a" is not comparable
            if (x < y) return BundleCheckResult.Update;
            if (x > y) return BundleCheckResult.High;
        }
        return BundleCheckResult.Suess;

        static bool TryPiece(string s, out long v)
        {
            if (s.Length == 0) { v = 0; return true; }
            return long.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out v);
        }
    }

    /// <summary>True when the persistent copy of the bundle opens with its checksum (read descrambled).</summary>
    public bool CheckBundleCRC(BundleInfo info)
    {
        var path = DownLoadBasePath + info.BundleName;
        AssetBundle? bundle = null;
        try
        {
            // Read the file the way the loader will: descrambled only in builds that store bundles scrambled.
            // (Descrambling plain files would fail every check and download everything again on each start.)
            using Stream stream = Game.Instance is { isEncrypt: true }
                ? new MyStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, false)
                : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            bundle = AssetBundle.LoadFromStream(stream, info.BundleCRC, info.BundleName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.Info(GameLog.Literal("<color=red>CheckBundleCRC 失败: " + info.BundleName + " " + ex.Message + "</color>"));
            return false;
        }
        if (bundle == null)
        {
            GameLog.Info("<color=red>CheckBundleCRC 失败: " + info.BundleName + "</color>");
            return false;
        }
        bundle.Unload(true);
        GameLog.Info("<color=green>CheckBundleCRC 通过: " + info.BundleName + "</color>");
        return true;
    }

    public IEnumerator CompareVersion()
    {
        AllNeedDownAssets.Clear();
        AllDownLoadLength = 1;
        serverInfo = ManifestJson.ReadManifest(ServerVersion);
        var queuedForNewVersion = new List<string>();

        var skipFileCheck = false;
        if (local_PA_Info == null)
        {
            if (serverInfo == null)
            {
                GameLog.Info("<color=yellow>本地和服务器版本都为空, 跳过更新检查</color>");
                GoTo(BundleUpdateStatus.BUNDLE_BUNDLEUPDATESUC);
                yield break;
            }
            GameLog.Info("<color=yellow>本地版本丢失, 下载服务器全部资源</color>");
            foreach (var b in serverInfo.allBundles) Queue(b);
            skipFileCheck = true;
        }
        else if (serverInfo != null)
        {
            switch (CheckVersion(local_PA_Info.AppVersion, serverInfo.AppVersion))
            {
                case BundleCheckResult.Failure:
                    GameLog.Info("<color=red>App版本对比失败</color>");
                    yield break;
                case BundleCheckResult.Update:
                    ShowAppTooOld();
                    yield break;
                case BundleCheckResult.High:
                    GameLog.Info("<color=yellow>客户端版本高于服务器, 清除下载缓存</color>");
                    DeleteDownloadFolder();
                    GoTo(BundleUpdateStatus.BUNDLE_BUNDLEUPDATESUC);
                    yield break;
            }
            switch (CheckVersion(local_PA_Info.ResVersion, serverInfo.ResVersion))
            {
                case BundleCheckResult.Failure:
                    GameLog.Info("<color=red>Res版本对比失败</color>");
                    yield break;
                case BundleCheckResult.Update:
                    foreach (var b in serverInfo.allBundles)
                    {
                        if (local_PA_Info.allBundles.Any(l => l.BundleMD5 == b.BundleMD5)) continue;
                        Queue(b);
                        queuedForNewVersion.Add(b.BundleName);
                    }
                    break;
                default:
                    GameLog.Info("<color=green>资源版本无需更新</color>");
                    break;
            }
        }
        else
        {
            GameLog.Info("<color=red>服务器版本错误, 只检查本地文件</color>");
        }

        if (!skipFileCheck)
        {
            var entries = local_PA_Info!.allBundles.ToList();
            var every = Math.Max(entries.Count, 30) / 30;
            for (var i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                var file = DownLoadBasePath + "/" + entry.BundleName;
                var isNew = queuedForNewVersion.Contains(entry.BundleName);
                if (!File.Exists(file) && !isNew)
                {
                    if (!InPackage(entry)) Queue(entry);
                }
                else if (File.Exists(file) && !isNew && !CheckBundleCRC(entry))
                {
                    if (InPackage(entry)) File.Delete(DownLoadBasePath + entry.BundleName);
                    else Queue(entry);
                }
                FacadeGlobal.MessageController.SendNotification(NotificationNames.GAMEUPDATA_PROGRESS, this, null, [(float)i / entries.Count]);
                if (i % every == 0) yield return WaitForEndOfFrame.Instance;
            }
        }

        queuedForNewVersion.Clear();
        if (AllNeedDownAssets.Count > 0) GoTo(BundleUpdateStatus.BUNDLE_DOWNLOADASSETS);
        else if (File.Exists(DownLoadBasePath + "/" + BUNDLE_MAINFEST)) GoTo(BundleUpdateStatus.BUNDLE_BUNDLEUPDATESUC);
        else GoTo(BundleUpdateStatus.BUNDLE_DOWNLOADMAINFEST);

        void Queue(BundleInfo b)
        {
            AllNeedDownAssets.Enqueue(b);
            AllDownLoadLength += b.BundleLength;
        }

        bool InPackage(BundleInfo entry) =>
            local_SA_Info != null && local_SA_Info.allBundles.Any(p => p.BundleName == entry.BundleName && p.BundleMD5 == entry.BundleMD5);
    }

    private void ShowAppTooOld()
    {
        var info = GameUpdateManager.Instance.curPlatFormInfo;
        if (info != null && !string.IsNullOrEmpty(info.PlatformUpdateURL))
        {
            GameUpdateManager.Instance.ShowTip(false, "GoShop_", "Exit_", "GoDownLoad_", QuitApp, () =>
            {
                FacadeGlobal.UIManager.CloseUI(UITypeEnum.theCommonTipUI);
                Application.OpenURL(info.PlatformUpdateURL!);
            });
        }
        else
        {
            GameUpdateManager.Instance.ShowTip(true, "GoShop_", "Exit_", "GoDownLoad_", QuitApp, null);
        }
    }

    private void DeleteDownloadFolder()
    {
        var dir = DownLoadBasePath.TrimEnd('/');
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    internal static void QuitApp() => Application.Quit();
}
