/*
 * Checks that edited Lua scripts take effect in a running game, with scripts written to a
 * temporary game's Lua folder and then overwritten. The first test lets the game notice the change
 * by itself while the host is stepped; the second calls ReloadModule directly to get a definite
 * success or failure. Together they cover the onreload callback, the state of an open panel, and
 * what remains in force when the new text does not compile.
 */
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
        // ModValue is a global, so Eval can read it without requiring the module again.
        File.WriteAllText(Path.Combine(root, "Mod.txt"), "ModValue = 1\nreturn {}");
        // onreload appends each name, so a second reload of Mod would show as "ModMod" and fail
        // the comparison below.
        File.WriteAllText(Path.Combine(root, "LuaMain.txt"), "require('Mod')\nreloaded = ''\nfunction onreload(m) reloaded = reloaded .. m end\nfunction start() end");
        BootFixture.Build("isTest=true", "isAssetsBundle=false");
        host.Step();
        var lua = FacadeGlobal.LuaManager;
        lua.EnterGame();
        // Gives the first result, or null when the chunk fails or returns nothing.
        object? Eval(string code) => lua.SafeDoString(code, "test") is { Length: > 0 } r ? r[0] : null;
        Assert.Equal(1L, Convert.ToInt64(Eval("return ModValue")));

        File.WriteAllText(Path.Combine(root, "Mod.txt"), "ModValue = 2\nreturn {}");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Nothing here asks for a reload; stepping the host has to bring it about. The loop gives
        // up after ten seconds, and the assertion after it then reports the old value.
        while (Convert.ToInt64(Eval("return ModValue")) != 2 && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(20);
        }
        Assert.Equal(2L, Convert.ToInt64(Eval("return ModValue")));
        Assert.Equal("Mod", Eval("return reloaded"));
        // The module name is the path below the root without its extension; a file outside the
        // root has none.
        Assert.Equal("Story/Player", StoryShell.Lua.LuaHotReload.ModuleOf("/a/Lua", "/a/Lua/Story/Player.txt"));
        Assert.Null(StoryShell.Lua.LuaHotReload.ModuleOf("/a/Lua", "/a/Other.txt"));
    }

    [Fact]
    public void A_reloaded_panel_module_reaches_the_open_panel_with_its_state_and_a_failed_reload_keeps_the_old_code()
    {
        using var host = new TestHost();
        var root = Path.Combine(host.Runtime.Application.DataPath, "Lua");
        Directory.CreateDirectory(Path.Combine(root, "FrameWork"));
        Directory.CreateDirectory(Path.Combine(root, "UISteam"));
        File.WriteAllText(Path.Combine(root, "FrameWork", "Main.txt"), "return {}");
        File.WriteAllText(Path.Combine(root, "LuaMain.txt"), "function start() end\nfunction onreload(m) lastReload = m end");
        const string panelV1 = """
            local Panel = {}
            Panel.__index = Panel
            function Panel.new() return setmetatable({ page = 0 }, Panel) end
            function Panel:Awake() self.awakes = (self.awakes or 0) + 1 end
            function Panel:Label() return "v1 page " .. self.page end
            return Panel
            """;
        var file = Path.Combine(root, "UISteam", "Panel_Pages.txt");
        File.WriteAllText(file, panelV1);
        BootFixture.Build("isTest=true", "isAssetsBundle=false", "isHotUpdate=false");
        StoryShell.Core.Development.Enabled = true;
        host.Step();
        FacadeGlobal.LuaManager.EnterGame();
        var panel = new GameObject("Panel_Pages").AddComponent<LuaBaseUI>();
        host.Step();
        var instance = panel.LuaModule!;
        // Moves page away from its initial 0, so a panel rebuilt by the reload would be noticed.
        instance["page"] = 3L;
        // Looks Label up on the instance at every call, so it picks up the reloaded function
        // instead of holding on to the old one.
        string Label() => (string)((StoryShell.Lua.Binding.LuaFunction)instance["Label"]!).Call(instance)[0]!;
        Assert.Equal("v1 page 3", Label());

        // The new version changes the label text and adds an OnReload method, which records the
        // module name it is given.
        File.WriteAllText(file, panelV1.Replace("\"v1 page \"", "\"v2 page \"").Replace("return Panel", "function Panel:OnReload(name) self.reloadedAs = name end\nreturn Panel"));
        Assert.True(StoryShell.Lua.LuaHotReload.ReloadModule("UISteam/Panel_Pages"));
        Assert.Same(instance, panel.LuaModule);
        Assert.Equal("v2 page 3", Label());
        Assert.Equal("UISteam/Panel_Pages", instance["reloadedAs"]);
        // Still 1: the reload did not run Awake a second time.
        Assert.Equal(1L, Convert.ToInt64(instance["awakes"]));
        Assert.Equal("UISteam/Panel_Pages", FacadeGlobal.LuaManager.SafeDoString("return lastReload", "t")![0]);

        File.WriteAllText(file, "local Panel = {\nfunction Panel:Label() end");
        Assert.False(StoryShell.Lua.LuaHotReload.ReloadModule("UISteam/Panel_Pages"));
        Assert.Equal("v2 page 3", Label());
        var shown = Game.Instance!.GetComponent<StoryShell.Core.LuaErrorScreen>()!.Current;
        Assert.Equal("UISteam/Panel_Pages", shown?.Report.Module);
        Assert.Equal(2, shown!.Report.Line);
        // After the failed reload, require also still returns the previous module, not just the
        // open panel. Label takes any table with a page, so no panel is needed.
        Assert.Equal("v2 page 3", FacadeGlobal.LuaManager.SafeDoString("local P = require('UISteam/Panel_Pages') return P.Label({ page = 3 })", "t")![0]);
    }
}
