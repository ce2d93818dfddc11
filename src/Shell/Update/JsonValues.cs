/*
 * Parses JSON text and walks it recursively into plain values, which GameUpdateManager uses to
 * read the update service's reply.
 */
using System.Text.Json;

namespace StoryShell.Update;

/// <summary>Generic JSON reading: objects become string-keyed maps, arrays object arrays, numbers long or double.</summary>
public static class JsonValues
{
    /// <summary>
    /// Malformed or empty text throws JsonException, which the caller must catch.
    /// </summary>
    public static object? Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        // Converted in full before the document is disposed, since its elements are unusable
        // afterwards.
        return Convert(doc.RootElement);
    }

    /// <summary>
    /// A repeated property name keeps its last value.
    /// </summary>
    public static object? Convert(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Aggregate(new Dictionary<string, object?>(), (d, p) => { d[p.Name] = Convert(p.Value); return d; }),
        JsonValueKind.Array => e.EnumerateArray().Select(Convert).ToArray(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
