using System.Text;

namespace StoryShell.Lua;

/// <summary>The build-time script packer and a one-byte XOR.</summary>
public static class RSAPro
{
    /// <summary>The XOR value of <see cref="Encypt"/> (see <see cref="ScriptCryptoSettings.XorKey"/>).</summary>
    public static byte m_key => ScriptCryptoSettings.XorKey;

    /// <summary>
    /// Packs every ".txt" file below sourceDir into the same relative path below destDir ("AKL" header and
    /// scrambled text), adding ".bytes" behind the name when appendext is set. A file that fails while being
    /// written is logged and skipped; a missing source file or unreadable folder ends the operation.
    /// </summary>
    public static void CopyLuaBytesFiles(string sourceDir, string destDir, bool appendext = true)
    {
        if (!Directory.Exists(sourceDir)) return;
        var files = Directory.GetFiles(sourceDir, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".txt", StringComparison.Ordinal));
        var n = sourceDir.Length;
        if (sourceDir.EndsWith('/') || sourceDir.EndsWith('\\')) n--;
        var head = AppConfig.EncryptHead;
        var key = AppConfig.EncryptKey;
        foreach (var file in files)
        {
            var relative = file[n..];
            var dest = destDir + relative + (appendext ? ".bytes" : "");
            var folder = Path.GetDirectoryName(dest);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

            var text = Encoding.UTF8.GetString(File.ReadAllBytes(file)).ToCharArray();
            FileStream? stream = null;
            try
            {
                stream = new FileStream(dest, FileMode.Create, FileAccess.Write);
                stream.Write(Encoding.UTF8.GetBytes(head));
                for (var k = 0; k < text.Length; k++) text[k] = ScriptScrambler.Apply(text[k], k, key, head.Length);
                GameLog.Debug(text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameLog.Error("E " + e.Message);
            }
            finally
            {
                stream?.Dispose();
            }
        }
    }

    /// <summary>XORs every byte of the array, in place, with <see cref="m_key"/>.</summary>
    public static void Encypt(ref byte[] targetData)
    {
        var k = m_key;
        for (var i = 0; i < targetData.Length; i++) targetData[i] ^= k;
    }
}
