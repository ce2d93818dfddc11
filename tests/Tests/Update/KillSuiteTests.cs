using System.Diagnostics;
using StoryShell.Tools.BundleBuild;
using StoryShell.Tools.UpdateServer;
using Xunit.Abstractions;

namespace StoryShell.Tests.Update;

/// <summary>
/// The game process killed at 30 seeded random moments of a 50-bundle update downloading four bundles at once, then
/// 10 times inside the compaction of the commit journal. After every kill the persistent manifest reads, every
/// committed bundle is on disk as its entry names, every file at a bundle path is the server's, and nothing was
/// written outside the persistent folder; the last restart finishes the update with the server's bundles byte for byte.
/// </summary>
public sealed class KillSuiteTests(ITestOutputHelper output) : IDisposable
{
    private const int Bundles = 50;
    private const int Kills = 30;
    private const int CompactionKills = 10;
    private const string Os = "Android2";
    private static readonly TimeSpan Stall = TimeSpan.FromMilliseconds(60);

    private readonly string _work = Path.Combine(Path.GetTempPath(), "killsuite-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    internal static AllBundleInfo Publish(string work, string outDir, string res, string tag, int count, BundleBuilder.Signer? signer)
    {
        var spec = new BundleSpec { AppVersion = "1.0.0", ResVersion = res };
        var rnd = new Random(count + tag.Length);
        for (var i = 0; i < count; i++)
        {
            var src = Path.Combine(work, "src-" + tag, "b" + i);
            Directory.CreateDirectory(src);
            var noise = new byte[6_000 + rnd.Next(6_000)];
            rnd.NextBytes(noise);
            File.WriteAllText(Path.Combine(src, "data.txt"), tag + i + Convert.ToBase64String(noise));
            spec.bundles.Add(new BundleSpec.BundleDef { name = $"b{i}.shh", source = src, assetPrefix = $"b{i}/" });
        }
        return BundleBuilder.Build(spec, work, outDir, null, signer);
    }

    internal static Process StartGame(string persistent, string package, string services, string? trust, int frames = 3000, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var args = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "StoryShell.Game.dll"), "--headless", "--os", "android", "--network", "wifi",
            "--set", "platform=Plumo", "--set", "isHotUpdate=true", "--set", "isAssetsBundle=true",
            "--persistent-dir", persistent, "--package-dir", package, "--services", services,
            "--until-game-start", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--set", "downloadParallel=4",
        };
        if (trust != null) args.AddRange(["--trust", trust]);
        args.AddRange(extra);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [Fact]
    public async Task Thirty_kills_during_a_fifty_bundle_update_lose_nothing_unsigned_and_signed()
    {
        // Both runs at once: each restart spends most of its time starting up and checking the local files.
        var reports = await Task.WhenAll(new[] { false, true }.Select(signed => Task.Run(() => RunSuite(signed))));
        foreach (var r in reports) output.WriteLine(r);
    }

