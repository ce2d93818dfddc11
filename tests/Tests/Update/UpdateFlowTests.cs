/*
 * Tests the update flow in parts: version comparison, size, speed and progress texts, the handling
 * of service replies, and the downloader. The reply tests skip the network by sending the parsed
 * answer as a notification, and read the result from the captured dialogs and progress
 * notifications. The downloader tests use a local HTTP server and real threads, so they wait on
 * events for the callbacks. Whatever is delivered on the main thread only appears once host.Step
 * runs a frame, and several checks depend on no frame having passed yet.
 */
using System.Net;
using StoryShell.Net;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Update;

public class UpdateFlowTests
{
    /// <summary>
    /// Pieces compare as numbers, so 1.10 is above 1.9 and 01.2 equals 1.2. An empty piece counts
    /// as 0, which makes 1..2 equal to 1.0.2. A different number of pieces, a piece that is not a
    /// number, or null gives Failure.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", BundleCheckResult.High)]
    [InlineData("1.0", "1.0.0", BundleCheckResult.Failure)]
    [InlineData("01.2", "1.2", BundleCheckResult.Suess)]
    [InlineData("1.2.3", "1.2.4", BundleCheckResult.Update)]
    [InlineData("1..2", "1.0.2", BundleCheckResult.Suess)]
    [InlineData("1.0a", "1.0b", BundleCheckResult.Failure)]
    [InlineData(null, "1.0", BundleCheckResult.Failure)]
    public void Versions_compare_piece_by_piece(string? cur, string? max, BundleCheckResult expected) =>
        Assert.Equal(expected, BundleManager.CheckVersion(cur, max));

    /// <summary>
    /// Below 1024 the value stays in KB. From there it is divided by 1024 and rounded to two
    /// decimals: 2047 / 1024 = 1.999 shows as 2.00MB, and 6001 / 1024 = 5.860 as 5.86MB.
    /// </summary>
    [Theory]
    [InlineData(1023, "1023KB")]
    [InlineData(1024, "1.00MB")]
    [InlineData(2047, "2.00MB")]
    [InlineData(6001, "5.86MB")]
    public void Download_size_text(long kb, string expected) => Assert.Equal(expected, GameUpdateManager.SizeText(kb));

    /// <summary>
    /// Whole kilobytes are cut off, not rounded: 1048575 bytes in one second is 1023.999 KB and
    /// shows as 1023KB/s. 5242880 bytes in 2000 ms is 2621440 a second, or 2.50MB/s. Zero elapsed
    /// time gives 0KB/s instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1048575, 1000, "1023KB/s")]
    [InlineData(1048576, 1000, "1.00MB/s")]
    [InlineData(524288, 1000, "512KB/s")]
    [InlineData(5242880, 2000, "2.50MB/s")]
    [InlineData(100, 0, "0KB/s")]
    public void Download_speed_text(long bytes, long ms, string expected) => Assert.Equal(expected, HttpDownLoad.SpeedText(bytes, ms));

    [Fact]
    public void Progress_text_uses_the_language_template()
    {
        using var host = new TestHost();
        BootFixture.Build();
        FacadeGlobal.GameUpdateManager.commonLanguage = new AllLanguageInfo
        {
            languageList = { new LanguageInfo { languageKey = "UpdateRes1_CN", languageValue = "更新 {0} MB" }, new LanguageInfo { languageKey = "UpdateRes2_CN", languageValue = "更新 {0} KB" } },
        };
        Assert.Equal("更新 200/800 KB", HttpDownLoad.ProgressText(200, 800));
        // Both arguments are in KB. Here they are 1024 or more, so the MB template is used and
        // each is divided by 1024: 1280 becomes 1.25 and 5120 becomes 5.00.
        Assert.Equal("更新 1.25/5.00 MB", HttpDownLoad.ProgressText(1280, 5120));
    }

    /// <summary>
    /// Returns the panel's own list of opened dialogs, so dialogs opened later show up in it, and a
    /// list that grows by one for each progress notification. The panel is registered before the
    /// game boots.
    /// </summary>
    private static (List<object?[]> dialogs, List<object?> steps) ReplyHarness(TestHost host, RuntimePlatform _ = RuntimePlatform.LinuxDesktop, params string[] settings)
    {
        CapturingPanel.RegisterAsCommonTip();
        BootFixture.Build(settings);
        host.Step();
        var steps = new List<object?>();
        FacadeGlobal.MessageController.AddNotification(NotificationNames.GAMEUPDATA_PROGRESS, n => steps.Add("progress"));
        return (CapturingPanel.Opened, steps);
    }

    /// <summary>
    /// Sends the notification that carries the service's parsed answer, so a test can drive the
    /// reply handling without a server. Null stands for an answer that could not be parsed.
    /// </summary>
    private static void Reply(Dictionary<string, object?>? reply) =>
        FacadeGlobal.MessageController.SendNotification(NotificationNames.ASSETSBUNDLE_GETUPDATEURL, null, reply);

