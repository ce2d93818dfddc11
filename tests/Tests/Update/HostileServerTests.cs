/*
 * Runs the update against a server that sends endless, slow, malformed or forged answers, and
 * checks that each run ends in time with the right outcome. UpdateHarness publishes the bundles,
 * the test injects faults by path or serves an altered manifest, and Run returns "success" or the
 * name of the dialog reached. Other tests cover the stored-bundle check, the pauses between
 * retries and a commit that cannot be written. Their request counts tell a fresh download from a
 * retried commit.
 */
using System.Diagnostics;
using StoryShell.Net;
using StoryShell.Tests.Support;
using StoryShell.Tools.UpdateServer;
using Fault = StoryShell.Tools.UpdateServer.DevUpdateServer.Fault;
using Kind = StoryShell.Tools.UpdateServer.DevUpdateServer.FaultKind;

namespace StoryShell.Tests.Update;

/// <summary>
/// The update against a hostile or broken server: every answer bounded, every wait ended, every wrong answer
/// refused with the flow's dialog within the stated time, and the persistent folder consistent afterwards.
/// </summary>
public class HostileServerTests
{
    /// <summary>
    /// Each case name must have a label in the switch of the test below. A name without one injects
    /// nothing, and the update would simply succeed.
    /// </summary>
    public static TheoryData<string, bool, string, int> Cases => new()
    {
        // case, signed, expected outcome, seconds allowed
        { "endless bundle", true, "DownLoadResFail_", 20 },
        { "endless bundle", false, "DownLoadResFail_", 20 },
        { "endless dependency manifest", false, "DownLoadResFail_", 30 },
        { "endless server manifest", true, "DownLoadConfigFail_", 20 },
        { "endless service reply", true, "NetworkError_", 20 },
        { "service answers html", true, "NetworkError_", 20 },
        { "service answers null", true, "NetworkError_", 20 },
        { "bundle trickles", true, "DownLoadResFail_", 20 },
        { "bundle stalls mid-body", false, "DownLoadResFail_", 25 },
        { "ResVersion not a version", true, "DownLoadConfigFail_", 20 },
        { "AppVersion lower than the client's", true, "DownLoadConfigFail_", 20 },
        { "forged CRC", false, "DownLoadResFail_", 20 },
        { "bundle fails twice then works", true, "success", 30 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_hostile_answer_ends_in_the_flows_retry_or_dialog_in_time(string fault, bool signed, string expected, int seconds)
    {
        // The fault goes to b1, the middle one of three, so there are good bundles on both sides
        // of it.
        using var h = new UpdateHarness(bundles: 3, sign: signed);
        var b1 = UpdateHarness.Os + "/b1.shh";
        // BundleLength is in KiB rounded up, so this is the listed size in bytes: a length of 3
        // allows 3072.
        var listed = h.Published.allBundles[1].BundleLength * 1024;
        // No retries, so the first failure leads straight to the dialog and the time allowed
        // covers one attempt. The entry must stay at index 0, where the last case replaces it.
        var settings = new List<string> { "reConnectLimit=0" };
        switch (fault)
        {
            case "endless bundle": h.Server.Inject(b1, new Fault(Kind.Endless)); break;
            case "endless dependency manifest": h.Server.Inject(UpdateHarness.Os + "/AssetsBundle", new Fault(Kind.Endless)); break;
            case "endless server manifest": h.Server.Inject(UpdateHarness.Os + "/abresconfig.json", new Fault(Kind.Endless)); break;
            case "endless service reply": h.Server.Inject(DevUpdateServer.HotFixFault, new Fault(Kind.Endless)); break;
            case "service answers html":
                h.Server.Inject(DevUpdateServer.HotFixFault, new Fault(Kind.Replace, Body: "<html><body>Please sign in to the hotel network</body></html>"u8.ToArray()));
                break;
            case "service answers null": h.Server.Inject(DevUpdateServer.HotFixFault, new Fault(Kind.Replace, Body: "null"u8.ToArray())); break;
            case "bundle trickles":
                h.Server.Inject(b1, new Fault(Kind.Trickle, 200));
                // The minimum speed is what ends this case. The next case sets it to 0, which
                // leaves the read timeout as the thing that ends the wait.
                settings.Add("downloadMinSpeedKB=4");
                break;
            case "bundle stalls mid-body":
                // One byte, then silence: the read waiting for the next one is ended after 10 s.
                h.Server.Inject(b1, new Fault(Kind.Trickle, 60_000));
                settings.Add("downloadMinSpeedKB=0");
                break;
            case "ResVersion not a version": h.ServeManifest(h.PublishedWith(m => m.ResVersion = "1.0.2a")); break;
            case "AppVersion lower than the client's": h.ServeManifest(h.PublishedWith(m => m.AppVersion = "0.9.0")); break;
            // XOR with 1 always gives a different CRC. The manifest is served unsigned, so it is
            // accepted and the refusal has to come from checking the bundle itself.
            case "forged CRC": h.ServeManifest(h.PublishedWith(m => m.allBundles[1].BundleCRC ^= 1), sign: false); break;
            case "bundle fails twice then works":
                // The reset applies to the first two requests. The third gets a normal answer,
                // which needs a retry limit above the 0 used by the other cases.
                h.Server.Inject(b1, new Fault(Kind.Reset), 2);
                settings[0] = "reConnectLimit=5";
                break;
        }
        // Content already in the persistent folder must survive every refusal.
        Directory.CreateDirectory(h.Persistent);
        File.WriteAllText(Path.Combine(h.Persistent, "keep.txt"), "cached");

        var clock = Stopwatch.StartNew();
        var outcome = h.Run(TimeSpan.FromSeconds(seconds), [.. settings]);

        Assert.Equal(expected, outcome);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds));
        h.AssertNothingLostOrStray();
        Assert.True(File.Exists(Path.Combine(h.Persistent, "keep.txt")));
        // Nothing beyond its listed size (or the ceiling of an unlisted file) was ever stored.
        foreach (var f in Directory.EnumerateFiles(h.Persistent, "*.part"))
            Assert.True(new FileInfo(f).Length <= (f.EndsWith("b1.shh.part") ? listed : UpdateTrust.Current.maxDependencyManifestBytes), f);
        // A bundle that fails its CRC must not appear under its final name, where a later run
        // could take it for a finished one.
        if (fault == "forged CRC") Assert.False(File.Exists(Path.Combine(h.Persistent, "b1.shh")));
        // Two resets and one good answer make three requests.
        if (fault == "bundle fails twice then works") Assert.Equal(3, h.Server.RequestsFor(b1));
    }