    private string RunSuite(bool signed)
    {
        var work = Path.Combine(_work, signed ? "signed" : "unsigned");
        var key = UpdateTrust.GenerateKeyPair();
        var signer = signed ? new BundleBuilder.Signer(key.privatePem, "k1") : null;
        var package = Path.Combine(work, "package");
        Publish(work, Path.Combine(package, "AssetsBundle"), "1.0.0", "old", Bundles, null);
        PadPackageManifest(Path.Combine(package, "AssetsBundle", "abresconfig.json"));
        var cdn = Path.Combine(work, "cdn");
        var server = Publish(work, Path.Combine(cdn, Os), "1.0.1", "new", Bundles, signer);
        string? trust = null;
        if (signed)
        {
            trust = Path.Combine(work, "update-trust.json");
            File.WriteAllText(trust, "{\"keys\":{\"k1\":\"" + key.publicBase64 + "\"}}");
            Assert.True(File.Exists(Path.Combine(cdn, Os, "abresconfig.json" + UpdateTrust.SignatureSuffix)));
        }

        using var service = new DevUpdateServer(cdn);
        // Every file takes a little while, so that kills land in the middle of transfers and between commits.
        foreach (var b in server.allBundles) service.Stall($"{Os}/{b.BundleName}", Stall);
        var bundleResponses = 0;
        service.RequestLogged += line =>
        {
            if (line.Contains(".shh ", StringComparison.Ordinal)) Interlocked.Increment(ref bundleResponses);
        };
        var services = Path.Combine(work, "services.json");
        File.WriteAllText(services, "{\"internalTest\":\"" + service.BaseUrl + "\"}");
        var persistent = Path.Combine(work, "persistent");
        var bundleDir = Path.Combine(persistent, "AssetsBundle");
        var manifestPath = Path.Combine(bundleDir, "abresconfig.json");
        if (signed)
        {
            // The flag takes effect: trusting another key, the client refuses the manifest and fetches nothing.
            var otherTrust = Path.Combine(work, "other-trust.json");
            File.WriteAllText(otherTrust, "{\"keys\":{\"k1\":\"" + UpdateTrust.GenerateKeyPair().publicBase64 + "\"}}");
            using var refused = StartGame(persistent, package, services, otherTrust, frames: 120);
            Assert.True(refused.WaitForExit(30_000));
            Assert.Equal(3, refused.ExitCode);
            Assert.Equal(0, Volatile.Read(ref bundleResponses));
            Assert.Equal(0, Committed(manifestPath, server));
        }
        var outside = Snapshot(work, persistent);
        var binFolder = Snapshot(AppContext.BaseDirectory, null);

        // Kill moments spread over the download phase: once a seeded number of bundles is committed (sorted, so
        // every run has work left), plus a seeded delay that lands inside or just after the next stalled transfer.
        var rnd = new Random(signed ? 1101 : 1100);
        var targets = Enumerable.Range(0, Kills).Select(_ => rnd.Next(0, Bundles - 2)).Order().ToList();
        var killed = 0;
        var committedAtKills = new List<int>();
        // Kills inside the compaction of the commit journal (at start-up, folding in what the kill before left, and
        // when a run begins), between the kills above: the moment the new manifest's temporary file appears.
        var tmp = manifestPath + ".tmp";
        var compactionKills = 0;
        var killedMidWrite = 0;
        void CompactionKill()
        {
            var log = Path.Combine(_work, $"compaction-{signed}-{compactionKills}.log"); // outside the watched folder
            using var game = StartGame(persistent, package, services, trust, 3000, "--log", log);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!game.HasExited && DateTime.UtcNow < deadline && !File.Exists(tmp)) Thread.SpinWait(50);
            // The game has no child processes: a plain kill, without first walking a process tree, lands sooner.
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
            Assert.True(game.ExitCode != 0, $"the game ended before compaction kill {compactionKills + 1} (signed={signed}): " +
                                            string.Join("\n", File.Exists(log) ? File.ReadLines(log).TakeLast(15) : []));
            compactionKills++;
            if (File.Exists(tmp)) killedMidWrite++;
            committedAtKills.Add(AssertConsistent(manifestPath, bundleDir, cdn, server));
            Assert.Equal(outside, Snapshot(work, persistent));
        }

