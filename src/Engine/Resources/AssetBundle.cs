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
    private readonly Dictionary<string, string> _shortNames;
    private readonly List<EngineObject> _loaded = new();
    // A picture decodes once: its texture and its sprite share the pixels.
    private readonly Dictionary<string, Texture2D> _pictures = new(StringComparer.Ordinal);

    private AssetBundle(string name, ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries)
    {
        Name = name;
        _zip = zip;
        _entries = entries;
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
            return new AssetBundle(name, zip, entries);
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

    private byte[]? Inflate(string path)
    {
        if (_inflated.TryGetValue(path, out var done)) return done;
        try
        {
            var e = _entries[path];
            using var s = e.Open();
            // The announced length comes from the file: it sizes the first buffer only up to a bound.
            using var ms = new MemoryStream((int)Math.Clamp(e.Length, 0, 1 << 20));
            s.CopyTo(ms);
            if (ms.Length != e.Length) throw new InvalidDataException("entry length differs from the directory");
            return _inflated[path] = ms.ToArray();
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Error($"AssetBundle {Name}: entry {path} is damaged ({ex.Message})");
            return null;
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
        Func<byte[], string, object?>? decoder = null;
        lock (s_gate)
        {
            if (s_decoders.TryGetValue(Path.GetExtension(path), out var list))
                decoder = list.FirstOrDefault(d => type.IsAssignableFrom(d.type)).decode;
        }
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
        if (asset is EngineObject eo) _loaded.Add(eo);
        return asset != null && type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>
    /// A picture entry as a texture, or as a sprite described by the entry "NAME.sprite.json" beside it (the whole
    /// picture without one). A damaged picture or sidecar logs why and gives null; the bundle stays usable.
    /// </summary>
    private object? LoadPicture(string path, string shortName, bool asSprite)
    {
        try
        {
            if (!_pictures.TryGetValue(path, out var texture))
            {
                var bytes = Inflate(path);
                if (bytes == null) return null;
                texture = TextureCodec.Decode(bytes, shortName);
                _inflated.Remove(path); // the pixels are what is kept; the file bytes can be read again
                _pictures[path] = texture;
                _loaded.Add(texture);
            }
            if (!asSprite) return texture;
            var sidecarPath = path[..^Path.GetExtension(path).Length] + Sprite.SidecarSuffix;
            byte[]? sidecar = null;
            if (_entries.ContainsKey(sidecarPath) && (sidecar = Inflate(sidecarPath)) == null) return null;
            var sprite = Sprite.ReadSidecar(texture, sidecar, shortName);
            _loaded.Add(sprite);
            return sprite;
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Error($"AssetBundle {Name}: {path} cannot be read as {(asSprite ? nameof(Sprite) : nameof(Texture2D))}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloadAllLoadedObjects)
            foreach (var o in _loaded)
                o.IsDestroyed = true;
        _loaded.Clear();
        _entries.Clear();
        _inflated.Clear();
        _pictures.Clear();
        _zip?.Dispose();
        _zip = null;
        IsDestroyed = true;
    }

    private string? Resolve(string name)
    {
        if (_entries.ContainsKey(name)) return name;
        return _shortNames.TryGetValue(name, out var p) ? p : null;
    }
}
