namespace StoryShell.Tests.Util;

/// <summary>
/// The sensitive-word filter transcribed step by step, with no index and no shortcuts: the yardstick the fast
/// filter is compared with. Its one addition is the stop for a word whose masking changes nothing, without which
/// such a word would be masked forever.
/// </summary>
internal static class FilterReference
{
    public static string Filter(IList<string>? words, string? content, int filterDeep, bool checkOnly, bool trim, string? replaceStr)
    {
        content ??= "";
        replaceStr ??= "";
        if (trim) content = content.Trim();
        if (words == null) return "";
        foreach (var original in words)
        {
            if (string.IsNullOrEmpty(original)) continue;
            var word = replaceStr.Length > 0 ? original.Replace(replaceStr, "", StringComparison.Ordinal) : original;
            if (word.Length == 0) continue;
            while (true)
            {
                var first = IndexOf(content, word[0], 0);
                if (first < 0) break;
                var prev = first;
                var matched = true;
                for (var k = 1; k < word.Length; k++)
                {
                    if (prev == content.Length - 1) { matched = false; break; }
                    var pos = IndexOf(content, word[k], prev + 1);
                    if (pos < 0 || pos - prev > (long)filterDeep + 1) { matched = false; break; }
                    prev = pos;
                }
                if (!matched) break;
                if (checkOnly) return "";
                var masked = content[..first] + string.Concat(Enumerable.Repeat(replaceStr, prev - first + 1)) + content[(prev + 1)..];
                if (masked == content) break;
                content = masked;
            }
        }
        return content;
    }

    private static int IndexOf(string text, char c, int start)
    {
        for (var i = start; i < text.Length; i++)
            if (char.ToUpperInvariant(text[i]) == char.ToUpperInvariant(c)) return i;
        return -1;
    }
}
