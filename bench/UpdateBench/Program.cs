/*
 * Benchmarks the bundle update, its verification and its commits, each against an anchor. The main
 * path prepares nginx, curl and, where possible, TLS, then calls UpdateFigures per bundle set and
 * VerificationFigures once; these share the work folder and add lines to rows, which is printed as
 * a table at the end. The client side of an update runs in a child process: Child.Start launches
 * this same program with the argument "client", which leads to Child.Run, and reads the time from
 * its output. The "commit" argument takes a separate path through CommitOnly with a folder of its
 * own.
 */
using System.Diagnostics;
using System.Globalization;
using StoryShell.Core;
using StoryShell.Desktop;
using StoryShell.Engine;
using StoryShell.Messaging;
using StoryShell.Tools.BundleBuild;
using StoryShell.Tools.UpdateServer;
using StoryShell.Update;

// One run, every figure next to its anchor, measured on this machine in the same run (medians of five alternating
// rounds for the updates, of three for the rest):
//   - a hot update of 200 x 1 MiB and of 2,000 x 32 KiB from nginx on loopback, one bundle at a time against one curl
//     fetching the same files over one keep-alive connection, and with the default setting against 8 curls at once;
//   - the verification of 500 MiB of stored bundles against reading them and computing their CRC in process, with the
//     peak memory growth of each;
//   - the cost of committing 2,000 bundles (journal appends and the final compaction) against the update itself;
//   - informational: the same two updates over https with HTTP/2 from the same nginx, against curl --http2 (one
//     keep-alive connection, and 8 at once) with the same trust (an authority made for the run by openssl).
//   dotnet run -c Release --project bench/UpdateBench -- [--quick] [--https (only the https figures)]
var inv = CultureInfo.InvariantCulture;
// This comes before any other work, so a child makes no folder of its own here and starts no
// server. The arguments are the client folder, the service address and the number of parallel
// downloads, in the order Child.Start passes them.
if (args.Length >= 1 && args[0] == "client") return Child.Run(args[1], args[2], int.Parse(args[3], inv));

if (args.Length >= 1 && args[0] == "commit")
    return CommitOnly(args.Length >= 2 ? int.Parse(args[1], inv) : 2000, args.Length >= 3 ? int.Parse(args[2], inv) : null);

var quick = args.Contains("--quick");
var httpsOnly = args.Contains("--https");
// "serve COUNT KIB": builds that set, serves it and waits for Enter, to run "client DIR SERVICE PARALLEL" by hand (profiling).
var serveOnly = args.Length >= 3 && args[0] == "serve";
// A missing nginx or curl gives null, which skips the update figures while the verification can
// still run.
var nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
var curl = File.Exists("/usr/bin/curl") ? "/usr/bin/curl" : null;
var work = Path.Combine(Path.GetTempPath(), "updatebench-" + Guid.NewGuid().ToString("N"));
// The local functions add finished table lines here, and printing waits until the end so that
// progress messages don't break up the table.
var rows = new List<string>();
Tls? tls = null;
try
{
    if (nginx != null && curl != null)
    {
        // When this condition fails tls stays null, and the https steps further on test for that;
        // the plain http figures are not affected.
        if (Tls.Openssl is { } openssl && Tls.NginxCanServe(nginx)) tls = Tls.Make(openssl, Path.Combine(work, "tls"));
        else Console.WriteLine("https figures skipped: openssl and nginx with TLS and HTTP/2 are needed (apt-get install openssl nginx-light)");
    }
    if (nginx == null || curl == null)
    {
        Console.WriteLine("update figures skipped: nginx and curl are needed (apt-get install nginx-light curl)");
    }
    else
    {
        if (serveOnly)
        {
            UpdateFigures(int.Parse(args[1], inv), int.Parse(args[2], inv));
            return 0;
        }
        // Each set pairs few large files with many small ones: 200 x 1,024 KiB is 200 MiB, and
        // 2,000 x 32 KiB is 62.5 MiB. The quick sets come to 40 MiB and 12.5 MiB.
        foreach (var (count, kib) in quick ? new[] { (40, 1024), (400, 32) } : new[] { (200, 1024), (2000, 32) })
            UpdateFigures(count, kib);
    }
    if (!httpsOnly) VerificationFigures(quick ? 100 : 500);
    Console.WriteLine();
    Console.WriteLine("figure                                                        measured     anchor      ratio  goal");
    foreach (var r in rows) Console.WriteLine(r);
    return 0;
}
finally
{
    // The early return of the serving mode passes here too. If the folder was never created, the
    // DirectoryNotFoundException is an IOException and is ignored as well.
    try { Directory.Delete(work, true); } catch (IOException) { }
}

