/*
 * Checks what the story canvas shows and how it reacts to input. Open builds a three-node plot and
 * fixes the view, so expected screen positions are layout minus Pan, times Zoom. Input fed to the
 * host takes effect at the next host.Step, after which the tests read the editor's Frame and View
 * and the document. The thousand-node and arrow tests use no behaviour and call StoryCanvas
 * directly.
 */
using System.Numerics;
using StoryShell.Story;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Story.Editor;

public class StoryCanvasTests
{
    /// <summary>
    /// Returns a host the caller must dispose, with no step run yet: step it before reading
    /// editor.Frame. AddNode numbers the nodes 1, 2 and 3, which the links rely on.
    /// </summary>
    private static (TestHost Host, StoryEditorDocument Doc, StoryEditorBehaviour Editor) Open()
    {
        var host = new TestHost();
        Directory.CreateDirectory(Path.Combine(Application.DataPath, "Lua", "Table"));
        var doc = StoryEditorDocument.New("canvas");
        var a = doc.AddNode(MovieEditorTypeEnum.对话, new Vector2(0, 0), "first line");
        var b = doc.AddNode(MovieEditorTypeEnum.选项, new Vector2(400, 0));
        doc.AddNode(MovieEditorTypeEnum.视频动画, new Vector2(800, 0));
        doc.Link(a, "nextID", 2);
        doc.AddEntry(b, "nextIDs");
        doc.AddEntry(b, "nextIDs");
        // Both entries must exist before nextIDs[0] and nextIDs[1] can be linked. No node has
        // plotID 42, so the second link dangles and puts an error on card 2.
        doc.Link(b, "nextIDs[0].nextID", 3);
        doc.Link(b, "nextIDs[1].nextID", 42);
        var editor = new GameObject("story editor").AddComponent<StoryEditorBehaviour>();
        editor.Document = doc;
        editor.View.Zoom = 1f;
        editor.View.Pan = new Vector2(-100, -100);
        return (host, doc, editor);
    }

    [Fact]
    public void Frame_lists_cards_with_titles_colours_issues_and_arrows()
    {
        var (host, _, editor) = Open();
        using var owned = host;
        host.Step();
        var frame = editor.Frame;
        Assert.Equal([1, 2, 3], frame.Cards.Select(c => c.PlotID));
        var first = frame.Cards[0];
        Assert.Equal(("[1] 对话", "first line"), (first.Title, first.Remarks));
        Assert.Equal(new Rect(100, 100, NodeLayout.CardWidth, NodeLayout.CardHeight), first.Rect);
        Assert.Equal(StoryCanvas.KindColor(MovieEditorTypeEnum.对话), first.KindColor);
        Assert.Equal(PlotIssueSeverity.Error, frame.Cards[1].WorstIssue);
        Assert.Null(first.WorstIssue);
        Assert.True(frame.Cards[2].Selected);

        var arrows = frame.Arrows.Select(a => (a.From, a.Field, a.To, a.Dangling)).ToList();
        Assert.Equal([(1, "nextID", 2, false), (2, "nextIDs[0].nextID", 3, false), (2, "nextIDs[1].nextID", 42, true)], arrows);
        var arrow = frame.Arrows[0];
        Assert.Equal(new Vector2(100 + NodeLayout.CardWidth, 100 + NodeLayout.CardHeight / 2), arrow.Start);
        Assert.Equal(new Vector2(500, 100 + NodeLayout.CardHeight / 2), arrow.End);
    }

