namespace StoryShell.Update;

/// <summary>Versions recorded in a version manifest.</summary>
public class VersionInfo
{
    public string ResVersion { get; set; } = "";
    public string AppVersion { get; set; } = "";
}

/// <summary>Keeper of the version manifests and the loaded asset bundles.</summary>
public class BundleManager : Singleton<BundleManager>
{
    /// <summary>Versions of the persistent-area manifest.</summary>
    public VersionInfo PersistentVersion { get; } = new();
}
