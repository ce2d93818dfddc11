namespace StoryShell.Bench;

/// <summary>
/// The filter written the plain way, each character found with the platform's case-insensitive string search from
/// the start of the text: the cost a straightforward version has. Timing baseline only.
/// </summary>
internal static class FilterTranscription
{
    public static string Filter(List<string> words, string content, int filterDeep, bool checkOnly, bool trim, string replaceStr)
    {
        if (trim) content = content.Trim();
        foreach (var original in words)
        {
            var word = original.Replace(replaceStr, "");
            if (word.Length == 0) continue;
            while (true)
            {
                var first = content.IndexOf(word[0].ToString(), 0, StringComparison.OrdinalIgnoreCase);
                if (first < 0) break;
                var prev = first;
                var matched = true;
                for (var k = 1; k < word.Length && matched; k++)
                {
                    if (prev == content.Length - 1) { matched = false; break; }
                    var pos = content.IndexOf(word[k].ToString(), prev + 1, StringComparison.OrdinalIgnoreCase);
                    if (pos < 0 || pos - prev > filterDeep + 1) matched = false;
                    else prev = pos;
                }
                if (!matched) break;
                if (checkOnly) return "";
                content = content[..first] + new string(replaceStr[0], prev - first + 1) + content[(prev + 1)..];
            }
        }
        return content;
    }
}
