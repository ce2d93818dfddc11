/*
 * Starts a Lua game whose LuaMain is broken and checks that the player gets a dialog offering quit
 * and retry. CapturingPanel takes the place of the common tip and records the arguments it is
 * opened with, so the test reads the message and labels and calls the retry action itself. Scripts
 * are registered as built-in sources, which lets the test swap in a working LuaMain before
 * retrying.
 */
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Core;

/// <summary>A Lua game that cannot start shows a dialog with a way on (try again, or quit) instead of stalling the boot.</summary>
public sealed class ScriptStartFailureTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose()
    {
        // A failed start leaves no Lua environment, so it is torn down only where one exists, and
        // before the host goes away.
        if (FacadeGlobal.LuaManager.IsLuaEnvCreated) FacadeGlobal.LuaManager.OnDestroy();
        host.Dispose();
    }

    /// <summary>
    /// The rows fail in different ways: an error inside start, a syntax error, endless recursion
    /// and a missing module. In the third, "+ 1" runs after the call returns, so it is no tail call
    /// and the stack really fills.
    /// </summary>
    [Theory]
    [InlineData("function start() error('broken start') end", "broken start")]
    [InlineData("function start( end", "LuaMain")]
    [InlineData("local function f() return f() + 1 end function start() f() end", "stack overflow")]
    [InlineData("require('Missing/Module')", "Missing/Module")]
    public void A_failed_start_offers_retry_and_quit_and_retry_enters_the_fixed_game(string luaMain, string named)
    {
        BootFixture.RegisterStandInPanels();
        CapturingPanel.RegisterAsCommonTip();
        var game = BootFixture.Build("isAssetsBundle=true", "isHotUpdate=false");
        host.Step();
        // Each text is its own prefix plus "{0}", which shows what was formatted: the message has
        // the error filled in, while the button labels keep their "{0}".
        var table = new AllLanguageInfo();
        foreach (var prefix in new[] { "ScriptError_", "Exit_", "ConnectAgain_" })
            table.languageList.Add(new LanguageInfo { languageKey = prefix + "CN", languageValue = prefix + "{0}" });
        FacadeGlobal.GameUpdateManager.commonLanguage = table;
        ScriptSource.RegisterBuiltin("FrameWork/Main", "");
        ScriptSource.RegisterBuiltin("LuaMain", luaMain);
        using var log = new LogCapture();

        game.SetGameState(GameStatus.Game_START);

        var dialog = Assert.Single(CapturingPanel.Opened);
        Assert.StartsWith("ScriptError_", (string)dialog[1]!);
        Assert.Contains(named, (string)dialog[1]!);
        Assert.Equal(("Exit_{0}", "ConnectAgain_{0}"), ((string)dialog[2]!, (string)dialog[3]!));
        Assert.False(FacadeGlobal.LuaManager.IsLuaEnvCreated);
        Assert.Contains(log.Lines, l => l.Contains("the Lua game could not start"));

        // The publisher's fix arrives; trying again enters the game.
        CapturingPanel.Opened.Clear();
        // Position 5 of the dialog's arguments is the retry action. The list was cleared first, so
        // an empty list afterwards means that the retry opened no second dialog.
        ScriptSource.RegisterBuiltin("LuaMain", "function start() started = true end");
        ((MyAction)dialog[5]!)();
        Assert.Empty(CapturingPanel.Opened);
        Assert.Equal(true, FacadeGlobal.LuaManager.SafeDoString("return started", "test")![0]);
    }
}
