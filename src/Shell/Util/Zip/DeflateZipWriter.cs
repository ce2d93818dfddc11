/*
 * Builds a ZIP archive front to back on an output stream that need not be seekable. WriteEntry
 * deflates the content into a reused memory buffer, emits local header, name and data, and
 * remembers a CentralRecord for the directory. Finish turns those records into the central
 * directory and closes with the end records; Dispose calls it if the caller has not. Output bytes
 * pass through the private Write method, which advances the running position from which the stored
 * offsets come. Entries can therefore be added only before Finish.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace StoryShell.Util;

/// <summary>
/// Writes a ZIP archive (PKWARE APPNOTE) of deflated entries at an exact zlib level 1–9. The platform's
/// <see cref="ZipArchive"/> only offers three levels, so the container is written here around the platform's own
/// deflate encoder, which takes any level. Each entry is compressed in memory first, so its sizes and CRC-32 are in
/// the local header (no data descriptors). Offsets past 4 GiB and more than 65,535 entries use the Zip64 records.
/// </summary>
public sealed class DeflateZipWriter : IDisposable
{
    /// <summary>
    /// The high byte 3 tells readers to take the upper half of the external attributes in
    /// WriteCentral as a Unix file mode.
    /// </summary>
    private const ushort VersionMadeBy = (3 << 8) | 45; // Unix, 4.5
    private const ushort VersionDeflate = 20;
    private const ushort VersionZip64 = 45;
    private const ushort FlagUtf8 = 1 << 11;

    private readonly Stream _output;
    private readonly bool _leaveOpen;
    private readonly int _level;
    private readonly List<CentralRecord> _entries = new();
    /// <summary>
    /// Reused across entries, so it keeps the capacity of the largest compressed entry until
    /// Dispose.
    /// </summary>
    private readonly MemoryStream _compressed = new();
    /// <summary>
    /// Offset of the next byte to write, counted here because a non-seekable output cannot report
    /// it.
    /// </summary>
    private long _position;
    private bool _finished;

    /// <summary>
    /// Offset is where the entry's local header starts; the directory needs it to lead readers back
    /// to the data.
    /// </summary>
    private readonly record struct CentralRecord(byte[] Name, ushort Flags, uint DosTime, uint Crc, long CompressedSize, long Size, long Offset);

    public DeflateZipWriter(Stream output, int level, bool leaveOpen = false)
    {
        if (level is < 1 or > 9) throw new ArgumentOutOfRangeException(nameof(level), level, "deflate level must be 1 to 9");
        _output = output;
        _leaveOpen = leaveOpen;
        _level = level;
        // A seekable stream already holding 100 bytes gives the first entry offset 100, so offsets
        // count from the start of the stream, not of the archive.
        _position = output.CanSeek ? output.Position : 0;
    }

    public int Level => _level;

    /// <summary>Writes one entry: name, modification time, size and CRC-32 of <paramref name="content"/>, then its deflated bytes.</summary>
    public void WriteEntry(string name, DateTime modified, ReadOnlySpan<byte> content)
    {
        ObjectDisposedException.ThrowIf(_finished, this);
        var crc = Crc32.Compute(Crc32.DefaultPolynomial, Crc32.DefaultSeed, content);
        // Cutting the length to 0 also pulls the position back to 0, so the next entry overwrites
        // the previous one.
        _compressed.SetLength(0);
        // The deflate stream must be disposed before the length is read below, since disposal
        // writes the final block; leaveOpen keeps the buffer usable afterwards.
        using (var deflate = new DeflateStream(_compressed, new ZLibCompressionOptions { CompressionLevel = _level }, leaveOpen: true))
            deflate.Write(content);

        var nameBytes = Encoding.UTF8.GetBytes(name);
        var flags = IsAscii(name) ? (ushort)0 : FlagUtf8;
        var dosTime = ToDosTime(modified);
        // Taken before the header is written, while the position still points at this entry's
        // start.
        var record = new CentralRecord(nameBytes, flags, dosTime, crc, _compressed.Length, content.Length, _position);

        // Entries are read whole into memory, so sizes stay below 4 GiB; only offsets can need Zip64.
        Span<byte> header = stackalloc byte[30];
        BinaryPrimitives.WriteUInt32LittleEndian(header, 0x04034b50);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], VersionDeflate);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], flags);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], 8); // deflate
        // One 32-bit little-endian write fills two fields: the time lands at offset 10 and the
        // date at 12.
        BinaryPrimitives.WriteUInt32LittleEndian(header[10..], dosTime);
        BinaryPrimitives.WriteUInt32LittleEndian(header[14..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(header[18..], (uint)record.CompressedSize);
        BinaryPrimitives.WriteUInt32LittleEndian(header[22..], (uint)record.Size);
        BinaryPrimitives.WriteUInt16LittleEndian(header[26..], (ushort)nameBytes.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(header[28..], 0);
        Write(header);
        Write(nameBytes);
        // GetBuffer returns the whole backing array, which can be longer than the data, hence the
        // slice.
        Write(_compressed.GetBuffer().AsSpan(0, (int)_compressed.Length));
        // Recorded only after the writes succeed, so an entry whose write throws is not listed in
        // the directory.
        _entries.Add(record);
    }

    /// <summary>Writes the central directory and the end records.</summary>
    public void Finish()
    {
        if (_finished) return;
        // Set before writing, so Dispose after an explicit Finish adds no second directory.
        _finished = true;
        var centralStart = _position;
        foreach (var e in _entries) WriteCentral(e);
        var centralSize = _position - centralStart;
        // The limits themselves count as overflow, because an all-ones field means "look in the
        // Zip64 record": 65,534 entries fit the plain record, 65,535 do not. An entry offset past
        // the limit implies centralStart is past it too.
        var needZip64 = _entries.Count >= 0xFFFF || centralStart >= 0xFFFFFFFF || centralSize >= 0xFFFFFFFF;
        if (needZip64)
        {
            var zip64End = _position;
            Span<byte> z = stackalloc byte[56];
            BinaryPrimitives.WriteUInt32LittleEndian(z, 0x06064b50);
            // The record's size leaves out its 4-byte signature and this 8-byte field: 56 - 12 =
            // 44.
            BinaryPrimitives.WriteUInt64LittleEndian(z[4..], 44);
            BinaryPrimitives.WriteUInt16LittleEndian(z[12..], VersionMadeBy);
            BinaryPrimitives.WriteUInt16LittleEndian(z[14..], VersionZip64);
            BinaryPrimitives.WriteUInt32LittleEndian(z[16..], 0);
            BinaryPrimitives.WriteUInt32LittleEndian(z[20..], 0);
            BinaryPrimitives.WriteUInt64LittleEndian(z[24..], (ulong)_entries.Count);
            BinaryPrimitives.WriteUInt64LittleEndian(z[32..], (ulong)_entries.Count);
            BinaryPrimitives.WriteUInt64LittleEndian(z[40..], (ulong)centralSize);
            BinaryPrimitives.WriteUInt64LittleEndian(z[48..], (ulong)centralStart);
            Write(z);
            Span<byte> locator = stackalloc byte[20];
            BinaryPrimitives.WriteUInt32LittleEndian(locator, 0x07064b50);
            BinaryPrimitives.WriteUInt32LittleEndian(locator[4..], 0);
            // The locator holds the position of the Zip64 end record, captured before that record
            // was written.
            BinaryPrimitives.WriteUInt64LittleEndian(locator[8..], (ulong)zip64End);
            BinaryPrimitives.WriteUInt32LittleEndian(locator[16..], 1);
            Write(locator);
        }
        Span<byte> end = stackalloc byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end[4..], 0);
        BinaryPrimitives.WriteUInt16LittleEndian(end[6..], 0);
        // Counts, size and start saturate at all ones instead of wrapping, which sends readers to
        // the Zip64 values.
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)Math.Min(_entries.Count, 0xFFFF));
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)Math.Min(_entries.Count, 0xFFFF));
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)Math.Min(centralSize, 0xFFFFFFFF));
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], (uint)Math.Min(centralStart, 0xFFFFFFFF));
        BinaryPrimitives.WriteUInt16LittleEndian(end[20..], 0);
        Write(end);
        _output.Flush();
    }

    public void Dispose()
    {
        try
        {
            // If this throws, the streams are still released and the exception reaches the caller.
            Finish();
        }
        finally
        {
            if (!_leaveOpen) _output.Dispose();
            _compressed.Dispose();
        }
    }

    private void WriteCentral(CentralRecord e)
    {
        var zip64Offset = e.Offset >= 0xFFFFFFFF;
        Span<byte> h = stackalloc byte[46];
        BinaryPrimitives.WriteUInt32LittleEndian(h, 0x02014b50);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], VersionMadeBy);
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], zip64Offset ? VersionZip64 : VersionDeflate);
        BinaryPrimitives.WriteUInt16LittleEndian(h[8..], e.Flags);
        BinaryPrimitives.WriteUInt16LittleEndian(h[10..], 8);
        BinaryPrimitives.WriteUInt32LittleEndian(h[12..], e.DosTime);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], e.Crc);
        BinaryPrimitives.WriteUInt32LittleEndian(h[20..], (uint)e.CompressedSize);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)e.Size);
        BinaryPrimitives.WriteUInt16LittleEndian(h[28..], (ushort)e.Name.Length);
        // 12 bytes are 2 for the tag, 2 for the length and 8 for the offset; the offset stands
        // alone because it is the only field replaced by a marker.
        BinaryPrimitives.WriteUInt16LittleEndian(h[30..], (ushort)(zip64Offset ? 12 : 0));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 0); // comment
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 0); // disk
        BinaryPrimitives.WriteUInt16LittleEndian(h[36..], 0); // internal attributes
        BinaryPrimitives.WriteUInt32LittleEndian(h[38..], 0x81A4u << 16); // regular file, rw-r--r--
        BinaryPrimitives.WriteUInt32LittleEndian(h[42..], zip64Offset ? 0xFFFFFFFF : (uint)e.Offset);
        Write(h);
        Write(e.Name);
        if (zip64Offset)
        {
            Span<byte> extra = stackalloc byte[12];
            BinaryPrimitives.WriteUInt16LittleEndian(extra, 0x0001);
            BinaryPrimitives.WriteUInt16LittleEndian(extra[2..], 8);
            BinaryPrimitives.WriteUInt64LittleEndian(extra[4..], (ulong)e.Offset);
            Write(extra);
        }
    }

    private void Write(ReadOnlySpan<byte> bytes)
    {
        _output.Write(bytes);
        _position += bytes.Length;
    }

    private static bool IsAscii(string s)
    {
        // 0x7F also counts as non-ASCII. The name bytes are UTF-8 either way; only the flag
        // differs.
        foreach (var c in s)
            if (c > 0x7E) return false;
        return true;
    }

    /// <summary>MS-DOS date and time (two-second steps, years 1980–2107), clamped into that range.</summary>
    internal static uint ToDosTime(DateTime t)
    {
        if (t.Year < 1980) t = new DateTime(1980, 1, 1);
        // 2107 is the last year because 2107 - 1980 = 127 fills the seven year bits.
        if (t.Year > 2107) t = new DateTime(2107, 12, 31, 23, 59, 58);
        var date = ((t.Year - 1980) << 9) | (t.Month << 5) | t.Day;
        // Odd seconds round down: 14:30:11 gives 28672 + 960 + 5 = 29637, which reads back as
        // 14:30:10.
        var time = (t.Hour << 11) | (t.Minute << 5) | (t.Second / 2);
        return ((uint)date << 16) | (uint)time;
    }
}
