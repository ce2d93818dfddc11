/*
 * Plays tween sequences on a TestHost with frame lengths chosen by each test, then compares
 * positions and the log of callbacks. The tweens write to _x and _scale and their callbacks to
 * _log; xUnit creates a new instance per test, so these start fresh. MoveX and Build make the
 * tweens that many tests share. Most times are multiples of 0.25 s, which floats hold exactly, so
 * results are compared without tolerance.
 */
using System.Numerics;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Engine.Tween;

public sealed class SequenceTests : IDisposable
{
    private readonly TestHost _host = new();
    private float _x;
    private float _scale;
    private readonly List<string> _log = new();

    /// <summary>
    /// Raises the limit on the time one frame may take, so that Step(5f) reaches the sequence in
    /// full.
    /// </summary>
    public SequenceTests() => _host.Runtime.Clock.MaximumDeltaTime = 10f;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// dt is the time of one frame, not the total: Step(0.25f, 6) plays 1.5 s.
    /// </summary>
    private void Step(float dt, int frames = 1)
    {
        for (var i = 0; i < frames; i++) _host.Runtime.Step(dt);
    }

    /// <summary>
    /// The start value is read through the getter when the tween starts, not here, so a chained
    /// move sets out from where the one before ended. Linear easing keeps the expected positions
    /// easy to work out.
    /// </summary>
    private Tweener<float> MoveX(float to, float duration, string name) =>
        Tweening.To(() => _x, v => _x = v, to, duration).SetEase(Ease.Linear)
            .OnStart(() => _log.Add(name + " start")).OnComplete(() => _log.Add(name + " done"));

    /// <summary>
    /// 0 ──move to 1── 1 ──move to 3── 2 ── interval ── 2.5
    ///                  └─scale to 2─┘ 1.5
    /// callbacks at 0.25 (inserted), 2 (appended) and 2.5 (end).
    /// </summary>
    private Sequence Build()
    {
        // Join puts the scale tween at the start of the item appended last, at 1 s. It ends at 1.5
        // s, before that item does, so the next append still lands at 2 s and the total is 1 + 1 +
        // 0.5 = 2.5 s.
        var seq = Tweening.Sequence()
            .Append(MoveX(1f, 1f, "a"))
            .Append(MoveX(3f, 1f, "b"))
            .Join(Tweening.To(() => _scale, v => _scale = v, 2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => _log.Add("cb@2"))
            .AppendInterval(0.5f)
            .AppendCallback(() => _log.Add("cb@2.5"))
            .InsertCallback(0.25f, () => _log.Add("cb@0.25"));
        seq.OnComplete(() => _log.Add("seq done"));
        return seq;
    }

    [Fact]
    public void Appended_joined_inserted_items_and_callbacks_play_on_one_timeline()
    {
        var seq = Build();
        Assert.Equal(2.5f, seq.Duration);
        var xs = new List<float>();
        var scales = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            Step(0.25f);
            xs.Add(_x);
            scales.Add(_scale);
        }
        // The second move covers 2 units in 1 s, so 0.5 a frame from the fifth frame on; the
        // closing interval holds 3.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1.5f, 2f, 2.5f, 3f, 3f, 3f], xs);
        Assert.Equal([0f, 0f, 0f, 0f, 1f, 2f, 2f, 2f, 2f, 2f], scales);
        Assert.Equal(["a start", "cb@0.25", "a done", "b start", "b done", "cb@2", "cb@2.5", "seq done"], _log);
        Assert.False(seq.IsActive);
        // The children end together with their sequence.
        Assert.All(seq.Tweens, t => Assert.False(t.IsActive));
    }

    [Fact]
    public void One_long_frame_plays_everything_in_order_with_chained_start_values()
    {
        var seq = Build();
        // The frame runs past the end at 2.5 s, yet the log must equal that of ten short frames.
        Step(5f);
        Assert.Equal(3f, _x);
        Assert.Equal(2f, _scale);
        Assert.Equal(1f, ((Tweener<float>)seq.Tweens.ElementAt(1)).StartValue); // b started where a ended
        Assert.Equal(["a start", "cb@0.25", "a done", "b start", "b done", "cb@2", "cb@2.5", "seq done"], _log);
    }

