namespace StoryShell.Engine;

/// <summary>Breaks plain text into lines that fit a width, at spaces where possible, inside long words otherwise.</summary>
public static class TextWrap
{
    public static List<string> Lines(string text, float width, int fontSize, IFontMetrics metrics)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (paragraph.Length == 0)
            {
                result.Add("");
                continue;
            }
            var start = 0;
            while (start < paragraph.Length)
            {
                var end = Fit(paragraph, start, width, fontSize, metrics);
                if (end < paragraph.Length)
                {
                    var space = paragraph.LastIndexOf(' ', end - 1, end - start);
                    if (space > start) end = space + 1;
                }
                result.Add(paragraph[start..end].TrimEnd());
                start = end;
            }
        }
        return result;
    }

    // The longest prefix from start that fits (at least one character, so a narrow width still advances).
    private static int Fit(string s, int start, float width, int fontSize, IFontMetrics metrics)
    {
        int lo = start + 1, hi = s.Length;
        if (metrics.MeasureWidth(s[start..hi], fontSize) <= width) return hi;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (metrics.MeasureWidth(s[start..mid], fontSize) <= width) lo = mid;
            else hi = mid - 1;
        }
        // Never split a surrogate pair.
        if (lo < s.Length && char.IsLowSurrogate(s[lo]) && lo - 1 > start) lo--;
        return lo;
    }
}
