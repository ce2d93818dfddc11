/*
 * Checks the script packing tool against the real game loader. Its pack command writes encoded
 * copies of two Lua scripts into the Lua folder under the data path, the game then boots from
 * them, and its unpack command must give back the plain text. Both commands run in-process through
 * one helper, so exit codes and output can be asserted directly. The packing must come before
 * EnterGame, which loads the scripts.
 */
using System.Text;
using StoryShell.Tests.Support;
using StoryShell.Tools.ScriptPack;

namespace StoryShell.Tests.Lua;

public sealed class ScriptPackTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose()
    {
        // Cases that never enter the game have no Lua environment to tear down; where one exists,
        // it goes before the host it runs in.
        if (FacadeGlobal.LuaManager.IsLuaEnvCreated) FacadeGlobal.LuaManager.OnDestroy();
        host.Dispose();
    }

    private (int code, string stdout, string stderr) Tool(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // Tuple elements are evaluated left to right, so Run has finished before the two writers
        // are read.
        return (ScriptPackCommand.Run(args, o, e), o.ToString(), e.ToString());
    }

    [Fact]
    public void Packed_game_scripts_run_through_the_loader()
    {
        var source = Path.Combine(host.DataDir, "scripts");
        Directory.CreateDirectory(Path.Combine(source, "FrameWork"));
        File.WriteAllText(Path.Combine(source, "FrameWork", "Main.txt"), "framework = 'packed framework'");
        // LuaMain needs the global set by FrameWork/Main, so the final text appears only if both
        // packed scripts load and start() is called. The check mark shows that non-ASCII text
        // survives the round trip.
        File.WriteAllText(Path.Combine(source, "LuaMain.txt"), "function start() started = framework .. ' ✓' end");

        var (code, stdout, _) = Tool("pack", source, Path.Combine(Application.DataPath, "Lua"));
        Assert.Equal(0, code);
        Assert.Contains("packed 2 of 2 scripts", stdout);
        var packed = File.ReadAllBytes(Path.Combine(Application.DataPath, "Lua", "LuaMain.txt"));
        Assert.Equal("AKL", Encoding.ASCII.GetString(packed, 0, 3));

        FacadeGlobal.LuaManager.EnterGame();
        Assert.Equal("packed framework ✓", FacadeGlobal.LuaManager.SafeDoString("return started", "t")![0]);

        var (unpackCode, plain, _) = Tool("unpack", Path.Combine(Application.DataPath, "Lua", "LuaMain.txt"));
        Assert.Equal(0, unpackCode);
        Assert.Equal("function start() started = framework .. ' ✓' end", plain);
    }

    /// <summary>
    /// Exit code 1 stands for a source folder that is missing, 2 for a wrongly written command
    /// line.
    /// </summary>
    [Theory]
    [InlineData(new[] { "pack", "/nonexistent/folder", "/tmp/x" }, 1, "no script folder")]
    [InlineData(new[] { "pack", "only-one" }, 2, "'DEST_DIR'")]
    [InlineData(new[] { "pack", "a", "b", "--key", "short" }, 2, "16 ASCII characters")]
    [InlineData(new[] { "frobnicate" }, 2, "'frobnicate'")]
    [InlineData(new[] { "pack", "a", "b", "--bogus" }, 2, "'--bogus'")]
    public void Bad_arguments_are_reported(string[] args, int expectedCode, string message)
    {
        var (code, _, stderr) = Tool(args);
        Assert.Equal(expectedCode, code);
        Assert.Contains(message, stderr);
    }
}
