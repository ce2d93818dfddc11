using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace StoryShell.Update;

/// <summary>
/// What the client trusts of published content: the public keys that may sign server manifests (by key id) and
/// the size bound of a manifest. Read from "update-trust.json" beside the executable; with no keys configured the
/// client accepts unsigned manifests as before. Signatures are ECDSA P-256 over SHA-256 of the raw manifest bytes.
/// </summary>
public sealed class UpdateTrust
{
    public const string FileName = "update-trust.json";
    public const string SignatureSuffix = ".sig";
    public const string RollbackPreference = "highestAcceptedResVersion";

    private static UpdateTrust? s_current;

    /// <summary>Key id → public key (SubjectPublicKeyInfo, base64).</summary>
    public Dictionary<string, string> keys { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Largest server manifest accepted, in bytes.</summary>
    public int maxManifestBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Largest download of a bundle whose size the manifest does not list, in bytes.</summary>
    public long maxUnlistedBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Largest dependency manifest bundle ("AssetsBundle") accepted, in bytes.</summary>
    public long maxDependencyManifestBytes { get; set; } = 16L * 1024 * 1024;

    [System.Text.Json.Serialization.JsonIgnore]
    public bool RequiresSignature => keys.Count > 0;

    public static UpdateTrust Current
    {
        get => s_current ??= LoadOrDefault(Path.Combine(AppContext.BaseDirectory, FileName));
        set => s_current = value;
    }

    public static UpdateTrust Load(string path)
    {
        var trust = JsonSerializer.Deserialize<UpdateTrust>(File.ReadAllText(path),
            new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
            ?? throw new JsonException($"{path}: expected a JSON object");
        foreach (var (id, key) in trust.keys)
        {
            try
            {
                using var ec = ECDsa.Create();
                ec.ImportSubjectPublicKeyInfo(Convert.FromBase64String(key), out _);
            }
            catch (Exception ex) when (ex is FormatException or CryptographicException)
            {
                throw new JsonException($"{path}: key '{id}' is not a base64 public key ({ex.Message})");
            }
        }
        return trust;
    }

    private static UpdateTrust LoadOrDefault(string path)
    {
        try
        {
            return File.Exists(path) ? Load(path) : new UpdateTrust();
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            // A broken trust file must not silently turn checking off: trust nothing instead.
            GameLog.Error(GameLog.Literal("<color=red>" + FileName + " unreadable, no server manifest will be accepted: " + ex.Message + "</color>"));
            return new UpdateTrust { keys = { ["<unreadable>"] = "" } };
        }
    }

    /// <summary>The detached signature file: which key signed, and the signature.</summary>
    public sealed class SignatureFile
    {
        public string keyId { get; set; } = "";
        public string alg { get; set; } = "ES256";
        public string sig { get; set; } = "";
    }

    /// <summary>Checks a detached signature over the raw manifest bytes; the reason when it fails.</summary>
    public bool Verify(byte[] manifest, byte[]? signatureFile, out string keyId, out string reason)
    {
        keyId = "";
        if (signatureFile == null || signatureFile.Length == 0) { reason = "no signature"; return false; }
        SignatureFile? sf;
        try { sf = JsonSerializer.Deserialize<SignatureFile>(signatureFile); }
        catch (JsonException) { reason = "signature file unreadable"; return false; }
        if (sf == null || sf.alg != "ES256") { reason = "unsupported signature"; return false; }
        // The file comes from the server: "keyId": null or "sig": null must refuse, not throw.
        if (sf.keyId == null || sf.sig == null) { reason = "signature malformed"; return false; }
        keyId = sf.keyId;
        if (!keys.TryGetValue(sf.keyId, out var publicKey) || publicKey.Length == 0) { reason = $"unknown key '{sf.keyId}'"; return false; }
        try
        {
            using var ec = ECDsa.Create();
            ec.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            if (!ec.VerifyData(manifest, Convert.FromBase64String(sf.sig), HashAlgorithmName.SHA256)) { reason = "signature does not match"; return false; }
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            reason = "signature malformed";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>Signs manifest bytes with a PKCS#8 private key (PEM); the signature file's bytes.</summary>
    public static byte[] Sign(byte[] manifest, string privateKeyPem, string keyId)
    {
        using var ec = ECDsa.Create();
        ec.ImportFromPem(privateKeyPem);
        var sig = ec.SignData(manifest, HashAlgorithmName.SHA256);
        return JsonSerializer.SerializeToUtf8Bytes(new SignatureFile { keyId = keyId, sig = Convert.ToBase64String(sig) });
    }

    /// <summary>A new key pair: private key as PKCS#8 PEM, public key as base64 SubjectPublicKeyInfo.</summary>
    public static (string privatePem, string publicBase64) GenerateKeyPair()
    {
        using var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (ec.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(ec.ExportSubjectPublicKeyInfo()));
    }

    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>True when <paramref name="candidate"/> is older than the highest resource version accepted so far.</summary>
    public static bool IsRollback(string? candidate)
    {
        var highest = Preferences.GetString(RollbackPreference, "");
        return highest.Length > 0 && candidate != null && BundleManager.CheckVersion(candidate, highest) == BundleCheckResult.Update;
    }

    public static void RecordAccepted(string? resVersion)
    {
        if (string.IsNullOrEmpty(resVersion)) return;
        var highest = Preferences.GetString(RollbackPreference, "");
        if (highest.Length == 0 || BundleManager.CheckVersion(resVersion, highest) == BundleCheckResult.High)
        {
            Preferences.SetString(RollbackPreference, resVersion);
            Preferences.Save();
        }
    }

    internal static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}
