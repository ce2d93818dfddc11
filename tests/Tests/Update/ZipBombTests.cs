/*
 * Builds a ZIP archive in memory holding a small text entry and 64 MiB of zeros, and checks that
 * reading or extracting it stays within bounds. Bomb can rewrite the size fields so that the
 * headers claim 1000 bytes. The first test uses that form against the bundle reader and the file
 * extractor, the second uses true sizes against the reader's memory ceiling. Memory use is judged
 * by the bytes allocated on the test's own thread.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace StoryShell.Tests.Update;

/// <summary>A bundle whose directory understates an entry (a zip bomb) costs neither memory nor disk.</summary>
public sealed class ZipBombTests : IDisposable
{
    private const int BombBytes = 64 * 1024 * 1024;
    private const uint StatedBytes = 1000;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zipbomb-" + Guid.NewGuid().ToString("N"));

    public ZipBombTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>64 MiB of zeros (a few dozen KiB deflated) whose local and central headers claim 1000 bytes.</summary>
    private static byte[] Bomb(bool understate)
    {
        using var ms = new MemoryStream();
        // The archive has to be disposed before the bytes are taken, because the central directory
        // is only written then. leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = zip.CreateEntry("Assets/ok.txt").Open()) s.Write("fine"u8);
            using (var s = zip.CreateEntry("Assets/bomb.bytes", CompressionLevel.Optimal).Open())
            {
                var zeros = new byte[1 << 20];
                // Writes the same 1 MiB buffer 64 times, so the test never holds the full content
                // itself.
                for (var i = 0; i < BombBytes / zeros.Length; i++) s.Write(zeros);
            }
        }
        var bytes = ms.ToArray();
        if (!understate) return bytes;
        var name = Encoding.ASCII.GetBytes("Assets/bomb.bytes");
        // Looks for both kinds of ZIP header and compares the name behind each, so only the bomb
        // entry is changed. The name follows 30 fixed bytes in a local header and 46 in a central
        // one, with the uncompressed size at offset 22 and 24. Both copies must be changed so that
        // they agree.
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            var sig = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            if (sig == 0x04034b50 && bytes.AsSpan(i + 30, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 22), StatedBytes);
            if (sig == 0x02014b50 && bytes.AsSpan(i + 46, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), StatedBytes);
        }
        return bytes;
    }

    [Fact]
    public void An_understated_entry_reads_as_damaged_without_inflating_it_and_extracts_nothing_past_its_size()
    {
        var bomb = Bomb(understate: true);
        Assert.True(bomb.Length < 1024 * 1024);
        var bundle = AssetBundle.LoadFromMemory(bomb, 0, "bomb.shh")!;
        // The honest entry must stay readable although its neighbour is damaged.
        Assert.Equal("fine", Encoding.UTF8.GetString(bundle.LoadBytes("ok")!));
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Damaged, or at most what the directory states: never the 64 MiB.
        var read = bundle.LoadBytes("bomb");
        Assert.True(read == null || read.Length <= StatedBytes, $"read {read?.Length} bytes");
        // The 4 MiB allowance leaves room for buffers but is far below the 64 MiB that full
        // inflation would need.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 * 1024 * 1024, "the bomb was inflated into memory");

        var archive = Path.Combine(_dir, "bomb.zip");
        File.WriteAllBytes(archive, bomb);
        var dest = Path.Combine(_dir, "out") + "/";
        ZipControl.FileUpCompress(archive, dest, null, true);
        Assert.Equal("fine", File.ReadAllText(Path.Combine(dest, "Assets", "ok.txt")));
        // The trailing wildcard also catches leftovers with a longer name, such as a partly
        // written file with an added suffix.
        Assert.DoesNotContain(Directory.EnumerateFiles(dest, "bomb.bytes*", SearchOption.AllDirectories), f => new FileInfo(f).Length > StatedBytes);
    }

    [Fact]
    public void An_entry_larger_than_the_memory_ceiling_is_only_streamed()
    {
        var bundle = AssetBundle.LoadFromMemory(Bomb(understate: false), 0, "big.shh")!;
        // The ceiling is static and would affect other tests, so it is kept here and put back in
        // the finally block.
        var ceiling = AssetBundle.MaxInflatedEntryBytes;
        try
        {
            AssetBundle.MaxInflatedEntryBytes = 8 * 1024 * 1024;
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The entry's 64 MiB is above the 8 MiB ceiling, so loading it whole gives null, while
            // the stream below still delivers every byte.
            Assert.Null(bundle.LoadBytes("bomb"));
            using var s = bundle.OpenStream("bomb")!;
            var buffer = new byte[1 << 16];
            long total = 0;
            int n;
            while ((n = s.Read(buffer)) > 0) total += n;
            Assert.Equal(BombBytes, total);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 * 1024 * 1024);
        }
        finally
        {
            AssetBundle.MaxInflatedEntryBytes = ceiling;
        }
    }
}