// The ratio is value over anchor, so 1.2 s against 1.0 s gives 1.20x and a larger number means
// slower. The goal is only printed: no comparison is made with it, and the exit code doesn't
// depend on it.
void Row(string what, double value, double anchor, string unit, string goal) =>
    rows.Add($"{what,-60} {value,8:F3}{unit,-3} {anchor,8:F3}{unit,-3} {value / anchor,6:F2}x  {goal}");

// Builds one bundle set, serves it from nginx and times curl and the client on the same files.
// Needs nginx and curl to be found, as the caller checks.
void UpdateFigures(int count, int kib)
{
    var set = Path.Combine(work, $"set{count}x{kib}");
    Console.WriteLine($"building {count} bundles of {kib} KiB (incompressible) ...");
    var spec = new BundleSpec { ResVersion = "1.0.1" };
    // Seeding with the count makes the same bytes on each run, and random data keeps compression
    // from shrinking the files below the size named.
    var rnd = new Random(count);
    for (var i = 0; i < count; i++)
    {
        var src = Path.Combine(set, "src", "b" + i);
        Directory.CreateDirectory(src);
        var data = new byte[kib * 1024 - 200]; // the zip framing brings each bundle to about the size named
        rnd.NextBytes(data);
        File.WriteAllBytes(Path.Combine(src, "data.bytes"), data);
        spec.bundles.Add(new BundleSpec.BundleDef { name = $"b{i:D4}.shh", source = src, assetPrefix = $"b{i}/" });
    }
    var cdnRoot = Path.Combine(set, "cdn");
    var published = BundleBuilder.Build(spec, set, Path.Combine(cdnRoot, "Android2"));
    // The file AssetsBundle is fetched by curl along with the bundles and counted in the MiB
    // total, so 200 bundles mean 201 files on the curl side.
    var names = published.allBundles.Select(b => b.BundleName).Append("AssetsBundle").ToList();
    var mib = names.Sum(n => new FileInfo(Path.Combine(cdnRoot, "Android2", n)).Length) / 1048576.0;

    // The bundles must be built by now, because Start polls for a file under Android2 in this
    // root. As the using variables are disposed in reverse order, the update services stop before
    // nginx does.
    using var web = Nginx.Start(nginx!, set, cdnRoot, tls);
    var cdnUrl = $"{web.BaseUrl}/cdn/Android2/";
    // The override points the client at the same nginx folder that curl reads, so both sides
    // download from one server. The second service differs only in giving out the https address.
    using var service = new DevUpdateServer(cdnRoot) { CdnUrlOverride = cdnUrl };
    using var tlsService = tls == null ? null : new DevUpdateServer(cdnRoot) { CdnUrlOverride = $"{web.TlsBaseUrl}/cdn/Android2/" };
    if (serveOnly)
    {
        Console.WriteLine($"serving: client {Path.Combine(set, "client")} {service.BaseUrl} PARALLEL (Enter ends)");
        if (tlsService != null) Console.WriteLine($"  over https: SSL_CERT_FILE={tls!.Authority} ... client {Path.Combine(set, "client")} {tlsService.BaseUrl} PARALLEL");
        Console.ReadLine();
        return;
    }
    if (tls != null) HttpsFigures(count, kib, mib, set, names, $"{web.TlsBaseUrl}/cdn/Android2/", tlsService!.BaseUrl);
    if (httpsOnly) return;

    // The results come back in the order of these lambdas, and the next line picks them by index,
    // so adding or moving a run means changing both.
    var runs = Alternating(5,
        () => Curl.Sequential(curl!, cdnUrl, names, Path.Combine(set, "curl")),
        () => Curl.Parallel(curl!, cdnUrl, names, Path.Combine(set, "curl8"), 8),
        () => Child.Start(set, service.BaseUrl, 1),
        () => Child.Start(set, service.BaseUrl, 4),
        () => Child.Start(set, service.BaseUrl, 4, pipeline: false));
    var (seq, par, one, four, unpiped) = (MedianOf(runs[0]), MedianOf(runs[1]), MedianOf(runs[2]), MedianOf(runs[3]), MedianOf(runs[4]));
    Console.WriteLine($"  {count} x {kib} KiB = {mib:F0} MiB: curl one by one {seq:F3} s, 8 curls {par:F3} s, client (1 at a time) {one:F3} s, client (default 4) {four:F3} s, the same without requests sent ahead {unpiped:F3} s");
    Row($"update {count}x{kib}KiB, downloadParallel=1 vs curl keep-alive", one, seq, "s", "<= 1.1x");
    Row($"update {count}x{kib}KiB, downloadParallel=4 vs 8 parallel curls", four, par, "s", "<= 1.5x");
    Row($"  the same, no requests sent ahead (STORYSHELL_PIPELINE=1)", unpiped, par, "s", "(to compare)");

    // Since && binds tighter than ||, this picks the small-file set alone: 2000x32 passes in a
    // full run and 400x32 in a quick one, while 200x1024 and 40x1024 do not.
    if (count >= 2000 || quick && kib == 32)
    {
        // Median hands back only the middle value, so the times are also kept here in the order
        // they were run, where a drift or one slow run can be seen.
        var commitRuns = new List<double>();
        var commit = Median(5, () =>
        {
            var t = CommitCost(Path.Combine(set, "commit"), published, out _);
            commitRuns.Add(t);
            return t;
        });
        Console.WriteLine($"  {count} commits with the final compaction: median {commit * 1e3:F2} ms (runs in order: {string.Join(" ", commitRuns.Select(t => (t * 1e3).ToString("F2", inv)))} ms)");
        Row($"commit of {count} bundles vs that update (default setting)", commit, four, "s", "<= 0.05x");
        // One at a time, every commit lies between a file's end and the next request; with four, the others go on.
        Row($"  the same vs the update one at a time (downloadParallel=1)", commit, one, "s", "(commits in its path)");
        var old = WholeRewriteCost(Path.Combine(set, "rewrite"), published);
        Console.WriteLine($"  (rewriting the manifest whole after every file, as before: {old:F2} s)");
    }
}

