/*
 * Exercises the GUI text field through a small form component that draws one field and records
 * what it commits. Open starts a host, puts the form in it and clicks the field, so a test begins
 * with the keyboard in the field and the caret after the text. Key and Type then feed input and
 * step frames. The tests compare three things: the text being edited in the Gui, the form's own
 * Value, and the list of commits.
 */
using System.Numerics;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Story.Editor;

/// <summary>The immediate-mode text field the property panel edits with.</summary>
public class GuiTextFieldTests
{
    private sealed class Form : Component
    {
        public string Value = "";
        public bool Shown = true;
        public readonly List<string> Commits = new();
        public static readonly Rect Field = new(10, 10, 200, 24);

        protected override void OnGUI(Gui gui)
        {
            if (!Shown) return;
            // TextField returns true in the frame that commits, after writing the new text to
            // Value, so Commits gets one entry per commit.
            if (gui.TextField("name", Field, ref Value)) Commits.Add(Value);
        }
    }

    private static (TestHost Host, Form Form) Open(string value)
    {
        var host = new TestHost();
        var form = new GameObject("form").AddComponent<Form>();
        form.Value = value;
        host.Step();
        // The field's centre is x = 110, so the click lands at x = 200, still inside the right
        // edge at 210.
        host.Runtime.Input.FeedClick(Form.Field.Center + new Vector2(90, 0)); // right of the text: caret at the end
        host.Step(2);
        return (host, form);
    }

    private static void Key(TestHost host, KeyCode key)
    {
        // Press and release fall in different frames, so pressing the same key again counts as a
        // new press and not as one held down.
        host.Runtime.Input.FeedKey(key, true);
        host.Step();
        host.Runtime.Input.FeedKey(key, false);
        host.Step();
    }

    private static void Type(TestHost host, string text)
    {
        host.Runtime.Input.FeedText(text);
        host.Step();
    }

    [Fact]
    public void Typed_text_is_a_private_copy_until_return_commits_it()
    {
        var (host, form) = Open("门");
        // Host comes out of a tuple, so it needs this extra variable to be disposed when the test
        // ends.
        using var _ = host;
        Assert.Equal("name", host.Runtime.Gui.FocusedField);
        Type(host, "后的人");
        Assert.Equal("门后的人", host.Runtime.Gui.FocusedText);
        Assert.Equal("门", form.Value);
        Key(host, KeyCode.Return);
        Assert.Equal(["门后的人"], form.Commits);
        Assert.Null(host.Runtime.Gui.FocusedField);
    }

    /// <summary>
    /// The typed text marks where the keys left the caret: Home and RightArrow on "ab" put it after
    /// the a, so typing "→" gives "a→b".
    /// </summary>
    [Theory]
    // Backspace and Delete take whole characters, surrogate pairs included.
    [InlineData(new[] { KeyCode.Backspace }, "", "ab😀c", "ab😀")]
    [InlineData(new[] { KeyCode.LeftArrow, KeyCode.Backspace }, "", "ab😀c", "abc")]
    [InlineData(new[] { KeyCode.Home, KeyCode.Delete }, "", "ab😀c", "b😀c")]
    [InlineData(new[] { KeyCode.Home, KeyCode.RightArrow }, "→", "ab", "a→b")]
    [InlineData(new[] { KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.End }, "!", "线索", "线索!")]
    public void Keys_move_the_caret_and_delete_by_character(KeyCode[] keys, string typed, string start, string expected)
    {
        var (host, form) = Open(start);
        using var _ = host;
        foreach (var k in keys) Key(host, k);
        if (typed.Length > 0) Type(host, typed);
        Key(host, KeyCode.Return);
        Assert.Equal(expected, form.Value);
    }

