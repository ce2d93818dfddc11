using StbImageSharp;
using StbImageWriteSharp;

namespace StoryShell.Engine;

/// <summary>Decodes pictures into textures (PNG, JPEG, BMP, TGA) and encodes textures as JPEG or PNG.</summary>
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

    /// <summary>Whether a file name is a picture this codec decodes (by extension).</summary>
    public static bool IsPictureFile(string name) => Path.GetExtension(name).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga";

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
