namespace StoryShell.Lua;

/// <summary>
/// The script scrambling and AES keys. They are settings, not constants of the code: each default is the
/// build's historical value (packed files depend on it), and a deployment overrides it through the
/// environment variables named here or by assigning the properties at start-up.
/// </summary>
public static class ScriptCryptoSettings
{
    public const string ScriptKeyVariable = "STORYSHELL_SCRIPT_KEY";
    public const string AesKeyVariable = "STORYSHELL_AES_KEY";
    public const string XorKeyVariable = "STORYSHELL_XOR_KEY";
    public const string BundleTrailerVariable = "STORYSHELL_BUNDLE_TRAILER";

    public const string DefaultScriptKey = "Kx7Qm2Vb9Lp4Zt6R";
    public const string DefaultAesKey = "7395028461937502";
    public const byte DefaultXorKey = 0x5A;
    public const string DefaultBundleTrailer = "SSKB";

    /// <summary>The 16-character script scrambling key (only its first three characters take part).</summary>
    public static string ScriptKey { get; set; } = FromEnvironment(ScriptKeyVariable, DefaultScriptKey, 16);

    /// <summary>The default AES-128 key offered to scripts.</summary>
    public static string AesKey { get; set; } = FromEnvironment(AesKeyVariable, DefaultAesKey, 16);

    /// <summary>The one-byte XOR value of <see cref="RSAPro.Encypt"/>.</summary>
    public static byte XorKey { get; set; } = ParseByte(Environment.GetEnvironmentVariable(XorKeyVariable)) ?? DefaultXorKey;

    /// <summary>The 4-character trailer marker of scrambled bundle files.</summary>
    public static string BundleTrailer { get; set; } = FromEnvironment(BundleTrailerVariable, DefaultBundleTrailer, 4);

    private static string FromEnvironment(string name, string fallback, int length)
    {
        var v = Environment.GetEnvironmentVariable(name);
        if (string.IsNullOrEmpty(v)) return fallback;
        // ASCII keeps the scrambled text valid UTF-16 (XOR then only touches the low 7 bits).
        if (v.Length != length || v.Any(c => c > 127))
            throw new InvalidOperationException($"{name} must be {length} ASCII characters long");
        return v;
    }

    private static byte? ParseByte(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var hex = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
        return byte.TryParse(hex ? text[2..] : text, hex ? System.Globalization.NumberStyles.HexNumber : System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var b)
            ? b
            : throw new InvalidOperationException(XorKeyVariable + " must be a byte (decimal or 0x hex)");
    }
}
