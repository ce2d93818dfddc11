/*
 * Exercises scrolling and text entry by feeding mouse, key and text input into a headless 1280×720
 * runtime and stepping its frames. The tests build their tree with UiFixture, centred on (640,
 * 360), and the scrolling ones share VerticalList. Input takes effect only as the host steps, so
 * each feed is followed by one or more steps before the asserts. Pointer positions are literal
 * screen coordinates with y growing downwards, so changing the host size or a node's size means
 * recomputing them.
 */
using System.Numerics;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Engine.UI;

public class ScrollAndInputTests
{
    /// <summary>
    /// Builds a 400×400 viewport, covering y 160 to 560 on screen, around content 1400 high, which
    /// leaves 1000 units to scroll. The content is anchored and pivoted at y 0, its top edge, so
    /// offset 0 shows the top and -1000 shows the bottom. The exact offsets asserted below depend
    /// on these sizes.
    /// </summary>
    private static (ScrollRect Scroll, RectTransform Content) VerticalList(Transform canvas, bool inertia)
    {
        var view = UiFixture.Node("view", canvas, new Vector2(400, 400));
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var content = new GameObject("content", new RectTransform
        {
            AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), SizeDelta = new(0, 1400),
        });
        content.Transform.SetParent(view.Transform, false);
        var scroll = new ScrollRect { Content = (RectTransform)content.Transform, Horizontal = false, Inertia = inertia, MovementType = MovementType.Clamped };
        view.AddComponent(scroll);
        return (scroll, (RectTransform)content.Transform);
    }

    /// <summary>
    /// The offset is -(1 - position) × 1000: position 0 gives -1000 and 0.25 gives -750. Reading
    /// 0.25 back after setting it covers the opposite direction.
    /// </summary>
    [Fact]
    public void Normalised_positions_map_to_content_offsets_both_ways()
    {
        using var host = new TestHost(1280, 720);
        var canvas = UiFixture.Canvas();
        var (scroll, content) = VerticalList(canvas.Transform, inertia: false);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4); // top shown
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(-1000f, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(-750f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Dragging_moves_content_sends_drag_events_to_siblings_and_inertia_glides_only_when_on()
    {
        // Each setting gets a fresh host, canvas and log, so no leftover offset or velocity from
        // the first pass reaches the second.
        foreach (var inertia in new[] { false, true })
        {
            using var host = new TestHost(1280, 720);
            var canvas = UiFixture.Canvas();
            var (scroll, content) = VerticalList(canvas.Transform, inertia);
            var log = new List<string>();
            // The trigger sits on the same object as the ScrollRect, so the log shows that
            // scrolling does not swallow the drag events meant for a sibling component.
            var trigger = scroll.GameObject.AddComponent<EventTrigger>();
            trigger.AddListener(EventTriggerType.BeginDrag, _ => log.Add("begin"));
            trigger.AddListener(EventTriggerType.EndDrag, _ => log.Add("end"));
            var changes = 0;
            scroll.OnValueChanged.AddListener(_ => changes++);

            UiFixture.Drag(host, new Vector2(640, 500), new Vector2(640, 300));
            Assert.Equal(["begin", "end"], log);
            Assert.True(changes > 0);
            var afterRelease = content.AnchoredPosition.Y;
            // The pointer travels 200 units upwards, from 500 to 300. The range accepts up to 50
            // units less, so the content need not follow from the very first movement.
            Assert.InRange(afterRelease, -201f, -150f);
            host.Step(30);
            // Without inertia the offset must stay exactly as it was at release; with it the
            // content must travel over 20 units further within 30 frames.
            if (inertia) Assert.True(content.AnchoredPosition.Y < afterRelease - 20, "keeps gliding after release");
            else Assert.Equal(afterRelease, content.AnchoredPosition.Y);
            Assert.True(content.AnchoredPosition.Y >= -1000f, "clamped at the bottom edge");
        }
    }

    [Fact]
    public void A_drag_over_a_button_in_a_list_scrolls_instead_of_clicking()
    {
        using var host = new TestHost(1280, 720);
        var canvas = UiFixture.Canvas();
        var (_, content) = VerticalList(canvas.Transform, inertia: false);
        var clicks = 0;
        // The item is a child of the content and therefore moves with it, which the second click
        // relies on.
        var item = UiFixture.Button(content, "item", new Vector2(300, 100), Vector2.Zero, () => clicks++);
        ((RectTransform)item.Transform).AnchorMin = ((RectTransform)item.Transform).AnchorMax = new Vector2(0.5f, 0);
        ((RectTransform)item.Transform).AnchoredPosition = new Vector2(0, 200); // centred at y 360
        // The press lands on the button, which spans y 310 to 410, yet the 100-unit drag must go
        // to the list and cancel the click.
        UiFixture.Drag(host, new Vector2(640, 400), new Vector2(640, 300));
        Assert.Equal(0, clicks);
        // The drag moved the item's centre from 360 to 260, so a plain click there must hit it,
        // showing that the button still works after the drag.
        host.Runtime.Input.FeedClick(new Vector2(640, 260));
        host.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Input_field_takes_focus_types_cjk_edits_caret_and_submits()
    {
        using var host = new TestHost(1280, 720);
        var canvas = UiFixture.Canvas();
        var go = UiFixture.Node("field", canvas.Transform, new Vector2(400, 60));
        go.AddComponent<Image>();
        // Label and placeholder cover the whole field, so both opt out of raycasts and leave the
        // click to the field's own object.
        var label = UiFixture.Node("label", go.Transform, new Vector2(400, 60)).AddComponent<Text>();
        label.RaycastTarget = false;
        var placeholder = UiFixture.Node("ph", go.Transform, new Vector2(400, 60)).AddComponent<Text>();
        placeholder.RaycastTarget = false;
        var field = new InputField { TextComponent = label, Placeholder = placeholder, CharacterLimit = 6 };
        go.AddComponent(field);
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmitText.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);

        var input = host.Runtime.Input;
        // Text arriving before the field has focus must be dropped, not kept for later.
        input.FeedText("ignored");
        host.Step();
        Assert.Equal("", field.text);
        Assert.True(placeholder.Enabled);

        input.FeedClick(new Vector2(640, 360));
        host.Step(2);
        Assert.True(field.IsFocused);
        input.FeedText("你好ab");
        host.Step();
        Assert.Equal("你好ab", label.text);
        Assert.False(placeholder.Enabled);
        // The caret moves from the end to between a and b, so Backspace removes the a and leaves
        // 你好b with the caret before the b.
        input.FeedKey(KeyCode.LeftArrow, true);
        host.Step();
        input.FeedKey(KeyCode.LeftArrow, false);
        input.FeedKey(KeyCode.Backspace, true);
        host.Step();
        input.FeedKey(KeyCode.Backspace, false);
        Assert.Equal("你好b", field.text);
        // Three characters are present, so only xyz fits; it goes in at the caret, ahead of the b,
        // and the w is dropped.
        input.FeedText("xyzw"); // limit 6
        host.Step();
        Assert.Equal("你好xyzb", field.text);
        Assert.Contains(host.Runtime.SceneDrawList.Commands, c => c is FillRect f && f.Rect.Width <= 2); // caret
        // Return raises both the submit and the end-edit event, once each with the final text, and
        // gives up focus.
        input.FeedKey(KeyCode.Return, true);
        host.Step();
        Assert.Equal(["你好xyzb"], submitted);
        Assert.Equal(["你好xyzb"], ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit_and_escape_restores_the_text()
    {
        using var host = new TestHost(1280, 720);
        var canvas = UiFixture.Canvas();
        var go = UiFixture.Node("field", canvas.Transform, new Vector2(400, 60));
        go.AddComponent<Image>();
        var field = new InputField { ContentType = InputContentType.IntegerNumber };
        go.AddComponent(field);
        var input = host.Runtime.Input;
        input.FeedClick(new Vector2(640, 360));
        host.Step(2);
        // Integer content filters character by character: the a is left out while the digits
        // around it stay.
        input.FeedText("12a3");
        host.Step();
        Assert.Equal("123", field.text);
        // The field spans x 440 to 840 and y 330 to 390, so (10, 10) is outside it. Ending the
        // edit this way keeps 123.
        input.FeedClick(new Vector2(10, 10));
        host.Step(2);
        Assert.False(field.IsFocused);
        input.FeedClick(new Vector2(640, 360));
        host.Step(2);
        // Escape goes back to the text held when this second edit began, 123, and not to the empty
        // text of the first.
        input.FeedText("9");
        host.Step();
        input.FeedKey(KeyCode.Escape, true);
        host.Step();
        Assert.Equal("123", field.text);
        Assert.False(field.IsFocused);
    }
}
