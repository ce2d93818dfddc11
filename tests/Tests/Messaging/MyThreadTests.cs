/*
 * Runs MyThread and SubThread on real threads and checks their life cycle: a start step, ticks
 * with a sleep between them, then a quit step if the loop ends by itself. Steps come from
 * callbacks or from overrides, and StepsThread records which overrides ran. Tests end the loop
 * either by clearing the run flag inside a tick or by calling OnStop, then Join the thread before
 * they read what it wrote. Where errors are expected, QuietBoot supplies the log and LogCapture
 * collects its output.
 */
using System.Diagnostics;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Messaging;

public class MyThreadTests
{
    /// <summary>
    /// Upper limit for waits, so that a loop that hangs fails an assertion instead of blocking the
    /// test run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void Sub_thread_ticks_with_its_sleep_between_ticks()
    {
        var stamps = new List<long>();
        var enough = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        var thread = new SubThread().OnInit(50, () =>
        {
            // The tick runs on the worker thread while the test reads the list later, so both
            // sides take this lock. Four stamps are enough for the three gaps checked below.
            lock (stamps)
            {
                stamps.Add(clock.ElapsedMilliseconds);
                if (stamps.Count == 4) enough.Set();
            }
        });
        Assert.Equal(50, thread.TickSleepTime);
        Assert.True(thread.Thread.IsBackground);
        thread.Start();
        Assert.True(enough.Wait(Patience));
        thread.OnStop();
        Assert.True(thread.Thread.Join(Patience));
        // Gaps of 45 ms pass against a sleep of 50 ms, which leaves room for stamps cut to whole
        // milliseconds.
        lock (stamps)
        {
            // Only a lower bound: the scheduler may add to the sleep, never take from it.
            for (var i = 1; i < 4; i++) Assert.True(stamps[i] - stamps[i - 1] >= 45, $"ticks {stamps[i - 1]} and {stamps[i]} ms");
        }
    }

    [Fact]
    public void A_failing_tick_is_logged_every_time_and_the_loop_goes_on()
    {
        using var host = new TestHost();
        QuietBoot.Create(host);
        using var capture = new LogCapture();
        var ticks = 0;
        var enough = new ManualResetEventSlim();
        var thread = new SubThread().OnInit(1, () =>
        {
            // More ticks may run between the fifth one and OnStop, so the expected number of log
            // entries is read back from ticks after the Join and not fixed at 5.
            if (Interlocked.Increment(ref ticks) == 5) enough.Set();
            // The braces in the message check that the text is logged as it is; passing it through
            // string formatting would replace {0} or throw.
            throw new InvalidOperationException("tick {0} failed");
        });
        thread.Start();
        Assert.True(enough.Wait(Patience));
        thread.OnStop();
        Assert.True(thread.Thread.Join(Patience));

        var errors = capture.Messages.Where(m => m.Kind == LogKind.Error && m.Condition.Contains("MyThread.Loop throw exception:")).ToList();
        Assert.Equal(Volatile.Read(ref ticks), errors.Count);
        var first = errors[0].Condition;
        Assert.Contains("[Error]:MyThread.Loop throw exception:tick {0} failed\n", first);
        Assert.Contains(nameof(A_failing_tick_is_logged_every_time_and_the_loop_goes_on), first); // the stack trace follows
    }

