/*
 * Drives the Lua story player through the sample chapter by giving the answers a user interface
 * would give. The player lives in the Lua global p, its events are collected in the global seen,
 * and the tests read both through the host. A test creates a player, starts it at the first node
 * or at a given node ID, then alternates between answering and stepping frames of 1/30 s. Many
 * checks look at the newest event, so the order in which the player raises events is part of what
 * is tested.
 */
using StoryShell.Lua.Binding;

namespace StoryShell.Tests.Lua.Story;

/// <summary>The Lua story player driven through the sample chapter the way a UI would answer it.</summary>
public sealed class StoryPlayerTests : IDisposable
{
    private readonly StoryLuaHost story = new();

    public void Dispose() => story.Dispose();

    /// <summary>
    /// The options are the inside of a Lua table. The recorder is attached before Start, because
    /// Start raises its first events during the call.
    /// </summary>
    private void NewPlayer(string options = "plotPath = 'Chapter2/plot_1'") =>
        story.Run($"p = StoryPlayer.New({{ {options} }}) record(p)");

    /// <summary>
    /// Answers whatever the player waits for until an ending: lines and clips are read at once, choices are taken
    /// from <paramref name="choices"/> in order, a QTE is either pressed right (a few frames between keys) or left
    /// to run out, searches pick every object, waits are stepped through frame by frame.
    /// </summary>
    private List<string> PlayToEnding(int[] choices, bool[] qteWins)
    {
        var trace = new List<string>();
        int choice = 0, qte = 0, frames = 0;
        // The state is read afresh on each round. A story stopped by an error waits for nothing,
        // and that null ends in the default case as a failure.
        while (story.Waiting is var waiting && waiting != "ending")
        {
            // Stepped frames are counted, and 2000 of them are about 67 s of story time.
            Assert.True(frames < 2000, "the story stalled at node " + story.Eval("return p:CurrentNode()"));
            switch (waiting)
            {
                case "line" or "video" or "anim":
                    story.Run("p:Next()");
                    break;
                case "choice":
                    trace.Add("choose " + choices[choice]);
                    story.Run($"p:Choose({choices[choice++]})");
                    break;
                case "search":
                    // The object list is taken once, before the picks add newer events. The last
                    // needed pick ends the search, and picking after that would be an error, so
                    // the state is checked before each one.
                    story.Run("for _, o in ipairs(seen[#seen].e.objects) do if p:Waiting() == 'search' then p:PickClue(o.objID) end end");
                    break;
                case "qte":
                    var win = qteWins[qte++];
                    trace.Add(win ? "qte win" : "qte lose");
                    if (win)
                    {
                        while (story.Waiting == "qte")
                        {
                            story.Step(5);
                            frames += 5;
                            // The newest event names the key to press, and a right press brings a
                            // new step event with the next key. The five frames before it use up
                            // about 0.17 s of the step's time.
                            story.Run("local key = seen[#seen].name == 'qte step' and seen[#seen].e.key p:PressKey(key)");
                        }
                    }
                    else
                    {
                        // Without a key press the steps run out of time and the QTE is lost.
                        while (story.Waiting == "qte") { story.Step(); frames++; }
                    }
                    break;
                case "wait":
                    story.Step();
                    frames++;
                    break;
                default:
                    throw new Xunit.Sdk.XunitException("unexpected state " + waiting);
            }
        }
        return trace;
    }

    /// <summary>
    /// Holds only while the ending is the newest recorded event.
    /// </summary>
    private string EndingVideo => (string)story.Eval("return seen[#seen].e.video")!;

    /// <summary>
    /// The sums follow the order of play: first choice, second choice, QTE, last choice. A won QTE
    /// gives 10 points and a lost one takes 5, so the third row is 10 + 15 - 5 + 20 = 40. Winning
    /// also brings the letter, clue 504, without which those 40 points lead to the station ending.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, new[] { true }, "ending_sunrise", 55)]   // +10 +15 +10 +20
    [InlineData(new[] { 1, 3, 1 }, new[] { false }, "ending_station", 25)]  // +10, Old Zhou, -5, +20
    [InlineData(new[] { 1, 1, 1 }, new[] { false }, "ending_station", 40)]  // enough affection, but no letter
    [InlineData(new[] { 2, 2, 2 }, new[] { false }, "ending_alone", -40)]   // -10 -15 -5 -10
    public void Each_ending_is_reached_by_its_choices_and_qte(int[] choices, bool[] qteWins, string ending, int linXia)
    {
        NewPlayer();
        story.Run("p:Start()");
        // One other event is recorded ahead of the opening video, hence index 2.
        Assert.Equal("play video", story.Eval("return seen[2].name"));
        Assert.Equal("intro_rain_night", story.Eval("return seen[2].e.name"));
        PlayToEnding(choices, qteWins);
        Assert.Equal(ending, EndingVideo);
        Assert.Equal(linXia, story.Eval("return p:Affection(1)"));
        Assert.Equal(ending == "ending_sunrise", story.Eval("return p:HasClue(504)"));
        Assert.Equal(true, story.Eval("return p:HasClue(501) and p:HasClue(502) and p:HasClue(503)"));
        // The comparison is with a C# bool, so canRetry has to be a real false in the other
        // endings; a missing field would fail.
        Assert.Equal(ending == "ending_alone", story.Eval("return seen[#seen].e.canRetry"));
    }

