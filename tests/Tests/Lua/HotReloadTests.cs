using StoryShell.Tests.Support;

namespace StoryShell.Tests.Lua;

public class HotReloadTests
{
    [Fact]
    public void A_changed_script_reloads_in_the_running_game()
    {
        using var host = new TestHost();
        var root = Path.Combine(host.Runtime.Application.DataPath, "Lua");
        Directory.CreateDirectory(Path.Combine(root, "FrameWork"));
        File.WriteAllText(Path.Combine(root, "FrameWork", "Main.txt"), "return {}");
        File.WriteAllText(Path.Combine(root, "Mod.txt"), "ModValue = 1\nreturn {}");
        File.WriteAllText(Path.Combine(root, "LuaMain.txt"), "require('Mod')\nreloaded = ''\nfunction onreload(m) reloaded = reloaded .. m end\nfunction start() end");
        BootFixture.Build("isTest=true", "isAssetsBundle=false");
        host.Step();
        var lua = FacadeGlobal.LuaManager;
        lua.EnterGame();
        object? Eval(string code) => lua.SafeDoString(code, "test") is { Length: > 0 } r ? r[0] : null;
        Assert.Equal(1L, Convert.ToInt64(Eval("return ModValue")));

        File.WriteAllText(Path.Combine(root, "Mod.txt"), "ModValue = 2\nreturn {}");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Convert.ToInt64(Eval("return ModValue")) != 2 && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(20);
        }
        Assert.Equal(2L, Convert.ToInt64(Eval("return ModValue")));
        Assert.Equal("Mod", Eval("return reloaded"));
        Assert.Equal("Story/Player", StoryShell.Lua.LuaHotReload.ModuleOf("/a/Lua", "/a/Lua/Story/Player.txt"));
        Assert.Null(StoryShell.Lua.LuaHotReload.ModuleOf("/a/Lua", "/a/Other.txt"));
    }
}
