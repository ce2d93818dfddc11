/*
 * Pins down the file helpers of FileUtil and Util against real files in a temporary folder owned
 * by the test instance. A test builds its paths through _tmp, calls a helper, and checks both the
 * answer and what is left on disk. Several helpers answer failure with false, zero or an empty
 * text and write a log line, so the GameLogCapture has to be created before the call. CopyFile and
 * GetLocalTexture throw for a missing source instead.
 */
using StoryShell.Tests.Support;
using StoryShell.Util;
using UtilHelpers = StoryShell.Util.Util;

namespace StoryShell.Tests.Util;

public class FileUtilTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// A null part counts as empty, and the slash is added only between two non-empty parts. An
    /// existing slash is not looked at, so "a/" and "b" give "a//b".
    /// </summary>
    [Theory]
    [InlineData("a", "b", "a/b")]
    [InlineData("", "b", "b")]
    [InlineData("a", null, "a")]
    [InlineData(null, null, "")]
    [InlineData("a/", "b", "a//b")]
    public void PathCombine_joins_without_normalising(string? p1, string? p2, string expected)
    {
        Assert.Equal(expected, FileUtil.PathCombine(p1, p2));
    }

    [Fact]
    public void PathCombine_three_parts() => Assert.Equal("a/b/c", FileUtil.PathCombine("a", "b", "c"));

    [Fact]
    public void CreateDirectory_takes_names_with_an_extension_as_files()
    {
        // The last segment has an extension, so only its parent x/y is created; p/q below has none
        // and is created whole. The answer is true in both cases.
        Assert.True(FileUtil.CreateDirectory(_tmp["x/y/z.txt"]));
        Assert.True(Directory.Exists(_tmp["x/y"]));
        Assert.False(Directory.Exists(_tmp["x/y/z.txt"]));
        Assert.True(FileUtil.CreateDirectory(_tmp["p/q"]));
        Assert.True(Directory.Exists(_tmp["p/q"]));
        Assert.True(FileUtil.CreateDirectory(_tmp["p/v1.2"]));
        Assert.False(Directory.Exists(_tmp["p/v1.2"])); // a dotted folder name counts as a file name
    }

    [Fact]
    public void CreateDirectory_failures_are_logged_and_answer_false()
    {
        using var log = new GameLogCapture();
        // A regular file cannot have children, which makes creating a folder beneath it fail.
        var blocker = _tmp.Write("file", "x");
        Assert.False(FileUtil.CreateDirectory(blocker + "/sub/inner"));
        Assert.False(FileUtil.CreateDirectory(""));
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("[Error]:", StringComparison.Ordinal)));
    }

    [Fact]
    public void DeleteDirectory_removes_read_only_files_and_answers_true_for_missing_folders()
    {
        using var log = new GameLogCapture();
        var ro = _tmp.Write("d/ro.txt", "x");
        _tmp.Write("d/sub/inner.txt", "y");
        // On Windows a plain recursive delete stops at a read-only file, so the helper has to get
        // past the attribute.
        File.SetAttributes(ro, FileAttributes.ReadOnly);
        Assert.True(FileUtil.DeleteDirectory(_tmp["d"]));
        Assert.False(Directory.Exists(_tmp["d"]));
        Assert.True(FileUtil.DeleteDirectory(_tmp["missing"]));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Md5_texts_have_their_letter_cases()
    {
        // FileUtil answers in upper case and Util.md5 in lower case. Null gives an empty text,
        // unlike "", which gives the digest of zero bytes.
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", FileUtil.StringMD5(""));
        Assert.Equal("", FileUtil.StringMD5(null));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", UtilHelpers.md5(""));
        Assert.Equal("e10adc3949ba59abbe56e057f20f883e", UtilHelpers.md5("123456"));
        Assert.Equal(FileUtil.StringMD5("名字").ToLowerInvariant(), UtilHelpers.md5("名字"));

        var path = _tmp.Write("m.bin", "hello");
        Assert.Equal("5D41402ABC4B2A76B9719D911017C592", FileUtil.GetMD5(path));
        Assert.Equal("", FileUtil.GetMD5(_tmp["none"]));
        using var s = new MemoryStream("xxhello"u8.ToArray());
        // Hashing starts at the current position, so "xx" is skipped and the digest is that of
        // "hello". The stream ends up at its end and stays open.
        s.Position = 2;
        Assert.Equal("5D41402ABC4B2A76B9719D911017C592", FileUtil.GetMD5(s));
        Assert.Equal(s.Length, s.Position);
        Assert.True(s.CanRead); // left open
        Assert.Equal("", FileUtil.GetMD5((Stream?)null));
    }

    [LinuxFact]
    public void GetMD5_read_failure_is_logged()
    {
        using var log = new GameLogCapture();
        // Exists and opens, but reading from offset 0 fails (unmapped memory), even for root.
        const string unreadable = "/proc/self/mem";
        // A failed read answers "" just as a missing file does; only the log line tells them
        // apart.
        Assert.Equal("", FileUtil.GetMD5(unreadable));
        Assert.Contains(log.Lines, l => l.StartsWith("[Error]:Compute MD5 " + unreadable + " Failed For System.IO.IOException", StringComparison.Ordinal));
    }

    [Fact]
    public void GetFileSize_of_missing_small_and_3_GiB_files()
    {
        using var log = new GameLogCapture();
        Assert.Equal(0, FileUtil.GetFileSize(_tmp["none"]));
        Assert.Equal(5, FileUtil.GetFileSize(_tmp.Write("five", "12345")));
        var big = _tmp["big.bin"];
        // 3 GiB is 3221225472 bytes, above int.MaxValue (2147483647), and setting the length
        // writes no data.
        using (var fs = File.Create(big)) fs.SetLength(3L << 30); // sparse
        // Too large a size is answered with 0, the same as a missing file, so the logged error
        // carries the difference.
        Assert.Equal(0, FileUtil.GetFileSize(big));
        Assert.Single(log.Lines, l => l.StartsWith("[Error]:GetFileSize " + big, StringComparison.Ordinal));
    }

    [Fact]
    public void CopyFolder_and_CopyFile_copy_trees_and_overwrite()
    {
        _tmp.Write("from/a.txt", "a");
        _tmp.Write("from/s/b.txt", "b");
        _tmp.Write("from/s/t/c.txt", "c");
        // Lies in the target beforehand, to show that the copy replaces it.
        _tmp.Write("to/a.txt", "old");
        Assert.Equal("success", UtilHelpers.CopyFolder(_tmp["from"], _tmp["to"]));
        Assert.Equal("a", File.ReadAllText(_tmp["to/a.txt"]));
        Assert.Equal("c", File.ReadAllText(_tmp["to/s/t/c.txt"]));
        // The result is a text: "success", or something else when the copy failed.
        Assert.NotEqual("success", UtilHelpers.CopyFolder(_tmp["missing"], _tmp["to2"]));

        UtilHelpers.CopyFile(_tmp["from/a.txt"], _tmp["new/deep/a.txt"]);
        Assert.Equal("a", File.ReadAllText(_tmp["new/deep/a.txt"]));
        Assert.Throws<FileNotFoundException>(() => UtilHelpers.CopyFile(_tmp["missing.txt"], _tmp["x.txt"]));
    }

    [Fact]
    public void GetFileBytes_reads_read_only_files_and_leaves_them_writable()
    {
        var path = _tmp.Write("ro.bin", [1, 2, 3]);
        File.SetAttributes(path, FileAttributes.ReadOnly);
        Assert.Equal([1, 2, 3], UtilHelpers.GetFileBytes(path));
        // Reading clears the attribute on the file itself, a side effect that lasts after the
        // call.
        Assert.False(File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly));
        Assert.Null(UtilHelpers.GetFileBytes(""));
        Assert.Null(UtilHelpers.GetFileBytes(_tmp["none"]));
    }

    [Fact]
    public void Save_data_path_and_local_textures()
    {
        using var log = new GameLogCapture();
        Assert.Equal("file://" + Application.PersistentDataPath + "/", UtilHelpers.GetSaveDataPath());

        // A 2x1 PNG: red then half-transparent blue.
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=");
        var path = _tmp.Write("img.png", png);
        var tex = UtilHelpers.GetLocalTexture(path, 8, 8);
        // The 8 by 8 passed in does not matter here: the size comes from the decoded picture.
        Assert.Equal((2, 1), (tex.Width, tex.Height));
        // Pixels holds four bytes per pixel in the order red, green, blue, alpha; these are the
        // opaque red one.
        Assert.Equal([255, 0, 0, 255], tex.Pixels[..4]);
        Assert.Throws<FileNotFoundException>(() => UtilHelpers.GetLocalTexture(_tmp["none.png"], 1, 1));
    }
}
