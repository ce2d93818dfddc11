using System.Globalization;
using System.Numerics;
using System.Text;

namespace StoryShell.Story;

/// <summary>
/// Formats values as Lua source the way the plot file writes them. Numbers are culture-invariant;
/// floats use the general format with at most 7 significant digits (1, -1, 0.1, 1E-05, 1.234568E+07).
/// </summary>
public static class LuaText
{
    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Float(float value)
    {
        // "NaN" and "Infinity" would read as undefined globals (nil) in Lua.
        if (float.IsNaN(value)) return "(0/0)";
        if (float.IsPositiveInfinity(value)) return "math.huge";
        if (float.IsNegativeInfinity(value)) return "-math.huge";
        return value.ToString("G7", CultureInfo.InvariantCulture);
    }

    public static string Bool(bool value) => value ? "true" : "false";

    /// <summary>Vector3.New(x, y, z) with each component formatted as a float.</summary>
    public static string Vector(Vector3 v) => "Vector3.New(" + Float(v.X) + ", " + Float(v.Y) + ", " + Float(v.Z) + ")";

    /// <summary>The elements in order with <paramref name="separator"/> between neighbours; nothing for an empty or absent list.</summary>
    public static string Join(IEnumerable<int>? values, string separator = ", ")
    {
        if (values == null || values is ICollection<int> { Count: 0 }) return ""; // most lists of a plot are empty
        var sb = new StringBuilder();
        var first = true;
        foreach (var v in values)
        {
            if (!first) sb.Append(separator);
            sb.Append(Int(v));
            first = false;
        }
        return sb.ToString();
    }

    /// <summary>
    /// The characters of <paramref name="value"/> between double quotes. Quotes, backslashes and control
    /// characters are escaped so that a writer's text can neither break the file nor add code to it;
    /// text without them comes out unchanged.
    /// </summary>
    public static string Str(string? value) => "\"" + Escape(value) + "\"";

    /// <summary>The inside of a double-quoted Lua string literal for <paramref name="value"/>.</summary>
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var plain = true;
        foreach (var c in value)
            if (c == '"' || c == '\\' || c < ' ' || c == '\x7f') { plain = false; break; }
        if (plain) return value;

        var sb = new StringBuilder(value.Length + 8);
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ' || c == '\x7f')
                        // Three digits always, so a following digit cannot join the escape.
                        sb.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}
