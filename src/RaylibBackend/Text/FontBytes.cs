using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace StoryShell.RaylibBackend.Text;

/// <summary>
/// A font's bytes as the rasteriser and the table readers see them: a managed array, or a read-only mapping of the
/// font file, so that a large CJK collection is neither read into memory nor copied. A face of a mapped collection is
/// read in place: its view is a private (copy-on-write) mapping of the file whose first bytes are replaced by the
/// face's table directory, and that directory's offsets already count from the start of the file, which is where the
/// rasteriser looks for a single face. Only the page holding the directory is copied.
/// Dispose only once nothing reads <see cref="Span"/> any more.
/// </summary>
public sealed unsafe class FontBytes : IDisposable
{
    private readonly byte[]? _array;
    private MemoryMappedFile? _file;
    private MemoryMappedViewAccessor? _view;
    private byte* _pointer;

    private FontBytes(byte[] array)
    {
        _array = array;
        Length = array.Length;
    }

    private FontBytes(MemoryMappedFile file, MemoryMappedViewAccessor view, byte* pointer, int length)
    {
        _file = file;
        _view = view;
        _pointer = pointer;
        Length = length;
    }

    public int Length { get; }

    /// <summary>True when the bytes are a mapping of the file rather than a copy in memory.</summary>
    public bool IsMapped => _array == null;

    public ReadOnlySpan<byte> Span
    {
        get
        {
            if (_array != null) return _array;
            ObjectDisposedException.ThrowIf(_pointer == null, this);
            return new ReadOnlySpan<byte>(_pointer, Length);
        }
    }

    public static FontBytes Of(byte[] data) => new(data);

    /// <summary>The whole file, mapped where the system allows it, else read.</summary>
    public static FontBytes Open(string path) => TryMap(path, MemoryMappedFileAccess.Read) ?? new FontBytes(File.ReadAllBytes(path));

    /// <summary>
    /// Face <paramref name="index"/> of a collection as a single-face font: mapped in place when the collection is
    /// mapped (from <paramref name="path"/>), else copied out (<see cref="FontFile.ExtractFace"/>).
    /// </summary>
    public static FontBytes Face(FontBytes collection, string path, int index)
    {
        var data = collection.Span;
        if (index < 0 || index >= FontFile.FaceCount(data)) throw new InvalidDataException($"font collection has no face {index}");
        if (collection.IsMapped && DirectoryFitsAtStart(data, index, out var directory, out var size)
            && TryMap(path, MemoryMappedFileAccess.CopyOnWrite, data.Length) is { } mapped)
        {
            data.Slice(directory, size).CopyTo(new Span<byte>(mapped._pointer, size));
            return mapped;
        }
        return new FontBytes(FontFile.ExtractFace(data, index));
    }

    // The face's directory may take the place of the collection's header only if no table the face reads starts
    // inside that room (in collections the tables follow all the directories).
    private static bool DirectoryFitsAtStart(ReadOnlySpan<byte> data, int index, out int directory, out int size)
    {
        directory = FontFile.FaceOffset(data, index);
        size = 0;
        if (directory < 0 || directory + 12 > data.Length) return false;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data[(directory + 4)..]);
        size = 12 + 16 * tables;
        if (directory + size > data.Length) return false;
        for (var t = 0; t < tables; t++)
        {
            var record = directory + 12 + 16 * t;
            var offset = BinaryPrimitives.ReadUInt32BigEndian(data[(record + 8)..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[(record + 12)..]);
            if (offset < size || offset + (ulong)length > (ulong)data.Length) return false;
        }
        return true;
    }

    private static FontBytes? TryMap(string path, MemoryMappedFileAccess access, long expectedLength = -1)
    {
        FileStream? stream = null;
        MemoryMappedFile? file = null;
        MemoryMappedViewAccessor? view = null;
        try
        {
            var length = new FileInfo(path).Length;
            // Tiny or huge files are read (an empty file cannot be mapped; spans index with int).
            if (length < 12 || length > int.MaxValue || (expectedLength >= 0 && length != expectedLength)) return null;
            // Opened for reading only, whatever the view: a private (copy-on-write) view writes nothing back, and the
            // player may not write to the system's font files.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            file = MemoryMappedFile.CreateFromFile(stream, null, 0, access, HandleInheritability.None, leaveOpen: false);
            view = file.CreateViewAccessor(0, length, access);
            byte* pointer = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
            return new FontBytes(file, view, pointer + view.PointerOffset, (int)length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            view?.Dispose();
            if (file != null) file.Dispose();
            else stream?.Dispose();
            return null;
        }
    }

    public void Dispose()
    {
        if (_view == null) return;
        if (_pointer != null) _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _pointer = null;
        _view.Dispose();
        _file?.Dispose();
        _view = null;
        _file = null;
    }
}
