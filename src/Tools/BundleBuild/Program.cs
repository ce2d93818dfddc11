using StoryShell.Tools.BundleBuild;

// Builds a published content set from a bundle spec: bundles, "AssetsBundle", "abresconfig.json".
if (args.Length != 2 || args[0] is "--help" or "-h")
{
    Console.Error.WriteLine("usage: StoryShell.BundleBuild SPEC.json OUT_DIR");
    return args.Length == 1 && args[0] is "--help" or "-h" ? 0 : 2;
}
try
{
    var spec = BundleSpec.Load(args[0]);
    var manifest = BundleBuilder.Build(spec, Path.GetDirectoryName(Path.GetFullPath(args[0]))!, args[1], Console.WriteLine);
    foreach (var b in manifest.allBundles)
        Console.WriteLine($"{b.BundleName}: {b.AssetsNames.Count} assets, {b.BundleLength} KB, crc {b.BundleCRC}, md5 {b.BundleMD5}");
    Console.WriteLine($"wrote {manifest.allBundles.Count} bundles, AssetsBundle and abresconfig.json (res {manifest.ResVersion}, app {manifest.AppVersion}) to {args[1]}");
    return 0;
}
catch (Exception ex) when (ex is BundleBuildException or IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("error: " + ex.Message);
    return 1;
}
