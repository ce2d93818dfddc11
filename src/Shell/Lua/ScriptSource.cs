namespace StoryShell.Lua;

/// <summary>
/// The scripts the build ships beside the executable ("Lua/…" below the application's own folder). They
/// serve modules the data folder lacks, and are offered to the built-in resource store as text assets, so
/// that a build using bundles still finds entry scripts no bundle carries.
/// </summary>
public static class ScriptSource
{
    public static string ShippedRoot => AppContext.BaseDirectory;

    /// <summary>A shipped script by its path relative to the application folder ("Lua/LuaMain.txt"), or null.</summary>
    public static byte[]? ReadShipped(string relativePath)
    {
        if (!IsContained(relativePath)) return null;
        var dataPath = Application.DataPath;
        if (SameFolder(ShippedRoot, dataPath)) return null; // already the data folder the loader read
        return Util.Util.GetFileBytes(Path.Combine(ShippedRoot, relativePath));
    }

    /// <summary>Adds the shipped scripts to the built-in resource store: module name → text asset.</summary>
    public static void RegisterShippedResources(string luapath) => Resources.AddProvider((name, type) =>
    {
        if (!type.IsAssignableFrom(typeof(TextAsset)) || !IsContained(name)) return null;
        var file = Path.Combine(ShippedRoot, luapath + name + ".txt");
        var bytes = File.Exists(file) ? Util.Util.GetFileBytes(file) : null;
        return bytes == null ? null : new TextAsset(bytes, name);
    });

    /// <summary>Registers a built-in script resource (tests, tools, embedded scripts).</summary>
    public static void RegisterBuiltin(string name, string text) => Resources.Register(name, new TextAsset(text, name));

    // Module names come from scripts: a shipped lookup never leaves the shipped folder.
    private static bool IsContained(string relative) =>
        !string.IsNullOrEmpty(relative) && !Path.IsPathRooted(relative) &&
        !relative.Replace('\\', '/').Split('/').Contains("..");

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd('/', '\\'), Path.GetFullPath(b).TrimEnd('/', '\\'), StringComparison.Ordinal);
}