    [Fact]
    public void Goto_rewind_and_restart_move_the_whole_timeline()
    {
        // Without this the sequence would be killed on completion and could not be rewound below.
        var seq = Build().SetAutoKill(false);
        Step(0.25f, 6);
        // At 1.5 s the second move is halfway from 1 to 3 and the scale has just finished.
        Assert.Equal((2f, 2f), (_x, _scale));
        _log.Clear();

        seq.Goto(0.5f);
        Assert.Equal((0.5f, 0f), (_x, _scale)); // the joined scale tween is back at its start value
        Assert.Empty(_log); // jumps fire no callbacks
        // Goto pauses unless andPlay is set.
        Assert.False(seq.IsPlaying);

        // Jumps over the callback at 2 s, which therefore stays out of the log; the next frame
        // reaches 2.5 s and fires only what is due there.
        seq.Goto(2.25f, andPlay: true);
        Assert.Equal((3f, 2f), (_x, _scale));
        Step(0.25f);
        Assert.Equal(["cb@2.5", "seq done"], _log);
        Assert.True(seq.IsActive);

        seq.Rewind();
        Assert.Equal((0f, 0f), (_x, _scale));
        _log.Clear();
        seq.Restart();
        Step(0.25f, 10);
        Assert.Equal(["cb@0.25", "a done", "b done", "cb@2", "cb@2.5", "seq done"], _log); // starts fire only once
        Assert.Equal((3f, 2f), (_x, _scale));
    }

