using System.Runtime.CompilerServices;

namespace StoryShell.Update;

/// <summary>
/// Fetching the queued bundles, up to <c>downloadParallel</c> at once, each verified and committed to the persistent
/// manifest's journal the moment it completes; the journal is compacted into the manifest when the run ends.
/// </summary>
public partial class BundleManager
{
    private readonly object downloadGate = new();
    private int downloadsInFlight;
    private bool downloadRunBegun;
    private bool downloadRunEnded;
    private ManifestJournal? journal;

    private string? journalBase;

    private ManifestJournal Journal
    {
        get
        {
            // Looked up on every commit: the path is built again only when the folder changes.
            if (journal == null || !ReferenceEquals(journalBase, DownLoadBasePath))
            {
                var path = DownLoadBasePath + BUNDLE_CONFIG;
                if (journal?.ManifestPath != path)
                {
                    journal?.Close();
                    journal = new ManifestJournal(path);
                }
                journalBase = DownLoadBasePath;
            }
            return journal;
        }
    }

    /// <summary>Forgets the state of the previous download run; called when a new queue is built.</summary>
    private void ResetDownloadRun()
    {
        lock (downloadGate)
        {
            downloadsInFlight = 0;
            downloadRunBegun = false;
            downloadRunEnded = false;
        }
    }

    public void Thread_DownLoadAssets()
    {
        var start = new List<BundleInfo>();
        var finished = false;
        var begin = false;
        lock (downloadGate)
        {
            if (AllNeedDownAssets.Count == 0)
            {
                if (downloadsInFlight == 0 && !downloadRunEnded) finished = downloadRunEnded = true;
            }
            else
            {
                begin = !downloadRunBegun;
                downloadRunBegun = true;
                var max = HttpDownLoad.InFlight;
                while (downloadsInFlight < max && AllNeedDownAssets.Count > 0)
                {
                    start.Add(AllNeedDownAssets.Dequeue());
                    downloadsInFlight++;
                }
            }
        }
        if (finished)
        {
            GameLog.Info("资源全部下载完成!!  准备下载最新的MF 文件");
            GoTo(BundleUpdateStatus.BUNDLE_DOWNLOADMAINFEST);
            return;
        }
        if (begin && !BeginInstall())
        {
            // Nothing was started: give the bundles back and let the player retry or quit.
            lock (downloadGate)
            {
                var rest = start.Concat(AllNeedDownAssets).ToList();
                AllNeedDownAssets.Clear();
                foreach (var b in rest) AllNeedDownAssets.Enqueue(b);
                downloadsInFlight = 0;
                downloadRunBegun = false;
            }
            FacadeGlobal.GameUpdateManager.failureQueue.QueueAction(() =>
                FacadeGlobal.MessageController.SendNotification(NotificationNames.BUNDLEUPDATE_DOWNSERVERRESOURCEFAILD, this, null,
                    [new MyAction(QuitApp), new MyAction(Thread_DownLoadAssets)]));
            return;
        }
        foreach (var entry in start) StartBundle(entry);
    }

    private void StartBundle(BundleInfo entry)
    {
        var url = cdn_url + entry.BundleName;
        var next = new ActionQueue();
        next.QueueAction(() => SaveCurDownloadtoLocal(entry, null));
        next.QueueAction(OneDownloadDone);
        next.QueueAction(Thread_DownLoadAssets);
        var sha = UpdateTrust.Current.RequiresSignature ? entry.BundleSHA256 ?? "" : null;
        // Signed: an entry without a digest can never match, so it fails (an empty digest is compared, not skipped).
        HttpDownLoad.Instance.DownLoad(url, DownLoadBasePath, entry.BundleName, next, false, sha == "" ? "-" : sha, ListedBytes(entry.BundleLength), entry.BundleCRC);
    }

    private void OneDownloadDone()
    {
        lock (downloadGate) downloadsInFlight--;
    }

    /// <summary>
    /// Before the first bundle of a run is committed: the manifest written whole (the base the journal's records
    /// apply to), the version being installed recorded in it, and with signing on remembered as accepted, so that an
    /// older signed manifest served after an interruption is refused instead of mixing two versions.
    /// </summary>
    private bool BeginInstall()
    {
        try
        {
            ManifestJournal.WarmUp((Action<BundleInfo?, string?>)SaveCurDownloadtoLocal);
            local_PA_Info ??= new AllBundleInfo();
            var target = serverInfo?.ResVersion;
            if (target != null) local_PA_Info.InstallingResVersion = target;
            Journal.Compact(local_PA_Info);
            if (UpdateTrust.Current.RequiresSignature) UpdateTrust.RecordAccepted(target);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameLog.Error(GameLog.Literal("<color=red>manifest not writable, nothing downloaded: " + ex.Message + "</color>"));
            return false;
        }
    }

