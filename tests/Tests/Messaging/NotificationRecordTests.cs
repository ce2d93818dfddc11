/*
 * Checks the Notification record, which carries a name, a sender and a content together with two
 * independent sets of parameters: a positional array and a map with string keys. The tests build
 * records directly, without a host or controller. They cover missing values, merging, copying,
 * typed access by index, and the limits on enumerating the map.
 */
namespace StoryShell.Tests.Messaging;

public class NotificationRecordTests
{
    [Fact]
    public void Plain_record_has_no_parameters()
    {
        var n = new Notification("a", null, null);
        Assert.Equal(0, n.ParamLength);
        Assert.Equal(0, n.DicLength);
        Assert.Null(n.Param);
        Assert.Empty(n);
        // Reading a missing key through the indexer gives null, where a plain Dictionary would
        // throw.
        Assert.Null(n["missing"]);
    }

    [Fact]
    public void Keyed_parameters_replace_merge_and_remove()
    {
        var n = new Notification("a", null, null);
        n.AddParam("k", 1);
        n.AddParam("k", 2);
        Assert.Equal(1, n.DicLength);
        Assert.Equal(2, n.GetParam("k"));

        // The maps are merged in array order and a later one wins, so "b" goes from 2 to 3 while
        // "a" keeps 1.
        var merged = new Notification("m", null, null, new IDictionary<string, object?>[]
        {
            new Dictionary<string, object?> { ["a"] = 1, ["b"] = 2 },
            new Dictionary<string, object?> { ["b"] = 3 },
        });
        Assert.Equal(1, merged["a"]);
        Assert.Equal(3, merged["b"]);

        var empty = new Notification("e", null, null);
        empty.RemoveParam("x");
        Assert.Equal(0, empty.DicLength);
        // The cast selects the constructor that takes a single map, which rejects null.
        Assert.Throws<ArgumentNullException>(() => new Notification("x", null, null, (IDictionary<string, object?>)null!));
    }

    [Fact]
    public void Copy_shares_positional_array_but_not_keyed_map()
    {
        var source = new Notification("s", "sender", "content", new object?[] { "x", 2L });
        source["k"] = "v";
        var copy = new Notification(source);
        // Written after the copy was made, yet visible through it, because both records hold the
        // same array. The keyed map is separate, so a key added to the copy does not appear in the
        // source.
        source.Param![0] = "changed";
        Assert.Equal("changed", copy.Param![0]);
        copy["new"] = 1;
        Assert.Null(source["new"]);
        Assert.Equal("v", copy["k"]);
        Assert.Equal(("sender", "content"), (copy.Sender, copy.Content));
    }

    [Fact]
    public void Positional_access_checks_types_exactly_for_value_types()
    {
        var n = new Notification("p", null, null, new object?[] { "text", 5L });
        // Index 5 lies beyond the two values. A reference type can report that as null; long has
        // no null, so the next call throws instead.
        Assert.Null(n.GetParam<string>(5));
        Assert.Throws<InvalidOperationException>(() => n.GetParam<long>(5));
        Assert.Equal(5L, n.GetParam<long>(1));
        var boxedInt = new Notification("p", null, null, new object?[] { "text", 5 });
        // A boxed int can be unboxed only as int, so asking for long fails even though 5 would
        // fit.
        Assert.Throws<InvalidCastException>(() => boxedInt.GetParam<long>(1));
        Assert.Equal("text", n.GetParam<string>(0));
    }

    [Fact]
    public void Enumeration_cannot_restart_and_fails_when_the_map_changes()
    {
        var n = new Notification("e", null, null);
        n["a"] = 1;
        n["b"] = 2;
        using var e = n.GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.Throws<NotSupportedException>(() => e.Reset());
        // Adding a key invalidates the enumerator already in use, so its next MoveNext throws; a
        // handler that adds keys while enumerating the record would hit the same error.
        n["c"] = 3;
        Assert.Throws<InvalidOperationException>(() => e.MoveNext());
    }
}
