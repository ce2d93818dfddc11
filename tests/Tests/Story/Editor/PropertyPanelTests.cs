/*
 * Checks how the property panel turns a node's fields into labelled rows of text and how edited
 * text becomes values again. The first class calls PropertyPanel directly: RowsOf lists the rows
 * of a script object, with paths such as nextIDs[0].langID for nested fields, and Parse converts
 * text to a field's type. The second class works on a document's node, where the same paths are
 * handed to SetProperty to change it.
 */
using System.Numerics;
using StoryShell.Story;

namespace StoryShell.Tests.Story.Editor;

public class PropertyPanelTests
{
    [Fact]
    public void Rows_use_the_labels_and_expand_entries()
    {
        var choice = new MovieEditor_Choice { nextIDs = [new MovieEditor_ChoiceData { langID = 5, handels = [1, 2], des = "left door" }] };
        var rows = PropertyPanel.RowsOf(choice);
        Assert.DoesNotContain(rows, r => r.Path is "plotID" or "movieEditorType");
        var header = rows.Single(r => r.Path == "nextIDs");
        // The row of a record list shows the number of its entries; their fields follow as deeper
        // rows of their own.
        Assert.Equal((PropertyKind.RecordList, "1"), (header.Kind, header.Value));
        Assert.Equal(("语言表ID", "5", 2), rows.Where(r => r.Path == "nextIDs[0].langID").Select(r => (r.Label, r.Value, r.Depth)).Single());
        Assert.Equal(("触发事件", "1, 2"), rows.Where(r => r.Path == "nextIDs[0].handels").Select(r => (r.Label, r.Value)).Single());
        Assert.Equal(("备注", "left door"), rows.Where(r => r.Path == "nextIDs[0].des").Select(r => (r.Label, r.Value)).Single());
        Assert.Equal("-1", rows.Single(r => r.Path == "time").Value);

        var qte = PropertyPanel.RowsOf(new MovieEditor_QTE1 { qteData = [new MovieEditor_QTE1Data()] });
        var key = qte.Single(r => r.Path == "qteData[0].key");
        Assert.Equal((PropertyKind.Choice, "A", "键盘键位"), (key.Kind, key.Value, key.Label));
        Assert.Equal(["A", "D", "E", "Q", "S", "W"], key.Choices);
        Assert.Equal("0, 0, 0", qte.Single(r => r.Path == "qteData[0].pos").Value);
        var map = PropertyPanel.RowsOf(new MovieEditor_Map());
        Assert.Equal(PropertyKind.Record, map.Single(r => r.Path == "mapData15").Kind);
        Assert.Equal("进入触发事件", map.Single(r => r.Path == "mapData15.handels").Label);
        // A list that is null is shown as empty text and does not throw.
        Assert.Equal("", PropertyPanel.RowsOf(new MovieEditor_MovieEnding { handels = null }).Single(r => r.Path == "handels").Value);
    }

    /// <summary>
    /// Spaces around a number and the case of a bool do not matter. An enum takes either a name or
    /// a number, which is cast to the enum.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), " -12 ", -12)]
    [InlineData(typeof(float), "1.5", 1.5f)]
    [InlineData(typeof(bool), "TRUE", true)]
    [InlineData(typeof(KeyBoard), "W", KeyBoard.W)]
    [InlineData(typeof(KeyBoard), "50", (KeyBoard)50)]
    [InlineData(typeof(MovieEditorTypeEnum), "视频动画", MovieEditorTypeEnum.视频动画)]
    public void Text_parses_into_field_values(Type type, string text, object expected) =>
        Assert.Equal(expected, PropertyPanel.Parse(type, text));

    [Fact]
    public void Lists_and_positions_parse_from_their_shown_text()
    {
        Assert.Equal([3, 4, 5], (List<int>)PropertyPanel.Parse(typeof(List<int>), "3, 4,5")!);
        Assert.Empty((List<int>)PropertyPanel.Parse(typeof(List<int>), " ")!);
        // Only commas separate entries, so the space inside "c d" stays.
        Assert.Equal(["ab", "c d"], (List<string>)PropertyPanel.Parse(typeof(List<string>), "ab, c d")!);
        Assert.Equal(new Vector3(1, -2, 0.5f), PropertyPanel.Parse(typeof(Vector3), "1, -2, 0.5"));
        // A position needs all three numbers; two are refused rather than filled up with zero.
        Assert.Throws<FormatException>(() => PropertyPanel.Parse(typeof(Vector3), "1, 2"));
        Assert.Throws<FormatException>(() => PropertyPanel.Parse(typeof(KeyBoard), "Z"));
        Assert.Throws<FormatException>(() => PropertyPanel.Parse(typeof(int), "1.5"));
    }
}

public class NodePropertyRowsTests
{
    [Fact]
    public void A_node_lists_its_id_kind_and_remarks_first_and_every_row_is_editable_through_the_document()
    {
        using var host = new StoryShell.Tests.Support.TestHost();
        var doc = StoryEditorDocument.New("rows");
        var node = doc.AddNode(MovieEditorTypeEnum.选项, Vector2.Zero, "pick a door");
        // Without an entry there would be no nextIDs[0] for the rows and the edit below to refer
        // to.
        doc.AddEntry(node, "nextIDs");
        var rows = PropertyPanel.RowsOf(node);
        Assert.Equal([("组件ID", "1"), ("类型", "选项"), ("备注", "pick a door")], rows.Take(3).Select(r => (r.Label, r.Value)));
        // Switching internals off hides the three test fields named below, while the first call
        // lists isTestFriend.
        var english = PropertyPanel.RowsOf(node, TextLanguage.EN, internals: false);
        Assert.Equal(["node ID", "kind", "remarks"], english.Take(3).Select(r => r.Label));
        Assert.Contains(english, r => r.Path == "nextIDs[0].langID" && r.Label == "text (langID)");
        Assert.DoesNotContain(english, r => r.Path is "test_eventFriendArray" or "isTestFriend" or "isTestDark");
        Assert.Contains(rows, r => r.Path == "isTestFriend");
        // Row 1 is the kind, which offers 46 choices; adding or removing a kind changes this
        // number.
        Assert.Equal(46, rows[1].Choices.Count);

        doc.SetProperty(node, "nextIDs[0].langID", "300");
        doc.SetProperty(node, PropertyPanel.RemarksPath, "two doors");
        // The ID changes from 1 to 7 and the title follows, so later lookups must ask for 7.
        doc.SetProperty(node, PropertyPanel.PlotIDPath, "7");
        Assert.Equal("[7] 选项", node.text_title!.text);
        Assert.Equal(300, ((MovieEditor_Choice)node.baseScript!).nextIDs[0].langID);
        // Changing the kind replaces the script object with one of another type, so the node is
        // looked up again by its ID; the remarks survive the change.
        doc.SetProperty(node, PropertyPanel.KindPath, "等待");
        Assert.IsType<MovieEditor_Idle>(doc.Node(7)!.baseScript);
        Assert.Equal("two doors", PropertyPanel.RowsOf(doc.Node(7)!)[2].Value);
        // An unknown kind name is refused with a FormatException, the same type Parse throws for
        // text it cannot read.
        Assert.Throws<FormatException>(() => doc.SetProperty(doc.Node(7)!, PropertyPanel.KindPath, "不存在"));
    }
}
