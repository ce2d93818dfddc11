using System.Numerics;

namespace StoryShell.Engine;

/// <summary>
/// Tween of one value (a float or a three-component vector) read and written through a getter and a setter.
/// The start value is read when the tween starts (after its delay), so tweens chained in a sequence start
/// where the previous one ended.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private static readonly ValueOps<T> Ops = ValueOps<T>.Instance;

    private Func<T> _getter = null!;
    private Action<T> _setter = null!;
    private T _start;
    private T _end;
    private bool _relative;
    private bool _from;

    internal Tweener() : base(Tweening.DefaultEase) { }

    public T StartValue => _start;
    public T EndValue => _end;

    internal void Setup(Func<T> getter, Action<T> setter, T endValue, float seconds)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = endValue;
        duration = Math.Max(0, seconds);
    }

    /// <summary>The end value is an offset added to the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        CheckNotStarted();
        _relative = relative;
        return this;
    }

    /// <summary>
    /// Plays backwards: from the given end value to the current value. The value jumps to the start at once,
    /// so nothing flickers before the first frame.
    /// </summary>
    public Tweener<T> From()
    {
        CheckNotStarted();
        var current = _getter();
        var from = _relative ? Ops.Add(current, _end) : _end;
        return FromValues(from, current);
    }

    /// <summary>Plays from <paramref name="fromValue"/> to the end value; the value jumps to the start at once.</summary>
    public Tweener<T> From(T fromValue) => FromValues(fromValue, _relative ? Ops.Add(_getter(), _end) : _end);

    private Tweener<T> FromValues(T from, T to)
    {
        CheckNotStarted();
        _from = true;
        _start = from;
        _end = to;
        _setter(from);
        return this;
    }

    protected override void OnStartup()
    {
        if (_from) return;
        _start = _getter();
        if (_relative) _end = Ops.Add(_start, _end);
    }

    internal override void ApplyAt(int loopIndex, float loopPos, bool callbacks)
    {
        var eased = EasedProgress(DirectedTime(loopIndex, loopPos));
        T a = _start, b = _end;
        if (loopType == LoopType.Incremental && loopIndex > 0)
        {
            var offset = Ops.Scale(Ops.Subtract(_end, _start), loopIndex);
            a = Ops.Add(a, offset);
            b = Ops.Add(b, offset);
        }
        if (target is EngineObject owner && owner.IsDestroyed) return;
        _setter(Ops.Lerp(a, b, eased));
    }

    internal override void Reset(Ease defaultEase)
    {
        base.Reset(defaultEase);
        _getter = null!;
        _setter = null!;
        _start = default;
        _end = default;
        _relative = false;
        _from = false;
    }

    private void CheckNotStarted()
    {
        if (started) throw new InvalidOperationException("a tween's start and end can only be changed before it starts");
    }
}

/// <summary>Arithmetic of a tweenable value type.</summary>
internal abstract class ValueOps<T> where T : struct
{
    public static readonly ValueOps<T> Instance = Create();

    public abstract T Lerp(T a, T b, float t);
    public abstract T Add(T a, T b);
    public abstract T Subtract(T a, T b);
    public abstract T Scale(T a, float k);

    private static ValueOps<T> Create()
    {
        if (typeof(T) == typeof(float)) return (ValueOps<T>)(object)new FloatOps();
        if (typeof(T) == typeof(Vector3)) return (ValueOps<T>)(object)new Vector3Ops();
        throw new NotSupportedException($"values of type {typeof(T).Name} cannot be tweened");
    }

    private sealed class FloatOps : ValueOps<float>
    {
        // Unclamped, so back and elastic eases overshoot as intended.
        public override float Lerp(float a, float b, float t) => a + (b - a) * t;
        public override float Add(float a, float b) => a + b;
        public override float Subtract(float a, float b) => a - b;
        public override float Scale(float a, float k) => a * k;
    }

    private sealed class Vector3Ops : ValueOps<Vector3>
    {
        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
        public override Vector3 Scale(Vector3 a, float k) => a * k;
    }
}
