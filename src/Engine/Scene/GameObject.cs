namespace StoryShell.Engine;

/// <summary>A node of the scene: a name, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject") : this(name, new Transform(), register: true) { }

    /// <summary>Creates an object with a specialised transform (for example a UI rectangle).</summary>
    public GameObject(string name, Transform transform) : this(name, transform, register: true) { }

    private GameObject(string name, Transform transform, bool register)
    {
        Name = name;
        Transform = transform;
        Transform.Attach(this);
        _components.Add(Transform);
        if (register) EngineRuntime.Current?.RegisterRoot(this);
    }

    /// <summary>
    /// Creates the root of a stored template (prefab): it is not part of the scene, and components added under it
    /// are never created (Awake) or run; only copies made by <see cref="EngineObject.Instantiate"/> come alive.
    /// </summary>
    public static GameObject CreateAsset(string name, Transform transform) => new(name, transform, register: false) { _isAsset = true };

    private bool _isAsset;

    /// <summary>True for the root of a stored template (see <see cref="CreateAsset"/>).</summary>
    public bool IsAsset => _isAsset;

    public Transform Transform { get; private set; }

    /// <summary>Free tag text, used by scripts to classify objects.</summary>
    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf || t.GameObject._isAsset) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    internal List<Component> ComponentList => _components;

    /// <summary>Where the runtime's root list holds this object, or −1 when it is not a root there.</summary>
    internal int RootIndex = -1;

    /// <summary>Sets the active flag; enabled behaviours below receive OnEnable/OnDisable as their effective state changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var before = ActiveInHierarchy;
        _activeSelf = value;
        var after = ActiveInHierarchy;
        if (before != after) Transform.NotifyActiveChanged(after);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component; its Awake runs now if the object is active, else on first activation.</summary>
    public Component AddComponent(Component component)
    {
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        if (component.GameObject != null) throw new InvalidOperationException("component is already attached");
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy) component.RunAwake();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.Transform.Children) Collect(child.GameObject, into, inactive);
        }
    }

    /// <summary>Finds an active root object by name, or a path below it ("Game/UICanvas/UITop").</summary>
    public static GameObject? Find(string path)
    {
        var rt = EngineRuntime.Current;
        if (rt == null || string.IsNullOrEmpty(path)) return null;
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in rt.Roots)
        {
            if (root.Name != rootName || root.IsDestroyed || !root.ActiveInHierarchy) continue;
            if (slash < 0) return root;
            var t = root.Transform.Find(path[(slash + 1)..]);
            if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        // Destruction goes from the last component to the first.
        var i = _components.LastIndexOf(c);
        if (i >= 0) _components.RemoveAt(i);
    }

    internal GameObject CloneHierarchy()
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneInto(map, null);
        foreach (var c in clone.Transform.SelfAndDescendants().SelectMany(t => t.GameObject._components))
            c.RemapReferences(map);
        return clone;
    }

    private GameObject CloneInto(Dictionary<object, object> map, Transform? parent)
    {
        var clone = new GameObject(Name + (parent == null ? "(Clone)" : ""), (Transform)Activator.CreateInstance(Transform.GetType())!, register: parent == null)
        {
            _activeSelf = _activeSelf,
            Tag = Tag,
            Layer = Layer,
        };
        map[this] = clone;
        map[Transform] = clone.Transform;
        clone.Transform.CopyLocalFrom(Transform);
        foreach (var c in _components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = c.CloneComponent();
            copy.Attach(clone);
            clone._components.Add(copy);
            map[c] = copy;
        }
        if (parent != null) clone.Transform.SetParent(parent, false);
        foreach (var child in Transform.Children)
            child.GameObject.CloneInto(map, clone.Transform);
        return clone;
    }

    internal void AwakeHierarchy()
    {
        foreach (var t in Transform.SelfAndDescendants().ToList())
        {
            if (!t.GameObject.ActiveInHierarchy) continue;
            foreach (var c in t.GameObject._components.ToList())
                c.RunAwake();
        }
    }
}
