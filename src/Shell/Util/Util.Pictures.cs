namespace StoryShell.Util;

public static partial class Util
{
    /// <summary>
    /// Loads a texture without stalling frames: from the bundles when they hold <paramref name="path"/> (the entry is
    /// read on the main thread, decoded on a pool thread), else the picture file of the built-in store (read and decoded
    /// on a pool thread). <paramref name="onLoaded"/> runs on the main thread a frame or more later with (texture, null),
    /// or (null, reason) when nothing could be loaded. Scripts: <c>Util.ResourceLoadTextureAsync(path, function(tex, err) … end)</c>.
    /// </summary>
    public static PictureLoadRequest ResourceLoadTextureAsync(string path, Action<object?, object?> onLoaded) =>
        LoadPictureAsync(path, asSprite: false, onLoaded);

    /// <summary>As <see cref="ResourceLoadTextureAsync"/>, giving a sprite (with the picture's sprite sidecar when there is one).</summary>
    public static PictureLoadRequest ResourceLoadSpriteAsync(string path, Action<object?, object?> onLoaded) =>
        LoadPictureAsync(path, asSprite: true, onLoaded);

    private static PictureLoadRequest LoadPictureAsync(string path, bool asSprite, Action<object?, object?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        path ??= "";
        void Done(PictureLoadRequest r) => onLoaded(asSprite ? r.Sprite : r.Texture, r.Error);

        if (InBundle(path))
        {
            var bm = FacadeGlobal.BundleManager;
            var picture = bm.LoadObj<TextAsset>(path, false, "", true)?.Bytes;
            byte[]? sidecar = null;
            if (asSprite && bm.isAssetInAb(path, out var bundleName) && bm.bundleDataDic.TryGetValue(bundleName!, out var data))
                sidecar = (data.assetBundle as AssetBundle)?.LoadBytes(Update.BundleManager.GetLoadName(path) + ".sprite");
            return PictureLoader.LoadAsync(path, () => picture, asSprite, Done, () => sidecar);
        }
        if (UI.GameContentFiles.FindPictureFile(path) is { } file)
            return PictureLoader.LoadAsync(path, () => File.ReadAllBytes(file), asSprite, Done,
                () => UI.GameContentFiles.SidecarOf(file) is { } s ? File.ReadAllBytes(s) : null);

        // Registered and built-in pictures are already decoded; they still arrive through the same later callback.
        var asset = asSprite ? (object?)Resources.Load<Sprite>(path) : Resources.Load<Texture2D>(path);
        var request = PictureLoader.Completed(path, asset as Texture2D ?? (asset as Sprite)?.Texture, asset as Sprite,
            asset == null ? "no picture at " + path : null, Done);
        return request;
    }
}
