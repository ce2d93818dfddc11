/*
 * Tests PngEncoder by reading its output back with a small independent parser. Decode walks the
 * chunks, checks each CRC, joins the IDAT data, inflates it and strips the filter byte from each
 * row, which leaves plain RGBA. The round-trip and file tests here rely on it, and so does
 * WindowSmokeTests for its screenshots. It handles only the form asserted here, 8-bit RGBA with
 * unfiltered rows, so a change of format in the encoder must be matched in Decode.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using StoryShell.RaylibBackend.Capture;

namespace StoryShell.Tests.RaylibBackend;

public class PngEncoderTests
{
    /// <summary>Reads back what <see cref="PngEncoder"/> writes: checks every chunk's CRC, returns size and RGBA rows.</summary>
    internal static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        var at = 8;
        var types = new List<string>();
        while (at < png.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, hence the
            // offsets 4 and 8 and the step of 12 + len.
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            types.Add(type);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len));
            // The CRC covers type and data but not the length. Crc32 works on the running value,
            // so the caller supplies the all-ones start and the final inversion.
            Assert.Equal(crc, PngEncoder.Crc32(png.AsSpan(at + 4, 4 + len), 0xFFFFFFFF) ^ 0xFFFFFFFF);
            var data = png.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth 8 and colour type 6 (RGBA), then default compression, filtering and no
                // interlacing.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..13].ToArray());
            }
            if (type == "IDAT") idat.Write(data);
            at += 12 + len;
        }
        Assert.Equal("IHDR", types[0]);
        Assert.Equal("IEND", types[^1]);
        // Writing left the position at the end; without the rewind the inflater would read
        // nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var stride = width * 4;
        // Each row carries one filter byte before its pixels: a 3 by 2 image gives (12 + 1) * 2 =
        // 26 bytes.
        Assert.Equal((stride + 1) * height, rows.Length);
        var rgba = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            Assert.Equal(0, rows[y * (stride + 1)]);
            Array.Copy(rows, y * (stride + 1) + 1, rgba, y * stride, stride);
        }
        return (width, height, rgba);
    }

    [Fact]
    public void Encoded_pixels_decode_back_unchanged()
    {
        var rgba = new byte[3 * 2 * 4];
        // The last of the 24 values is 23 * 11 = 253, so no byte repeats and a swapped channel or
        // row would show.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 11);
        var (w, h, back) = Decode(PngEncoder.Encode(3, 2, rgba));
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(rgba, back);
    }

    [Fact]
    public void The_crc_matches_the_png_reference_value() =>
        Assert.Equal(0xAE426082u, PngEncoder.Crc32("IEND"u8, 0xFFFFFFFF) ^ 0xFFFFFFFF);

    [Fact]
    public void Writing_honours_the_exact_path_creates_folders_and_leaves_no_temporary_file()
    {
        var root = Path.Combine(Path.GetTempPath(), "storyshell-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(root, "a", "b", "frame.png");
            PngEncoder.WriteFile(path, 1, 1, new byte[] { 1, 2, 3, 255 });
            var (w, h, rgba) = Decode(File.ReadAllBytes(path));
            Assert.Equal((1, 1), (w, h));
            Assert.Equal(new byte[] { 1, 2, 3, 255 }, rgba);
            Assert.Equal(["frame.png"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_buffer_of_the_wrong_size_is_refused()
    {
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(2, 2, new byte[15]));
        // An empty buffer does match 0 * 2 * 4 bytes, so the zero width itself has to be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(0, 2, []));
    }
}
