/*
 * Feeds the story player plots it must refuse and checks that the Lua error says what is wrong.
 * Most plots are written as scripts below the Table folder and then named by plotPath, without the
 * Table prefix. Faults in a plot's form, its path or its module surface in StoryPlayer.New, while
 * an ending that no record fits shows up only in Start. The host is built anew for each case, so a
 * bad plot cannot reach the next one.
 */
using StoryShell.Lua.Binding;
using StoryShell.Tools.PlotExport;

namespace StoryShell.Tests.Lua.Story;

/// <summary>Loading plots into the story player: broken plots are Lua errors naming the problem, the game keeps running.</summary>
public sealed class PlotReaderTests : IDisposable
{
    private readonly StoryLuaHost story = new();

    public void Dispose() => story.Dispose();

    /// <summary>
    /// Where a case targets a later check, the rest of its node is kept valid: the node with talk
    /// 999 leads to itself, so its link passes and only the talk is at fault. A nextID of 9 is a
    /// link to a node that is absent, -1 is no link at all, and the two get different messages.
    /// </summary>
    [Theory]
    [InlineData("local GamePlot = {\n\t[1] = {type = 2, ", "cannot load 'Table/Bad/plot'")]
    [InlineData("return 42", "did not return its GamePlot table (got number)")]
    [InlineData("return {}", "the plot has no nodes")]
    [InlineData("return { x = {type = 2} }", "key x is not a node ID")]
    [InlineData("return { [1] = {sceneID = 1} }", "node 1 has no kind (type)")]
    [InlineData("return { [1] = {type = 2, nextID = 9, talkID = 2001, clueIDs = {}} }", "node 1: nextID leads to node 9, which does not exist")]
    [InlineData("return { [1] = {type = 2, nextID = -1, talkID = 2001, clueIDs = {}} }", "node 1: nextID is -1, but a 对话 node must lead somewhere")]
    [InlineData("return { [1] = {type = 2, nextID = 1, talkID = 999, clueIDs = {}} }", "node 1: talk 999 has no lines in the dialogue table")]
    [InlineData("return { [1] = {type = 6, count = 3} }", "node 1: kind 6 is not played by the story player")]
    [InlineData("return { [1] = {type = 3, sceneID = -1, musicID = -1, sceneAnimID = -1, animIDs = {}, } }", "export the plot with its node data")]
    [InlineData("return { [1] = {type = 10, nextIDs = {1, 1}, qteData = {{time = 1}}} }", "node 1: qteData[1] has no key")]
    [InlineData("return { [1] = {type = 15, time = -1, nextID = 1} }", "the wait needs a time of 0 or more")]
    public void A_malformed_plot_is_a_lua_error_naming_the_problem(string plot, string message)
    {
        story.WriteScript("Table/Bad/plot", plot);
        var ex = Assert.Throws<LuaException>(() => story.Run("p = StoryPlayer.New({ plotPath = 'Bad/plot' })"));
        Assert.Contains("Story: ", ex.Message);
        Assert.Contains(message, ex.Message);
        // Frames still run and Lua still answers after the refusal, so the error has not taken the
        // environment down.
        story.Step(3);
        Assert.Equal(2, story.Eval("return 1 + 1"));
    }

    [Theory]
    [InlineData("../LuaMain")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    [InlineData("")]
    public void Plot_paths_stay_below_the_table_folder(string plotPath)
    {
        var ex = Assert.Throws<LuaException>(() => story.Run($"StoryPlayer.New({{ plotPath = '{plotPath}' }})"));
        // The message must name plotPath: it shows that the path itself was refused, before the
        // module loader could answer with its own 'not found' error.
        Assert.Contains("Story: plotPath", ex.Message);
    }

    [Fact]
    public void A_plot_that_was_never_exported_names_the_missing_module()
    {
        var ex = Assert.Throws<LuaException>(() => story.Run("StoryPlayer.New({ plotPath = 'Chapter1/plot_1' })"));
        Assert.Contains("module 'Table/Chapter1/plot_1' not found", ex.Message);
    }

    [Fact]
    public void An_ending_decision_without_a_matching_record_stops_with_an_error()
    {
        story.WriteScript("Table/Bad/ending", """
            return {
              [1] = {type = 32, endData = {{nextID = 2, isBig = true, clueData = {}, friendData = {{roleID = 1, friendValue = 50}}}}},
              [2] = {type = 45, nextID = 0, moviePrefabName = "end", isJump = true, isBack = false, next_Back = -1},
            }
            """);
        // New accepts this plot because its form is sound. Its one ending record asks for 50
        // points with role 1, which a fresh player lacks, so the decision fails when Start reaches
        // it.
        story.Run("p = StoryPlayer.New({ plotPath = 'Bad/ending' })");
        var ex = Assert.Throws<LuaException>(() => story.Run("p:Start()"));
        Assert.Contains("node 1: no ending record matches", ex.Message);
    }
}