        foreach (var target in targets)
        {
            var delay = rnd.Next(0, (int)Stall.TotalMilliseconds * 2);
            using var game = StartGame(persistent, package, services, trust);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!game.HasExited && DateTime.UtcNow < deadline && Committed(manifestPath, server) < target) Thread.Sleep(3);
            Thread.Sleep(delay);
            Assert.False(game.HasExited, $"the update finished before kill {killed + 1} (signed={signed})");
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            killed++;
            committedAtKills.Add(AssertConsistent(manifestPath, bundleDir, cdn, server));
            Assert.Equal(outside, Snapshot(work, persistent));
            Assert.Equal(binFolder, Snapshot(AppContext.BaseDirectory, null));
            if (killed % 2 == 1 && compactionKills < CompactionKills) CompactionKill();
        }
        Assert.Equal(CompactionKills, compactionKills);

        using (var last = StartGame(persistent, package, services, trust))
        {
            Assert.True(last.WaitForExit(60_000), "the resumed update did not finish");
            Assert.Equal(0, last.ExitCode);
        }
        var final = ManifestJson.ReadManifest(File.ReadAllText(manifestPath))!;
        Assert.Equal("1.0.1", final.ResVersion);
        var names = server.allBundles.Select(b => b.BundleName).Append("AssetsBundle").ToList();
        foreach (var name in names)
            Assert.Equal(File.ReadAllBytes(Path.Combine(cdn, Os, name)), File.ReadAllBytes(Path.Combine(bundleDir, name)));
        Assert.Empty(Directory.EnumerateFiles(bundleDir, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Except(names.Append("abresconfig.json")));
        Assert.Equal(outside, Snapshot(work, persistent));
        return $"signed={signed}: {killed} kills during parallel downloads and {compactionKills} at journal compaction ({killedMidWrite} with the new manifest half written) survived " +
               $"(bundles committed at each: {string.Join(" ", committedAtKills)} of {Bundles}), " +
               $"{Volatile.Read(ref bundleResponses)} bundle responses, final folder equals the server's";
    }

    /// <summary>
    /// Thousands of entries served from the package (no files, nothing to fetch), so that writing the manifest takes
    /// long enough for kills to land inside it.
    /// </summary>
    private static void PadPackageManifest(string path)
    {
        var m = ManifestJson.ReadManifest(File.ReadAllText(path))!;
        for (var i = 0; i < 8000; i++)
            m.allBundles.Add(new BundleInfo { BundleName = $"pad/p{i}.shh", BundleMD5 = "pad" + i, BundleLength = 1, AssetsNames = [.. Enumerable.Range(0, 8).Select(j => $"pad/p{i}/asset{j}")] });
        ManifestJson.WriteManifestFile(path, m);
    }

    /// <summary>What must hold at any moment: a readable manifest and only the server's bytes at bundle paths. The bundles committed.</summary>
    private static int AssertConsistent(string manifestPath, string bundleDir, string cdn, AllBundleInfo server)
    {
        var committed = 0;
        if (File.Exists(manifestPath))
        {
            Assert.NotNull(ManifestJson.ReadManifest(File.ReadAllText(manifestPath)));
            var m = ManifestJournal.ReadCommitted(manifestPath);
            Assert.NotNull(m);
            committed = m.allBundles.Count(b => server.allBundles.Any(s => s.BundleName == b.BundleName && s.BundleMD5 == b.BundleMD5));
            // Every committed new bundle is on disk with exactly the bytes its entry names.
            foreach (var b in m.allBundles.Where(b => server.allBundles.Any(s => s.BundleMD5 == b.BundleMD5)))
                Assert.Equal(b.BundleCRC, AssetBundle.ComputeCrc(File.ReadAllBytes(Path.Combine(bundleDir, b.BundleName))));
        }
        foreach (var b in server.allBundles)
        {
            var path = Path.Combine(bundleDir, b.BundleName);
            if (File.Exists(path))
                Assert.True(File.ReadAllBytes(Path.Combine(cdn, Os, b.BundleName)).AsSpan().SequenceEqual(File.ReadAllBytes(path)), "partial or foreign file at " + path);
        }
        return committed;
    }

    private static int Committed(string manifestPath, AllBundleInfo server)
    {
        try
        {
            var m = ManifestJournal.ReadCommitted(manifestPath);
            return m?.allBundles.Count(b => server.allBundles.Any(s => s.BundleName == b.BundleName && s.BundleMD5 == b.BundleMD5)) ?? 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>Paths, sizes and write times of the files below <paramref name="root"/>, leaving out <paramref name="except"/>.</summary>
    private static List<string> Snapshot(string root, string? except)
    {
        var skip = except == null ? null : Path.GetFullPath(except) + Path.DirectorySeparatorChar;
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(Path.GetFullPath)
            .Where(f => skip == null || !f.StartsWith(skip, StringComparison.Ordinal))
            .Select(f => new FileInfo(f))
            .Select(fi => $"{fi.FullName} {fi.Length} {fi.LastWriteTimeUtc.Ticks}")
            .Order(StringComparer.Ordinal)
            .ToList();
    }
}
