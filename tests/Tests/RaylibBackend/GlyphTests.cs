/*
 * Exercises GlyphSet, which collects the codepoints wanted in the font atlas, and GlyphMetrics,
 * which measures text from the advances it is given. A new set is dirty; MarkBuilt or TakePending
 * clears that, and adding an unknown drawable codepoint sets it again. Metrics hold the same set,
 * so merely measuring text can make it dirty.
 */
using StoryShell.RaylibBackend.Text;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.RaylibBackend;

public class GlyphTests
{
    [Fact]
    public void Glyph_set_starts_with_ascii_and_grows_only_with_new_drawable_codepoints()
    {
        var set = new GlyphSet();
        // The printable ASCII range, 0x20 to 0x7E, is 95 codepoints.
        Assert.Equal(95, set.Count);
        Assert.True(set.IsDirty);
        set.MarkBuilt();

        Assert.False(set.AddText("Hello, world\n\t\u0007"));
        Assert.False(set.IsDirty);

        Assert.True(set.AddText("系统Log [开] 𠀀"));
        Assert.True(set.IsDirty);
        Assert.True(set.Contains('系') && set.Contains('开') && set.Contains(0x20000));
        // Only 系, 统, 开 and U+20000 are new; the letters, brackets and spaces were in the starting
        // set.
        Assert.Equal(95 + 4, set.Count);

        set.MarkBuilt();
        Assert.False(set.AddText("开系统"));
        Assert.False(set.IsDirty);
        Assert.Equal(set.ToSortedArray().Order().ToArray(), set.ToSortedArray());
    }

    [Fact]
    public void Prefetched_codepoints_wait_for_spare_time_unless_something_needs_them_now()
    {
        var set = new GlyphSet(capacity: 100);
        set.TakePending();
        set.Prefetch("故事从这里开始");
        Assert.False(set.IsDirty);
        Assert.Equal(5, set.PrefetchedCount); // capacity 100: five fit after the 95 ASCII glyphs

        // Drawing one of them now moves it up; it is not handed out twice.
        Assert.True(set.Add('从'));
        Assert.Equal(new[] { (int)'从' }, set.TakePending());
        // Prefetch order is kept once 从 is gone. 开 and 始 never fitted, so asking for 10 next
        // yields just two.
        Assert.Equal(new[] { (int)'故', '事' }, set.TakePrefetched(2));
        Assert.Equal(new[] { (int)'这', '里' }, set.TakePrefetched(10));
        Assert.Empty(set.TakePrefetched(10));
        Assert.False(set.Add('故'));
        Assert.False(set.IsDirty);
    }

    [Fact]
    public void A_full_glyph_set_refuses_new_codepoints_and_warns_once()
    {
        using var log = new LogCapture();
        var set = new GlyphSet(capacity: 96);
        // Capacity 96 leaves one place after the 95 ASCII glyphs, so 中 fills the set.
        Assert.True(set.Add('中'));
        Assert.False(set.Add('文'));
        Assert.False(set.Add('字'));
        Assert.False(set.Contains('文'));
        Assert.Single(log.Lines, l => l.Contains("font atlas is full"));
    }

    [Fact]
    public void Metrics_scale_advances_from_the_base_size_and_add_spacing_between_characters()
    {
        var set = new GlyphSet();
        var m = new GlyphMetrics(set, 32);
        m.SetAdvances(new Dictionary<int, float> { ['a'] = 16, ['b'] = 8, ['中'] = 32 }, 32, 0);
        // Advances scale by size over base size: (16 + 8) * 16 / 32 = 12.
        Assert.Equal(12, m.MeasureWidth("ab", 16));
        Assert.Equal(24, m.MeasureWidth("a中", 16));
        Assert.Equal(0, m.MeasureWidth("", 16));

        m.SetAdvances(new Dictionary<int, float> { ['a'] = 6 }, 10, 0.1f);
        // Three glyphs of 12 px at size 20, two gaps of 2 px.
        Assert.Equal(40, m.MeasureWidth("aaa", 20), 3);
        Assert.Equal(25, m.LineHeight(20));
    }

    [Fact]
    public void Font_sizes_are_em_sizes_so_glyphs_are_drawn_at_the_glyph_box_and_lines_never_overlap()
    {
        var m = new GlyphMetrics(new GlyphSet(), 32);
        m.SetAdvances(new Dictionary<int, float> { ['中'] = 25 }, 32, 0);
        m.SetVerticalMetrics(glyphScale: 1.28f, lineHeightFactor: 1.1f);
        Assert.Equal(25.6f, m.DrawSize(20), 3);
        // The advance scales with the draw size, not the font size: 25 * 25.6 / 32 = 20.
        Assert.Equal(20, m.MeasureWidth("中", 20), 3);   // 25 px at 32 px glyph box = one em of 20 px
        // 20 * 1.1 is 22, less than the 25.6 glyph box, so the box wins.
        Assert.Equal(26, m.LineHeight(20));              // raised to the glyph box, rounded up
    }

    [Fact]
    public void Measuring_a_character_the_atlas_lacks_queues_it_and_estimates_its_width()
    {
        var set = new GlyphSet();
        var m = new GlyphMetrics(set, 32);
        m.SetAdvances(new Dictionary<int, float> { ['a'] = 16 }, 32, 0);
        // Clears the initial dirty state, so the check below can only be met by the measuring.
        set.MarkBuilt();

        // The known 'a' gives 16 * 16 / 32 = 8; the missing 字 is estimated at one em, 16.
        Assert.Equal(8 + 16, m.MeasureWidth("a字", 16));
        Assert.True(set.IsDirty);
        Assert.True(set.Contains('字'));
    }
}
