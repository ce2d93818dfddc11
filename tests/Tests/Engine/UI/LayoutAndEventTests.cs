/*
 * Tests the UI as a player meets it: where rectangles land on screen, which widget receives a
 * click, and what is written to the draw list. Each test starts a host of a known screen size,
 * builds a canvas with UiFixture, feeds input to the runtime and steps frames before looking at
 * the outcome. Feeding input alone changes nothing in the widgets; the steps deliver it, and a
 * full click is given two. Screen y grows downward, and a centred node on a 1280×720 screen sits
 * around (640, 360), from which most click positions are worked out.
 */
using System.Numerics;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Engine.UI;

public class LayoutAndEventTests
{
    /// <summary>
    /// The top-left corner is the anchor point plus the position minus pivot × size. In the third
    /// row that is 1280 − 10 − 200 = 1070 and 720 − 20 − 100 = 600. When the anchors are apart, as
    /// in the last row, the size is added to the span between them: 1280 − 40 = 1240 wide, centred
    /// with 20 left on either side.
    /// </summary>
    [Theory]
    // anchors, pivot, size, position -> expected world rect on a 1280x720 screen with a 1280x720 reference
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0, 540, 310, 200, 100)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 200, 100, 10, 20, 10, 20, 200, 100)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 200, 100, -10, -20, 1070, 600, 200, 100)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40, -20, 0, 0, 20, 10, 1240, 700)]
    public void Rect_follows_anchors_pivot_size_and_position(float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py,
        float w, float h, float x, float y, float ex, float ey, float ew, float eh)
    {
        using var host = new TestHost(1280, 720);
        var canvas = UiFixture.Canvas();
        var node = new GameObject("n", new RectTransform
        {
            AnchorMin = new(aMinX, aMinY), AnchorMax = new(aMaxX, aMaxY), Pivot = new(px, py), SizeDelta = new(w, h),
        });
        // Passing false keeps the node's local values instead of adjusting them to hold its place
        // in the world.
        node.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)node.Transform).AnchoredPosition = new(x, y);
        // Read without stepping a frame, so the rectangle must be current as soon as the
        // properties are set.
        Assert.Equal(new Rect(ex, ey, ew, eh), ((RectTransform)node.Transform).WorldRect);
    }

    [Fact]
    public void Scaler_matches_width_or_height_and_scale_applies_to_children()
    {
        using var host = new TestHost(2560, 1080);
        var canvas = UiFixture.Canvas(reference: new Vector2(1920, 1080));
        // A match of 1 follows height alone: 1080 / 1080 gives scale 1, where matching the width
        // would give 2560 / 1920. The parent's own scale of 2 is then the only factor, and it
        // doubles the child's offset from 50 to 100 as well as its size.
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1;
        var parent = UiFixture.Node("p", canvas.Transform, new Vector2(200, 100));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = UiFixture.Node("c", parent.Transform, new Vector2(50, 50), new Vector2(50, 0));
        Assert.Equal(new Rect(1280 - 200, 540 - 100, 400, 200), ((RectTransform)parent.Transform).WorldRect);
        Assert.Equal(new Rect(1280 + 100 - 50, 540 - 50, 100, 100), ((RectTransform)child.Transform).WorldRect);
    }

    [Fact]
    public void Click_goes_to_topmost_target_across_canvases_and_siblings()
    {
        using var host = new TestHost(1280, 720);
        var low = UiFixture.Canvas("low", order: 0);
        var high = UiFixture.Canvas("high", order: 5);
        var hits = new List<string>();
        UiFixture.Button(high.Transform, "top", new Vector2(100, 100), Vector2.Zero, () => hits.Add("top"));
        UiFixture.Button(low.Transform, "under", new Vector2(400, 400), Vector2.Zero, () => hits.Add("under"));
        UiFixture.Button(low.Transform, "sibling-later", new Vector2(400, 400), new Vector2(300, 0), () => hits.Add("later"));
        var first = UiFixture.Button(low.Transform, "sibling-first", new Vector2(400, 400), new Vector2(300, 0), () => hits.Add("first"));
        // This button was created last and would lie on top. Moving it to first place puts it
        // behind its sibling, so "later" should win.
        first.Transform.SetAsFirstSibling();

        // The three points pick out different overlaps. (640, 360) lies in both "top" and "under",
        // so canvas order decides. x 1000 lies only in the two siblings, which span 740 to 1140. x
        // 460 lies only in "under", which spans 440 to 840.
        host.Runtime.Input.FeedClick(new Vector2(640, 360));
        host.Step(2);
        host.Runtime.Input.FeedClick(new Vector2(1000, 360));
        host.Step(2);
        host.Runtime.Input.FeedClick(new Vector2(460, 360));
        host.Step(2);
        Assert.Equal(["top", "later", "under"], hits);
    }

    /// <summary>A tap, or xdotool's click, presses and releases between two frames; it still clicks, once.</summary>
    [Fact]
    public void A_press_and_release_between_two_frames_is_one_click()
    {
        using var host = new TestHost(1280, 720);
        var canvas = UiFixture.Canvas();
        var clicks = 0;
        UiFixture.Button(canvas.Transform, "b", new Vector2(200, 100), Vector2.Zero, () => clicks++);
        var input = host.Runtime.Input;
        input.FeedMouse(new Vector2(640, 360));
        // Both changes arrive before any frame has run. The input has to spread them out, showing
        // the press in the first frame and the release in the second, or the widget would never
        // see the button down.
        input.FeedMouseButton(0, true);
        input.FeedMouseButton(0, false);
        host.Step();
        Assert.True(input.GetMouseButtonDown(0));
        host.Step();
        Assert.True(input.GetMouseButtonUp(0));
        host.Step(2);
        Assert.Equal(1, clicks);
        Assert.False(input.GetMouseButton(0));
    }

    [Fact]
    public void Pointer_events_arrive_in_order_and_release_elsewhere_is_no_click()
    {
        using var host = new TestHost(1280, 720);
        var canvas = UiFixture.Canvas();
        var go = UiFixture.Node("t", canvas.Transform, new Vector2(100, 100));
        go.AddComponent<Image>();
        var log = new List<string>();
        var trigger = go.AddComponent<EventTrigger>();
        foreach (var type in new[] { EventTriggerType.PointerEnter, EventTriggerType.PointerExit, EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick })
            trigger.AddListener(type, _ => log.Add(type.ToString()));

        var input = host.Runtime.Input;
        input.FeedClick(new Vector2(640, 360));
        host.Step(2);
        // The press is reported before the enter, because the pointer arrives and presses within
        // one frame.
        Assert.Equal(["PointerDown", "PointerEnter", "PointerUp", "PointerClick"], log);
        log.Clear();
        // The pointer is still over the node after the first click, so no second enter is
        // expected.
        input.FeedMouseButton(0, true);
        host.Step();
        input.FeedMouse(new Vector2(10, 10));
        input.FeedMouseButton(0, false);
        host.Step();
        // The release still goes to the node that was pressed, after the exit, but with the
        // pointer elsewhere it does not count as a click.
        Assert.Equal(["PointerDown", "PointerExit", "PointerUp"], log);
    }

    [Fact]
    public void Disabled_or_group_blocked_buttons_do_not_click_and_masks_clip_hits()
    {
        using var host = new TestHost(1280, 720);
        var canvas = UiFixture.Canvas();
        var clicks = 0;
        var b = UiFixture.Button(canvas.Transform, "b", new Vector2(100, 100), Vector2.Zero, () => clicks++);
        b.Interactable = false;
        host.Runtime.Input.FeedClick(new Vector2(640, 360));
        host.Step(2);
        // The button is switched back on so that only the group can be what stops the second
        // click.
        b.Interactable = true;
        b.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        host.Runtime.Input.FeedClick(new Vector2(640, 360));
        host.Step(2);
        Assert.Equal(0, clicks);

        var mask = UiFixture.Node("mask", canvas.Transform, new Vector2(100, 100), new Vector2(-400, 0));
        mask.AddComponent<RectMask2D>();
        // The mask spans x 190 to 290 while this button spans 40 to 440, so x 390 is on the button
        // but cut off. Adding 10 tells its clicks apart from those of the first button.
        var inner = UiFixture.Button(mask.Transform, "inner", new Vector2(400, 100), Vector2.Zero, () => clicks += 10);
        host.Runtime.Input.FeedClick(new Vector2(240 + 150, 360)); // inside the button, outside the mask
        host.Step(2);
        Assert.Equal(0, clicks);
        host.Runtime.Input.FeedClick(new Vector2(240, 360));
        host.Step(2);
        Assert.Equal(10, clicks);
        Assert.Contains(host.Runtime.SceneDrawList.Commands, c => c is PushClip);
    }

    [Fact]
    public void Canvas_renderer_writes_widgets_in_order_with_rich_text_and_group_alpha()
    {
        using var host = new TestHost(1280, 720);
        var canvas = UiFixture.Canvas();
        var bg = UiFixture.Node("bg", canvas.Transform, new Vector2(200, 100));
        bg.AddComponent<Image>().Color = Color.Red;
        var label = UiFixture.Node("label", bg.Transform, new Vector2(200, 100));
        var text = label.AddComponent<Text>();
        // Makes three runs: a plain "a", a green "b", and a "c" that is green and bold because the
        // tags nest.
        text.text = "a<color=#00ff00>b<b>c</b></color>";
        var group = bg.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        host.Step();
        var cmds = host.Runtime.SceneDrawList.Commands;
        var fill = Assert.IsType<FillRect>(cmds[0]);
        // The group's alpha multiplies each widget's own, including the child's text colour. A
        // parent is written before its children, so the background is command 0 and the label
        // command 1.
        Assert.Equal(0.5f, fill.Color.A, 3);
        var draw = Assert.IsType<DrawText>(cmds[1]);
        Assert.Equal("abc", draw.PlainText);
        Assert.Equal(new Color(0, 1, 0, 0.5f), draw.Runs[1].Color);
        Assert.True(draw.Runs[2].Bold);
        group.Alpha = 0;
        host.Step();
        // At zero alpha the group's widgets are left out entirely rather than drawn transparent.
        Assert.Empty(host.Runtime.SceneDrawList.Commands);
    }

    [Fact]
    public void Instantiated_widgets_keep_template_listeners_pointing_at_the_copy_and_drop_runtime_ones()
    {
        using var host = new TestHost(1280, 720);
        var canvas = UiFixture.Canvas();
        var template = GameObject.CreateAsset("panel", new RectTransform { SizeDelta = new(300, 300) });
        var btnGo = new GameObject("btn", new RectTransform { SizeDelta = new(100, 100) });
        btnGo.Transform.SetParent(template.Transform, false);
        btnGo.AddComponent<Image>();
        var counter = template.AddComponent<ClickCounter>();
        var button = btnGo.AddComponent<Button>();
        // A persistent listener is stored as a target component and a method name, so Instantiate
        // can point it at the matching component in the copy. The lambda added below has no such
        // target and is dropped.
        button.OnClick.AddPersistentListener(counter, nameof(ClickCounter.Count));
        var runtimeCalls = 0;
        button.OnClick.AddListener(() => runtimeCalls++);
        // Components on an asset are not awoken; Awake runs on the instantiated copy, as the last
        // assertion shows.
        Assert.False(counter.Awoken);

        var copy = EngineObject.Instantiate(template, canvas.Transform);
        Assert.Equal("panel(Clone)", copy.Name);
        // The button sits in the middle of the panel, and the panel in the middle of the canvas,
        // so the screen centre hits the copy's button.
        host.Runtime.Input.FeedClick(new Vector2(640, 360));
        host.Step(2);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(0, runtimeCalls);
        Assert.True(copy.GetComponent<ClickCounter>()!.Awoken);
    }

    [Fact]
    public void Toggle_group_slider_and_dropdown_respond_to_clicks()
    {
        using var host = new TestHost(1280, 720);
        var canvas = UiFixture.Canvas();
        var groupGo = UiFixture.Node("group", canvas.Transform, new Vector2(10, 10), new Vector2(0, -300));
        var group = groupGo.AddComponent<ToggleGroup>();
        Toggle MakeToggle(string n, float x)
        {
            var go = UiFixture.Node(n, canvas.Transform, new Vector2(50, 50), new Vector2(x, -200));
            go.AddComponent<Image>();
            var t = new Toggle { Group = group };
            go.AddComponent(t);
            return t;
        }
        var a = MakeToggle("a", -100);
        var b = MakeToggle("b", 100);
        // The toggles lie 100 to either side of the centre and 200 above it, at (540, 160) and
        // (740, 160). Switching on the second must switch off the first, since they share a group.
        host.Runtime.Input.FeedClick(new Vector2(540, 160));
        host.Step(2);
        host.Runtime.Input.FeedClick(new Vector2(740, 160));
        host.Step(2);
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        host.Runtime.Input.FeedClick(new Vector2(740, 160));
        host.Step(2);
        Assert.True(b.IsOn); // the last one of a group without switch-off stays on

        var sliderGo = UiFixture.Node("slider", canvas.Transform, new Vector2(400, 40));
        sliderGo.AddComponent<Image>();
        var fill = UiFixture.Node("fill", sliderGo.Transform, Vector2.Zero);
        var slider = new Slider { FillRect = (RectTransform)fill.Transform, MaxValue = 10, WholeNumbers = true };
        sliderGo.AddComponent(slider);
        // The slider spans x 440 to 840, so 300 of its 400 units is 0.75 of the way, or 7.5 out of
        // 10.
        host.Runtime.Input.FeedClick(new Vector2(440 + 300, 360));
        host.Step(2);
        Assert.Equal(8, slider.Value); // 7.5 rounds to 8
        // The fill is sized through its anchor, and follows the rounded value, 8 / 10, not the raw
        // 0.75.
        Assert.Equal(0.8f, ((RectTransform)fill.Transform).AnchorMax.X, 3);

        var ddGo = UiFixture.Node("dd", canvas.Transform, new Vector2(300, 60), new Vector2(0, 200));
        ddGo.AddComponent<Image>();
        var caption = UiFixture.Node("caption", ddGo.Transform, new Vector2(300, 60)).AddComponent<Text>();
        // The caption covers the whole drop-down, so it is taken out of hit testing to let the
        // click reach the widget beneath.
        caption.RaycastTarget = false;
        var dd = new Dropdown { CaptionText = caption };
        ddGo.AddComponent(dd);
        dd.AddOptions(["一", "二", "三"]);
        // −1 is no option's index, so a listener that never ran can't be mistaken for a choice.
        var chosen = -1;
        dd.OnValueChanged.AddListener(v => chosen = v);
        host.Runtime.Input.FeedClick(new Vector2(640, 560));
        host.Step(2);
        Assert.True(dd.IsExpanded);
        // the list opens below the drop-down (y 590), 56 units per item: the third item is at 590 + 2.5 * 56
        host.Runtime.Input.FeedClick(new Vector2(640, 590 + 2.5f * 56));
        host.Step(2);
        Assert.Equal(2, chosen);
        Assert.Equal("三", caption.text);
        Assert.False(dd.IsExpanded);
    }

    /// <summary>
    /// Records what happened to each instance separately, which lets the instantiation test tell
    /// the copy's click and Awake from the template's.
    /// </summary>
    private sealed class ClickCounter : Component
    {
        public int Clicks;
        public bool Awoken;
        protected override void Awake() => Awoken = true;
        public void Count() => Clicks++;
    }
}