    [Fact]
    public void Service_replies_set_the_cdn_or_open_the_matching_dialog()
    {
        using var host = new TestHost();
        var (dialogs, steps) = ReplyHarness(host);
        var um = FacadeGlobal.GameUpdateManager;
        um.commonLanguage = new AllLanguageInfo { languageList = { new LanguageInfo { languageKey = "ServerError_CN", languageValue = "错误 {0}" } } };

        Reply(new() { ["code"] = 3L });
        Assert.Equal("错误 3", dialogs.Single()[1]);
        // A reply without a code is treated as an error with code -200, even though it has a URL.
        Reply(new() { ["url"] = "http://x/" });
        Assert.Equal("错误 -200", dialogs[1][1]);
        // The code may arrive as a number or as text; both forms are used in this test.
        Reply(new() { ["code"] = "0" });
        Assert.Equal(3, dialogs.Count); // code 0 without url: its own dialog
        Assert.Empty(steps);

        // Only a zero code together with a URL stores the CDN address and moves on to the bundle
        // update.
        Reply(new() { ["code"] = "0", ["url"] = "http://cdn.test/PC/" });
        Assert.Equal("http://cdn.test/PC/", FacadeGlobal.BundleManager.cdn_url);
        Assert.Equal(GameInitStatus.GAMEINIT_BUNDLEUPDATE, um.initStatus);
        Assert.Single(steps); // update step 1 started
        Reply(null); // not JSON: nothing happens
        Assert.Single(steps);
    }

    [Fact]
    public void On_iphone_a_false_url_turns_hot_update_off_and_still_succeeds()
    {
        using var host = new TestHost(platform: RuntimePlatform.IPhone);
        var (_, _) = ReplyHarness(host, RuntimePlatform.IPhone, "isHotUpdate=true");
        var success = 0;
        FacadeGlobal.MessageController.AddNotification(NotificationNames.UPDATESUCCESS, _ => success++);
        FacadeGlobal.BundleManager.cdn_url = "kept/";
        // The text false in place of an address means no hot update: the flag is cleared, the CDN
        // address stays as it was, and success is still announced.
        Reply(new() { ["code"] = 0L, ["url"] = "false" });
        Assert.False(Game.Instance!.isHotUpdate);
        Assert.Equal("kept/", FacadeGlobal.BundleManager.cdn_url);
        host.Step(10);
        Assert.Equal(1, success);
        // Further frames show that success is announced once and not again on each frame.
        host.Step(5);
        Assert.Equal(1, success);
    }

    [Fact]
    public void Unreachable_service_retries_up_to_the_limit_then_asks()
    {
        using var host = new TestHost();
        ServiceHosts.Current = new ServiceHosts { internalTest = $"http://127.0.0.1:{LocalHttpServer.FreePort()}" };
        var (dialogs, _) = ReplyHarness(host, RuntimePlatform.LinuxDesktop, "reConnectLimit=2");
        using var log = new LogCapture();
        FacadeGlobal.GameUpdateManager.OnStart();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (dialogs.Count == 0 && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(2); }
        Assert.True((bool)Assert.Single(dialogs)[0]!); // left button only
        // A limit of 2 means the first request plus two retries, so three lines are logged before
        // the dialog opens.
        Assert.Equal(3, log.Lines.Count(l => l.Contains("SendGetUpdate_cdn: http://127.0.0.1")));
        Assert.Contains("?platform=Local&os=PC", log.Lines.First(l => l.Contains("SendGetUpdate_cdn:")));
    }

