namespace StoryShell.Update;

/// <summary>Fetching the queued bundles one by one and committing each to the persistent manifest.</summary>
public partial class BundleManager
{
    public void Thread_DownLoadAssets()
    {
        if (AllNeedDownAssets.Count == 0)
        {
            GameLog.Info("资源全部下载完成!!  准备下载最新的MF 文件");
            GoTo(BundleUpdateStatus.BUNDLE_DOWNLOADMAINFEST);
            return;
        }
        var entry = AllNeedDownAssets.Dequeue();
        var url = cdn_url + entry.BundleName;
        var next = new ActionQueue();
        next.QueueAction(() => SaveCurDownloadtoLocal(entry, null));
        next.QueueAction(Thread_DownLoadAssets);
        if (UpdateTrust.Current.RequiresSignature)
            HttpDownLoad.Instance.DownLoad(url, DownLoadBasePath, entry.BundleName, next, false, entry.BundleSHA256 ?? "", ListedBytes(entry.BundleLength));
        else
            HttpDownLoad.Instance.DownLoad(url, DownLoadBasePath, entry.BundleName, next, false);
    }

    /// <summary>The most bytes a bundle listed with <paramref name="kb"/> kilobytes may have.</summary>
    private static long ListedBytes(long kb) => kb <= 0 ? 0 : kb > long.MaxValue / 1024 ? long.MaxValue : kb * 1024;

    public void Thread_DownLoadMF()
    {
        if (Game.Instance is { isHotUpdate: false })
        {
            DownLoadMFBack();
            return;
        }
        var next = new ActionQueue();
        next.QueueAction(DownLoadMFBack);
        if (UpdateTrust.Current.RequiresSignature)
            HttpDownLoad.Instance.DownLoad(cdn_url + BUNDLE_MAINFEST, DownLoadBasePath, BUNDLE_MAINFEST, next, true, serverInfo?.AssetsBundleSHA256 ?? "", -1);
        else
            HttpDownLoad.Instance.DownLoad(cdn_url + BUNDLE_MAINFEST, DownLoadBasePath, BUNDLE_MAINFEST, next, true);
    }

    public void DownLoadMFBack()
    {
        GameLog.Debug("<color=green>DownLoadMFBack</color>");
        GoTo(BundleUpdateStatus.BUNDLE_BUNDLEUPDATESUC);
        SaveCurDownloadtoLocal(null, serverInfo?.ResVersion);
        if (UpdateTrust.Current.RequiresSignature) UpdateTrust.RecordAccepted(serverInfo?.ResVersion);
    }

    /// <summary>Records a finished bundle and/or a resource version in the persistent manifest on disk.</summary>
    public void SaveCurDownloadtoLocal(BundleInfo? info, string? rv)
    {
        local_PA_Info ??= new AllBundleInfo();
        if (info != null)
        {
            var i = local_PA_Info.allBundles.FindIndex(b => string.Equals(b.BundleName, info.BundleName, StringComparison.Ordinal));
            if (i >= 0) local_PA_Info.allBundles.RemoveAt(i);
            local_PA_Info.allBundles.Add(info);
        }
        if (rv != null) local_PA_Info.ResVersion = rv;
        SaveLocalManifest();
    }
}
