/*
 * Drives the editor window with fed clicks, keys and text to show two whole journeys: editing a
 * line on its card, and playing the story from a node and coming back. The constructor copies the
 * story tables into the host's data directory, and each test copies the chapter there, so saving
 * changes the copies alone. Input takes effect only when the host steps, which is why each feed is
 * followed by one or more frames before anything is asserted.
 */
using StoryShell.Story;
using StoryShell.Tests.Support;
using StoryShell.Tools.StoryEditor;

namespace StoryShell.Tests.Story.Editor;

/// <summary>A writer edits a line the player reads by double-clicking it on its card, then saves: the talk table changes in that line only.</summary>
public sealed class CardTextEditingTests : IDisposable
{
    private readonly TestHost _host = new(1600, 900);
    private readonly string _dir;

    public CardTextEditingTests()
    {
        _dir = Path.Combine(_host.DataDir, "story");
        Directory.CreateDirectory(_dir);
        foreach (var t in StoryTexts.TableNames) File.Copy(Path.Combine(SamplePaths.StoryTables, t + ".txt"), Path.Combine(_dir, t + ".txt"));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Double_click_on_a_line_Return_and_Save_write_the_line_back_into_the_talk_table()
    {
        var scene = Path.Combine(_host.DataDir, "chapter2.plot.json");
        File.Copy(SamplePaths.Chapter2, scene);
        var doc = StoryEditorDocument.Open(scene);
        doc.Texts = StoryTexts.Load(_dir);
        doc.Language = TextLanguage.EN;
        var window = EditorScene.Build(doc);
        window.Reveal(3);
        // With the selection cleared, the later check that card 3 is selected can only be met by
        // the clicks.
        doc.Select(null);
        _host.Step(2);
        var input = _host.Runtime.Input;
        var second = window.CardLineRects.Single(l => l.Card == 3 && l.Source == new TextRef.Line(2001, 2));
        input.FeedClick(second.Rect.Center);
        _host.Step(2);
        // The second click comes two frames after the first at the same point, close enough to
        // count as a double click, which moves the keyboard to the line's field in the panel.
        input.FeedClick(second.Rect.Center);
        _host.Step(3);
        Assert.Equal(3, doc.SelectedID);
        Assert.Equal(PropertyPanelView.TextId(3, new TextRef.Line(2001, 2)), _host.Runtime.Gui.FocusedField);

        // Deletes the 23 characters of the last sentence from the end. Each press is released in a
        // later frame, so the deletions are separate presses and do not depend on key repeat.
        for (var i = 0; i < "I've been here an hour.".Length; i++)
        {
            input.FeedKey(KeyCode.Backspace, true);
            _host.Step();
            input.FeedKey(KeyCode.Backspace, false);
            _host.Step();
        }
        input.FeedText("Two hours now.");
        _host.Step();
        input.FeedKey(KeyCode.Return, true);
        _host.Step();
        input.FeedKey(KeyCode.Return, false);
        _host.Step(2);
        Assert.Equal("Are you waiting for the last bus too? Two hours now.", doc.Texts!.Get(new TextRef.Line(2001, 2), TextLanguage.EN));
        Assert.Contains(window.Behaviour.Frame.Cards.Single(c => c.PlotID == 3).Lines, l => l.Display == "Lin Xia: Are you waiting for the last bus too? Two hours now.");

        // Read after the edit but before Save: the edit must still be in the document only,
        // otherwise no line would differ afterwards.
        var before = File.ReadAllLines(Path.Combine(_dir, "Talk.txt"));
        doc.Save();
        var after = File.ReadAllLines(Path.Combine(_dir, "Talk.txt"));
        var changed = Enumerable.Range(0, before.Length).Where(i => before[i] != after[i]).ToList();
        Assert.Equal(before.Length, after.Length);
        Assert.Single(changed);
        Assert.Contains("Two hours now.", after[changed[0]]);

        // One undo brings back the whole former sentence, so the deletions and the typed text form
        // a single step, and saving does not clear the history.
        Assert.True(doc.Undo());
        Assert.Equal("Are you waiting for the last bus too? I've been here an hour.", doc.Texts.Get(new TextRef.Line(2001, 2), TextLanguage.EN));
    }

    [Fact]
    public void Play_from_the_selected_node_answers_by_keys_and_goes_back_to_the_editor_at_the_node_played()
    {
        var scene = Path.Combine(_host.DataDir, "chapter2.plot.json");
        File.Copy(SamplePaths.Chapter2, scene);
        var doc = StoryEditorDocument.Open(scene);
        doc.Texts = StoryTexts.Load(_dir);
        doc.Language = TextLanguage.EN;
        var window = EditorScene.Build(doc);
        window.ScriptRoot = Path.Combine(SamplePaths.Content, "Lua");
        // Nothing else picks a node here, so this call is what makes Play start at 23.
        window.Reveal(23);
        _host.Step(2);
        var input = _host.Runtime.Input;
        void Key(KeyCode key)
        {
            input.FeedKey(key, true);
            _host.Step();
            input.FeedKey(key, false);
            _host.Step();
        }
        input.FeedClick(window.Toolbar.Single(t => t.Label == "Play").Rect.Center);
        _host.Step(3);
        var play = window.Playing!;
        Assert.Equal(23, play.CurrentNode);
        // Space moves past the prompt's line to the choice; the digit key then picks the option
        // with that number.
        Key(KeyCode.Space);
        Assert.Equal("choice", play.Waiting);
        Key(KeyCode.Alpha1);
        Assert.Contains("→ 1. Hold her hand", play.Log);
        Assert.Equal(24, play.CurrentNode);
        Assert.Equal(24, doc.SelectedID); // the canvas follows the play

        input.FeedClick(window.PlayPanel.Buttons["back"].Center);
        _host.Step(3);
        Assert.Null(window.Playing);
        // Leaving the play keeps the node reached, 24, and not the node it started from.
        Assert.Equal(24, doc.SelectedID);
    }
}
