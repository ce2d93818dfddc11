/*
 * Tests the story player's three save slots, both through its Lua calls and by reading or planting
 * the JSON files behind them. A save keeps the plot path, the node, the affection and the clues,
 * and loading it puts the player back at that point. The constructor creates the player and its
 * recorder, and each test starts the story itself. Refused saves and loads must leave the files
 * and the running story as they were.
 */
using System.Text.Json;
using StoryShell.Lua.Binding;

namespace StoryShell.Tests.Lua.Story;

/// <summary>Save slots of the story player: JSON files under the persistent data folder, written with rapidjson.</summary>
public sealed class StorySaveTests : IDisposable
{
    private readonly StoryLuaHost story = new();

    public StorySaveTests() => story.Run("p = StoryPlayer.New({ plotPath = 'Chapter2/plot_1' }) record(p)");

    public void Dispose() => story.Dispose();

    /// <summary>
    /// Repeats the player's own naming of slot files, which the first test confirms against the
    /// path that Save returns.
    /// </summary>
    private string SlotFile(int slot) => Path.Combine(Application.PersistentDataPath, "StorySave", $"slot_{slot}.json");

    /// <summary>From the start to the choices of node 12, sharing the umbrella and picking up both clues.</summary>
    private void PlayToSecondChoice()
    {
        story.Run("""
            p:Start()
            p:Next() p:Next() p:Next() p:Next() p:Next()  -- video, two lines of 3, two of 4
            p:Next() p:Choose(1) p:Next()                 -- node 5's prompt, share the umbrella, node 6
            """);
        while (story.Waiting == "wait") story.Step();
        // The first two calls read the lines after the wait, the picks end the search, and the
        // last three read node 11, which gives clue 503, and node 12's two prompt lines.
        story.Run("p:Next() p:Next() p:PickClue(501) p:PickClue(502) p:Next() p:Next() p:Next()");
        Assert.Equal(new object?[] { "choice", 12 }, story.Run("return p:Waiting(), p:CurrentNode()"));
    }

    [Fact]
    public void A_saved_choice_comes_back_with_affection_and_clues_and_plays_on()
    {
        PlayToSecondChoice();
        var path = (string)story.Eval("return p:Save(2)")!;
        Assert.Equal(SlotFile(2), Path.GetFullPath(path));
        using (var json = JsonDocument.Parse(File.ReadAllText(path)))
        {
            var root = json.RootElement;
            Assert.Equal("storyshell.story-save", root.GetProperty("format").GetString());
            Assert.Equal("Chapter2/plot_1", root.GetProperty("plotPath").GetString());
            Assert.Equal(12, root.GetProperty("nodeID").GetInt32());
            // JSON object keys are text, so role 1 is found under "1"; its 10 points come from
            // sharing the umbrella.
            Assert.Equal(10, root.GetProperty("affection").GetProperty("1").GetInt32());
            Assert.Equal([501, 502, 503], root.GetProperty("clues").EnumerateArray().Select(c => c.GetInt32()));
        }

        story.Run("p:Choose(2)"); // doubt her: -15
        Assert.Equal(-5, story.Eval("return p:Affection(1)"));

        Assert.Equal(true, story.Eval("return p:Load(2)"));
        Assert.Equal(new object?[] { "choice", 12, 10, true, true }, story.Run(
            "return p:Waiting(), p:CurrentNode(), p:Affection(1), p:HasClue(503), seen[#seen].name == 'show choices' and seen[#seen].e.choices[3].enabled"));
        // 10 + 15 = 25 shows that the load restored the points. Had the -5 from the doubting
        // choice stayed, the result would be 10.
        story.Run("p:Choose(1)");
        Assert.Equal(25, story.Eval("return p:Affection(1)"));
    }

    [Fact]
    public void A_save_in_the_middle_of_a_talk_resumes_at_its_line_in_a_new_player()
    {
        story.Run("p:Start() p:Next() p:Next() p:Save(1)"); // node 3, second line
        // Both players record into the same list, so the newest event after the load is q's.
        story.Run("q = StoryPlayer.New({ plotPath = 'Chapter2/plot_1' }) record(q)");
        Assert.Equal(true, story.Eval("return q:Load(1)"));
        Assert.Equal(new object?[] { "line", 3, 2 }, story.Run("return q:Waiting(), q:CurrentNode(), seen[#seen].e.index"));
    }

