namespace StoryShell.Util;

public static partial class Util
{
    /// <summary>Loads an asset: from asset bundles when they are in use and hold the path, else from the built-in store.</summary>
    public static T? ResourceLoad<T>(string path) where T : class => Resources.Load<T>(path);

    /// <summary>A scene-object template; notes in the debug log when the built-in store serves it.</summary>
    public static GameObject? ResourceLoad(string path)
    {
        GameLog.Debug("<color=red>loaded from the built-in resource store:</color> {0}", path);
        return Resources.Load<GameObject>(path);
    }

    public static Texture2D? ResourceLoadTexture(string path) => Resources.Load<Texture2D>(path);

    /// <summary>A text asset (scripts, tables). <paramref name="realpath"/> and <paramref name="isUnload"/> only matter for bundles.</summary>
    public static TextAsset? ResourceLoadText(string path, string realpath = "", bool isUnload = false) => Resources.Load<TextAsset>(path);

    /// <summary>A text asset as UTF-8 text trimmed at both ends; null (and an error line) when missing.</summary>
    public static string? ResourceLoadTextString(string path)
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            GameLog.Error("FileTools GetResourcesFileToString: Failed = {0}", path);
            return null;
        }
        return asset.Text.Trim();
    }
}
