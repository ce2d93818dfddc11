/*
 * Represents a colour as an immutable value of four floats, with named constants, blending and
 * parsing from text. TryParse takes one of two paths: text starting with '#' is split into hex
 * digits that TryHex converts and scales to 0..1, and other text is matched against a fixed list
 * of names. The constructor does not clamp its components.
 */
namespace StoryShell.Engine;

/// <summary>RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping keeps the result between the two colours: t = 1.5 gives b, not a colour beyond
        // it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Parses "#rgb", "#rrggbb", "#rrggbbaa" or a colour name used by rich text.</summary>
    public static bool TryParse(string text, out Color color)
    {
        // Set before any check, so a failed parse leaves the caller with White.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] == '#')
        {
            var hex = text.AsSpan(1);
            if (hex.Length == 3)
            {
                if (!TryHex(hex[0..1], out var r) || !TryHex(hex[1..2], out var g) || !TryHex(hex[2..3], out var b)) return false;
                // Multiplying by 17 doubles the digit, as the short form requires: 8 becomes 136,
                // which is 0x88, and f becomes 255.
                color = new Color(r * 17 / 255f, g * 17 / 255f, b * 17 / 255f);
                return true;
            }
            if (hex.Length is 6 or 8)
            {
                if (!TryHex(hex[0..2], out var r) || !TryHex(hex[2..4], out var g) || !TryHex(hex[4..6], out var b)) return false;
                // Six digits carry no alpha, so the colour stays opaque unless two more digits
                // replace this.
                var a = 255;
                if (hex.Length == 8 && !TryHex(hex[6..8], out a)) return false;
                color = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
                return true;
            }
            return false;
        }
        switch (text.ToLowerInvariant())
        {
            case "red": color = Red; return true;
            // Differs from the Green constant, which markup reaches as "lime".
            case "green": color = new Color(0, 0.5f, 0); return true;
            case "lime": color = Green; return true;
            case "blue": color = Blue; return true;
            // Pure yellow, unlike the Yellow constant with its 0.92 green.
            case "yellow": color = new Color(1, 1, 0); return true;
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "grey":
            case "gray": color = Gray; return true;
            case "orange": color = new Color(1, 0.65f, 0); return true;
            case "cyan":
            case "aqua": color = new Color(0, 1, 1); return true;
            case "magenta": color = new Color(1, 0, 1); return true;
            case "purple": color = new Color(0.5f, 0, 0.5f); return true;
            case "brown": color = new Color(0.65f, 0.16f, 0.16f); return true;
            default: return false;
        }
    }

    private static bool TryHex(ReadOnlySpan<char> s, out int value) =>
        int.TryParse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out value);
}
