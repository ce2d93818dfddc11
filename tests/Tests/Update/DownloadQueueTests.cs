/*
 * Runs whole updates against a local development server and checks how bundles are queued, fetched
 * and committed. UpdateHarness publishes a version and serves it; a test then sets stalls, range
 * support or leftover files, calls Run, and compares the server's request records with the files
 * and manifest in the persistent folder. Commits go to a journal beside abresconfig.json, which is
 * folded into that manifest when the update ends. One test skips Run and calls HttpDownLoad
 * directly, stepping frames itself.
 */
using StoryShell.Net;
using StoryShell.Tests.Support;
using StoryShell.Tools.UpdateServer;

namespace StoryShell.Tests.Update;

/// <summary>Several bundles at once, the one-at-a-time order, range resume of partial files.</summary>
public class DownloadQueueTests
{
    private static List<string> CommitOrder(UpdateHarness h)
    {
        // The order bundles were committed in: the manifest's list ends with them, last committed last.
        var m = ManifestJournal.ReadCommitted(Path.Combine(h.Persistent, "abresconfig.json"))!;
        // Matching by MD5 rather than by name leaves out entries that still describe an older
        // version of a bundle.
        return m.allBundles.Where(b => h.Published.allBundles.Any(p => p.BundleMD5 == b.BundleMD5)).Select(b => b.BundleName).ToList();
    }

    [Fact]
    public void With_one_at_a_time_the_requests_and_commits_follow_the_queue_and_never_overlap()
    {
        using var h = new UpdateHarness(bundles: 6, sign: false);
        var names = h.Published.allBundles.Select(b => b.BundleName).ToList();
        // The stall holds each request open long enough for a second one to overlap it, if the
        // queue let one start.
        foreach (var name in names) h.Server.Stall(UpdateHarness.Os + "/" + name, TimeSpan.FromMilliseconds(30));
        var journal = Path.Combine(h.Persistent, "abresconfig.json" + ManifestJournal.Suffix);
        // When bundle request n arrives, the n - 1 before it must be committed already.
        var behind = new List<string>();
        var n = 0;
        h.Server.FileRequested += file =>
        {
            // Manifest requests are skipped, so n counts bundle requests alone.
            if (!file.EndsWith(".shh", StringComparison.Ordinal)) return;
            // There is no journal before the first commit, which counts as zero. Records without a
            // bundle are not commits and are left out.
            var committed = File.Exists(journal) ? ManifestJournal.Decode(ReadShared(journal), out _).Count(r => r.bundle != null) : 0;
            // n is the number of earlier bundle requests: the third request finds n = 2 and so
            // expects two commits. Mismatches are collected and asserted on the test's own thread,
            // since an exception thrown inside the server's event would not fail the test by
            // itself.
            if (committed != n++) lock (behind) behind.Add($"{file}: {committed} committed");
        };

        Assert.Equal("success", h.Run(TimeSpan.FromSeconds(40), "downloadParallel=1"));
        var requested = h.Server.RequestOrder.Where(r => r.EndsWith(".shh", StringComparison.Ordinal)).Select(r => r[(UpdateHarness.Os.Length + 1)..]).ToList();
        Assert.Equal(names, requested);
        Assert.Equal(names, CommitOrder(h));
        // The dependency manifest is asked for last, after every bundle.
        Assert.Equal("AssetsBundle", h.Server.RequestOrder.Last()[(UpdateHarness.Os.Length + 1)..]);
        lock (behind) Assert.Empty(behind);
        Assert.Equal(1, h.Server.MostFileRequestsAtOnce);
        h.AssertNothingLostOrStray();
    }

    private static byte[] ReadShared(string path)
    {
        try
        {
            // The update may have the journal open for writing at this moment, so the reader
            // shares both writing and deletion. If the file cannot be opened, or shrinks while
            // being read, the IOException turns into an empty array.
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var b = new byte[fs.Length];
            fs.ReadExactly(b);
            return b;
        }
        catch (IOException) { return []; }
    }

