/*
 * Tests TextLayout.Layout, which turns styled runs into positioned pieces of text, by comparing
 * positions and line contents. GridMetrics replaces real font measuring, so a width in pixels
 * divided by the font size is a number of characters. Lay lays out one white run at size 10 in a
 * rectangle at the origin, and Lines turns the placed pieces back into strings, one for each line.
 * Tests that need several runs or an offset rectangle call Layout directly.
 */
using StoryShell.RaylibBackend.Text;

namespace StoryShell.Tests.RaylibBackend;

public class TextLayoutTests
{
    /// <summary>Every character is exactly one em wide and a line is one em high: positions are easy to predict.</summary>
    private sealed class GridMetrics : IFontMetrics
    {
        /// <summary>
        /// Counts runes, not chars, so a surrogate pair is one em wide.
        /// </summary>
        public float MeasureWidth(string text, int fontSize) => text.EnumerateRunes().Count() * fontSize;
        public float LineHeight(int fontSize) => fontSize;
    }

    private static readonly GridMetrics Grid = new();

    private static List<PlacedText> Lay(string text, float width, bool wrap, TextAnchor anchor = TextAnchor.UpperLeft, float height = 100) =>
        TextLayout.Layout(new Rect(0, 0, width, height), [new TextRun(text, Color.White, false, false, null)], 10, anchor, wrap, Grid);

