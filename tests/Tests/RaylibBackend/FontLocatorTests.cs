/*
 * Checks which font path FontLocator picks without needing the fonts on disk or running
 * fontconfig. Locator builds one from two fakes: a set of paths that answers the existence check,
 * and a list that stands for what fontconfig reports. Each test then calls Locate and compares the
 * path it returns, or null when nothing usable exists.
 */
using StoryShell.RaylibBackend.Text;

namespace StoryShell.Tests.RaylibBackend;

public class FontLocatorTests
{
    private static FontLocator Locator(IEnumerable<string> files, IEnumerable<string>? fontconfig = null)
    {
        var set = files.ToHashSet();
        return new FontLocator(set.Contains, () => fontconfig ?? []);
    }

    [Fact]
    public void An_existing_preferred_font_wins_and_a_missing_or_unsupported_one_is_passed_over()
    {
        var wqy = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
        Assert.Equal("/my/font.otf", Locator(["/my/font.otf", wqy]).Locate("/my/font.otf"));
        Assert.Equal(wqy, Locator([wqy]).Locate("/missing.ttf"));
        Assert.Equal(wqy, Locator(["/my/font.woff2", wqy]).Locate("/my/font.woff2"));
    }

    [Fact]
    public void Noto_cjk_is_preferred_over_wenquanyi()
    {
        var noto = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        var wqy = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
        Assert.Equal(noto, Locator([wqy, noto]).Locate());
    }

    [Fact]
    public void Fontconfig_is_asked_last_and_a_regular_weight_is_preferred()
    {
        var listed = new[] { "/fonts/Han-Bold.otf", "/fonts/Han-Regular.otf", "/fonts/han.pcf.gz" };
        Assert.Equal("/fonts/Han-Regular.otf", Locator(listed, listed).Locate());
        // The bold face is accepted only because the listed regular one is not in the existing
        // set.
        Assert.Equal("/fonts/Han-Bold.otf", Locator(["/fonts/Han-Bold.otf"], listed).Locate());
        Assert.Null(Locator([], listed).Locate());
    }
}
