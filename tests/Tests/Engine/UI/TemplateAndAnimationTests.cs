/*
 * Checks how JSON templates become object trees and how Animation and Animator play clips on such
 * objects. TemplateReader.Read turns JSON into an inert asset, and Instantiate makes a live copy
 * whose references and listeners point into the copy. TemplateProbe, declared at the end, is the
 * shared observer: it holds members for a template to fill and records calls made to it by name.
 * The animation tests step the runtime by explicit amounts of time, so event counts and sampled
 * values can be worked out exactly.
 */
using System.Numerics;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Engine.UI;

public class TemplateAndAnimationTests
{
    /// <summary>
    /// The root carries the probe, the label child starts inactive, and the button calls Hit on the
    /// probe with the argument x. The names label, count, mode and Hit must match the members of
    /// TemplateProbe, and the sizes feed the rectangle asserted in the first test.
    /// </summary>
    private const string Widget = """
    {
      "name": "w", "size": [300, 200],
      "components": [ { "type": "Image", "color": "#ff000080" }, { "type": "TemplateProbe", "label": { "ref": "label", "component": "Text" }, "count": 3, "mode": "Cover" } ],
      "children": [
        { "name": "label", "stretch": [10, 10, 10, 10], "active": false,
          "components": [ { "type": "Text", "text": "<b>hi</b>", "fontSize": 20, "alignment": "MiddleCenter" } ] },
        { "name": "btn", "anchor": [1, 1], "pivot": [1, 1], "size": [50, 20], "position": [-5, -5],
          "components": [ { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "", "component": "TemplateProbe", "method": "Hit", "argument": "x" } ] } ] }
      ]
    }
    """;

    [Fact]
    public void A_template_reads_placement_members_references_and_listeners_and_stays_inert()
    {
        using var host = new TestHost(1280, 720);
        var template = TemplateReader.Read(Widget);
        Assert.True(template.IsAsset);
        // A template is kept out of the runtime's roots and its Awake does not run, so reading one
        // has no effect on the scene.
        Assert.DoesNotContain(template, host.Runtime.Roots);
        var probe = template.GetComponent<TemplateProbe>()!;
        Assert.False(probe.Awoken);
        Assert.Equal(3, probe.count);
        Assert.Equal(ImageScaleMode.Cover, probe.mode);
        Assert.Same(template.Transform.Find("label")!.GameObject.GetComponent<Text>(), probe.label);
        // The last two hex digits are alpha: 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), template.GetComponent<Image>()!.Color);

        var canvas = UiFixture.Canvas();
        var copy = EngineObject.Instantiate(template, canvas.Transform);
        var copyProbe = copy.GetComponent<TemplateProbe>()!;
        // The template's own flag is still false here, so a true value shows that Awake ran for
        // the copy.
        Assert.True(copyProbe.Awoken);
        // The reference must lead to the label inside the copy; pointing at the template's label
        // would let a live widget change the asset.
        Assert.Same(copy.Transform.Find("label")!.GameObject.GetComponent<Text>(), copyProbe.label);
        Assert.False(copy.Transform.Find("label")!.GameObject.ActiveSelf);
        var btn = (RectTransform)copy.Transform.Find("btn")!;
        // The 300×200 widget is centred on (640, 360), so its far corner is (790, 460). Anchor and
        // pivot (1, 1) with offset -5 put the button's far corner at (785, 455), and its 50×20
        // size makes the rectangle start at (735, 435).
        Assert.Equal(new Rect(640 + 150 - 5 - 50, 360 + 100 - 5 - 20, 50, 20), btn.WorldRect);
        host.Runtime.Input.FeedClick(btn.WorldRect.Center);
        host.Step(2);
        Assert.Equal(["x"], copyProbe.Hits);
        // The click must reach the copy's probe alone, which needs both a redirected listener and
        // a separate Hits list.
        Assert.Empty(probe.Hits);
    }

    /// <summary>
    /// Each row holds one defect and the part of the message that identifies it. The message must
    /// also start with the source name given to Read, so that an author can tell which template is
    /// at fault.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "a", "components": [ { "type": "NoSuchWidget" } ] }""", "unknown component type \"NoSuchWidget\"")]
    [InlineData("""{ "name": "a", "components": [ { "type": "Image", "colour": "#fff" } ] }""", "no member \"colour\"")]
    [InlineData("""{ "name": "a", "components": [ { "type": "Image", "color": "not-a-colour" } ] }""", "not a colour")]
    [InlineData("""{ "name": "a", "components": [ { "type": "TemplateProbe", "label": { "ref": "missing" } } ] }""", "no node \"missing\"")]
    [InlineData("""{ "name": "a", "components": [ { "type": "Image", "texture": "Res_App/none" } ] }""", "no Texture2D resource at \"Res_App/none\"")]
    [InlineData("""{ "name": "a", "size": [1] }""", "expected 2 numbers")]
    [InlineData("""{ "name": "a", """, "not valid JSON")]
    public void Broken_templates_name_the_problem(string json, string expected)
    {
        using var host = new TestHost();
        var ex = Assert.Throws<TemplateException>(() => TemplateReader.Read(json, "t.json"));
        Assert.Contains(expected, ex.Message);
        Assert.StartsWith("t.json", ex.Message);
    }