    [Fact]
    public void Several_at_once_fetch_in_parallel_and_commit_each_as_it_completes()
    {
        using var h = new UpdateHarness(bundles: 8);
        // With 300 ms per bundle the first requests are still open when the others start, so the
        // limit of four is really reached.
        foreach (var b in h.Published.allBundles) h.Server.Stall(UpdateHarness.Os + "/" + b.BundleName, TimeSpan.FromMilliseconds(300));
        Assert.Equal("success", h.Run(TimeSpan.FromSeconds(40), "downloadParallel=4"));
        // Exactly four: fewer would mean the setting is not used in full, more that it is not
        // kept.
        Assert.Equal(4, h.Server.MostFileRequestsAtOnce);
        // Both sides are sorted because parallel downloads may complete, and so commit, in any
        // order.
        Assert.Equal(h.Published.allBundles.Select(b => b.BundleName).Order(), CommitOrder(h).Order());
        var final = ManifestJournal.ReadCommitted(Path.Combine(h.Persistent, "abresconfig.json"), out var hadJournal)!;
        Assert.False(hadJournal); // compacted at the end
        Assert.Equal("1.0.1", final.ResVersion);
        h.AssertNothingLostOrStray();
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_partial_bundle_is_continued_by_range_or_fetched_whole(bool serverRanges, bool partIsGenuine)
    {
        using var h = new UpdateHarness(bundles: 2);
        h.Server.SupportsRanges = serverRanges;
        var name = h.Published.allBundles[1].BundleName;
        var served = File.ReadAllBytes(Path.Combine(h.CdnRoot, UpdateHarness.Os, name));
        var part = served[..(served.Length / 2)];
        if (!partIsGenuine) part[10] ^= 0xFF; // not the file's beginning: the digest refuses the joined file
        Directory.CreateDirectory(h.Persistent);
        File.WriteAllBytes(Path.Combine(h.Persistent, name + ".part"), part);

        Assert.Equal("success", h.Run(TimeSpan.FromSeconds(30)));

        Assert.Equal(served, File.ReadAllBytes(Path.Combine(h.Persistent, name)));
        var asked = h.Server.RangesAskedFor(UpdateHarness.Os + "/" + name);
        // The part holds bytes 0 to Length - 1, so the request starts at Length: 500 bytes on disk
        // ask for "bytes=500-". The client asks this way even when the server will ignore it.
        Assert.Equal($"bytes={part.Length}-", asked[0]);
        // Continued: one request. Ignored ranges: one whole answer. A wrong part: refused, then fetched whole.
        Assert.Equal(partIsGenuine ? 1 : 2, h.Server.RequestsFor(UpdateHarness.Os + "/" + name));
        // The second request carried no range: after the digest refused the joined file, the bad
        // part was not used again.
        if (!partIsGenuine) Assert.Single(asked);
        Assert.Empty(Directory.EnumerateFiles(h.Persistent, "*.part", SearchOption.AllDirectories));
        h.AssertNothingLostOrStray();
    }

    [Fact]
    public void A_part_left_after_a_batch_in_a_folder_already_downloaded_into_is_continued_by_the_next()
    {
        // The downloader looks for parts once per folder and batch: a part that appears once a batch has ended (an
        // interrupted run of another process, say) must be found by the next batch into the same folder.
        using var h = new UpdateHarness(bundles: 2, sign: false);
        // The trailing slash matters, because file names are appended to this string directly.
        var dir = Path.Combine(h.Host.DataDir, "dl") + "/";
        Directory.CreateDirectory(dir);
        var cdn = h.Server.BaseUrl + "/cdn/" + UpdateHarness.Os + "/";
        // Downloads one bundle as a batch of its own. The queued action marks the end, and frames
        // are stepped until it has run or 20 seconds have passed. Interlocked and Volatile are
        // used because the action may run on another thread.
        void Fetch(BundleInfo b)
        {
            var done = 0;
            var q = new ActionQueue();
            q.QueueAction(() => Interlocked.Increment(ref done));
            HttpDownLoad.Instance.DownLoad(cdn + b.BundleName, dir, b.BundleName, q, false, null, HttpDownLoad.UnnamedUpTo);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (Volatile.Read(ref done) == 0 && DateTime.UtcNow < deadline)
            {
                h.Host.Step();
                Thread.Sleep(2);
            }
            // Zero here means the wait timed out; two would mean the end was reported twice.
            Assert.Equal(1, Volatile.Read(ref done));
        }

        var (first, second) = (h.Published.allBundles[0], h.Published.allBundles[1]);
        // The first batch makes the downloader look through the folder while it has no part for
        // the second bundle.
        Fetch(first);
        var served = File.ReadAllBytes(Path.Combine(h.CdnRoot, UpdateHarness.Os, second.BundleName));
        var part = served[..(served.Length / 2)];
        // The pool goes idle after its batch; give it the moment it takes.
        Thread.Sleep(200);
        File.WriteAllBytes(dir + second.BundleName + ".part", part);
        Fetch(second);

        Assert.Equal(served, File.ReadAllBytes(dir + second.BundleName));
        // A single ranged request shows that the late part was found; a stale folder listing would
        // have led to a whole fetch.
        Assert.Equal([$"bytes={part.Length}-"], h.Server.RangesAskedFor(UpdateHarness.Os + "/" + second.BundleName));
        Assert.False(File.Exists(dir + second.BundleName + ".part"));
    }

    [Fact]
    public void Leftover_partial_files_of_bundles_no_longer_wanted_are_removed()
    {
        using var h = new UpdateHarness(bundles: 1);
        Directory.CreateDirectory(Path.Combine(h.Persistent, "old"));
        // The part lies in a subfolder and belongs to no published bundle, so the cleanup has to
        // search below the top folder to find it.
        File.WriteAllBytes(Path.Combine(h.Persistent, "old", "gone.shh.part"), new byte[1000]);
        Assert.Equal("success", h.Run(TimeSpan.FromSeconds(30)));
        Assert.Empty(Directory.EnumerateFiles(h.Persistent, "*.part", SearchOption.AllDirectories));
    }
}
