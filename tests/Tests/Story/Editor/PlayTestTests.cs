/*
 * Runs the Lua story player against a document held in memory and checks which ending it reaches,
 * which texts it shows and how it reports errors. Each test gets a fresh copy of the chapter under
 * a unique temporary name, deleted in Dispose. A play is started at a given node, then moved on by
 * Next, Choose, Pick or Advance until it waits, ends or fails.
 */
using StoryShell.Story;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Story.Editor;

/// <summary>The sample's own Lua story player run from the editor on the sample chapter (a copy; nothing is saved).</summary>
public sealed class PlayTestTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly string _scene = Path.Combine(Path.GetTempPath(), "storyshell-play-" + Guid.NewGuid().ToString("N") + ".plot.json");
    private readonly StoryEditorDocument _doc;

    public PlayTestTests()
    {
        File.Copy(SamplePaths.Chapter2, _scene);
        _doc = StoryEditorDocument.Open(_scene);
        _doc.Texts = StoryTexts.Load(SamplePaths.StoryTables);
        _doc.Language = TextLanguage.EN;
    }

    public void Dispose()
    {
        File.Delete(_scene);
        _host.Dispose();
    }

    private static string Scripts => Path.Combine(SamplePaths.Content, "Lua");

    private static void PlayToEnd(PlayTest play)
    {
        // Picks the first enabled option whenever there is one and otherwise lets half a second
        // pass. The limit of 200 turns keeps a play that never ends from hanging the test; the
        // caller's assertion on Ending then fails.
        for (var i = 0; i < 200 && play.Ending == null && play.Error == null; i++)
        {
            if (play.Options.FirstOrDefault(o => o.Enabled) is { } option) play.Pick(option);
            else play.Advance(0.5f);
        }
    }

    [Theory]
    [InlineData(40, true, "Ending I: Sunrise")]
    [InlineData(15, false, "Ending II: Goodbye at the station")]
    [InlineData(-20, false, "Ending III: Alone in the rain")]
    public void From_the_last_choice_with_set_affection_and_clues_the_play_reaches_the_ending_they_decide(int affection, bool letter, string ending)
    {
        // The affection goes in under key 1, and only the row that expects the first ending also
        // passes clue 504.
        using var play = PlayTest.Start(_doc, Scripts, 23, new Dictionary<int, int> { [1] = affection }, letter ? [504] : []);
        Assert.Null(play.Error);
        Assert.Equal(23, play.CurrentNode);
        // The prompt's line first, then the two choices as the player reads them.
        while (play.Waiting == "line") play.Next();
        Assert.Equal("choice", play.Waiting);
        Assert.Equal(["1. Hold her hand", "2. Keep your distance"], play.Options.Select(o => o.Text));
        // Options are counted from 1, as in their shown text.
        play.Choose(1);
        PlayToEnd(play);
        Assert.Null(play.Error);
        Assert.Equal(ending, play.Ending);
        // The filtered log must hold exactly these two entries, so no further choice is made
        // between node 23 and the ending.
        Assert.Equal(["→ 1. Hold her hand", "ending: " + ending], play.Log.Where(l => l.StartsWith('→') || l.StartsWith("ending", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_play_uses_the_unsaved_texts_and_an_error_names_the_node_that_caused_it()
    {
        // The new text exists only in the document, so seeing it in the option shows that the play
        // reads from there and not from the table files.
        _doc.SetText(new TextRef.Lang(3006), "Take her hand, gently");
        using (var play = PlayTest.Start(_doc, Scripts, 23))
        {
            while (play.Waiting == "line") play.Next();
            Assert.Equal("1. Take her hand, gently", play.Options[0].Text);
        }

        // A dialogue pointing at a line the talk table lacks stops the play at that node.
        _doc.SetProperty(_doc.Node(24)!, "talkID", "99999");
        // Nothing is chosen or advanced after Start, yet the error already names node 24, not the
        // starting node 23.
        using var broken = PlayTest.Start(_doc, Scripts, 23, new Dictionary<int, int> { [1] = 40 }, [504]);
        Assert.Equal(24, broken.Error!.Value.NodeID);
        Assert.Contains("talk 99999 has no lines", broken.Error.Value.Message);
        Assert.Empty(broken.Options);
    }
}