    [Fact]
    public void Escape_drops_the_edit_and_a_click_elsewhere_commits_it()
    {
        var (host, form) = Open("a");
        using var _ = host;
        Type(host, "b");
        Key(host, KeyCode.Escape);
        Assert.Equal("a", form.Value);
        Assert.Empty(form.Commits);

        // After Escape the field must be clicked again to take text. The centre lies to the right
        // of the one letter, so the caret goes to the end and the result is "ac", without the
        // dropped b.
        host.Runtime.Input.FeedClick(Form.Field.Center);
        host.Step(2);
        Type(host, "c");
        host.Runtime.Input.FeedClick(new Vector2(600, 400));
        host.Step(2);
        Assert.Equal("ac", form.Value);
        Assert.Null(host.Runtime.Gui.FocusedField);
    }

    [Fact]
    public void Ctrl_V_pastes_at_the_caret_and_Ctrl_C_copies_the_text()
    {
        var (host, form) = Open("甲丙");
        using var _ = host;
        var copied = "";
        // The clipboard is reached through these two delegates, so the test supplies its own and
        // leaves the system's alone.
        host.Runtime.Gui.ReadClipboard = () => "乙";
        host.Runtime.Gui.WriteClipboard = t => copied = t;
        Key(host, KeyCode.LeftArrow);
        // Control stays down across both keys and is let go before Return. The copy comes after
        // the paste and takes the whole text, though nothing was selected.
        host.Runtime.Input.FeedKey(KeyCode.LeftControl, true);
        Key(host, KeyCode.V);
        Key(host, KeyCode.C);
        host.Runtime.Input.FeedKey(KeyCode.LeftControl, false);
        Key(host, KeyCode.Return);
        Assert.Equal(("甲乙丙", "甲乙丙"), (form.Value, copied));
    }

    [Fact]
    public void A_held_key_repeats_after_a_delay()
    {
        var (host, form) = Open("abcdefghijklmnopqrstuvwxyz");
        using var _ = host;
        host.Runtime.Input.FeedKey(KeyCode.Backspace, true);
        host.Step(); // down: one character
        Assert.Equal(25, host.Runtime.Gui.FocusedText.Length);
        host.Step(12); // 0.4 s held: no repeat yet
        Assert.Equal(25, host.Runtime.Gui.FocusedText.Length);
        host.Step(10); // then one character per frame (the frame is longer than the repeat interval)
        host.Runtime.Input.FeedKey(KeyCode.Backspace, false);
        host.Step(5);
        // From 25 characters this admits 5 to 11 repeats during the ten held frames; the five
        // frames after the release must not go on deleting.
        Assert.InRange(host.Runtime.Gui.FocusedText.Length, 14, 20);
    }

    [Fact]
    public void A_field_that_is_no_longer_drawn_loses_the_keyboard_without_committing()
    {
        var (host, form) = Open("a");
        using var _ = host;
        Type(host, "b");
        form.Shown = false;
        // One frame without the field is enough to drop the focus. When it is drawn again it is
        // not focused, so Return commits nothing and the typed b is lost.
        host.Step();
        Assert.Null(host.Runtime.Gui.FocusedField);
        form.Shown = true;
        Key(host, KeyCode.Return);
        Assert.Equal("a", form.Value);
        Assert.Empty(form.Commits);
    }

    [Fact]
    public void The_field_draws_its_text_unparsed_and_a_caret_while_focused()
    {
        var (host, form) = Open("<b>x</b>");
        using var _ = host;
        var texts = host.Runtime.Gui.DrawList.Commands.OfType<DrawText>().ToList();
        Assert.Contains(texts, t => t.PlainText == "<b>x</b>");
        // The caret is found as the last filled rectangle of the frame, so anything filled after
        // it would break this lookup.
        var caret = host.Runtime.Gui.DrawList.Commands.OfType<FillRect>().Last();
        var width = host.Runtime.Gui.Metrics.MeasureWidth("<b>x</b>", Gui.DefaultTextField.FontSize);
        // The text starts 4 pixels inside the field, and the caret stands after the full width of
        // the string with its tags counted as plain characters.
        Assert.Equal(Form.Field.X + 4 + width, caret.Rect.X, 2);
    }
}
