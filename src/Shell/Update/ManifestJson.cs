using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace StoryShell.Update;

/// <summary>
/// Reading and writing of version manifests and language tables. Absent members keep their defaults, unknown
/// members are ignored, an empty text or the literal null is no manifest. Writing keeps the member order of the
/// records, without indentation, UTF-8 without byte-order mark.
/// </summary>
public static class ManifestJson
{
    private static readonly JsonSerializerOptions s_read = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    private static readonly JsonSerializerOptions s_write = new()
    {
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        // Keep non-ASCII asset names readable in the file.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Parses a manifest; null (logged) for an empty text, the null literal, malformed JSON or unsafe names.</summary>
    public static AllBundleInfo? ReadManifest(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        AllBundleInfo? info;
        try
        {
            info = JsonSerializer.Deserialize<AllBundleInfo>(text.TrimStart('\uFEFF'), s_read);
        }
        catch (JsonException ex)
        {
            // An unreadable manifest is no manifest; letting the error escape would stop the update mid-step.
            GameLog.Error(GameLog.Literal("<color=red>manifest unreadable: " + ex.Message + "</color>"));
            return null;
        }
        if (info == null) return null;
        info.allBundles ??= new List<BundleInfo>();
        // A null entry ("allBundles":[null]) is no bundle; dropped before anything touches its members.
        info.allBundles.RemoveAll(b => b == null);
        foreach (var b in info.allBundles)
        {
            b.BundleName ??= "";
            b.BundleMD5 ??= "";
            b.AssetsNames ??= new List<string>();
        }
        foreach (var b in info.allBundles)
        {
            // A null asset name counts as unsafe too (FirstOrDefault alone would report it as "none found").
            var badIndex = b.AssetsNames.FindIndex(a => !IsSafeRelativeName(a));
            var bad = !IsSafeRelativeName(b.BundleName) ? b.BundleName : badIndex >= 0 ? b.AssetsNames[badIndex] ?? "(null)" : null;
            if (bad != null)
            {
                // A name that leaves the bundle folder would make the client write or read elsewhere.
                GameLog.Error("<color=red>manifest refused: name '" + GameLog.Literal(bad) + "' leaves its folder</color>");
                return null;
            }
        }
        return info;
    }

    /// <summary>A relative path that stays below its folder: no root, drive, backslash, empty, "." or ".." segment.</summary>
    public static bool IsSafeRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 512) return false;
        if (name[0] == '/' || name.Contains('\\') || name.Contains(':') || name.Contains('\0')) return false;
        foreach (var seg in name.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        return true;
    }

    public static string WriteManifest(AllBundleInfo info) => Encoding.UTF8.GetString(WriteManifestBytes(info));

    /// <summary>
    /// The manifest's UTF-8 bytes, the ones the serializer writes for the records, written member by member: the
    /// compaction at the end of a download run of 2,000 bundles took a millisecond and a half through reflection.
    /// </summary>
    public static byte[] WriteManifestBytes(AllBundleInfo info)
    {
        var buffer = new ManifestBytes(256 + (info.allBundles?.Count ?? 0) * 160);
        buffer.Manifest(info);
        return buffer.Written.ToArray();
    }

    internal static readonly JsonWriterOptions WriterOptions = new() { Encoder = s_write.Encoder, SkipValidation = true };

    /// <summary>What the serializer itself writes for <paramref name="info"/> (the writer above must match it).</summary>
    internal static byte[] SerializerBytes(AllBundleInfo info) => JsonSerializer.SerializeToUtf8Bytes(info, s_write);

    /// <summary>
    /// Writes the manifest file. The text goes to a temporary file that then replaces the old one, so a crash
    /// mid-write never leaves a half manifest (which would lose the record of every bundle fetched so far).
    /// NOTE: no fsync; a rename is enough against process kills (the download run's commits go to its journal).
    /// </summary>
    public static void WriteManifestFile(string path, AllBundleInfo info)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        // One buffer kept for the next manifest: a fresh one of every compaction is a large-object allocation.
        var buffer = Interlocked.Exchange(ref s_spare, null) ?? new ManifestBytes(256 + (info.allBundles?.Count ?? 0) * 160);
        try
        {
            buffer.Length = 0;
            buffer.Manifest(info);
            using var file = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
            RandomAccess.Write(file, buffer.Written, 0);
        }
        finally
        {
            if (buffer.Capacity <= 16 << 20) s_spare = buffer;
        }
        File.Move(tmp, path, overwrite: true);
    }

    private static ManifestBytes? s_spare;

    /// <summary>
    /// Parses a language table; null for an empty text or the null literal. Malformed JSON throws
    /// <see cref="JsonException"/>. Null entries are dropped and null keys or values read as "".
    /// </summary>
    public static AllLanguageInfo? ReadLanguage(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        // Generated reader: the language table is read on the first frame, before the reflection-based one would have warmed up.
        var table = JsonSerializer.Deserialize(text.TrimStart('\uFEFF'), LanguageJson.Default.AllLanguageInfo);
        if (table == null) return null;
        table.languageList ??= new List<LanguageInfo>();
        // Lookups walk the list and compare keys: a null entry would fail every later lookup.
        table.languageList.RemoveAll(l => l == null);
        foreach (var l in table.languageList)
        {
            l.languageKey ??= "";
            l.languageValue ??= "";
        }
        return table;
    }
}

/// <summary>The language table's reader, generated at build time with the options of <see cref="ManifestJson"/>'s reads.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(AllLanguageInfo))]
internal sealed partial class LanguageJson : JsonSerializerContext;
