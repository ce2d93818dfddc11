using System.Text.Json;

namespace StoryShell.Engine;

/// <summary>
/// Record of every bundle's dependencies, direct and indirect, in a stable order. Stored in the dependency
/// manifest bundle as the entry "AssetBundleManifest.abmanifest": a JSON object bundle name → dependency names.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string AssetName = "AssetBundleManifest";
    public const string EntryName = AssetName + ".abmanifest";

    private readonly Dictionary<string, string[]> _dependencies;

    public AssetBundleManifest(IDictionary<string, string[]> dependencies)
    {
        _dependencies = new Dictionary<string, string[]>(dependencies, StringComparer.Ordinal);
        Name = AssetName;
    }

    static AssetBundleManifest() => AssetBundle.RegisterDecoder(".abmanifest", (bytes, _) => Parse(bytes));

    /// <summary>Makes sure the decoder for manifest entries is registered.</summary>
    public static void EnsureRegistered() { }

    public string[] GetAllAssetBundles() => _dependencies.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();

    public string[] GetAllDependencies(string bundleName) =>
        _dependencies.TryGetValue(bundleName, out var d) ? d.ToArray() : [];

    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(
        new SortedDictionary<string, string[]>(_dependencies, StringComparer.Ordinal), new JsonSerializerOptions { WriteIndented = true });

    public static AssetBundleManifest Parse(byte[] json) =>
        new(JsonSerializer.Deserialize<Dictionary<string, string[]>>(json) ?? new Dictionary<string, string[]>());
}
