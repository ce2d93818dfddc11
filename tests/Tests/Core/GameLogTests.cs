/*
 * Checks the game's logging from the call on GameLog to the places where a line ends up: the
 * engine log read through LogCapture, the Lua-facing notification, and the on-screen FPS and
 * console overlays. Tests start a TestHost, mostly build the boot object through BootFixture, and
 * step frames where the result is produced by an update or a draw. The settings gameLogIsDebug and
 * isTest, together with the current GameLog.LogCtrl, decide which levels come out.
 */
using System.Text.RegularExpressions;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Core;

public class GameLogTests
{
    [Fact]
    public void Line_format_and_placeholders()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        BootFixture.Build();
        GameLog.Info("a {0}", 5);
        GameLog.Info("json {x}");
        GameLog.Warn("<color=red>slow</color>");
        // The filter would also catch "json {x}", yet two lines are expected: a placeholder
        // without an argument yields no line, so "a 5" and the warning remain.
        var lines = log.Lines.Where(l => l.Contains("[Info]:a") || l.Contains("json") || l.Contains("slow")).ToList();
        Assert.Equal(2, lines.Count);
        // The hour pattern accepts 01 to 12, so the stamp is on a twelve-hour clock: an afternoon
        // hour such as 15 would fail here.
        Assert.Matches(new Regex(@"^(0[1-9]|1[0-2]):[0-5]\d:[0-5]\d\[Info\]:a 5$"), lines[0]);
        Assert.EndsWith("[Warn]:<color=red>slow</color>", lines[1]);
    }

    /// <summary>
    /// With debug off nothing is written, even in a test build. With debug on, a normal build keeps
    /// Error and Assert, and a test build lets all five levels through.
    /// </summary>
    [Theory]
    [InlineData(false, true, new string[0])]
    [InlineData(true, false, new[] { "Error", "Assert" })]
    [InlineData(true, true, new[] { "Debug", "Info", "Warn", "Error", "Assert" })]
    public void Routing_by_debug_switch_and_test_build(bool isDebug, bool isTest, string[] expected)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        // Joining a bool to a string gives "True" or "False" with a capital, so the settings have
        // to accept that spelling.
        BootFixture.Build("gameLogIsDebug=" + isDebug, "isTest=" + isTest);
        GameLog.Debug("m");
        GameLog.Info("m");
        GameLog.Warn("m");
        GameLog.Error("m");
        // A condition that holds logs nothing, so the two Assert calls add one entry; otherwise
        // the last row would see six levels instead of five.
        GameLog.Assert(true, "m");
        GameLog.Assert(false, "m");
        // Keeps the entries ending in "]:m", which drops the boot's own output, then takes the
        // first bracketed word as the level; the time stamp before it has no brackets.
        var levels = log.Messages.Where(m => m.Condition.EndsWith("]:m"))
            .Select(m => Regex.Match(m.Condition, @"\[(\w+)\]").Groups[1].Value).ToArray();
        Assert.Equal(expected, levels);
        if (isDebug)
            Assert.Equal(LogKind.Error, log.Messages.Single(m => m.Condition.EndsWith("[Assert]:m")).Kind);
    }

    [Fact]
    public void Logging_without_a_log_instance_or_boot_object_does_nothing_and_never_throws()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        // No log instance is set up in this test yet, so the call must return quietly.
        GameLog.Error("nobody");
        var lonely = new GameObject("g").AddComponent<GameLog>();
        lonely.IsDebug = true;
        GameLog.LogCtrl = lonely;
        GameLog.Info("no boot object");
        Assert.DoesNotContain(log.Lines, l => l.Contains("nobody") || l.Contains("no boot object"));
        // With the same instance and still no boot object, Error gets through where Info was
        // dropped.
        GameLog.Error("still errors");
        Assert.Contains(log.Lines, l => l.EndsWith("[Error]:still errors"));
    }

    [Fact]
    public void Captured_exceptions_reach_the_scripts_one_per_frame_in_order()
    {
        using var host = new TestHost();
        BootFixture.Build();
        host.Step();
        var got = new List<string>();
        FacadeGlobal.MessageController.AddNotification("tolua_gamelog_client", n => got.Add((string)n.Param![0]!));
        foreach (var name in new[] { "first", "second", "third" })
        {
            // Throwing and catching gives the exception a stack trace; the check for this method's
            // name in the forwarded text depends on it.
            try { throw new InvalidOperationException(name); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        // One frame delivers one exception, so the count goes 1 after this step, 3 after two more,
        // and stays 3 once the queue is empty.
        host.Step();
        Assert.Single(got);
        Assert.StartsWith("InvalidOperationException: first___________ | ___________", got[0]);
        Assert.Contains("Captured_exceptions_reach_the_scripts", got[0]);
        host.Step(2);
        Assert.Equal(3, got.Count);
        Assert.Contains("second", got[1]);
        Assert.Contains("third", got[2]);
        host.Step();
        Assert.Equal(3, got.Count);
    }

    [Fact]
    public void Fps_overlay_reads_zero_until_half_a_second_has_passed()
    {
        using var host = new TestHost();
        var game = BootFixture.Build();
        var fps = game.GetComponent<ShowFPS>()!;
        // Fifteen frames of a thirtieth of a second only just make up half a second and still read
        // 0; five more complete a measurement near 30.
        host.Step(15);
        Assert.Equal(0f, fps.Fps);
        host.Step(5);
        Assert.InRange(fps.Fps, 28f, 33f);
        Assert.DoesNotContain(host.Runtime.Gui.DrawList.Texts, t => t.StartsWith("FPS:")); // no Lua yet
    }

    [Fact]
    public void Console_toggle_button_flips_the_console()
    {
        using var host = new TestHost(1280, 720);
        var game = BootFixture.Build();
        var console = game.GetComponent<LogConsole>()!;
        host.Step();
        Assert.Contains("系统Log [开]", host.Runtime.Gui.DrawList.Texts);
        // The point is tied to the 720 height given to the host, which makes y 695; another host
        // size would need another point.
        host.Runtime.Input.FeedClick(new System.Numerics.Vector2(60, 720 - 25));
        host.Step(2);
        Assert.False(console.Enabled);
        host.Step();
        Assert.Contains("系统Log [关]", host.Runtime.Gui.DrawList.Texts);
    }
}
