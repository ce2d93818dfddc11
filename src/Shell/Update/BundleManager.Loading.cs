/*
 * Resolves asset names to bundles and opens those bundles from the persistent area or, failing
 * that, the package. LoadAssetsData must run first: it fills the asset map and name list that the
 * name-based loads check, so before it they find nothing. LoadObj looks up the bundle, takes it
 * from bundleDataDic or has LoadAssetBundle open it after its dependencies, then loads the asset
 * under its short name. The unload methods lower the use counts kept in bundleDataDic. Scene
 * bundles stay outside that table, in bundle_Scene.
 */
namespace StoryShell.Update;

/// <summary>Loading assets from bundles with dependencies, use counting and descrambling.</summary>
public partial class BundleManager
{
    /// <summary>Rebuilds the asset map and the bundle name list from the persistent-area manifest.</summary>
    public void LoadAssetsData()
    {
        // Emptied before the null check, so without a manifest both collections stay empty and
        // LoadObj and LoadAssetBundle return null. bundleDataDic is not touched: bundles already
        // open stay tracked across a rebuild.
        dic_assetsInBundle.Clear();
        allBundleNames.Clear();
        Audio.System.ForgetClips();
        if (local_PA_Info == null) return;
        foreach (var b in local_PA_Info.allBundles)
        {
            allBundleNames.Add(b.BundleName);
            foreach (var asset in b.AssetsNames)
            {
                // The first bundle in manifest order keeps a duplicated asset name: if bundles A
                // and B both list x.png, lookups go to A and B's entry is only logged.
                if (dic_assetsInBundle.ContainsKey(asset))
                {
                    GameLog.Error("wo ca lei 有相同的名字的资源在不同AB里 " + asset);
                    continue;
                }
                dic_assetsInBundle[asset] = b.BundleName;
            }
        }
    }

    public bool isAssetInAb(string assetsName, out string? bundleName)
    {
        if (dic_assetsInBundle.TryGetValue(assetsName, out var b))
        {
            bundleName = b;
            return true;
        }
        bundleName = null;
        return false;
    }

    public bool isAssetInAb(string assetsName) => dic_assetsInBundle.ContainsKey(assetsName);

    /// <summary>Short name: without folders and without extension (a/b/c.png gives c).</summary>
    public static string GetLoadName(string assetObjName)
    {
        // The folder is cut before the extension, so a dot in a folder name does no harm:
        // "v1.2/icon" gives "icon". Only the last extension goes: "a/b.c.png" gives "b.c".
        var name = assetObjName;
        var slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        var dot = name.LastIndexOf('.');
        if (dot >= 0) name = name[..dot];
        return name;
    }

    /// <summary>
    /// Returns null when no bundle lists the asset or its bundle cannot be opened. A bundle already
    /// tracked gains one use here; a newly opened one starts at 1 in LoadAssetBundle.
    /// UnloadObjAssetBundle gives a use back.
    /// </summary>
    public T? LoadObj<T>(string objname, bool isInstantiate, string realpath, bool isUnload) where T : class
    {
        if (!isAssetInAb(objname, out var bundleName))
        {
            GameLog.Debug(objname + "  不在AB包中!");
            return null;
        }
        AssetBundle? bundle;
        if (bundleDataDic.TryGetValue(bundleName!, out var data))
        {
            data.useCount++;
            bundle = data.assetBundle as AssetBundle;
        }
        else
        {
            bundle = LoadAssetBundle(bundleName!, true);
        }
        if (bundle == null) return null;
        if (isInstantiate)
        {
            var template = bundle.LoadAsset<T>(GetLoadName(objname));
            // Only a GameObject is cloned; another type comes back as the loaded asset itself,
            // even when instantiation was asked for.
            return template is GameObject go ? EngineObject.Instantiate(go) as T : template;
        }
        // A non-empty realpath is passed to the bundle unchanged, without shortening, and is
        // considered only when not instantiating.
        return bundle.LoadAsset<T>(string.IsNullOrEmpty(realpath) ? GetLoadName(objname) : realpath);
    }

    public GameObject? LoadGameObj(string objname, bool isInstantiate) => LoadObj<GameObject>(objname, isInstantiate, "", false);

    public Texture2D? LoadTexture(string objname, bool isInstantiate) => LoadObj<Texture2D>(objname, isInstantiate, "", false);

