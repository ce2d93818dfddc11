using System.Numerics;

namespace StoryShell.Engine;

/// <summary>Placement of an object and its place in the hierarchy.</summary>
public class Transform : Component
{
    // Detached children leave a hole (null) that is closed on the next read of the list, so tearing down or
    // re-parenting many children of one parent costs one pass, not one scan per child.
    private readonly List<Transform> _children = new();
    private int _holes;
    private int _siblingIndex = -1;

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => Live();
    public int ChildCount => _children.Count - _holes;

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>Rotation as Euler angles in degrees (X, Y, Z); only Z is used by the 2D UI.</summary>
    public Vector3 LocalEulerAngles
    {
        get
        {
            var q = LocalRotation;
            // Z-only rotations are the common case for UI; recover the full set for completeness.
            var sinrCosp = 2 * (q.W * q.X + q.Y * q.Z);
            var cosrCosp = 1 - 2 * (q.X * q.X + q.Y * q.Y);
            var x = MathF.Atan2(sinrCosp, cosrCosp);
            var sinp = 2 * (q.W * q.Y - q.Z * q.X);
            var y = MathF.Abs(sinp) >= 1 ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
            var sinyCosp = 2 * (q.W * q.Z + q.X * q.Y);
            var cosyCosp = 1 - 2 * (q.Y * q.Y + q.Z * q.Z);
            var z = MathF.Atan2(sinyCosp, cosyCosp);
            const float deg = 180f / MathF.PI;
            return new Vector3(x * deg, y * deg, z * deg);
        }
        set
        {
            const float rad = MathF.PI / 180f;
            LocalRotation = Quaternion.CreateFromYawPitchRoll(value.Y * rad, value.X * rad, value.Z * rad);
        }
    }

    /// <summary>World position, composed through the parents' scale, rotation and position.</summary>
    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Vector3 LossyScale => Parent == null ? LocalScale : LocalScale * Parent.LossyScale;

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public Transform GetChild(int index) => Live()[index];

    public int GetSiblingIndex()
    {
        if (Parent == null) return 0;
        Parent.Live();
        return _siblingIndex;
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent.Live();
        var from = _siblingIndex;
        var to = Math.Clamp(index, 0, list.Count - 1);
        if (from == to) return;
        Parent._children.RemoveAt(from);
        Parent._children.Insert(to, this);
        Parent.Renumber(Math.Min(from, to), Math.Max(from, to));
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names ("UICanvas/UITop").</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current._children)
                if (c != null && part.SequenceEqual(c.GameObject.Name) && !c.GameObject.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> false the local values are kept as stored.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException("cannot parent an object under its own descendant");
        var wasActive = GameObject.ActiveInHierarchy;
        // Only a move that keeps the world placement needs it (a matrix per ancestor).
        var world = worldPositionStays ? Position : default;
        var worldScale = worldPositionStays ? LossyScale : default;
        var rt = EngineRuntime.Current;
        if (Parent != null) Parent.Detach(this);
        else rt?.UnregisterRoot(GameObject);
        Parent = parent;
        if (parent != null) parent.Append(this);
        else rt?.RegisterRoot(GameObject);
        if (worldPositionStays)
        {
            Position = world;
            if (parent != null)
            {
                var ps = parent.LossyScale;
                LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
            else LocalScale = worldScale;
        }
        var isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) NotifyActiveChanged(isActive);
        OnParentChanged();
        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    /// <summary>Hook for layout-aware transforms.</summary>
    protected virtual void OnParentChanged() { }

    public IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            if (c != null)
                foreach (var d in c.SelfAndDescendants())
                    yield return d;
    }

    internal void CopyLocalFrom(Transform other)
    {
        LocalPosition = other.LocalPosition;
        LocalScale = other.LocalScale;
        LocalRotation = other.LocalRotation;
        CopyLayoutFrom(other);
    }

    /// <summary>Lets derived transforms copy their own layout values when cloned.</summary>
    protected virtual void CopyLayoutFrom(Transform other) { }

    internal void DetachChild(Transform child)
    {
        if (child.Parent == this) Detach(child);
    }

    internal void ClearParentForDestroy()
    {
        if (Parent != null) Parent.Detach(this);
        else EngineRuntime.Current?.UnregisterRoot(GameObject);
        Parent = null;
    }

    private void Append(Transform child)
    {
        child._siblingIndex = _children.Count;
        _children.Add(child);
        SceneDiagnostics.ListSteps++;
    }

    private void Detach(Transform child)
    {
        var i = child._siblingIndex;
        SceneDiagnostics.ListSteps++;
        if (i < 0 || i >= _children.Count || !ReferenceEquals(_children[i], child)) return;
        _children[i] = null!;
        child._siblingIndex = -1;
        if (i == _children.Count - 1 && _holes == 0) _children.RemoveAt(i);
        else _holes++;
    }

    /// <summary>The children with the holes closed; sibling indexes are renumbered as entries move.</summary>
    private List<Transform> Live()
    {
        if (_holes > 0)
        {
            var w = 0;
            for (var r = 0; r < _children.Count; r++)
            {
                var c = _children[r];
                if (c == null) continue;
                c._siblingIndex = w;
                _children[w++] = c;
            }
            SceneDiagnostics.ListSteps += _children.Count;
            _children.RemoveRange(w, _children.Count - w);
            _holes = 0;
        }
        return _children;
    }

    private void Renumber(int from, int to)
    {
        for (var i = from; i <= to; i++) _children[i]!._siblingIndex = i;
        SceneDiagnostics.ListSteps += to - from + 1;
    }

    internal void NotifyActiveChanged(bool active)
    {
        // Components of objects that become active for the first time are created now; the rest
        // re-evaluate their enabled state (each checks its own active-and-enabled condition).
        // The subtree is taken before any of them runs, and each object's components when it is reached,
        // as their Awake and OnEnable may add or remove objects and components.
        var objects = new List<Transform>();
        CollectSubtree(objects);
        var components = new List<Component>();
        foreach (var t in objects)
        {
            components.Clear();
            components.AddRange(t.GameObject.ComponentList);
            foreach (var c in components)
            {
                if (active && !c.Awoken && t.GameObject.ActiveInHierarchy) c.RunAwake();
                else c.OnEffectiveStateMaybeChanged();
            }
        }
    }

    /// <summary>This transform and all below it, each parent before its children (the order of <see cref="SelfAndDescendants"/>).</summary>
    internal void CollectSubtree(List<Transform> into)
    {
        into.Add(this);
        foreach (var c in _children)
            c?.CollectSubtree(into);
    }
}
