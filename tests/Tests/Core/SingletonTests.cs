/*
 * Tests how shared instances come into being: the generic Singleton under racing threads and after
 * a failing constructor, and the FacadeGlobal properties that hand out components of the boot
 * object. The nested classes count their constructions in static fields that are not reset, so
 * each belongs to one test. The facade tests need a TestHost and a built boot object first.
 */
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Core;

public class SingletonTests
{
    public sealed class Slow : Singleton<Slow>
    {
        public static int Constructed;
        public Slow()
        {
            // The sleep holds the constructor open for 20 ms so that a second thread would slip in
            // if creation were not guarded; the atomic increment keeps the count right even then.
            Interlocked.Increment(ref Constructed);
            Thread.Sleep(20);
        }
    }

    public sealed class FailsOnce : Singleton<FailsOnce>
    {
        public static int Attempts;
        public FailsOnce()
        {
            // Increment returns the new value, so attempt 1 throws and attempt 2 completes.
            if (Interlocked.Increment(ref Attempts) == 1) throw new InvalidOperationException("first");
        }
    }

    [Fact]
    public void Concurrent_first_access_constructs_once()
    {
        const int threads = 16;
        var barrier = new Barrier(threads);
        var seen = new Slow[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            // The barrier holds the threads until all 16 have arrived, so their first accesses
            // fall together.
            barrier.SignalAndWait();
            seen[i] = Slow.Instance;
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        Assert.Equal(1, Slow.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void Throwing_constructor_leaves_instance_unset_and_next_access_retries()
    {
        // The constructor's own exception type must come through, because Assert.Throws rejects a
        // wrapper. The total of 2 is one failed and one successful attempt.
        Assert.Throws<InvalidOperationException>(() => FailsOnce.Instance);
        Assert.NotNull(FailsOnce.Instance);
        Assert.Equal(2, FailsOnce.Attempts);
    }

    [Fact]
    public void Facade_attaches_behaviours_to_the_boot_object_and_replaces_destroyed_ones()
    {
        using var host = new TestHost();
        BootFixture.Build();
        var first = FacadeGlobal.HttpClient;
        Assert.Same(first, FacadeGlobal.HttpClient);
        Assert.Same(Game.Instance!.GameObject, first.GameObject);
        EngineObject.Destroy(first);
        // The frame is stepped before the next access so that the destruction has taken effect and
        // the facade has to attach a new component.
        host.Step();
        var second = FacadeGlobal.HttpClient;
        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsAlive(second));
        Assert.Same(FacadeGlobal.Scheduler, FacadeGlobal.Scheduler);
    }

    [Fact]
    public void Facade_start_gives_the_ui_manager_its_panel_parent_and_creates_no_lua()
    {
        using var host = new TestHost();
        BootFixture.Build();
        host.Step();
        Assert.Equal("UITop", FacadeGlobal.UIManager.uiParent!.GameObject.Name);
        // Reaching the manager through the facade must not create the Lua environment; that waits
        // until the game is entered.
        Assert.False(FacadeGlobal.LuaManager.IsLuaEnvCreated);
    }
}