// Over https/h2, alternating with curl --http2 trusting the same authority; informational, no goal.
void HttpsFigures(int count, int kib, double mib, string set, List<string> names, string cdnUrl, string serviceUrl)
{
    // curl takes the authority as an argument and the client takes the same file through
    // SSL_CERT_FILE. The caller has already checked that tls is not null.
    string[] curlTls = ["--http2", "--cacert", tls!.Authority];
    var trust = new Dictionary<string, string> { ["SSL_CERT_FILE"] = tls.Authority };
    var runs = Alternating(5,
        () => Curl.Sequential(curl!, cdnUrl, names, Path.Combine(set, "curl"), curlTls),
        () => Curl.Parallel(curl!, cdnUrl, names, Path.Combine(set, "curl8"), 8, curlTls),
        () => Child.Start(set, serviceUrl, 1, env: trust),
        () => Child.Start(set, serviceUrl, 4, env: trust));
    var (seq, par, one, four) = (MedianOf(runs[0]), MedianOf(runs[1]), MedianOf(runs[2]), MedianOf(runs[3]));
    Console.WriteLine($"  https/h2 {count} x {kib} KiB = {mib:F0} MiB: curl --http2 one by one {seq:F3} s ({Range(runs[0])}), 8 curls {par:F3} s ({Range(runs[1])}), client (1 at a time) {one:F3} s ({Range(runs[2])}), client (default 4) {four:F3} s ({Range(runs[3])})");
    Row($"https/h2 {count}x{kib}KiB, downloadParallel=1 vs curl --http2", one, seq, "s", "(no goal)");
    Row($"https/h2 {count}x{kib}KiB, downloadParallel=4 vs 8 curls --http2", four, par, "s", "(no goal)");
}

// Shows the spread that a median hides. The list must hold at least one time, since Min and Max
// throw on an empty one.
static string Range(List<double> times) => $"{times.Min():F3}-{times.Max():F3}";

