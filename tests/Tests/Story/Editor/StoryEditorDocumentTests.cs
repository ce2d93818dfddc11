/*
 * Checks the editing document without any window: edits, issues, undo, saving and export. The
 * tests change nodes through StoryEditorDocument's methods, which also record history and refresh
 * Issues, and then compare results. State turns a whole document into text, so that undo, redo and
 * refused edits can be checked by plain string equality.
 */
using System.Numerics;
using StoryShell.Story;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Story.Editor;

public class StoryEditorDocumentTests
{
    /// <summary>
    /// The document is made after the host, and the caller must dispose the host. Nodes added to it
    /// are numbered from 1.
    /// </summary>
    private static (TestHost Host, StoryEditorDocument Doc) NewDoc()
    {
        var host = new TestHost();
        Directory.CreateDirectory(Path.Combine(Application.DataPath, "Lua", "Table"));
        return (host, StoryEditorDocument.New("edited"));
    }

    [Fact]
    public void Add_link_edit_and_export_build_a_plot()
    {
        var (host, doc) = NewDoc();
        using var _ = host;
        var talk = doc.AddNode(MovieEditorTypeEnum.对话, new Vector2(0, 0));
        var end = doc.AddNode(MovieEditorTypeEnum.视频动画, new Vector2(400, 0));
        Assert.Equal([1, 2], doc.Nodes.Select(n => n.plotID));
        // With no link yet, node 1 leads nowhere and nothing leads to node 2. The single link from
        // 1 to 2 settles both, since an ending node needs no successor.
        Assert.Contains(doc.Issues, i => i.PlotID == 1 && i.Message.Contains("dead end"));
        Assert.Contains(doc.Issues, i => i.PlotID == 2 && i.Message.Contains("never reached"));

        doc.Link(talk, "nextID", end.plotID);
        doc.SetField(talk, "talkID", "1001");
        doc.SetField(talk, "clueIDs", "7, 8");
        doc.SetField(end, "moviePrefabName", "ending \"a\"");
        Assert.Empty(doc.Issues);
        Assert.Equal(2, doc.Selected!.plotID);

        var text = File.ReadAllText(doc.Export().FilePath);
        // Fields never set are exported too, with their defaults, such as sceneID = -1 and an
        // empty animIDs. The typed text "7, 8" comes out as the list {7, 8}.
        Assert.Contains("\t[1] = {type = 2, sceneID = -1, musicID = -1, sceneAnimID = -1, animIDs = {}, nextID = 2, talkID = 1001, clueIDs = {7, 8}, isJump = true},", text);
        Assert.Contains("moviePrefabName = \"ending \\\"a\\\"\"", text);
    }

    [Fact]
    public void Every_edit_undoes_and_redoes_exactly()
    {
        var (host, doc) = NewDoc();
        using var _ = host;
        // states[k] holds the document after k edits, so each edit must be followed by exactly one
        // State call.
        var states = new List<string> { State(doc) };
        doc.AddNode(MovieEditorTypeEnum.对话, new Vector2(10, 20));
        states.Add(State(doc));
        var b = doc.AddNode(MovieEditorTypeEnum.选项, new Vector2(300, 20));
        states.Add(State(doc));
        doc.AddEntry(b, "nextIDs");
        states.Add(State(doc));
        doc.Link(b, "nextIDs[0].nextID", 1);
        states.Add(State(doc));
        doc.SetField(b, "nextIDs[0].handels", "19081, 2100");
        states.Add(State(doc));
        // Nodes are looked up by plotID before later edits, and the number itself changes: the
        // duplicate starts as 3 and is 30 after SetPlotID.
        doc.ChangeKind(doc.Node(1)!, MovieEditorTypeEnum.等待);
        states.Add(State(doc));
        doc.SetField(doc.Node(1)!, "time", "1.5");
        states.Add(State(doc));
        doc.Duplicate(doc.Node(2)!);
        states.Add(State(doc));
        doc.Move(3, new Vector2(-50, 500));
        states.Add(State(doc));
        doc.SetPlotID(doc.Node(3)!, 30);
        states.Add(State(doc));
        doc.SetRemarks(doc.Node(30)!, "copy");
        states.Add(State(doc));
        doc.RemoveEntry(doc.Node(30)!, "nextIDs", 0);
        states.Add(State(doc));
        doc.Delete(doc.Node(2)!);
        states.Add(State(doc));

        // Thirteen edits give fourteen states. Undo starts at index 12, the state before the last
        // edit, and ends at 0; one more Undo must return false.
        for (var i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(doc.Undo());
            Assert.Equal(states[i], State(doc));
        }
        Assert.False(doc.Undo());
        for (var i = 1; i < states.Count; i++)
        {
            Assert.True(doc.Redo());
            Assert.Equal(states[i], State(doc));
        }
        Assert.False(doc.Redo());
        Assert.Equal([1, 30], doc.Nodes.Select(n => n.plotID));
        Assert.Equal(new Vector2(-50, 500), doc.Layout.Get(30));
    }

