/*
 * Tests the window backend's logic that needs no open window: key mapping, typed text, focus and
 * pause events, clip rectangles and colour conversion. Each test feeds plain values to one helper
 * and checks what it returns or reports. WindowEventTracker and ClipStack keep state between
 * calls, so in their tests the order of the calls is part of the case. The other helpers are
 * called with independent inputs.
 */
using System.Text;
using Raylib_cs;
using Color = StoryShell.Engine.Color;
using StoryShell.RaylibBackend.Input;
using StoryShell.RaylibBackend.Rendering;
using StoryShell.RaylibBackend.Window;

namespace StoryShell.Tests.RaylibBackend;

public class WindowLogicTests
{
    [Fact]
    public void Every_engine_key_has_a_window_key_and_no_window_key_means_two_things()
    {
        var mapped = KeyMap.Entries.Select(e => e.Engine).ToHashSet();
        // None is left out because it is what ToEngine returns for a key without a mapping, such
        // as Insert.
        var missing = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && !mapped.Contains(k));
        Assert.Empty(missing);
        // Only window keys must be unique; two of them may share an engine key, as Enter and
        // KpEnter do.
        Assert.Equal(KeyMap.Entries.Count, KeyMap.Entries.Select(e => e.Window).Distinct().Count());
    }

    [Theory]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.KpEnter, KeyCode.Return)]
    [InlineData(KeyboardKey.Grave, KeyCode.Backquote)]
    [InlineData(KeyboardKey.Insert, KeyCode.None)]
    public void Window_keys_map_to_engine_keys(KeyboardKey window, KeyCode engine) => Assert.Equal(engine, KeyMap.ToEngine(window));

    [Theory]
    [InlineData(0x4E2D, "中")]
    [InlineData(0x3042, "あ")]
    [InlineData(0x20000, "𠀀")]
    [InlineData('a', "a")]
    [InlineData(8, "")]        // backspace is a key, not text
    [InlineData(0x7F, "")]
    [InlineData(0xD800, "")]   // lone surrogate
    [InlineData(0x110000, "")]
    public void Typed_codepoints_become_text_unless_control_or_invalid(int codepoint, string expected)
    {
        var sb = new StringBuilder();
        // The result tells whether anything was appended, so it must be false exactly when the
        // expected text is empty.
        Assert.Equal(expected.Length > 0, CharacterInput.Append(sb, codepoint));
        Assert.Equal(expected, sb.ToString());
    }

    [Fact]
    public void Window_flags_become_one_event_per_change_in_mobile_order()
    {
        var events = new List<string>();
        var t = new WindowEventTracker(f => events.Add(f ? "focus" : "blur"), p => events.Add(p ? "pause" : "resume"));
        // No event is expected here: the tracker starts out as focused and not minimized.
        t.Update(focused: true, minimized: false);
        t.Update(focused: false, minimized: false);
        t.Update(focused: false, minimized: false);
        t.Update(focused: true, minimized: false);
        Assert.Equal(["blur", "focus"], events);

        events.Clear();
        t.Update(focused: false, minimized: true);
        t.Update(focused: false, minimized: true);
        t.Update(focused: true, minimized: false);
        // Losing focus is reported before the pause and regaining it after the resume; the
        // repeated minimized update adds nothing.
        Assert.Equal(["blur", "pause", "resume", "focus"], events);
    }

    [Fact]
    public void Nested_clips_narrow_to_the_intersection_and_pops_restore_the_enclosing_clip()
    {
        var clip = new ClipStack();
        Assert.Equal(new PixelRect(10, 10, 100, 100), clip.Push(new Rect(10, 10, 100, 100)));
        // The request spans x 50 to 250 and y 0 to 30; the outer clip ends at x 110 and starts at
        // y 10, which leaves 60 by 20.
        Assert.Equal(new PixelRect(50, 10, 60, 20), clip.Push(new Rect(50, 0, 200, 30)));
        Assert.Equal(new PixelRect(120, 10, 0, 20), clip.Push(new Rect(120, 0, 10, 100)));  // disjoint: nothing drawn
        // Pop returns the clip in force afterwards, not the one removed. The empty clip was pushed
        // like any other, so pushes and pops stay paired.
        Assert.Equal(new PixelRect(50, 10, 60, 20), clip.Pop());
        Assert.Equal(new PixelRect(10, 10, 100, 100), clip.Pop());
        Assert.Null(clip.Pop());
        Assert.Null(clip.Pop());   // unbalanced pop is ignored
        Assert.Equal(0, clip.Depth);
    }

    [Fact]
    public void Fractional_clips_grow_to_whole_pixels()
    {
        // Left and top round down, right and bottom up: x runs from 1.5 to 3.6 and becomes 1 to 4,
        // y from 2.2 to 5.7 and becomes 2 to 6.
        Assert.Equal(new PixelRect(1, 2, 3, 4), PixelRect.FromRect(new Rect(1.5f, 2.2f, 2.1f, 3.5f)));
        Assert.Equal(new PixelRect(5, 5, 0, 0), PixelRect.FromRect(new Rect(5, 5, -3, -1)));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(-1f, 0)]
    [InlineData(2f, 255)]
    public void Colours_convert_to_bytes_rounded_and_clamped(float v, byte expected)
    {
        // 0.5 * 255 is 127.5 and rounds to 128; values outside 0 to 1 end at the nearest limit
        // instead of wrapping round.
        var c = DrawListRenderer.ToRl(new Color(v, v, v, v));
        Assert.Equal((expected, expected, expected, expected), (c.R, c.G, c.B, c.A));
    }
}
