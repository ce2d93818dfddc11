namespace StoryShell.Util;

public static partial class Util
{
    /// <summary>
    /// Masks sensitive words in <paramref name="content"/>. Each word (with <paramref name="replace_str"/> removed from it)
    /// matches case-insensitively character by character, each at its first occurrence after the previous one with at
    /// most <paramref name="filter_deep"/> foreign characters between; the matched stretch, foreign characters included,
    /// becomes <paramref name="replace_str"/> once per character, and the same word is tried again.
    /// </summary>
    /// <returns>The masked text; with <paramref name="check_only"/>, "" when a word occurs and the (trimmed) text when none does.
    /// An absent word list gives "".</returns>
    public static string filter(IList<string>? s_filters, string? content, int filter_deep, bool check_only, bool bTrim, string? replace_str) =>
        SensitiveWordFilter.Run(s_filters, content, filter_deep, check_only, bTrim, replace_str);
}
