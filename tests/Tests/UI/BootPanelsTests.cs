/*
 * Boots the start scene with default settings on a 16:9 and a 20:9 screen, and follows it by frame
 * count from the health tip to the update panel, checking that no error is logged.
 */
using StoryShell.Desktop;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.UI;

public class BootPanelsTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2400, 1080)]
    public void A_local_boot_shows_the_tip_then_opens_the_update_panel(int width, int height)
    {
        using var host = new TestHost(width, height);
        using var log = new LogCapture();
        StartScene.Build(new GameSettings());
        host.Step();
        var ui = FacadeGlobal.UIManager;
        Assert.True(ui.IsOpen(UITypeEnum.theGameTipUI));
        host.Step(30);
        Assert.Contains(host.Runtime.SceneDrawList.Texts, t => t.Contains("健康游戏忠告"));
        // Together 1 + 30 + 90 frames make about 4.03 s, past the 3.6 s that the tip lasts.
        host.Step(90);
        Assert.False(ui.IsOpen(UITypeEnum.theGameTipUI));
        Assert.True(ui.IsOpen(UITypeEnum.theUpdataUI));
        host.Step();
        Assert.Contains(host.Runtime.SceneDrawList.Texts, t => t == "0%");
        Assert.DoesNotContain(log.Messages, m => m.Kind is LogKind.Error or LogKind.Exception);
    }
}
