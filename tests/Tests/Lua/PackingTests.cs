/*
 * Checks how script files are packed into a scrambled form with a header and unpacked again, plus
 * the XOR and AES helpers. Source files are written under a unique temporary folder, RSAPro copies
 * the tree to an output folder, and the packed bytes are read back directly or through RSADecrypt.
 */
using System.Security.Cryptography;
using System.Text;

namespace StoryShell.Tests.Lua;

public sealed class PackingTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "storyshell-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never wrote a file has no folder to delete; DirectoryNotFoundException is an
        // IOException, so that case is ignored here.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private string Source(string relative, string text)
    {
        var path = Path.Combine(root, "src", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Plain_scripts_pass_through_unchanged()
    {
        var plain = Encoding.UTF8.GetBytes("print('AK')");
        // Without the three-byte header at the very start, the same array instance comes back, not
        // a copy. "AK" inside the text does not count, and input of zero or two bytes is too short
        // to hold the header.
        Assert.Same(plain, StoryShell.Util.Util.RSADecrypt(plain));
        var empty = Array.Empty<byte>();
        Assert.Same(empty, StoryShell.Util.Util.RSADecrypt(empty));
        var ak = Encoding.UTF8.GetBytes("AK");
        Assert.Same(ak, StoryShell.Util.Util.RSADecrypt(ak));
    }

    [Theory]
    [InlineData(false, "/a/Main.txt")]
    [InlineData(true, "/a/Main.txt.bytes")]
    public void Packing_round_trips_and_names_follow_appendext(bool appendext, string expectedRelative)
    {
        // The non-ASCII letters take several bytes in UTF-8, so the round trip also covers text
        // whose byte and character counts differ.
        const string text = "local x = 1\nreturn x + 41 -- ünïcode too";
        Source("a/Main.txt", text);
        Source("a/skip.lua", "ignored");
        var dest = Path.Combine(root, "out");
        RSAPro.CopyLuaBytesFiles(Path.Combine(root, "src"), dest, appendext);
        var packed = File.ReadAllBytes(dest + expectedRelative);
        // A packed file is the three bytes "AKL" followed by the scrambled text. Only the .txt
        // source produces a file; the .lua one is skipped.
        Assert.Equal("AKL"u8.ToArray(), packed[..3]);
        Assert.NotEqual(Encoding.UTF8.GetBytes(text), packed[3..]);
        Assert.Equal(text, Encoding.UTF8.GetString(StoryShell.Util.Util.RSADecrypt(packed)));
        Assert.False(File.Exists(dest + "/a/skip.lua"));
    }

    [Fact]
    public void Trailing_separator_gives_the_same_paths_and_repacking_truncates()
    {
        Source("m.txt", new string('x', 300));
        RSAPro.CopyLuaBytesFiles(Path.Combine(root, "src") + "/", Path.Combine(root, "o1"), false);
        RSAPro.CopyLuaBytesFiles(Path.Combine(root, "src"), Path.Combine(root, "o2"), false);
        Assert.True(File.Exists(Path.Combine(root, "o1", "m.txt")));
        Assert.True(File.Exists(Path.Combine(root, "o2", "m.txt")));
        Source("m.txt", "short");
        RSAPro.CopyLuaBytesFiles(Path.Combine(root, "src"), Path.Combine(root, "o2"), false);
        // Three header bytes and five characters make 8. Had the file not been truncated, the tail
        // of the earlier 300-character version would remain.
        Assert.Equal(3 + 5, new FileInfo(Path.Combine(root, "o2", "m.txt")).Length);
    }

    [Fact]
    public void Characters_with_k_mod_3_equal_1_are_unchanged()
    {
        const string text = "abcdefghijklmnop";
        Source("k.txt", text);
        RSAPro.CopyLuaBytesFiles(Path.Combine(root, "src"), Path.Combine(root, "o"), false);
        // The header is plain ASCII, so cutting three characters equals cutting three bytes, and
        // index k lines up with the source text.
        var scrambled = Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(root, "o", "k.txt")))[3..];
        for (var k = 0; k < text.Length; k++)
        {
            if (k % 3 == 1) Assert.Equal(text[k], scrambled[k]);
        }
    }

    [Fact]
    public void Missing_source_folder_does_nothing()
    {
        RSAPro.CopyLuaBytesFiles(Path.Combine(root, "nope"), Path.Combine(root, "o"), true);
        Assert.False(Directory.Exists(Path.Combine(root, "o")));
    }

    [Fact]
    public void Xor_is_in_place_and_its_own_inverse()
    {
        var data = new byte[] { 0, 1, 0xFF };
        // The XOR changes the array in place, so the original values need a separate copy for the
        // final comparison.
        var copy = (byte[])data.Clone();
        RSAPro.Encypt(ref data);
        Assert.Equal(new[] { (byte)(0 ^ RSAPro.m_key), (byte)(1 ^ RSAPro.m_key), (byte)(0xFF ^ RSAPro.m_key) }, data);
        RSAPro.Encypt(ref data);
        Assert.Equal(copy, data);
    }

    [Fact]
    public void Aes_of_sixteen_bytes_gives_thirty_two_and_back()
    {
        var data = Encoding.ASCII.GetBytes("0123456789abcdef");
        var encrypted = Cryptography.AESEncrypt(ref data, Cryptography.AESKEY);
        // Input that already fills one 16-byte block still grows by another whole block.
        Assert.Equal(32, encrypted.Length);
        Assert.Equal(data, Cryptography.AESDecrypt(ref encrypted, Cryptography.AESKEY));
        Assert.Equal("7395028461937502", ScriptCryptoSettings.DefaultAesKey);
        Assert.ThrowsAny<CryptographicException>(() => Cryptography.AESDecrypt(ref encrypted, "0000000000000000"));
    }
}
