using System.Text.Json.Serialization;

namespace StoryShell.Update;

/// <summary>One version manifest (<c>abresconfig.json</c>).</summary>
public class AllBundleInfo
{
    [JsonPropertyOrder(0)] public string? AppVersion { get; set; }
    [JsonPropertyOrder(1)] public string? ResVersion { get; set; }
    [JsonPropertyOrder(2)] public List<BundleInfo> allBundles { get; set; } = new();

    // Members of signed manifests; readers that do not know them ignore them.
    [JsonPropertyOrder(3), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? KeyId { get; set; }
    [JsonPropertyOrder(4), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? AssetsBundleSHA256 { get; set; }

    /// <summary>
    /// Set in the persistent manifest while a download run installs this resource version (recorded before its first
    /// bundle is committed, cleared when the run ends): the bundles listed may then be a mix of two versions.
    /// </summary>
    [JsonPropertyOrder(5), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? InstallingResVersion { get; set; }
}

/// <summary>One bundle entry of a version manifest.</summary>
public class BundleInfo
{
    [JsonPropertyOrder(0)] public string BundleName { get; set; } = "";
    /// <summary>Fingerprint written by the bundle build; only compared as text.</summary>
    [JsonPropertyOrder(1)] public string BundleMD5 { get; set; } = "";
    /// <summary>Checksum the loader verifies when it opens the file.</summary>
    [JsonPropertyOrder(2)] public uint BundleCRC { get; set; }
    /// <summary>Size in kilobytes (1024 bytes).</summary>
    [JsonPropertyOrder(3)] public long BundleLength { get; set; }
    [JsonPropertyOrder(4)] public List<string> AssetsNames { get; set; } = new();
    /// <summary>SHA-256 of the file as downloaded (lower-case hex); present in signed manifests.</summary>
    [JsonPropertyOrder(5), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? BundleSHA256 { get; set; }

    /// <summary>This entry's manifest bytes as its journal record wrote them, until the compaction that folds them in.</summary>
    internal EncodedBundle? Encoded;
}

/// <summary>The language table of the update flow ("CommonLanguage").</summary>
public class AllLanguageInfo
{
    public List<LanguageInfo> languageList { get; set; } = new();
}

public class LanguageInfo
{
    public string languageKey { get; set; } = "";
    public string languageValue { get; set; } = "";
}

/// <summary>Service addresses of the current server; the update flow uses only <see cref="UpdateUrl"/>.</summary>
public class ServerPathInfo
{
    public string SaveServerPath = "";
    public string ServerListPath = "";
    public string NoticePath = "";
    public string UpdateUrl = "";
    public string PlatformUpdateUrl = "";
    public string StatisticsUrl = "";
}

/// <summary>What the update flow knows about the store page of the running channel.</summary>
public class PlatformUpdateURLInfo
{
    public string? PlatformCode;
    public string? PlatformName;
    public string? PlatformUpdateURL;
}