// "commit [COUNT] [LEAD]": the commit figure alone (no server, no anchor), five runs as in the full run, with the split
// between the appends and the compaction; with LEAD, the commit path's warm-up is started that many milliseconds
// before the first run, as a download run starts it before its first file.
static int CommitOnly(int count, int? lead)
{
    // A static local function can't capture the outer work folder, so this path creates and
    // deletes its own.
    var work = Path.Combine(Path.GetTempPath(), "commitbench-" + Guid.NewGuid().ToString("N"));
    try
    {
        var spec = new BundleSpec { ResVersion = "1.0.1" };
        var rnd = new Random(count);
        for (var i = 0; i < count; i++)
        {
            var src = Path.Combine(work, "src", "b" + i);
            Directory.CreateDirectory(src);
            var data = new byte[32 * 1024 - 200];
            rnd.NextBytes(data);
            File.WriteAllBytes(Path.Combine(src, "data.bytes"), data);
            spec.bundles.Add(new BundleSpec.BundleDef { name = $"b{i:D4}.shh", source = src, assetPrefix = $"b{i}/" });
        }
        var published = BundleBuilder.Build(spec, work, Path.Combine(work, "cdn"));
        // Without LEAD this is skipped and the first run pays for its own warm-up. The engine used
        // here is closed before the wait, and CommitCost opens a new one for each run.
        if (lead is { } ms)
        {
            using (new EngineRuntime(new EngineOptions { PersistentDataPath = Path.Combine(work, "warm") }))
                ManifestJournal.WarmUp((Action<BundleInfo?, string?>)FacadeGlobal.BundleManager.SaveCurDownloadtoLocal);
            Thread.Sleep(ms);
        }
        var totals = new List<double>();
        var appends = new List<double>();
        for (var run = 0; run < 5; run++)
        {
            totals.Add(CommitCost(Path.Combine(work, "commit"), published, out var appended));
            appends.Add(appended);
        }
        static string Ms(IEnumerable<double> ts) => string.Join(" ", ts.Select(t => (t * 1e3).ToString("F2", CultureInfo.InvariantCulture)));
        // Subtracts run by run: a total of 12 ms with 9 ms of appends leaves 3 ms of compaction.
        // The three medians are then taken separately and may come from different runs, so they
        // need not add up.
        var compactions = totals.Zip(appends, (t, a) => t - a).ToList();
        Console.WriteLine($"{count} commits + compaction, 5 runs: median {MedianOf(totals) * 1e3:F2} ms ({Ms(totals)}); " +
            $"appends median {MedianOf(appends) * 1e3:F2} ms ({Ms(appends)}), compaction median {MedianOf(compactions) * 1e3:F2} ms ({Ms(compactions)})");
        return 0;
    }
    finally
    {
        try { Directory.Delete(work, true); } catch (IOException) { }
    }
}

