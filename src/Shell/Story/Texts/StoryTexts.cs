using System.Globalization;

namespace StoryShell.Story;

/// <summary>The language the editor shows a story's texts and its own labels in.</summary>
public enum TextLanguage
{
    CN,
    EN,
}

/// <summary>One line of a dialogue: who speaks (a roleID of the role table) and the text in both languages.</summary>
public sealed record TalkLine(int Role, string Cn, string En)
{
    public string Text(TextLanguage language) => StoryTexts.Pick(Cn, En, language);
}

/// <summary>Which text of which table: a dialogue line (talkID, line number from 1), a choice or QTE text (langID), an ending title (video).</summary>
public abstract record TextRef
{
    public sealed record Line(int TalkID, int Index) : TextRef;
    public sealed record Lang(int LangID) : TextRef;
    public sealed record Ending(string Video) : TextRef;
}

/// <summary>
/// The texts a story's nodes point at, read from the Lua tables the game itself loads (`Table/Story/Talk`,
/// `Lang`, `Roles`, `Endings` under the data folder's Lua tree). Texts are looked up as the game's story
/// player does (the English text falls back to the Chinese one when empty) and edited in the source, so
/// a saved table differs from the file on disk only in the literal that changed.
/// </summary>
public sealed class StoryTexts
{
    public static readonly IReadOnlyList<string> TableNames = ["Talk", "Lang", "Roles", "Endings"];

    private readonly Dictionary<string, LuaTableSource> _tables = new();
    private readonly Dictionary<string, string> _onDisk = new();

    private StoryTexts(string folder) => Folder = folder;

    /// <summary>The folder of the table files (…/Lua/Table/Story).</summary>
    public string Folder { get; }

    /// <summary>Tables that were not found or not readable, with the reason; their texts read as missing.</summary>
    public IReadOnlyDictionary<string, string> Problems => _problems;
    private readonly Dictionary<string, string> _problems = new();

    public bool IsDirty => _tables.Any(t => _onDisk.GetValueOrDefault(t.Key) != t.Value.Text);

    /// <summary>The tables of a story under a data folder: <c>&lt;data&gt;/Lua/Table/Story/</c>.</summary>
    public static StoryTexts ForDataFolder(string dataFolder) => Load(Path.Combine(dataFolder, "Lua", "Table", "Story"));

    public static StoryTexts Load(string folder)
    {
        var texts = new StoryTexts(folder);
        foreach (var name in TableNames)
        {
            var path = texts.PathOf(name);
            if (!File.Exists(path)) { texts._problems[name] = $"{path} does not exist"; continue; }
            try
            {
                var source = LuaTableSource.Load(path);
                texts._tables[name] = source;
                texts._onDisk[name] = source.Text;
            }
            catch (Exception ex) when (ex is LuaTableFormatException or IOException or UnauthorizedAccessException)
            {
                texts._problems[name] = ex.Message;
            }
        }
        return texts;
    }

    public string PathOf(string table) => Path.Combine(Folder, table + ".txt");

    public static string Pick(string cn, string en, TextLanguage language) => language == TextLanguage.EN && en.Length > 0 ? en : cn;

    // ---- lookups ----

    /// <summary>The lines of a dialogue, or null when the talk table has no entry <paramref name="talkID"/>.</summary>
    public IReadOnlyList<TalkLine>? Lines(int talkID)
    {
        if (Table("Talk")?.Root.Table((long)talkID) is not { } entry) return null;
        var lines = new List<TalkLine>();
        for (long i = 1; entry.Table(i) is { } line; i++)
            lines.Add(new TalkLine((int)(line.Number("role") ?? 0), line.String("cn")?.Value ?? "", line.String("en")?.Value ?? ""));
        return lines;
    }

    public string? Lang(int langID, TextLanguage language) => Entry("Lang", (long)langID) is { } e ? PickOf(e, language) : null;

    /// <summary>The speaker's name; empty for the narrator (or a role the table lacks).</summary>
    public string Role(int roleID, TextLanguage language) => Entry("Roles", (long)roleID) is { } e ? PickOf(e, language) : "";

