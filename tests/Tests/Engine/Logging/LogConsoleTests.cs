/*
 * Logs errors into a console on a TestHost, steps a frame and reads the draw commands back, both
 * to judge the wrapping and to find where to click. The console is added before anything is
 * logged, and a frame must be drawn before there are rows to measure.
 */
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Engine.Logging;

/// <summary>The in-game log console as drawn: long lines wrap inside it, errors are counted, a click shows the stack trace.</summary>
public class LogConsoleTests
{
    [Fact]
    public void Long_lines_wrap_errors_are_counted_and_a_click_expands_the_stack_trace()
    {
        using var host = new TestHost(1280, 720);
        var go = new GameObject("console");
        var console = go.AddComponent<LogConsole>();
        var tail = "the end of a long error line";
        var message = "UISteam/Panel_StoryUI:42: " + string.Concat(Enumerable.Repeat("attempt to index a nil value ", 12)) + tail;
        // Thrown and caught, not just constructed, because an exception gets its stack trace only
        // when thrown.
        try { throw new InvalidOperationException(message); }
        catch (InvalidOperationException ex) { EngineLog.Exception(ex); }
        EngineLog.Error("a second error");
        EngineLog.Error("a second error");
        host.Step();

        var texts = host.Runtime.Gui.DrawList.Commands.OfType<DrawText>().ToList();
        var metrics = host.Runtime.Gui.Metrics;
        // A row is known by being a piece of the message. Blank texts are dropped because every
        // string contains the empty one.
        var rows = texts.Where(t => message.Contains(t.PlainText.Trim()) && t.PlainText.Trim().Length > 0).ToList();
        Assert.True(rows.Count >= 2, "a line longer than the console is wrapped onto several rows");
        Assert.Contains(rows, r => r.PlainText.EndsWith(tail));
        Assert.All(rows, r => Assert.True(metrics.MeasureWidth(r.PlainText, r.FontSize) <= r.Rect.Width + 0.5f, "row wider than the console: " + r.PlainText));
        Assert.Equal(3, console.ErrorCount);
        // The two identical errors share one entry but count separately, hence 2 entries and 3
        // errors.
        Assert.Contains(texts, t => t.PlainText.StartsWith("2 entries, errors: 3, waiting for the scripts: 1"));

        var entry = console.Entries[0];
        Assert.False(console.IsExpanded(entry));
        host.Runtime.Input.FeedClick(rows[0].Rect.Center);
        host.Step(2);
        Assert.True(console.IsExpanded(entry));
        host.Step();
        // The trace line may be wrapped as well, so a drawn text matches if the line starts with
        // it; the length check keeps out chance matches of a few letters.
        var trace = entry.Message.StackTrace.Split('\n')[0].Trim();
        Assert.Contains(host.Runtime.Gui.DrawList.Commands.OfType<DrawText>(), t => t.PlainText.Length > 10 && trace.StartsWith(t.PlainText.Trim()));

        console.Clear();
        Assert.Equal(0, console.ErrorCount);
        Assert.Equal(1, console.PendingErrorCount); // clearing the display keeps what the scripts have not taken
    }
}
