namespace StoryShell.Engine;

/// <summary>
/// Parsing that needs no culture data. The platform's number parsing loads the globalization library on first use
/// (milliseconds, and it holds the dynamic loader meanwhile); what runs before the window opens uses this instead.
/// </summary>
public static class CultureFree
{
    /// <summary>A non-negative decimal integer of ASCII digits only (no sign, no spaces), as <c>NumberStyles.None</c> reads it.</summary>
    public static bool TryParseDigits(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        if (text.IsEmpty) return false;
        long n = 0;
        foreach (var c in text)
        {
            if (c is < '0' or > '9') return false;
            n = n * 10 + (c - '0');
            if (n > int.MaxValue) return false;
        }
        value = (int)n;
        return true;
    }

    /// <summary>"WIDTHxHEIGHT" in digits (e.g. "1280x720").</summary>
    public static bool TryParseSize(ReadOnlySpan<char> text, out int width, out int height)
    {
        width = height = 0;
        var x = text.IndexOf('x');
        return x > 0 && TryParseDigits(text[..x], out width) && TryParseDigits(text[(x + 1)..], out height);
    }
}
