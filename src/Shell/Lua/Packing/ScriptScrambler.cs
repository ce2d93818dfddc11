namespace StoryShell.Lua;

/// <summary>
/// The scrambling arithmetic of packed scripts, on UTF-16 code units. The key index runs modulo the header
/// length (3), not the key length, so only three key characters matter and every k mod 3 = 1 stays as it
/// was; packed files depend on exactly this, so it must not be "fixed". The scheme is its own inverse.
/// </summary>
internal static class ScriptScrambler
{
    public static char Apply(char c, int k, char[] key, int headerLength)
    {
        var i = k % headerLength;
        return (char)(c ^ key[i] ^ key[headerLength - 1 - i]);
    }
}
