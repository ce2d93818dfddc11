/*
 * Runs short Lua scripts that play the sample chapter through the text console, and checks the
 * printed lines. Each script is saved to a file and handed to the script runner, which returns an
 * exit code and fills two writers standing in for the console streams. Choices and QTE results are
 * given as lists up front, so a whole story plays in one call without input.
 */
namespace StoryShell.Tests.Lua.Story;

/// <summary>The text-only story console, run the way the game's --script flag runs a script.</summary>
public sealed class StoryConsoleTests : IDisposable
{
    private readonly StoryLuaHost story = new();

    public void Dispose() => story.Dispose();

    private (int Code, string Out, string Err) RunScript(string code)
    {
        var path = Path.Combine(story.Host.DataDir, "demo.lua");
        File.WriteAllText(path, code);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var exit = LuaScriptRunner.Run(story.Lua, path, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("{1, 1, 1}", "{true}", "ending_sunrise", "[ending] Ending I: Sunrise")]
    [InlineData("{2, 2, 2}", "{false}", "ending_alone", "[ending] Ending III: Alone in the rain")]
    public void The_console_prints_the_story_and_plays_the_listed_choices(string choices, string qte, string video, string last)
    {
        // The doubled dollar sign makes single braces plain Lua and double braces C# values.
        var (code, output, err) = RunScript($$"""
            local ending = require("Story/StoryConsole").Run({ language = "en", choices = {{choices}}, qte = {{qte}} })
            print("ending: " .. ending.video)
            """);
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("[video] intro_rain_night", lines[0]);
        Assert.Contains("Lin Xia: Are you waiting for the last bus too? I've been here an hour.", lines);
        Assert.Contains("  1. Share your umbrella", lines);
        Assert.Contains("[wait 1.5 s]", lines);
        Assert.Contains("[clue] Brass key: Engraved \"Room 7\".", lines);
        Assert.Contains("[QTE] Catch the figure! (6 s) a d w", lines);
        // The console prints the ending line itself; the script's own print follows it, so the two
        // are the last lines.
        Assert.Equal(last, lines[^2]);
        Assert.Equal("ending: " + video, lines[^1]);
    }

    [Fact]
    public void Locked_or_missing_choices_fall_back_to_the_first_open_one()
    {
        var (code, output, err) = RunScript("""
            local C = require("Story/StoryConsole")
            local ending = C.Run({ language = "cn", choices = C.ParseList("2, 9"), qte = C.ParseList("lose", true) })
            print(ending.video)
            """);
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Choice 2 is open and is taken. There is no choice 9, so the first open one is taken
        // instead, and the third decision finds the list used up and also gets 1.
        Assert.Equal(["> 2", "> 1", "> 1"], lines.Where(l => l.StartsWith('>')));
        Assert.Contains("  3. 问老周脚印的事", lines);
        // The first number is the change, the second the new total.
        Assert.Contains("[affection] 林夏 -10 -> -10", lines);
        Assert.Equal("ending_station", lines[^1]); // -10 +15 -5 +20 = 20
    }

    [Fact]
    public void A_bad_choice_list_fails_the_script_with_the_lua_error()
    {
        var (code, _, err) = RunScript("require('Story/StoryConsole').ParseList('1,x')");
        // The runner turns the Lua error into exit code 1 and error output, so no exception
        // reaches the caller.
        Assert.Equal(1, code);
        Assert.Contains("'x' is not a choice number", err);
    }
}