// Every per-file commit and the final compaction, as the download run makes them, in process. Compiled optimised:
// unoptimised, this loop is replaced mid-run (on-stack replacement) after some ten thousand turns, in the fifth run,
// and that compilation (some 20 ms) is the harness's, not a commit's.
[System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
static double CommitCost(string dir, AllBundleInfo published, out double appends)
{
    using var runtime = new EngineRuntime(new EngineOptions { PersistentDataPath = dir });
    var bm = FacadeGlobal.BundleManager;
    // Callers pass the same folder again and again, so a new manifest at 1.0.0 is saved before the
    // clock starts. That way each run begins from the same state and the reset isn't timed.
    bm.local_PA_Info = new AllBundleInfo { AppVersion = "1.0.0", ResVersion = "1.0.0" };
    bm.SaveLocalManifest();
    var sw = Stopwatch.StartNew();
    foreach (var b in published.allBundles) bm.SaveCurDownloadtoLocal(b, null);
    appends = sw.Elapsed.TotalSeconds;
    // A null bundle with a version closes the update. Its cost is in the returned total but not in
    // appends, which is how callers separate the two.
    bm.SaveCurDownloadtoLocal(null, published.ResVersion);
    return sw.Elapsed.TotalSeconds;
}

// The manifest grows by one entry before each write, so the work rises with the square of the
// count: 2,000 bundles write 2,000 x 2,001 / 2 = 2,001,000 entries in all.
static double WholeRewriteCost(string dir, AllBundleInfo published)
{
    Directory.CreateDirectory(dir);
    var m = new AllBundleInfo { AppVersion = "1.0.0", ResVersion = "1.0.0" };
    var sw = Stopwatch.StartNew();
    foreach (var b in published.allBundles)
    {
        m.allBundles.Add(b);
        ManifestJson.WriteManifestFile(Path.Combine(dir, "abresconfig.json"), m);
    }
    return sw.Elapsed.TotalSeconds;
}

void VerificationFigures(int totalMib)
{
    var dir = Path.Combine(work, "verify");
    Console.WriteLine($"building {totalMib} MiB of stored bundles (4 MiB each) ...");
    var spec = new BundleSpec();
    var rnd = new Random(2);
    // The division gives 125 bundles for 500 MiB and 25 for 100; a total that is not a multiple of
    // 4 is rounded down.
    for (var i = 0; i < totalMib / 4; i++)
    {
        var src = Path.Combine(work, "vsrc", "v" + i);
        Directory.CreateDirectory(src);
        var data = new byte[4 * 1048576 - 200];
        rnd.NextBytes(data);
        File.WriteAllBytes(Path.Combine(src, "d.bytes"), data);
        spec.bundles.Add(new BundleSpec.BundleDef { name = $"v{i}.shh", source = src });
    }
    // The engine comes before the build because its bundle manager names the download folder.
    // Building straight into that folder puts the files where CheckBundleCRC looks for them.
    using var runtime = new EngineRuntime(new EngineOptions { PersistentDataPath = dir });
    var bm = FacadeGlobal.BundleManager;
    var manifest = BundleBuilder.Build(spec, work, bm.DownLoadBasePath);
    // Folder and name are joined as plain text, so DownLoadBasePath has to end with a separator.
    var files = manifest.allBundles.Select(b => bm.DownLoadBasePath + b.BundleName).ToList();
    var mib = files.Sum(f => new FileInfo(f).Length) / 1048576.0;

    long anchorPeak = 0, verifyPeak = 0, signedPeak = 0;
    // One block of 1 MiB serves all files, so the anchor's buffer doesn't grow with their size.
    // The buffer size of 1 below turns off FileStream's own buffering, and reads go straight into
    // this block.
    var block = new byte[1 << 20];
    var anchor = Median(3, () => Memory.Peak(ref anchorPeak, () =>
    {
        foreach (var f in files)
        {
            using var fs = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            var crc = new System.IO.Hashing.Crc32();
            int n;
            while ((n = fs.Read(block, 0, block.Length)) > 0) crc.Append(block.AsSpan(0, n));
        }
    }));
    UpdateTrust.Current = new UpdateTrust();
    var verify = Median(3, () => Memory.Peak(ref verifyPeak, () =>
    {
        // A failed check throws and ends the benchmark, so a verification that stopped early can't
        // be reported as a fast one.
        foreach (var b in manifest.allBundles)
            if (!bm.CheckBundleCRC(b)) throw new InvalidDataException(b.BundleName);
    }));
    // As a signed manifest lists them: the SHA-256 of each file as stored.
    foreach (var b in manifest.allBundles) b.BundleSHA256 = UpdateTrust.Sha256Hex(File.ReadAllBytes(bm.DownLoadBasePath + b.BundleName));
    // Switches to a trust with one public key for the signed figure, after the hashes above have
    // been filled in. Current is shared static state, which is why a keyless trust is put back
    // after the runs.
    UpdateTrust.Current = new UpdateTrust { keys = { ["bench"] = UpdateTrust.GenerateKeyPair().publicBase64 } };
    var signedVerify = Median(3, () => Memory.Peak(ref signedPeak, () =>
    {
        foreach (var b in manifest.allBundles)
            if (!bm.CheckBundleCRC(b)) throw new InvalidDataException(b.BundleName);
    }));
    UpdateTrust.Current = new UpdateTrust();
    Console.WriteLine($"  {mib:F0} MiB: read + CRC {anchor:F3} s (peak +{anchorPeak / 1048576.0:F1} MiB), verification {verify:F3} s (peak +{verifyPeak / 1048576.0:F1} MiB), signed (CRC + SHA-256) {signedVerify:F3} s (peak +{signedPeak / 1048576.0:F1} MiB)");
    Row($"verification of {mib:F0} MiB vs read + CRC in process", verify, anchor, "s", "<= 1.3x");
    Row($"  with signing on (CRC + SHA-256) vs read + CRC", signedVerify, anchor, "s", "(no goal)");
    // Built by hand because Row would print a time ratio, while this line compares memory in MiB.
    // The peaks stay at 0.0 if the high-water mark could not be reset.
    rows.Add($"{"  peak memory growth during verification",-60} {verifyPeak / 1048576.0,8:F1}MiB (signed {signedPeak / 1048576.0:F1} MiB, anchor {anchorPeak / 1048576.0:F1} MiB)  <= 16 MiB");
}

// Rounds alternate the runs, so that a change in the machine's load falls on all of them alike: each run's times.
static List<double>[] Alternating(int rounds, params Func<double>[] runs)
{
    // The result is indexed by run and not by round: after five rounds, times[2] holds the five
    // times of the third function.
    var times = runs.Select(_ => new List<double>()).ToArray();
    for (var round = 0; round < rounds; round++)
        for (var i = 0; i < runs.Length; i++) times[i].Add(runs[i]());
    return times;
}

// Sorts a copy, so the caller's list keeps its run order. Five times give the element at index 2;
// an even count gives the upper of the two middle values, and an empty list throws.
static double MedianOf(List<double> times) => times.Order().ElementAt(times.Count / 2);

// Unlike Alternating, this repeats one action back to back, so a change in the machine's load can
// fall on one figure only.
static double Median(int runs, Func<double> run)
{
    var times = Enumerable.Range(0, runs).Select(_ => run()).Order().ToList();
    return times[runs / 2];
}

/// <summary>Peak resident memory growth of an action (Linux: the high-water mark reset before it).</summary>
static class Memory
{
    /// <summary>
    /// Returns the time of the action and reports memory through the ref argument. It keeps the
    /// largest growth seen so far, so the three runs made by Median leave the worst of them in the
    /// caller's variable.
    /// </summary>
    public static double Peak(ref long peakGrowth, Action action)
    {
        // Collecting first lowers the starting level, so garbage from earlier steps is less likely
        // to hide what the action adds.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var canReset = TryReset();
        var before = Read("VmRSS:");
        var sw = Stopwatch.StartNew();
        action();
        var t = sw.Elapsed.TotalSeconds;
        // If the mark stood at 112 MiB after a start of 100, the growth is 12 MiB. Without a reset
        // the mark could still be that of earlier work, so the value is then left as it was.
        if (canReset) peakGrowth = Math.Max(peakGrowth, Read("VmHWM:") - before);
        return t;
    }

    /// <summary>
    /// Writing 5 to clear_refs makes Linux set the process's peak resident size back to its present
    /// size. Where that isn't permitted, the result is false and only the time is measured.
    /// </summary>
    private static bool TryReset()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); return true; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Turns a line such as "VmRSS: 2048 kB" into bytes: the first word after the key is 2048,
    /// times 1024 gives 2,097,152. A key that isn't listed gives 0.
    /// </summary>
    private static long Read(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }
}