    [Fact]
    public void Lines_come_in_the_chosen_language_with_the_speaker()
    {
        NewPlayer("plotPath = 'Chapter2/plot_1', language = 'en'");
        story.Run("p:Start() p:Next()");
        // A narrated line has an empty speaker, and index and count place it as the first of two.
        Assert.Equal(new object?[] { "show line", "", "Rain pours down; the town's last street lamp sways in the wind.", 1, 2 },
            story.Run("local e = seen[#seen] return e.name, e.e.speaker, e.e.text, e.e.index, e.e.count"));
        // The new language applies from the next line on. The event carries the English text as
        // well, whatever language is chosen.
        story.Run("p:SetLanguage('cn') p:Next()");
        Assert.Equal(new object?[] { "林夏", "你也在等末班车吗？我已经等了一个小时了。", "Are you waiting for the last bus too? I've been here an hour." },
            story.Run("local e = seen[#seen].e return e.speaker, e.text, e.en"));
        Assert.Contains("unknown language 'fr'", Assert.Throws<LuaException>(() => story.Run("p:SetLanguage('fr')")).Message);
    }

    [Fact]
    public void The_wait_node_holds_the_story_for_its_time_in_frames()
    {
        NewPlayer();
        story.Run("p:Start(7) p:Next()"); // node 7: the last line before the 1.5 s wait
        Assert.Equal("wait", story.Waiting);
        Assert.Equal(1.5, story.Eval("return seen[#seen].e.time"));
        story.Step(44); // 44 frames of 1/30 s are just short of 1.5 s
        Assert.Equal("wait", story.Waiting);
        // 46 frames are 1.53 s. Exactly 45 would hit 1.5 s, where rounding could decide either
        // way.
        story.Step(2);
        Assert.Equal("line", story.Waiting);
        Assert.Equal(9, story.Eval("return p:CurrentNode()"));
    }

    [Fact]
    public void Game_time_scale_zero_freezes_the_wait()
    {
        NewPlayer();
        story.Run("p:Start(8)");
        Time.TimeScale = 0;
        // 100 frames would be 3.3 s at normal speed, over twice the wait, so only the time scale
        // can be holding it.
        story.Step(100);
        Assert.Equal("wait", story.Waiting);
        Time.TimeScale = 1;
        story.Step(46);
        Assert.Equal("line", story.Waiting);
    }

    [Fact]
    public void Qte_countdown_runs_per_step_and_wrong_keys_cost_time()
    {
        NewPlayer();
        story.Run("p:Start(18)");
        // The start event comes just before the first step's event, so it is second from the end.
        // Its 6 s are shared by three steps, 2 s each.
        Assert.Equal(new object?[] { "keys", 6, 3, "a", "Catch the figure!".Length > 0 },
            story.Run("local s = seen[#seen - 1].e return s.mode, s.time, #s.steps, seen[#seen].e.key, s.text ~= ''"));
        Assert.Equal(true, story.Eval("return p:PressKey('A')")); // keys compare in lower case
        Assert.Equal("d", story.Eval("return seen[#seen].e.key"));
        // Three wrong presses take 1.5 s off the 2 s of the step; the rest runs out in about 15 frames.
        Assert.Equal(false, story.Eval("return p:PressKey('x')"));
        // Each wrong press costs 0.5 s and leaves the same step open; no frames have passed yet,
        // so 2 - 1.5 leaves 0.5 s.
        story.Run("p:PressKey('x') p:PressKey('x')");
        Assert.Equal("qte", story.Waiting);
        story.Step(16);
        // The lost route has already shown its first line by now, so the QTE's result is searched
        // for from the end.
        Assert.Equal(new object?[] { "line", 20, false }, story.Run(
            "local last for i = #seen, 1, -1 do if seen[i].name == 'qte end' then last = seen[i].e break end end return p:Waiting(), p:CurrentNode(), last.success"));
        Assert.Equal(-5, story.Eval("return p:Affection(1)"));
    }

