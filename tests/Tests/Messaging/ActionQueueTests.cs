/*
 * Pins the behaviour of ActionQueue, a first-in, first-out queue of delegates with their
 * arguments, as seen through its public calls. The typical test queues closures that write to a
 * local list or counter, drains the queue, and compares the log with the expected order.
 * CallAllFun(true) takes entries off as it runs them, while CallAllFun(false) runs them and leaves
 * them queued; CallFun and MyDequeue handle the single oldest entry. One test checks the overload
 * set by reflection, and the last three use real threads to cover concurrent queueing and
 * draining.
 */
using System.Reflection;

namespace StoryShell.Tests.Messaging;

public class ActionQueueTests
{
    [Fact]
    public void Removing_drain_runs_in_order_including_calls_queued_while_draining()
    {
        var q = new ActionQueue();
        var log = new List<string>();
        q.QueueAction(() => log.Add("a"));
        // "d" is queued while "b" is running, so it lands behind "c". The drain must go on until
        // the queue is empty; stopping at the three entries counted at the start would leave "d"
        // behind.
        q.QueueAction(() =>
        {
            log.Add("b");
            q.QueueAction(() => log.Add("d"));
        });
        q.QueueAction(() => log.Add("c"));
        Assert.Equal(3, q.CurActionNum);

        q.CallAllFun(true);

        Assert.Equal(["a", "b", "c", "d"], log);
        Assert.True(q.Empty());
        Assert.Equal(0, q.CurActionNum);
    }

    [Fact]
    public void Snapshot_drain_runs_every_call_and_leaves_the_queue_unchanged()
    {
        var q = new ActionQueue();
        var log = new List<string>();
        q.QueueAction(() => log.Add("a"));
        q.QueueAction(() => log.Add("b"));
        // Two snapshot drains give a, b, a, b because the entries stay queued, and the count of 2
        // between them shows that nothing was removed or added.
        q.CallAllFun(false);
        Assert.Equal(2, q.CurActionNum);
        q.CallAllFun(false);
        Assert.Equal(["a", "b", "a", "b"], log);
    }

    [Fact]
    public void Value_arguments_are_copied_at_queue_time_and_references_seen_at_run_time()
    {
        var q = new ActionQueue();
        var x = 3;
        var got = 0;
        var box = new List<int> { 1 };
        var seen = 0;
        // The int is handed over by value here, so setting x to 4 afterwards still delivers 3. The
        // list is handed over as a reference, so the element added before the drain is counted and
        // seen becomes 2.
        q.QueueAction<int>(v => got = v, x);
        q.QueueAction<List<int>>(l => seen = l.Count, box);
        x = 4;
        box.Add(2);
        q.CallAllFun(true);
        Assert.Equal(3, got);
        Assert.Equal(2, seen);
        Assert.Equal(4, x);
    }

