/*
 * Tests the chain that compares a written plot file with its scene. PlotExpectation.Of builds the
 * expected values from the nodes, LuaPlotLoader.Load runs the file and returns what it holds, and
 * PlotVerifier.Compare lists the differences as text, an empty list meaning a match. The tests
 * cover matching exports, a file edited after the export, and files that cannot be loaded as a
 * plot.
 */
using StoryShell.Story;
using StoryShell.Tools.PlotExport;

namespace StoryShell.Tests.Story;

/// <summary>The exporter's self-check: the written file, loaded by Lua in-process, against the scene.</summary>
public class PlotSelfCheckTests
{
    private static List<string> ExportAndCheck(StoryFixture f)
    {
        f.Controller.CheckChangeData();
        var result = f.Controller.SaveFile();
        // The entry count limits the expectation to what was written, so an export that stopped
        // early is compared only up to that point. The own-data flag must match the one used for
        // the export, or the two sides would differ in fields.
        var expected = PlotExpectation.Of(f.Controller.baseList, result.EntryCount, f.Controller.exportOwnData);
        return PlotVerifier.Compare(expected, LuaPlotLoader.Load(result.FilePath));
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 5)]
    public void Every_kind_with_hostile_strings_reads_back_as_in_the_scene(bool ownData, int seed)
    {
        using var f = new StoryFixture("self_check");
        PlotSamples.AllKinds(f, seed);
        f.Controller.exportOwnData = ownData;
        Assert.Empty(ExportAndCheck(f));
    }

    [Fact]
    public void Odd_values_duplicates_and_a_stopped_export_read_back_as_expected()
    {
        using var f = new StoryFixture("odd");
        // NaN, infinity, very small and large floats and a null list all need a form that Lua can
        // read back. Id 1 is used twice, so the expectation and Lua must settle on the same node
        // for that key.
        f.Node<MovieEditor_Idle>(1, n => n.time = float.NaN);
        f.Node<MovieEditor_QTE>(2, n => { n.time = float.PositiveInfinity; n.clickValue = 1e-5f; n.reduceValue = 12345678f; });
        f.Node<MovieEditor_MovieEnding>(3, n => n.handels = null);
        f.Node<MovieEditor_Talk>(1, n => n.talkID = 99);
        Assert.Empty(ExportAndCheck(f));
        // The second export stops here, so node 5 is neither written nor expected, and the
        // comparison still finds no difference.
        f.Node(4, MovieEditorTypeEnum.没有选择);
        f.Node<MovieEditor_Talk>(5);
        Assert.Empty(ExportAndCheck(f));
    }

    [Fact]
    public void A_file_that_differs_from_the_scene_is_reported_value_by_value()
    {
        using var f = new StoryFixture("tampered");
        f.Node<MovieEditor_Talk>(1, n => { n.nextID = 2; n.clueIDs = [7]; });
        f.Node<MovieEditor_MovieEnding>(2, n => n.moviePrefabName = "end");
        f.Controller.CheckChangeData();
        var result = f.Controller.SaveFile();
        // Makes four edits: a changed number, an added list item, a change of letter case and an
        // added key. Replace does nothing when its text is absent, so a change in the file's
        // layout shows up below as a missing problem.
        var text = File.ReadAllText(result.FilePath)
            .Replace("nextID = 2,", "nextID = 3,").Replace("clueIDs = {7}", "clueIDs = {7, 8}").Replace("\"end\"", "\"End\"").Replace(",isBack = false", ", extra = 1,isBack = false");
        File.WriteAllText(result.FilePath, text);
        var problems = PlotVerifier.Compare(PlotExpectation.Of(f.Controller.baseList, 2, false), LuaPlotLoader.Load(result.FilePath));
        // The order counts as well as the text. List positions are Lua's, so [2] is the added
        // second item.
        Assert.Equal(
        [
            "[1].nextID: expected 2, found 3",
            "[1].clueIDs[2]: not expected",
            "[2].moviePrefabName: expected \"end\", found \"End\"",
            "[2].extra: not expected",
        ], problems);
    }

    /// <summary>
    /// The rows fail at successive stages: parsing, running, the type of the returned value, and
    /// the type of a value inside the table.
    /// </summary>
    [Theory]
    [InlineData("local GamePlot = {\n\t[1] = {type = }\n}\nreturn GamePlot\n", "Lua cannot read the plot")]
    [InlineData("error('boom')\n", "the plot fails when run")]
    [InlineData("return 5\n", "returns a number, not a table")]
    [InlineData("return { [1] = print }\n", "value of type function")]
    public void Files_Lua_cannot_use_are_explained(string text, string expected)
    {
        var path = Path.Combine(Path.GetTempPath(), "storyshell-selfcheck-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        try
        {
            var ex = Assert.Throws<PlotLoadException>(() => LuaPlotLoader.Load(path));
            Assert.Contains(expected, ex.Message);
        }
        finally { File.Delete(path); }
    }
}
