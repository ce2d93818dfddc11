using System.Runtime.CompilerServices;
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
/// <remarks>
/// On 64-bit Linux and Android, on a file system that writes a file's blocks again in place (ext2/3/4, XFS, tmpfs),
/// records are copied into a shared mapping of the journal rather than written with a call each: the mapped pages are the file's pages in the system's cache, so a record is
/// on file, for every reader and through a kill of the process, the moment it is copied. The file is grown in chunks
/// of zeros (written, so that a full disk fails the append with an <see cref="IOException"/> instead of a fault at
/// the store, which is also why copy-on-write file systems get plain writes); a reader takes the zeros after the last record as the end, and closing cuts them
/// off. Neither way forces records to the disk (as before: a power cut may lose the newest, never the consistency).
/// </remarks>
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
    private readonly ManifestBytes _record = new(512);
    private FileStream? _file;
    private JournalMapping? _map;
    private long _end; // end of the last record on file
    private bool _unmappable;

    public ManifestJournal(string manifestPath) : this(manifestPath, JournalMapping.Supported) { }

    /// <param name="mapAppends">Whether appends go through a shared mapping where the system offers one; off, each record is one write call.</param>
    internal ManifestJournal(string manifestPath, bool mapAppends)
    {
        ManifestPath = manifestPath;
        JournalPath = manifestPath + Suffix;
        _unmappable = !mapAppends;
    }

    public string ManifestPath { get; }
    public string JournalPath { get; }

    /// <summary>This object wrote the manifest the journal's records apply to (saves a look at the disk per commit).</summary>
    public bool BaseWritten { get; private set; }

    [ThreadStatic] private static ManifestBytes? t_record;

    private static int s_warmed;

    /// <summary>
    /// Compiles the commit path on a pool thread, once a process. Its methods are compiled optimised at their first
    /// call rather than ahead of time; started with the download run, that happens while the first files download
    /// instead of in the first commits.
    /// </summary>
    public static void WarmUp(params ReadOnlySpan<Delegate> more)
    {
        if (Interlocked.Exchange(ref s_warmed, 1) != 0) return;
        var methods = new List<RuntimeMethodHandle>();
        foreach (var d in more) methods.Add(d.Method.MethodHandle);
        ThreadPool.UnsafeQueueUserWorkItem(static methods =>
        {
            try { Warm(methods); }
            catch (Exception ex) { GameLog.Info(GameLog.Literal("commit path not warmed: " + ex.Message)); } // only slower first commits
        }, methods, preferLocal: false);
    }

    private static void Warm(List<RuntimeMethodHandle> methods)
    {
        var sample = new BundleInfo { BundleName = "w", BundleMD5 = "w", AssetsNames = ["w"], BundleSHA256 = "w" };
        var buffer = new ManifestBytes(256);
        EncodeInto(buffer, new JournalRecord { bundle = sample, installing = "w" });
        buffer.Length = 0;
        buffer.Manifest(new AllBundleInfo { allBundles = { sample } });
        var journal = new ManifestJournal("");
        methods.Add(((Action<JournalRecord>)journal.Append).Method.MethodHandle);
        methods.Add(((Action<AllBundleInfo>)journal.Compact).Method.MethodHandle);
        methods.Add(((Action<AllBundleInfo, JournalRecord, HashSet<string>?>)Apply).Method.MethodHandle);
        foreach (var m in methods) RuntimeHelpers.PrepareMethod(m);
    }

    /// <summary>The bytes of one record as appended.</summary>
    public static byte[] Encode(JournalRecord record)
    {
        var buffer = t_record ??= new ManifestBytes(512);
        EncodeInto(buffer, record);
        return buffer.Written.ToArray();
    }

    // Written member by member, as the serializer would write them, straight into UTF-8: a commit costs no reflection
    // and no intermediate text.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void EncodeInto(ManifestBytes buffer, JournalRecord record, bool keep = false)
    {
        buffer.Length = 0;
        buffer.Raw("00000000 {"u8);
        if (record.bundle is { } b)
        {
            buffer.Raw("\"bundle\":"u8);
            buffer.Bundle(b, keep);
        }
        if (record.installing != null)
        {
            buffer.Raw(record.bundle != null ? ",\"installing\":"u8 : "\"installing\":"u8);
            buffer.String(record.installing);
        }
        buffer.Byte((byte)'}');
        var crc = RecordCrc(buffer.Written[9..]);
        buffer.Byte((byte)'\n');
        crc.TryFormat(buffer.Span(0, 8), out _, "x8", System.Globalization.CultureInfo.InvariantCulture);
    }

    // CRC-32 (IEEE, as the reader checks it) of one record, slicing by eight: the vectorised kernel is not compiled
    // ahead of time and runs unoptimised through the first thousands of records, at several times the cost.
    private static readonly uint[] s_crcTables = BuildCrcTables();

    private static uint[] BuildCrcTables()
    {
        var t = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320u : c >> 1;
            t[i] = c;
        }
        for (var i = 0; i < 256; i++)
            for (var k = 1; k < 8; k++)
                t[k * 256 + i] = (t[(k - 1) * 256 + i] >> 8) ^ t[t[(k - 1) * 256 + i] & 0xFF];
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static uint RecordCrc(ReadOnlySpan<byte> data)
    {
        var t = s_crcTables;
        var crc = 0xFFFFFFFFu;
        while (data.Length >= 8)
        {
            var lo = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data) ^ crc;
            var hi = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            crc = t[7 * 256 + (lo & 0xFF)] ^ t[6 * 256 + ((lo >> 8) & 0xFF)] ^ t[5 * 256 + ((lo >> 16) & 0xFF)] ^ t[4 * 256 + (lo >> 24)]
                ^ t[3 * 256 + (hi & 0xFF)] ^ t[2 * 256 + ((hi >> 8) & 0xFF)] ^ t[256 + ((hi >> 16) & 0xFF)] ^ t[hi >> 24];
            data = data[8..];
        }
        foreach (var b in data) crc = (crc >> 8) ^ t[(crc ^ b) & 0xFF];
        return ~crc;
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    /// Appends one record; throws when it cannot be written. The record is then in the system's hands, so a crash of
    /// the process cannot lose it; it is not forced to the disk (a power cut may lose the newest records, never the
    /// manifest's consistency: a torn, zeroed or missing tail reads as fewer commits).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Append(JournalRecord record)
    {
        lock (_gate)
        {
            // The entry's bytes are kept for the compaction, which then copies them instead of writing them again.
            EncodeInto(_record, record, keep: true);
            var bytes = _record.Written;
            var file = _file ??= OpenForAppend();
            if (!_unmappable && Mapped(_end + bytes.Length))
            {
                _map!.Write(_end, bytes);
                _end += bytes.Length;
                return;
            }
            try
            {
                RandomAccess.Write(file.SafeFileHandle, bytes, _end);
                _end += bytes.Length;
            }
            catch
            {
                // Leave no half record behind a failed write (the next append would sit after it).
                try { file.SetLength(_end); } catch (IOException) { }
                throw;
            }
        }
    }

    private FileStream OpenForAppend()
    {
        var fs = new FileStream(JournalPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 0);
        try
        {
            // A torn record from an earlier crash would hide everything appended after it: cut it off first (and
            // the zeros of a mapped journal that was never closed).
            var existing = new byte[fs.Length];
            fs.ReadExactly(existing);
            Decode(existing, out var valid);
            // NOTE: no truncation of a file already at its length: on ext4 a truncation to zero makes closing the
            // file force its blocks to be allocated and written (the replace-by-truncate heuristic), and the
            // compaction's removal of the journal then waits for the device.
            if (valid != existing.Length) fs.SetLength(valid);
            _end = valid;
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    private const long MinChunk = 64 << 10, MaxChunk = 4 << 20;
    private static readonly byte[] s_zeros = new byte[MinChunk];

    /// <summary>The journal mapped up to at least <paramref name="end"/>; false when it cannot be mapped (appends then write).</summary>
    private bool Mapped(long end)
    {
        if (_map != null && end <= _map.Size) return true;
        var file = _file!;
        var size = _map?.Size ?? 0;
        var grown = Math.Max(end, size + Math.Clamp(size, MinChunk, MaxChunk));
        grown = (grown + MinChunk - 1) / MinChunk * MinChunk;
        Unmap();
        try
        {
            for (var at = Math.Max(size, _end); at < grown; at += s_zeros.Length)
                RandomAccess.Write(file.SafeFileHandle, s_zeros.AsSpan(0, (int)Math.Min(s_zeros.Length, grown - at)), at);
        }
        catch
        {
            try { file.SetLength(_end); } catch (IOException) { }
            throw;
        }
        _map = JournalMapping.Create(file.SafeFileHandle, grown);
        if (_map != null) return true;
        // Not mappable here (some file systems): plain writes from now on, without the zeros.
        _unmappable = true;
        file.SetLength(_end);
        return false;
    }

    private void Unmap()
    {
        _map?.Dispose();
        _map = null;
    }

    /// <summary>Writes <paramref name="manifest"/> whole (atomically) and removes the journal it now contains.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // its loop over the entries is not replaced mid-run
    public void Compact(AllBundleInfo manifest)
    {
        lock (_gate)
        {
            ManifestJson.WriteManifestFile(ManifestPath, manifest);
            // Folded in: the kept bytes of the entries are not needed again.
            foreach (var b in manifest.allBundles ?? []) b?.Encoded = null;
            BaseWritten = true;
            Unmap();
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
            Unmap();
            if (_file != null)
            {
                // The mapped chunk's zeros read as the end anyway; cut off so that the file holds its records only.
                try { if (_file.Length != _end) _file.SetLength(_end); } catch (IOException) { }
                _file.Dispose();
                _file = null;
            }
        }
    }
}

/// <summary>A shared, writable mapping of the start of a file (released on dispose or by the finalizer).</summary>
/// <remarks>
/// The system's own mapping rather than the platform's mapped-file view, which forces its pages to the disk
/// synchronously whenever it is released (each growth of the journal and its end).
/// </remarks>
internal sealed class JournalMapping : Microsoft.Win32.SafeHandles.SafeHandleZeroOrMinusOneIsInvalid
{
    private JournalMapping() : base(ownsHandle: true) { }

    public long Size { get; private set; }

    // 64-bit only: the offset is passed as a 64-bit off_t.
    public static bool Supported => Environment.Is64BitProcess && (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid());

    /// <summary>The first <paramref name="size"/> bytes of the file mapped; null when the system refuses.</summary>
    public static JournalMapping? Create(Microsoft.Win32.SafeHandles.SafeFileHandle file, long size)
    {
        if (!Supported || !OverwritesInPlace(file)) return null;
        var addr = mmap(0, (nuint)size, PROT_READ | PROT_WRITE, MAP_SHARED, (int)file.DangerousGetHandle(), 0);
        if (addr == -1) return null;
        var map = new JournalMapping { Size = size };
        map.SetHandle(addr);
        return map;
    }

    public unsafe void Write(long offset, ReadOnlySpan<byte> bytes)
    {
        if (offset < 0 || offset + bytes.Length > Size) throw new ArgumentOutOfRangeException(nameof(offset));
        bytes.CopyTo(new Span<byte>((byte*)handle + offset, bytes.Length));
    }

    protected override bool ReleaseHandle() => munmap(handle, (nuint)Size) == 0;

    /// <summary>
    /// Whether the file's blocks, once written, are written again in place. A copy-on-write or log-structured file
    /// system (btrfs, ZFS, F2FS…) allocates anew at every store into a mapped page, and a full disk there ends the
    /// process with a bus error instead of failing a write: such files are appended with writes.
    /// </summary>
    private static unsafe bool OverwritesInPlace(Microsoft.Win32.SafeHandles.SafeFileHandle file)
    {
        // struct statfs on 64-bit Linux begins with its f_type word; the rest is not read.
        var buffer = stackalloc long[32];
        if (fstatfs((int)file.DangerousGetHandle(), buffer) != 0) return false;
        return buffer[0] is Ext234Magic or XfsMagic or TmpfsMagic;
    }

    private const long Ext234Magic = 0xEF53, XfsMagic = 0x58465342, TmpfsMagic = 0x01021994;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern unsafe int fstatfs(int fd, long* buffer);

    // The same values on Linux and Android.
    private const int PROT_READ = 1, PROT_WRITE = 2, MAP_SHARED = 1;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, long offset);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int munmap(nint addr, nuint length);
}