    [Fact]
    public void With_signing_on_a_stored_bundle_is_used_only_when_its_CRC_and_SHA256_both_match()
    {
        using var h = new UpdateHarness(bundles: 2);
        Assert.Equal("success", h.Run(TimeSpan.FromSeconds(30)));
        var bm = FacadeGlobal.BundleManager;
        var entry = bm.local_PA_Info!.allBundles.Single(b => b.BundleName == "b1.shh");
        Assert.True(bm.CheckBundleCRC(entry));
        // Right name and right CRC, with a digest of the proper length that does not match the
        // file.
        var forged = new BundleInfo { BundleName = entry.BundleName, BundleCRC = entry.BundleCRC, BundleSHA256 = new string('0', 64) };
        Assert.False(bm.CheckBundleCRC(forged)); // the CRC alone is not enough
        Assert.False(bm.CheckBundleCRC(new BundleInfo { BundleName = entry.BundleName, BundleCRC = entry.BundleCRC })); // nor no digest
        Assert.False(bm.CheckBundleCRC(new BundleInfo { BundleName = entry.BundleName, BundleCRC = 0, BundleSHA256 = entry.BundleSHA256 })); // nor "BundleCRC": 0
        // A default UpdateTrust turns signing off. The entry refused above is now accepted, which
        // shows that the digest alone caused the refusal.
        UpdateTrust.Current = new UpdateTrust();
        Assert.True(bm.CheckBundleCRC(forged)); // unsigned: the CRC is all there is
    }

