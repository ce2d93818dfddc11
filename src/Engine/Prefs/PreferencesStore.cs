using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace StoryShell.Engine;

/// <summary>
/// Persistent key-value preferences in one JSON file. Saving writes a temporary file beside it and
/// renames it over the old one, so a crash mid-save leaves either the old or the new file, never half of one.
/// </summary>
public sealed class PreferencesStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public PreferencesStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// The string values of <paramref name="keys"/> in a preferences file, read without keeping a store (a host that
    /// must know them before its runtime exists: the window's saved size). Missing keys, a missing or unreadable file
    /// give no entry; nothing is logged or moved aside (the store that later opens the file does that).
    /// </summary>
    public static Dictionary<string, string> Peek(string filePath, params string[] keys)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(filePath) || JsonNode.Parse(File.ReadAllText(filePath)) is not JsonObject obj) return found;
            foreach (var key in keys)
                if (obj[key] is JsonValue v && v.TryGetValue<string>(out var text)) found[key] = text;
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
        }
        return found;
    }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.TryGetValue<string>(out var s) ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) ? (float)d : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));
    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public void DeleteKey(string key)
    {
        lock (_gate) _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes the preferences to disk if anything changed since the last save.</summary>
    public void Save()
    {
        string text;
        lock (_gate)
        {
            if (!_dirty) return;
            var obj = new JsonObject();
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v.DeepClone();
            text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            _dirty = false;
        }
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (_gate) _dirty = true;
            EngineLog.Error($"preferences not saved to {FilePath}: {ex.Message}");
        }
    }

    private void Set(string key, JsonValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(FilePath));
            if (node is not JsonObject obj) throw new JsonException("not a JSON object");
            foreach (var (k, v) in obj)
                if (v is JsonValue jv) _values[k] = (JsonValue)jv.DeepClone();
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
        {
            // Keep the unreadable file for inspection instead of overwriting it on the next save.
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Copy(FilePath, aside, overwrite: true); } catch (IOException) { }
            EngineLog.Error($"preferences file {FilePath} unreadable ({ex.Message}); kept as {aside}, starting empty");
            _values.Clear();
        }
    }
}

/// <summary>Static access to the current runtime's preferences.</summary>
public static class Preferences
{
    private static PreferencesStore Store => EngineRuntime.Require().Preferences;
    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
