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
        Local_PA_Version = ReadPersistentManifest();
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

    /// <summary>
    /// The persistent manifest text with the commits of an interrupted run's journal folded in; the journal is
    /// compacted into the manifest here (atomically), so every start begins from one file.
    /// </summary>
    private string ReadPersistentManifest()
    {
        var pa = DownLoadBasePath + BUNDLE_CONFIG;
        var journalPath = pa + ManifestJournal.Suffix;
        try
        {
            if (!File.Exists(pa))
            {
                // Records without the manifest they apply to describe nothing that can be trusted.
                if (File.Exists(journalPath)) File.Delete(journalPath);
                return "";
            }
            var committed = ManifestJournal.ReadCommitted(pa, out var hadJournal);
            if (!hadJournal || committed == null) return File.ReadAllText(pa);
            GameLog.Info("<color=yellow>上次更新中断, 合并提交记录</color>");
            Journal.Compact(committed);
            return ManifestJson.WriteManifest(committed);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.Error(GameLog.Literal("<color=red>persistent manifest: " + ex.Message + "</color>"));
            var committed = File.Exists(pa) ? ManifestJournal.ReadCommitted(pa) : null;
            return committed == null ? "" : ManifestJson.WriteManifest(committed);
        }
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
                        }, UpdateTrust.Current.maxManifestBytes);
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
        // Fetched off the main thread (frames go on); the step waits for the answer or its 5 s timeout.
        var url = cdn_url;
        var fetch = Task.Run(() =>
        {
            var m = FetchBounded(url + BUNDLE_CONFIG, trust.maxManifestBytes);
            var sig = trust.RequiresSignature ? FetchBounded(url + BUNDLE_CONFIG + UpdateTrust.SignatureSuffix, 64 * 1024) : null;
            return (m, sig);
        });
        while (!fetch.IsCompleted) yield return null;
        try
        {
            (raw, signature) = fetch.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is Http.HttpRequestException or OperationCanceledException or IOException or UriFormatException or InvalidOperationException)
        {
            // The platform's text for a refused certificate only points at the inner exception, which says why.
            failure = ex.InnerException is System.Security.Authentication.AuthenticationException tls ? "TLS handshake failed: " + tls.Message : ex.Message;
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
                else if (UpdateTrust.IsRollback(signed.ResVersion) && local_PA_Info?.InstallingResVersion != null)
                {
                    // Bundles of the interrupted version are already in place: starting on them mixed with older
                    // ones is no option, and neither is installing the older version over them.
                    failure = "server manifest " + signed.ResVersion + " refused: older than " + local_PA_Info.InstallingResVersion + ", whose install was interrupted";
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
        using var cts = new CancellationTokenSource(5000);
        using var response = s_manifestClient.Send(request, Http.HttpCompletionOption.ResponseHeadersRead, cts.Token);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > limit) throw new IOException($"{url}: announced larger than {limit} bytes");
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

    private static readonly Http.HttpClient s_manifestClient = new(new Http.SocketsHttpHandler { UseProxy = false, PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30) })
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

    /// <summary>
    /// True when the persistent copy of the bundle has its checksum (of the descrambled bytes in builds that store
    /// bundles scrambled), with signing on also its listed SHA-256, and its zip directory opens.
    /// </summary>
    public bool CheckBundleCRC(BundleInfo info)
    {
        using var check = new BundleCheck(DownLoadBasePath + info.BundleName, info, Game.Instance is { isEncrypt: true }, UpdateTrust.Current.RequiresSignature);
        while (!check.Advance(TimeSpan.MaxValue)) { }
        if (!check.Passed)
        {
            GameLog.Info(GameLog.Literal("<color=red>CheckBundleCRC 失败: " + info.BundleName + " " + check.Failure + "</color>"));
            return false;
        }
        GameLog.Info("<color=green>CheckBundleCRC 通过: " + info.BundleName + "</color>");
        return true;
    }

    public IEnumerator CompareVersion()
    {
        AllNeedDownAssets.Clear();
        ResetDownloadRun();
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
                    // Not comparable ("1.0.2a"): a failed server manifest, so the player gets the retry dialog.
                    GameLog.Error(GameLog.Literal("<color=red>App版本对比失败: " + local_PA_Info.AppVersion + " / " + serverInfo.AppVersion + "</color>"));
                    ServerManifestFailed();
                    yield break;
                case BundleCheckResult.Update:
                    ShowAppTooOld();
                    yield break;
                case BundleCheckResult.High:
                    // Content of an older application: refused as the rollback it is; the cached content stays.
                    GameLog.Error(GameLog.Literal("<color=red>server AppVersion " + serverInfo.AppVersion + " is lower than the client's " + local_PA_Info.AppVersion + ": refused as a rollback</color>"));
                    ServerManifestFailed();
                    yield break;
            }
            switch (CheckVersion(local_PA_Info.ResVersion, serverInfo.ResVersion))
            {
                case BundleCheckResult.Failure:
                    GameLog.Error(GameLog.Literal("<color=red>Res版本对比失败: " + local_PA_Info.ResVersion + " / " + serverInfo.ResVersion + "</color>"));
                    ServerManifestFailed();
                    yield break;
                case BundleCheckResult.Update:
                    foreach (var b in serverInfo.allBundles)
                    {
                        if (local_PA_Info.allBundles.Any(l => l.BundleMD5 == b.BundleMD5)) continue;
                        Queue(b);
                        queuedForNewVersion.Add(b.BundleName);
                    }
                    break;
                case BundleCheckResult.High when local_PA_Info.InstallingResVersion == null:
                    GameLog.Info("<color=green>资源版本无需更新</color>");
                    break;
                default:
                    // Same version (or an interrupted install): every bundle the server lists must be the one the
                    // client has under that name. Catches a publisher's revert and the mix an interrupted run leaves.
                    foreach (var b in serverInfo.allBundles)
                    {
                        if (local_PA_Info.allBundles.Any(l => l.BundleName == b.BundleName && l.BundleMD5 == b.BundleMD5 && SameDigest(l, b))) continue;
                        if (local_SA_Info != null && local_SA_Info.allBundles.Any(p => p.BundleName == b.BundleName && p.BundleMD5 == b.BundleMD5)
                            && !File.Exists(DownLoadBasePath + b.BundleName)) continue;
                        Queue(b);
                        queuedForNewVersion.Add(b.BundleName);
                    }
                    if (queuedForNewVersion.Count == 0) GameLog.Info("<color=green>资源版本无需更新</color>");
                    else GameLog.Info("<color=yellow>" + queuedForNewVersion.Count + " 个资源与服务器清单不符, 重新下载</color>");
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
            var newNames = new HashSet<string>(queuedForNewVersion, StringComparer.Ordinal);
            // Pauses as a time budget per frame: small bundles share a frame, a large one is checked over several.
            var frame = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                var file = DownLoadBasePath + "/" + entry.BundleName;
                var isNew = newNames.Contains(entry.BundleName);
                if (!File.Exists(file) && !isNew)
                {
                    if (!InPackage(entry)) Queue(entry);
                }
                else if (File.Exists(file) && !isNew)
                {
                    using var check = new BundleCheck(file, entry, Game.Instance is { isEncrypt: true }, UpdateTrust.Current.RequiresSignature);
                    while (!check.Advance(VerifyBudget - frame.Elapsed))
                    {
                        yield return WaitForEndOfFrame.Instance;
                        frame.Restart();
                    }
                    if (!check.Passed)
                    {
                        GameLog.Info(GameLog.Literal("<color=red>CheckBundleCRC 失败: " + entry.BundleName + " " + check.Failure + "</color>"));
                        if (InPackage(entry)) File.Delete(DownLoadBasePath + entry.BundleName);
                        else Queue(entry);
                    }
                }
                FacadeGlobal.MessageController.SendNotification(NotificationNames.GAMEUPDATA_PROGRESS, this, null, [(float)i / entries.Count]);
                if (frame.Elapsed >= VerifyBudget)
                {
                    yield return WaitForEndOfFrame.Instance;
                    frame.Restart();
                }
            }
        }

        queuedForNewVersion.Clear();
        // A run that committed every bundle but was cut off before its end (dependency manifest, resource version)
        // is finished now rather than taken for done: the dependency manifest on disk may be the old one.
        var unfinished = local_PA_Info?.InstallingResVersion != null
                         || (serverInfo != null && local_PA_Info != null && CheckVersion(local_PA_Info.ResVersion, serverInfo.ResVersion) == BundleCheckResult.Update);
        if (AllNeedDownAssets.Count > 0) GoTo(BundleUpdateStatus.BUNDLE_DOWNLOADASSETS);
        else if (File.Exists(DownLoadBasePath + "/" + BUNDLE_MAINFEST) && !unfinished) GoTo(BundleUpdateStatus.BUNDLE_BUNDLEUPDATESUC);
        else GoTo(BundleUpdateStatus.BUNDLE_DOWNLOADMAINFEST);

        void Queue(BundleInfo b)
        {
            AllNeedDownAssets.Enqueue(b);
            AllDownLoadLength += b.BundleLength;
        }

        bool InPackage(BundleInfo entry) =>
            local_SA_Info != null && local_SA_Info.allBundles.Any(p => p.BundleName == entry.BundleName && p.BundleMD5 == entry.BundleMD5);
    }

    /// <summary>Main-thread time the file check may take per frame.</summary>
    public static readonly TimeSpan VerifyBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>Entries that both list a SHA-256 must agree on it too (others compare by fingerprint alone).</summary>
    private static bool SameDigest(BundleInfo local, BundleInfo server) =>
        server.BundleSHA256 == null || local.BundleSHA256 == null || string.Equals(local.BundleSHA256, server.BundleSHA256, StringComparison.OrdinalIgnoreCase);

    private void ServerManifestFailed() =>
        FacadeGlobal.MessageController.SendNotification(NotificationNames.BUNDLEUPDATE_DOWNSERVERVERSIONFAILD, this, null);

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
        journal?.Close();
        var dir = DownLoadBasePath.TrimEnd('/');
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    internal static void QuitApp() => Application.Quit();
}
