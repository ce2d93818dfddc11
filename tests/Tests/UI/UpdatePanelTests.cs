/*
 * Tests the update panel, which turns download and verification reports into a text line, a
 * progress bar and a percentage. Tests open the panel through a PanelHost and send reports as
 * notifications with Progress and Check. The panel only stores a report when it arrives and draws
 * it on the next frame, so each test must step the host before reading the widgets. That split
 * also lets reports come from worker threads, which two tests exercise with a hammering thread and
 * a real download. The remaining tests cover background scaling, unsubscribing on close and the
 * gallery option of the command line.
 */
using System.Globalization;
using System.Numerics;
using StoryShell.Desktop;

namespace StoryShell.Tests.UI;

public class UpdatePanelTests
{
    private static Panel_UpdataUI OpenPanel(PanelHost p)
    {
        p.Open(UITypeEnum.theUpdataUI);
        return p.UI.GetPanel<Panel_UpdataUI>(UITypeEnum.theUpdataUI)!;
    }

    /// <summary>
    /// The arguments travel as an untyped array, so their order and types are a contract with the
    /// panel. The long parameters make sure that even a literal such as 1 is boxed as a long.
    /// </summary>
    private static void Progress(string speed, long done, long all, string content) =>
        FacadeGlobal.MessageController.SendNotification(NotificationNames.LOGIN_SET_POROGRESSBAR, null, null, [speed, done, all, content]);

    private static void Check(float fraction) =>
        FacadeGlobal.MessageController.SendNotification(NotificationNames.GAMEUPDATA_PROGRESS, null, null, [fraction]);

    [Fact]
    public void The_template_wires_the_panel_to_its_own_widgets()
    {
        using var p = new PanelHost();
        var panel = OpenPanel(p);
        var root = panel.GameObject.Transform;
        Assert.Same(root.Find("bg"), panel.tran_bg);
        Assert.Same(root.Find("slider")!.GameObject.GetComponent<Slider>(), panel.slider);
        Assert.Same(root.Find("contentText")!.GameObject.GetComponent<Text>(), panel.contentText);
        Assert.Same(root.Find("sliderText")!.GameObject.GetComponent<Text>(), panel.sliderText);
    }

    /// <summary>
    /// The expected scale is the larger of width/1920 and height/1080 divided by the smaller. For
    /// 1440×1080 that is 1 / 0.75 = 4/3, and for 1080×2400 it is 2.2222 / 0.5625 = 3.9506.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1.25f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1440, 1080, 4f / 3f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1080, 2400, 3.9506f)]
    public void The_background_is_scaled_uniformly_to_cover_the_screen(int width, int height, float expected)
    {
        Assert.Equal(expected, Panel_UpdataUI.BackgroundScale(width, height), 3);
        using var p = new PanelHost(width, height);
        var panel = OpenPanel(p);
        p.Step();
        Assert.Equal(new Vector3(expected), panel.tran_bg!.LocalScale, new Vector3Tolerance(1e-3f));
        AssertCovers(panel.tran_bg, width, height);
    }

    [Fact]
    public void A_resized_window_rescales_the_background_on_the_next_frame()
    {
        using var p = new PanelHost(1920, 1080);
        var panel = OpenPanel(p);
        p.Step();
        // Only the screen size changes here; nothing tells the panel, so it has to notice the new
        // width itself during the next frame.
        p.Host.Runtime.Screen.Width = 2400;
        p.Step();
        Assert.Equal(1.25f, panel.tran_bg!.LocalScale.X, 3);
        AssertCovers(panel.tran_bg, 2400, 1080);
    }

    private static void AssertCovers(Transform bg, int width, int height)
    {
        var r = UILayout.FrameOf(bg).WorldRect;
        // Half a pixel of slack on each edge absorbs float rounding in the layout.
        Assert.True(r.X <= 0.5f && r.Y <= 0.5f && r.XMax >= width - 0.5f && r.YMax >= height - 0.5f,
            $"background {r} does not cover {width}x{height}");
    }