    /// <summary>
    /// Pieces count as one line when their Y is equal, which holds only while they share a font
    /// size: smaller text sits lower on a mixed line. Empty lines place no piece and so do not
    /// appear.
    /// </summary>
    private static List<string> Lines(List<PlacedText> placed) =>
        placed.GroupBy(p => p.Y).OrderBy(g => g.Key).Select(g => string.Concat(g.OrderBy(p => p.X).Select(p => p.Text))).ToList();

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 35, 0)]
    [InlineData(TextAnchor.UpperRight, 70, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 20)]
    [InlineData(TextAnchor.MiddleCenter, 35, 20)]
    [InlineData(TextAnchor.MiddleRight, 70, 20)]
    [InlineData(TextAnchor.LowerLeft, 0, 40)]
    [InlineData(TextAnchor.LowerCenter, 35, 40)]
    [InlineData(TextAnchor.LowerRight, 70, 40)]
    public void Anchors_place_the_text_block_inside_the_rectangle(TextAnchor anchor, float x, float y)
    {
        // The text is 30 by 10 in a 100 by 50 rectangle, so centring gives (100 - 30) / 2 = 35 and
        // (50 - 10) / 2 = 20. The offset 10, 20 shows that positions include the rectangle's
        // origin.
        var placed = TextLayout.Layout(new Rect(10, 20, 100, 50), [new TextRun("abc", Color.White, false, false, null)], 10, anchor, false, Grid);
        var p = Assert.Single(placed);
        Assert.Equal((10 + x, 20 + y), (p.X, p.Y));
        Assert.Equal(30, p.Width);
    }

    [Fact]
    public void Each_line_of_a_multi_line_block_is_aligned_on_its_own()
    {
        var placed = Lay("ab\nabcd", 100, wrap: false, TextAnchor.MiddleRight, height: 60);
        Assert.Equal(2, placed.Count);
        // The block is 20 high in 60, so it starts at 20. Right alignment uses each line's own
        // width: 100 - 20 = 80 and 100 - 40 = 60.
        Assert.Equal((80f, 20f), (placed[0].X, placed[0].Y));
        Assert.Equal((60f, 30f), (placed[1].X, placed[1].Y));
    }

    /// <summary>
    /// Spaces at a wrap are dropped, but leading ones stay and use up width. Closing punctuation
    /// may not start a line: at two characters a line, 好 moves down with its comma although 你好
    /// would fit. An opening bracket may not end one, so 「 moves down to 走.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 70, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 30, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("aaa   bbb", 40, new[] { "aaa", "bbb" })]
    [InlineData("abcdefghij kl", 40, new[] { "abcd", "efgh", "ij", "kl" })]
    [InlineData("  abcdefgh", 40, new[] { "  ab", "cdef", "gh" })]
    [InlineData("xy abcdefgh", 40, new[] { "xy", "abcd", "efgh" })]
    [InlineData("中文文本换行", 30, new[] { "中文文", "本换行" })]
    [InlineData("你好，世界。", 20, new[] { "你", "好，", "世", "界。" })]
    [InlineData("他说「走」", 30, new[] { "他说", "「走」" })]
    [InlineData("ab中文cd", 30, new[] { "ab中", "文cd" })]
    [InlineData("one\n\ntwo", 100, new[] { "one", "", "two" })]
    public void Word_wrap_breaks_at_spaces_between_cjk_characters_and_inside_overlong_words(string text, float width, string[] expected)
    {
        var placed = Lay(text, width, wrap: true);
        var lines = new List<string>();
        // Empty lines leave a gap of one line height; rebuild them from the y positions.
        var y = 0f;
        foreach (var g in placed.GroupBy(p => p.Y).OrderBy(g => g.Key))
        {
            // For "one", an empty line and "two" the pieces lie at 0 and 20, so one empty entry is
            // added for 10.
            for (; y < g.Key; y += 10) lines.Add("");
            lines.Add(string.Concat(g.OrderBy(p => p.X).Select(p => p.Text)));
            y = g.Key + 10;
        }
        Assert.Equal(expected, lines);
        // A single character wider than the rectangle cannot be broken further, so it alone may
        // overflow.
        Assert.All(placed, p => Assert.True(p.X + p.Width <= width || p.Text.EnumerateRunes().Count() == 1, $"'{p.Text}' overflows"));
    }

    [Fact]
    public void Without_wrap_only_hard_breaks_start_new_lines_and_spaces_are_kept()
    {
        // The carriage return disappears with the line feed, while the space before it is kept.
        Assert.Equal(["a long line that does not fit ", "next"], Lines(Lay("a long line that does not fit \r\nnext", 50, wrap: false)));
    }

    [Fact]
    public void Tabs_become_spaces()
    {
        var p = Assert.Single(Lay("a\tb", 200, wrap: false));
        Assert.Equal("a    b", p.Text);
    }

    [Fact]
    public void Runs_keep_their_style_across_a_wrap_and_larger_runs_set_the_line_height()
    {
        var red = new TextRun("big ", Color.Red, true, false, 20);
        var white = new TextRun("small words", Color.White, false, false, null);
        // "big " takes 4 * 20 = 80 and "small" 50, together 130 of 150; a space and "words" would
        // need 60 more. The white run has no size of its own and takes the 10 passed here.
        var placed = TextLayout.Layout(new Rect(0, 0, 150, 100), [red, white], 10, TextAnchor.UpperLeft, true, Grid);

        // Line 1: "big " (20 px glyphs) + "small" ; line 2: "words".
        Assert.Equal(["big ", "small", "words"], placed.Select(p => p.Text));
        Assert.Equal(red, placed[0].Run);
        Assert.Equal(20, placed[0].FontSize);
        Assert.Equal(white, placed[1].Run);
        Assert.Equal(white, placed[2].Run);
        Assert.Equal(0, placed[0].Y);
        Assert.Equal(10, placed[1].Y);   // sits on the bottom of the 20 px line
        Assert.Equal(80, placed[1].X);   // after "big " measured at 20 px
        Assert.Equal((0f, 20f), (placed[2].X, placed[2].Y));
    }

    [Fact]
    public void Characters_outside_the_basic_plane_are_never_split()
    {
        var placed = Lay("𠀀𠀁𠀂", 20, wrap: true);
        // Each character is two chars but one em, so two fit in 20 pixels.
        Assert.Equal(["𠀀𠀁", "𠀂"], Lines(placed));
    }

    [Fact]
    public void Empty_text_takes_no_pieces_and_a_zero_width_rectangle_does_not_wrap()
    {
        Assert.Empty(Lay("", 100, wrap: true));
        // Wrapping is asked for, yet with no width to wrap to the text stays on one line.
        Assert.Equal(["abc def"], Lines(Lay("abc def", 0, wrap: true)));
    }
}
