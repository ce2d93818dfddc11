/*
 * Checks the report that PlotChecks makes about a plot's links: targets that do not exist, missing
 * branches, repeated ids, dead ends and nodes that cannot be reached. Each test builds a small
 * graph of nodes and compares the issues as text, with severity and node number in front.
 */
using StoryShell.Story;

namespace StoryShell.Tests.Story;

public class PlotChecksTests
{
    /// <summary>
    /// CheckChangeData has to come first, because it gathers the nodes into baseList and Run sees
    /// only that list.
    /// </summary>
    private static List<string> Issues(StoryFixture f)
    {
        f.Controller.CheckChangeData();
        return PlotChecks.Run(f.Controller.baseList).Select(i => i.ToString()).ToList();
    }

    /// <summary>
    /// Both choices and both QTE branches lead on, and the last node is an ending, so its lack of a
    /// next node raises nothing.
    /// </summary>
    [Fact]
    public void A_linear_plot_ending_in_an_ending_is_clean()
    {
        using var f = new StoryFixture();
        f.Node<MovieEditor_Talk>(1, t => t.nextID = 2);
        f.Node<MovieEditor_Choice>(2, c => c.nextIDs = [new MovieEditor_ChoiceData { nextID = 3 }, new MovieEditor_ChoiceData { nextID = 4 }]);
        f.Node<MovieEditor_QTE>(3, q => { q.nextID1 = 4; q.nextID2 = 4; });
        f.Node<MovieEditor_MovieEnding>(4);
        Assert.Empty(Issues(f));
    }

    /// <summary>
    /// Node 1 leads to 2, whose first branch points to the missing 99. Node 3 points to 1, but
    /// nothing points to 3, so it is unreached. Node 6 gets two warnings, for having no choices and
    /// for being a dead end. Node 7 is unreached too, yet being an ending kind it is no dead end.
    /// </summary>
    [Fact]
    public void Problems_are_named_by_node()
    {
        using var f = new StoryFixture();
        f.Node<MovieEditor_Talk>(1, t => t.nextID = 2);
        f.Node<MovieEditor_QTE>(2, q => q.nextID1 = 99);
        f.Node<MovieEditor_Talk>(3, t => t.nextID = 1);
        f.Node<MovieEditor_Talk>(3);
        f.Node(5, MovieEditorTypeEnum.没有选择);
        f.Node<MovieEditor_Choice>(6);
        f.Node<MovieEditor_GameEnding>(7, g => g.endDate = [new GameEndingData { nextID = 1 }]);
        var issues = Issues(f);
        Assert.Contains("error: [2] nextID1 = 99 names no node", issues);
        Assert.Contains("warning: [2] QTE has no nextID2 branch", issues);
        Assert.Contains("error: [3] plotID is used by more than one node; the plot keeps the later one", issues);
        Assert.Contains("error: [5] kind 没有选择 has no node component; the export stops here", issues);
        Assert.Contains("warning: [6] 选项 has no choices", issues);
        Assert.Contains("warning: [6] is a dead end and not an ending", issues);
        Assert.Contains("warning: [3] is never reached from the first node", issues);
        Assert.Contains("warning: [7] is never reached from the first node", issues);
        Assert.DoesNotContain(issues, i => i.StartsWith("warning: [7] is a dead end"));
        Assert.DoesNotContain(issues, i => i.StartsWith("warning: [1]"));
    }

    /// <summary>
    /// The link's path names the field, the list index and the inner field. Node 2 is reachable
    /// only through this nested link, so an empty report proves that the reachability check follows
    /// it.
    /// </summary>
    [Fact]
    public void Links_inside_entries_are_followed()
    {
        using var f = new StoryFixture();
        var map = f.Node<MovieEditor_Map>(1, m => m.mapData3.status = [new MovieEditor_MapStatusData { nextID = 2 }]);
        f.Node<MovieEditor_MovieEnding>(2);
        Assert.Contains(new PlotLink(1, "mapData3.status[0].nextID", 2), PlotLinks.Of(map));
        Assert.Empty(Issues(f));
    }
}
