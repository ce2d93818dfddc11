namespace StoryShell.Util;

public static partial class Util
{
    /// <summary>Loads an asset: from asset bundles when they are in use and hold the path, else from the built-in store.</summary>
    public static T? ResourceLoad<T>(string path) where T : class => Resources.Load<T>(path);
}
