using System.IO.Compression;

namespace StoryShell.Util;

/// <summary>
/// Builds ZIP archives from a collected file list and extracts archives into a folder, reporting each step through
/// an optional log callback. One process-wide object, no lock: one archive operation at a time.
/// </summary>
public sealed class ZipControl
{
    private static ZipControl? instance;

    public List<string> m_FileList = new();
    public string ROOT_PATH = "";
    public string FILTER_NAME = "";
    public Action<string>? m_pLogAction;

    public static ZipControl Instance => instance ??= new ZipControl();

    // ---- class-wide shortcuts ---------------------------------------------------------------------------------

    public static void AddFileToFileList(string strName) => Instance.AddSFToFileList(strName);
    public static void AddFilePath(string strName) => Instance.AddFileDirPath(strName);
    public static void AddFileListToFileList(List<string>? pFileList) => Instance.AddListToFileList(pFileList);
    public static void CompressToFile(string strName, string strFilter, int iLevel) => Instance.CreateCompressFile(strName, strFilter, iLevel);

    public static void FileUpCompress(string strSrcName, string strDestPath, List<string>? listFlag, bool bOverRide) =>
        Instance.UnCompressFile(strSrcName, strDestPath, listFlag, bOverRide);

    public static bool CheckStringValid(string? text) => !string.IsNullOrEmpty(text);

    public static bool CheckArrayValid<T>(ICollection<T>? array) => array is { Count: > 0 };

    /// <summary>Calls <paramref name="action"/>(element, <paramref name="param"/>) for every present element, in order.</summary>
    public static void RepeatProcess<T, TParam>(IList<T?>? array, TParam? param, Action<T, TParam>? action)
    {
        if (array == null || array.Count == 0 || param == null || action == null) return;
        foreach (var element in array)
            if (element != null) action(element, param);
    }

    // ---- state ------------------------------------------------------------------------------------------------

    /// <summary>Empties the root path, the file list and the log callback; the name filter stays.</summary>
    public void Reset()
    {
        ROOT_PATH = "";
        m_FileList.Clear();
        m_pLogAction = null;
    }

    public void SetLogAction(Action<string>? pLogAction) => m_pLogAction = pLogAction;

    public void LogoutMessage(string strValue) => m_pLogAction?.Invoke(strValue);

    public void SetRootPath(string strName) => ROOT_PATH = strName;

    /// <summary>The text before the last "/" ("" without one); an empty name gives the root path.</summary>
    public string GetFilePath(string? strName)
    {
        if (string.IsNullOrEmpty(strName)) return ROOT_PATH;
        var slash = strName.LastIndexOf('/');
        return slash < 0 ? "" : strName[..slash];
    }

    // ---- collecting -------------------------------------------------------------------------------------------

    /// <summary>Adds one existing file as given (no separator change, no ".meta" rule).</summary>
    public void AddSFToFileList(string? strFileName)
    {
        if (!string.IsNullOrEmpty(strFileName) && File.Exists(strFileName)) m_FileList.Add(strFileName);
    }

    public void AddFileDirPath(string? strName)
    {
        if (!string.IsNullOrEmpty(strName) && Directory.Exists(strName)) CreateFileList(strName, null);
    }

    public void AddListToFileList(List<string>? pFileList)
    {
        if (!CheckArrayValid(pFileList)) return;
        foreach (var name in pFileList!) AddToFileList(name, null);
    }

    /// <summary>Appends an existing file with "/" separators, skipping engine ".meta" companions.</summary>
    public void AddToFileList(string? strName, List<string>? fileList)
    {
        if (string.IsNullOrEmpty(strName)) return;
        strName = strName.Replace('\\', '/');
        if (strName.Contains(".meta", StringComparison.Ordinal) || !File.Exists(strName)) return;
        (fileList ?? m_FileList).Add(strName);
    }

    /// <summary>Collects subfolders first (depth first, in file-system order), then the folder's own files.</summary>
    public void CreateFileList(string? strName, List<string>? fileList)
    {
        if (string.IsNullOrEmpty(strName)) return;
        strName = strName.Replace('\\', '/');
        if (!Directory.Exists(strName)) return;
        foreach (var sub in Directory.GetDirectories(strName)) CreateFileList(sub, fileList);
        foreach (var file in Directory.GetFiles(strName)) AddToFileList(file, fileList);
    }

    // ---- writing ----------------------------------------------------------------------------------------------

