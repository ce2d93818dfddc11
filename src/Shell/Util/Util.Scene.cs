using System.Numerics;

namespace StoryShell.Util;

public static partial class Util
{
    /// <summary>Parents a panel and resets its local scale to 1 and position to zero; rotation is kept.</summary>
    public static void SetParent(GameObject uiPanel, GameObject uiParent)
    {
        var t = uiPanel.Transform;
        t.SetParent(uiParent.Transform, worldPositionStays: false);
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
    }

    /// <summary>The state (clip) named <paramref name="name"/> of a legacy animation, or null.</summary>
    public static AnimationClip? GetAnimationState(Animation anim, string name) => anim.GetClip(name);

    /// <summary>Sets the playback speed of the named state; nothing when the animation has no such clip.</summary>
    public static void ChangeAnimationSpeed(Animation anim, string name, float speed)
    {
        var state = anim.GetClip(name);
        if (state != null) state.Speed = speed;
    }

    /// <summary>
    /// Places <paramref name="tran"/> at a screen point: x and y of <paramref name="point"/> are converted into the
    /// local units of its parent's rectangle; the local position becomes (x, y, 0) and is returned.
    /// </summary>
    public static Vector3 WorldPointToUILocalPoint(Transform tran, Vector3 point)
    {
        var frame = tran.Parent != null ? UILayout.FrameOf(tran.Parent) : UILayout.FrameOf(tran);
        var local = frame.ToLocal(new Vector2(point.X, point.Y));
        var result = new Vector3(local.X, local.Y, 0);
        tran.LocalPosition = result;
        return result;
    }

    /// <summary>True when the skeletal-animation view is absent or already destroyed.</summary>
    public static bool CheckSkeletonView(EngineObject? skeletonGraphic) => !EngineObject.IsAlive(skeletonGraphic);
}