    [Fact]
    public void Reset_discards_without_running_and_single_calls_take_the_oldest()
    {
        var q = new ActionQueue();
        q.CallFun(); // empty: nothing happens
        var ran = 0;
        for (var i = 0; i < 5; i++) q.QueueAction(() => ran++);
        q.OnReset();
        Assert.True(q.Empty());
        // Draining after the reset shows that the five calls were dropped and not just hidden from
        // Empty, since a surviving one would raise ran.
        q.CallAllFun(true);
        Assert.Equal(0, ran);

        var log = new List<int>();
        q.QueueAction(() => log.Add(1));
        q.QueueAction(() => log.Add(2));
        q.CallFun();
        Assert.Equal([1], log);
        // MyDequeue hands the delegate over without running it, so 2 reaches the log only when the
        // test invokes next. On an empty queue it returns false and sets the out value to null.
        Assert.True(q.MyDequeue(out var next));
        next!();
        Assert.Equal([1, 2], log);
        Assert.False(q.MyDequeue(out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Null_entries_are_skipped()
    {
        var q = new ActionQueue();
        var ran = 0;
        q.QueueAction((MyAction)null!);
        q.QueueAction<int>(null!, 1);
        q.QueueAction<string, int>((MyFunc<string, int>)null!, "x");
        q.QueueAction(() => ran++);
        // A null delegate still takes a place in the queue and is counted; it is skipped when its
        // turn comes to run.
        Assert.Equal(4, q.CurActionNum);
        q.CallAllFun(false);
        // The oldest entry is null, so this call must not throw. The live call runs once in the
        // snapshot drain and once more before the queue is empty, which makes ran 2.
        q.CallFun();
        q.CallAllFun(true);
        Assert.Equal(2, ran);
        Assert.True(q.Empty());
    }

    [Fact]
    public void A_failing_call_leaves_the_calls_behind_it_queued()
    {
        var q = new ActionQueue();
        var log = new List<string>();
        q.QueueAction(() => log.Add("a"));
        q.QueueAction(() => throw new InvalidOperationException("boom"));
        q.QueueAction(() => log.Add("c"));

        // The exception leaves the drain at the second entry, so "c" does not run. A snapshot
        // drain has removed nothing, hence the count is still 3.
        Assert.Throws<InvalidOperationException>(() => q.CallAllFun(false));
        Assert.Equal(["a"], log);
        Assert.Equal(3, q.CurActionNum);

        log.Clear();
        // A removing drain has already taken off "a" and the throwing call when the exception
        // escapes, so 3 - 2 = 1 entry is left. The next drain therefore starts at "c" and does not
        // hit the failing call again.
        Assert.Throws<InvalidOperationException>(() => q.CallAllFun(true));
        Assert.Equal(["a"], log);
        Assert.Equal(1, q.CurActionNum);
        q.CallAllFun(true);
        Assert.Equal(["a", "c"], log);
    }

    [Fact]
    public void Every_arity_passes_its_arguments_in_order_and_functions_discard_results()
    {
        var q = new ActionQueue();
        var got = new List<string>();
        q.QueueAction<int>(a => got.Add($"{a}"), 1);
        q.QueueAction<int, string>((a, b) => got.Add($"{a}{b}"), 1, "b");
        // Sixteen distinct numbers joined in parameter order would show a swapped, repeated or
        // dropped argument in the text.
        q.QueueAction<int, int, int, int, int, int, int, int, int, int, int, int, int, int, int, int>(
            (a, b, c, d, e, f, g, h, i, j, k, l, m, n, o, p) => got.Add(string.Join(",", a, b, c, d, e, f, g, h, i, j, k, l, m, n, o, p)),
            1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16);
        var calls = 0;
        // This lambda and the next yield a value that nobody receives. Both bump calls, so the
        // total of 2 shows they ran even though their results are thrown away.
        q.QueueAction(() => ++calls);
        q.QueueAction<string, int>(s => { calls++; return s.Length; }, "abc");
        q.QueueAction<int, int, int, int, int, int, int, int, int, int, int, int, int, int, int, int, string>(
            (a, b, c, d, e, f, g, h, i, j, k, l, m, n, o, p) =>
            {
                // The sum 1 + 2 + ... + 16 is 16 * 17 / 2 = 136, which is the text expected below.
                got.Add($"func {a + b + c + d + e + f + g + h + i + j + k + l + m + n + o + p}");
                return "ignored";
            },
            1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16);
        q.CallAllFun(true);
        Assert.Equal(["1", "1b", "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16", "func 136"], got);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Interface_and_queue_offer_every_arity_from_none_to_sixteen()
    {
        var iface = typeof(IActionQueue).GetMethods().Where(m => m.Name == "QueueAction").ToList();
        // Comparing the sorted counts with 0 to 16 fails on a missing arity as well as on a
        // duplicate one.
        Assert.Equal(Enumerable.Range(0, 17), iface.Select(m => m.GetGenericArguments().Length).Order());
        // A function overload has its result type among the generic arguments, so arity is taken
        // from the parameter list instead, less one for the delegate itself.
        var funcs = typeof(ActionQueue).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == "QueueAction" && m.GetParameters()[0].ParameterType.Name.StartsWith("MyFunc", StringComparison.Ordinal))
            .Select(m => m.GetParameters().Length - 1).Order();
        Assert.Equal(Enumerable.Range(0, 17), funcs);
    }

    [Fact]
    public void Many_producers_one_consumer_lose_and_duplicate_nothing()
    {
        const int producers = 8;
        const int perProducer = 20_000;
        var q = new ActionQueue();
        var received = new List<(int Producer, int Seq)>();
        var followUps = 0;
        // Eight producers and the consumer make nine participants, so nobody queues or drains
        // until all have arrived.
        var start = new Barrier(producers + 1);
        var done = 0;

        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perProducer; i++)
            {
                // i % 1000 == 0 holds 20 times per producer, giving 8 * 20 = 160 follow-ups. The
                // received list and followUps need no lock because the queued calls run on the
                // draining thread alone.
                if (i % 1000 == 0)
                    q.QueueAction<int, int>((pp, ii) =>
                    {
                        received.Add((pp, ii));
                        q.QueueAction(() => followUps++); // a call that queues more from the consumer side
                    }, p, i);
                else
                    q.QueueAction<int, int>((pp, ii) => received.Add((pp, ii)), p, i);
            }
            // The counter goes up after the producer's last enqueue. Once the consumer reads 8, no
            // producer can add more, so an empty queue seen after that is final; the loop must
            // therefore read done before it tests Empty.
            Interlocked.Increment(ref done);
        })).ToList();
        threads.ForEach(t => t.Start());
        start.SignalAndWait();

