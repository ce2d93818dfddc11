using StbImageSharp;
using StbImageWriteSharp;

namespace StoryShell.Engine;

/// <summary>Decodes pictures into textures (PNG, JPEG, BMP, TGA) and encodes textures as JPEG or PNG.</summary>
public static class TextureCodec
{
    /// <summary>Decodes an image file's bytes; throws <see cref="InvalidDataException"/> for data that is not a picture.</summary>
    public static Texture2D Decode(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable picture{(name.Length > 0 ? ": " + name : "")} ({ex.Message})", ex);
        }
        return new Texture2D(img.Width, img.Height, img.Data) { Name = name };
    }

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