    [Fact]
    public void Retries_back_off_with_jitter_instead_of_hammering_the_server()
    {
        var pauses = Enumerable.Range(1, 6).Select(n => HttpDownLoad.Backoff(n).TotalMilliseconds).ToList();
        for (var n = 1; n <= 6; n++)
        {
            // The pause doubles with each attempt up to the maximum: n = 1 gives the base delay, n
            // = 3 four times the base. The actual pause may lie up to half of that below or above.
            var nominal = Math.Min(HttpDownLoad.RetryMaxDelayMs, HttpDownLoad.RetryBaseDelayMs * Math.Pow(2, n - 1));
            Assert.InRange(pauses[n - 1], nominal * 0.5, nominal * 1.5);
        }
        // Twenty draws for the same attempt must differ among themselves, so clients that failed
        // together do not all return together.
        Assert.True(Enumerable.Range(0, 20).Select(_ => HttpDownLoad.Backoff(3).TotalMilliseconds).Distinct().Count() > 10);

        // Six attempts at an unreachable manifest take seconds, not one; frames keep being drawn meanwhile.
        using var h = new UpdateHarness(bundles: 1);
        // A hundred failures are more than the run can use up, so the manifest stays unreachable
        // throughout.
        h.Server.FailNext(UpdateHarness.Os + "/abresconfig.json", 100);
        var clock = Stopwatch.StartNew();
        var firstFrame = h.Host.Runtime.Clock.FrameCount;
        Assert.Equal("DownLoadConfigFail_", h.Run(TimeSpan.FromSeconds(30), "reConnectLimit=5"));
        var frames = h.Host.Runtime.Clock.FrameCount - firstFrame;
        // One first attempt plus the five retries allowed by reConnectLimit.
        Assert.Equal(6, h.Server.RequestsFor(UpdateHarness.Os + "/abresconfig.json"));
        Assert.True(clock.Elapsed > TimeSpan.FromSeconds(1.5), $"six attempts in {clock.Elapsed}");
        // Asks for more than 20 frames a second on average, so a 3 second run needs over 60. A
        // pause that blocked the frame loop would fall short.
        Assert.True(frames > clock.Elapsed.TotalSeconds * 20, $"{frames} frames in {clock.Elapsed}");
    }

    [Fact]
    public async Task A_commit_that_cannot_be_written_is_retried_as_a_commit_and_never_reported_as_success()
    {
        using var h = new UpdateHarness(bundles: 2);
        var b0 = UpdateHarness.Os + "/b0.shh";
        // The stall leaves time between the request for b0 and its commit, and the blocker has to
        // act in that gap.
        h.Server.Stall(b0, TimeSpan.FromMilliseconds(800));
        var journal = Path.Combine(h.Persistent, "abresconfig.json" + ManifestJournal.Suffix);
        // Once the run has started (its manifest written), the journal becomes unwritable, as on a full disk.
        var blocker = Task.Run(async () =>
        {
            while (h.Server.RequestsFor(b0) == 0) await Task.Delay(5);
            // A folder at the journal's path makes every attempt to open it as a file fail.
            Directory.CreateDirectory(journal);
        });
        // With one download at a time, b1 waits behind b0. That no request for b1 arrives shows
        // that the queue stops at the failed commit.
        Assert.Equal("DownLoadResFail_", h.Run(TimeSpan.FromSeconds(30), "reConnectLimit=1", "downloadParallel=1"));
        // Awaited so that an exception in the blocker fails the test instead of being lost.
        await blocker;
        Assert.Equal(1, h.Server.RequestsFor(b0)); // the file was not fetched again
        Assert.Equal(0, h.Server.RequestsFor(UpdateHarness.Os + "/b1.shh"));
        var committed = ManifestJournal.ReadCommitted(Path.Combine(h.Persistent, "abresconfig.json"))!;
        // The committed state is still the old version and lists nothing of the new b0, although
        // its file has been downloaded.
        Assert.Equal("1.0.0", committed.ResVersion);
        Assert.DoesNotContain(committed.allBundles, b => b.BundleMD5 == h.Published.allBundles[0].BundleMD5);

        // The disk has room again: the dialog's retry commits the file already there and the update finishes.
        Directory.Delete(journal);
        ((MyAction)h.LastDialog![5]!)();
        // Drive carries on with the run the dialog's retry has resumed, where Run would start a
        // new one.
        Assert.Equal("success", h.Drive(TimeSpan.FromSeconds(30)));
        // Still one request in total, so the retry committed the file on disk without downloading
        // it again.
        Assert.Equal(1, h.Server.RequestsFor(b0));
        var final = ManifestJournal.ReadCommitted(Path.Combine(h.Persistent, "abresconfig.json"))!;
        Assert.Equal("1.0.1", final.ResVersion);
        // The marker of an unfinished installation has to be gone once the new version is
        // recorded.
        Assert.Null(final.InstallingResVersion);
        Assert.All(h.Published.allBundles, p => Assert.Contains(final.allBundles, b => b.BundleMD5 == p.BundleMD5));
        h.AssertNothingLostOrStray();
    }
}