    /// <summary>The most bytes a bundle listed with <paramref name="kb"/> kilobytes may have (unlisted: the ceiling).</summary>
    private static long ListedBytes(long kb) =>
        kb <= 0 ? UpdateTrust.Current.maxUnlistedBytes : kb > long.MaxValue / 1024 ? long.MaxValue : kb * 1024;

    public void Thread_DownLoadMF()
    {
        if (Game.Instance is { isHotUpdate: false })
        {
            DownLoadMFBack();
            return;
        }
        var next = new ActionQueue();
        next.QueueAction(DownLoadMFBack);
        var sha = UpdateTrust.Current.RequiresSignature ? serverInfo?.AssetsBundleSHA256 ?? "-" : null;
        HttpDownLoad.Instance.DownLoad(cdn_url + BUNDLE_MAINFEST, DownLoadBasePath, BUNDLE_MAINFEST, next, true, sha, UpdateTrust.Current.maxDependencyManifestBytes);
    }

    /// <summary>
    /// Ends the download part: the resource version committed (the journal compacted into the manifest) before the
    /// success step is announced, so a commit that fails is retried and never followed by a reported success.
    /// </summary>
    public void DownLoadMFBack()
    {
        GameLog.Debug("<color=green>DownLoadMFBack</color>");
        SaveCurDownloadtoLocal(null, serverInfo?.ResVersion);
        if (UpdateTrust.Current.RequiresSignature) UpdateTrust.RecordAccepted(serverInfo?.ResVersion);
        RemoveLeftoverParts();
        GoTo(BundleUpdateStatus.BUNDLE_BUNDLEUPDATESUC);
    }

    /// <summary>
    /// Records a finished bundle (an append to the journal) and/or a resource version (which ends the install and
    /// compacts the journal into the manifest). Throws when the record cannot be written; the caller retries it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SaveCurDownloadtoLocal(BundleInfo? info, string? rv)
    {
        lock (downloadGate)
        {
            local_PA_Info ??= new AllBundleInfo();
            if (info != null)
            {
                if (!Journal.BaseWritten && !File.Exists(Journal.ManifestPath)) Journal.Compact(local_PA_Info); // the base the record applies to
                var record = new JournalRecord { bundle = info };
                Journal.Append(record);
                ManifestJournal.Apply(local_PA_Info, record, ListedNames(local_PA_Info));
            }
            if (rv != null)
            {
                var done = Clone(local_PA_Info);
                done.ResVersion = rv;
                done.InstallingResVersion = null;
                Journal.Compact(done);
                local_PA_Info.ResVersion = rv;
                local_PA_Info.InstallingResVersion = null;
            }
            else if (info == null)
            {
                Journal.Compact(local_PA_Info);
            }
        }
    }

    // The names the manifest in memory lists, so that committing a new bundle searches nothing (2,000 bundles: 2 million comparisons).
    private HashSet<string>? listedNames;
    private List<BundleInfo>? listedNamesOf;

    private HashSet<string> ListedNames(AllBundleInfo m)
    {
        if (listedNames == null || !ReferenceEquals(listedNamesOf, m.allBundles) || listedNames.Count != m.allBundles.Count)
        {
            listedNames = new HashSet<string>(m.allBundles.Select(b => b.BundleName), StringComparer.Ordinal);
            listedNamesOf = m.allBundles;
        }
        return listedNames;
    }

    private static AllBundleInfo Clone(AllBundleInfo m) => new()
    {
        AppVersion = m.AppVersion, ResVersion = m.ResVersion, allBundles = m.allBundles.ToList(), KeyId = m.KeyId,
        AssetsBundleSHA256 = m.AssetsBundleSHA256, InstallingResVersion = m.InstallingResVersion,
    };

    /// <summary>Partial files of bundles that are no longer wanted (a finished run continues none).</summary>
    private void RemoveLeftoverParts()
    {
        var dir = DownLoadBasePath.TrimEnd('/');
        if (!Directory.Exists(dir)) return;
        foreach (var part in Directory.EnumerateFiles(dir, "*.part", SearchOption.AllDirectories))
        {
            try { File.Delete(part); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { GameLog.Info(GameLog.Literal("leftover " + part + ": " + ex.Message)); }
        }
    }
}
