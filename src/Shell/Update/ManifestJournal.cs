using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace StoryShell.Update;

/// <summary>One commit of the download run: a finished bundle, or the version about to be installed.</summary>
public sealed class JournalRecord
{
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public BundleInfo? bundle { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? installing { get; set; }
}

/// <summary>
/// Per-file commits of a download run as an append-only journal beside the manifest ("abresconfig.json.journal").
/// Each record is one line: the CRC-32 of its JSON in 8 hex digits, a space, the JSON, "\n". Reading stops at the first
/// record that is incomplete or fails its checksum (a crash in the middle of an append), so the manifest and the journal
/// together always read back to the records fully written. Compaction writes the whole manifest atomically and only
/// then removes the journal; replaying records that were already compacted changes nothing.
/// </summary>
public sealed class ManifestJournal
{
    public const string Suffix = ".journal";

    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    private readonly object _gate = new();
    private FileStream? _file;

    public ManifestJournal(string manifestPath)
    {
        ManifestPath = manifestPath;
        JournalPath = manifestPath + Suffix;
    }

    public string ManifestPath { get; }
    public string JournalPath { get; }

    /// <summary>This object wrote the manifest the journal's records apply to (saves a look at the disk per commit).</summary>
    public bool BaseWritten { get; private set; }

    [ThreadStatic] private static System.Buffers.ArrayBufferWriter<byte>? t_json;

    /// <summary>The bytes of one record as appended.</summary>
    /// <remarks>Written member by member (as the serializer would write them) so that a commit costs no reflection.</remarks>
    public static byte[] Encode(JournalRecord record)
    {
        var buffer = t_json ??= new System.Buffers.ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(buffer, ManifestJson.WriterOptions))
        {
            w.WriteStartObject();
            if (record.bundle is { } b)
            {
                w.WritePropertyName("bundle");
                ManifestJson.WriteBundle(w, b);
            }
            if (record.installing != null) w.WriteString("installing", record.installing);
            w.WriteEndObject();
        }
        var json = buffer.WrittenSpan;
        var crc = System.IO.Hashing.Crc32.HashToUInt32(json);
        var line = new byte[9 + json.Length + 1];
        crc.TryFormat(line.AsSpan(0, 8), out _, "x8", System.Globalization.CultureInfo.InvariantCulture);
        line[8] = (byte)' ';
        json.CopyTo(line.AsSpan(9));
        line[^1] = (byte)'\n';
        return line;
    }

    /// <summary>The intact records at the start of <paramref name="data"/>, and how many bytes they take.</summary>
    public static List<JournalRecord> Decode(ReadOnlySpan<byte> data, out int validLength)
    {
        var records = new List<JournalRecord>();
        validLength = 0;
        var pos = 0;
        while (pos < data.Length)
        {
            var nl = data[pos..].IndexOf((byte)'\n');
            if (nl < 0) break; // torn tail
            var line = data.Slice(pos, nl);
            if (line.Length < 10 || line[8] != (byte)' ') break;
            var json = line[9..];
            if (!uint.TryParse(Encoding.ASCII.GetString(line[..8]), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var crc)
                || crc != System.IO.Hashing.Crc32.HashToUInt32(json)) break;
            JournalRecord? r;
            try { r = JsonSerializer.Deserialize<JournalRecord>(json, s_json); }
            catch (JsonException) { break; }
            if (r == null || (r.bundle != null && !ManifestJson.IsSafeRelativeName(r.bundle.BundleName))) break;
            if (r.bundle != null)
            {
                r.bundle.BundleMD5 ??= "";
                r.bundle.AssetsNames ??= new List<string>();
                if (r.bundle.AssetsNames.Any(a => !ManifestJson.IsSafeRelativeName(a))) break;
            }
            records.Add(r);
            pos += nl + 1;
            validLength = pos;
        }
        return records;
    }

    /// <summary>Applies one record as the per-file commit does: a bundle replaces the entry of its name and goes to the end.</summary>
    /// <param name="names">When given, the names <paramref name="manifest"/> lists (kept up to date): a new name needs no search.</param>
    public static void Apply(AllBundleInfo manifest, JournalRecord record, HashSet<string>? names = null)
    {
        if (record.installing != null) manifest.InstallingResVersion = record.installing;
        if (record.bundle is { } b)
        {
            var list = manifest.allBundles;
            if (names == null || !names.Add(b.BundleName))
            {
                for (var i = 0; i < list.Count; i++)
                {
                    if (!string.Equals(list[i].BundleName, b.BundleName, StringComparison.Ordinal)) continue;
                    list.RemoveAt(i);
                    break;
                }
            }
            list.Add(b);
        }
    }

    /// <summary>
    /// The committed state: the manifest file with the journal's intact records applied. Null when there is no
    /// readable manifest (a journal without its manifest has no base and is ignored).
    /// </summary>
    public static AllBundleInfo? ReadCommitted(string manifestPath, out bool hadJournal)
    {
        hadJournal = false;
        if (!File.Exists(manifestPath)) return null;
        var manifest = ManifestJson.ReadManifest(File.ReadAllText(manifestPath));
        var journal = manifestPath + Suffix;
        if (manifest == null || !File.Exists(journal)) return manifest;
        hadJournal = true;
        foreach (var r in Decode(File.ReadAllBytes(journal), out _)) Apply(manifest, r);
        return manifest;
    }

    public static AllBundleInfo? ReadCommitted(string manifestPath) => ReadCommitted(manifestPath, out _);

    /// <summary>
    /// Appends one record with one write to the file; throws when it cannot be written. The record is then in the
    /// system's hands, so a crash of the process cannot lose it; it is not forced to the disk (a power cut may lose
    /// the newest records, never the manifest's consistency: a torn or missing tail reads as fewer commits).
    /// </summary>
    public void Append(JournalRecord record)
    {
        var bytes = Encode(record);
        lock (_gate)
        {
            if (_file == null)
            {
                var fs = new FileStream(JournalPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 0);
                try
                {
                    // A torn record from an earlier crash would hide everything appended after it: cut it off first.
                    var existing = new byte[fs.Length];
                    fs.ReadExactly(existing);
                    Decode(existing, out var valid);
                    fs.SetLength(valid);
                    fs.Position = valid;
                }
                catch
                {
                    fs.Dispose();
                    throw;
                }
                _file = fs;
            }
            var start = _file.Position;
            try
            {
                _file.Write(bytes);
            }
            catch
            {
                // Leave no half record behind a failed write (the next append would sit after it).
                try { _file.SetLength(start); _file.Position = start; } catch (IOException) { }
                throw;
            }
        }
    }

    /// <summary>Writes <paramref name="manifest"/> whole (atomically) and removes the journal it now contains.</summary>
    public void Compact(AllBundleInfo manifest)
    {
        lock (_gate)
        {
            ManifestJson.WriteManifestFile(ManifestPath, manifest);
            BaseWritten = true;
            _file?.Dispose();
            _file = null;
            File.Delete(JournalPath);
        }
    }

    /// <summary>Releases the open journal file (the records stay); the manifest is looked for afresh.</summary>
    public void Close()
    {
        lock (_gate)
        {
            BaseWritten = false;
            _file?.Dispose();
            _file = null;
        }
    }
}
