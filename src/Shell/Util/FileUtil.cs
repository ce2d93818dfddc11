using System.Security.Cryptography;
using System.Text;

namespace StoryShell.Util;

/// <summary>Paths, folders, file sizes and upper-case MD5 digests; offered to scripts as static functions.</summary>
public static class FileUtil
{
    /// <summary>"a/b" when both parts are given, else whichever part is given, else "". Separators are not normalised.</summary>
    public static string PathCombine(string? path1, string? path2)
    {
        var has1 = !string.IsNullOrEmpty(path1);
        var has2 = !string.IsNullOrEmpty(path2);
        if (has1 && has2) return string.Format("{0}/{1}", path1, path2);
        if (has1) return path1!;
        if (has2) return path2!;
        return "";
    }

    public static string PathCombine(string? path1, string? path2, string? path3) => PathCombine(PathCombine(path1, path2), path3);

    /// <summary>
    /// Makes sure a folder exists. A name whose last component has a dot is taken as a file name and its parent
    /// folder is created instead (so a folder named "v1.2" only gets its parent).
    /// </summary>
    public static bool CreateDirectory(string? fileOrPathName)
    {
        try
        {
            if (string.IsNullOrEmpty(fileOrPathName)) throw new ArgumentException("path is empty", nameof(fileOrPathName));
            var dir = Path.HasExtension(fileOrPathName) ? Path.GetDirectoryName(fileOrPathName) : fileOrPathName;
            // A bare file name ("a.txt") lives in the current folder, which exists.
            if (string.IsNullOrEmpty(dir)) return true;
            if (Directory.Exists(dir)) return true;
            Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception ex)
        {
            GameLog.Error("{0}", ex.ToString());
            return false;
        }
    }

    /// <summary>Deletes a folder and everything below it, read-only files included. Always answers true.</summary>
    public static bool DeleteDirectory(string? url)
    {
        try
        {
            if (string.IsNullOrEmpty(url) || !Directory.Exists(url)) return true;
            foreach (var file in Directory.GetFiles(url))
            {
                File.SetAttributes(file, FileAttributes.Normal);
                File.Delete(file);
            }
            Directory.Delete(url, recursive: true);
        }
        catch (Exception ex)
        {
            GameLog.Error("DeleteDirectoryAndFiles: {0}", ex.Message);
        }
        return true;
    }

    public static string StringMD5(string? message)
    {
        if (message == null) return "";
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(message)));
    }

    /// <summary>MD5 of the stream from its position to its end; the stream stays open, positioned at its end.</summary>
    public static string GetMD5(Stream? str)
    {
        if (str == null) return "";
        return Convert.ToHexString(MD5.HashData(str));
    }

    public static string GetMD5(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return "";
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return Convert.ToHexString(MD5.HashData(fs));
        }
        catch (Exception ex)
        {
            GameLog.Error("Compute MD5 {0} Failed For {1}", path, ex.ToString());
            return "";
        }
    }

    /// <summary>Length in bytes; 0 for a missing file, an unreadable one, or one of 2 GiB or more (logged).</summary>
    public static int GetFileSize(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return 0;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > int.MaxValue)
            {
                GameLog.Error("GetFileSize {0}: {1} bytes do not fit a 32-bit size", path, length);
                return 0;
            }
            return (int)length;
        }
        catch (Exception ex)
        {
            GameLog.Error("GetFileSize {0} failed: {1}", path, ex.Message);
            return 0;
        }
    }
}
