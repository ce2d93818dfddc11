using System.Numerics;

namespace StoryShell.Engine;

/// <summary>Placement of an object and its place in the hierarchy.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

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

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names ("UICanvas/UITop").</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current._children)
                if (c.GameObject.Name == part && !c.GameObject.IsDestroyed) { next = c; break; }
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
        var world = Position;
        var worldScale = LossyScale;
        var rt = EngineRuntime.Current;
        if (Parent != null) Parent._children.Remove(this);
        else rt?.UnregisterRoot(GameObject);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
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

    internal void DetachChild(Transform child) => _children.Remove(child);

    internal void ClearParentForDestroy()
    {
        if (Parent != null) Parent._children.Remove(this);
        else EngineRuntime.Current?.UnregisterRoot(GameObject);
        Parent = null;
    }

    internal void NotifyActiveChanged(bool active)
    {
        // Components of objects that become active for the first time are created now; the rest
        // re-evaluate their enabled state (each checks its own active-and-enabled condition).
        foreach (var t in SelfAndDescendants().ToList())
        foreach (var c in t.GameObject.Components.ToList())
        {
            if (active && !c.Awoken && t.GameObject.ActiveInHierarchy) c.RunAwake();
            else c.OnEffectiveStateMaybeChanged();
        }
    }
}
