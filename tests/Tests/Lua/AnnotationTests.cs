/*
 * Checks the generated Lua annotations twice, by looking for a few expected declarations in the
 * text and, where a Lua interpreter is installed, by running the file through it.
 */
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Lua;

public class AnnotationTests
{
    [Fact]
    public void Annotations_describe_the_bound_classes()
    {
        var text = StoryShell.Lua.LuaAnnotations.Generate();
        Assert.Contains("---@class Game : Component", text);
        Assert.Contains("function Game:SetGameState(state) end", text);
        Assert.Contains("function Util.GetParamsLength(mParams) end", text);
        Assert.Contains("---@enum GameStatus", text);
        Assert.Contains("    Game_START = 5,", text);
    }

    [FileFact("/usr/bin/lua5.4", "lua5.4")]
    public void Annotations_parse_as_lua()
    {
        var text = StoryShell.Lua.LuaAnnotations.Generate();
        var file = Path.Combine(Path.GetTempPath(), "annotations-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(file, text);
        var psi = new System.Diagnostics.ProcessStartInfo("/usr/bin/lua5.4") { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-e");
        // Long brackets keep backslashes and quotes in the path literal.
        psi.ArgumentList.Add($"dofile([[{file}]])");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Reads to the end before waiting, because a full error pipe would block the child and the
        // wait would never return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        File.Delete(file);
        Assert.True(p.ExitCode == 0, err);
    }
}
