using System.Security.Cryptography;
using System.Text;

namespace StoryShell.Util;

public static partial class Util
{
    /// <summary>Copies the files of <paramref name="from"/> and, recursively, its subfolders into <paramref name="to"/>.</summary>
    /// <returns>"success", or the text of the first failure.</returns>
    public static string CopyFolder(string from, string to)
    {
        try
        {
            if (!Directory.Exists(to)) Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(from))
                File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
            foreach (var sub in Directory.GetDirectories(from))
            {
                var result = CopyFolder(sub, to + "//" + Path.GetFileName(sub));
                if (result != "success") return result;
            }
            return "success";
        }
        catch (Exception ex)
        {
            return ex.ToString();
        }
    }

    /// <summary>Copies a file over any existing target, creating the target's folder. Failures reach the caller.</summary>
    public static void CopyFile(string from, string to)
    {
        var dir = Path.GetDirectoryName(to);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        File.Copy(from, to, overwrite: true);
    }

    /// <summary>The whole file, clearing its read-only mark first; null when missing or unreadable (engine error log).</summary>
    public static byte[]? GetFileBytes(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile)) return null;
        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            return File.ReadAllBytes(inFile);
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, ex.Message));
            return null;
        }
    }

    /// <summary>URL of the writable data folder, for web requests that read local files.</summary>
    public static string GetSaveDataPath() => "file://" + Application.PersistentDataPath + "/";

    /// <summary>
    /// Decodes an image file (PNG, JPEG) into a texture. Loading an image replaces a texture's size, so
    /// the result has the image's size whatever <paramref name="width"/> and <paramref name="height"/> say.
    /// A damaged picture throws <see cref="InvalidDataException"/> naming the file.
    /// </summary>
    public static Texture2D GetLocalTexture(string path, int width, int height)
    {
        _ = (width, height);
        return TextureCodec.Decode(File.ReadAllBytes(path), Path.GetFileName(path));
    }

    /// <summary>Lower-case hexadecimal MD5 of the UTF-8 bytes of <paramref name="source"/>.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));
}
