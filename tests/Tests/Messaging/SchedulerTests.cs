/*
 * Drives the Scheduler component with frames of chosen length and checks when its timers fire and
 * with what argument. Runtime.Step advances one frame, in which the scheduler makes one pass over
 * its list in the order of adding; callbacks receive the time accumulated for their timer. The
 * constructor sets up the host, then the quiet boot object, then the scheduler, and Dispose
 * releases the host. Later tests change the list or throw from inside a callback, where the
 * outcome depends on which timers the pass has already visited.
 */
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Messaging;

public sealed class SchedulerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Scheduler _scheduler;

    public SchedulerTests()
    {
        // Has to come before the scheduler is fetched, because the scheduler lives as a component
        // on the boot object's GameObject.
        QuietBoot.Create(_host);
        _host.Runtime.Clock.MaximumDeltaTime = 10f; // the cases below use long frames
        _scheduler = FacadeGlobal.Scheduler;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Runs frames of the given lengths; returns the 1-based pass numbers and arguments of the calls.</summary>
    private List<(int Pass, float Arg)> Run(Func<ACTION_FLOAT, int> add, params float[] frames)
    {
        var calls = new List<(int, float)>();
        var pass = 0;
        // The closure reads pass when it is called, so each record holds the number of the frame
        // being stepped at that moment.
        add(arg => calls.Add((pass, arg)));
        foreach (var dt in frames)
        {
            pass++;
            _host.Runtime.Step(dt);
        }
        return calls;
    }

    private static float[] Frames(int count, float dt) => Enumerable.Repeat(dt, count).ToArray();

    [Fact]
    public void The_scheduler_is_one_component_on_the_boot_object_until_destroyed()
    {
        Assert.Same(Game.Instance!.GameObject, _scheduler.GameObject);
        Assert.Same(_scheduler, FacadeGlobal.Scheduler);
        EngineObject.Destroy(_scheduler);
        // Destroying the component is followed by a frame before the facade is asked again. The
        // new scheduler starts its ids at 1, so ids from the old one mean nothing to it.
        _host.Step();
        var again = FacadeGlobal.Scheduler;
        Assert.NotSame(_scheduler, again);
        Assert.Equal(1, again.AddTimeout(_ => { }, 1, ""));
    }

    [Fact]
    public void A_timeout_fires_once_with_the_accumulated_time()
    {
        var calls = Run(cb => _scheduler.AddTimeout(cb, 1.0f, "t"), Frames(6, 0.4f));
        var (pass, arg) = Assert.Single(calls);
        // 0.4 + 0.4 + 0.4 = 1.2 is the first sum to reach the delay of 1.0, hence pass 3. The
        // argument is that sum and not the delay, and the three remaining frames show that the
        // timer does not fire again.
        Assert.Equal(3, pass);
        Assert.Equal(1.2f, arg, 1e-5f);
        Assert.Empty(_scheduler.Schedules);
    }

    [Fact]
    public void A_repeat_with_a_start_delay_fires_zero_then_every_interval_from_the_next_frame()
    {
        var calls = Run(cb => _scheduler.AddRepeat(cb, 0.5f, 1.0f, "t"), Frames(14, 0.25f));
        // The start delay of 0.5 s is reached at frame 2 and reported with argument 0. After that,
        // four frames of 0.25 s make up each interval, giving 6, 10 and 14. Sums of 0.25 are exact
        // in binary, so no tolerance is needed.
        Assert.Equal([(2, 0f), (6, 1f), (10, 1f), (14, 1f)], calls);
    }

    [Fact]
    public void A_repeat_catches_up_a_long_frame_once_per_frame()
    {
        var frames = new[] { 3.5f }.Concat(Frames(8, 0.1f)).ToArray();
        var calls = Run(cb => _scheduler.AddRepeat(cb, 0, 1.0f, "t"), frames);
        // One call per pass subtracts one interval: 3.5 leaves 2.5, the next frame makes it 2.6,
        // then 1.6 + 0.1 = 1.7, which leaves the 0.7 carried on below.
        Assert.Equal([1, 2, 3], calls.Take(3).Select(c => c.Pass));
        Assert.Equal(3.5f, calls[0].Arg, 1e-4f);
        Assert.Equal(2.6f, calls[1].Arg, 1e-4f);
        Assert.Equal(1.7f, calls[2].Arg, 1e-4f);
        // Then 0.7 s is carried: one more call about 0.3 s later (float sums may land one frame either way).
        var fourth = calls[3];
        Assert.InRange(fourth.Pass, 6, 7);
        Assert.InRange(fourth.Arg, 0.99f, 1.11f);
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void Zero_delays_fire_on_the_next_pass_and_a_zero_interval_repeat_fires_every_pass()
    {
        var timeout = Run(cb => _scheduler.AddTimeout(cb, 0, "t"), 0.05f, 0.05f);
        Assert.Equal([(1, 0.05f)], timeout);

        // With an interval of 0 nothing is taken off after a call, so the argument keeps growing:
        // 0.1, then 0.1 + 0.2 = 0.3, then 0.3 + 0.3 = 0.6.
        var repeat = Run(cb => _scheduler.AddRepeat(cb, 0, 0, "t"), 0.1f, 0.2f, 0.3f);
        Assert.Equal([1, 2, 3], repeat.Select(c => c.Pass));
        Assert.Equal(0.1f, repeat[0].Arg, 1e-5f);
        Assert.Equal(0.3f, repeat[1].Arg, 1e-5f);
        Assert.Equal(0.6f, repeat[2].Arg, 1e-5f);
    }

    [Fact]
    public void Timers_due_together_fire_in_the_order_they_were_added()
    {
        var order = new List<string>();
        _scheduler.AddTimeout(_ => order.Add("late-added-first"), 0.3f, "");
        _scheduler.AddTimeout(_ => order.Add("second"), 0.1f, "");
        _scheduler.AddRepeat(_ => order.Add("repeat"), 0, 0.2f, "");
        // One frame of 0.5 s makes all three due. By due time the order would be 0.1, 0.2, 0.3,
        // but the pass follows the order of adding.
        _host.Runtime.Step(0.5f);
        Assert.Equal(["late-added-first", "second", "repeat"], order);
    }

    [Fact]
    public void Cancelling_works_lazily_and_an_unknown_id_is_logged()
    {
        using var capture = new LogCapture();
        var fired = 0;
        var id = _scheduler.AddTimeout(_ => fired++, 0.1f, "added here");
        _scheduler.CancelTimeout(id, "cancel trace");
        Assert.Single(_scheduler.Schedules); // still listed until the next pass
        _host.Runtime.Step(0.5f);
        Assert.Equal(0, fired);
        Assert.Empty(_scheduler.Schedules);
        Assert.Empty(capture.Lines);

        _scheduler.CancelTimeout(999, "script trace");
        _scheduler.CancelTimeout(id, "again"); // already removed
        var lines = capture.Lines.ToList();
        Assert.Equal(2, lines.Count);
        // The text given to CancelTimeout is appended on a new line, so the log points to the
        // caller that cancelled. EndsWith ignores whatever the log puts in front of the message.
        Assert.EndsWith("[Debug]:the timeoutId does not exist! 999\nscript trace", lines[0]);
        Assert.EndsWith($"[Debug]:the timeoutId does not exist! {id}\nagain", lines[1]);
    }

    [Fact]
    public void Ids_count_on_across_clear_and_clear_calls_nothing()
    {
        var fired = 0;
        Assert.Equal(1, _scheduler.AddTimeout(_ => fired++, 0.1f, ""));
        Assert.Equal(2, _scheduler.AddRepeat(_ => fired++, 0, 0.1f, ""));
        // NewId uses up a number without adding a timer, so the next timer gets 4. Since Clear
        // does not restart the count, an id held from before it cannot match a later timer.
        Assert.Equal(3, _scheduler.NewId());
        _scheduler.Clear();
        _host.Runtime.Step(1f);
        Assert.Equal(0, fired);
        Assert.Equal(4, _scheduler.AddTimeout(_ => fired++, 0.1f, ""));
        var s = Assert.Single(_scheduler.Schedules);
        Assert.Equal("", s.traceBack);
        Assert.True(s.startDelayPassed);
        Assert.False(s.isRepeat);
    }

    [Fact]
    public void Timers_added_by_a_callback_join_this_pass_only_when_nodes_remain_after_it()
    {
        var log = new List<string>();
        _scheduler.AddTimeout(_ =>
        {
            log.Add("first");
            // The nested timers log their argument, which shows the frame they drew time from:
            // 0.25 if they ran in this pass.
            _scheduler.AddTimeout(dt => log.Add($"added-by-first {dt}"), 0, "");
        }, 0, "");
        _scheduler.AddTimeout(_ =>
        {
            log.Add("last");
            _scheduler.AddTimeout(dt => log.Add($"added-by-last {dt}"), 0, "");
        }, 0, "");
        _host.Runtime.Step(0.25f);
        // The timer added by "first" is appended behind "last", so it is reached in this pass with this dt;
        // the one added by "last" is appended behind "added-by-first", which is still to be visited, so it runs too.
        Assert.Equal(["first", "last", "added-by-first 0.25", "added-by-last 0.25"], log);

        log.Clear();
        _scheduler.AddTimeout(_ =>
        {
            log.Add("only");
            _scheduler.AddTimeout(dt => log.Add($"added {dt}"), 0, "");
        }, 0, "");
        _host.Runtime.Step(0.25f);
        Assert.Equal(["only"], log); // nothing was left to visit: the new timer waits for the next pass
        // The result of 0.5, not 0.75, shows that a timer gets no time from the pass in which it
        // was added but not visited.
        _host.Runtime.Step(0.5f);
        Assert.Equal(["only", "added 0.5"], log);
    }

    [Fact]
    public void Cancelling_from_a_callback_removes_timers_ahead_now_and_behind_on_the_next_pass()
    {
        var log = new List<string>();
        var behind = _scheduler.AddRepeat(_ => log.Add("behind"), 0, 0.1f, "");
        // Declared before the callback is built, because the callback needs an id that AddRepeat
        // returns only afterwards; ahead follows the same pattern.
        var self = 0;
        self = _scheduler.AddRepeat(_ =>
        {
            log.Add("self");
            _scheduler.CancelTimeout(self, "");
        }, 0, 0.1f, "");
        var ahead = 0;
        // When this runs, "behind" has already fired in the pass and "ahead" has not been visited,
        // so cancelling "ahead" still stops it from firing at all.
        _scheduler.AddTimeout(_ =>
        {
            log.Add("canceller");
            _scheduler.CancelTimeout(behind, "");
            _scheduler.CancelTimeout(ahead, "");
        }, 0, "");
        ahead = _scheduler.AddTimeout(_ => log.Add("ahead"), 0, "");

        _host.Runtime.Step(0.1f);
        Assert.Equal(["behind", "self", "canceller"], log);
        Assert.Equal(2, _scheduler.Schedules.Count); // "behind" and "self" wait, cancelled, for the next pass

        _host.Runtime.Step(0.1f);
        Assert.Equal(["behind", "self", "canceller"], log);
        Assert.Empty(_scheduler.Schedules);
    }

    [Fact]
    public void Clear_from_a_callback_stops_the_pass()
    {
        var log = new List<string>();
        _scheduler.AddTimeout(_ => log.Add("a"), 0, "");
        _scheduler.AddTimeout(_ =>
        {
            log.Add("clearer");
            // Clear drops "never" before the pass reaches it and ends the pass. The timer added
            // straight afterwards belongs to the emptied list and waits for the next frame.
            _scheduler.Clear();
            _scheduler.AddTimeout(_ => log.Add("after clear"), 0, "");
        }, 0, "");
        _scheduler.AddTimeout(_ => log.Add("never"), 0, "");
        _host.Runtime.Step(0.1f);
        Assert.Equal(["a", "clearer"], log);
        _host.Runtime.Step(0.1f);
        Assert.Equal(["a", "clearer", "after clear"], log);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_timers_behind_it_run_next_frame()
    {
        using var capture = new LogCapture();
        var log = new List<string>();
        _scheduler.AddTimeout(_ => throw new InvalidOperationException("script error"), 0, "");
        _scheduler.AddRepeat(_ => throw new InvalidOperationException("repeat error"), 0, 1f, "");
        _scheduler.AddTimeout(dt => log.Add($"behind {dt}"), 0, "");

        // The first callback throws, which ends this pass, so neither the repeat nor the "behind"
        // timer receives these 0.4 s.
        _host.Runtime.Step(0.4f);
        Assert.Empty(log);
        Assert.Single(capture.Messages, m => m.Kind == LogKind.Exception && m.Condition.Contains("script error"));

        // The argument is 0.2 and not 0.6, because time from the aborted pass is not made up
        // later.
        _host.Runtime.Step(0.2f);
        Assert.Equal(["behind 0.2"], log); // it was not reached in the failing pass
        // The failed timeout is gone rather than failing again every frame.
        Assert.Single(_scheduler.Schedules);

        // The repeat stands at 0.2 s here. Steps of 0.5 bring it to 0.7 (no call), 1.2 (first
        // error, 0.2 carried), 0.7 (no call) and 1.2 (second error), so the interval is taken off
        // even when the callback throws.
        int RepeatErrors() => capture.Messages.Count(m => m.Kind == LogKind.Exception && m.Condition.Contains("repeat error"));
        _host.Runtime.Step(0.5f);
        Assert.Equal(0, RepeatErrors());
        _host.Runtime.Step(0.5f);
        Assert.Equal(1, RepeatErrors());
        _host.Runtime.Step(0.5f);
        Assert.Equal(1, RepeatErrors()); // the failed repeat kept its period
        _host.Runtime.Step(0.5f);
        Assert.Equal(2, RepeatErrors());
    }

    [Fact]
    public void Timers_run_on_scaled_game_time()
    {
        var fired = new List<float>();
        _scheduler.AddTimeout(fired.Add, 1f, "");
        // At scale 0 a step of 2 s adds nothing to the timer. At 0.5 each step of 1 s adds half a
        // second, so the delay of 1 s is reached on the second one, with argument 1.
        Time.TimeScale = 0;
        _host.Runtime.Step(2f);
        Assert.Empty(fired);
        Time.TimeScale = 0.5f;
        _host.Runtime.Step(1f);
        Assert.Empty(fired);
        _host.Runtime.Step(1f);
        Assert.Equal([1f], fired);
    }
}