    [Fact]
    public void Slots_list_their_saves_and_empty_ones()
    {
        story.Run("p:Start() p:Save(1) p:Save(3)");
        Assert.Equal(new object?[] { false, true, false, 1, 3 }, story.Run(
            "local s = p:Slots() return s[1].empty, s[2].empty, s[3].empty, s[1].nodeID, #s"));
        // An empty slot makes Load return false, unlike a damaged one, which is an error.
        Assert.Equal(false, story.Eval("return p:Load(2)"));
        story.Run("p:DeleteSave(3)");
        Assert.False(File.Exists(SlotFile(3)));
        Assert.Equal(true, story.Eval("return p:Slots()[3].empty"));
    }

    /// <summary>
    /// Covers a number below the range, one above it, text shaped like a path, and a fraction.
    /// </summary>
    [Theory]
    [InlineData("p:Save(0)")]
    [InlineData("p:Save(4)")]
    [InlineData("p:Save('../../outside')")]
    [InlineData("p:Load(1.5)")]
    public void Slots_are_numbers_in_range_only(string call)
    {
        story.Run("p:Start()");
        var ex = Assert.Throws<LuaException>(() => story.Run(call));
        Assert.Contains("save slot must be a whole number from 1 to 3", ex.Message);
        // The folder may exist, but no file may have been written into it.
        Assert.False(Directory.Exists(Path.Combine(Application.PersistentDataPath, "StorySave")) &&
            Directory.EnumerateFiles(Path.Combine(Application.PersistentDataPath, "StorySave")).Any());
    }

    /// <summary>
    /// The texts get further one by one: JSON syntax, format name, version, field type, and last
    /// whether the node exists. The version case has no other fields, so the version must be judged
    /// before they are.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "save slot 1 is damaged")]
    [InlineData("{\"format\": \"something-else\", \"version\": 1}", "not a story save")]
    [InlineData("{\"format\": \"storyshell.story-save\", \"version\": 9}", "newer than this game understands")]
    [InlineData("{\"format\": \"storyshell.story-save\", \"version\": 1, \"plotPath\": \"Chapter2/plot_1\", \"nodeID\": \"x\"}", "'nodeID' must be a whole number")]
    [InlineData("{\"format\": \"storyshell.story-save\", \"version\": 1, \"plotPath\": \"Chapter2/plot_1\", \"nodeID\": 99, \"affection\": {}, \"clues\": []}", "points at node 99")]
    public void A_damaged_or_foreign_save_is_a_clear_error_and_is_kept(string text, string message)
    {
        story.Run("p:Start() p:Next()");
        Directory.CreateDirectory(Path.GetDirectoryName(SlotFile(1))!);
        File.WriteAllText(SlotFile(1), text);
        var ex = Assert.Throws<LuaException>(() => story.Run("p:Load(1)"));
        Assert.Contains(message, ex.Message);
        Assert.Equal(text, File.ReadAllText(SlotFile(1)));
        // The load is refused before it changes the player, which still waits at the line it was
        // on.
        Assert.Equal(new object?[] { "line", 3 }, story.Run("return p:Waiting(), p:CurrentNode()")); // play goes on
        // A slot with an unreadable save counts as taken, so it is not offered as free.
        Assert.Equal(false, story.Eval("return p:Slots()[1].empty"));
    }

    [Fact]
    public void Saving_again_replaces_the_slot_and_leaves_no_temporary_file()
    {
        story.Run("p:Start() p:Save(1) p:Next() p:Next() p:Save(1)");
        // The first save was made at node 1, so a 3 proves that the second one replaced it.
        Assert.Equal(3, JsonDocument.Parse(File.ReadAllText(SlotFile(1))).RootElement.GetProperty("nodeID").GetInt32());
        Assert.Equal(["slot_1.json"], Directory.EnumerateFiles(Path.GetDirectoryName(SlotFile(1))!).Select(Path.GetFileName));
    }
}