    public string? Ending(string video, TextLanguage language) => Entry("Endings", video) is { } e ? PickOf(e, language) : null;

    /// <summary>The text at <paramref name="target"/> in the language, or null when the table has none.</summary>
    public string? Get(TextRef target, TextLanguage language) => target switch
    {
        TextRef.Line l => Lines(l.TalkID) is { } lines && l.Index >= 1 && l.Index <= lines.Count ? lines[l.Index - 1].Text(language) : null,
        TextRef.Lang l => Lang(l.LangID, language),
        TextRef.Ending e => Ending(e.Video, language),
        _ => null,
    };

    // ---- edits ----

    /// <summary>
    /// Sets the text at <paramref name="target"/> in one language. An existing literal is replaced in place; a field
    /// the entry lacks is added to it; a choice text or ending title the table lacks becomes a new entry line.
    /// A dialogue line must exist (the talk table's lines are written by the writer, not invented here).
    /// </summary>
    public void Set(TextRef target, TextLanguage language, string text)
    {
        var field = language == TextLanguage.EN ? "en" : "cn";
        var (name, entry) = target switch
        {
            TextRef.Line l => ("Talk", LineEntry(l) ?? throw new ArgumentException($"talk {l.TalkID} has no line {l.Index}")),
            TextRef.Lang l => ("Lang", Entry("Lang", (long)l.LangID)),
            TextRef.Ending e => ("Endings", Entry("Endings", e.Video)),
            _ => throw new ArgumentException("unknown text"),
        };
        var source = Table(name) ?? throw new InvalidOperationException($"the {name} table cannot be edited: {_problems.GetValueOrDefault(name)}");
        if (entry == null)
        {
            var key = target switch
            {
                TextRef.Lang l => "[" + l.LangID.ToString(CultureInfo.InvariantCulture) + "]",
                TextRef.Ending e => IsName(e.Video) ? e.Video : "[" + LuaText.Str(e.Video) + "]",
                _ => throw new ArgumentException("unknown text"),
            };
            _tables[name] = source.AddEntry($"{key} = {{ cn = {LuaText.Str(field == "cn" ? text : "")}, en = {LuaText.Str(field == "en" ? text : "")} }}");
            return;
        }
        _tables[name] = entry.String(field) is { } literal ? source.Replace(literal, text) : source.AddField(entry, $"{field} = {LuaText.Str(text)}");
    }

    /// <summary>The current source of every loaded table (for undo).</summary>
    public IReadOnlyDictionary<string, string> Snapshot() => _tables.ToDictionary(t => t.Key, t => t.Value.Text);

    public void Restore(IReadOnlyDictionary<string, string> snapshot)
    {
        foreach (var (name, text) in snapshot)
            if (_tables.TryGetValue(name, out var old)) _tables[name] = LuaTableSource.Parse(text, old.HasBom);
    }

    /// <summary>Writes the tables that changed; the others are not touched.</summary>
    public IReadOnlyList<string> Save()
    {
        var written = new List<string>();
        foreach (var (name, source) in _tables)
        {
            if (_onDisk.GetValueOrDefault(name) == source.Text) continue;
            var path = PathOf(name);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, source.ToBytes());
            File.Move(tmp, path, overwrite: true);
            _onDisk[name] = source.Text;
            written.Add(path);
        }
        return written;
    }

    /// <summary>The table's source as it is now (edited or not), or null when it was not loaded.</summary>
    public string? SourceOf(string table) => _tables.TryGetValue(table, out var t) ? t.Text : null;

    private LuaSourceTable? LineEntry(TextRef.Line l) => Table("Talk")?.Root.Table((long)l.TalkID)?.Table((long)l.Index);

    private LuaTableSource? Table(string name) => _tables.GetValueOrDefault(name);

    private LuaSourceTable? Entry(string table, object key) => Table(table)?.Root.Table(key);

    private static string PickOf(LuaSourceTable entry, TextLanguage language) =>
        Pick(entry.String("cn")?.Value ?? "", entry.String("en")?.Value ?? "", language);

    private static bool IsName(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
