/*
 * Plays a small hand-written plot through the Lua story player to cover three node kinds. Node 1
 * branches on affection, node 2 on a clue, and node 5 is a mashing QTE with a won and a lost
 * route. Each route ends in a video of its own name, so the newest recorded event tells which way
 * the story went. The constructor loads the plot and attaches the recorder, and each test then
 * calls Start.
 */
namespace StoryShell.Tests.Lua.Story;

/// <summary>The node kinds the sample chapter does not use: friendship branch, clue test and the mashing QTE.</summary>
public sealed class BranchKindTests : IDisposable
{
    private readonly StoryLuaHost story = new();

    public BranchKindTests()
    {
        story.WriteScript("Table/Test/branches", """
            local function video(name) return {type = 45, nextID = 0, moviePrefabName = name, isJump = true, isBack = false, next_Back = -1} end
            return {
              [1] = {type = 9, roleID = 1, nextIDs = {{degree = 0, nextID = 2}, {degree = 20, nextID = 3}}},
              [2] = {type = 11, clueID = 504, nextID1 = 4, handels1 = {}, nextID2 = 5, handels2 = {19081}},
              [3] = video("close friends"),
              [4] = video("has the letter"),
              [5] = {type = 7, nextIDs = {6, 7}, langID = 4000, tipLang = -1, time = 1, clickValue = 0.25, reduceValue = 0.1,
                     imageName = "qte_door", handels1 = {}, handels2 = {}, isShowHarness = false, clueIDs = {504}},
              [6] = video("mash won"),
              [7] = video("mash lost"),
            }
            """);
        story.Run("p = StoryPlayer.New({ plotPath = 'Test/branches' }) record(p)");
    }

    public void Dispose() => story.Dispose();

    /// <summary>
    /// Gives the clip name if the newest event is a video, otherwise that event's own name, so a
    /// failed assertion shows where the story stands instead.
    /// </summary>
    private string? Video => story.Eval("return seen[#seen].name == 'play video' and seen[#seen].e.name or seen[#seen].name") as string;

    [Fact]
    public void Friendship_branch_takes_the_highest_degree_reached()
    {
        // Start has already passed node 1 with no affection, hence the Goto back to it. 25 points
        // reach both thresholds, 0 and 20, and the higher one leads to node 3.
        story.Run("p:Start() p.state:AddAffection(1, 25) p:Goto(1)");
        Assert.Equal("close friends", Video);
    }

    [Fact]
    public void Clue_test_without_the_clue_leads_to_a_mashing_qte_that_is_won_by_pressing_fast()
    {
        story.Run("p:Start()");
        // The 10 points come from event 19081 on node 2's route without the clue. The start event
        // is searched for from the end, as it need not be the newest.
        Assert.Equal(new object?[] { "qte", 10, "mash", "qte_door" }, story.Run(
            "local s for i = #seen, 1, -1 do if seen[i].name == 'start qte' then s = seen[i].e break end end return p:Waiting(), p:Affection(1), s.mode, s.image"));
        story.Run("p:PressKey('space') p:PressKey('space') p:PressKey('space')");
        story.Step(3);
        Assert.Equal("qte", story.Waiting); // 0.75 minus the decay: not yet full
        // Each press adds 0.25. A fourth makes 1.0 less the decay, still short, so it takes the
        // fifth to fill the bar.
        story.Run("p:PressKey('space') p:PressKey('space')");
        Assert.Equal("mash won", Video);
        Assert.Equal(true, story.Eval("return p:HasClue(504)"));
    }

    [Fact]
    public void A_mashing_qte_left_alone_is_lost_when_its_time_runs_out()
    {
        story.Run("p:Start()");
        // The limit of 1 s is 30 frames: 29 leave the QTE open, three more pass its end.
        story.Step(29);
        Assert.Equal("qte", story.Waiting);
        story.Step(3);
        Assert.Equal("mash lost", Video);
        Assert.Equal(false, story.Eval("return p:HasClue(504)"));
    }
}