    [Theory]
    [InlineData(EnumLanguageType.CN, "正在更新资源 200/800KB  (下载速度：512KB/s)", "正在校验本地资源…")]
    [InlineData(EnumLanguageType.Trad, "正在更新資源 200/800KB  (下載速度：512KB/s)", "正在校驗本地資源…")]
    [InlineData(EnumLanguageType.EN, "Updating resources 200/800 KB  (Speed: 512KB/s)", "Verifying local resources…")]
    [InlineData(EnumLanguageType.Japan, "リソース更新中 200/800KB  (速度：512KB/s)", "ローカルリソースを確認中…")]
    public void Download_and_verification_reports_show_the_language_texts(EnumLanguageType language, string downloadLine, string checkLine)
    {
        using var p = new PanelHost();
        // The language is set before the table is loaded, and both before the panel opens, so the
        // panel finds its texts ready.
        p.Game.languageType = language;
        FacadeGlobal.GameUpdateManager.LoadLanguageJson();
        var panel = OpenPanel(p);

        Progress("512KB/s", 200L, 800L, StoryShell.Net.HttpDownLoad.ProgressText(200, 800));
        Assert.Equal("", panel.contentText!.text); // stored only; drawn by the next frame
        p.Step();
        Assert.Equal(downloadLine, panel.contentText.text);
        Assert.Equal(0.25f, panel.slider!.Value);
        Assert.Equal("25%", panel.sliderText!.text);

        // A verification report replaces the download line and moves the bar from 25% on to 50%.
        Check(0.5f);
        p.Step();
        Assert.Equal(checkLine, panel.contentText.text);
        Assert.Equal("50%", panel.sliderText.text);
        p.Step(3); // between reports the last one stays
        Assert.Equal(checkLine, panel.contentText.text);
    }

    [Fact]
    public void With_an_empty_language_table_the_download_line_is_the_bracketed_speed()
    {
        using var p = new PanelHost(); // no language table loaded
        var panel = OpenPanel(p);
        // Without a translated pattern the line is the content, two spaces and the speed in
        // brackets; with empty content only the last two remain.
        Progress("1.00MB/s", 1, 4, "");
        p.Step();
        Assert.Equal("  (1.00MB/s)", panel.contentText!.text);
        Check(0.1f);
        p.Step();
        Assert.Equal("", panel.contentText.text);
    }

    [Fact]
    public void A_report_with_nothing_to_download_updates_the_text_but_keeps_the_bar()
    {
        using var p = new PanelHost();
        var panel = OpenPanel(p);
        Progress("10KB/s", 300, 1000, "a");
        p.Step();
        // A total of zero gives no fraction to compute, so the bar and label keep the 300 / 1000
        // of the report before.
        Progress("20KB/s", 0, 0, "b");
        p.Step();
        Assert.Equal("b  (20KB/s)", panel.contentText!.text);
        Assert.Equal(0.3f, panel.slider!.Value, 5);
        Assert.Equal("30%", panel.sliderText!.text);
    }

