/*
 * Exercises the message controller obtained from FacadeGlobal, which keeps handlers under a name
 * and calls them with a Notification when that name is sent. Each test opens a TestHost before it
 * fetches the controller and disposes the host at the end. Handlers are lambdas or a Recorder
 * method that write to local state, which is then compared with what the dispatch should have
 * done. The last test covers a separate registry from names to types.
 */
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Messaging;

public class MessageControllerTests
{
    /// <summary>
    /// Offers a handler with a fixed target and method, so two delegates built from it at different
    /// times compare equal. Removal by an equal delegate depends on that.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Calls = new();
        public void Handle(Notification n) => Calls.Add(n.Name);
    }

    [Fact]
    public void Handlers_run_in_registration_order_and_duplicates_run_twice()
    {
        using var host = new TestHost();
        var mc = FacadeGlobal.MessageController;
        var order = new List<int>();
        mc.AddNotification("n", _ => order.Add(1));
        mc.AddNotification("n", _ => order.Add(2));
        var r = new Recorder();
        mc.AddNotification("n", r.Handle);
        mc.AddNotification("n", r.Handle);
        mc.SendNotification("n", null, null);
        Assert.Equal([1, 2], order);
        Assert.Equal(2, r.Calls.Count);

        // A freshly built delegate for the same target and method removes the registered one.
        mc.RemoveNotification("n", new ControllerHandler(r.Handle));
        // The recorder was registered twice and removed once. One call on the next send shows that
        // a removal takes a single registration, not all equal ones.
        r.Calls.Clear();
        mc.SendNotification("n", null, null);
        Assert.Single(r.Calls);
    }

    [Fact]
    public void Removing_the_last_handler_removes_the_name()
    {
        using var host = new TestHost();
        var mc = FacadeGlobal.MessageController;
        var r = new Recorder();
        mc.AddNotification("x", r.Handle);
        Assert.True(mc.HasNotificationHandler("x"));
        mc.RemoveNotification("x", r.Handle);
        Assert.False(mc.HasNotificationHandler("x"));
        // Removing a handler from a name that was never registered is accepted silently.
        mc.RemoveNotification("never", r.Handle);
        mc.SendNotification("tolua_IPointer_Enter", null, null); // nobody listens: nothing happens
    }

    [Fact]
    public void Changes_during_dispatch_take_effect_from_the_next_send()
    {
        using var host = new TestHost();
        var mc = FacadeGlobal.MessageController;
        var calls = new List<string>();
        ControllerHandler? self = null;
        // In the first send this handler removes itself and adds "late", yet "after" still runs
        // and "late" does not, so the running dispatch ignores both changes. The second send gives
        // "after", "late": the removal has taken effect and the addition stands at the end.
        self = _ =>
        {
            calls.Add("self");
            mc.RemoveNotification("d", self);
            mc.AddNotification("d", _ => calls.Add("late"));
        };
        mc.AddNotification("d", self);
        mc.AddNotification("d", _ => calls.Add("after"));
        mc.SendNotification("d", null, null);
        Assert.Equal(["self", "after"], calls);
        calls.Clear();
        mc.SendNotification("d", null, null);
        Assert.Equal(["after", "late"], calls);
    }

    [Fact]
    public void Handler_error_stops_the_rest_and_reaches_the_sender()
    {
        using var host = new TestHost();
        var mc = FacadeGlobal.MessageController;
        var ran = false;
        mc.AddNotification("e", _ => throw new InvalidOperationException("boom"));
        mc.AddNotification("e", _ => ran = true);
        // The controller lets the exception through to the sender, and ran stays false because the
        // handler behind the failing one is not reached.
        Assert.Throws<InvalidOperationException>(() => mc.SendNotification("e", null, null));
        Assert.False(ran);
    }

    [Fact]
    public void Positional_array_is_passed_not_copied_and_record_is_shared_between_handlers()
    {
        using var host = new TestHost();
        var mc = FacadeGlobal.MessageController;
        var args = new object?[] { 1 };
        object?[]? seen = null;
        mc.AddNotification("p", n => n.Content = "touched");
        // Content was sent as null, so reading "touched" here means both handlers got the same
        // record. A failed assertion in a handler still fails the test, because handler exceptions
        // reach the sender.
        mc.AddNotification("p", n => { seen = n.Param; Assert.Equal("touched", n.Content); });
        mc.SendNotification("p", this, null, args);
        Assert.Same(args, seen);
    }

    [Fact]
    public void Handler_type_registry_refuses_duplicates()
    {
        using var host = new TestHost();
        var mc = FacadeGlobal.MessageController;
        Assert.Null(mc.GetHandlerClassByName("a"));
        mc.RegisterHanlder("a", typeof(string));
        Assert.Throws<ArgumentException>(() => mc.RegisterHanlder("a", typeof(int)));
        // The refused registration must leave the first type in place.
        Assert.Equal(typeof(string), mc.GetHandlerClassByName("a"));
    }
}
