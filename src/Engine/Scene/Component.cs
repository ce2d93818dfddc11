using System.Collections;

namespace StoryShell.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Lifecycle, in order:
/// <list type="number">
/// <item>Awake — when added or instantiated on an active object, otherwise when the object is first activated;</item>
/// <item>OnEnable — whenever the component becomes enabled on an active object (also right after Awake);</item>
/// <item>Start — once, at the beginning of the first frame in which the component is active and enabled;</item>
/// <item>Update, then LateUpdate — every frame while active and enabled;</item>
/// <item>OnGUI — the immediate-mode GUI pass of every frame while active and enabled;</item>
/// <item>OnDisable — when it stops being active and enabled;</item>
/// <item>OnDestroy — at the end of the frame in which destruction was requested (only if Awake ran).</item>
/// </list>
/// Step sequences and delayed calls owned by a component stop when it is destroyed or its object deactivated;
/// after OnDestroy, the run-time handlers it holds (delegates, UI event listeners) are dropped.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private bool _enableCalled;

    internal bool Awoken;
    internal bool Started;
    internal int RuntimeIndex = -1;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEffectiveStateMaybeChanged();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject != null && GameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    // ---- lifecycle hooks ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI(Gui gui) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- step sequences ----

    /// <summary>Starts a step sequence; it runs synchronously up to its first pause.</summary>
    public StepSequence StartCoroutine(IEnumerator routine) => EngineRuntime.Require().Sequences.Start(this, routine);

    public void StopCoroutine(StepSequence? sequence) => sequence?.Stop();

    public void StopAllCoroutines() => EngineRuntime.Current?.Sequences.StopAll(this);

    // ---- delayed calls ----

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of game time.</summary>
    public DelayedCall Invoke(Action action, float delaySeconds) => EngineRuntime.Require().Delays.Schedule(this, delaySeconds, action);

    /// <summary>Calls <paramref name="action"/> after a delay and then every <paramref name="repeatSeconds"/>.</summary>
    public DelayedCall InvokeRepeating(Action action, float delaySeconds, float repeatSeconds) =>
        EngineRuntime.Require().Delays.Schedule(this, delaySeconds, action, repeatSeconds);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => EngineRuntime.Current?.Delays.CancelAll(this);

    public bool IsInvoking() => EngineRuntime.Current?.Delays.HasPending(this) ?? false;

    // ---- engine internals ----

    internal void Attach(GameObject go) => GameObject = go;

    internal void RunAwake()
    {
        if (Awoken) return;
        Awoken = true;
        EngineRuntime.Require().Register(this);
        Awake();
        OnEffectiveStateMaybeChanged();
    }

    internal void OnEffectiveStateMaybeChanged()
    {
        if (!Awoken || IsDestroyed) return;
        var effective = IsActiveAndEnabled;
        if (effective && !_enableCalled)
        {
            _enableCalled = true;
            OnEnable();
        }
        else if (!effective && _enableCalled)
        {
            _enableCalled = false;
            if (!GameObject.ActiveInHierarchy)
            {
                StopAllCoroutines();
            }
            OnDisable();
        }
    }

    internal void RunDestroy()
    {
        if (_enableCalled)
        {
            _enableCalled = false;
            OnDisable();
        }
        var rt = EngineRuntime.Current;
        rt?.Sequences.StopAll(this);
        rt?.Delays.CancelAll(this);
        if (Awoken) OnDestroy();
        HandlerRelease.Release(this);
        IsDestroyed = true;
        rt?.Unregister(this);
    }

    /// <summary>Shallow copy used when the owning object is instantiated; override to deep-copy owned state.</summary>
    protected internal virtual Component CloneComponent()
    {
        var copy = (Component)MemberwiseClone();
        copy.GameObject = null!;
        copy.Awoken = false;
        copy.Started = false;
        copy._enableCalled = false;
        copy.RuntimeIndex = -1;
        copy.IsDestroyed = false;
        copy.IsDestroyPending = false;
        return copy;
    }

    /// <summary>
    /// After cloning, fields that referred to objects or components inside the template are pointed at their
    /// clones. The default walks this type's reference fields; override to remap collections.
    /// </summary>
    protected internal virtual void RemapReferences(IReadOnlyDictionary<object, object> map)
    {
        for (var type = GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                             System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (!typeof(EngineObject).IsAssignableFrom(f.FieldType)) continue;
                var value = f.GetValue(this);
                if (value != null && map.TryGetValue(value, out var mapped)) f.SetValue(this, mapped);
            }
        }
    }
}
