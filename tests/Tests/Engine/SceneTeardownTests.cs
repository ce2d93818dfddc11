/*
 * Measures teardown by the list steps the engine counts, not by time, so machine speed does not
 * matter. The second test removes, moves and detaches siblings and checks names and indexes after
 * the changes, with Tracker recording the order of destruction.
 */
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Engine;

/// <summary>Building and tearing down a wide scene grows with its size, and holes left by detached objects never show.</summary>
public class SceneTeardownTests
{
    private sealed class Tracker : Component
    {
        /// <summary>
        /// Static, so all trackers write to one list and it outlives them; a test must clear it
        /// before use.
        /// </summary>
        public static readonly List<string> Destroyed = new();
        protected override void OnDestroy() => Destroyed.Add(GameObject.Name);
    }

    private static long WorkOf(int nodes)
    {
        using var host = new TestHost();
        // The counter runs on across hosts, so only the difference is used. It is read after the
        // host is set up, which leaves that work out.
        var start = SceneDiagnostics.ListSteps;
        var root = new GameObject("plot");
        for (var i = 0; i < nodes; i++)
        {
            var node = new GameObject("n" + i);
            node.AddComponent<ActionComponent>();
            node.Transform.SetParent(root.Transform, false);
            new GameObject("title").Transform.SetParent(node.Transform, false);
        }
        host.Step();
        host.Runtime.Shutdown();
        // Empty lists prove that everything was really removed, so a low count cannot come from
        // skipped work.
        Assert.Empty(host.Runtime.Roots);
        Assert.Empty(host.Runtime.AllComponents);
        return SceneDiagnostics.ListSteps - start;
    }

    [Fact]
    public void Work_of_building_and_destroying_a_wide_scene_is_linear()
    {
        var small = WorkOf(2_000);
        var large = WorkOf(16_000);
        // Linear bookkeeping gives 8x the work for 8x the nodes; one scan per removal would give about 64x.
        Assert.InRange((double)large / small, 6, 10);
    }

    [Fact]
    public void Destroying_children_keeps_sibling_order_indexes_and_destroy_order()
    {
        using var host = new TestHost();
        Tracker.Destroyed.Clear();
        var parent = new GameObject("p");
        var kids = Enumerable.Range(0, 6).Select(i =>
        {
            var go = new GameObject("c" + i);
            go.AddComponent<Tracker>();
            go.Transform.SetParent(parent.Transform, false);
            return go;
        }).ToList();
        EngineObject.DestroyImmediate(kids[1]);
        EngineObject.DestroyImmediate(kids[4]);
        Assert.Equal(4, parent.Transform.ChildCount);
        Assert.Equal(["c0", "c2", "c3", "c5"], parent.Transform.Children.Select(c => c.GameObject.Name));
        // Only c1 was removed in front of c3, so its index drops from 3 to 2; moving c5 to the
        // front later makes it 3 again.
        Assert.Equal(2, kids[3].Transform.GetSiblingIndex());
        kids[5].Transform.SetSiblingIndex(0);
        Assert.Equal(["c5", "c0", "c2", "c3"], parent.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(3, kids[3].Transform.GetSiblingIndex());
        Assert.Same(kids[2].Transform, parent.Transform.GetChild(2));

        // Without a parent c0 becomes a root, so destroying p no longer reaches it.
        kids[0].Transform.SetParent(null);
        Assert.Contains(kids[0], host.Runtime.Roots);
        EngineObject.Destroy(parent);
        host.Step();
        // c1 and c4 went at once; the rest follow in their current sibling order, not in order of
        // creation.
        Assert.Equal(["c1", "c4", "c5", "c2", "c3"], Tracker.Destroyed);
        Assert.Equal([kids[0]], host.Runtime.Roots.Where(r => r.Name.StartsWith('c')));
    }
}
