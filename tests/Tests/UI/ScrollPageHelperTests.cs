/*
 * Tests how ScrollPageHelper divides a scroll range into pages, picks a page when a drag ends and
 * glides the view there, plus one focus test for SuperInputField. Make builds a host with a
 * 400-unit view over 1400 units of content and returns the scroll view and helper; SetDataProvider
 * must then supply the pages. Drag tests call the handlers directly and read the chosen target
 * without running a frame, while glide tests step the host so that the position moves. Positions
 * are normalized from 0 to 1 over the 1000-unit range.
 */
using System.Numerics;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.UI;

public class ScrollPageHelperTests
{
    /// <summary>A horizontal scroll view 400 wide over content 1400 wide (scroll range 1000 units).</summary>
    private static (TestHost Host, ScrollRect Scroll, ScrollPageHelper Pages) Make(bool horizontal = true)
    {
        var host = new TestHost(1280, 720);
        var canvas = Engine.UI.UiFixture.Canvas();
        var view = Engine.UI.UiFixture.Node("view", canvas.Transform, new Vector2(400, 400));
        view.AddComponent<Image>();
        // The content is fixed at 1400 along the scroll axis and stretched to the view across it,
        // so only one direction can scroll.
        var content = new GameObject("content", new RectTransform
        {
            AnchorMin = Vector2.Zero, AnchorMax = horizontal ? new Vector2(0, 1) : new Vector2(1, 0), Pivot = Vector2.Zero,
            SizeDelta = horizontal ? new Vector2(1400, 0) : new Vector2(0, 1400),
        });
        content.Transform.SetParent(view.Transform, false);
        // Inertia is off and movement is clamped, so the scroll view adds no drift or overshoot to
        // the positions the helper sets.
        var scroll = new ScrollRect
        {
            Content = (RectTransform)content.Transform, Horizontal = horizontal, Vertical = !horizontal,
            Inertia = false, MovementType = MovementType.Clamped,
        };
        view.AddComponent(scroll);
        var pages = view.AddComponent<ScrollPageHelper>();
        return (host, scroll, pages);
    }

    /// <summary>
    /// Only whole pages count, and page i of n sits at i / (n - 1). 30 items by 10 give 0, 0.5 and
    /// 1; 25 by 10 drop the last five items and give 0 and 1; a single page sits at 0. Too few
    /// items, or a page size of zero, give no pages.
    /// </summary>
    [Theory]
    [InlineData(30, 10, new[] { 0f, 0.5f, 1f })]
    [InlineData(25, 10, new[] { 0f, 1f })]
    [InlineData(40, 10, new[] { 0f, 1f / 3, 2f / 3, 1f })]
    [InlineData(10, 10, new[] { 0f })]
    [InlineData(9, 10, new float[0])]
    [InlineData(30, 0, new float[0])]
    public void SetDataProvider_spaces_whole_pages(int count, int perPage, float[] expected)
    {
        var (host, _, pages) = Make();
        using var _h = host;
        pages.SetDataProvider(count, perPage);
        Assert.Equal(expected, pages.listPageValue);
        // pageIndex ends as the number of whole pages minus one: 30 by 10 gives 2, and no pages
        // gives -1. Math.Max keeps the expected value itself from dividing by zero.
        Assert.Equal(count / Math.Max(perPage, 1) * (perPage == 0 ? 0 : 1) - 1, (int)pages.pageIndex);
    }

    [Fact]
    public void PushDataPage_with_clear_leaves_one_position()
    {
        var (host, _, pages) = Make();
        using var _h = host;
        pages.SetDataProvider(30, 10);
        pages.PushDataPage(0.3f, true);
        Assert.Equal([0.3f], pages.listPageValue);
    }

