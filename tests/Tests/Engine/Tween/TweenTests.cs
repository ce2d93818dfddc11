/*
 * Exercises the tweening engine by running it on a private test runtime and stepping that runtime
 * in fixed frames. The usual path is to create a tween over a local variable through getter and
 * setter lambdas, advance time with Step or Record, then compare the variable, the callback log
 * and the tween's state flags. Tweening and Time are reached through static members, so settings
 * changed by one test would reach the next unless they are put back; Dispose does that for the
 * Init options. Frame lengths are mostly quarters and halves, which floats hold exactly, so values
 * can be compared without a tolerance.
 */
using System.Numerics;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Engine.Tween;

/// <summary>
/// xunit builds a new instance for each test case, so the constructor and Dispose bracket every
/// case with its own runtime.
/// </summary>
public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// One test disposes this host itself before Dispose runs, so disposing it twice has to be
    /// harmless.
    /// </summary>
    private readonly TestHost _host = new();

    /// <summary>
    /// Raises the limit on a single frame's length. One test steps 3 seconds at once and expects a
    /// one-second tween to finish in that frame; a cap below the tween's length would leave it
    /// part-way.
    /// </summary>
    public TweenTests() => _host.Runtime.Clock.MaximumDeltaTime = 10f;

    public void Dispose()
    {
        // Two tests call Init with other options. Restoring recycling off and safe mode on here,
        // even after a failed assertion, keeps those options out of later tests.
        Tweening.Init(recycleTweens: false, safeMode: true);
        _host.Dispose();
    }

    private void Step(float dt, int frames = 1)
    {
        for (var i = 0; i < frames; i++) _host.Runtime.Step(dt);
    }

    /// <summary>Steps frames and records the value after each.</summary>
    private List<float> Record(Func<float> value, float dt, int frames)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            // The sample is taken after the frame, so entry i holds the value at (i + 1) × dt and
            // the value before the first frame is not in the list.
            Step(dt);
            seen.Add(value());
        }
        return seen;
    }

    [Fact]
    public void A_float_tween_follows_fixed_frames_and_fires_its_callbacks_once_each()
    {
        var x = 0f;
        var log = new List<string>();
        var tween = Tweening.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => log.Add($"update {x}"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        Assert.Equal(0f, x); // nothing moves before the first frame
        Assert.Equal(1, Tweening.ActiveCount);

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], Record(() => x, 0.25f, 4));
        // The whole order matters: start comes before the first update, and the last frame still
        // reports its update before complete, with kill last because a finished tween is removed
        // by default.
        Assert.Equal(["start", "update 0.25", "update 0.5", "update 0.75", "update 1", "complete", "kill"], log);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
        // Three spare frames show that a finished tween stays silent: the log keeps its 7 entries.
        Step(0.25f, 3);
        Assert.Equal(7, log.Count);
        Assert.Equal(0, Tweening.ActiveCount);
    }

    [Fact]
    public void A_vector_tween_eases_between_the_value_at_start_and_the_end()
    {
        var p = new Vector3(1, 2, 3);
        var tween = Tweening.To(() => p, v => p = v, new Vector3(5, 2, -1), 1f).SetEase(Ease.OutQuad);
        p = new Vector3(1, 0, 3); // the start value is read when the tween starts, not when it is made
        Step(0.5f);
        Assert.Equal(new Vector3(1, 0, 3), tween.StartValue);
        // OutQuad at 0.5 gives 1 − 0.5² = 0.75. The distance from (1, 0, 3) to (5, 2, −1) is (4,
        // 2, −4), so the tween has added (3, 1.5, −3).
        Assert.Equal(new Vector3(4, 1.5f, 0), p); // OutQuad at half time: three quarters of the way
        Step(0.5f);
        Assert.Equal(new Vector3(5, 2, -1), p);
    }

    [Fact]
    public void Delays_long_frames_and_relative_and_from_tweens()
    {
        var a = 0f;
        var started = 0;
        Tweening.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started++);
        // The half-second delay uses up the first two quarter-second frames, so only the third one
        // moves the value.
        Assert.Equal([0f, 0f, 0.25f], Record(() => a, 0.25f, 3));
        Assert.Equal(1, started);

        var b = 10f;
        var completed = 0;
        // SetRelative makes 5 a distance rather than a goal: starting at 10, the tween ends at 15.
        Tweening.To(() => b, v => b = v, 5f, 1f).SetRelative().SetEase(Ease.InCubic).OnComplete(() => completed++);
        Step(3f); // one frame longer than the whole tween lands on the end
        Assert.Equal(15f, b);
        Assert.Equal(1, completed);

        var c = 2f;
        // From swaps the ends: 8 becomes the start and the current value, 2, becomes the goal.
        // Half-way is therefore 5, and the variable finishes where it began.
        Tweening.To(() => c, v => c = v, 8f, 1f).SetEase(Ease.Linear).From();
        Assert.Equal(8f, c); // jumps to the start at once
        Step(0.5f);
        Assert.Equal(5f, c);
        Step(0.5f);
        Assert.Equal(2f, c);
    }

    /// <summary>
    /// Each loop lasts two frames, so a row has twice as many values as loops. A frame that lands
    /// on a loop boundary shows the start of the next loop, which is why Restart reads 0 there, but
    /// the final loop stays on its own end. Yoyo ends at 0 after an even number of loops and at 1
    /// after an odd number; Incremental adds the full distance again on each loop.
    /// </summary>
    public static TheoryData<LoopType, int, float[]> LoopCases => new()
    {
        // half-second loops of 0 → 1, linear, in quarter-second frames
        { LoopType.Restart, 2, [0.5f, 0f, 0.5f, 1f] },
        { LoopType.Yoyo, 2, [0.5f, 1f, 0.5f, 0f] },
        { LoopType.Incremental, 2, [0.5f, 1f, 1.5f, 2f] },
        { LoopType.Yoyo, 3, [0.5f, 1f, 0.5f, 0f, 0.5f, 1f] },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_bounce_or_carry_on(LoopType type, int loops, float[] expected)
    {
        var x = 0f;
        var steps = 0;
        var completes = 0;
        var tween = Tweening.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        Assert.Equal(expected, Record(() => x, 0.25f, expected.Length));
        // The step callback also fires for the last loop, so two loops give two steps but a single
        // completion.
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
        Assert.Equal(loops, tween.CompletedLoops);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void An_endless_tween_ignores_complete_and_stops_when_killed()
    {
        var x = 0f;
        var tween = Tweening.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetId("pulse");
        // 41 frames of 0.25 s make 10.25 s, or 20.5 loops. After 20 loops, an even number, the
        // yoyo is moving forward again and is half-way, at 0.5.
        Step(0.25f, 41);
        Assert.Equal(0.5f, x);
        Assert.True(tween.IsInfinite);
        // With endless loops there is no end to jump to, so the tween just keeps playing.
        tween.Complete();
        Assert.True(tween.IsPlaying);
        Assert.True(Tweening.IsTweening("pulse"));
        // Killing by id returns how many tweens were stopped. Had this one lived on, the next
        // frame would have taken x to 1.
        Assert.Equal(1, Tweening.Kill("pulse"));
        Step(0.25f);
        Assert.Equal(0.5f, x);
        Assert.False(Tweening.IsTweening("pulse"));
    }

    [Fact]
    public void Complete_kill_goto_rewind_and_restart()
    {
        var x = 0f;
        var log = new List<string>();
        var t1 = Tweening.To(() => x, v => x = v, 4f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        Step(0.25f);
        t1.Complete();
        Assert.Equal(4f, x);
        Assert.Equal(["complete", "kill"], log);

        log.Clear();
        var y = 0f;
        var t2 = Tweening.To(() => y, v => y = v, 4f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        Step(0.25f);
        // A plain Kill leaves the value where it was, 4 × 0.25 = 1, and skips the completion
        // callback.
        t2.Kill();
        Assert.Equal(1f, y);
        Assert.Equal(["kill"], log);
        t2.Complete(); // killed: nothing happens any more
        Assert.Equal(1f, y);

        var z = 0f;
        // Without auto-kill the tween stays active after its end, merely not playing, which is
        // what lets Goto, Rewind and Restart work on it below.
        var t3 = Tweening.To(() => z, v => z = v, 4f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        Step(0.5f, 2);
        Assert.Equal(4f, z);
        Assert.True(t3.IsActive);
        Assert.False(t3.IsPlaying);
        // Goto takes seconds and writes the value at once, with no frame in between: 4 × 0.25 = 1.
        t3.Goto(0.25f);
        Assert.Equal(1f, z);
        t3.Rewind();
        Assert.Equal(0f, z);
        Step(0.5f);
        Assert.Equal(0f, z); // rewound tweens wait, paused
        t3.Restart();
        Step(0.5f);
        Assert.Equal(2f, z);
        // The tween is only half done here, so reaching 4 shows that this form jumps to the end
        // before it kills.
        t3.Kill(complete: true);
        Assert.Equal(4f, z);
        Assert.False(t3.IsActive);
    }

    [Fact]
    public void Time_scale_slows_tweens_unless_they_ignore_it()
    {
        var scaled = 0f;
        var unscaled = 0f;
        Tweening.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweening.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        Time.TimeScale = 0.5f;
        // At half scale a 0.5 s frame counts as 0.25 s for the ordinary tween and as 0.5 s for the
        // one that ignores scaling. At zero scale only the latter moves on, by another 0.25.
        Step(0.5f);
        Assert.Equal(0.25f, scaled);
        Assert.Equal(0.5f, unscaled);
        Time.TimeScale = 0f;
        Step(0.25f);
        Assert.Equal(0.25f, scaled);
        Assert.Equal(0.75f, unscaled);
    }

    [Fact]
    public void Safe_mode_kills_a_tween_whose_callback_throws_and_logs_it()
    {
        using var capture = new LogCapture();
        var good = 0f;
        var bad = 0f;
        var killed = 0;
        Tweening.To(() => good, v => good = v, 1f, 1f).SetEase(Ease.Linear);
        // The setter runs before the update callback, so the failing frame has already written
        // 0.5, and the value stays there.
        var failing = Tweening.To(() => bad, v => bad = v, 1f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => { if (bad >= 0.5f) throw new InvalidOperationException("script broke"); })
            .OnKill(() => killed++);
        var brokenSetter = Tweening.To(() => 0f, _ => throw new NullReferenceException("gone"), 1f, 1f);
        Step(0.25f, 4);

        Assert.Equal(1f, good);
        Assert.Equal(0.5f, bad);
        Assert.False(failing.IsActive);
        Assert.False(brokenSetter.IsActive);
        Assert.Equal(0, killed); // a failed tween is dropped without running more of its callbacks
        var warnings = capture.Messages.Where(m => m.Kind == LogKind.Warning).Select(m => m.Condition).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("InvalidOperationException: script broke"));
        Assert.Contains(warnings, w => w.Contains("NullReferenceException: gone"));
    }

    [Fact]
    public void Without_safe_mode_a_failing_callback_is_logged_and_the_tween_goes_on()
    {
        Tweening.Init(recycleTweens: false, safeMode: false);
        using var capture = new LogCapture();
        var x = 0f;
        var tween = Tweening.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => throw new InvalidOperationException("loud"));
        // Both frames run the throwing callback, giving two logged exceptions, yet the value still
        // advances to 0.5.
        Step(0.25f, 2);
        Assert.True(tween.IsActive);
        Assert.Equal(0.5f, x);
        Assert.Equal(2, capture.Messages.Count(m => m.Kind == LogKind.Exception && m.Condition.Contains("loud")));
        Assert.Throws<InvalidOperationException>(tween.Complete); // a direct call sees the failure itself
    }

    [Fact]
    public void Callbacks_may_kill_their_tween_and_start_new_ones_that_begin_next_frame()
    {
        var x = 0f;
        var y = 0f;
        var kills = 0;
        // Declared before it is assigned so that the lambda below can capture the variable and
        // kill its own tween.
        Tweener<float>? tween = null;
        tween = Tweening.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                if (x < 0.5f) return;
                tween!.Kill();
                Tweening.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear);
            })
            .OnKill(() => kills++);
        // The first frame returns early at 0.25. The second reaches 0.5, kills the tween and adds
        // another, which must not advance in the frame that created it, so y is still 0.
        Step(0.25f, 2);
        Assert.Equal(0.5f, x);
        Assert.Equal(0f, y);
        Assert.Equal(1, kills);
        Step(0.25f);
        Assert.Equal(0.5f, x);
        Assert.Equal(0.25f, y);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens()
    {
        var go = new GameObject("mover");
        var tween = go.Transform.TweenLocalPosition(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        Step(0.25f);
        Assert.Equal(1f, go.Transform.LocalPosition.X);
        Assert.True(Tweening.IsTweening(go.Transform));
        EngineObject.Destroy(go);
        Step(0.25f);
        Step(0.25f);
        Assert.False(tween.IsActive);
        // 4 × 0.25 = 1 was reached before Destroy, so no later frame has written to the transform.
        Assert.Equal(1f, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void Transform_helpers_tween_position_scale_rotation_and_one_axis()
    {
        var go = new GameObject("t");
        // The 5 on y has to survive, because the tween below drives axis 0, the x axis, alone.
        go.Transform.LocalPosition = new Vector3(0, 5, 0);
        go.Transform.TweenLocalPositionAxis(0, 2f, 1f).SetEase(Ease.Linear);
        go.Transform.TweenLocalScale(3f, 1f).SetEase(Ease.Linear);
        go.Transform.TweenLocalEulerAngles(new Vector3(0, 0, 90), 1f).SetEase(Ease.Linear);
        Step(1f);
        Assert.Equal(new Vector3(2, 5, 0), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(3), go.Transform.LocalScale);
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Z, 1e-3f);
        Assert.Equal(0, Tweening.ActiveCount);
    }

    [Fact]
    public void Recycling_reuses_killed_tweens_reset_to_new()
    {
        Tweening.Init(recycleTweens: true, safeMode: true);
        var x = 0f;
        var first = Tweening.To(() => x, v => x = v, 1f, 0.25f).SetLoops(3).SetId("a").OnComplete(() => x = -1);
        // One long frame covers all three quarter-second loops and the completion callback.
        Step(1f);
        Assert.Equal(-1f, x);
        var second = Tweening.To(() => x, v => x = v, 2f, 1f);
        // A recycled tween is the same object, so a reference kept after a kill may come to
        // control someone else's tween.
        Assert.Same(first, second);
        Assert.Null(second.Id);
        Assert.Equal(1, second.Loops);
        Assert.True(second.IsActive);
        Step(1f);
        Assert.Equal(2f, x); // the old completion callback is gone

        Tweening.Init(recycleTweens: false, safeMode: true);
        var third = Tweening.To(() => x, v => x = v, 2f, 1f);
        Assert.NotSame(second, third);
    }

    [Fact]
    public void Tweens_cannot_be_made_off_the_main_thread()
    {
        Exception? error = null;
        // An exception that escaped a thread would bring down the test process, so it is caught on
        // the worker and handed back. Record is qualified because this class has a method of the
        // same name.
        var worker = new Thread(() => error = Xunit.Record.Exception(() => Tweening.To(() => 0f, _ => { }, 1f, 1f)));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.Equal(0, Tweening.ActiveCount);
    }

    [Fact]
    public void Tweens_belong_to_the_runtime_that_made_them()
    {
        var x = 0f;
        Tweening.To(() => x, v => x = v, 1f, 1f);
        Assert.Equal(1, Tweening.ActiveCount);
        _host.Dispose();
        using var next = new TestHost();
        Assert.Equal(0, Tweening.ActiveCount);
        // A full second on the new runtime would have finished the tween if it had been carried
        // over.
        next.Runtime.Step(1f);
        Assert.Equal(0f, x);
    }
}
