/*
 * Exercises ZipControl and DeflateZipWriter on real files in a scratch folder, checking the
 * results with .NET's ZipFile and the zip and unzip command-line tools. The usual path is to queue
 * files in the shared m_FileList, call CompressToFile to turn the queue into an archive, then call
 * FileUpCompress to unpack it and collect the written paths. ZipControl is a single shared
 * instance, so its state is reset around each test. Its messages go to _log, and their exact text
 * is part of what is tested. Several tests need zip, unzip or sh to be installed.
 */
using System.IO.Compression;
using StoryShell.Util;

namespace StoryShell.Tests.Util;

public class ZipControlTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// xUnit builds a new test class object for each test, but this instance outlives them all.
    /// Queue, filter, root path and log action could otherwise leak from one test into the next.
    /// </summary>
    private readonly ZipControl _zip = ZipControl.Instance;

    public ZipControlTests()
    {
        // The order matters: Reset also drops the log action, so SetLogAction has to follow it.
        // Reset leaves FILTER_NAME alone, hence the separate assignment.
        _zip.Reset();
        _zip.FILTER_NAME = "";
        _zip.SetLogAction(_log.Add);
    }

    public void Dispose()
    {
        // Resetting also releases the delegate that points at this test's _log, so later users of
        // the instance do not write into a finished test.
        _zip.Reset();
        _zip.FILTER_NAME = "";
        _tmp.Dispose();
    }

    /// <summary>
    /// Writes seven files, of which four should reach an archive made through AddFilePath: the two
    /// with ".meta" in their names are filtered out and the empty one gets no entry. Returns the
    /// root without a trailing slash, so callers add one when they need a prefix.
    /// </summary>
    private string MakeTree()
    {
        // The fixed seed gives the same bytes on each run. Random bytes barely compress while the
        // repeated text compresses well, so both extremes are covered.
        var rng = new Random(5);
        var text = string.Concat(Enumerable.Range(0, 4000).Select(i => "line " + i % 97 + " of the story\n"));
        _tmp.Write("src/a.txt", text);
        _tmp.Write("src/img/a.png", RandomBytes(rng, 3000));
        _tmp.Write("src/img/a.png.meta", "guid: 1");
        _tmp.Write("src/img/deep/b.json", "{\"k\": [1, 2, 3]}");
        _tmp.Write("src/img/deep/x.metadata", "skipped");
        _tmp.Write("src/empty.txt", "");
        _tmp.Write("src/名字.txt", "unicode name");
        return _tmp["src"];
    }

    private static byte[] RandomBytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    [Fact]
    public void Collecting_a_folder_skips_meta_files_and_lists_deepest_folders_first()
    {
        var src = MakeTree();
        ZipControl.AddFilePath(src);
        // Cuts off the root and its slash, hence the + 1, leaving names such as "img/a.png".
        var names = _zip.m_FileList.Select(p => p[(src.Length + 1)..]).ToList();
        // The rule matches ".meta" anywhere in the name, so "x.metadata" is dropped as well as
        // "a.png.meta".
        Assert.DoesNotContain(names, n => n.Contains(".meta"));
        Assert.Contains("img/a.png", names);
        Assert.True(names.IndexOf("img/deep/b.json") < names.IndexOf("img/a.png"));
        Assert.True(names.IndexOf("img/a.png") < names.IndexOf("a.txt"));

        // The single-file form takes the name as it is, without the ".meta" rule.
        _zip.m_FileList.Clear();
        ZipControl.AddFileToFileList(src + "/img/a.png.meta");
        // A path that does not exist is left out without an exception.
        ZipControl.AddFileToFileList(src + "/missing.txt");
        Assert.Equal([src + "/img/a.png.meta"], _zip.m_FileList);
        _zip.m_FileList.Clear();
        // The list form turns backslashes into slashes, applies the ".meta" rule and skips empty
        // strings, so one of the three inputs remains.
        ZipControl.AddFileListToFileList([src.Replace('/', '\\') + "\\a.txt", src + "/img/a.png.meta", ""]);
        Assert.Equal([src + "/a.txt"], _zip.m_FileList);
    }

    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Archives_at_every_level_pass_unzip_and_extract_byte_identically(int level)
    {
        var src = MakeTree();
        ZipControl.AddFilePath(src);
        var archive = _tmp["out/tree.zip"];
        // The second argument is the prefix cut from each queued path to form the entry name. Its
        // trailing slash matters: it makes the entry "a.txt" and not "/a.txt".
        ZipControl.CompressToFile(archive, src + "/", level);

        var (code, output) = Tool.Run("unzip", _tmp.Path, "-t", archive);
        Assert.True(code == 0, output);
        Assert.Contains("No errors detected", output);
        // A successful run empties the queue, so files must be added again before the next
        // archive.
        Assert.Empty(_zip.m_FileList);

        var dest = _tmp["dest"] + "/";
        var written = new List<string>();
        ZipControl.FileUpCompress(archive, dest, written, true);
        foreach (var rel in new[] { "a.txt", "img/a.png", "img/deep/b.json", "名字.txt" })
            Assert.Equal(File.ReadAllBytes(src + "/" + rel), File.ReadAllBytes(dest + rel));
        Assert.False(File.Exists(dest + "empty.txt")); // empty files get no entry
        Assert.Equal(4, written.Count);

        // Info-ZIP extracts it to the same bytes.
        var info = _tmp["info"];
        // unzip extracts into its working directory, which must exist before the process can start
        // there.
        Directory.CreateDirectory(info);
        (code, output) = Tool.Run("unzip", info, "-q", archive);
        Assert.True(code == 0, output);
        Assert.Equal(File.ReadAllBytes(src + "/img/deep/b.json"), File.ReadAllBytes(info + "/img/deep/b.json"));
    }

    [Fact]
    public void Levels_are_passed_through_to_the_encoder()
    {
        // 7919 shares no factor with 1000, so the numbers run through all 1000 values before
        // repeating. One round takes 3,890 characters, within deflate's 32 KB window, which leaves
        // the encoder matches to search for.
        var text = string.Concat(Enumerable.Range(0, 20000).Select(i => (i * 7919 % 1000).ToString() + " "));
        var src = _tmp.Write("lv/t.txt", text);
        var sizes = new List<long>();
        for (var level = 1; level <= 9; level++)
        {
            // Queued again in each round because the previous CompressToFile emptied the list.
            ZipControl.AddFileToFileList(src);
            var archive = _tmp[$"lv/out{level}.zip"];
            ZipControl.CompressToFile(archive, _tmp["lv/"], level);
            using var zip = ZipFile.OpenRead(archive);
            sizes.Add(zip.Entries.Single().CompressedLength);
        }
        // Index 0 is level 1 and index 8 is level 9. Neighbouring levels may tie, so only four
        // distinct sizes are required; an encoder that folded the nine levels into two or three
        // would fail.
        Assert.True(sizes[0] > sizes[8], string.Join(",", sizes));
        Assert.True(sizes.Distinct().Count() >= 4, string.Join(",", sizes));
    }

    [Fact]
    public void Compress_logs_each_step_and_replaces_a_longer_archive()
    {
        var a = _tmp.Write("c/a.txt", "alpha alpha alpha");
        var b = _tmp.Write("c/sub/b.txt", "beta");
        var archive = _tmp["c/out.zip"];
        // If the archive were written over this without truncation, the old tail would remain and
        // the length would stay at 100,000.
        File.WriteAllBytes(archive, new byte[100_000]); // an older, longer file
        ZipControl.AddFileToFileList(a);
        ZipControl.AddFileToFileList(b);
        ZipControl.CompressToFile(archive, _tmp["c/"], 6);
        // Compares the whole log in order, so an added, missing or reordered message fails the
        // test. Entry lines show the relative name, the last line the full archive path.
        Assert.Equal(
        [
            "compress out put file name is: " + archive,
            "File List :",
            "file: a.txt",
            "file: sub/b.txt",
            "file: " + archive + " Create OK!!!",
        ], _log);
        Assert.True(new FileInfo(archive).Length < 1000);
        using var zip = ZipFile.OpenRead(archive);
        Assert.Equal(["a.txt", "sub/b.txt"], zip.Entries.Select(e => e.FullName));
        var entry = zip.Entries[0];
        // Three words of five letters and two spaces make 17 bytes, the uncompressed size.
        Assert.Equal(17, entry.Length);
        // Zip times are local and kept in two-second steps, so the check allows a margin instead
        // of asking for equality.
        Assert.True(Math.Abs((entry.LastWriteTime.DateTime - DateTime.Now).TotalMinutes) < 2);
        Assert.Equal(Crc32.Compute("alpha alpha alpha"u8.ToArray()), entry.Crc32);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void Levels_outside_1_to_9_write_nothing(int level)
    {
        ZipControl.AddFileToFileList(_tmp.Write("l/a.txt", "x"));
        ZipControl.CompressToFile(_tmp["l/out.zip"], "", level);
        Assert.False(File.Exists(_tmp["l/out.zip"]));
        // A bad level is rejected before the first log message and before a file is created, so
        // the caller gets no sign of it in the log.
        Assert.Empty(_log);
        Assert.Single(_zip.m_FileList); // the list is kept for a corrected call
    }

    [Fact]
    public void Bad_archive_names_are_reported()
    {
        ZipControl.CompressToFile("", "", 6);
        // A bare file name has no folder part, so the output path comes out empty and is refused.
        // Callers must pass at least one directory.
        ZipControl.CompressToFile("plain.zip", "", 6);
        Assert.Equal(["param strName () invalid", "output path () invalid"], _log);
        Assert.False(File.Exists("plain.zip"));
    }

    [Fact]
    public void Extraction_without_override_writes_only_missing_files()
    {
        var src = _tmp.Write("o/src/a.txt", "new a");
        _tmp.Write("o/src/b.txt", "new b");
        ZipControl.AddFilePath(_tmp["o/src"]);
        var archive = _tmp["o/x.zip"];
        ZipControl.CompressToFile(archive, _tmp["o/src/"], 6);
        var dest = _tmp["o/dest/"];
        _tmp.Write("o/dest/a.txt", "old a");
        // Drops the messages from compressing, so that index 0 below is the first line of the
        // extraction.
        _log.Clear();
        var written = new List<string>();
        ZipControl.FileUpCompress(archive, dest, written, false);
        Assert.Equal("old a", File.ReadAllText(dest + "a.txt"));
        Assert.Equal("new b", File.ReadAllText(dest + "b.txt"));
        // The list receives only files really written; the skipped a.txt is reported in the log
        // instead.
        Assert.Equal([dest + "b.txt"], written);
        Assert.Contains("file: " + dest + "a.txt do not uncompress, cause the file exists", _log);
        Assert.Contains("Uncompress file : " + dest + "b.txt ", _log);
        Assert.Contains("Uncompress file OK: " + dest + "b.txt", _log);
        Assert.Equal("Uncompress file: " + archive, _log[0]);
        Assert.Equal("Uncompress Path: " + dest, _log[1]);
        _ = src;
    }

    [Fact]
    public void Archives_made_by_info_zip_extract_byte_identically_also_streamed_ones()
    {
        var src = MakeTree();
        var seekable = _tmp["iz/seek.zip"];
        var streamed = _tmp["iz/stream.zip"];
        Directory.CreateDirectory(_tmp["iz"]);
        // Running in src with "." makes the entry names relative to it. With -r, zip also stores
        // directory entries, which the extractor has to cope with.
        Assert.Equal(0, Tool.Run("zip", src, "-r", "-q", seekable, ".").Code);
        // Written to a pipe, zip cannot go back: sizes follow each entry in data descriptors.
        var (code, output) = Tool.Run("sh", src, "-c", $"zip -r -q -fd - . > '{streamed}'");
        Assert.True(code == 0, output);
        foreach (var archive in new[] { seekable, streamed })
        {
            // Each archive gets its own output folder, so files from the first cannot hide a
            // failure in the second.
            var dest = _tmp["iz/out-" + Path.GetFileNameWithoutExtension(archive)] + "/";
            ZipControl.FileUpCompress(archive, dest, null, true);
            foreach (var file in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(src, file);
                // Empty files are left out of the comparison, so this test does not settle whether
                // extraction creates them.
                if (new FileInfo(file).Length == 0) continue;
                Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(dest + rel));
            }
        }
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("/tmp/storyshell-evil.txt")]
    [InlineData("ok/../../evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("..\\evil.txt")]
    public void Entries_leaving_the_destination_are_refused(string evilName)
    {
        var archive = _tmp["slip/evil.zip"];
        Directory.CreateDirectory(_tmp["slip"]);
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(zip.CreateEntry(evilName).Open())) w.Write("evil");
            using (var w = new StreamWriter(zip.CreateEntry("fine/ok.txt").Open())) w.Write("fine");
            // This name contains ".." but resolves to top.txt inside the destination, so it must
            // extract. What counts is where the path ends up, not whether dots appear in it.
            using (var w = new StreamWriter(zip.CreateEntry("fine/../top.txt").Open())) w.Write("inside");
        }
        // Nested two levels below slip, so an entry that climbs one level would land in slip/dest,
        // where the checks below can see it. There is no trailing slash here, so FileUpCompress
        // must accept that form too.
        var dest = _tmp["slip/dest/inner"];
        var written = new List<string>();
        ZipControl.FileUpCompress(archive, dest, written, true);

        Assert.False(File.Exists(_tmp["slip/dest/evil.txt"]));
        Assert.False(File.Exists(_tmp["slip/evil.txt"]));
        Assert.False(File.Exists("/tmp/storyshell-evil.txt"));
        // Looks for stray files under any name, not just the expected ones. The slash after dest
        // keeps a sibling such as "inner2" from passing as inside.
        var outside = Directory.GetFiles(_tmp["slip"], "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(dest + "/", StringComparison.Ordinal) && f != archive);
        Assert.Empty(outside);
        Assert.Contains("file: " + evilName + " is outside the uncompress path, refused", _log);
        Assert.Equal("fine", File.ReadAllText(dest + "/fine/ok.txt")); // the rest still extracts
        Assert.Equal("inside", File.ReadAllText(dest + "/top.txt"));
        Assert.Equal(2, written.Count);
    }

    [Fact]
    public void Top_level_entries_land_in_the_destination_and_damaged_entries_stop_quietly()
    {
        var archive = _tmp["dmg/a.zip"];
        Directory.CreateDirectory(_tmp["dmg"]);
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(zip.CreateEntry("top.txt").Open())) w.Write("top");
            using (var w = new StreamWriter(zip.CreateEntry("second.txt").Open())) w.Write(new string('z', 5000));
        }
        // Damage the second entry's deflate data.
        var bytes = File.ReadAllBytes(archive);
        // The first match is the name in the entry's local header, since the central directory
        // repeats it only near the end of the archive. Adding the name's length moves past it to
        // the data.
        var at = IndexOf(bytes, "second.txt"u8.ToArray()) + "second.txt".Length;
        // XOR with a non-zero value changes each of the eight bytes whatever it held before.
        for (var i = at; i < at + 8; i++) bytes[i] ^= 0x5A;
        File.WriteAllBytes(archive, bytes);

        var dest = _tmp["dmg/out/"];
        var written = new List<string>();
        ZipControl.FileUpCompress(archive, dest, written, true);
        Assert.Equal("top", File.ReadAllText(dest + "top.txt"));
        Assert.False(File.Exists(dest + "second.txt"));
        // No partial output may remain after the failure, under either the final name or a
        // "*.part~" name.
        Assert.Empty(Directory.GetFiles(dest, "*.part~"));
        // The damaged entry raises no exception, so a caller learns what was extracted from this
        // list.
        Assert.Equal([dest + "top.txt"], written);

        // A missing archive and an empty name are logged, not thrown. The list argument may be
        // null when the caller does not need the paths.
        ZipControl.FileUpCompress(_tmp["dmg/missing.zip"], dest, null, true);
        Assert.Contains("file : " + _tmp["dmg/missing.zip"] + " is not exists", _log);
        ZipControl.FileUpCompress("", dest, null, true);
        Assert.Contains("file name:  is invalid", _log);
    }

    [Fact]
    public void Writer_switches_to_zip64_for_many_entries_and_far_offsets()
    {
        var many = _tmp["z64/many.zip"];
        Directory.CreateDirectory(_tmp["z64"]);
        // The classic zip end record counts entries in 16 bits, at most 65,535, so 66,000 forces
        // the larger format. Nothing but disposal finishes the archive, so this block must end
        // before the file is read.
        using (var w = new DeflateZipWriter(File.Create(many), 1))
            for (var i = 0; i < 66_000; i++) w.WriteEntry("e" + i, DateTime.Now, [(byte)i]);
        using (var zip = ZipFile.OpenRead(many))
        {
            Assert.Equal(66_000, zip.Entries.Count);
            // The cast to byte kept the low eight bits of the index, so the last entry holds
            // 65,999 - 257 × 256 = 207.
            Assert.Equal(65_999 & 0xFF, zip.Entries[^1].Open().ReadByte());
        }
        var (code, output) = Tool.Run("unzip", _tmp.Path, "-tq", many);
        Assert.True(code == 0, output);

        // Entries beyond 4 GiB: a sparse lead-in puts the offsets there without writing the bytes.
        var far = _tmp["z64/far.zip"];
        using (var fs = new FileStream(far, FileMode.Create))
        {
            fs.SetLength(5L << 30);
            fs.Position = 5L << 30;
            // Declared after fs, so it is disposed first and can still finish the archive on an
            // open stream. leaveOpen then leaves closing to fs itself.
            using var w = new DeflateZipWriter(fs, 6, leaveOpen: true);
            w.WriteEntry("far.txt", DateTime.Now, "beyond four gigabytes"u8);
        }
        using (var zip = ZipFile.OpenRead(far))
        {
            using var r = new StreamReader(zip.Entries.Single().Open());
            Assert.Equal("beyond four gigabytes", r.ReadToEnd());
        }
    }

    [Fact]
    public void Helpers()
    {
        Assert.Equal("a/b", _zip.GetFilePath("a/b/c.txt"));
        // Cuts at the last slash, so a path ending in one loses just that slash.
        Assert.Equal("a/b", _zip.GetFilePath("a/b/"));
        Assert.Equal("", _zip.GetFilePath("c.txt"));
        _zip.SetRootPath("/root/");
        // Empty input falls back to the root path, whereas a name without a slash, as above, gives
        // an empty string.
        Assert.Equal("/root/", _zip.GetFilePath(""));
        Assert.True(ZipControl.CheckStringValid("x"));
        Assert.False(ZipControl.CheckStringValid(""));
        Assert.False(ZipControl.CheckArrayValid(Array.Empty<int>()));
        var seen = new List<string>();
        ZipControl.RepeatProcess<string, string>(["a", null, "b"], "!", (e, p) => seen.Add(e + p));
        // A null parameter suppresses the callback altogether, so "a" is not added a second time.
        // In the call above, the null element is skipped.
        ZipControl.RepeatProcess<string, string>(["a"], null, (e, p) => seen.Add(e));
        Assert.Equal(["a!", "b!"], seen);
        _zip.FILTER_NAME = "keep";
        _zip.Reset();
        Assert.Equal("", _zip.ROOT_PATH);
        // Reset clears the root path and the log action but keeps the filter, which is why the
        // setup and cleanup here clear it by hand.
        Assert.Equal("keep", _zip.FILTER_NAME);
        Assert.Null(_zip.m_pLogAction);
    }

    /// <summary>
    /// Gives the offset of the first match, or -1 if there is none.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}
