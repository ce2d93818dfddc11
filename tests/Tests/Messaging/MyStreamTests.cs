/*
 * Checks that MyStream XORs file bytes with BundleScrambling.Key on reading and writing, whichever
 * stream method is used. XOR undoes itself, so the same operation scrambles and descrambles. The
 * constructor prepares random plain bytes and writes their XORed form to a temporary folder, which
 * Dispose deletes; xUnit builds a new instance for every test case, so cases do not share files.
 * Two further tests address BundleScrambling directly: its in-place Apply, and the static key that
 * a stream takes when it opens.
 */
namespace StoryShell.Tests.Messaging;

public sealed class MyStreamTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mystream-").FullName;
    private readonly byte[] _plain;
    private readonly byte[] _scrambled;
    private readonly string _scrambledPath;

    public MyStreamTests()
    {
        // The length 300,001 is no multiple of the buffer sizes used below, so reading the file
        // ends in a partial block; with the 1,000-byte buffer, for example, one byte is left over.
        _plain = new byte[300_001];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(_plain);
        _scrambled = _plain.Select(b => (byte)(b ^ BundleScrambling.Key)).ToArray();
        _scrambledPath = Path.Combine(_dir, "bundle.shh");
        File.WriteAllBytes(_scrambledPath, _scrambled);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(4096)]
    [InlineData(81920)]
    [InlineData(0)]
    public void Reading_through_one_stream_and_writing_through_another_reproduces_the_scrambled_file(int bufferSize)
    {
        var copy = Path.Combine(_dir, "copy.shh");
        using (var reader = new MyStream(_scrambledPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize, false))
        using (var writer = new MyStream(copy, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize, false))
        {
            // 7,777 divides neither 4,096 nor 81,920, nor is it a multiple of them, so requests do
            // not line up with the stream's buffer. A key applied twice or missed at a boundary
            // would show up in the comparison.
            var buffer = new byte[7777];
            var plainSeen = new MemoryStream();
            int n;
            while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                plainSeen.Write(buffer, 0, n);
                writer.Write(buffer, 0, n);
            }
            Assert.Equal(_plain, plainSeen.ToArray());
        }
        // The reader removed the key and the writer applied it again, so the copy must equal the
        // scrambled source byte for byte.
        Assert.Equal(_scrambled, File.ReadAllBytes(copy));
    }

    /// <summary>
    /// These names select the cases of the switch below. A name added here without a matching case
    /// leaves the result empty and fails the comparison.
    /// </summary>
    public static TheoryData<string> ReadPaths => ["array", "span", "byte", "copy", "copyAsync", "readAsync", "readAsyncMemory", "beginRead"];

    [Theory]
    [MemberData(nameof(ReadPaths))]
    public async Task Every_read_path_descrambles(string path)
    {
        await using var s = new MyStream(_scrambledPath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, false);
        var result = new MemoryStream();
        var buffer = new byte[1000];
        int n;
        switch (path)
        {
            case "array": while ((n = s.Read(buffer, 0, buffer.Length)) > 0) result.Write(buffer, 0, n); break;
            case "span": while ((n = s.Read(buffer.AsSpan())) > 0) result.Write(buffer, 0, n); break;
            // ReadByte returns -1 at the end of the file and 0 is a valid byte, so the test is >=
            // 0; with > 0 the loop would stop at the first zero byte.
            case "byte": while ((n = s.ReadByte()) >= 0) result.WriteByte((byte)n); break;
            case "copy": s.CopyTo(result); break;
            case "copyAsync": await s.CopyToAsync(result); break;
            case "readAsync": while ((n = await s.ReadAsync(buffer, 0, buffer.Length)) > 0) result.Write(buffer, 0, n); break;
            case "readAsyncMemory": while ((n = await s.ReadAsync(buffer.AsMemory())) > 0) result.Write(buffer, 0, n); break;
            case "beginRead": while ((n = s.EndRead(s.BeginRead(buffer, 0, buffer.Length, null, null))) > 0) result.Write(buffer, 0, n); break;
        }
        Assert.Equal(_plain, result.ToArray());
    }

    public static TheoryData<string> WritePaths => ["array", "span", "byte", "writeAsync", "writeAsyncMemory", "beginWrite"];

    [Theory]
    [MemberData(nameof(WritePaths))]
    public async Task Every_write_path_scrambles_without_touching_the_callers_buffer(string path)
    {
        var target = Path.Combine(_dir, "w.shh");
        // Works on a copy, so that a write which scrambled the caller's buffer in place would make
        // source differ from _plain at the end.
        var source = _plain.ToArray();
        // The stream must be disposed before the file is read back: that flushes buffered bytes
        // and releases a handle opened with FileShare.None.
        await using (var s = new MyStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 4096, false))
        {
            switch (path)
            {
                case "array": s.Write(source, 0, source.Length); break;
                case "span": s.Write(source.AsSpan()); break;
                case "byte": foreach (var b in source) s.WriteByte(b); break;
                case "writeAsync": await s.WriteAsync(source, 0, source.Length); break;
                case "writeAsyncMemory": await s.WriteAsync(source.AsMemory()); break;
                case "beginWrite": s.EndWrite(s.BeginWrite(source, 0, source.Length, null, null)); break;
            }
        }
        Assert.Equal(_scrambled, File.ReadAllBytes(target));
        Assert.Equal(_plain, source);
    }

    [Fact]
    public void A_short_read_descrambles_only_the_bytes_read()
    {
        var small = Path.Combine(_dir, "small.shh");
        File.WriteAllBytes(small, _scrambled[..10]);
        // The 0xEE filler marks bytes that should stay untouched. Ten bytes read at offset 5 fill
        // indexes 5 to 14, though 59 were asked for; applying the key to the whole requested range
        // would change the filler from index 15 on.
        var buffer = Enumerable.Repeat((byte)0xEE, 64).ToArray();
        using var s = new MyStream(small, FileMode.Open);
        Assert.Equal(10, s.Read(buffer, 5, 59));
        Assert.Equal(_plain[..10], buffer[5..15]);
        Assert.All(buffer[..5], b => Assert.Equal(0xEE, b));
        Assert.All(buffer[15..], b => Assert.Equal(0xEE, b));
        Assert.Equal(0, s.Read(buffer, 0, 64));
    }

    [Fact]
    public void Vectorised_scrambling_matches_the_byte_loop_for_every_length_and_key()
    {
        var rng = new Random(11);
        // The lengths sit on and beside 16, 32 and 64, common vector widths in bytes, where a
        // block loop hands over to its remainder. Zero covers empty input, and key 0 must leave
        // the data unchanged.
        foreach (var length in new[] { 0, 1, 15, 16, 31, 32, 33, 63, 64, 65, 1000, 4099 })
        foreach (var key in new byte[] { 0, 1, 0x5A, BundleScrambling.DefaultKey, 0xFF })
        {
            var data = new byte[length];
            rng.NextBytes(data);
            var expected = data.Select(b => (byte)(b ^ key)).ToArray();
            // Apply changes the array in place, so the expected bytes have to be computed before
            // this call.
            BundleScrambling.Apply(data, key);
            Assert.Equal(expected, data);
        }
    }

    [Fact]
    public void The_key_is_a_setting_read_when_a_stream_opens()
    {
        // The key is static and outlives the test. Without the restore in the finally block, later
        // tests would run under a different key.
        var before = BundleScrambling.Key;
        try
        {
            BundleScrambling.Key = 0x11;
            var file = Path.Combine(_dir, "k.shh");
            using (var w = new MyStream(file, FileMode.Create))
            {
                // Under key 0x11 the bytes 0x00 and 0x11 become 0x11 and 0x00. The 0xFF written
                // after the key changes still becomes 0xFF ^ 0x11 = 0xEE; key 0x22 would have
                // given 0xDD.
                w.Write([0x00, 0x11]);
                BundleScrambling.Key = 0x22; // an open stream keeps the key it opened with
                w.WriteByte(0xFF);
            }
            Assert.Equal(new byte[] { 0x11, 0x00, 0xEE }, File.ReadAllBytes(file));
            using var r = new MyStream(file, FileMode.Open);
            // This stream opened while the key was 0x22, so the stored 0x11 comes back as 0x33 and
            // not as the 0x00 that was written.
            Assert.Equal(0x11 ^ 0x22, r.ReadByte());
        }
        finally
        {
            BundleScrambling.Key = before;
        }
        Assert.Equal(BundleScrambling.DefaultKey, BundleScrambling.Key);
    }
}
