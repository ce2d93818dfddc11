using System.Numerics;

namespace StoryShell.Engine;

/// <summary>Chainable settings of tweens and sequences; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        tween.customEase = null;
        return tween;
    }

    /// <summary>A custom ease: maps linear progress 0…1 to eased progress (0 at the start, 1 at the end).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> ease) where T : Tween
    {
        tween.customEase = ease ?? throw new ArgumentNullException(nameof(ease));
        return tween;
    }

    /// <summary><paramref name="loops"/> plays in all; -1 repeats for ever.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.CheckConfigurable("loops");
        tween.loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.loopType = loopType;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.CheckConfigurable("delay");
        tween.delay = Math.Max(0, seconds);
        return tween;
    }

    /// <summary>Whether the tween is killed when it completes (default) or stays, paused at its end.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.autoKill = autoKill;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.id = id;
        return tween;
    }

    /// <summary>The object the tween animates; a destroyed engine object ends its tweens.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>With <paramref name="ignoreTimeScale"/> the tween runs on unscaled frame time.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween
    {
        tween.ignoreTimeScale = ignoreTimeScale;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action callback) where T : Tween
    {
        tween.onStart = callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.onUpdate = callback;
        return tween;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.onStepComplete = callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.onComplete = callback;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action callback) where T : Tween
    {
        tween.onKill = callback;
        return tween;
    }
}

/// <summary>Tweens of a transform's placement; each has the transform as its target.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenLocalPosition(this Transform transform, Vector3 endValue, float duration) =>
        Tweening.To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration).SetTarget(transform);

    public static Tweener<Vector3> TweenPosition(this Transform transform, Vector3 endValue, float duration) =>
        Tweening.To(() => transform.Position, v => transform.Position = v, endValue, duration).SetTarget(transform);

    public static Tweener<Vector3> TweenLocalScale(this Transform transform, Vector3 endValue, float duration) =>
        Tweening.To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration).SetTarget(transform);

    public static Tweener<Vector3> TweenLocalScale(this Transform transform, float endValue, float duration) =>
        transform.TweenLocalScale(new Vector3(endValue), duration);

    public static Tweener<Vector3> TweenLocalEulerAngles(this Transform transform, Vector3 endValue, float duration) =>
        Tweening.To(() => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, endValue, duration).SetTarget(transform);

    /// <summary>One axis of the local position (0 = x, 1 = y, 2 = z), the others left to other tweens.</summary>
    public static Tweener<float> TweenLocalPositionAxis(this Transform transform, int axis, float endValue, float duration)
    {
        if (axis is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(axis));
        return Tweening.To(
            () => axis == 0 ? transform.LocalPosition.X : axis == 1 ? transform.LocalPosition.Y : transform.LocalPosition.Z,
            v =>
            {
                var p = transform.LocalPosition;
                if (axis == 0) p.X = v;
                else if (axis == 1) p.Y = v;
                else p.Z = v;
                transform.LocalPosition = p;
            },
            endValue, duration).SetTarget(transform);
    }
}
