/*
 * Checks how the game boots, from its first states to quitting. A test typically creates a
 * TestHost, builds the game through BootFixture with optional key=value settings, steps the host
 * and then drives the game with SetGameState or notifications. Results are read from the
 * FacadeGlobal managers, the host's runtime or the captured log, which BootTrail reduces to a
 * short list of steps. The host comes first and is disposed at the end of each test.
 */
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Core;

public class BootSequenceTests
{
    /// <summary>
    /// Reduces the log to the boot steps in order. Markup is stripped first, then a leading time
    /// such as "12:34:56" (8 characters) is cut so that the prefixes match. Of each line kept, only
    /// the first word stays, plus the state number for SetGameState: an OpenUI line becomes
    /// "[Debug]:OpenUI", and the SDK_Init call becomes "activity".
    /// </summary>
    private static List<string> BootTrail(LogCapture log) => log.Lines
        .Select(RichText.Strip)
        .Select(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d\d:\d\d:\d\d\[") ? l[8..] : l)
        .Where(l => l.StartsWith("[Debug]:SetGameState") || l.StartsWith("[Debug]:OpenUI 1") || l.StartsWith("activity SDK_Init") || l.StartsWith("[Info]:GAMEINIT_INITPATH"))
        .Select(l => l.Split(' ')[0] + (l.StartsWith("[Debug]:SetGameState") ? " " + l.Split(' ')[1] : ""))
        .ToList();

    [Fact]
    public void Local_platform_opens_the_tip_panel_and_waits_for_it()
    {
        using var host = new TestHost();
        // Has to exist before Build, since the trail below starts with state 1.
        using var log = new LogCapture();
        BootFixture.RegisterStandInPanels();
        var game = BootFixture.Build();
        host.Step();
        var ui = FacadeGlobal.UIManager;
        Assert.True(ui.IsOpen(UITypeEnum.theGameTipUI));
        Assert.False(ui.IsOpen(UITypeEnum.theUpdataUI));
        // The trail ends after state 2 and one opened panel, which shows that the boot is waiting.
        // It is compared before the next SetGameState adds to the log.
        Assert.Equal(["[Debug]:SetGameState 1", "[Debug]:SetGameState 2", "[Debug]:OpenUI"], BootTrail(log));

        game.SetGameState(GameStatus.Game_AD_TOKEN); // what the tip panel does when its animation ends
        Assert.True(ui.IsOpen(UITypeEnum.theUpdataUI));
        Assert.True(FacadeGlobal.GameUpdateManager.isInit);
    }

    /// <summary>
    /// Android together with platform=Plumo opens the update panel before state 2 and then runs
    /// through to state 4 in a single step, with no tip panel to wait for.
    /// </summary>
    [Fact]
    public void Maker_platform_on_android_takes_the_short_path()
    {
        using var host = new TestHost(platform: RuntimePlatform.Android);
        using var log = new LogCapture();
        // Set before Build so that the SDK_Init call made during boot reaches the log.
        AndroidBridge.CurrentActivity = new LoggingActivity();
        BootFixture.RegisterStandInPanels();
        BootFixture.Build("platform=Plumo");
        host.Step();
        var ui = FacadeGlobal.UIManager;
        Assert.True(ui.IsOpen(UITypeEnum.theUpdataUI));
        Assert.False(ui.IsOpen(UITypeEnum.theGameTipUI));
        Assert.Equal(
            ["[Debug]:SetGameState 1", "[Debug]:OpenUI", "[Debug]:SetGameState 2", "[Debug]:SetGameState 3", "[Debug]:SetGameState 4", "[Info]:GAMEINIT_INITPATH", "activity"],
            BootTrail(log));
    }

    /// <summary>
    /// Writes calls to the same log as the state changes, so BootTrail can show where the SDK call
    /// falls among them. It returns null for any method.
    /// </summary>
    private sealed class LoggingActivity : IAndroidActivity
    {
        public object? Call(string method, params object?[] args)
        {
            EngineLog.Info("activity " + method);
            return null;
        }
    }

    /// <summary>
    /// Counterpart of the Android test: the same setting and activity, but a host created without
    /// RuntimePlatform.Android, so the setting alone must not select the short path.
    /// </summary>
    [Fact]
    public void Maker_platform_on_desktop_is_not_the_short_path()
    {
        using var host = new TestHost();
        AndroidBridge.CurrentActivity = new LoggingActivity();
        BootFixture.RegisterStandInPanels();
        BootFixture.Build("platform=Plumo");
        host.Step();
        Assert.True(FacadeGlobal.UIManager.IsOpen(UITypeEnum.theGameTipUI));
    }

    [Fact]
    public void Hot_update_state_starts_the_update_once()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var game = BootFixture.Build();
        host.Step();
        game.SetGameState(GameStatus.Game_HOTUPDATE);
        game.SetGameState(GameStatus.Game_HOTUPDATE);
        // Searches the raw line, where the markup's angle brackets still surround the word.
        // BootTrail looks for it without them because it strips the markup first.
        Assert.Single(log.Lines, l => l.Contains(">GAMEINIT_INITPATH<"));
        game.SetGameState((GameStatus)9); // outside 1..5: nothing
    }

    [Fact]
    public void Update_success_enters_the_game_and_closes_the_update_panel()
    {
        using var host = new TestHost();
        BootFixture.RegisterStandInPanels();
        var game = BootFixture.Build();
        host.Step();
        game.SetGameState(GameStatus.Game_AD_TOKEN);
        // Collects the payload of each version notification, so both their absence and their exact
        // number can be checked.
        var versions = new List<object?[]?>();
        FacadeGlobal.MessageController.AddNotification(NotificationNames.TOLUA_LOGIN_SET_VERSION, n => versions.Add(n.Param));

        FacadeGlobal.MessageController.SendNotification(NotificationNames.UPDATESUCCESS, null, null);
        Assert.False(FacadeGlobal.UIManager.IsOpen(UITypeEnum.theUpdataUI));
        Assert.Empty(versions); // bundles not in use

        // With bundles in use, entering Game_START announces the versions once, as resource
        // version, a bar, then application version: "1.0.7|1.0".
        game.isAssetsBundle = true;
        FacadeGlobal.BundleManager.local_PA_Info!.ResVersion = "1.0.7";
        FacadeGlobal.BundleManager.local_PA_Info!.AppVersion = "1.0";
        game.SetGameState(GameStatus.Game_START);
        Assert.Equal("1.0.7|1.0", Assert.Single(versions)![0]);
    }

    /// <summary>What the window's close button asks: before Lua runs nothing could ever agree, so it goes ahead.</summary>
    [Fact]
    public void Before_the_lua_game_a_quit_request_goes_ahead_after_telling_the_listeners()
    {
        using var host = new TestHost();
        host.Runtime.RunLoadHooks(typeof(Game).Assembly);
        var game = BootFixture.Build();
        host.Step();
        var asks = 0;
        // The checks inside the listener run while Quit is being handled; the counter then proves
        // that it was called exactly once.
        FacadeGlobal.MessageController.AddNotification(NotificationNames.TOLUA_Device_OnKeyDownBack, n =>
        {
            Assert.Same(game, n.Sender);
            Assert.Equal(0, n.ParamLength);
            asks++;
        });

        Assert.True(Application.Quit());
        Assert.Equal(1, asks);
        // An accepted quit takes effect with the next step, so IsRunning is read after it.
        host.Step();
        Assert.False(host.Runtime.IsRunning);
    }

    [Fact]
    public void Once_the_lua_game_runs_a_quit_is_refused_until_the_scripts_agree()
    {
        using var host = new TestHost();
        host.Runtime.RunLoadHooks(typeof(Game).Assembly);
        var game = BootFixture.Build("isAssetsBundle=false", "isHotUpdate=false");
        FacadeGlobal.GameUpdateManager.isInit = true;
        host.Step();
        game.SetGameState(GameStatus.Game_START);
        host.Step();
        // Establishes the precondition: if the scripts could not be asked yet, the quit would go
        // ahead as in the test before, and the refusal below would prove nothing.
        Assert.True(FacadeGlobal.LuaManager.CanAskScripts);

        Assert.False(Application.Quit());
        host.Step();
        Assert.True(host.Runtime.IsRunning);

        // Plays the scripts' agreement. The quit is requested at once, but the runtime stops only
        // in the following step.
        game.GotGameQuitData();
        Assert.True(host.Runtime.QuitRequested);
        host.Step();
        Assert.False(host.Runtime.IsRunning);
    }

    /// <summary>
    /// The limit is inclusive: 2160x1080 is exactly 2.0 and matches height (1), while 1920x1080,
    /// about 1.78, and the portrait screen match width (0).
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1f)]
    [InlineData(2160, 1080, 1f)]
    [InlineData(1920, 1080, 0f)]
    [InlineData(1080, 1920, 0f)]
    public void Canvases_match_height_on_screens_two_to_one_or_wider(int w, int h, float expected)
    {
        using var host = new TestHost(w, h);
        var game = BootFixture.Build();
        foreach (var canvas in new[] { "UICanvas", "SceneCanvas" })
            Assert.Equal(expected, game.Transform.Find(canvas)!.GameObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    /// <summary>
    /// The overlay components exist even when switched off, so they are checked through Enabled
    /// rather than by their absence. With isTest=false two start disabled, and SettingGameLog turns
    /// the game log on later.
    /// </summary>
    [Fact]
    public void Creation_applies_frame_rate_sleep_timeout_and_overlays()
    {
        using var host = new TestHost();
        var game = BootFixture.Build("targetFrameRate=45", "isTest=false");
        Assert.Equal(45, Application.TargetFrameRate);
        Assert.Equal(ScreenState.NeverSleep, Screen.SleepTimeout);
        Assert.False(game.GetComponent<ShowFPS>()!.Enabled);
        Assert.False(game.GetComponent<LogConsole>()!.Enabled);
        game.SettingGameLog(true);
        Assert.True(game.GetComponent<ShowGameLog>()!.Enabled);
        Assert.Same(game, Game.Instance);
        Assert.True(Tweening.Initialised);
    }
}
