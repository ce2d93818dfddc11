using System.Numerics;

namespace StoryShell.Util;

public static partial class Util
{
    /// <summary>Appends a vector tween to the end of <paramref name="quence"/>; returns the sequence. Main thread only.</summary>
    public static Sequence TweenSequenceAppend(Sequence quence, Tweener<Vector3> tween) => AppendTween(quence, tween);

    /// <summary>Appends a float tween to the end of <paramref name="quence"/>; returns the sequence. Main thread only.</summary>
    public static Sequence TweenSequenceAppend(Sequence quence, Tweener<float> tween) => AppendTween(quence, tween);

    private static Sequence AppendTween(Sequence quence, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(quence);
        return quence.Append(tween);
    }
}
