using System.Globalization;

namespace StoryShell.Util;

public static partial class Util
{
    /// <summary>Splits at every character of <paramref name="split"/>, keeping empty pieces; null for empty input.</summary>
    public static string[]? ParseString(string? str, string? split)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(split)) return null;
        return str.Split(split.ToCharArray());
    }

    /// <summary>
    /// Converts a text: int and float parse it as decimal numbers, any other type takes the text itself
    /// (so a mistyped target fails with <see cref="InvalidCastException"/>). Empty text gives the default.
    /// </summary>
    public static T? ParseString<T>(string? str)
    {
        if (string.IsNullOrEmpty(str)) return default;
        if (typeof(T) == typeof(int)) return (T)(object)int.Parse(str, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (typeof(T) == typeof(float)) return (T)(object)float.Parse(str, NumberStyles.Float, CultureInfo.InvariantCulture);
        return (T)(object)str;
    }

    /// <summary>Splits and converts each piece; <paramref name="resolveArray"/> stays null when nothing was split.</summary>
    public static void ParseString<T>(string? str, string? split, out T?[]? resolveArray)
    {
        resolveArray = null;
        var pieces = ParseString(str, split);
        if (pieces == null || pieces.Length == 0) return;
        var result = new T?[pieces.Length];
        for (var i = 0; i < pieces.Length; i++) result[i] = ParseString<T>(pieces[i]);
        resolveArray = result;
    }

    /// <summary>
    /// Tells the window a text will be shown soon (a chapter's script when it loads), so the characters'
    /// glyphs are loaded in spare frame time rather than when each first appears. Changes nothing visible.
    /// </summary>
    public static void PrefetchText(string? text)
    {
        if (!string.IsNullOrEmpty(text)) EngineRuntime.Current?.Gui.Metrics.Prefetch(text);
    }

    /// <summary>The boxed int inside <paramref name="obj"/>; anything else is an <see cref="InvalidCastException"/>.</summary>
    public static int ObjectToInt(object? obj) => (int)obj!;

    public static string ObjectToString(object? obj) => obj?.ToString() ?? "";
}