/// <summary>
/// Provides the download anchors. Both public methods empty the output folder before the clock
/// starts, so deleting the last run's files is not counted.
/// </summary>
static class Curl
{
    /// <summary>One curl for every file: one keep-alive connection, one file after the other.</summary>
    public static double Sequential(string curl, string cdnUrl, List<string> names, string outDir, string[]? extra = null)
    {
        Fresh(outDir);
        return Time(() => Start(curl, cdnUrl, names, outDir, extra).WaitForExit());
    }

    /// <summary><paramref name="n"/> curls at once, each with its share of the files.</summary>
    public static double Parallel(string curl, string cdnUrl, List<string> names, string outDir, int n, string[]? extra = null)
    {
        Fresh(outDir);
        return Time(() =>
        {
            // Files are dealt out in turn: with 8 curls, the first takes files 0, 8, 16 and so on.
            // The outer ToList matters, because a lazy sequence would start each curl only after
            // the one before had been waited for.
            var procs = Enumerable.Range(0, n).Select(i => Start(curl, cdnUrl, names.Where((_, j) => j % n == i).ToList(), outDir, extra)).ToList();
            foreach (var p in procs) p.WaitForExit();
        });
    }

    private static void Fresh(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
    }

    private static Process Start(string curl, string cdnUrl, List<string> names, string outDir, string[]? extra)
    {
        var psi = new ProcessStartInfo(curl) { UseShellExecute = false };
        // -s keeps progress output away, and -f makes an HTTP error a failure instead of saving
        // the error page as if it were the bundle.
        foreach (var a in new[] { "-s", "-f" }.Concat(extra ?? [])) psi.ArgumentList.Add(a);
        // Output name and address go in pairs to a single process, which lets curl reuse its
        // connection from one file to the next.
        foreach (var n in names)
        {
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(outDir, n));
            psi.ArgumentList.Add(cdnUrl + n);
        }
        return Process.Start(psi)!;
    }

    private static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalSeconds;
    }
}

