using System.Collections;
using System.Reflection;

namespace StoryShell.Story;

/// <summary>One line of a card: what the player reads (or a note that a text is missing) and the table text behind it.</summary>
public sealed record CardLine(string Text, TextRef? Source, bool Missing, string? Label = null)
{
    /// <summary>The line as the card prints it: "Lin Xia: …", "1. …", "A …".</summary>
    public string Display => Label == null ? Text : Label.EndsWith('.') || Label.Length == 1 ? Label + " " + Text : Label + ": " + Text;
}

/// <summary>
/// What a card shows of its node in the writer's language: the dialogue lines with their speakers, the choice
/// texts, a QTE's keys and prompt, an ending's title. The texts come from the story's tables as the game's
/// story player looks them up.
/// </summary>
public static class CardTexts
{
    public static List<CardLine> Of(MovieEditorType node, StoryTexts? texts, TextLanguage language)
    {
        var lines = new List<CardLine>();
        if (texts == null || !EngineObject.IsAlive(node.baseScript)) return lines;
        var n = node.baseScript!;
        var en = language == TextLanguage.EN;
        if (Field(n, "talkID") is int talkID)
        {
            if (talkID < 0)
            {
                if (n is MovieEditor_Talk) lines.Add(new(en ? "(no talkID: the player sees no line)" : "（未设对话ID：玩家看不到台词）", null, true));
            }
            else if (texts.Lines(talkID) is not { } talk || talk.Count == 0)
                lines.Add(new(en ? $"(talk {talkID} has no lines)" : $"（对话表没有 {talkID}）", null, true));
            else
                for (var i = 0; i < talk.Count; i++)
                {
                    var speaker = texts.Role(talk[i].Role, language);
                    lines.Add(new(talk[i].Text(language), new TextRef.Line(talkID, i + 1), talk[i].Text(language).Length == 0, speaker.Length > 0 ? speaker : null));
                }
        }
        switch (n)
        {
            case MovieEditor_QTE q:
                lines.Add(LangLine(texts, q.langID, language, en ? "QTE (mash)" : "QTE（连点）"));
                break;
            case MovieEditor_QTE1 q:
                var keys = string.Join(" ", (q.qteData ?? []).Select(s => MovieEditor_QTE1.KeyName(s.key).ToUpperInvariant()));
                lines.Add(new(keys.Length > 0 ? keys : "—", null, keys.Length == 0, en ? "keys" : "按键"));
                if (q.langID >= 0) lines.Add(LangLine(texts, q.langID, language, null));
                for (var i = 0; i < (q.qteData?.Count ?? 0); i++)
                    if (q.qteData![i].langID >= 0)
                        lines.Add(LangLine(texts, q.qteData[i].langID, language, MovieEditor_QTE1.KeyName(q.qteData[i].key).ToUpperInvariant()));
                break;
            case MovieEditor_MovieEnding v when v.moviePrefabName.Length > 0:
                if (texts.Ending(v.moviePrefabName, language) is { } title) lines.Add(new(title, new TextRef.Ending(v.moviePrefabName), false, en ? "Ending" : "结局"));
                else if (v.nextID <= 0) lines.Add(new((en ? "(ending video " : "（结局视频 ") + v.moviePrefabName + (en ? " has no title)" : " 没有标题）"), new TextRef.Ending(v.moviePrefabName), true));
                break;
        }
        // Choice-like lists: each entry with a langID is one option the player reads.
        if (Field(n, "nextIDs") is IList entries)
            for (var i = 0; i < entries.Count; i++)
                if (entries[i] is { } e && Field(e, "langID") is int langID)
                    lines.Add(LangLine(texts, langID, language, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "."));
        return lines;
    }

    /// <summary>The missing texts of a node, as check messages.</summary>
    public static IEnumerable<string> Missing(MovieEditorType node, StoryTexts texts)
    {
        if (!EngineObject.IsAlive(node.baseScript)) yield break;
        var n = node.baseScript!;
        if (Field(n, "talkID") is int talkID)
        {
            if (talkID < 0 && n is MovieEditor_Talk) yield return "dialogue has no talkID (-1): the player sees no line";
            else if (talkID >= 0 && texts.Lines(talkID) is not { Count: > 0 }) yield return $"talkID {talkID} names no line of the talk table";
        }
        if (Field(n, "nextIDs") is IList entries)
            for (var i = 0; i < entries.Count; i++)
                if (entries[i] is { } e && Field(e, "langID") is int langID && texts.Lang(langID, TextLanguage.CN) == null)
                    yield return $"choice {i + 1}: langID {langID} names no text of the language table";
        if (n is MovieEditor_QTE { langID: >= 0 } q && texts.Lang(q.langID, TextLanguage.CN) == null)
            yield return $"QTE text langID {q.langID} names no text of the language table";
    }

    private static CardLine LangLine(StoryTexts texts, int langID, TextLanguage language, string? label)
    {
        var text = langID < 0 ? null : texts.Lang(langID, language);
        var shown = text ?? (language == TextLanguage.EN ? $"(no text for langID {langID})" : $"（语言表没有 {langID}）");
        return new CardLine(shown, langID >= 0 ? new TextRef.Lang(langID) : null, text == null, label);
    }

    private static object? Field(object target, string name) =>
        target.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)?.GetValue(target);
}