    [Fact]
    public void Four_files_at_once_publish_at_most_one_report_a_frame_and_the_last_shows_every_byte()
    {
        // Each body has a different length, 2406000 bytes together, and the seeded generator gives
        // the same content on every run.
        var bodies = Enumerable.Range(0, 4).Select(i => { var b = new byte[600_000 + i * 1000]; new Random(i).NextBytes(b); return b; }).ToArray();
        using var server = new LocalHttpServer(async ctx =>
        {
            // The paths look like /f2.shh, so the character at index 2 is the number of the body.
            var body = bodies[int.Parse(ctx.Request.Url!.AbsolutePath[2..3])];
            ctx.Response.ContentLength64 = body.Length;
            // In pieces, so that each file reports several times while the others run.
            for (var off = 0; off < body.Length; off += 100_000)
            {
                await ctx.Response.OutputStream.WriteAsync(body.AsMemory(off, Math.Min(100_000, body.Length - off)));
                await ctx.Response.OutputStream.FlushAsync();
                await Task.Delay(5);
            }
        });
        using var host = new TestHost();
        BootFixture.Build("downloadParallel=4");
        host.Step();
        var reports = new List<long>();
        // Reports can be raised on a download thread while the test reads the list, hence the lock
        // here and at each check.
        FacadeGlobal.MessageController.AddNotification(NotificationNames.LOGIN_SET_POROGRESSBAR, n => { lock (reports) reports.Add((long)n.Param![1]!); });
        var all = bodies.Sum(b => (long)b.Length);
        FacadeGlobal.BundleManager.AllDownLoadLength = all / 1024 + 10;
        // The byte counter belongs to the shared downloader and may not start at zero, so the
        // expected total is counted from this value.
        var before = HttpDownLoad.Instance.DownloadedBytes;
        var dir = Path.Combine(host.DataDir, "dl") + "/";
        using var done = new CountdownEvent(4);
        for (var i = 0; i < 4; i++)
        {
            var q = new ActionQueue();
            q.QueueAction(() => done.Signal());
            HttpDownLoad.Instance.DownLoad(server.Url($"/f{i}.shh"), dir, $"f{i}.shh", q, false);
        }
        // No frame passes while the four run: one report in all, whoever read first.
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));
        lock (reports) Assert.Single(reports);
        // The held-back report goes out on the next frame, with every byte of the four; nothing more after.
        host.Step();
        lock (reports) Assert.Equal(2, reports.Count);
        // The bytes are added up before the division. Dividing each file by 1024 first would drop
        // a remainder every time and give a smaller number.
        Assert.Equal((before + all) / 1024, reports[1]);
        host.Step(3);
        lock (reports) Assert.Equal(2, reports.Count);
    }

    [Fact]
    public void Downloader_writes_in_chunks_runs_callbacks_once_and_asks_after_the_limit()
    {
        // The odd 17 bytes leave a short last piece, so a writer that handles only full chunks
        // would lose the tail.
        var big = new byte[3 * 1048576 + 17];
        new Random(3).NextBytes(big);
        var failures = 0;
        using var server = new LocalHttpServer(async ctx =>
        {
            switch (ctx.Request.Url!.AbsolutePath)
            {
                case "/big.shh":
                    ctx.Response.ContentLength64 = big.Length;
                    await ctx.Response.OutputStream.WriteAsync(big);
                    break;
                case "/empty":
                    ctx.Response.ContentLength64 = 0;
                    break;
                default:
                    // Requests are handled off the test's thread, so the counter is raised
                    // atomically.
                    Interlocked.Increment(ref failures);
                    ctx.Response.StatusCode = (int)HttpStatusCode.InternalServerError;
                    break;
            }
        });
        using var host = new TestHost();
        BootFixture.Build("reConnectLimit=1");
        host.Step();
        var dir = Path.Combine(host.DataDir, "dl") + "/";
        var dl = HttpDownLoad.Instance;
        var progress = new List<long>();
        FacadeGlobal.MessageController.AddNotification(NotificationNames.LOGIN_SET_POROGRESSBAR, n => { lock (progress) progress.Add((long)n.Param![1]!); });

        var order = new List<string>();
        var done = new ManualResetEventSlim();
        var q = new ActionQueue();
        // Recording the thread's name shows that callbacks run on the downloader's thread. The
        // second callback sets the event, so both entries are in the list before it is read.
        q.QueueAction(() => order.Add("a:" + Thread.CurrentThread.Name));
        q.QueueAction(() => { order.Add("b"); done.Set(); });
        FacadeGlobal.BundleManager.AllDownLoadLength = big.Length / 1024 + 1;
        // Neither the target folder nor sub exists yet, so the downloader has to create them.
        dl.DownLoad(server.Url("/big.shh"), dir, "sub/big.shh", q, false);
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));
        Assert.Equal(["a:HttpDownLoad", "b"], order);
        Assert.Equal(big, File.ReadAllBytes(dir + "sub/big.shh"));
        Assert.Equal(1f, dl.progress);
        // At most one report a frame: no frame has passed, so only the first went out; the newest, with the file's
        // last bytes, is held back for the next frame and then published.
        lock (progress) Assert.Single(progress);
        host.Step();
        // 3145745 / 1024 is cut to 3072, the figure expected in the second report.
        lock (progress) Assert.Equal([progress[0], big.Length / 1024], progress);
        host.Step();
        lock (progress) Assert.Equal(2, progress.Count);

        var emptyDone = new ManualResetEventSlim();
        var q2 = new ActionQueue();
        q2.QueueAction(() => emptyDone.Set());
        // A body of zero bytes counts as a finished download: the callback runs and an empty file
        // is created.
        dl.DownLoad(server.Url("/empty"), dir, "empty", q2, true);
        Assert.True(emptyDone.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, new FileInfo(dir + "empty").Length);

        object?[]? dialog = null;
        FacadeGlobal.MessageController.AddNotification(NotificationNames.BUNDLEUPDATE_DOWNSERVERRESOURCEFAILD, n => dialog = n.Param);
        var neverQ = new ActionQueue();
        // Callbacks belong to a completed file, so this one must not run when every attempt fails.
        neverQ.QueueAction(() => order.Add("never"));
        dl.DownLoad(server.Url("/broken.shh"), dir, "broken.shh", neverQ, false);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (dialog == null && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(5); }
        Assert.NotNull(dialog); // delivered through the failure queue on the main thread
        Assert.Equal(2, failures); // first try plus one automatic restart
        // Failures are counted by URL, so the earlier downloads do not add to this number.
        Assert.Equal(2, dl.FailureCount(server.Url("/broken.shh")));
        Assert.DoesNotContain("never", order);
        Assert.IsType<MyAction>(dialog![0]);
    }
}
