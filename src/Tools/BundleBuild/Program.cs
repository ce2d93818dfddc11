using StoryShell.Tools.BundleBuild;
using StoryShell.Update;

// Builds a published content set from a bundle spec: bundles, "AssetsBundle", "abresconfig.json" (signed on request).
const string Usage = """
    usage: StoryShell.BundleBuild SPEC.json OUT_DIR [--package-only] [--res-version V] [--sign PRIVATE_KEY.pem --key-id ID]
           StoryShell.BundleBuild keygen PRIVATE_KEY.pem TRUST.json --key-id ID
      --package-only   build only the bundles marked "package" (the copy shipped inside the application)
      --res-version V  override the layout file's ResVersion
      keygen writes a new ECDSA P-256 key pair: the private key (keep it outside the content and the repository)
      and a trust file naming the public key, to ship beside the game as update-trust.json.
    """;
try
{
    if (args.Length > 0 && args[0] is "--help" or "-h")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    if (args.Length > 0 && args[0] == "keygen")
    {
        if (args.Length != 5 || args[3] != "--key-id") { Console.Error.WriteLine(Usage); return 2; }
        if (File.Exists(args[1])) { Console.Error.WriteLine($"error: {args[1]} exists; refusing to overwrite a private key"); return 1; }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(args[1]))!);
        var (priv, pub) = UpdateTrust.GenerateKeyPair();
        File.WriteAllText(args[1], priv);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(args[1], UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var trust = new UpdateTrust { keys = { [args[4]] = pub } };
        File.WriteAllText(args[2], System.Text.Json.JsonSerializer.Serialize(trust, new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"wrote private key {args[1]} and trust file {args[2]} (key id {args[4]})");
        return 0;
    }
    if (args.Length < 2) { Console.Error.WriteLine(Usage); return 2; }
    string? keyFile = null, keyId = null, resVersion = null;
    var packageOnly = false;
    for (var i = 2; i < args.Length; i++)
    {
        string Next() => i + 1 < args.Length ? args[++i] : throw new BundleBuildException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--package-only": packageOnly = true; break;
            case "--res-version": resVersion = Next(); break;
            case "--sign": keyFile = Next(); break;
            case "--key-id": keyId = Next(); break;
            default: Console.Error.WriteLine($"error: unknown argument '{args[i]}'\n{Usage}"); return 2;
        }
    }
    if ((keyFile == null) != (keyId == null)) { Console.Error.WriteLine("error: --sign and --key-id go together"); return 2; }
    var spec = BundleSpec.Load(args[0]);
    if (packageOnly) spec = spec.PackageOnly();
    if (resVersion != null)
    {
        spec.ResVersion = resVersion;
        spec.Validate("--res-version");
    }
    var signer = keyFile != null ? new BundleBuilder.Signer(File.ReadAllText(keyFile), keyId!) : null;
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
