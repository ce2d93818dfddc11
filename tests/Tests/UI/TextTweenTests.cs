/*
 * Tests TextTween, which types a text into a label character by character and keeps colour tags
 * whole. SetText prepares a working string, with one "&" for each coloured character and five
 * blanks at the end, and a list of those characters wrapped in their tags. Each frame then
 * advances a counter by speed × frame time, and the label shows that many characters. The callback
 * comes one frame after the blanks have run out, or at once through SetFinish. The tests step the
 * host by exact times to hit known counter values.
 */
using StoryShell.Tests.Support;

namespace StoryShell.Tests.UI;

public class TextTweenTests
{
    private static (TestHost Host, TextTween Tween, Text Label) Make()
    {
        var host = new TestHost();
        var go = new GameObject("label", new RectTransform());
        var label = go.AddComponent<Text>();
        label.text = "template text";
        var tween = go.AddComponent<TextTween>();
        return (host, tween, label);
    }

    [Fact]
    public void Colour_spans_type_whole_and_the_callback_runs_the_frame_after_completion()
    {
        var (host, tween, label) = Make();
        using var _ = host;
        // Adding the tween has already cleared the template text, before SetText is called.
        Assert.Equal("", label.text);
        var calls = 0;
        tween.SetText("ab<color=#ff0000>cd</color>e", 2, () => calls++);
        // Five visible characters plus five blanks make ten, so at 2 characters per second typing
        // lasts 5 seconds.
        Assert.Equal("ab&&e     ", tween.TextString);
        Assert.Equal(["<color=#ff0000>c</color>", "<color=#ff0000>d</color>"], tween.colorText);

        // Quarter-second frames keep the counter exact (0.5 characters per frame).
        void Seconds(float s) { for (var i = 0; i < (int)(s * 4); i++) host.Runtime.Step(0.25f); }
        Seconds(1.5f); // counter 3
        Assert.Equal("ab<color=#ff0000>c</color>", label.text);
        Seconds(0.5f); // counter 4
        Assert.Equal("ab<color=#ff0000>c</color><color=#ff0000>d</color>", label.text);
        // 4.75 s × 2 gives 9.5, so nine characters show: the five visible ones and four blanks.
        Seconds(2.75f); // 4.75 s: the last visible character shows, the blanks are still coming
        Assert.Equal("ab<color=#ff0000>c</color><color=#ff0000>d</color>e    ", label.text);
        Assert.False(tween.GetFinishStatus());
        Seconds(0.25f); // 5 s: the whole working text (10 characters) is shown
        Assert.Equal(tween.TextString, tween.showString);
        Assert.Equal(0, calls);
        Assert.False(tween.GetFinishStatus());
        // Completion is noticed on the frame after the last character, which is why the callback
        // and the finished status were still missing above.
        host.Runtime.Step(0.25f);
        Assert.Equal(1, calls);
        Assert.True(tween.GetFinishStatus());
        host.Step(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Nested_tags_keep_their_opening_and_closing_parts()
    {
        var (host, tween, label) = Make();
        using var _ = host;
        tween.SetText("<color=red><b>xy</b></color>!", 30, null);
        Assert.Equal(["<color=red><b>x</b></color>", "<color=red><b>y</b></color>"], tween.colorText);
        // A host step lasts 1/30 s, so speed 30 reveals one character per step.
        host.Step();
        Assert.Equal("<color=red><b>x</b></color>", label.text);
    }

    [Fact]
    public void A_span_without_closing_tag_is_typed_as_plain_characters()
    {
        var (host, tween, label) = Make();
        using var _ = host;
        tween.SetText("<color=red>x/color>", 30, null);
        // Without a proper closing tag, each of the 19 characters becomes an entry of its own, tag
        // letters included.
        Assert.Equal("<color=red>x/color>".Select(c => c.ToString()), tween.colorText);
        host.Step(2);
        Assert.Equal("<c", label.text);
    }

    [Fact]
    public void Speed_zero_never_completes_but_SetFinish_shows_all_and_calls_back_each_time()
    {
        var (host, tween, label) = Make();
        using var _ = host;
        var calls = 0;
        tween.SetText("a<color=red>b</color>", 0, () => calls++);
        host.Step(300);
        Assert.Equal("", label.text);
        Assert.False(tween.GetFinishStatus());
        // SetFinish shows the full tagged text without the trailing blanks, even though the
        // counter never moved.
        tween.SetFinish();
        Assert.Equal("a<color=red>b</color>", label.text);
        Assert.Equal(1, calls);
        tween.SetFinish();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void SetFinish_after_natural_completion_calls_back_again()
    {
        var (host, tween, _) = Make();
        using var __ = host;
        var calls = 0;
        tween.SetText("ab", 30, () => calls++);
        // "ab" and five blanks need seven frames and the callback one more, so twelve steps pass
        // natural completion.
        host.Step(12);
        Assert.Equal(1, calls);
        tween.SetFinish();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Pause_stops_the_counter_and_speed_changes_keep_revealed_characters()
    {
        var (host, tween, label) = Make();
        using var _ = host;
        tween.SetText("abcdefghij", 3, null);
        for (var i = 0; i < 4; i++) host.Runtime.Step(0.25f);
        Assert.Equal("abc", label.text);
        tween.SetPauseStatus(true);
        host.Step(60);
        Assert.Equal("abc", label.text);
        tween.SetPauseStatus(false);
        // The counter stands at 3 and grows by 30 × 1/30, giving 4. Computing it as total time ×
        // speed instead would jump straight to the end.
        tween.ChangeSpeed(30);
        host.Step();
        Assert.Equal("abcd", label.text);
    }

    [Fact]
    public void SetShowText_finishes_without_callback_or_touching_the_working_text()
    {
        var (host, tween, label) = Make();
        using var _ = host;
        var calls = 0;
        tween.SetText("abc", 1, () => calls++);
        tween.SetShowText("shown");
        // At speed 1 these ten frames are far too short to finish typing, so the finished status
        // comes from SetShowText. They also show that the tween no longer overwrites the label.
        host.Step(10);
        Assert.Equal("shown", label.text);
        Assert.True(tween.GetFinishStatus());
        Assert.Equal("abc     ", tween.TextString);
        Assert.Equal(0, calls);
    }
}
