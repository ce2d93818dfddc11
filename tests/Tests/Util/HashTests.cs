/*
 * Checks Crc32 and the file digests of HashHelper against independent answers: known check values,
 * a table-driven routine, and the tools md5sum, sha1sum and python3, which must be installed.
 * Crc32 is used both through its static Compute and as a streaming hash, where TransformBlock
 * calls are closed by TransformFinalBlock before Hash is read. Both ways must give the same value.
 */
using System.Text;
using StoryShell.Util;

namespace StoryShell.Tests.Util;

public class HashTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    [Fact]
    public void Crc32_check_value_and_streaming_shape()
    {
        var data = Encoding.ASCII.GetBytes("123456789");
        Assert.Equal(0xCBF43926u, Crc32.Compute(data));
        using var crc = new Crc32();
        Assert.Equal([0xCB, 0xF4, 0x39, 0x26], crc.ComputeHash(data)); // most significant byte first
        // Fed in blocks, then reused after initialise.
        crc.Initialize();
        // Four bytes and then five make up the same nine digits, so the digest must not depend on
        // the split.
        crc.TransformBlock(data, 0, 4, null, 0);
        crc.TransformFinalBlock(data, 4, 5);
        Assert.Equal([0xCB, 0xF4, 0x39, 0x26], crc.Hash);
        Assert.Equal(0u, Crc32.Compute([]));
        // Another polynomial (Castagnoli) has its own table; its check value is e3069283.
        Assert.Equal(0xE3069283u, Crc32.Compute(0x82F63B78u, Crc32.DefaultSeed, data));
        // The polynomial is written in reflected bit order, as the CRC runs from the lowest bit.
        using var castagnoli = new Crc32(0x82F63B78u, Crc32.DefaultSeed);
        Assert.Equal([0xE3, 0x06, 0x92, 0x83], castagnoli.ComputeHash(data));
    }

    [Fact]
    public void Vectorised_and_table_driven_paths_agree_on_random_buffers_and_seeds()
    {
        var rng = new Random(17);
        for (var round = 0; round < 400; round++)
        {
            // Each tenth round takes up to 99999 bytes, the others fewer than 300; length 0 is
            // possible in both.
            var length = round % 10 == 0 ? rng.Next(100_000) : rng.Next(300);
            var buffer = new byte[length];
            rng.NextBytes(buffer);
            // The upper bound is exclusive, so 1L << 32 lets the seed take any uint value.
            var seed = round % 7 == 0 ? Crc32.DefaultSeed : (uint)rng.NextInt64(0, 1L << 32);
            var expected = Crc32.ComputeTableDriven(Crc32.DefaultPolynomial, seed, buffer);
            Assert.Equal(expected, Crc32.Compute(seed, buffer));

            // Streaming in random blocks from the same seed gives the same digest.
            using var crc = new Crc32(Crc32.DefaultPolynomial, seed);
            var at = 0;
            while (at < length)
            {
                var block = Math.Min(length - at, rng.Next(1, 5000));
                crc.TransformBlock(buffer, at, block, null, 0);
                at += block;
            }
            // RunningValue is the state before the final inversion, hence the complement of the
            // finished CRC.
            Assert.Equal(~expected, crc.RunningValue);
            // The empty final block adds no data, but Hash can be read only after it.
            crc.TransformFinalBlock([], 0, 0);
            var digest = crc.Hash!;
            // Rebuilds the number from the most significant byte down: CB F4 39 26 becomes
            // 0xCBF43926.
            Assert.Equal(expected, (uint)(digest[0] << 24 | digest[1] << 16 | digest[2] << 8 | digest[3]));
        }
    }

    [Fact]
    public void File_digests_match_the_system_tools_on_0_1_and_100_MiB()
    {
        var files = new[]
        {
            _tmp.Write("zero.bin", []),
            _tmp.Write("one.bin", [0x61]),
            _tmp["big.bin"],
        };
        var big = new byte[100 << 20];
        new Random(3).NextBytes(big);
        File.WriteAllBytes(files[2], big);
        foreach (var f in files)
        {
            Assert.Equal(ToolDigest("md5sum", f), HashHelper.ComputeMD5(f));
            Assert.Equal(ToolDigest("sha1sum", f), HashHelper.ComputeSHA1(f));
            Assert.Equal(ToolDigest("md5sum", f).ToUpperInvariant(), FileUtil.GetMD5(f));
            // The %08x format pads to eight lower-case digits, the form HashHelper returns.
            var (code, crc) = Tool.Run("python3", _tmp.Path, "-c", "import sys,zlib;print('%08x' % zlib.crc32(open(sys.argv[1],'rb').read()))", f);
            Assert.Equal(0, code);
            Assert.Equal(crc.Trim(), HashHelper.ComputeCRC32(f));
        }
        // An empty file has a real CRC of zero, while a missing file gives an empty text.
        Assert.Equal("00000000", HashHelper.ComputeCRC32(files[0]));
        Assert.Equal("", HashHelper.ComputeCRC32(_tmp["missing"]));
        Assert.Equal("", HashHelper.ComputeMD5(_tmp["missing"]));
        Assert.Equal("", HashHelper.ComputeSHA1(_tmp["missing"]));
        Assert.Equal("cbf43926", HashHelper.ComputeCRC32(_tmp.Write("check.txt", "123456789")));
    }

    private string ToolDigest(string tool, string file)
    {
        var (code, output) = Tool.Run(tool, _tmp.Path, file);
        Assert.Equal(0, code);
        // The tools print the digest, blanks and then the file name; only the first field is kept.
        return output.Split(' ')[0];
    }
}
