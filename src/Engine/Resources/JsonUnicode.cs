using System.Text.Json;

namespace StoryShell.Engine;

/// <summary>
/// JSON may escape a lone surrogate ("\ud800"): the document parses, but reading that string or key, or looking up
/// any key of its object, throws <see cref="InvalidOperationException"/>. Readers check a parsed document once
/// and refuse it as malformed instead.
/// </summary>
public static class JsonUnicode
{
    /// <summary>The path ("$.a[2]") of the first string or key that is not valid Unicode; null when all are.</summary>
    public static string? FindInvalid(JsonElement e, string path = "$")
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Readable(() => e.GetString()) ? null : path;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                    if (FindInvalid(item, $"{path}[{i++}]") is { } bad) return bad;
                return null;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name = "";
                    if (!Readable(() => name = p.Name)) return path + " (a key)";
                    if (FindInvalid(p.Value, path + "." + name) is { } bad) return bad;
                }
                return null;
            default:
                return null;
        }
    }

    private static bool Readable(Action read)
    {
        try
        {
            read();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