/// <summary>
/// Owns one nginx process for the length of a bundle set. The constructor is private, so Start is
/// the way to get an instance, and Dispose has to be called to end the server.
/// </summary>
sealed class Nginx : IDisposable
{
    private readonly Process _p;
    public string BaseUrl { get; }
    /// <summary>The same folder over https with HTTP/2, when started with <see cref="Tls"/>.</summary>
    public string? TlsBaseUrl { get; private init; }

    private Nginx(Process p, string baseUrl)
    {
        _p = p;
        BaseUrl = baseUrl;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port; the listener is closed on return so
    /// that nginx can bind the number itself.
    /// </summary>
    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    public static Nginx Start(string nginx, string dir, string cdnRoot, Tls? tls = null)
    {
        var port = FreePort();
        var tlsPort = tls == null ? 0 : FreePort();
        var conf = Path.Combine(dir, "nginx.conf");
        // With two dollar signs, only double braces are filled in and nginx's single braces stay
        // as text. "daemon off" keeps the master as the process held here, so Dispose can end it.
        // The high keepalive_requests lets one connection carry a whole set of about 2,000 files.
        // Without tls the server block comes out empty.
        File.WriteAllText(conf, $$"""
            daemon off;
            worker_processes 2;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/nginx-error.log;
            events { worker_connections 256; }
            http {
                access_log off;
                sendfile on;
                keepalive_requests 100000;
                client_body_temp_path {{dir}}/nginx-body;
                proxy_temp_path {{dir}}/nginx-proxy;
                fastcgi_temp_path {{dir}}/nginx-fastcgi;
                uwsgi_temp_path {{dir}}/nginx-uwsgi;
                scgi_temp_path {{dir}}/nginx-scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    location /cdn/ { alias {{cdnRoot}}/; }
                }
            {{tls?.ServerBlock(tlsPort, cdnRoot)}}
            }
            """);
        var psi = new ProcessStartInfo(nginx) { UseShellExecute = false };
        foreach (var a in new[] { "-c", conf, "-p", dir, "-e", Path.Combine(dir, "nginx-error.log") }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var url = $"http://127.0.0.1:{port}";
        using var probe = new System.Net.Http.HttpClient();
        // Waits for nginx to answer before any timing: up to 200 tries with 25 ms between them,
        // about 5 s of sleep. A refused connection only means that it isn't listening yet.
        for (var i = 0; i < 200; i++)
        {
            try { if (probe.GetAsync(url + "/cdn/Android2/abresconfig.json").GetAwaiter().GetResult().IsSuccessStatusCode) break; }
            catch (System.Net.Http.HttpRequestException) { }
            Thread.Sleep(25);
        }
        return new Nginx(p, url) { TlsBaseUrl = tls == null ? null : $"https://127.0.0.1:{tlsPort}" };
    }

    public void Dispose()
    {
        try { _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } // workers too
        // Waiting for the exit means nginx has let go of its files before the work folder is
        // deleted.
        _p.WaitForExit();
        _p.Dispose();
    }
}

/// <summary>The client's update in a process of its own (a fresh start each time), timed from the first bundle request to "UpdateSuccess".</summary>
static class Child
{
    /// <summary>
    /// Parent side of a client run, returning the seconds the child reports. The client folder is
    /// deleted first, so the child finds no bundles from an earlier round and has to download the
    /// full set.
    /// </summary>
    public static double Start(string set, string serviceUrl, int parallel, bool pipeline = true, Dictionary<string, string>? env = null)
    {
        var client = Path.Combine(set, "client");
        if (Directory.Exists(client)) Directory.Delete(client, true);
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        if (!pipeline) psi.Environment["STORYSHELL_PIPELINE"] = "1";
        foreach (var (k, v) in env ?? []) psi.Environment[k] = v;
        // Started as "dotnet UpdateBench.dll" (as bench/speed.sh does): the child needs the assembly named too.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(Child).Assembly.Location);
        foreach (var a in new[] { "client", client, serviceUrl, parallel.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output is read to its end before the wait; in the other order, a child that filled
        // the pipe would block and never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // A child that ran out of time prints no such line, so its absence is treated as a failed
        // run and the output goes into the exception.
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("seconds=", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException("client run failed: " + output);
        return double.Parse(line["seconds=".Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Child side of a client run: sets up a simulated Android game, steps it until the update
    /// reports success, and prints the time for Start to read. Returns 1 without a time if that
    /// takes more than ten minutes.
    /// </summary>
    public static int Run(string dir, string serviceUrl, int parallel)
    {
        using var runtime = new EngineRuntime(new EngineOptions
        {
            Platform = RuntimePlatform.Android,
            PersistentDataPath = Path.Combine(dir, "persistent"),
            StreamingAssetsPath = Path.Combine(dir, "package"),
            Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        });
        Directory.CreateDirectory(Path.Combine(dir, "package", "AssetsBundle"));
        // The packaged manifest is at 1.0.0 with no bundles while the set is published as 1.0.1,
        // so the whole set counts as new.
        File.WriteAllText(Path.Combine(dir, "package", "AssetsBundle", "abresconfig.json"), "{\"AppVersion\":\"1.0.0\",\"ResVersion\":\"1.0.0\",\"allBundles\":[]}");
        runtime.RunLoadHooks(typeof(Game).Assembly);
        AndroidBridge.CurrentActivity = new StoryShell.Device.SimulatedSdkActivity("Game", runtime.Application.StreamingAssetsPath) { AnswerDelay = TimeSpan.Zero };
        // The service address, the trust and the simulated activity are shared state, so they are
        // put in place before StartScene.Build sets the game going.
        StoryShell.Net.ServiceHosts.Current = new StoryShell.Net.ServiceHosts { internalTest = serviceUrl };
        UpdateTrust.Current = new UpdateTrust();
        var settings = new GameSettings();
        foreach (var a in new[] { "platform=Plumo", "isHotUpdate=true", "isAssetsBundle=true", "gameLogIsDebug=false", "targetFrameRate=60", $"downloadParallel={parallel}" })
            settings.SetAssignment(a);
        var done = false;
        var clock = new Stopwatch();
        long from = 0, to = 0; // monotonic clock, for a profiler's time window (perf record -k CLOCK_MONOTONIC)
        StartScene.Build(settings);
        // Other statuses are passed over, so engine start-up and the steps before the download
        // stay outside the measured time. Both handlers are added before the first Step, so that
        // neither notification is missed.
        FacadeGlobal.MessageController.AddNotification(NotificationNames.BUNDLEUPDATE_UPDATESTATUS, n =>
        {
            if (n.Content is not BundleUpdateStatus.BUNDLE_DOWNLOADASSETS) return;
            clock.Start();
            from = Stopwatch.GetTimestamp();
        });
        FacadeGlobal.MessageController.AddNotification(NotificationNames.UPDATESUCCESS, _ =>
        {
            clock.Stop();
            to = Stopwatch.GetTimestamp();
            done = true;
        });
        var limit = Stopwatch.StartNew();
        // The client advances only through Step, so the loop has to keep turning while downloads
        // run. The 1 ms sleep frees the processor for them between frames.
        while (!done && limit.Elapsed < TimeSpan.FromMinutes(10))
        {
            runtime.Step(1f / 60);
            Thread.Sleep(1);
        }
        if (!done) return 1;
        Console.WriteLine("seconds=" + clock.Elapsed.TotalSeconds.ToString("R", CultureInfo.InvariantCulture));
        // Dividing ticks by the frequency gives seconds on the monotonic clock: 2,500,000,000
        // ticks at 1,000,000,000 a second print as 2.500000. Start ignores this line, since it
        // looks only for "seconds=".
        Console.WriteLine(FormattableString.Invariant($"window={(double)from / Stopwatch.Frequency:F6},{(double)to / Stopwatch.Frequency:F6}"));

        return 0;
    }
}
