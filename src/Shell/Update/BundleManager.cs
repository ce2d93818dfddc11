namespace StoryShell.Update;

/// <summary>A loaded, tracked bundle.</summary>
public class BundleData
{
    public string bundleName = "";
    public object? assetBundle;
    public int useCount;
}

/// <summary>Keeper of the bundle folders, the three version manifests, the download queue and the loaded bundles.</summary>
public partial class BundleManager : Singleton<BundleManager>
{
    public const string BUNDLE_CONFIG = "abresconfig.json";
    public const string BUNDLE_MAINFEST = "AssetsBundle";

    /// <summary>Persistent bundle folder, ending with "/".</summary>
    public string DownLoadBasePath;
    /// <summary>Package bundle folder, ending with "/".</summary>
    public string LocalBashPath;
    /// <summary>CDN folder URL, ending with "/".</summary>
    public string cdn_url = "";
    public string ServerVersion = "";
    public string Local_PA_Version = "";
    public string Local_SA_Version = "";
    /// <summary>What the client has; null when no manifest could be read.</summary>
    public AllBundleInfo? local_PA_Info = new();
    public AllBundleInfo? local_SA_Info = new();
    public AllBundleInfo? serverInfo = new();
    public Queue<BundleInfo> AllNeedDownAssets = new();
    public long AllDownLoadLength = 1;
    public int getConfigCount;
    public Dictionary<string, BundleData> bundleDataDic = new();
    public List<string> allBundleNames = new();
    public Dictionary<string, string> dic_assetsInBundle = new();
    public AssetBundleManifest? local_MainFest;
    public AssetBundle? bundle_Scene;

    public BundleManager()
    {
        var app = EngineRuntime.Current?.Application;
        DownLoadBasePath = (app?.PersistentDataPath ?? AppContext.BaseDirectory).Replace('\\', '/').TrimEnd('/') + "/AssetsBundle/";
        LocalBashPath = (app?.StreamingAssetsPath ?? AppContext.BaseDirectory).Replace('\\', '/').TrimEnd('/') + "/AssetsBundle/";
    }

    public string PersistentPath(string bundleName) => DownLoadBasePath + bundleName;
    public string PackagePath(string bundleName) => LocalBashPath + bundleName;
    public string CdnUrl(string bundleName) => cdn_url + bundleName;

    /// <summary>Rewrites the persistent-area manifest from <see cref="local_PA_Info"/> (which holds every commit, so the journal goes).</summary>
    public void SaveLocalManifest() => Journal.Compact(local_PA_Info ?? new AllBundleInfo());
}
