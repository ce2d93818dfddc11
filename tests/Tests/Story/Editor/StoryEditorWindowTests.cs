using System.Numerics;
using StoryShell.Story;
using StoryShell.Tools.PlotExport;

namespace StoryShell.Tests.Story.Editor;

public class StoryEditorWindowTests
{
    [Fact]
    public void A_writer_adds_edits_links_saves_and_exports_a_node_through_the_window()
    {
        using var d = new EditorWindowDriver();
        var doc = d.Document;
        Assert.Equal(11, doc.Nodes.Count);

        // The kind to add is picked from the drop-down of the 46 names.
        d.ClickTool("kind");
        Assert.True(d.Window.Popup.IsOpen);
        d.Click(d.Window.Popup.ItemRect((int)MovieEditorTypeEnum.选项)!.Value);
        Assert.False(d.Window.Popup.IsOpen);
        Assert.Equal(MovieEditorTypeEnum.选项, d.Window.AddKind);

        d.ClickTool("Add");
        Assert.Equal(12, doc.Nodes.Count);
        var node = doc.Selected!;
        Assert.Equal((12, MovieEditorTypeEnum.选项), (node.plotID, node.type));
        var choice = Assert.IsType<MovieEditor_Choice>(node.baseScript);

        // Remarks typed in Chinese; Backspace takes the last character back; Return commits.
        d.Click(d.Control(12, PropertyPanel.RemarksPath));
        d.Type("开门还是离开？");
        d.Key(KeyCode.Backspace);
        Assert.Equal("", doc.Selected!.text_Remarks);
        d.Key(KeyCode.Return);
        Assert.Equal("开门还是离开", doc.Node(12)!.text_Remarks);

        // A number field: the edit is committed by a click elsewhere (here the toolbar's empty end).
        d.Click(d.Control(12, "sceneID"));
        d.Key(KeyCode.Backspace);
        d.Key(KeyCode.Backspace);
        d.Type("8");
        d.Click(new Vector2(1500, 19));
        Assert.Equal(8, choice.sceneID);

        // Text that is not a number is refused with a message, and the value stays.
        d.Click(d.Control(12, "sceneID"));
        d.Type("x");
        d.Key(KeyCode.Return);
        Assert.Equal(8, choice.sceneID);
        Assert.True(d.Window.StatusIsError);
        Assert.Contains("whole number", d.Window.Status);

        // A toggle, and a list entry added with its + button.
        Assert.False(choice.isAll);
        d.Click(d.Control(12, "isAll"));
        Assert.True(choice.isAll);
        d.Click(d.Control(12, "nextIDs", "#add"));
        Assert.Single(choice.nextIDs);
        Assert.Equal(-1, choice.nextIDs[0].nextID);

        // The entry's link is picked on the canvas: the arrow button, then the target card.
        d.Click(d.Control(12, "nextIDs[0].nextID", "#link"));
        Assert.Equal("nextIDs[0].nextID", d.Window.Behaviour.PendingLink);
        d.Window.Behaviour.View.CenterOn(doc.Layout.Get(5) + new Vector2(NodeLayout.CardWidth, NodeLayout.CardHeight) / 2);
        d.Click(d.CardCentre(5));
        Assert.Equal(5, choice.nextIDs[0].nextID);
        Assert.Equal(12, doc.SelectedID);
        Assert.Contains(doc.Links, l => l is { From: 12, To: 5 });

        // Undo and redo by keyboard.
        d.Key(KeyCode.Z, ctrl: true);
        Assert.Equal(-1, ((MovieEditor_Choice)doc.Node(12)!.baseScript!).nextIDs[0].nextID);
        d.Key(KeyCode.Y, ctrl: true);
        choice = (MovieEditor_Choice)doc.Node(12)!.baseScript!;
        Assert.Equal(5, choice.nextIDs[0].nextID);

        // Save, then the file reads back as the same scene and layout.
        d.Key(KeyCode.S, ctrl: true);
        Assert.False(doc.IsDirty);
        Assert.Null(d.Window.Behaviour.LastError);
        var reloaded = StoryEditorDocument.Open(d.ScenePath);
        Assert.Equal(SceneFile.Write(doc.Scene.Root), SceneFile.Write(reloaded.Scene.Root));
        Assert.Equal(doc.Layout.Write(), reloaded.Layout.Write());
        Assert.Equal("开门还是离开", reloaded.Node(12)!.text_Remarks);
        EngineObject.DestroyImmediate(reloaded.Scene.Root);

        // Export writes the Lua plot into the data folder (creating its table folder) and reads it back.
        d.Key(KeyCode.E, ctrl: true);
        Assert.False(d.Window.StatusIsError, d.Window.Status);
        Assert.Contains("read back in Lua: equal", d.Window.Status);
        var file = Path.Combine(Application.DataPath, "Lua", "Table", "Chapter1", "plot_1.txt");
        var loaded = LuaPlotLoader.Load(file);
        var entry = Assert.IsAssignableFrom<IReadOnlyDictionary<object, object?>>(loaded[12L]);
        Assert.Equal((3L, 8L), (entry["type"], entry["sceneID"]));
        Assert.Contains("[12] = {type = 3, sceneID = 8,", File.ReadAllText(file));
    }