        // The consumer drains concurrently with the producers, as the main thread does every frame.
        while (Volatile.Read(ref done) < producers || !q.Empty()) q.CallAllFun(true);
        threads.ForEach(t => t.Join());
        q.CallAllFun(true);

        Assert.Equal(producers * perProducer, received.Count);
        Assert.Equal(producers * perProducer / 1000, followUps);
        // GroupBy keeps the order of arrival within a group, so this compares sequence as well as
        // content.
        foreach (var group in received.GroupBy(r => r.Producer))
            Assert.Equal(Enumerable.Range(0, perProducer), group.Select(r => r.Seq)); // FIFO per producer, no gaps or repeats
    }

    [Fact]
    public void No_lock_is_held_while_a_call_runs()
    {
        var q = new ActionQueue();
        var otherThreadQueued = false;
        q.QueueAction(() =>
        {
            // Another thread must be able to queue, count and test while this call runs.
            var t = new Thread(() =>
            {
                q.QueueAction(() => { });
                _ = q.CurActionNum;
                _ = q.Empty();
            });
            t.Start();
            // If the queue held a lock during the call, the second thread would block while this
            // one waits for it. The time limit turns that deadlock into a false result and a
            // failed assertion.
            otherThreadQueued = t.Join(TimeSpan.FromSeconds(10));
        });
        q.CallFun();
        Assert.True(otherThreadQueued);
        // The running call has been taken off, so the one entry left is the call queued by the
        // other thread.
        Assert.Equal(1, q.CurActionNum);
    }

    [Fact]
    public void Snapshot_drains_while_another_thread_queues_never_fail()
    {
        var q = new ActionQueue();
        var stop = false;
        // The producer keeps adding while the main thread runs snapshots over the growing queue.
        // Snapshots remove nothing, so the final count must be exactly 50,000.
        var producer = new Thread(() =>
        {
            for (var i = 0; i < 50_000; i++) q.QueueAction(() => { });
            Volatile.Write(ref stop, true);
        });
        producer.Start();
        while (!Volatile.Read(ref stop)) q.CallAllFun(false);
        producer.Join();
        Assert.Equal(50_000, q.CurActionNum);
    }
}
