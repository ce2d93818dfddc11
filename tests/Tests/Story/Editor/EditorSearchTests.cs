/*
 * Checks plot search twice on the sample plot: directly through PlotSearch.Find, and through the
 * toolbar's search box with typed text and Return.
 */
using StoryShell.Story;

namespace StoryShell.Tests.Story.Editor;

public class EditorSearchTests
{
    [Theory]
    [InlineData("#4", new[] { 4 })]
    [InlineData("选项", new[] { 4 })]
    [InlineData("butler", new[] { 3, 10 })]
    [InlineData("no such words", new int[0])]
    public void Search_finds_nodes_by_id_kind_and_text(string query, int[] expected)
    {
        using var d = new EditorWindowDriver();
        Assert.Equal(expected, PlotSearch.Find(d.Document, query));
    }

    [Fact]
    public void The_search_box_takes_typed_words_and_Return_brings_each_result_into_view()
    {
        using var d = new EditorWindowDriver();
        d.ClickTool("search");
        Assert.Equal(StoryEditorWindow.SearchField, d.Host.Runtime.Gui.FocusedField);
        d.Type("butler");
        d.Key(KeyCode.Return);
        Assert.Equal([3, 10], d.Window.SearchResults);
        Assert.Equal(3, d.Document.SelectedID);
        // Nothing is typed this time: the box still holds the query, so Return goes on from node 3
        // to the next result, 10.
        d.ClickTool("search");
        d.Key(KeyCode.Return);
        Assert.Equal(10, d.Document.SelectedID);
    }
}
