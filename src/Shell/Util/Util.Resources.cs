namespace StoryShell.Util;

public static partial class Util
{
    /// <summary>True when assets come from bundles and a bundle holds <paramref name="path"/>.</summary>
    private static bool InBundle(string path) =>
        Game.Instance is { isAssetsBundle: true } && FacadeGlobal.BundleManager.isAssetInAb(path);

    /// <summary>Loads an asset: from asset bundles when they are in use and hold the path, else from the built-in store.</summary>
    public static T? ResourceLoad<T>(string path) where T : class =>
        InBundle(path) ? FacadeGlobal.BundleManager.LoadObj<T>(path, false, "", true) : Resources.Load<T>(path);

    /// <summary>A scene-object template; notes in the debug log when the built-in store serves it.</summary>
    public static GameObject? ResourceLoad(string path)
    {
        if (InBundle(path)) return FacadeGlobal.BundleManager.LoadObj<GameObject>(path, false, "", true);
        GameLog.Debug("<color=red>loaded from the built-in resource store:</color> {0}", path);
        return Resources.Load<GameObject>(path);
    }

    public static Texture2D? ResourceLoadTexture(string path) =>
        InBundle(path) ? FacadeGlobal.BundleManager.LoadObj<Texture2D>(path, false, "", true) : Resources.Load<Texture2D>(path);

    /// <summary>A sprite (a picture with its region, nine-slice border and pivot).</summary>
    public static Sprite? ResourceLoadSprite(string path) =>
        InBundle(path) ? FacadeGlobal.BundleManager.LoadObj<Sprite>(path, false, "", true) : Resources.Load<Sprite>(path);

    /// <summary>A text asset (scripts, tables). From a bundle, the entry <paramref name="realpath"/> is read when given.</summary>
    public static TextAsset? ResourceLoadText(string path, string realpath = "", bool isUnload = false) =>
        InBundle(path) ? FacadeGlobal.BundleManager.LoadObj<TextAsset>(path, false, realpath, false) : Resources.Load<TextAsset>(path);

    /// <summary>A text asset as UTF-8 text trimmed at both ends; null (and an error line) when missing.</summary>
    public static string? ResourceLoadTextString(string path)
    {
        var asset = InBundle(path) ? FacadeGlobal.BundleManager.LoadObj<TextAsset>(path, false, "", false) : Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            GameLog.Error("FileTools GetResourcesFileToString: Failed = {0}", path);
            return null;
        }
        return asset.Text.Trim();
    }

    // Assets of an already loaded bundle, by full entry path or short name; null for no bundle or no such asset.
    public static GameObject? LoadAssetObject(AssetBundle? bundle, string path) => bundle?.LoadAsset<GameObject>(path);
    public static Sprite? LoadAssetSprite(AssetBundle? bundle, string path) => bundle?.LoadAsset<Sprite>(path);
    public static Texture2D? LoadAssetTexture(AssetBundle? bundle, string path) => bundle?.LoadAsset<Texture2D>(path);
    public static TextAsset? LoadAssetText(AssetBundle? bundle, string path) => bundle?.LoadAsset<TextAsset>(path);
}