    [Fact]
    public void Clearing_the_run_flag_in_a_tick_ends_the_loop_and_runs_the_quit_step_once()
    {
        var ticks = 0;
        var quits = 0;
        var thread = new SubThread();
        // OnInit is called apart from the constructor because the callback refers to the thread
        // variable, which must be assigned first.
        thread.OnInit(20, () =>
        {
            if (++ticks == 3) thread.IsRun = false;
        });
        thread.OnQuitEvent = () => quits++;
        thread.Start();
        Assert.True(thread.Thread.Join(Patience));
        // The third tick clears the flag, so no fourth follows. The plain counters can be read
        // here because Join has already waited for the worker to finish.
        Assert.Equal(3, ticks);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void Stop_wakes_a_sleeping_thread_at_once_and_skips_the_quit_step()
    {
        var ticked = new ManualResetEventSlim();
        var quits = 0;
        var thread = new SubThread().OnInit(short.MaxValue, ticked.Set); // a 32 s sleep after the first tick
        thread.OnQuitEvent = () => quits++;
        thread.Start();
        // Waits for the first tick so that OnStop arrives when the thread is in its long sleep or
        // about to enter it. Join allows 10 s, less than the sleep of about 32 s, so it succeeds
        // only if the sleep is cut short.
        Assert.True(ticked.Wait(Patience));
        thread.OnStop();
        Assert.True(thread.Thread.Join(Patience), "the sleeping thread did not wake on OnStop");
        Assert.Equal(0, quits);
        Assert.Throws<InvalidOperationException>(thread.Start);
    }

    /// <summary>
    /// Records the overridable steps in order and ends its own loop at the second tick. Each step
    /// is noted before it can throw, so a failed step still appears in the list. Read Steps after
    /// Join, because the worker fills it without a lock.
    /// </summary>
    private sealed class StepsThread : MyThread
    {
        public readonly List<string> Steps = new();
        public bool FailStart;
        public bool FailQuit;

        public StepsThread() : base(1) { }

        public override void OnStart()
        {
            Steps.Add("start");
            if (FailStart) throw new IOException("no start");
        }

        public override void OnUpdate()
        {
            Steps.Add("tick");
            if (Steps.Count(s => s == "tick") == 2) m_IsRun = false;
        }

        public override void OnQuit()
        {
            Steps.Add("quit");
            if (FailQuit) throw new IOException("no quit");
        }
    }

    [Fact]
    public void Overridable_steps_run_when_no_callbacks_are_set_and_step_errors_end_the_thread()
    {
        using var host = new TestHost();
        QuietBoot.Create(host);
        using var capture = new LogCapture();

        var plain = new StepsThread();
        Assert.Equal(1, plain.TickSleepTime);
        plain.Start();
        Assert.True(plain.Thread.Join(Patience));
        Assert.Equal(["start", "tick", "tick", "quit"], plain.Steps);
        Assert.Throws<InvalidOperationException>(plain.Start);

        var failingStart = new StepsThread { FailStart = true };
        failingStart.Start();
        Assert.True(failingStart.Thread.Join(Patience));
        // An error in the start step skips both the ticks and the quit step.
        Assert.Equal(["start"], failingStart.Steps);

        var failingQuit = new StepsThread { FailQuit = true };
        failingQuit.Start();
        Assert.True(failingQuit.Thread.Join(Patience));
        Assert.Equal(["start", "tick", "tick", "quit"], failingQuit.Steps);

        // The plain run logs nothing and each failing run logs one error, which makes two lines.
        var lines = capture.Lines.Where(l => l.Contains("MyThread.Loop throw exception:")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains(lines, l => l.Contains("exception:no start\n"));
        Assert.Contains(lines, l => l.Contains("exception:no quit\n"));
    }

    [Fact]
    public void Defaults_and_callbacks_take_precedence_over_overrides()
    {
        Assert.Equal(10, new MyThread().TickSleepTime);
        var thread = new StepsThread();
        var steps = new List<string>();
        thread.OnStartEvent = () => steps.Add("start event");
        // The callback replaces the OnUpdate override, which would have ended the loop at its
        // second tick, so it has to clear the flag itself. The empty Steps list at the end shows
        // that no override ran beside its callback.
        thread.OnUpdateEvent = () => { steps.Add("tick event"); thread.IsRun = false; };
        thread.OnQuitEvent = () => steps.Add("quit event");
        thread.Start();
        Assert.True(thread.Thread.Join(Patience));
        Assert.Equal(["start event", "tick event", "quit event"], steps);
        Assert.Empty(thread.Steps);
    }

    [Fact]
    public void A_negative_tick_sleep_means_no_sleep_rather_than_forever()
    {
        var ticks = 0;
        var thread = new SubThread();
        // Thread.Sleep treats -1 as an endless wait. Passed on unchanged, it would stall the loop
        // after the first tick and the Join would time out.
        thread.OnInit(-1, () =>
        {
            if (++ticks == 3) thread.IsRun = false;
        });
        thread.Start();
        Assert.True(thread.Thread.Join(Patience));
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void A_thread_stopped_before_it_starts_cannot_start()
    {
        var thread = new SubThread().OnInit(1, () => { });
        // Stopping before the start is allowed, but it is final: Start then throws and the
        // underlying thread never comes alive.
        thread.OnStop();
        Assert.Throws<InvalidOperationException>(thread.Start);
        Assert.False(thread.Thread.IsAlive);
    }
}
