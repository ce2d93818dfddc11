using StbImageSharp;
using StbImageWriteSharp;

namespace StoryShell.Engine;

/// <summary>Decodes pictures into textures (PNG, JPEG) and encodes textures as JPEG or PNG.</summary>
public static class TextureCodec
{
    /// <summary>Largest side accepted: what GPUs commonly take as one texture. A damaged header must not ask for gigabytes.</summary>
    public const int MaxSide = 16384;

    /// <summary>Decodes an image file's bytes; throws <see cref="InvalidDataException"/> for data that is not a picture (or too large a one).</summary>
    public static Texture2D Decode(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var label = name.Length > 0 ? ": " + name : "";
        ImageResult img;
        try
        {
            CheckStructure(bytes);
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false))
                       ?? throw new InvalidDataException("unknown or damaged header");
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
                throw new InvalidDataException($"{info.Width}x{info.Height} pixels is outside 1..{MaxSide} a side");
            img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img.Data == null || img.Data.Length != img.Width * img.Height * 4) throw new InvalidDataException("the pixel data is incomplete");
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"not a readable picture{label} ({ex.Message})", ex);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable picture{label} ({ex.Message})", ex);
        }
        return new Texture2D(img.Width, img.Height, img.Data) { Name = name };
    }

    /// <summary>
    /// Accepts PNG and JPEG only, and walks their segments (PNG chunks up to IEND, JPEG markers up to the first scan),
    /// refusing data whose lengths run past its end. NOTE: the decoder loops forever on some such files, and tries
    /// other formats without a signature on anything else, so this runs first.
    /// </summary>
    private static void CheckStructure(byte[] b)
    {
        ReadOnlySpan<byte> pngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.AsSpan().StartsWith(pngSignature))
        {
            var i = 8L;
            while (true)
            {
                if (i + 12 > b.Length) throw new InvalidDataException("the PNG ends inside a chunk header");
                var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan((int)i));
                if (length > int.MaxValue || i + 12 + length > b.Length) throw new InvalidDataException("a PNG chunk runs past the end of the data");
                var isEnd = b.AsSpan((int)i + 4, 4).SequenceEqual("IEND"u8);
                i += 12 + length;
                if (isEnd) return;
            }
        }
        // The decoder takes any run of 0xFF before the start marker as fill bytes.
        var start = 0;
        while (start < b.Length && b[start] == 0xFF) start++;
        if (start > 0 && start < b.Length && b[start] == 0xD8)
        {
            var i = start + 1;
            while (true)
            {
                if (i + 2 > b.Length) throw new InvalidDataException("the JPEG ends before its first scan");
                if (b[i] != 0xFF) throw new InvalidDataException("the JPEG header is damaged: no marker where one belongs");
                var marker = b[i + 1];
                if (marker == 0xFF) { i++; continue; } // fill byte
                if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; } // markers without a length
                if (marker == 0xD9) throw new InvalidDataException("the JPEG ends before its first scan");
                if (i + 4 > b.Length) throw new InvalidDataException("the JPEG ends inside a segment header");
                var length = (b[i + 2] << 8) | b[i + 3];
                if (length < 2 || i + 2 + length > b.Length) throw new InvalidDataException("a JPEG segment runs past the end of the data");
                if (marker == 0xDA) return; // the scan: entropy-coded data follows
                i += 2 + length;
            }
        }
        throw new InvalidDataException("neither PNG nor JPEG data");
    }

    /// <summary>Whether a file name is a picture this codec decodes (by extension).</summary>
    public static bool IsPictureFile(string name) => Path.GetExtension(name).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    public static Texture2D Load(string path) => Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>JPEG bytes of a texture (alpha dropped), quality 1..100.</summary>
    public static byte[] EncodeJpeg(Texture2D texture, int quality)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var rgb = new byte[texture.Width * texture.Height * 3];
        var px = texture.Pixels;
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
        {
            rgb[i] = px[j];
            rgb[i + 1] = px[j + 1];
            rgb[i + 2] = px[j + 2];
        }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    public static byte[] EncodePng(Texture2D texture)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
