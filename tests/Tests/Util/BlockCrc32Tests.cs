/*
 * Compares BlockCrc32 with the platform's CRC-32, feeding the same bytes once whole and once in
 * random slices, at lengths on and beside multiples of 16 and 64 and past 1 MiB.
 */
using StoryShell.Util;

namespace StoryShell.Tests.Util;

public class BlockCrc32Tests
{
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 1, 15, 16, 17, 63 })]
    [InlineData(new[] { 64, 65, 79, 80, 127, 128, 129 })]
    [InlineData(new[] { 4096, 32696, 1 << 20, (1 << 20) + 13 })]
    public void Gives_the_CRC_32_of_the_platform_for_every_length_and_split(int[] lengths)
    {
        // Seeded from the row's lengths, so a failing row repeats with the same bytes.
        var rnd = new Random(lengths.Sum());
        foreach (var length in lengths)
        {
            var data = new byte[length + 7];
            rnd.NextBytes(data);
            // Three random bytes lie before the slice and four behind it, so reading past either
            // end would change the result.
            var whole = data.AsSpan(3, length); // not aligned
            var expected = System.IO.Hashing.Crc32.HashToUInt32(whole);
            var one = new BlockCrc32();
            one.Append(whole);
            Assert.Equal(expected, one.Value);
            // Fed in blocks of random sizes, as a download arrives.
            var parts = new BlockCrc32();
            // Length 0 skips the loop, so Value is then read from an instance that was never fed.
            for (var off = 0; off < length;)
            {
                var n = Math.Min(length - off, rnd.Next(1, 70_000));
                parts.Append(whole.Slice(off, n));
                off += n;
            }
            Assert.Equal(expected, parts.Value);
            parts.Reset();
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32([]), parts.Value);
        }
    }
}
