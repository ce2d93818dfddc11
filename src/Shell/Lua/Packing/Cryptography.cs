using System.Security.Cryptography;
using System.Text;

namespace StoryShell.Lua;

/// <summary>AES-128 in ECB mode with PKCS#7 padding, offered to scripts.</summary>
public static class Cryptography
{
    /// <summary>The default key scripts use; a setting (see <see cref="ScriptCryptoSettings.AesKey"/>) that scripts may replace.</summary>
    public static string AESKEY = ScriptCryptoSettings.AesKey;

    public static byte[] AESEncrypt(ref byte[] data, string key)
    {
        using var aes = Create(key);
        return aes.EncryptEcb(data, PaddingMode.PKCS7);
    }

    /// <summary>Decrypts; a wrong key or damaged data throws <see cref="CryptographicException"/> (bad padding).</summary>
    public static byte[] AESDecrypt(ref byte[] data, string key)
    {
        using var aes = Create(key);
        return aes.DecryptEcb(data, PaddingMode.PKCS7);
    }

    private static Aes Create(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key); // 16 bytes give AES-128; other lengths are rejected by Aes
        return aes;
    }
}
