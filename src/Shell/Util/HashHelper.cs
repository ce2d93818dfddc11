/*
 * Streams a file through a digest made by a factory delegate, so the public methods differ only in
 * the algorithm they hand to Compute.
 */
using System.Security.Cryptography;

namespace StoryShell.Util;

/// <summary>File digests in lower-case hexadecimal; a missing file gives "". Read failures reach the caller.</summary>
public static class HashHelper
{
    public static string ComputeMD5(string fileName) => Compute(fileName, MD5.Create);

    /// <summary>
    /// Crc32 writes its value most significant byte first, so the text is always eight digits,
    /// leading zeros kept.
    /// </summary>
    public static string ComputeCRC32(string fileName) => Compute(fileName, () => new Crc32());

    public static string ComputeSHA1(string fileName) => Compute(fileName, SHA1.Create);

    private static string Compute(string fileName, Func<HashAlgorithm> create)
    {
        // File.Exists is also false for null, an empty name or a folder, so these give "" too.
        if (!File.Exists(fileName)) return "";
        using var fs = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var digest = create();
        var bytes = digest.ComputeHash(fs);
        digest.Clear();
        return Convert.ToHexStringLower(bytes);
    }
}
