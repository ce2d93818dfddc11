/*
 * Runs small scenes frame by frame and compares what their components recorded. Each scene test
 * creates a TestHost before its first GameObject, moves time on with Step, then reads a list or
 * counter. The preferences test needs no host: it saves to a temporary directory and reads the
 * file back through a second store. ActionComponent also serves other tests of this namespace.
 */
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// Logs callbacks by name in call order, so comparing the whole list also catches a missing or
    /// repeated call.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() => Calls.Add("Update");
        protected override void OnGUI(Gui gui) => Calls.Add("OnGUI");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_documented_order_and_destroy_waits_for_end_of_frame()
    {
        using var host = new TestHost();
        var go = new GameObject("probe");
        var p = go.AddComponent<Probe>();
        // Both calls come from inside AddComponent because the object is active; Start waits for
        // the first frame.
        Assert.Equal(["Awake", "OnEnable"], p.Calls);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnGUI"], p.Calls);
        p.Calls.Clear();
        p.Enabled = false;
        // This frame passes while the probe is off, so the list below shows that a disabled
        // component gets no Update or OnGUI.
        host.Step();
        p.Enabled = true;
        Assert.Equal(["OnDisable", "OnEnable"], p.Calls);
        p.Calls.Clear();

        var destroyer = new GameObject("d").AddComponent<ActionComponent>();
        destroyer.OnUpdate = () => { EngineObject.Destroy(go); Assert.False(go.IsDestroyed); };
        host.Step();
        Assert.True(go.IsDestroyed);
        // The probe's frame callbacks are logged in this step too, so only the last two entries
        // are compared.
        Assert.Equal("OnDestroy", p.Calls[^1]);
        Assert.Equal("OnDisable", p.Calls[^2]);
    }

    [Fact]
    public void Inactive_object_awakes_on_first_activation_and_path_lookup_finds_children()
    {
        using var host = new TestHost();
        var root = new GameObject("Game");
        // Switched off before the probe is added; on an active object Awake would run at once.
        root.SetActive(false);
        var canvas = new GameObject("UICanvas");
        canvas.Transform.SetParent(root.Transform, false);
        new GameObject("UITop").Transform.SetParent(canvas.Transform, false);
        var p = root.AddComponent<Probe>();
        Assert.Empty(p.Calls);
        root.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], p.Calls);
        // Transform.Find starts below the transform it is called on, while GameObject.Find needs
        // the root's name first.
        Assert.Equal("UITop", root.Transform.Find("UICanvas/UITop")!.GameObject.Name);
        Assert.NotNull(GameObject.Find("Game/UICanvas/UITop"));
        Assert.Null(root.Transform.Find("UICanvas/Missing"));
    }

    [Fact]
    public void Step_sequences_pause_and_stop_with_their_component()
    {
        using var host = new TestHost();
        var c = new GameObject("c").AddComponent<ActionComponent>();
        var log = new List<string>();
        // The routine runs up to its first yield inside this call, before any frame.
        c.StartCoroutine(Routine());
        Assert.Equal(["begin"], log);
        host.Step();
        Assert.Equal(["begin", "end-of-frame"], log);
        host.Step(16);
        Assert.Equal(3, log.Count);
        Assert.Equal("after 0.5s", log[2]);
        // Only the component is destroyed, not its object. The 40 frames outlast the pending 1 s
        // wait, since 16 frames covered 0.5 s.
        EngineObject.Destroy(c);
        host.Step(40);
        Assert.Equal(3, log.Count);

        System.Collections.IEnumerator Routine()
        {
            log.Add("begin");
            yield return WaitForEndOfFrame.Instance;
            log.Add("end-of-frame");
            yield return new WaitForSeconds(0.5f);
            log.Add("after 0.5s");
            yield return new WaitForSeconds(1f);
            log.Add("never");
        }
    }

    [Fact]
    public void Delayed_calls_run_when_due_and_can_be_cancelled()
    {
        using var host = new TestHost();
        var c = new GameObject("c").AddComponent<ActionComponent>();
        var ran = 0;
        c.Invoke(() => ran++, 0.1f);
        var cancelled = c.Invoke(() => ran += 100, 0.1f);
        cancelled.Cancel();
        // Two frames stay short of 0.1 s and four pass it.
        host.Step(2);
        Assert.Equal(0, ran);
        host.Step(2);
        Assert.Equal(1, ran);
        c.Invoke(() => ran++, 0.1f);
        c.CancelInvoke();
        host.Step(10);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Preferences_survive_a_restart_and_are_saved_atomically()
    {
        var dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "prefs.json");
        var a = new PreferencesStore(file);
        a.SetString("isReadPrivacy", "true");
        a.SetInt("n", 7);
        a.SetFloat("f", 0.25f);
        a.Save();
        Assert.False(File.Exists(file + ".tmp"));
        var b = new PreferencesStore(file);
        Assert.Equal("true", b.GetString("isReadPrivacy"));
        Assert.Equal(7, b.GetInt("n"));
        Assert.Equal(0.25f, b.GetFloat("f"));
        Assert.Equal(0, b.GetInt("isReadPrivacy"));

        // A file that cannot be parsed must not stop loading: the store starts empty and keeps the
        // bad file under a .corrupt- name.
        File.WriteAllText(file, "{ broken");
        var c = new PreferencesStore(file);
        Assert.False(c.HasKey("n"));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Directory.Delete(dir, true);
    }
}

/// <summary>Component whose per-frame work is given by the test.</summary>
public sealed class ActionComponent : Component
{
    /// <summary>
    /// May stay null, and then frames do nothing; that suits tests needing only an owner for
    /// coroutines or delayed calls.
    /// </summary>
    public Action? OnUpdate;
    protected override void Update() => OnUpdate?.Invoke();
}
