namespace StoryShell.Tests.UI;

public class GalleryTests
{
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
        p.Step();
        p.Click(sheet.Transform.Find("button")!.GameObject);
        Assert.Contains("按钮 1", p.Host.Runtime.SceneDrawList.Texts);
        p.Click(sheet.Transform.Find("toggle")!.GameObject);
        Assert.False(sheet.Transform.Find("toggle")!.GameObject.GetComponent<Toggle>()!.IsOn);
        p.Click(sheet.Transform.Find("input")!.GameObject);
        p.Input.FeedText("小明");
        p.Step();
        Assert.Equal("小明", sheet.Transform.Find("input")!.GameObject.GetComponent<SuperInputField>()!.text);
    }
}
