using System.IO.Compression;

namespace StoryShell.Engine;

/// <summary>
/// A bundle of named assets: a zip archive (so ordinary tools can inspect it) whose entries are the assets,
/// addressed by full path ("Assets/Lua/FrameWork/Main.txt") or by short name ("Main"). Opening can require a
/// CRC-32 of the whole (descrambled) file; a mismatch refuses the bundle.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly object s_gate = new();
    // Open bundles, for releasing what they decoded on UnloadUnusedAssets; weak so a bundle dropped without Unload still goes.
    private static readonly List<WeakReference<AssetBundle>> s_open = new();

    // Per extension, the kinds of asset an entry can be read as; text is always possible.
    private static readonly Dictionary<string, List<(Type type, Func<byte[], string, object?> decode)>> s_decoders = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = [(typeof(Texture2D), (b, n) => TextureCodec.Decode(b, n))],
        [".jpg"] = [(typeof(Texture2D), (b, n) => TextureCodec.Decode(b, n))],
        [".jpeg"] = [(typeof(Texture2D), (b, n) => TextureCodec.Decode(b, n))],
        [".json"] = [(typeof(GameObject), (b, n) => TemplateReader.Read(System.Text.Encoding.UTF8.GetString(b), n + ".json"))],
    };

    // Entry name → zip entry; contents are inflated on first use, so opening (and verifying) a bundle only
    // reads its directory.
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly Dictionary<string, byte[]> _inflated = new(StringComparer.Ordinal);
    private ZipArchive? _zip;
    private byte[]? _data;
    private readonly Dictionary<string, string> _shortNames;
    // One asset per entry and decoded type, as callers expect of a bundle: loading a panel template again returns
    // the same template instead of decoding (and keeping) a new one each time.
    private readonly Dictionary<(string path, Type type), object> _assets = new();

    private AssetBundle(string name, ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries)
    {
        Name = name;
        _zip = zip;
        _entries = entries;
        lock (s_gate)
        {
            s_open.RemoveAll(w => !w.TryGetTarget(out _));
            s_open.Add(new WeakReference<AssetBundle>(this));
        }
        _shortNames = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in entries.Keys)
        {
            var shortName = Path.GetFileNameWithoutExtension(path);
            _shortNames.TryAdd(shortName, path);
            _shortNames.TryAdd(Path.GetFileName(path), path);
        }
    }

    /// <summary>Turns the bytes of entries with the given extension into assets of <typeparamref name="T"/> (templates, textures…).</summary>
    public static void RegisterDecoder<T>(string extension, Func<byte[], string, T?> decoder) where T : class =>
        RegisterDecoder(extension, typeof(T), decoder);

    public static void RegisterDecoder(string extension, Type type, Func<byte[], string, object?> decoder)
    {
        lock (s_gate)
        {
            if (!s_decoders.TryGetValue(extension, out var list)) s_decoders[extension] = list = new();
            list.RemoveAll(d => d.type == type);
            list.Add((type, decoder));
        }
    }

    /// <summary>CRC-32 (IEEE) of a whole bundle file, as written into the version manifest.</summary>
    public static uint ComputeCrc(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>Opens a bundle from its bytes; <paramref name="crc"/> 0 skips the check. Null when refused.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, uint crc = 0, string name = "")
    {
        if (crc != 0 && ComputeCrc(data) != crc)
        {
            EngineLog.Error($"AssetBundle {name}: CRC mismatch (expected {crc}, got {ComputeCrc(data)})");
            return null;
        }
        try
        {
            var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
                if (!e.FullName.EndsWith('/')) entries[e.FullName] = e;
            return new AssetBundle(name, zip, entries) { _data = data };
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Error($"AssetBundle {name}: not a bundle ({ex.Message})");
            return null;
        }
    }

    public static AssetBundle? LoadFromStream(Stream stream, uint crc = 0, string name = "")
    {
        using var ms = new MemoryStream();
        try
        {
            stream.CopyTo(ms);
        }
        catch (IOException ex)
        {
            EngineLog.Error($"AssetBundle {name}: read failed ({ex.Message})");
            return null;
        }
        return LoadFromMemory(ms.ToArray(), crc, name);
    }

    public static AssetBundle? LoadFromFile(string path, uint crc = 0)
    {
        if (!File.Exists(path))
        {
            EngineLog.Error($"AssetBundle: no file {path}");
            return null;
        }
        return LoadFromMemory(File.ReadAllBytes(path), crc, Path.GetFileName(path));
    }

    public IReadOnlyCollection<string> GetAllAssetNames() => _entries.Keys;

    public bool Contains(string name) => Resolve(name) != null;

    /// <summary>Raw bytes of an asset, by full path or short name.</summary>
    public byte[]? LoadBytes(string name) => Resolve(name) is { } path ? Inflate(path) : null;

    /// <summary>Largest entry read into memory; larger ones are only offered as streams (<see cref="OpenStream"/>).</summary>
    public static long MaxInflatedEntryBytes { get; set; } = 256L * 1024 * 1024;

    private byte[]? Inflate(string path)
    {
        if (_inflated.TryGetValue(path, out var done)) return done;
        try
        {
            var e = _entries[path];
            if (e.Length > MaxInflatedEntryBytes) throw new InvalidDataException($"{e.Length} bytes, more than the {MaxInflatedEntryBytes} read into memory");
            using var s = new BoundedEntryStream(e.Open(), e.Length);
            var data = new byte[e.Length];
            s.ReadExactly(data);
            if (s.ReadByte() >= 0) throw new InvalidDataException("entry longer than the directory says");
            return _inflated[path] = data;
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or IOException)
        {
            EngineLog.Error($"AssetBundle {Name}: entry {path} is damaged ({ex.Message})");
            return null;
        }
    }

    /// <summary>
    /// A stream over one entry, for assets read while they are used (films): each call reads through its own
    /// view of the bundle's bytes, so several readers on other threads do not share a position. Null when
    /// the entry is missing or the bundle is unloaded.
    /// </summary>
    public Stream? OpenStream(string name)
    {
        if (IsDestroyed || _data is not { } data || Resolve(name) is not { } path) return null;
        var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        // Bounded by the size the directory states, as every read of an entry is.
        return zip.GetEntry(path) is { } entry ? new OwningStream(new BoundedEntryStream(entry.Open(), entry.Length), zip) : null;
    }

    /// <summary>An entry stream that closes its archive with it.</summary>
    private sealed class OwningStream(Stream inner, IDisposable owner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override int Read(Span<byte> buffer) => inner.Read(buffer);
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
                owner.Dispose();
            }
            base.Dispose(disposing);
        }
    }

    /// <summary>Decompressed data cut at the stated size: a zip bomb reads as a damaged entry, not as gigabytes.</summary>
    private sealed class BoundedEntryStream(Stream inner, long length) : Stream
    {
        private long _read;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            if (buffer.Length == 0) return 0;
            if (_read >= length)
            {
                // One byte past the stated end tells a lying directory from a well-formed end.
                Span<byte> probe = stackalloc byte[1];
                if (inner.Read(probe) > 0) throw new InvalidDataException("entry longer than the directory says");
                return 0;
            }
            var n = inner.Read(buffer[..(int)Math.Min(buffer.Length, length - _read)]);
            _read += n;
            return n;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    public object? LoadAsset(string name, Type type)
    {
        if (IsDestroyed) return null;
        var path = Resolve(name);
        if (path == null) return null;
        var shortName = Path.GetFileNameWithoutExtension(path);
        if (TextureCodec.IsPictureFile(path) && (type == typeof(Sprite) || type.IsAssignableFrom(typeof(Texture2D))))
            return LoadPicture(path, shortName, type == typeof(Sprite));
        if (VideoClip.IsFilmFile(path) && type.IsAssignableFrom(typeof(VideoClip)))
        {
            // Films are decoded from the entry while they play, never inflated whole.
            if (_assets.TryGetValue((path, typeof(VideoClip)), out var film)) return film;
            return _assets[(path, typeof(VideoClip))] = VideoClip.FromStream(shortName, () => OpenStream(path)!);
        }
        Func<byte[], string, object?>? decoder = null;
        var decodedType = typeof(TextAsset);
        lock (s_gate)
        {
            if (s_decoders.TryGetValue(Path.GetExtension(path), out var list)
                && list.FirstOrDefault(d => type.IsAssignableFrom(d.type)) is { decode: not null } found)
                (decodedType, decoder) = found;
        }
        if (_assets.TryGetValue((path, decodedType), out var cached) && !(cached is EngineObject { IsDestroyed: true }))
            return type.IsInstanceOfType(cached) ? cached : null;
        var bytes = Inflate(path);
        if (bytes == null) return null;
        object? asset;
        try
        {
            asset = decoder != null ? decoder(bytes, shortName)
                : type.IsAssignableFrom(typeof(TextAsset)) ? new TextAsset(bytes, shortName) : null;
        }
        catch (Exception ex) when (ex is TemplateException or InvalidDataException or System.Text.Json.JsonException or FormatException)
        {
            EngineLog.Error($"AssetBundle {Name}: {path} cannot be read as {type.Name}: {ex.Message}");
            return null;
        }
        if (asset == null) return null;
        _assets[(path, decodedType)] = asset;
        // The decoded asset is what later loads return; its inflated bytes are only needed again for another type.
        if (asset is not TextAsset) _inflated.Remove(path);
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>
    /// A picture entry as a texture, or as a sprite described by the entry "NAME.sprite.json" beside it (the whole
    /// picture without one). Texture and sprite share the decoded pixels. A damaged picture or sidecar logs why and
    /// gives null; the bundle stays usable.
    /// </summary>
    private object? LoadPicture(string path, string shortName, bool asSprite)
    {
        if (_assets.TryGetValue((path, asSprite ? typeof(Sprite) : typeof(Texture2D)), out var cached) && cached is EngineObject { IsDestroyed: false })
            return cached;
        try
        {
            if (!(_assets.TryGetValue((path, typeof(Texture2D)), out var t) && t is Texture2D { IsDestroyed: false } texture))
            {
                var bytes = Inflate(path);
                if (bytes == null) return null;
                texture = TextureCodec.Decode(bytes, shortName);
                _assets[(path, typeof(Texture2D))] = texture;
                _inflated.Remove(path); // the pixels are what is kept; the file bytes can be read again
            }
            if (!asSprite) return texture;
            var sidecarPath = path[..^Path.GetExtension(path).Length] + Sprite.SidecarSuffix;
            byte[]? sidecar = null;
            if (_entries.ContainsKey(sidecarPath) && (sidecar = Inflate(sidecarPath)) == null) return null;
            var sprite = Sprite.ReadSidecar(texture, sidecar, shortName);
            _assets[(path, typeof(Sprite))] = sprite;
            return sprite;
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Error($"AssetBundle {Name}: {path} cannot be read as {(asSprite ? nameof(Sprite) : nameof(Texture2D))}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Forgets the assets every open bundle decoded and the entries it inflated; what the scene still uses stays
    /// alive through the scene, and the next load decodes afresh. Returns how many assets were let go.
    /// </summary>
    public static int ReleaseDecodedAssets()
    {
        List<AssetBundle> open;
        lock (s_gate)
        {
            s_open.RemoveAll(w => !w.TryGetTarget(out _));
            open = s_open.Select(w => w.TryGetTarget(out var b) ? b : null).OfType<AssetBundle>().ToList();
        }
        var released = 0;
        foreach (var b in open)
        {
            released += b._assets.Count;
            b._assets.Clear();
            b._inflated.Clear();
        }
        return released;
    }

    /// <summary>Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloadAllLoadedObjects)
            foreach (var o in _assets.Values)
                if (o is EngineObject eo) eo.IsDestroyed = true;
        _assets.Clear();
        _entries.Clear();
        _inflated.Clear();
        _data = null;
        _zip?.Dispose();
        _zip = null;
        IsDestroyed = true;
        lock (s_gate) s_open.RemoveAll(w => !w.TryGetTarget(out var b) || b == this);
    }

    private string? Resolve(string name)
    {
        if (_entries.ContainsKey(name)) return name;
        return _shortNames.TryGetValue(name, out var p) ? p : null;
    }
}