    [Fact]
    public void Delete_duplicate_and_toolbar_link_act_on_the_selected_node()
    {
        using var d = new EditorWindowDriver();
        var doc = d.Document;
        d.Click(d.CardCentre(3));
        Assert.Equal(3, doc.SelectedID);

        d.ClickTool("Duplicate");
        Assert.Equal(12, doc.SelectedID);
        Assert.Equal(doc.Node(3)!.text_Remarks, doc.Node(12)!.text_Remarks);

        // Link takes the first unset link field and waits for a card; Escape gives up.
        ((MovieEditor_Talk)doc.Node(12)!.baseScript!).nextID = -1;
        d.ClickTool("Link");
        Assert.Equal("nextID", d.Window.Behaviour.PendingLink);
        d.Key(KeyCode.Escape);
        Assert.Null(d.Window.Behaviour.PendingLink);
        d.ClickTool("Link");
        d.Click(d.CardCentre(1));
        Assert.Equal(1, ((MovieEditor_Talk)doc.Node(12)!.baseScript!).nextID);

        d.Key(KeyCode.Delete);
        Assert.Null(doc.Node(12));
        Assert.Equal(11, doc.Nodes.Count);
        d.ClickTool("Undo");
        Assert.NotNull(doc.Node(12));
        d.ClickTool("Redo");
        Assert.Null(doc.Node(12));
    }

    [Fact]
    public void Typing_in_a_field_does_not_trigger_shortcuts_and_a_shortcut_commits_the_field_first()
    {
        using var d = new EditorWindowDriver();
        var doc = d.Document;
        d.Click(d.CardCentre(3));
        d.Click(d.Control(3, PropertyPanel.RemarksPath));
        Assert.NotNull(d.Host.Runtime.Gui.FocusedField);

        // Delete edits the text, not the plot.
        d.Key(KeyCode.Home);
        d.Key(KeyCode.Delete);
        Assert.NotNull(doc.Node(3));
        var edited = d.Host.Runtime.Gui.FocusedText;

        // Ctrl+Z commits the field, then undoes that edit as one step.
        d.Key(KeyCode.Z, ctrl: true);
        Assert.Null(d.Host.Runtime.Gui.FocusedField);
        Assert.NotEqual(edited, doc.Node(3)!.text_Remarks);
        d.Key(KeyCode.Y, ctrl: true);
        Assert.Equal(edited, doc.Node(3)!.text_Remarks);
    }

