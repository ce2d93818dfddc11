/*
 * Opens the built-in gallery samples without a window and checks the table of translated texts.
 * Each gallery test creates a PanelHost first, opens or builds a sample, steps frames and then
 * reads the scene's draw list, the captured log or the widgets. The language test uses a bare
 * TestHost and reads the table as raw JSON, so it checks the content itself rather than the lookup
 * code.
 */
namespace StoryShell.Tests.UI;

public class GalleryTests
{
    /// <summary>
    /// The test runner reads this before a test body creates its host, so the names must be
    /// available without one.
    /// </summary>
    public static TheoryData<string> Samples => new(UIGallery.Names);

    [Theory]
    [MemberData(nameof(Samples))]
    public void Every_gallery_sample_opens_and_draws_headless(string name)
    {
        using var p = new PanelHost();
        Assert.True(UIGallery.Open(name));
        p.Step(5);
        Assert.NotEmpty(p.Host.Runtime.SceneDrawList.Commands);
        Assert.DoesNotContain(p.Log.Messages, m => m.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void Widget_sheet_reacts_to_clicks_and_unknown_samples_are_refused()
    {
        using var p = new PanelHost();
        Assert.False(UIGallery.Open("nothing"));
        var sheet = UIGallery.BuildWidgetSheet();
        // One frame runs before the first click, since Click aims at the centre of the node's
        // laid-out rectangle.
        p.Step();
        p.Click(sheet.Transform.Find("button")!.GameObject);
        Assert.Contains("按钮 1", p.Host.Runtime.SceneDrawList.Texts);
        p.Click(sheet.Transform.Find("toggle")!.GameObject);
        Assert.False(sheet.Transform.Find("toggle")!.GameObject.GetComponent<Toggle>()!.IsOn);
        // The click gives the field focus; text fed afterwards is taken up during the next step.
        p.Click(sheet.Transform.Find("input")!.GameObject);
        p.Input.FeedText("小明");
        p.Step();
        Assert.Equal("小明", sheet.Transform.Find("input")!.GameObject.GetComponent<SuperInputField>()!.text);
    }
}

public class LanguageTableTests
{
    /// <summary>
    /// A table key is one of these prefixes followed by an enum name of the language, for example
    /// "Exit_CN".
    /// </summary>
    private static readonly string[] Prefixes =
    [
        "Exit_", "Confirm_", "NetworkError_", "ServerError_", "ServerNoHotAdd_", "ConnectAgain_", "DownLoadConfigFail_", "DownLoadAgain_",
        "GoShop_", "GoDownLoad_", "DownLoadWifiTip_", "DownLoadSizeTip_", "ContinueDownLoad_", "DownLoadResFail_", "LocalCheck_", "DownLoadSpeed_",
        "UpdateRes1_", "UpdateRes2_",
    ];

    [Fact]
    public void The_language_table_has_every_key_in_all_four_languages_with_placeholders_where_needed()
    {
        using var host = new Support.TestHost();
        _ = FacadeGlobal.UIManager; // registers the built-in content
        var json = Resources.Load<string>("CommonLanguage");
        Assert.NotNull(json);
        using var doc = System.Text.Json.JsonDocument.Parse(json!);
        // ToDictionary throws on a repeated key, so a duplicate entry fails the test as well.
        var table = doc.RootElement.GetProperty("languageList").EnumerateArray()
            .ToDictionary(e => e.GetProperty("languageKey").GetString()!, e => e.GetProperty("languageValue").GetString()!);
        foreach (var prefix in Prefixes)
        foreach (var lang in Enum.GetNames<EnumLanguageType>())
        {
            Assert.True(table.TryGetValue(prefix + lang, out var text), prefix + lang);
            Assert.False(string.IsNullOrWhiteSpace(text));
            var needsPlaceholder = prefix is "ServerError_" or "DownLoadWifiTip_" or "DownLoadSizeTip_" or "UpdateRes1_" or "UpdateRes2_";
            // The comparison works both ways: a missing {0} fails, and so does a {0} in a text
            // that is not listed as needing one.
            Assert.Equal(needsPlaceholder, text.Contains("{0}"));
            // Only one argument is supplied, so a stray brace or a {1} throws here.
            _ = string.Format(text, "x"); // a valid composite format
        }
    }
}
