/*
 * Checks StoryTexts against copies of the sample tables, so edits never touch the sample itself.
 * The tests load the folder, change texts through TextRef targets and save, then compare the files
 * on disk and read them again with both StoryTexts and LuaPlotLoader. The last test feeds
 * malformed source straight to LuaTableSource and expects the error to name a line.
 */
using System.Text;
using StoryShell.Story;
using StoryShell.Tools.PlotExport;

namespace StoryShell.Tests.Story;

/// <summary>The story's text tables as the editor reads and edits them: copies of the sample's tables, edited and saved.</summary>
public sealed class StoryTextsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case its own folder
    /// and one case's saved edits can't reach another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "storyshell-texts-" + Guid.NewGuid().ToString("N"));

    public StoryTextsTests()
    {
        Directory.CreateDirectory(_dir);
        foreach (var name in StoryTexts.TableNames) File.Copy(Path.Combine(SamplePaths.StoryTables, name + ".txt"), Path.Combine(_dir, name + ".txt"));
    }

    public void Dispose()
    {
        // An IOException during cleanup is ignored so that a leftover temp folder does not fail a
        // test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Reads_lines_speakers_choice_texts_and_endings_as_the_story_player_does()
    {
        var texts = StoryTexts.Load(_dir);
        Assert.Empty(texts.Problems);
        var lines = texts.Lines(2001)!;
        // The returned list counts from 0, so lines[1] is the second line, whereas TextRef.Line
        // below uses the Lua key, which starts at 1.
        Assert.Equal(2, lines.Count);
        Assert.Equal(1, lines[1].Role);
        Assert.Equal("林夏", texts.Role(1, TextLanguage.CN));
        Assert.Equal("Lin Xia", texts.Role(1, TextLanguage.EN));
        Assert.Equal("Trust Lin Xia", texts.Lang(3003, TextLanguage.EN));
        Assert.Equal("I found a brass key by the door. It says \"Room 7\".", texts.Lines(2007)![0].En);
        Assert.Equal("结局一 · 日出", texts.Ending("ending_sunrise", TextLanguage.CN));
        // Unknown ids give null instead of throwing.
        Assert.Null(texts.Lines(999_999));
        Assert.Null(texts.Lang(-1, TextLanguage.CN));
    }

    /// <summary>
    /// The rows cover quotes, an apostrophe and a backslash that need care inside a Lua string,
    /// characters outside the basic plane, and each kind of target. Each text must differ from the
    /// sample's, or no line would change and the single-change check would fail.
    /// </summary>
    public static TheoryData<string, TextRef, TextLanguage, string> Edits => new()
    {
        { "Talk", new TextRef.Line(2002, 2), TextLanguage.EN, "Then... only \"Old Zhou's\" inn\\is open." },
        { "Talk", new TextRef.Line(2001, 1), TextLanguage.CN, "雨下个不停 🌧️，路灯在风里摇晃。" },
        { "Lang", new TextRef.Lang(3003), TextLanguage.EN, "Trust her" },
        { "Endings", new TextRef.Ending("ending_alone"), TextLanguage.CN, "结局三 · 独行" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_saves_back_byte_for_byte_apart_from_the_edited_line_and_Lua_reads_the_new_text(string table, TextRef target, TextLanguage language, string text)
    {
        var path = Path.Combine(_dir, table + ".txt");
        var before = File.ReadAllBytes(path);
        var texts = StoryTexts.Load(_dir);
        // Write times of the other tables are taken before the save, to show later that Save
        // leaves unedited files alone.
        var untouched = StoryTexts.TableNames.Where(t => t != table).ToDictionary(t => t, t => File.GetLastWriteTimeUtc(Path.Combine(_dir, t + ".txt")));
        texts.Set(target, language, text);
        Assert.True(texts.IsDirty);
        Assert.Equal([path], texts.Save());
        Assert.False(texts.IsDirty);

        // Splitting on '\n' alone leaves any '\r' in the line, so an altered line ending counts as
        // a change too.
        var oldLines = Encoding.UTF8.GetString(before).Split('\n');
        var newLines = File.ReadAllText(path).Split('\n');
        Assert.Equal(oldLines.Length, newLines.Length);
        var changed = Enumerable.Range(0, oldLines.Length).Where(i => oldLines[i] != newLines[i]).ToList();
        Assert.Single(changed);
        foreach (var (t, stamp) in untouched) Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(_dir, t + ".txt")));

        Assert.Equal(text, StoryTexts.Load(_dir).Get(target, language));
        var loaded = LuaPlotLoader.Load(path);
        var field = language == TextLanguage.EN ? "en" : "cn";
        // The loader's tables are keyed by object, and a boxed int never equals a boxed long, so
        // numeric ids are cast to long; endings are keyed by their string.
        var value = target switch
        {
            TextRef.Line l => ((IReadOnlyDictionary<object, object?>)((IReadOnlyDictionary<object, object?>)loaded[(long)l.TalkID]!)[(long)l.Index]!)[field],
            TextRef.Lang l => ((IReadOnlyDictionary<object, object?>)loaded[(long)l.LangID]!)[field],
            TextRef.Ending e => ((IReadOnlyDictionary<object, object?>)loaded[e.Video]!)[field],
            _ => null,
        };
        Assert.Equal(text, value);
    }

    [Fact]
    public void Missing_choice_text_becomes_a_new_entry_line_and_a_line_that_does_not_exist_is_refused()
    {
        var texts = StoryTexts.Load(_dir);
        var before = File.ReadAllText(Path.Combine(_dir, "Lang.txt"));
        texts.Set(new TextRef.Lang(3999), TextLanguage.EN, "Run");
        texts.Save();
        var after = File.ReadAllText(Path.Combine(_dir, "Lang.txt"));
        // Except keeps the lines found only in the saved file: just the new entry, whose unset cn
        // is written as an empty string.
        var added = after.Split('\n').Except(before.Split('\n')).ToList();
        Assert.Equal(["\t[3999] = { cn = \"\", en = \"Run\" },"], added);
        Assert.Equal("Run", ((IReadOnlyDictionary<object, object?>)LuaPlotLoader.Load(Path.Combine(_dir, "Lang.txt"))[3999L]!)["en"]);
        Assert.Throws<ArgumentException>(() => texts.Set(new TextRef.Line(2001, 9), TextLanguage.CN, "x"));
    }

    [Theory]
    [InlineData("local T = {\n  [1] = { cn = \"a\" \n}\nreturn T", "line 4")]
    [InlineData("local T = { [1] = { cn = \"unterminated } }\nreturn T", "line 1")]
    public void A_table_that_is_not_a_constructor_is_refused_with_its_line(string source, string where)
    {
        var ex = Assert.Throws<LuaTableFormatException>(() => LuaTableSource.Parse(source));
        Assert.Contains(where, ex.Message);
    }
}
