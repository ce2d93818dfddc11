using System.Text.Json;

namespace StoryShell.Tools.BundleBuild;

/// <summary>What to build: versions and the bundles, each from one source folder.</summary>
public sealed class BundleSpec
{
    public string AppVersion { get; set; } = "1.0.0";
    public string ResVersion { get; set; } = "1.0.0";
    /// <summary>Store bundle files scrambled with the build's one-byte key.</summary>
    public bool scramble { get; set; }
    public List<BundleDef> bundles { get; set; } = new();

    public sealed class BundleDef
    {
        /// <summary>File name of the bundle relative to the bundle folder, may contain sub-folders ("ui/panels.shh").</summary>
        public string name { get; set; } = "";
        /// <summary>Source folder, relative to the layout file.</summary>
        public string source { get; set; } = "";
        /// <summary>Prefix of the entry paths inside the bundle ("Assets/Lua/").</summary>
        public string entryPrefix { get; set; } = "";
        /// <summary>Prefix of the asset names the game asks for ("Res_App/0_Global/Prefab/UI1/").</summary>
        public string assetPrefix { get; set; } = "";
        /// <summary>Bundles this one needs loaded first.</summary>
        public List<string> dependencies { get; set; } = new();
        /// <summary>Shipped inside the application package too (the rest arrives by hot update).</summary>
        public bool package { get; set; } = true;
    }

    /// <summary>The subset shipped inside the application package.</summary>
    public BundleSpec PackageOnly() => new() { AppVersion = AppVersion, ResVersion = ResVersion, scramble = scramble, bundles = bundles.Where(b => b.package).ToList() };

    public static BundleSpec Load(string path)
    {
        var spec = JsonSerializer.Deserialize<BundleSpec>(File.ReadAllText(path),
            new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
            ?? throw new BundleBuildException($"{path}: expected a JSON object");
        spec.Validate(path);
        return spec;
    }

    public void Validate(string origin)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            if (string.IsNullOrWhiteSpace(b.name) || b.name.StartsWith('/') || b.name.Split('/').Contains(".."))
                throw new BundleBuildException($"{origin}: bad bundle name '{b.name}'");
            if (b.name == StoryShell.Update.BundleManager.BUNDLE_MAINFEST)
                throw new BundleBuildException($"{origin}: '{b.name}' is reserved for the dependency manifest");
            if (!names.Add(b.name)) throw new BundleBuildException($"{origin}: bundle '{b.name}' listed twice");
        }
        foreach (var b in bundles)
        foreach (var d in b.dependencies)
        {
            if (!names.Contains(d)) throw new BundleBuildException($"{origin}: bundle '{b.name}' depends on unknown bundle '{d}'");
            if (b.package && !bundles.First(x => x.name == d).package)
                throw new BundleBuildException($"{origin}: package bundle '{b.name}' depends on '{d}', which the package does not ship");
        }
        if (StoryShell.Update.BundleManager.CheckVersion(AppVersion, AppVersion) != StoryShell.Update.BundleCheckResult.Suess ||
            !AppVersion.Split('.').All(p => p.All(char.IsAsciiDigit)) || !ResVersion.Split('.').All(p => p.All(char.IsAsciiDigit)))
            throw new BundleBuildException($"{origin}: versions must be dot-separated decimal integers");
    }
}

public sealed class BundleBuildException(string message) : Exception(message);
