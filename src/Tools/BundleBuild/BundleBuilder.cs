using System.IO.Compression;
using System.Security.Cryptography;
using StoryShell.Engine;
using StoryShell.Messaging;
using StoryShell.Update;

namespace StoryShell.Tools.BundleBuild;

/// <summary>
/// Builds the published content set: bundle files (zip archives, optionally scrambled), the dependency manifest
/// bundle "AssetsBundle" and the version manifest "abresconfig.json". Archives are written deterministically
/// (sorted entries, fixed timestamps), so unchanged content keeps its fingerprint across builds and is not
/// downloaded again.
/// </summary>
public static class BundleBuilder
{
    private static readonly DateTimeOffset s_fixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static AllBundleInfo Build(BundleSpec spec, string specDir, string outDir, Action<string>? progress = null)
    {
        Directory.CreateDirectory(outDir);
        var manifest = new AllBundleInfo { AppVersion = spec.AppVersion, ResVersion = spec.ResVersion };
        for (var n = 0; n < spec.bundles.Count; n++)
        {
            var def = spec.bundles[n];
            progress?.Invoke($"[{n + 1}/{spec.bundles.Count}] {def.name}");
            var source = Path.GetFullPath(Path.Combine(specDir, def.source));
            if (!Directory.Exists(source)) throw new BundleBuildException($"bundle '{def.name}': source folder '{source}' does not exist");
            var files = Directory.GetFiles(source, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(source, f).Replace('\\', '/'))
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToList();
            var zipBytes = Zip(files.Select(f => (def.entryPrefix + f, File.ReadAllBytes(Path.Combine(source, f)))));
            var assets = files.Select(f => def.assetPrefix + StripExtension(f)).ToList();
            manifest.allBundles.Add(Write(outDir, def.name, zipBytes, spec.scramble, assets));
        }

        // The dependency manifest bundle is never scrambled: it is opened directly.
        var deps = spec.bundles.ToDictionary(b => b.name, b => AllDependencies(spec, b.name));
        var mf = new AssetBundleManifest(deps);
        File.WriteAllBytes(Path.Combine(outDir, BundleManager.BUNDLE_MAINFEST), Zip([(AssetBundleManifest.EntryName, mf.ToJsonBytes())]));
        ManifestJson.WriteManifestFile(Path.Combine(outDir, BundleManager.BUNDLE_CONFIG), manifest);
        return manifest;
    }

    private static BundleInfo Write(string outDir, string name, byte[] plain, bool scramble, List<string> assets)
    {
        var path = Path.Combine(outDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var stored = plain.ToArray();
        if (scramble) BundleScrambling.Apply(stored);
        File.WriteAllBytes(path, stored);
        return new BundleInfo
        {
            BundleName = name,
            BundleMD5 = Convert.ToHexStringLower(MD5.HashData(plain)),
            BundleCRC = AssetBundle.ComputeCrc(plain),
            BundleLength = (plain.LongLength + 1023) / 1024,
            AssetsNames = assets,
        };
    }

    /// <summary>Direct and indirect dependencies, depth first in declaration order, each once; cycles are refused.</summary>
    public static string[] AllDependencies(BundleSpec spec, string bundle)
    {
        var byName = spec.bundles.ToDictionary(b => b.name);
        var result = new List<string>();
        Visit(bundle, new HashSet<string>());
        return result.ToArray();

        void Visit(string name, HashSet<string> path)
        {
            if (!path.Add(name)) throw new BundleBuildException($"dependency cycle through '{name}'");
            foreach (var d in byName[name].dependencies)
            {
                Visit(d, path);
                if (!result.Contains(d)) result.Add(d);
            }
            path.Remove(name);
        }
    }

    private static byte[] Zip(IEnumerable<(string entry, byte[] data)> files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, data) in files.OrderBy(f => f.entry, StringComparer.Ordinal))
            {
                var e = zip.CreateEntry(entry, CompressionLevel.Optimal);
                e.LastWriteTime = s_fixedTime;
                using var s = e.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    private static string StripExtension(string relative)
    {
        var slash = relative.LastIndexOf('/');
        var dot = relative.LastIndexOf('.');
        return dot > slash ? relative[..dot] : relative;
    }
}