    [Fact]
    public void Verifying_ten_bundles_runs_from_0_to_90_percent()
    {
        using var p = new PanelHost();
        var panel = OpenPanel(p);
        var shown = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            // Tenths such as 0.7 have no exact float value, so this also checks that cutting off
            // decimals yields 70% and not 69%. Each report gets a frame of its own, since a later
            // one in the same frame would replace it.
            Check((float)i / 10);
            p.Step();
            shown.Add(panel.sliderText!.text);
        }
        Assert.Equal(["0%", "10%", "20%", "30%", "40%", "50%", "60%", "70%", "80%", "90%"], shown);
    }

    /// <summary>
    /// Decimals are cut off rather than rounded, so 100% appears only when the bar is full: 0.999
    /// still reads 99%.
    /// </summary>
    [Theory]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1.7f, "100%")] // the bar clamps, the label reads the bar
    [InlineData(-0.2f, "0%")]
    public void The_percentage_is_the_bar_value_truncated(float fraction, string expected)
    {
        using var p = new PanelHost();
        var panel = OpenPanel(p);
        Check(fraction);
        p.Step();
        Assert.Equal(expected, panel.sliderText!.text);
    }

    [Fact]
    public void In_one_frame_a_later_verification_report_wins_and_a_later_download_report_discards_a_waiting_one()
    {
        using var p = new PanelHost();
        var panel = OpenPanel(p);

        // Both kinds wait for the same frame. The verification report came later, so its text and
        // its 0.8 win over the download's 1 / 2.
        Progress("5KB/s", 1, 2, "dl");
        Check(0.8f);
        p.Step();
        Assert.Equal("", panel.contentText!.text); // the verification line (empty table) was drawn last
        Assert.Equal("80%", panel.sliderText!.text);

        // The later download report throws away the waiting 0.1, so the download line is what
        // remains. Its own 3 / 4 lies below the 0.8 already shown and leaves the bar alone.
        Check(0.1f);
        Progress("5KB/s", 3, 4, "dl");
        p.Step();
        Assert.Equal("dl  (5KB/s)", panel.contentText.text);
        Assert.Equal("80%", panel.sliderText.text); // the bar never moves back

        // 9 / 10 exceeds 0.8, so the bar moves again.
        Progress("5KB/s", 9, 10, "dl");
        p.Step();
        Assert.Equal("90%", panel.sliderText.text);
    }

    [Fact]
    public void Reports_hammered_from_a_worker_thread_are_never_drawn_torn()
    {
        using var p = new PanelHost();
        var panel = OpenPanel(p);
        p.Step();
        const int reports = 200_000;
        // An exception that escapes a thread ends the whole process, so the worker stores it here
        // and the test asserts on it after the join.
        var failure = (Exception?)null;
        using var go = new ManualResetEventSlim();
        // A background thread cannot keep the process alive if an assertion on the main thread
        // fails while it is still sending.
        var worker = new Thread(() =>
        {
            try
            {
                go.Wait();
                // Every value of report i is derived from i, so a mix of two reports is visible on screen.
                for (var i = 1; i <= reports; i++)
                    Progress(i + "KB/s", i, reports, "#" + i);
            }
            catch (Exception ex) { failure = ex; }
        }) { IsBackground = true };
        worker.Start();
        go.Set();

        var frames = 0;
        var distinct = new HashSet<string>();
        // The second condition guarantees at least one checked frame even if the worker finishes
        // before the loop begins.
        while (worker.IsAlive || frames == 0)
        {
            p.Step();
            frames++;
            AssertConsistent(panel);
            distinct.Add(panel.contentText!.text);
        }
        // After the join no more reports can arrive and the worker's stored exception is visible
        // here; the extra frame then draws the last report.
        worker.Join();
        p.Step();
        Assert.Null(failure);
        AssertConsistent(panel);
        Assert.Equal("#" + reports + "  (" + reports + "KB/s)", panel.contentText!.text);
        Assert.DoesNotContain(p.Log.Messages, m => m.Kind is LogKind.Error or LogKind.Exception);

        // A static local function captures no variables; it can still use the report count because
        // that is a constant.
        static void AssertConsistent(Panel_UpdataUI panel)
        {
            var line = panel.contentText!.text;
            if (line.Length == 0) return; // no report yet
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^#(\d+)  \((\d+)KB/s\)$");
            Assert.True(m.Success, line);
            // Content and speed must carry the same report number; the bar and percentage are then
            // checked against that number too.
            Assert.Equal(m.Groups[1].Value, m.Groups[2].Value);
            var i = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            var fraction = (float)i / reports;
            // Exact equality works because the same float division is expected of the panel. The
            // numbers only rise, so the rule that holds the bar back never hides a mismatch.
            Assert.Equal(fraction, panel.slider!.Value);
            Assert.Equal(Panel_UpdataUI.PercentText(fraction), panel.sliderText!.text);
        }
    }

    [Fact]
    public void Closing_the_panel_unsubscribes_both_handlers_and_later_reports_change_nothing()
    {
        using var p = new PanelHost();
        var messages = FacadeGlobal.MessageController;
        var panel = OpenPanel(p);
        Assert.Equal(1, messages.HandlerCount(NotificationNames.LOGIN_SET_POROGRESSBAR));
        Assert.Equal(1, messages.HandlerCount(NotificationNames.GAMEUPDATA_PROGRESS));

        // Opening the same type again destroys the first panel. If its handlers stayed subscribed,
        // the counts below would be 2.
        p.Open(UITypeEnum.theUpdataUI); // a replacing open leaves one subscriber, the new panel's
        p.Step();
        Assert.Equal(1, messages.HandlerCount(NotificationNames.LOGIN_SET_POROGRESSBAR));
        Assert.Equal(1, messages.HandlerCount(NotificationNames.GAMEUPDATA_PROGRESS));
        Assert.True(panel.IsDestroyed);

        var second = p.UI.GetPanel<Panel_UpdataUI>(UITypeEnum.theUpdataUI)!;
        Progress("1KB/s", 1, 2, "x");
        p.Step();
        Assert.Equal("x  (1KB/s)", second.contentText!.text);

        p.UI.CloseUI(UITypeEnum.theUpdataUI);
        p.Step();
        Assert.False(messages.HasNotificationHandler(NotificationNames.LOGIN_SET_POROGRESSBAR));
        Assert.False(messages.HasNotificationHandler(NotificationNames.GAMEUPDATA_PROGRESS));
        Progress("9KB/s", 9, 10, "late");
        Check(0.3f);
        p.Step();
        // The closed panel's text object can still be read, so an unchanged line shows that the
        // late reports never reached it.
        Assert.Equal("x  (1KB/s)", second.contentText.text);
        Assert.DoesNotContain(p.Log.Messages, m => m.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void A_real_download_on_the_downloaders_worker_thread_is_drawn_on_the_next_frame()
    {
        // 3,150,049 bytes, which is 3076 whole KB; a total above 1 MB makes the panel's line show
        // megabytes.
        var body = new byte[3 * 1048576 + 4321];
        new Random(7).NextBytes(body);
        using var server = new Support.LocalHttpServer(async ctx =>
        {
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
        });
        using var p = new PanelHost();
        FacadeGlobal.GameUpdateManager.LoadLanguageJson();
        var panel = OpenPanel(p);
        p.Step();
        var downloader = StoryShell.Net.HttpDownLoad.Instance;
        // As if a second file of the same size were still to come after this one.
        FacadeGlobal.BundleManager.AllDownLoadLength = downloader.DownloadedBytes / 1024 + 2 * (body.Length / 1024);
        using var done = new ManualResetEventSlim();
        var then = new ActionQueue();
        // The download runs this queue when it is done, which releases the wait below. No frame is
        // stepped until then.
        then.QueueAction(done.Set);
        downloader.DownLoad(server.Url("/b0.shh"), Path.Combine(p.Host.DataDir, "dl") + "/", "b0.shh", then, false);
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)), "download did not finish");
        Assert.Equal("", panel.contentText!.text); // nothing drawn off the main thread
        // The newest report (the file's last bytes) was held back; the panel takes it on the next frame and draws it.
        p.Step();
        Assert.Matches(@"^正在更新资源 \d+\.\d\d/\d+\.\d\dMB  \(下载速度：\d+(\.\d\d)?(KB|MB)/s\)$", panel.contentText.text);
        // The range is wide because bytes counted by earlier downloads push the fraction above one
        // half.
        Assert.InRange(panel.slider!.Value, 0.3f, 0.99f);
        Assert.Equal(Panel_UpdataUI.PercentText(panel.slider.Value), panel.sliderText!.text);
    }

    [Fact]
    public void The_gallery_sample_shows_a_download_under_way()
    {
        using var p = new PanelHost();
        FacadeGlobal.GameUpdateManager.LoadLanguageJson();
        Assert.True(UIGallery.Open("update-panel"));
        var panel = p.UI.GetPanel<Panel_UpdataUI>(UITypeEnum.theUpdataUI)!;
        p.Step(3);
        Assert.Equal("正在校验本地资源…", panel.contentText!.text);
        // The download reports come from the sample's worker thread; give it a moment per frame.
        for (var i = 0; i < 40 && !panel.contentText.text.Contains("MB/s"); i++)
        {
            p.Step();
            Thread.Sleep(5);
        }
        Assert.Matches(@"^正在更新资源 \d+\.\d\d/36\.50MB  \(下载速度：\d+\.\d\dMB/s\)$", panel.contentText.text);
        // Both ends are excluded, since the sample must look like a download that has started and
        // not finished.
        Assert.InRange(panel.slider!.Value, 0.01f, 0.99f);
        Assert.Equal(Panel_UpdataUI.PercentText(panel.slider.Value), panel.sliderText!.text);
        p.UI.CloseUI(UITypeEnum.theUpdataUI);
        p.Step(); // the feed's worker stops with the panel
    }

    /// <summary>
    /// Without the flag, Gallery stays null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--gallery", "update-panel" }, "update-panel")]
    [InlineData(new string[0], null)]
    public void The_gallery_flag_names_a_sample(string[] args, string? expected) =>
        Assert.Equal(expected, CommandLine.Parse(args).Gallery);

    [Fact]
    public void An_unknown_gallery_sample_is_refused_with_the_list_of_names()
    {
        var ex = Assert.Throws<SettingsException>(() => CommandLine.Parse(["--gallery", "nope"]));
        Assert.Contains("update-panel", ex.Message);
        // The flag without a name is refused in the same way as an unknown name.
        Assert.Throws<SettingsException>(() => CommandLine.Parse(["--gallery"]));
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors no further apart than the tolerance, since the scale is a
    /// rounded float result.
    /// </summary>
    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
