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
    private static readonly Dictionary<string, Func<byte[], string, object?>> s_decoders = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = (b, n) => new TextAsset(b, n),
        [".json"] = (b, n) => new TextAsset(b, n),
        [".bytes"] = (b, n) => new TextAsset(b, n),
        [".lua"] = (b, n) => new TextAsset(b, n),
    };

    private readonly Dictionary<string, byte[]> _entries;
    private readonly Dictionary<string, string> _shortNames;
    private readonly List<EngineObject> _loaded = new();

    private AssetBundle(string name, Dictionary<string, byte[]> entries)
    {
        Name = name;
        _entries = entries;
        _shortNames = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in entries.Keys)
        {
            var shortName = Path.GetFileNameWithoutExtension(path);
            _shortNames.TryAdd(shortName, path);
            _shortNames.TryAdd(Path.GetFileName(path), path);
        }
    }

    /// <summary>Turns the bytes of entries with the given extension into asset objects (templates, textures…).</summary>
    public static void RegisterDecoder(string extension, Func<byte[], string, object?> decoder)
    {
        lock (s_gate) s_decoders[extension] = decoder;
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
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                // The announced length is outside data: it sizes the first buffer only up to what the file could hold.
                using var ms = new MemoryStream((int)Math.Clamp(e.Length, 0, Math.Min(data.Length * 4L, 1 << 20)));
                s.CopyTo(ms);
                entries[e.FullName] = ms.ToArray();
            }
            return new AssetBundle(name, entries);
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
    public byte[]? LoadBytes(string name) => Resolve(name) is { } path ? _entries[path] : null;

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    public object? LoadAsset(string name, Type type)
    {
        if (IsDestroyed) return null;
        var path = Resolve(name);
        if (path == null) return null;
        Func<byte[], string, object?>? decoder;
        lock (s_gate) s_decoders.TryGetValue(Path.GetExtension(path), out decoder);
        var asset = decoder?.Invoke(_entries[path], Path.GetFileNameWithoutExtension(path));
        if (asset is EngineObject eo) _loaded.Add(eo);
        return asset != null && type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloadAllLoadedObjects)
            foreach (var o in _loaded)
                o.IsDestroyed = true;
        _loaded.Clear();
        _entries.Clear();
        IsDestroyed = true;
    }

    private string? Resolve(string name)
    {
        if (_entries.ContainsKey(name)) return name;
        return _shortNames.TryGetValue(name, out var p) ? p : null;
    }
}
