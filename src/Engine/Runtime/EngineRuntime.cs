using System.Reflection;

namespace StoryShell.Engine;

/// <summary>
/// Owns the scene and drives frames. One frame, in this fixed order:
/// <list type="number">
/// <item>advance the clock, take the input snapshot the host fed in, run work posted from other threads (messages from the platform side);</item>
/// <item>Start for components that are active and enabled and have not started;</item>
/// <item>Update, then LateUpdate, in component creation order;</item>
/// <item>finished web requests are delivered, then step sequences waiting for a frame, a time or a request resume, then delayed calls that are due;</item>
/// <item>the scene renderers fill the scene draw list; the immediate-mode GUI pass (OnGUI) fills the GUI draw list;</item>
/// <item>the host renders the scene draw list, then the GUI draw list on top;</item>
/// <item>step sequences waiting for the end of the frame;</item>
/// <item>requested destructions take effect; an accepted quit request shuts the scene down.</item>
/// </list>
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    [ThreadStatic] private static bool t_isMain;
    private static EngineRuntime? s_current;

    // Unregistering leaves a hole (null) at the component's stored index, closed between frames, so that
    // creation order holds and tearing down a large scene stays linear.
    private readonly List<Component> _components = new();
    private int _componentHoles;
    // The per-frame passes visit only the components whose type has the hook (each list in creation order),
    // and Start looks only at those that have not started, so a large scene of plain data objects costs little per frame.
    private readonly List<Component> _unstarted = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _guiDrawers = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool Late, bool Gui)> s_hooks = new();
    // Each root knows its index here (GameObject.RootIndex): every new object starts as a root and most are
    // parented at once, so registering and leaving must not cost a hash lookup each.
    private readonly List<GameObject> _roots = new();
    private int _rootHoles;
    private readonly List<EngineObject> _destroyQueue = new();
    private bool _quitAccepted;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();

    public EngineRuntime(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Clock = new EngineClock(Options.RealTimeSource);
        Sequences = new StepSequenceRunner(Clock);
        Delays = new DelayedCalls(Clock);
        Input = new InputState();
        Application = new ApplicationState(this, Options);
        Screen = new ScreenState(Options.ScreenWidth, Options.ScreenHeight);
        Preferences = new PreferencesStore(Path.Combine(Application.PersistentDataPath, Options.PreferencesFileName));
        Audio.System.UsePreferences(Preferences);
        Application.UnloadUnusedAssetsRequested += Audio.System.ForgetClips;
        Gui = new Gui(Input, Options.FontMetrics ?? new ApproximateFontMetrics());
        WebRequests = new WebRequestService();
        MainThreadId = Environment.CurrentManagedThreadId;
        t_isMain = true;
        s_current = this;
    }

    /// <summary>The runtime in use; null before one is created and after it is disposed.</summary>
    public static EngineRuntime? Current => s_current;

    public static EngineRuntime Require() => s_current ?? throw new InvalidOperationException("no engine runtime is running");

    /// <summary>True on the thread that created the current runtime.</summary>
    public static bool IsMainThread => t_isMain && s_current != null && Environment.CurrentManagedThreadId == s_current.MainThreadId;

    public EngineOptions Options { get; }
    public EngineClock Clock { get; }
    public StepSequenceRunner Sequences { get; }
    public DelayedCalls Delays { get; }
    public InputState Input { get; }
    public ApplicationState Application { get; }
    public ScreenState Screen { get; }
    public PreferencesStore Preferences { get; }
    public Gui Gui { get; }
    public WebRequestService WebRequests { get; }
    public int MainThreadId { get; }

    /// <summary>Called during the main-thread frame, right before the GUI pass; services hook in here (web requests, bundle loads).</summary>
    public event Action? BeforeGui;

    /// <summary>
    /// What the scene (UI canvases, sprites) draws this frame, below the GUI pass. Filled by the
    /// <see cref="SceneRenderers"/> after the updates, so drawing reads the state the update left.
    /// </summary>
    public DrawList SceneDrawList { get; } = new();

    /// <summary>Builders of <see cref="SceneDrawList"/>, run in order every frame (the UI system registers here).</summary>
    public List<Action<DrawList>> SceneRenderers { get; } = new();

    public IReadOnlyList<GameObject> Roots
    {
        get
        {
            CompactRoots();
            return _roots;
        }
    }

    public IReadOnlyList<Component> AllComponents
    {
        get
        {
            CompactComponents();
            return _components;
        }
    }

    /// <summary>A quit request was accepted; the scene shuts down at the end of the frame.</summary>
    public bool QuitRequested => _quitAccepted;

    /// <summary>False once the application has quit.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Runs static methods marked <see cref="RunOnLoadAttribute"/> in the given assemblies, once.</summary>
    public void RunLoadHooks(params Assembly[] assemblies) => RunLoadHooks(FindLoadHooks(assemblies));

    /// <summary>Runs load hooks found by <see cref="FindLoadHooks"/> (on the main thread, in the order found).</summary>
    public void RunLoadHooks(IEnumerable<MethodInfo> hooks)
    {
        foreach (var m in hooks) m.Invoke(null, null);
    }

    /// <summary>
    /// The static parameterless methods marked <see cref="RunOnLoadAttribute"/> in the given assemblies. Looking
    /// through every type takes a while in a large assembly and touches no runtime state: callable on any thread,
    /// so a host can search while it sets up and run them when the runtime is ready.
    /// </summary>
    public static MethodInfo[] FindLoadHooks(params Assembly[] assemblies)
    {
        var found = new List<MethodInfo>();
        foreach (var asm in assemblies.Distinct())
        foreach (var type in asm.GetTypes())
        foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            if (m.IsDefined(typeof(RunOnLoadAttribute), false) && m.GetParameters().Length == 0)
                found.Add(m);
        return found.ToArray();
    }

    /// <summary>Runs one whole frame; <paramref name="render"/> draws it between the GUI pass and the end of frame.</summary>
    public void Step(float unscaledDeltaTime, Action<Gui>? render = null)
    {
        if (!IsRunning) return;
        if (_quitAccepted)
        {
            Shutdown();
            return;
        }
        BeginFrame(unscaledDeltaTime);
        render?.Invoke(Gui);
        EndFrame();
    }

    public void BeginFrame(float unscaledDeltaTime)
    {
        Clock.Advance(unscaledDeltaTime);
        // Unscaled: a game paused by time scale still fades its menu music.
        Audio.Update(Clock.UnscaledDeltaTime, Application.IsPaused);
        Input.BeginFrame();
        while (_posted.TryDequeue(out var posted))
        {
            try { posted(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        CompactComponents();

        // Components registered by a Start are started in the same pass, as the pass goes on.
        for (var i = 0; i < _unstarted.Count; i++)
        {
            var c = _unstarted[i];
            if (!c.Started && !c.IsDestroyed && c.IsActiveAndEnabled)
            {
                c.Started = true;
                Guard(c, static x => x.Start());
            }
        }
        _unstarted.RemoveAll(static c => c.Started || c.IsDestroyed || c.RuntimeIndex < 0);
        var count = _updaters.Count;
        for (var i = 0; i < count && i < _updaters.Count; i++)
        {
            var c = _updaters[i];
            if (c.Started && c.IsActiveAndEnabled) Guard(c, static x => x.Update());
        }
        count = _lateUpdaters.Count;
        for (var i = 0; i < count && i < _lateUpdaters.Count; i++)
        {
            var c = _lateUpdaters[i];
            if (c.Started && c.IsActiveAndEnabled) Guard(c, static x => x.LateUpdate());
        }
        WebRequests.Deliver();
        Sequences.ResumeFrame();
        Delays.Run();
        BeforeGui?.Invoke();

        SceneDrawList.Clear();
        foreach (var build in SceneRenderers.ToList()) build(SceneDrawList);

        Gui.BeginPass(Screen.Width, Screen.Height);
        count = _guiDrawers.Count;
        for (var i = 0; i < count && i < _guiDrawers.Count; i++)
        {
            var c = _guiDrawers[i];
            if (c.Started && c.IsActiveAndEnabled) GuardGui(c);
        }
        Gui.EndPass();
    }

    public void EndFrame()
    {
        Sequences.ResumeEndOfFrame();
        FlushDestroyQueue();
        if (_quitAccepted) Shutdown();
    }

    /// <summary>Queues work for the main thread; it runs at the start of the next frame. Callable from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Asks the quit-request filters; quits at the end of the frame if all agree.</summary>
    internal bool RequestQuit()
    {
        if (!Application.AskQuitFilters()) return false;
        _quitAccepted = true; // takes effect at the end of the frame (or before the next one)
        return true;
    }

    /// <summary>Quits at the end of the current frame without asking the quit-request filters (host decisions).</summary>
    public void ShutdownAtEndOfFrame() => _quitAccepted = true;

    /// <summary>Quits without asking the filters (host teardown, --frames limit reached).</summary>
    public void Shutdown()
    {
        if (!IsRunning) return;
        _quitAccepted = true;
        foreach (var c in _components.ToList())
            if (c != null && c.IsActiveAndEnabled) Guard(c, static x => x.OnApplicationQuit());
        foreach (var root in Roots.ToList()) RequestDestroy(root);
        FlushDestroyQueue();
        Preferences.Save();
        IsRunning = false;
    }

    public void SendFocus(bool hasFocus)
    {
        Application.IsFocused = hasFocus;
        foreach (var c in _components.ToList())
            if (c != null && c.IsActiveAndEnabled) Guard(c, x => x.OnApplicationFocus(hasFocus));
    }

    public void SendPause(bool paused)
    {
        Application.IsPaused = paused;
        foreach (var c in _components.ToList())
            if (c != null && c.IsActiveAndEnabled) Guard(c, x => x.OnApplicationPause(paused));
    }

    internal void Register(Component c)
    {
        c.RuntimeIndex = _components.Count;
        _components.Add(c);
        _unstarted.Add(c);
        var hooks = s_hooks.GetOrAdd(c.GetType(), static t => (Overrides(t, "Update"), Overrides(t, "LateUpdate"), Overrides(t, "OnGUI")));
        if (hooks.Update) _updaters.Add(c);
        if (hooks.Late) _lateUpdaters.Add(c);
        if (hooks.Gui) _guiDrawers.Add(c);
    }

    private static bool Overrides(Type type, string hook) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(m => m.Name == hook && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component));

    internal void Unregister(Component c)
    {
        var i = c.RuntimeIndex;
        SceneDiagnostics.ListSteps++;
        if (i < 0 || i >= _components.Count || !ReferenceEquals(_components[i], c)) return;
        _components[i] = null!;
        c.RuntimeIndex = -1;
        _componentHoles++;
    }

    internal void RegisterRoot(GameObject go)
    {
        SceneDiagnostics.ListSteps++;
        if (IsRoot(go)) return;
        go.RootIndex = _roots.Count;
        _roots.Add(go);
    }

    internal void UnregisterRoot(GameObject go)
    {
        SceneDiagnostics.ListSteps++;
        if (!IsRoot(go)) return;
        _roots[go.RootIndex] = null!;
        go.RootIndex = -1;
        _rootHoles++;
    }

    // The index may be left from an earlier runtime; only this runtime's list says whether it holds the object.
    private bool IsRoot(GameObject go) => go.RootIndex >= 0 && go.RootIndex < _roots.Count && ReferenceEquals(_roots[go.RootIndex], go);

    private void CompactComponents()
    {
        if (_componentHoles == 0) return;
        var w = 0;
        for (var r = 0; r < _components.Count; r++)
        {
            var c = _components[r];
            if (c == null) continue;
            c.RuntimeIndex = w;
            _components[w++] = c;
        }
        SceneDiagnostics.ListSteps += _components.Count;
        _components.RemoveRange(w, _components.Count - w);
        _componentHoles = 0;
        // Unregistered components leave the hook lists in the same pass.
        foreach (var list in new[] { _unstarted, _updaters, _lateUpdaters, _guiDrawers })
        {
            SceneDiagnostics.ListSteps += list.Count;
            list.RemoveAll(static c => c.RuntimeIndex < 0);
        }
    }

    private void CompactRoots()
    {
        if (_rootHoles == 0) return;
        var w = 0;
        for (var r = 0; r < _roots.Count; r++)
        {
            var go = _roots[r];
            if (go == null) continue;
            go.RootIndex = w;
            _roots[w++] = go;
        }
        SceneDiagnostics.ListSteps += _roots.Count;
        _roots.RemoveRange(w, _roots.Count - w);
        _rootHoles = 0;
    }

    internal void RequestDestroy(EngineObject obj)
    {
        obj.IsDestroyPending = true;
        // Everything below a doomed object is doomed with it; code that checks before the end of the frame sees that.
        if (obj is GameObject go)
        {
            var subtree = new List<Transform>();
            go.Transform.CollectSubtree(subtree);
            foreach (var t in subtree)
            {
                t.GameObject.IsDestroyPending = true;
                foreach (var c in t.GameObject.Components) c.IsDestroyPending = true;
            }
        }
        _destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        obj.IsDestroyPending = true;
        DestroyObject(obj);
    }

    private void FlushDestroyQueue()
    {
        // Destroying may request more destruction (OnDestroy of a parent destroying others).
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToList();
            _destroyQueue.Clear();
            foreach (var obj in batch) DestroyObject(obj);
        }
        CompactComponents();
        CompactRoots();
    }

    private void DestroyObject(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                // Copies, as OnDestroy may change both lists; a leaf or a bare object needs none.
                if (go.Transform.ChildCount > 0)
                    foreach (var child in go.Transform.Children.ToArray()) DestroyObject(child.GameObject);
                if (go.ComponentList.Count > 1)
                {
                    var components = go.ComponentList.ToArray();
                    for (var i = components.Length - 1; i >= 0; i--)
                    {
                        var c = components[i];
                        if (c is Transform) continue;
                        Guard(c, static x => x.RunDestroy());
                        go.RemoveComponent(c);
                    }
                }
                go.Transform.RunDestroy();
                go.Transform.ClearParentForDestroy();
                go.IsDestroyed = true;
                break;
            case Transform t:
                DestroyObject(t.GameObject);
                break;
            case Component c:
                Guard(c, static x => x.RunDestroy());
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    // The GUI pass runs for every component every frame: no closure per call.
    private void GuardGui(Component c)
    {
        try { c.OnGUI(Gui); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private static void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    public void Dispose()
    {
        if (IsRunning) Shutdown();
        WebRequests.Dispose();
        if (s_current != this) return;
        s_current = null;
        Audio.System.UsePreferences(null);
    }
}

/// <summary>Marks a static parameterless method run once when the runtime loads the game's assemblies.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunOnLoadAttribute : Attribute;