    [Fact]
    public void Timed_choice_falls_back_to_its_default_when_the_countdown_ends()
    {
        NewPlayer();
        // Starting at node 12 skips the nodes that give the clues, which is why its third choice
        // is closed. The two Next calls read the prompt lines.
        story.Run("p:Start(12) p:Next() p:Next()");
        Assert.Equal("choice", story.Waiting);
        Assert.Equal(new object?[] { 8, 3, false }, story.Run("local e = seen[#seen].e return e.time, #e.choices, e.choices[3].enabled"));
        var ex = Assert.Throws<LuaException>(() => story.Run("p:Choose(3)"));
        Assert.Contains("choice 3 of node 12 is not open", ex.Message);
        // 8 s are 240 frames, with five to spare. The refused choice has not disturbed the
        // countdown.
        story.Step(8 * 30 + 5);
        Assert.Equal(13, story.Eval("return p:CurrentNode()"));
        Assert.Equal(0, story.Eval("return p:Affection(1)")); // the default route fires no entry's events
    }

    [Fact]
    public void Choices_with_an_unmet_clue_open_once_the_clue_is_found()
    {
        NewPlayer();
        story.Run("p:Start(10)");
        Assert.Equal("search", story.Waiting);
        Assert.Equal(true, story.Eval("return p:PickClue(502)"));
        // Picking the same object twice returns false and raises no error, as the search is still
        // open for the other one.
        Assert.Equal(false, story.Eval("return p:PickClue(502)"));
        Assert.Equal("search", story.Waiting);
        story.Run("p:PickClue(501)");
        // Picking the last object ends the search and moves the story on, so three newer events
        // already follow the find.
        Assert.Equal("clue found", story.Eval("return seen[#seen - 3].name"));
        story.Run("p:Next() p:Next() p:Next()"); // node 11 (gives the key), then node 12's two prompt lines
        Assert.Equal(true, story.Eval("return seen[#seen].e.choices[3].enabled and p:HasClue(503)"));
        story.Run("p:Choose(3)");
        Assert.Equal(new object?[] { 15, 10 }, story.Run("return p:CurrentNode(), p:Affection(2)"));
    }

    [Fact]
    public void Answers_out_of_turn_are_clear_errors()
    {
        NewPlayer();
        story.Run("p:Start()");
        var ex = Assert.Throws<LuaException>(() => story.Run("p:Choose(1)"));
        // The error names the state and the node, and the story stays where it was, so a wrong
        // call from the interface does no harm to play.
        Assert.Contains("Choose() is not possible now (waiting for video at node 1)", ex.Message);
        Assert.Contains("PressKey() is not possible now", Assert.Throws<LuaException>(() => story.Run("p:PressKey('a')")).Message);
        Assert.Equal("video", story.Waiting);
    }

    [Fact]
    public void Bad_ending_can_be_retried_from_the_last_choice()
    {
        NewPlayer();
        story.Run("p:Start(22)");
        // From node 22 one choice and no QTE remain. Choice 2 costs 10 points, which leads to the
        // ending that allows a retry.
        PlayToEnding([2], []);
        Assert.Equal("ending_alone", EndingVideo);
        story.Run("p:Retry()");
        // Retry goes back to the prompt line of node 23, where the choice was made. The story is
        // then no longer at an ending, so a second Retry is refused.
        Assert.Equal(new object?[] { "line", 23 }, story.Run("return p:Waiting(), p:CurrentNode()"));
        Assert.Contains("Retry() is not possible now", Assert.Throws<LuaException>(() => story.Run("p:Retry()")).Message);
    }

    [Fact]
    public void An_error_after_a_wait_stops_the_story_with_an_error_event_not_the_frame_loop()
    {
        NewPlayer();
        // The failing handler is added while the wait runs, so it first fires when a frame resumes
        // the story. No Lua caller is there to receive the error, and the player has to report it
        // through its error event and the log.
        story.Run("""
            p:Start(8)
            p:On("show line", function() error("panel broke") end)
            p:On("error", function(e) failed = e.message end)
            """);
        using var log = new StoryShell.Tests.Support.LogCapture();
        story.Step(50);
        Assert.Null(story.Waiting);
        Assert.Contains("panel broke", (string)story.Eval("return failed")!);
        Assert.Contains(log.Lines, l => l.StartsWith("[Story] ", StringComparison.Ordinal) && l.Contains("panel broke") && l.Contains("traceback"));
        // Further frames leave the story at node 9, where it stopped.
        story.Step(5);
        Assert.Equal(9, story.Eval("return p:CurrentNode()"));
    }
}
