namespace StoryShell.Lua;

/// <summary>Constants shared by the script packer and every reader of packed scripts.</summary>
public static class AppConfig
{
    /// <summary>Trailer marker of scrambled bundle files (see <see cref="ScriptCryptoSettings.BundleTrailer"/>).</summary>
    public static string EncryptKeyB = ScriptCryptoSettings.BundleTrailer;

    /// <summary>Header of a packed script: the characters A, K, L.</summary>
    public static char[] EncryptHead = { 'A', 'K', 'L' };

    /// <summary>The script scrambling key (see <see cref="ScriptCryptoSettings.ScriptKey"/>).</summary>
    public static char[] EncryptKey = ScriptCryptoSettings.ScriptKey.ToCharArray();
}