    [Fact]
    public void A_looping_sequence_restarts_its_children_and_fires_callbacks_every_loop()
    {
        var steps = 0;
        var seq = Tweening.Sequence()
            .Append(MoveX(1f, 0.5f, "a"))
            .AppendCallback(() => _log.Add("cb"))
            .Append(MoveX(2f, 0.5f, "b"))
            .SetLoops(2)
            .OnStepComplete(() => steps++);
        var xs = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            Step(0.25f);
            xs.Add(_x);
        }
        // A loop takes four frames. The fourth lands on the loop's end and already shows the start
        // of the next one, 0 and not 2; the eighth has no loop after it and stays at 2.
        Assert.Equal([0.5f, 1f, 1.5f, 0f, 0.5f, 1f, 1.5f, 2f], xs);
        Assert.Equal(2, _log.Count(l => l == "cb"));
        Assert.Equal(2, _log.Count(l => l == "b done"));
        Assert.Equal(2, steps);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_children_backwards()
    {
        Tweening.Sequence()
            .Append(MoveX(1f, 0.5f, "a"))
            .Append(MoveX(2f, 0.5f, "b"))
            .SetLoops(2, LoopType.Yoyo);
        var xs = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            Step(0.25f);
            xs.Add(_x);
        }
        // The second loop runs the same path back, so the turn at 1 s shows 2 and the end is back
        // at 0.
        Assert.Equal([0.5f, 1f, 1.5f, 2f, 1.5f, 1f, 0.5f, 0f], xs);
    }

    [Fact]
    public void Prepend_delays_and_nested_sequences_shift_the_timeline()
    {
        var inner = Tweening.Sequence().Append(MoveX(1f, 0.5f, "inner"));
        var seq = Tweening.Sequence()
            .Append(Tweening.To(() => _scale, v => _scale = v, 1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f))
            .Append(inner)
            .PrependInterval(0.25f)
            .PrependCallback(() => _log.Add("first"));
        // 0.25 interval + 0.25 delay + 0.5 scale + 0.5 inner. The callback is prepended after the
        // interval, so it comes before it, at 0 s.
        Assert.Equal(1.5f, seq.Duration);
        Step(0.25f);
        Assert.Equal(["first"], _log);
        Assert.Equal(0f, _scale);
        Step(0.25f);
        // At 0.5 s the tween's own delay has only just run out.
        Assert.Equal(0f, _scale);
        Step(0.25f, 2);
        Assert.Equal(1f, _scale);
        // At 1 s the scale is done and the inner sequence is about to begin.
        Assert.Equal(0f, _x);
        Step(0.5f);
        Assert.Equal(1f, _x);
        Assert.Contains("inner done", _log);
    }

    [Fact]
    public void A_looping_sequence_nested_in_another_plays_all_its_loops_in_place()
    {
        var innerLoops = 0;
        var inner = Tweening.Sequence().Append(MoveX(1f, 0.5f, "inner")).SetLoops(2).OnStepComplete(() => innerLoops++);
        Tweening.Sequence().Append(inner).Append(MoveX(3f, 0.5f, "after"));
        var xs = new List<float>();
        for (var i = 0; i < 7; i++)
        {
            Step(0.25f);
            xs.Add(_x);
        }
        // The inner sequence fills 1 s with its two loops: 0 in the second frame is its restart, 1
        // in the fourth its end. The next move then goes from 1 to 3 in two frames.
        Assert.Equal([0.5f, 0f, 0.5f, 1f, 2f, 3f, 3f], xs);
        Assert.Equal(2, innerLoops);
    }

    [Fact]
    public void Sequences_refuse_what_cannot_be_placed_and_ignore_control_of_their_children()
    {
        var started = Tweening.To(() => _x, v => _x = v, 1f, 1f);
        // One frame is enough to start the tween, and a started tween can no longer be placed.
        Step(0.1f);
        var seq = Tweening.Sequence();
        Assert.Throws<InvalidOperationException>(() => seq.Append(started));
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));

        var child = Tweening.To(() => _scale, v => _scale = v, 1f, 1f);
        seq.Append(child);
        Assert.Throws<InvalidOperationException>(() => Tweening.Sequence().Append(child));
        Assert.Throws<InvalidOperationException>(() => child.SetLoops(2));
        var outer = Tweening.Sequence().Append(seq);
        // outer already holds seq, so this would close a circle.
        Assert.Throws<InvalidOperationException>(() => seq.Append(outer));

        using var capture = new LogCapture();
        // Unlike the calls above, this does not throw: it logs a warning and leaves the child
        // running. Only killing the outermost sequence ends it.
        child.Kill();
        Assert.True(child.IsActive);
        Assert.Single(capture.Messages, m => m.Kind == LogKind.Warning);

        Step(0.1f);
        // Once playing, a sequence takes no more items.
        Assert.Throws<InvalidOperationException>(() => outer.AppendInterval(1f));
        outer.Kill();
        Assert.False(child.IsActive);

        // An endless item would leave no end to append after, so placing it cuts it to one loop,
        // without an exception.
        var endless = Tweening.To(() => _x, v => _x = v, 1f, 1f).SetLoops(-1);
        Tweening.Sequence().Append(endless);
        Assert.Equal(1, endless.Loops);
    }

    [Fact]
    public void Util_appends_vector_and_float_tweens()
    {
        var p = Vector3.Zero;
        var seq = Tweening.Sequence();
        // The helper returns the sequence it was given, so calls can be chained.
        Assert.Same(seq, StoryShell.Util.Util.TweenSequenceAppend(seq, Tweening.To(() => p, v => p = v, Vector3.One, 0.5f).SetEase(Ease.Linear)));
        StoryShell.Util.Util.TweenSequenceAppend(seq, Tweening.To(() => _x, v => _x = v, 2f, 0.5f).SetEase(Ease.Linear));
        Assert.Equal(1f, seq.Duration);
        Step(0.5f);
        Assert.Equal(Vector3.One, p);
        // The float tween comes second, so it is still at 0 when the vector tween ends and halfway
        // to 2 a quarter second later.
        Assert.Equal(0f, _x);
        Step(0.25f);
        Assert.Equal(1f, _x);
        Assert.Throws<ArgumentNullException>(() => StoryShell.Util.Util.TweenSequenceAppend(null!, Tweening.To(() => _x, v => _x = v, 1f, 1f)));
    }

    [Fact]
    public void A_throwing_sequence_callback_kills_the_whole_sequence_in_safe_mode()
    {
        using var capture = new LogCapture();
        var seq = Tweening.Sequence()
            .Append(MoveX(1f, 0.5f, "a"))
            .AppendCallback(() => throw new InvalidOperationException("bad step"))
            .Append(MoveX(2f, 0.5f, "b"));
        // The callback throws at 0.5 s, inside a frame, but Step returns normally: the error goes
        // to the log, x stays at 1 and the second move never starts.
        Step(0.25f, 4);
        Assert.False(seq.IsActive);
        Assert.Equal(1f, _x);
        Assert.DoesNotContain("b start", _log);
        Assert.Contains(capture.Lines, l => l.Contains("bad step"));
    }
}