    public AssetBundle? LoadAssetBundle(string bundleName, bool addtoDic)
    {
        if (!allBundleNames.Contains(bundleName))
        {
            GameLog.Info("<color=red> 没有名字为 {0}   的AssetsBundle</color>", bundleName);
            return null;
        }
        // Dependencies come first, through LoadAssetBundle again, so each dependency's own list is
        // handled before it is opened.
        LoadDependency(bundleName);
        var persistent = DownLoadBasePath + bundleName;
        var isPersistent = File.Exists(persistent);
        var path = isPersistent ? persistent : LocalBashPath + bundleName;
        // Untracked: the caller owns the returned bundle and has to unload it, as LoadScene does
        // through bundle_Scene.
        if (!addtoDic) return AssetBundle.LoadFromFile(path);
        // Returned with its count unchanged; LoadObj raises the count itself before it would get
        // here.
        if (bundleDataDic.TryGetValue(bundleName, out var tracked)) return tracked.assetBundle as AssetBundle;

        var data = new BundleData { bundleName = bundleName, useCount = 1 };
        // Registered before the file is opened, so a failed load leaves an entry with a null
        // bundle. Later calls return that null without trying the file again until the entry is
        // unloaded.
        bundleDataDic[bundleName] = data;
        GameLog.Debug("<color=green>LoadAssetBundle</color> " + bundleName + (isPersistent ? " (updated copy)" : " (package copy)"));
        if (Game.Instance is not { isEncrypt: true })
        {
            data.assetBundle = AssetBundle.LoadFromFile(path);
        }
        else if (isPersistent)
        {
            try
            {
                using var stream = new MyStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, false);
                data.assetBundle = AssetBundle.LoadFromStream(stream, 0, bundleName);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                GameLog.Error(GameLog.Literal("LoadAssetBundle " + bundleName + ": " + ex.Message));
            }
        }
        else
        {
            var bytes = ReadPackageBytes(path);
            if (bytes != null)
            {
                // Works in place on the array, so it must run exactly once, before LoadFromMemory
                // reads the same bytes.
                BundleScrambling.Apply(bytes);
                data.assetBundle = AssetBundle.LoadFromMemory(bytes, 0, bundleName);
            }
            GameLog.Debug("LoadAssetBundle package copy " + bundleName + ": " + (data.assetBundle != null ? "ok" : "failed"));
        }
        return data.assetBundle as AssetBundle;
    }

    /// <summary>Package files come through the device bridge on Android, as plain files elsewhere.</summary>
    private static byte[]? ReadPackageBytes(string path)
    {
        try
        {
            if (DeviceUtil.Instance.GetDevice() is MobileDevice_Android android) return android.ResourceLoad(path);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidCastException)
        {
            GameLog.Error(GameLog.Literal("ResourceLoad " + path + ": " + ex.Message));
            return null;
        }
    }

    public void LoadDependency(string assetBundleName)
    {
        // With no dependency manifest available, the bundle is loaded without its dependencies and
        // nothing is logged.
        if (!EnsureManifest()) return;
        foreach (var dep in local_MainFest!.GetAllDependencies(assetBundleName)) LoadAssetBundle(dep, true);
    }

    private bool EnsureManifest()
    {
        // Success is kept in local_MainFest and reused; a failure is not remembered, so the next
        // call looks at the files again.
        if (local_MainFest != null) return true;
        AssetBundleManifest.EnsureRegistered();
        var persistent = DownLoadBasePath + BUNDLE_MAINFEST;
        var path = File.Exists(persistent) ? persistent : LocalBashPath + BUNDLE_MAINFEST;
        if (!File.Exists(path)) return false;
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle == null) return false;
        local_MainFest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        // Closes only the container; the manifest object loaded from it stays usable in
        // local_MainFest.
        bundle.Unload(false);
        return local_MainFest != null;
    }

    /// <summary>
    /// Bypasses the name list, dependencies and use counts. Returns null when neither area has the
    /// file; otherwise the caller must unload the bundle.
    /// </summary>
    public AssetBundle? LoadAssetBundlePath(string bundlePath)
    {
        var persistent = DownLoadBasePath + bundlePath;
        if (File.Exists(persistent)) return AssetBundle.LoadFromFile(persistent);
        var package = LocalBashPath + bundlePath;
        return File.Exists(package) ? AssetBundle.LoadFromFile(package) : null;
    }

    public void UnloadAssetBundle(string name)
    {
        if (!bundleDataDic.TryGetValue(name, out var data)) return;
        UnloadDependency(name);
        data.useCount--;
        // Two LoadObj calls on one bundle bring the count to 2: the first unload leaves 1 and the
        // bundle open, the second reaches 0, closes it and drops the entry. Assets already loaded
        // from it survive.
        if (data.useCount <= 0)
        {
            (data.assetBundle as AssetBundle)?.Unload(false);
            bundleDataDic.Remove(name);
        }
    }

    public void UnloadDependency(string assetBundleName)
    {
        if (!EnsureManifest()) return;
        foreach (var dep in local_MainFest!.GetAllDependencies(assetBundleName)) UnloadAssetBundle(dep);
    }

    public void UnloadObjAssetBundle(string objname)
    {
        if (isAssetInAb(objname, out var bundle)) UnloadAssetBundle(bundle!);
    }

    /// <summary>
    /// Ignores use counts. The scene bundle and the cached dependency manifest are not in this
    /// table and stay as they are.
    /// </summary>
    public void UnloadAllAssetBundle()
    {
        foreach (var data in bundleDataDic.Values) (data.assetBundle as AssetBundle)?.Unload(false);
        bundleDataDic.Clear();
    }

    /// <summary>Opens the bundle of a scene untracked and starts loading the scene in place of the current one.</summary>
    public SceneLoad? LoadScene(string scenename)
    {
        if (!isAssetInAb(scenename, out var bundle))
        {
            GameLog.Debug(scenename + "  不在AB包中!");
            return null;
        }
        // Held in the field so that UnLoadScene can release it; it stays there even when no scene
        // is found in it below.
        bundle_Scene = LoadAssetBundle(bundle!, false);
        SceneAsset.EnsureRegistered();
        var scene = bundle_Scene?.LoadAsset<SceneAsset>(GetLoadName(scenename));
        if (scene == null)
        {
            GameLog.Error("LoadScene: " + scenename + " is not a scene");
            return null;
        }
        return SceneManager.LoadSceneAsync(scene);
    }

    /// <summary>
    /// With unloadAll true, objects loaded from the scene bundle go too. Does nothing when no scene
    /// bundle is held, so repeated calls are harmless.
    /// </summary>
    public void UnLoadScene(bool unloadAll)
    {
        bundle_Scene?.Unload(unloadAll);
        bundle_Scene = null;
    }
}
