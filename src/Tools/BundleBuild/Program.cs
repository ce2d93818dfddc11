using StoryShell.Tools.BundleBuild;
using StoryShell.Update;

// Builds a published content set from a bundle spec: bundles, "AssetsBundle", "abresconfig.json" (signed on request).
const string Usage = """
    usage: StoryShell.BundleBuild SPEC.json OUT_DIR [--sign PRIVATE_KEY.pem --key-id ID]
           StoryShell.BundleBuild keygen PRIVATE_KEY.pem TRUST.json --key-id ID
      keygen writes a new ECDSA P-256 key pair: the private key (keep it outside the content and the repository)
      and a trust file naming the public key, to ship beside the game as update-trust.json.
    """;
try
{
    if (args.Length > 0 && args[0] == "keygen")
    {
        if (args.Length != 5 || args[3] != "--key-id") { Console.Error.WriteLine(Usage); return 2; }
        if (File.Exists(args[1])) { Console.Error.WriteLine($"error: {args[1]} exists; refusing to overwrite a private key"); return 1; }
        var (priv, pub) = UpdateTrust.GenerateKeyPair();
        File.WriteAllText(args[1], priv);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(args[1], UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var trust = new UpdateTrust { keys = { [args[4]] = pub } };
        File.WriteAllText(args[2], System.Text.Json.JsonSerializer.Serialize(trust, new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"wrote private key {args[1]} and trust file {args[2]} (key id {args[4]})");
        return 0;
    }
    if (args.Length is not (2 or 6) || args[0] is "--help" or "-h")
    {
        Console.Error.WriteLine(Usage);
        return args.Length == 1 && args[0] is "--help" or "-h" ? 0 : 2;
    }
    BundleBuilder.Signer? signer = null;
    if (args.Length == 6)
    {
        if (args[2] != "--sign" || args[4] != "--key-id") { Console.Error.WriteLine(Usage); return 2; }
        signer = new BundleBuilder.Signer(File.ReadAllText(args[3]), args[5]);
    }
    var spec = BundleSpec.Load(args[0]);
    var manifest = BundleBuilder.Build(spec, Path.GetDirectoryName(Path.GetFullPath(args[0]))!, args[1], Console.WriteLine, signer);
    foreach (var b in manifest.allBundles)
        Console.WriteLine($"{b.BundleName}: {b.AssetsNames.Count} assets, {b.BundleLength} KB, crc {b.BundleCRC}, md5 {b.BundleMD5}");
    Console.WriteLine($"wrote {manifest.allBundles.Count} bundles, AssetsBundle and abresconfig.json{(signer != null ? " (signed by " + signer.KeyId + ")" : "")} (res {manifest.ResVersion}, app {manifest.AppVersion}) to {args[1]}");
    return 0;
}
catch (Exception ex) when (ex is BundleBuildException or IOException or System.Text.Json.JsonException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
{
    Console.Error.WriteLine("error: " + ex.Message);
    return 1;
}