    /// <summary>
    /// The push is 0.15 in the direction of the drag: 0.3 becomes 0.45 going forward, and 0.4
    /// becomes 0.25 going backward.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, 0, 0.45f, 1)]   // forward: 0.45 is nearest 0.5
    [InlineData(0.5f, 0.4f, 1, 0.25f, 0)] // backward: 0.25 ties between 0 and 0.5, the lower index wins
    [InlineData(0.5f, 0.5f, 1, 0.35f, 1)] // released where it began counts as backward
    public void Drag_end_picks_the_nearest_page_after_the_sensitivity_push(float begin, float release, int pageBefore, float pushed, int expected)
    {
        var (host, scroll, pages) = Make();
        using var _h = host;
        pages.SetDataProvider(30, 10);
        var calls = new List<(int, int)>();
        pages.InitRendererList((a, b) => calls.Add((a, b)));
        // The page is set directly so that the callback's first argument, the page being left, is
        // known.
        pages.nowindex = pageBefore;
        scroll.HorizontalNormalizedPosition = begin;
        // The handler works from the scroll view's position at this moment, so the position has to
        // be set before each call; the event data is not needed.
        pages.OnBeginDrag(null!);
        scroll.HorizontalNormalizedPosition = release;
        pages.OnEndDrag(null!);
        Assert.Equal(pushed, pages.endDragPos, 5);
        Assert.Equal(expected, pages.nowindex);
        // The callback gets the old and new page, once, and stays silent when the drag ends on the
        // page it began from.
        Assert.Equal(pageBefore == expected ? [] : new List<(int, int)> { (pageBefore, expected) }, calls);
        Assert.Equal(pages.listPageValue[expected], pages.m_targetPos);
    }

    [Fact]
    public void The_view_glides_to_the_target_and_snaps_within_a_thousandth()
    {
        var (host, scroll, pages) = Make();
        using var _h = host;
        pages.SetDataProvider(30, 10);
        host.Step();
        pages.GoPage(2);
        host.Step();
        var first = scroll.HorizontalNormalizedPosition;
        Assert.Equal(5f / 30, first, 3); // one step of frame time × 5 of the remaining distance
        // Each frame leaves 5/6 of the distance, so a full-range glide comes within 0.001 after
        // about 38 frames; 120 leave ample room.
        host.Step(120);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 4);
        Assert.False(pages.isMust);
    }

    [Fact]
    public void GoPage_to_the_current_page_still_takes_one_step_and_clears_the_flag()
    {
        var (host, _, pages) = Make();
        using var _h = host;
        pages.SetDataProvider(30, 10);
        host.Step();
        var calls = 0;
        // Registered after the first step, so the count covers only the GoPage call below.
        pages.InitRendererList((_, _) => calls++);
        pages.GoPage(0);
        Assert.True(pages.isMust);
        host.Step();
        Assert.False(pages.isMust);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Vertical_views_count_from_the_top_and_real_drags_page()
    {
        var (host, scroll, pages) = Make(horizontal: false);
        using var _h = host;
        pages.SetDataProvider(30, 10);
        host.Step();
        Assert.Equal(0f, pages.GetScrollValue(), 4);
        var calls = new List<(int, int)>();
        pages.InitRendererList((a, b) => calls.Add((a, b)));
        // drag the content up by 200 units: the value moves to 0.2, pushed to 0.35, nearest 0.5
        Engine.UI.UiFixture.Drag(host, new Vector2(640, 500), new Vector2(640, 300));
        Assert.Equal([(0, 1)], calls);
        host.Step(120);
        // The page lies halfway, so its value is 0.5 whether it is counted from the top or from
        // the bottom.
        Assert.Equal(0.5f, pages.GetScrollValue(), 3);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Drag_end_without_pages_keeps_the_target()
    {
        var (host, _, pages) = Make();
        using var _h = host;
        // Five items do not fill a page of ten, so the page list is empty and the nearest-page
        // search has nothing to choose from.
        pages.SetDataProvider(5, 10);
        pages.m_targetPos = 0.7f;
        pages.OnBeginDrag(null!);
        pages.OnEndDrag(null!);
        Assert.Equal(0.7f, pages.m_targetPos);
    }

    [Fact]
    public void SuperInputField_runs_its_selection_then_the_callback()
    {
        using var host = new TestHost(1280, 720);
        var canvas = Engine.UI.UiFixture.Canvas();
        var go = Engine.UI.UiFixture.Node("field", canvas.Transform, new Vector2(300, 60));
        go.AddComponent<Image>();
        var field = go.AddComponent<SuperInputField>();
        // Null means the callback never ran and false that it ran before the field had focus; the
        // assertion rejects both.
        bool? focusedAtCall = null;
        field.SetOnSelectCall(() => focusedAtCall = field.IsFocused);
        // This is the centre of the 1280×720 screen, where the field lies.
        host.Runtime.Input.FeedClick(new Vector2(640, 360));
        host.Step(2);
        Assert.True(focusedAtCall);
    }
}
