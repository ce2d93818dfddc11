using System.Text;
using StoryShell.Lua;

namespace StoryShell.Util;

public static partial class Util
{
    /// <summary>The plain text of a packed script ("AKL" header); anything without the header comes back unchanged.</summary>
    public static byte[] RSADecrypt(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Cheap byte test first: most scripts are plain and must not be re-encoded.
        if (buffer.Length < 3 || buffer[0] != 'A' || buffer[1] != 'K' || buffer[2] != 'L') return buffer;
        var text = Encoding.UTF8.GetString(buffer).ToCharArray();
        if (text.Length < 3 || text[0] != 'A' || text[1] != 'K' || text[2] != 'L') return buffer;
        const int h = 3;
        var key = AppConfig.EncryptKey;
        var plain = new char[text.Length - h];
        for (var k = 0; k + h < text.Length; k++) plain[k] = ScriptScrambler.Apply(text[k + h], k, key, h);
        return Encoding.UTF8.GetBytes(plain);
    }
}
