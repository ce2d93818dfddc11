/*
 * Turns the field name of a plot link into the short label a writer reads, in English when the
 * document's language is EN and in Chinese otherwise. Of first tries list entries, whose index
 * sits inside the field name, then falls back to a fixed word per field. EndingLabel spells out
 * the conditions of one ending outcome. Nothing is stored, so a label follows the document as it
 * stands at the call.
 */
using System.Collections;
using System.Globalization;

namespace StoryShell.Story;

/// <summary>
/// A link in the writer's words: "choice 2: Trust Lin Xia" for a choice entry (with the text the player
/// reads), "success" and "fail" for a QTE's outcomes, "right" and "wrong" for a puzzle's; nothing for a plain
/// follow-up.
/// </summary>
public static class LinkLabels
{
    public static string Of(StoryEditorDocument doc, PlotLink link)
    {
        var en = doc.Language == TextLanguage.EN;
        var field = link.Field;
        // Prefix and suffix are 8 characters each, so the slice between them is the index:
        // "nextIDs[1].nextID" has 17 characters, leaves "1" and becomes "choice 2".
        // NumberStyles.None admits digits only, so a deeper path fails to parse and falls through.
        if (field.StartsWith("nextIDs[", StringComparison.Ordinal) && field.EndsWith("].nextID", StringComparison.Ordinal)
            && int.TryParse(field.AsSpan(8, field.Length - 16), NumberStyles.None, CultureInfo.InvariantCulture, out var i))
        {
            var head = (en ? "choice " : "选项 ") + (i + 1).ToString(CultureInfo.InvariantCulture);
            // Reflection reads the list because different node kinds declare their own nextIDs. A
            // missing node, list entry or text gives null, and the label is then the bare number.
            var text = doc.Node(link.From)?.baseScript is { } n && n.GetType().GetField("nextIDs")?.GetValue(n) is IList list && i < list.Count
                && list[i]?.GetType().GetField("langID")?.GetValue(list[i]) is int langID && doc.Texts?.Lang(langID, doc.Language) is { } t ? t : null;
            return text == null ? head : head + (en ? ": " : "：") + text;
        }
        // The index is checked against endDate here; if it is out of range, the switch below
        // returns the raw field path.
        if (field.StartsWith("endDate[", StringComparison.Ordinal) && field.EndsWith("].nextID", StringComparison.Ordinal)
            && int.TryParse(field.AsSpan(8, field.Length - 16), NumberStyles.None, CultureInfo.InvariantCulture, out var e)
            && doc.Node(link.From)?.baseScript is MovieEditor_GameEnding end && e < (end.endDate?.Count ?? 0))
            return EndingLabel(doc, end.endDate![e], e, en);
        var kind = doc.Node(link.From)?.baseScript;
        var qte = kind is MovieEditor_QTE or MovieEditor_QTE1;
        return field switch
        {
            "nextID" => "",
            "nextID1" => qte ? (en ? "success" : "成功") : (en ? "outcome 1" : "结果一"),
            "nextID2" => qte ? (en ? "fail" : "失败") : (en ? "outcome 2" : "结果二"),
            "rigthNextID" => en ? "right" : "正确",
            "errorNextID" => en ? "wrong" : "错误",
            "dieNextID" => en ? "death" : "死亡",
            "next_Back" => en ? "back" : "返回",
            _ => field,
        };
    }

    /// <summary>"ending 1: Lin Xia ≥ 40, Torn letter": the conditions of one outcome of an ending decision.</summary>
    private static string EndingLabel(StoryEditorDocument doc, GameEndingData data, int index, bool en)
    {
        var parts = new List<string>();
        var compare = data.isSmall ? "<" : "≥";
        foreach (var f in data.friendDatas ?? [])
        {
            var name = doc.Texts?.Role(f.roleID, doc.Language) is { Length: > 0 } n ? n : (en ? "role " : "人物") + f.roleID.ToString(CultureInfo.InvariantCulture);
            parts.Add($"{name} {compare} {f.friendValue.ToString(CultureInfo.InvariantCulture)}");
        }
        foreach (var c in data.clueDatas ?? []) parts.Add((en ? "clue " : "线索 ") + c.clueID.ToString(CultureInfo.InvariantCulture));
        if (data.lvLimit > 0) parts.Add((en ? "level " : "等级 ") + data.lvLimit.ToString(CultureInfo.InvariantCulture));
        var head = (en ? "ending " : "结局 ") + (index + 1).ToString(CultureInfo.InvariantCulture);
        // An outcome without conditions reads "ending 1: otherwise" at index 0.
        return parts.Count == 0 ? head + (en ? ": otherwise" : "：其他") : head + (en ? ": " : "：") + string.Join(", ", parts);
    }
}