    [Fact]
    public void Pointer_selects_drags_pans_and_zooms_and_keys_edit()
    {
        var (host, doc, editor) = Open();
        using var _ = host;
        var input = host.Runtime.Input;
        // Feeds the position before the button, then runs one step, so a press lands where the
        // mouse now is. A null button leaves the earlier state, which keeps a drag going between
        // calls.
        void Frame(Vector2 mouse, bool? button = null)
        {
            input.FeedMouse(mouse);
            if (button is { } b) input.FeedMouseButton(0, b);
            host.Step();
        }

        // Drag card 2 by (50, 300): one undoable move.
        Frame(new Vector2(510, 110), true);
        Assert.Equal(2, doc.SelectedID);
        Frame(new Vector2(530, 250));
        Frame(new Vector2(560, 410));
        // Until release the new place is held in Dragged alone. The mouse grabbed the card 10,10
        // inside its corner, so at 560,410 the card stands at 400+50, 0+300.
        Assert.Equal((2, new Vector2(450, 300)), editor.Dragged);
        Assert.Equal(new Vector2(400, 0), doc.Layout.Get(2));
        Frame(new Vector2(560, 410), false);
        Assert.Null(editor.Dragged);
        Assert.Equal(new Vector2(450, 300), doc.Layout.Get(2));
        Assert.Equal("move 2", doc.History.NextUndo);

        // Drag on empty canvas pans; clicking empty canvas clears the selection.
        Frame(new Vector2(1000, 600), true);
        Assert.Null(doc.SelectedID);
        Frame(new Vector2(900, 500));
        Frame(new Vector2(900, 500), false);
        // The mouse moved by -100,-100 at zoom 1 and Pan goes the opposite way, from -100,-100 to
        // 0,0.
        Assert.Equal(new Vector2(0, 0), editor.View.Pan);

        input.FeedWheel(1);
        Frame(new Vector2(0, 0));
        Assert.Equal(1.1f, editor.View.Zoom, 4);

        // Ctrl+Z undoes the move; Delete removes the selected node.
        input.FeedKey(KeyCode.LeftControl, true);
        // Panning and zooming add no undo step, so the first Ctrl+Z reaches the move.
        input.FeedKey(KeyCode.Z, true);
        host.Step();
        input.FeedKey(KeyCode.Z, false);
        input.FeedKey(KeyCode.LeftControl, false);
        host.Step();
        Assert.Equal(new Vector2(400, 0), doc.Layout.Get(2));
        doc.Select(3);
        input.FeedKey(KeyCode.Delete, true);
        host.Step();
        Assert.Null(doc.Node(3));
        Assert.DoesNotContain(editor.Frame.Cards, c => c.PlotID == 3);
    }

    [Fact]
    public void A_thousand_node_plot_builds_frames_from_the_cards_in_view()
    {
        using var f = new StoryFixture();
        var layout = new NodeLayout();
        for (var i = 1; i <= 1000; i++)
        {
            // A for loop shares one i between its passes; the copy gives each lambda its own
            // number whenever it runs. Node 1000 gets -1, meaning no link, hence 999 links in the
            // end.
            var id = i;
            f.Node<MovieEditor_Talk>(i, t => t.nextID = id < 1000 ? id + 1 : -1);
            layout.Set(i, new Vector2((i - 1) % 40 * 340, (i - 1) / 40 * 136));
        }
        var doc = StoryEditorDocument.Edit(f.Scene, layout);
        doc.SetField(doc.Node(500)!, "talkID", "7");
        Assert.True(doc.Undo());
        Assert.Equal(-1, ((MovieEditor_Talk)doc.Node(500)!.baseScript!).talkID);
        var view = new EditorView { ViewportSize = new Vector2(1280, 720) };
        view.Index(doc.Layout);
        var frame = StoryCanvas.Build(doc, view);
        Assert.InRange(frame.Cards.Count, 1, 60);
        Assert.All(frame.Arrows, a => Assert.True(frame.Cards.Any(c => c.PlotID == a.From || c.PlotID == a.To) || a.Start.Y != a.End.Y));
        Assert.Equal(999, doc.Links.Count);
    }

    /// <summary>
    /// The expected points imply a card of 280 by 180. A target 400 to the right clears that width,
    /// so the arrow runs at half height from 280,90 to 400,90; to the left it runs at 135, three
    /// quarters down. An x offset of 50 leaves the columns overlapping, so the arrow goes from the
    /// bottom middle, 140,180, to the target's top middle, 50+140,300.
    /// </summary>
    [Theory]
    // Target to the right, to the left, below in the same column, above in the same column.
    [InlineData(400, 0, 280, 90, 400, 90)]
    [InlineData(-400, 0, 0, 135, -120, 135)]
    [InlineData(50, 300, 140, 180, 190, 300)]
    [InlineData(-50, -300, 140, 0, 90, -120)]
    public void Arrows_leave_and_meet_cards_on_the_sides_facing_each_other(float toX, float toY, float sx, float sy, float ex, float ey)
    {
        var (start, end) = StoryCanvas.Anchors(Vector2.Zero, new Vector2(toX, toY));
        Assert.Equal((new Vector2(sx, sy), new Vector2(ex, ey)), (start, end));
    }
}
