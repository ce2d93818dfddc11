/*
 * Parses the command line and then either builds a content set (the root command) or writes a
 * signing key pair (the keygen subcommand). ToolCommandLine.Run answers help requests and bad
 * arguments itself, so the callback sees only a parse result without errors and picks Build or
 * Keygen by comparing the parsed command. Both return the process exit code, and the exception
 * types listed in the callback become one error line and code 1. A signed build takes the private
 * key file and key id that a keygen run produced.
 */
using System.CommandLine;
using StoryShell.Tools;
using StoryShell.Tools.BundleBuild;
using StoryShell.Update;

// Builds a published content set from a bundle spec: bundles, "AssetsBundle", "abresconfig.json" (signed on request).
var spec = new Argument<string>("SPEC.json") { Description = "the bundle spec (which folders go into which bundle)" };
var outDir = new Argument<string>("OUT_DIR") { Description = "where the bundles, AssetsBundle and abresconfig.json go" };
var packageOnly = ToolCommandLine.Flag("--package-only", "build only the bundles marked \"package\" (the copy shipped inside the application)");
var resVersion = ToolCommandLine.Text("--res-version", "override the layout file's ResVersion", "V");
var sign = ToolCommandLine.Text("--sign", "sign abresconfig.json with this private key (with --key-id)", "PRIVATE_KEY.pem");
var keyId = ToolCommandLine.Text("--key-id", "the key id the trust file names", "ID");
var root = ToolCommandLine.Root("Builds the bundles of a content set and its manifest.",
    "0 done; 1 the build failed (bad spec, unreadable input, unwritable output, bad key); 2 bad command line.");
root.Arguments.Add(spec);
root.Arguments.Add(outDir);
foreach (var o in new Option[] { packageOnly, resVersion, sign, keyId }) root.Options.Add(o);
// Both options or neither: --sign k.pem alone compares false with true, adds the error and ends
// with code 2. Build relies on this when it treats the key id as non-null.
root.Validators.Add(r =>
{
    if ((r.GetValue(sign) == null) != (r.GetValue(keyId) == null)) r.AddError("--sign and --key-id go together");
});

var privateKey = new Argument<string>("PRIVATE_KEY.pem") { Description = "the private key to write (keep it outside the content and the repository)" };
var trustFile = new Argument<string>("TRUST.json") { Description = "the trust file naming the public key, to ship beside the game as update-trust.json" };
var newKeyId = new Option<string>("--key-id") { Description = "the id of the new key", HelpName = "ID", Required = true };
var keygen = new Command("keygen", "write a new ECDSA P-256 key pair") { privateKey, trustFile, newKeyId };
root.Subcommands.Add(keygen);

return ToolCommandLine.Run(root, args, Console.Out, Console.Error, r =>
{
    try
    {
        // The two --key-id options are separate objects, one per command, so each branch must read
        // its own.
        if (r.CommandResult.Command == keygen) return Keygen(r.GetValue(privateKey)!, r.GetValue(trustFile)!, r.GetValue(newKeyId)!);
        return Build(r.GetValue(spec)!, r.GetValue(outDir)!, r.GetValue(packageOnly), r.GetValue(resVersion), r.GetValue(sign), r.GetValue(keyId));
    }
    catch (Exception ex) when (ex is BundleBuildException or IOException or System.Text.Json.JsonException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
    {
        // The callback is called directly, so an exception type missing from the filter above ends
        // the process unhandled instead of giving code 1.
        Console.Error.WriteLine("error: " + ex.Message);
        return 1;
    }
});

static int Keygen(string privatePath, string trustPath, string id)
{
    if (File.Exists(privatePath))
    {
        Console.Error.WriteLine($"error: {privatePath} exists; refusing to overwrite a private key");
        return 1;
    }
    // The full path comes first because a bare file name has an empty folder part, which
    // CreateDirectory rejects. Only the private key's folder is created; the trust file's folder
    // must exist.
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(privatePath))!);
    var (priv, pub) = UpdateTrust.GenerateKeyPair();
    File.WriteAllText(privatePath, priv);
    // Limits the key file to reading and writing by its owner (mode 600). The call throws on
    // Windows, hence the test.
    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(privatePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    var trust = new UpdateTrust { keys = { [id] = pub } };
    File.WriteAllText(trustPath, System.Text.Json.JsonSerializer.Serialize(trust, new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    Console.WriteLine($"wrote private key {privatePath} and trust file {trustPath} (key id {id})");
    return 0;
}

static int Build(string specPath, string outDir, bool packageOnly, string? resVersion, string? keyFile, string? keyId)
{
    var spec = BundleSpec.Load(specPath);
    if (packageOnly) spec = spec.PackageOnly();
    if (resVersion != null)
    {
        // The override arrives after Load, so the changed spec has to pass Validate before
        // anything is built from it.
        spec.ResVersion = resVersion;
        spec.Validate("--res-version");
    }
    var signer = keyFile != null ? new BundleBuilder.Signer(File.ReadAllText(keyFile), keyId!) : null;
    // The spec's own folder, not the current one, is handed over as the base folder.
    var manifest = BundleBuilder.Build(spec, Path.GetDirectoryName(Path.GetFullPath(specPath))!, outDir, Console.WriteLine, signer);
    foreach (var b in manifest.allBundles)
        Console.WriteLine($"{b.BundleName}: {b.AssetsNames.Count} assets, {b.BundleLength} KB, crc {b.BundleCRC}, md5 {b.BundleMD5}");
    Console.WriteLine($"wrote {manifest.allBundles.Count} bundles, AssetsBundle and abresconfig.json{(signer != null ? " (signed by " + signer.KeyId + ")" : "")} (res {manifest.ResVersion}, app {manifest.AppVersion}) to {outDir}");
    return 0;
}