    /// <summary>Writes the collected files to the archive <paramref name="strName"/> at deflate level 1–9, then clears the list.</summary>
    public void CreateCompressFile(string? strName, string? strFilter, int iLevel)
    {
        if (string.IsNullOrEmpty(strName))
        {
            LogoutMessage(string.Format("param strName ({0}) invalid", strName));
            return;
        }
        if (!string.IsNullOrEmpty(strFilter)) FILTER_NAME = strFilter;
        var outputPath = GetFilePath(strName);
        if (string.IsNullOrEmpty(outputPath))
        {
            LogoutMessage(string.Format("output path ({0}) invalid", outputPath));
            return;
        }
        if (iLevel is < 1 or > 9) return;

        if (!Directory.Exists(outputPath)) Directory.CreateDirectory(outputPath);
        using (var file = new FileStream(strName, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            LogoutMessage(string.Format("compress out put file name is: {0}", strName));
            using var writer = new DeflateZipWriter(file, iLevel, leaveOpen: true);
            LogoutMessage("File List :");
            foreach (var name in m_FileList) WriteFileToCompressFile(name, writer);
            writer.Finish();
        }
        LogoutMessage(string.Format("file: {0} Create OK!!!", strName));
        m_FileList.Clear();
    }

    /// <summary>Writes one file as an entry named by its path without <see cref="FILTER_NAME"/>; empty files get no entry.</summary>
    public void WriteFileToCompressFile(string? strName, DeflateZipWriter? pWriter)
    {
        if (string.IsNullOrEmpty(strName) || pWriter == null || !File.Exists(strName)) return;
        var content = File.ReadAllBytes(strName);
        if (content.Length == 0) return;
        var entryName = string.IsNullOrEmpty(FILTER_NAME) ? strName : strName.Replace(FILTER_NAME, "", StringComparison.Ordinal);
        entryName = ToArchiveName(entryName);
        pWriter.WriteEntry(entryName, DateTime.Now, content);
        LogoutMessage(string.Format("file: {0}", entryName));
    }

    /// <summary>Archive names use "/" and are relative: no leading slash, no drive.</summary>
    internal static string ToArchiveName(string name)
    {
        name = name.Replace('\\', '/');
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) name = name[2..];
        return name.TrimStart('/');
    }

    // ---- extracting -------------------------------------------------------------------------------------------

    public void UnCompressFile(string? strName, string? strDestPath, List<string>? listFlag, bool bOverRide)
    {
        LogoutMessage(string.Format("Uncompress file: {0}", strName));
        LogoutMessage(string.Format("Uncompress Path: {0}", strDestPath));
        if (string.IsNullOrEmpty(strName))
        {
            LogoutMessage(string.Format("file name: {0} is invalid", strName));
            return;
        }
        if (string.IsNullOrEmpty(strDestPath)) strDestPath = ROOT_PATH;
        if (!File.Exists(strName))
        {
            LogoutMessage(string.Format("file : {0} is not exists", strName));
            return;
        }
        using var file = new FileStream(strName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        UnCompressFile(file, strDestPath, listFlag, bOverRide);
    }

    public void UnCompressFile(Stream? pStream, string? strDestPath, List<string>? listFlag, bool bOverRide)
    {
        if (pStream == null) return;
        if (string.IsNullOrEmpty(strDestPath)) strDestPath = ROOT_PATH;
        ZipArchive reader;
        try
        {
            reader = new ZipArchive(pStream, ZipArchiveMode.Read, leaveOpen: true);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            LogoutMessage(string.Format("Uncompress failed: {0}", ex.Message));
            return;
        }
        using (reader)
        {
            try
            {
                foreach (var entry in reader.Entries) WriteFileToLocalFile(strDestPath, entry, reader, bOverRide, listFlag);
            }
            catch (Exception)
            {
                // A damaged entry ends the extraction; what was written stays.
            }
        }
    }

    /// <summary>
    /// Extracts one entry to <paramref name="strPath"/> + its name. Names that would land outside
    /// <paramref name="strPath"/> (absolute, with a drive, or climbing out with "..") are refused.
    /// </summary>
    public void WriteFileToLocalFile(string? strPath, ZipArchiveEntry? pEntry, ZipArchive? pReader, bool bOverRide, List<string>? listFlag)
    {
        if (string.IsNullOrEmpty(strPath) || pEntry == null || pReader == null) return;
        // The destination is a folder prefix; without its final separator names would run into the folder's own name.
        if (!strPath.EndsWith('/') && !strPath.EndsWith(Path.DirectorySeparatorChar)) strPath += "/";
        var name = pEntry.FullName;
        if (!TryResolveInside(strPath, name, out var target))
        {
            LogoutMessage(string.Format("file: {0} is outside the uncompress path, refused", name));
            return;
        }

        var folder = strPath + GetFilePath(name);
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        // Sizes come from the central directory, which always announces them (also for entries with data descriptors).
        if (pEntry.Length == 0) return;

        if (!bOverRide && File.Exists(target))
        {
            LogoutMessage(string.Format("file: {0} do not uncompress, cause the file exists", target));
            return;
        }
        LogoutMessage(string.Format("Uncompress file : {0} ", target));
        WriteEntryContent(pEntry, target);
        listFlag?.Add(target);
        LogoutMessage(string.Format("Uncompress file OK: {0}", target));
    }

    /// <summary>Writes beside the target and moves it into place, so a damaged entry never leaves a half-written file.</summary>
    private static void WriteEntryContent(ZipArchiveEntry entry, string target)
    {
        var temp = target + ".part~";
        try
        {
            long written;
            using (var source = entry.Open())
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                // Never more than the stated size plus one block: a zip bomb stops here, not at a full disk.
                var buffer = new byte[1 << 16];
                int n;
                while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
                {
                    output.Write(buffer, 0, n);
                    if (output.Length > entry.Length) throw new InvalidDataException($"entry {entry.FullName} holds more than the announced {entry.Length} bytes");
                }
                written = output.Length;
            }
            if (written != entry.Length) throw new InvalidDataException($"entry {entry.FullName} holds {written} bytes, announced {entry.Length}");
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    internal static bool TryResolveInside(string destination, string entryName, out string target)
    {
        target = destination + entryName;
        var name = entryName.Replace('\\', '/');
        if (name.Length == 0 || name.StartsWith('/')) return false;
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return false; // drive
        if (OperatingSystem.IsWindows() && name.Contains(':')) return false; // drive or alternate data stream
        var root = Path.GetFullPath(destination);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}
