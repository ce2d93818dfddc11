using System.Text;

namespace StoryShell.Lua;

/// <summary>
/// Where the module loader reads script bytes from: plain files below the application data folder, or
/// (with bundles in use) an asset of a bundle, else the engine's built-in resource of the module name.
/// </summary>
public static class ScriptSource
{
    /// <summary>
    /// Bundle seam: (module name, asset path "Assets/Lua/….txt") → bytes or null. The asset-bundle loader
    /// installs its lookup here; null means no bundle knows the module.
    /// </summary>
    public static Func<string, string, byte[]?>? BundleReader { get; set; }

    /// <summary>A script file's bytes; null for an empty path, a missing file, or a read error (logged).</summary>
    public static byte[]? ReadFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        try
        {
            File.SetAttributes(path, FileAttributes.Normal);
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "SafeReadAllBytes failed! path = {0} with err = {1}", path, e.Message));
            return null;
        }
    }

    /// <summary>The bundle asset when a bundle has it, else the built-in resource registered under the module name.</summary>
    public static byte[]? ReadAsset(string name, string assetPath)
    {
        var fromBundle = BundleReader?.Invoke(name, assetPath);
        if (fromBundle != null) return fromBundle;
        return Resources.Load(name, typeof(object)) switch
        {
            byte[] bytes => bytes,
            string text => Encoding.UTF8.GetBytes(text),
            // Text assets of the resource store carry their content as a byte[] Bytes property.
            { } asset when asset.GetType().GetProperty("Bytes")?.GetValue(asset) is byte[] content => content,
            _ => null,
        };
    }

    /// <summary>Registers a built-in script resource (tests, tools, embedded scripts).</summary>
    public static void RegisterBuiltin(string name, string text) => Resources.Register(name, Encoding.UTF8.GetBytes(text));
}