    [Fact]
    public void Legacy_animation_samples_curves_and_fires_events_once_per_pass()
    {
        using var host = new TestHost();
        var go = new GameObject("anim", new RectTransform());
        var probe = go.AddComponent<TemplateProbe>();
        var clip = new AnimationClip
        {
            Name = "move", Length = 1, WrapMode = WrapMode.Loop,
            Curves = { new AnimationCurveBinding { Property = "AnchoredPosition.x", Keys = { new Keyframe(0, 0), new Keyframe(1, 100) } } },
            Events = { new AnimationEvent { Time = 0.5f, FunctionName = "Hit", StringParameter = "half" } },
        };
        // With automatic play off, the clip starts only through the Play call below, which returns
        // false for a name it does not have.
        var anim = new Animation { PlayAutomatically = false, Clips = { clip } };
        go.AddComponent(anim);
        Assert.True(anim.Play("move"));
        // The event time 0.5 is reached at 0.5, 1.5 and 2.5 s, the last exactly on the final step.
        // The same final time is halfway through the third pass, so the 0 to 100 curve gives 50.
        for (var i = 0; i < 10; i++) host.Runtime.Step(0.25f); // 2.5 s: three passes of 0.5
        Assert.Equal(["half", "half", "half"], probe.Hits);
        Assert.Equal(50f, ((RectTransform)go.Transform).AnchoredPosition.X, 3);
        Assert.False(anim.Play("nothing"));
    }

    [Fact]
    public void Animator_follows_states_raises_the_end_event_and_holds_the_last_frame()
    {
        using var host = new TestHost();
        var go = new GameObject("a", new RectTransform());
        var group = go.AddComponent<CanvasGroup>();
        var probe = go.AddComponent<TemplateProbe>();
        var fadeIn = new AnimationClip { Name = "in", Length = 0.5f, Curves = { new AnimationCurveBinding { Component = "CanvasGroup", Property = "Alpha", Keys = { new(0, 0), new(0.5f, 1) } } } };
        // The event sits at the very end of the clip, so it fires only if the final instant is
        // included when the state finishes. The clip has no Alpha curve, so the value left by the
        // fade must persist.
        var hold = new AnimationClip { Name = "hold", Length = 0.5f, Events = { new AnimationEvent { Time = 0.5f, FunctionName = "Hit", StringParameter = "end" } } };
        var animator = new Animator
        {
            DefaultState = "in",
            States = { new AnimatorState { Name = "in", Clip = fadeIn, Next = "hold" }, new AnimatorState { Name = "hold", Clip = hold } },
        };
        go.AddComponent(animator);
        var finished = new List<string>();
        animator.StateFinished += finished.Add;
        // The default state starts without a Play call; 0.25 s is half of the fade, so Alpha is
        // 0.5.
        host.Runtime.Step(0.25f);
        Assert.Equal(0.5f, group.Alpha, 3);
        // Total time is now 1.75 s, past both half-second clips. The hold state names no Next, so
        // the animator stops there.
        for (var i = 0; i < 6; i++) host.Runtime.Step(0.25f);
        Assert.Equal(["in", "hold"], finished);
        Assert.Equal(["end"], probe.Hits);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.False(animator.IsPlaying);

        // The original has stopped in hold, but the copy begins again at its default state and is
        // halfway through it after 0.25 s.
        var copy = EngineObject.Instantiate(go);
        host.Runtime.Step(0.25f);
        Assert.Equal(["in", "hold"], finished); // subscribers stay with the original
        Assert.Equal("in", copy.GetComponent<Animator>()!.CurrentStateName);
    }
}

/// <summary>
/// Templates, button listeners and animation events address this component through strings, so
/// renaming a member means changing the JSON and the clips as well.
/// </summary>
public sealed class TemplateProbe : Component
{
    public Text? label;
    public int count;
    public ImageScaleMode mode;
    public bool Awoken;
    public List<string> Hits = new();
    protected override void Awake() => Awoken = true;

    protected override Component CloneComponent()
    {
        var copy = (TemplateProbe)base.CloneComponent();
        // A list of its own keeps a Hit on the copy from showing up in the original's record.
        copy.Hits = new List<string>();
        return copy;
    }
    public void Hit(string what) => Hits.Add(what);
}