    [Fact]
    public void Changing_the_kind_from_the_drop_down_replaces_the_node_component()
    {
        using var d = new EditorWindowDriver();
        var doc = d.Document;
        d.Click(d.CardCentre(3));
        d.Click(d.Control(3, PropertyPanel.KindPath));
        Assert.True(d.Window.Popup.IsOpen);
        // The wheel scrolls the long list to the end kinds.
        d.Input.FeedMouse(d.Window.Popup.Area.Center);
        for (var i = 0; i < 10 && d.Window.Popup.ItemRect((int)MovieEditorTypeEnum.视频动画) == null; i++)
        {
            d.Input.FeedWheel(-1);
            d.Host.Step();
        }
        Assert.Equal(3, doc.SelectedID); // the wheel over the list does not zoom the canvas under it
        d.Click(d.Window.Popup.ItemRect((int)MovieEditorTypeEnum.视频动画)!.Value);
        Assert.Equal(MovieEditorTypeEnum.视频动画, doc.Node(3)!.type);
        Assert.Equal(typeof(MovieEditor_MovieEnding), doc.Node(3)!.baseScript!.GetType());
        d.Key(KeyCode.Z, ctrl: true);
        Assert.Equal(MovieEditorTypeEnum.对话, doc.Node(3)!.type);
    }

    [Fact]
    public void Clicks_on_the_panel_and_toolbar_leave_the_canvas_selection_alone()
    {
        using var d = new EditorWindowDriver();
        d.Click(d.CardCentre(3));
        var zoom = d.Window.Behaviour.View.Zoom;
        d.Click(new Vector2(d.Window.PanelArea.X + 20, d.Window.PanelArea.YMax - 4));
        d.Click(new Vector2(1500, 19));
        Assert.Equal(3, d.Document.SelectedID);
        d.Input.FeedMouse(d.Window.PanelArea.Center);
        d.Input.FeedWheel(2);
        d.Host.Step();
        Assert.Equal(zoom, d.Window.Behaviour.View.Zoom);
        // A click on empty canvas clears the selection.
        d.Click(new Vector2(5, d.Window.CanvasArea.YMax - 5));
        Assert.Null(d.Document.SelectedID);
    }

    [Fact]
    public void With_no_node_selected_the_panel_edits_the_plot_settings_and_refuses_a_path_outside_the_table_folder()
    {
        using var d = new EditorWindowDriver();
        var doc = d.Document;
        Assert.Null(doc.SelectedID);
        var plotPath = d.Window.FieldRects[PropertyPanelView.SettingId("plotPath")];

        d.Click(plotPath);
        d.Key(KeyCode.End);
        d.Type("_b");
        d.Key(KeyCode.Return);
        Assert.Equal("Chapter1/plot_1_b", doc.Controller.plotPath);

        d.Click(plotPath);
        d.Type("/../../x");
        d.Key(KeyCode.Return);
        Assert.Equal("Chapter1/plot_1_b", doc.Controller.plotPath);
        Assert.True(d.Window.StatusIsError);

        d.Click(d.Window.FieldRects[PropertyPanelView.SettingId("exportOwnData")]);
        Assert.True(doc.Controller.exportOwnData);
        d.Key(KeyCode.E, ctrl: true);
        Assert.Contains("read back in Lua: equal", d.Window.Status);
        Assert.True(File.Exists(Path.Combine(Application.DataPath, "Lua", "Table", "Chapter1", "plot_1_b.txt")));

        d.Key(KeyCode.Z, ctrl: true);
        d.Key(KeyCode.Z, ctrl: true);
        Assert.Equal(("Chapter1/plot_1", false), (doc.Controller.plotPath, doc.Controller.exportOwnData));
        d.Key(KeyCode.Y, ctrl: true);
        Assert.Equal("Chapter1/plot_1_b", doc.Controller.plotPath);
    }

    [Fact]
    public void Closing_with_unsaved_edits_is_refused_once_with_a_warning()
    {
        using var e = new EditorWindowDriver();
        e.ClickTool("Add");
        Assert.False(Application.Quit());
        Assert.Equal(StoryEditorWindow.UnsavedWarning, e.Window.Status);
        e.ClickTool("Add");
        Assert.False(Application.Quit()); // a new edit since the warning asks again
        e.Key(KeyCode.S, ctrl: true);
        Assert.True(Application.Quit()); // saved: nothing to lose
        e.Host.Step();
        Assert.False(e.Host.Runtime.IsRunning);
    }
}
