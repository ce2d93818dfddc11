/*
 * Runs whole updates in which dialogs are answered with the right button, and compares the titles
 * collected on the way with the language texts. One test makes a file fail until the client has to
 * ask, the other checks when an Android device asks before downloading.
 */
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Update;

public class UpdateDialogClickTests
{
    [Fact]
    public void A_file_failing_past_the_limit_asks_and_the_right_button_downloads_again_to_the_end()
    {
        using var h = new UpdateHarness(bundles: 3, sign: false);
        h.Server.FailNext("PC/b1.shh", 6); // the first try and five automatic restarts
        var titles = new List<string>();
        Assert.Equal("success", h.RunClickingRight(TimeSpan.FromSeconds(30), titles));
        var lang = FacadeGlobal.GameUpdateManager;
        // SizeText takes kilobytes, and the expected figure is the sum of the bundle lengths plus
        // 1.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, lang.GetLanguage("DownLoadSizeTip_EN"), GameUpdateManager.SizeText(h.Published.allBundles.Sum(b => b.BundleLength) + 1)), titles[0]);
        Assert.Equal(lang.GetLanguage("DownLoadResFail_EN"), titles[1]);
        Assert.Equal(2, titles.Count);
        // Six failed requests use up the limit and open the dialog, then the click leads to a
        // seventh that succeeds.
        Assert.Equal(7, h.Server.RequestsFor("PC/b1.shh"));
        h.AssertNothingLostOrStray();
        foreach (var b in h.Published.allBundles) Assert.True(File.Exists(Path.Combine(h.Persistent, b.BundleName)));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    public void An_android_device_asks_with_the_size_only_on_mobile_data(NetworkReachability network, bool asks)
    {
        using var h = new UpdateHarness(bundles: 2, sign: false, platform: RuntimePlatform.Android, reachability: network);
        // The simulated activity answers without delay, so the run's time limit is not spent
        // waiting for it.
        AndroidBridge.CurrentActivity = new StoryShell.Device.SimulatedSdkActivity("Game", h.Host.Runtime.Application.StreamingAssetsPath) { AnswerDelay = TimeSpan.Zero };
        var titles = new List<string>();
        Assert.Equal("success", h.RunClickingRight(TimeSpan.FromSeconds(20), titles, "platform=Plumo"));
        var size = GameUpdateManager.SizeText(h.Published.allBundles.Sum(b => b.BundleLength) + 1);
        // Mobile data gives exactly one dialog, the size question. On a local network the same
        // update finishes without asking.
        if (asks) Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, FacadeGlobal.GameUpdateManager.GetLanguage("DownLoadWifiTip_EN"), size), Assert.Single(titles));
        else Assert.Empty(titles);
    }
}
