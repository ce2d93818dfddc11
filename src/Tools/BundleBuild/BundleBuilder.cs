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

    /// <summary>Signing of the manifest: the private key (PKCS#8 PEM, kept outside the content) and its id.</summary>
    public sealed record Signer(string PrivateKeyPem, string KeyId);

    public static AllBundleInfo Build(BundleSpec spec, string specDir, string outDir, Action<string>? progress = null, Signer? signer = null)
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
                .Where(f => !IsAuthoringFile(f))
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToList();
            foreach (var sidecar in files.Where(f => f.EndsWith(Sprite.SidecarSuffix, StringComparison.OrdinalIgnoreCase)))
                CheckSprite(def.name, source, sidecar, files);
            var zipBytes = Zip(files.Select(f => (def.entryPrefix + f, File.ReadAllBytes(Path.Combine(source, f)))));
            // A sprite sidecar travels with its picture; it is not an asset of its own.
            var assets = files.Where(f => !f.EndsWith(Sprite.SidecarSuffix, StringComparison.OrdinalIgnoreCase))
                .Select(f => def.assetPrefix + StripExtension(f)).ToList();
            manifest.allBundles.Add(Write(outDir, def.name, zipBytes, spec.scramble, assets));
        }

        // The dependency manifest bundle is never scrambled: it is opened directly.
        var deps = spec.bundles.ToDictionary(b => b.name, b => AllDependencies(spec, b.name));
        var mf = new AssetBundleManifest(deps);
        var mfBytes = Zip([(AssetBundleManifest.EntryName, mf.ToJsonBytes())]);
        File.WriteAllBytes(Path.Combine(outDir, BundleManager.BUNDLE_MAINFEST), mfBytes);
        var sigPath = Path.Combine(outDir, BundleManager.BUNDLE_CONFIG + UpdateTrust.SignatureSuffix);
        if (signer != null)
        {
            manifest.KeyId = signer.KeyId;
            manifest.AssetsBundleSHA256 = UpdateTrust.Sha256Hex(mfBytes);
        }
        else
        {
            foreach (var b in manifest.allBundles) b.BundleSHA256 = null;
            if (File.Exists(sigPath)) File.Delete(sigPath); // a stale signature would not match
        }
        var manifestPath = Path.Combine(outDir, BundleManager.BUNDLE_CONFIG);
        ManifestJson.WriteManifestFile(manifestPath, manifest);
        if (signer != null) File.WriteAllBytes(sigPath, UpdateTrust.Sign(File.ReadAllBytes(manifestPath), signer.PrivateKeyPem, signer.KeyId));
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
            BundleSHA256 = UpdateTrust.Sha256Hex(stored), // of the file as served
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
                var e = zip.CreateEntry(entry, IsCompressedMedia(entry) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                e.LastWriteTime = s_fixedTime;
                using var s = e.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    /// <summary>A sprite sidecar must describe a picture beside it, and fit it: a broken sprite fails the build, not the game.</summary>
    private static void CheckSprite(string bundle, string source, string sidecar, List<string> files)
    {
        var stem = sidecar[..^Sprite.SidecarSuffix.Length];
        var picture = files.FirstOrDefault(f => f.Length > stem.Length && f.StartsWith(stem, StringComparison.Ordinal)
                                                && TextureCodec.IsPictureFile(f) && f.LastIndexOf('.') == stem.Length);
        if (picture == null) throw new BundleBuildException($"bundle '{bundle}': {sidecar} has no picture beside it ({stem}.png or .jpg)");
        try
        {
            var texture = TextureCodec.Decode(File.ReadAllBytes(Path.Combine(source, picture)), Path.GetFileName(stem));
            Sprite.ReadSidecar(texture, File.ReadAllBytes(Path.Combine(source, sidecar)), Path.GetFileName(stem));
        }
        catch (InvalidDataException ex)
        {
            throw new BundleBuildException($"bundle '{bundle}': {sidecar}: {ex.Message}");
        }
    }

    // Formats that are compressed already: deflating them again saves nothing and costs a copy on every read.
    private static readonly HashSet<string> s_compressedMedia = new(StringComparer.OrdinalIgnoreCase)
    {
        ".mp4", ".m4v", ".webm", ".mkv", ".mov", ".ogg", ".oga", ".opus", ".mp3", ".m4a", ".aac", ".flac", ".png", ".jpg", ".jpeg", ".webp",
    };

    /// <summary>Whether an entry is stored as it is ("stored", no deflate) rather than deflated.</summary>
    public static bool IsCompressedMedia(string entry) => s_compressedMedia.Contains(Path.GetExtension(entry));

    /// <summary>Notes and generator scripts beside the content are not assets.</summary>
    private static bool IsAuthoringFile(string relative)
    {
        var name = Path.GetFileName(relative);
        return relative.Split('/').Any(seg => seg.StartsWith('.')) // .library, .luarc.json and the like
               || name.EndsWith(".md", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".py", StringComparison.OrdinalIgnoreCase);
    }

    private static string StripExtension(string relative)
    {
        var slash = relative.LastIndexOf('/');
        var dot = relative.LastIndexOf('.');
        return dot > slash ? relative[..dot] : relative;
    }
}