    /// <summary>
    /// Positions are not part of the scene text, so the layout is appended; without it, Move would
    /// appear to change nothing.
    /// </summary>
    private static string State(StoryEditorDocument doc) => SceneFile.Write(doc.Scene.Root) + doc.Layout.Write();

    [Fact]
    public void Kind_change_from_the_list_of_names_swaps_the_component_and_marks()
    {
        var (host, doc) = NewDoc();
        using var _ = host;
        var node = doc.AddNode(MovieEditorTypeEnum.对话, Vector2.Zero);
        Assert.Equal(46, PropertyPanel.KindNames.Count);
        // The names in the list are enum member names, so a picked name parses straight back to
        // its kind.
        doc.ChangeKind(node, Enum.Parse<MovieEditorTypeEnum>(PropertyPanel.KindNames[6]));
        Assert.IsType<MovieEditor_Check>(node.baseScript);
        Assert.Equal("推理[1] ", node.GameObject.Name);
        Assert.Equal(Color.Red, NodeDisplay.Find<NodeImage>(node.GameObject, NodeDisplay.ImagePath)!.color);
        doc.ChangeKind(node, MovieEditorTypeEnum.对决);
        // This kind has no component: ChangeKind accepts it and leaves baseScript null, and the
        // gap shows up as an error issue.
        Assert.Null(node.baseScript);
        Assert.Contains(doc.Issues, i => i.Severity == PlotIssueSeverity.Error && i.PlotID == 1);
    }

    [Fact]
    public void Bad_edits_are_refused_and_change_nothing()
    {
        var (host, doc) = NewDoc();
        using var _ = host;
        var node = doc.AddNode(MovieEditorTypeEnum.QTE, Vector2.Zero);
        var before = State(doc);
        Assert.Throws<FormatException>(() => doc.SetField(node, "time", "fast"));
        // One bad item refuses the whole list: the valid 1 before x is not stored either.
        Assert.Throws<FormatException>(() => doc.SetField(node, "handels1", "1, x"));
        Assert.Throws<ArgumentException>(() => doc.SetField(node, "nope", "1"));
        Assert.Throws<ArgumentException>(() => doc.Link(node, "langID", 3));
        Assert.Throws<ArgumentException>(() => doc.RemoveEntry(node, "handels1", 0));
        Assert.Equal(before, State(doc));
        // A refused edit leaves no undo step, so the next undo is still the add.
        Assert.Equal("add node 1", doc.History.NextUndo);
    }

    [Fact]
    public void Save_keeps_positions_apart_from_the_story_and_reopens()
    {
        var (host, doc) = NewDoc();
        using var _ = host;
        var a = doc.AddNode(MovieEditorTypeEnum.对话, new Vector2(5, 6));
        doc.AddNode(MovieEditorTypeEnum.视频动画, new Vector2(300, 6));
        doc.Link(a, "nextID", 2);
        var path = Path.Combine(host.DataDir, "edited.plot.json");
        doc.Save(path);
        Assert.False(doc.IsDirty);
        var sceneText = File.ReadAllText(path);

        doc.Move(1, new Vector2(900, 900));
        doc.Save();
        // Only a position changed, so the story file must stay identical while the layout file,
        // keyed by plotID, takes the new x and y.
        Assert.Equal(sceneText, File.ReadAllText(path));
        Assert.Contains("\"1\": [900, 900]", File.ReadAllText(NodeLayout.PathFor(path)));

        // The first scene is unloaded before reopening. Node 1 then proves that the second save
        // counted, node 2 that an unmoved position survives.
        doc.Scene.Unload();
        var reopened = StoryEditorDocument.Open(path);
        Assert.Equal(new Vector2(900, 900), reopened.Layout.Get(1));
        Assert.Equal(new Vector2(300, 6), reopened.Layout.Get(2));
        Assert.Empty(reopened.Issues);
    }
}
