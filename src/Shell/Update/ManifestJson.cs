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

    public static string WriteManifest(AllBundleInfo info) => JsonSerializer.Serialize(info, s_write);

    /// <summary>
    /// Writes the manifest file. The text goes to a temporary file that then replaces the old one, so a crash
    /// mid-write never leaves a half manifest (which would lose the record of every bundle fetched so far).
    /// NOTE: no fsync; it is written after every downloaded file, and a rename is enough against process kills.
    /// </summary>
    public static void WriteManifestFile(string path, AllBundleInfo info)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(WriteManifest(info));
            fs.Write(bytes);
        }
        File.Move(tmp, path, overwrite: true);
    }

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
