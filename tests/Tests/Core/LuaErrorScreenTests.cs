/*
 * Runs a Lua panel that fails in every Update and follows the error to the LuaErrorScreen on the
 * boot object. Boot writes a small Lua tree to disk, starts the game on it and enters Lua; the
 * tests then attach the panel or evaluate a failing snippet and step frames. With
 * Development.Enabled the screen shows a report that can be reloaded or ignored, and without it a
 * notice appears while the error is forwarded as a notification. The module files stay on disk, so
 * a test repairs or breaks the panel by rewriting its file.
 */
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Core;

/// <summary>A Lua error in a panel module as the developer and the player meet it.</summary>
public class LuaErrorScreenTests
{
    private const string BrokenPanel = """
        local Panel = {}
        Panel.__index = Panel
        function Panel.new() return setmetatable({ ticks = 0 }, Panel) end
        function Panel:Update(dt)
          self.ticks = self.ticks + 1
          local v = self.missing.value
        end
        return Panel
        """;

    /// <summary>
    /// Builds a game whose modules are loose .txt files under the Lua folder, which
    /// isAssetsBundle=false makes it read. The files must be there before EnterGame loads LuaMain.
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (TestHost host, string root) Boot(bool development)
    {
        var host = new TestHost();
        var root = Path.Combine(host.Runtime.Application.DataPath, "Lua");
        Directory.CreateDirectory(Path.Combine(root, "FrameWork"));
        Directory.CreateDirectory(Path.Combine(root, "UISteam"));
        File.WriteAllText(Path.Combine(root, "FrameWork", "Main.txt"), "return {}");
        File.WriteAllText(Path.Combine(root, "LuaMain.txt"), "function start() end");
        File.WriteAllText(Path.Combine(root, "UISteam", "Panel_Broken.txt"), BrokenPanel);
        BootFixture.Build("isTest=true", "isAssetsBundle=false", "isHotUpdate=false");
        Development.Enabled = development;
        FacadeGlobal.GameUpdateManager.isInit = true;
        host.Step();
        FacadeGlobal.LuaManager.EnterGame();
        return (host, root);
    }

    /// <summary>
    /// Returns the first result of the snippet, or null when the protected run gives back null or
    /// an empty array, as a failing snippet may.
    /// </summary>
    private static object? Eval(string code) => FacadeGlobal.LuaManager.SafeDoString(code, "test") is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void An_error_in_a_panel_shows_its_module_and_line_and_reload_recovers_once_the_file_is_fixed()
    {
        var (host, root) = Boot(development: true);
        using var _ = host;
        var screen = Game.Instance!.GetComponent<LuaErrorScreen>()!;
        // The object's name selects the script: "Panel_Broken" is reported as module
        // UISteam/Panel_Broken.
        var panel = new GameObject("Panel_Broken").AddComponent<LuaBaseUI>();
        host.Step(3);

        var shown = screen.Current;
        Assert.NotNull(shown);
        Assert.Equal("UISteam/Panel_Broken", shown!.Report.Module);
        Assert.Equal(6, shown.Report.Line);
        Assert.Contains(shown.Report.Source, l => l.Number == 6 && l.Text.Contains("self.missing.value"));
        Assert.Contains("attempt to index a nil value", shown.Report.Message);
        Assert.Contains("Panel_Broken:6", shown.Report.Traceback);
        // Three frames repeat the same failure, so Count rises while QueuedCount stays at 1.
        Assert.True(shown.Count >= 2, "the error repeats every frame and is counted, not stacked");
        Assert.Equal(1, screen.QueuedCount);
        Assert.Contains("UISteam/Panel_Broken:6", shown.Report.ToText());

        // Reloading the unchanged file fails again the next frame; after the fix the panel goes on with its state.
        File.WriteAllText(Path.Combine(root, "UISteam", "Panel_Broken.txt"), BrokenPanel.Replace("  local v = self.missing.value\n", ""));
        // Read before the reload to prove that the state survives it: five good frames must give
        // exactly ticks + 5, whereas a new panel table would start again from 0.
        var ticks = Convert.ToInt64(panel.LuaModule!["ticks"]);
        Assert.True(screen.Reload());
        Assert.Null(screen.Current);
        host.Step(5);
        Assert.Null(screen.Current);
        Assert.Equal(ticks + 5, Convert.ToInt64(panel.LuaModule!["ticks"]));

        // Broken again and fixed by saving the file: the hot reload clears the screen as Reload does.
        File.WriteAllText(Path.Combine(root, "UISteam", "Panel_Broken.txt"), BrokenPanel);
        // Calling ReloadModule directly stands in for noticing the saved file, so the test needs
        // no file watching or waiting.
        Assert.True(StoryShell.Lua.LuaHotReload.ReloadModule("UISteam/Panel_Broken"));
        host.Step(2);
        Assert.Equal("UISteam/Panel_Broken", screen.Current?.Report.Module);
        File.WriteAllText(Path.Combine(root, "UISteam", "Panel_Broken.txt"), BrokenPanel.Replace("  local v = self.missing.value\n", ""));
        Assert.True(StoryShell.Lua.LuaHotReload.ReloadModule("UISteam/Panel_Broken"));
        Assert.Null(screen.Current);
    }

    [Fact]
    public void Ignore_hides_one_error_for_the_run_and_a_player_build_shows_a_notice_and_reports_it()
    {
        var (host, _) = Boot(development: true);
        using (host)
        {
            var screen = Game.Instance!.GetComponent<LuaErrorScreen>()!;
            new GameObject("Panel_Broken").AddComponent<LuaBaseUI>();
            host.Step(2);
            Assert.NotNull(screen.Current);
            screen.Ignore();
            // The panel goes on failing in these frames, so an empty screen shows that the ignored
            // error is held back, not that it stopped.
            host.Step(3);
            Assert.Null(screen.Current);
            Eval("error('another one')"); // a different error still shows
            Assert.Contains("another one", screen.Current?.Report.Message);
        }

        // The first host is disposed by now; the second boot replaces the game, so the screen has
        // to be fetched again from Game.Instance.
        var (player, _) = Boot(development: false);
        using (player)
        {
            var forwarded = new List<string>();
            FacadeGlobal.MessageController.AddNotification("tolua_gamelog_client", n => forwarded.Add((string)n.Param![0]!));
            var screen = Game.Instance!.GetComponent<LuaErrorScreen>()!;
            Eval("error('player side')"); // caught by the protected runner: an error line, not an exception
            Assert.Null(screen.Current);
            Assert.True(screen.NoticeVisible);
            // Forwarding happens during frames, so the notification is checked after stepping,
            // unlike the notice, which is visible at once.
            player.Step(2);
            Assert.Contains(forwarded, f => f.Contains("player side") && f.Contains("___________ | ___________"));
        }
    }
}
