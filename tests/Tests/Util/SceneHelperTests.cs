/*
 * Checks the animation and UI placement helpers by calling them on scene objects built inside a
 * TestHost.
 */
using System.Numerics;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Util;

public class SceneHelperTests
{
    [Fact]
    public void Animation_state_speed_scales_playback_and_missing_views_count_as_gone()
    {
        using var host = new TestHost();
        var go = new GameObject("anim");
        var anim = go.AddComponent<Animation>();
        var clip = new AnimationClip { Name = "walk", Length = 1f };
        anim.Clips.Add(clip);
        Assert.Same(clip, StoryShell.Util.Util.GetAnimationState(anim, "walk"));
        Assert.Null(StoryShell.Util.Util.GetAnimationState(anim, "run"));
        StoryShell.Util.Util.ChangeAnimationSpeed(anim, "walk", 2f);
        // The speed was set before Play, so this also shows that starting the clip does not put
        // its speed back to normal.
        anim.Play("walk");
        host.Step(3);
        Assert.InRange(anim.Time, 0.19f, 0.21f); // three frames of 1/30 s at twice the speed

        Assert.True(StoryShell.Util.Util.CheckSkeletonView(null));
        Assert.False(StoryShell.Util.Util.CheckSkeletonView(go));
        // After this call the variable still holds a C# reference, yet the helper must report the
        // view as gone, just as it does for null.
        EngineObject.DestroyImmediate(go);
        Assert.True(StoryShell.Util.Util.CheckSkeletonView(go));
    }

    [Fact]
    public void Screen_point_becomes_the_local_position_under_the_parent()
    {
        using var host = new TestHost(1920, 1080);
        var canvas = new GameObject("c");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920, 1080);
        var child = new GameObject("child", new RectTransform());
        child.Transform.SetParent(canvas.Transform, false);
        // The call returns the local position and also moves the child there. The input depth of 5
        // must not survive, so Z ends as 0.
        var p = StoryShell.Util.Util.WorldPointToUILocalPoint(child.Transform, new Vector3(960, 540, 5));
        Assert.Equal(p, child.Transform.LocalPosition);
        Assert.Equal(0, p.Z);
    }
}
