/*
 * Kills the real game process several times during an update and checks that a later start
 * completes it. `Publish` builds an old package and a new CDN, `StartGame` launches the process
 * over one shared persistent folder, and `CommittedNew` reads from the manifest how far the update
 * has come. That folder is the only state passed from one start to the next. The development
 * server delays every bundle so that kills can land in the middle, and its request counts later
 * show that a finished update fetches nothing more.
 */
using System.Diagnostics;
using StoryShell.Tools.BundleBuild;
using StoryShell.Tools.UpdateServer;

namespace StoryShell.Tests.Update;

/// <summary>The game process killed in the middle of an update resumes on restart and ends with the server's bundles.</summary>
public sealed class KillResumeTests : IDisposable
{
    private readonly string _work = Path.Combine(Path.GetTempPath(), "kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    /// <summary>
    /// The seed is the bundle count, so two calls with 5 bundles produce the same noise and the
    /// files differ only through `tag`. "old0" against "new0" at the start is enough to change
    /// every hash. The 200,000 random bytes become 266,668 Base64 characters per bundle.
    /// </summary>
    private AllBundleInfo Publish(string outDir, string res, string tag, int bundles)
    {
        var spec = new BundleSpec { AppVersion = "1.0.0", ResVersion = res };
        var rnd = new Random(bundles);
        for (var i = 0; i < bundles; i++)
        {
            var src = Path.Combine(_work, "src-" + tag, "b" + i);
            Directory.CreateDirectory(src);
            var noise = new byte[200_000];
            rnd.NextBytes(noise);
            File.WriteAllText(Path.Combine(src, "data.txt"), tag + i + Convert.ToBase64String(noise));
            spec.bundles.Add(new BundleSpec.BundleDef { name = $"b{i}.shh", source = src, assetPrefix = $"b{i}/" });
        }
        return BundleBuilder.Build(spec, _work, outDir);
    }

    private Process StartGame(string persistent, string package, string services)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "StoryShell.Game.dll"), "--headless", "--os", "android", "--network", "wifi",
                     "--set", "platform=Plumo", "--set", "isHotUpdate=true", "--set", "isAssetsBundle=true",
                     "--persistent-dir", persistent, "--package-dir", package, "--services", services,
                     "--until-game-start", "--frames", "3000", "--set", "downloadParallel=1",
                 })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Both streams are redirected, so they must be drained: a child that fills an unread pipe
        // blocks on its next write and would look like a hung update.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [Fact]
    public void Killed_update_resumes_and_ends_with_the_server_bundles()
    {
        var package = Path.Combine(_work, "package");
        Publish(Path.Combine(package, "AssetsBundle"), "1.0.0", "old", 5);
        var cdn = Path.Combine(_work, "cdn");
        var server = Publish(Path.Combine(cdn, "Android2"), "1.0.1", "new", 5);
        using var service = new DevUpdateServer(cdn);
        // With `downloadParallel=1` the delays add up: five bundles take at least 1.25 seconds,
        // which leaves room to kill between two commits.
        foreach (var b in server.allBundles) service.Stall("Android2/" + b.BundleName, TimeSpan.FromMilliseconds(250));
        var services = Path.Combine(_work, "services.json");
        File.WriteAllText(services, "{\"internalTest\":\"" + service.BaseUrl + "\"}");
        var persistent = Path.Combine(_work, "persistent");
        var manifestPath = Path.Combine(persistent, "AssetsBundle", "abresconfig.json");
        var rnd = new Random(7);

        // Kill after the second commit, then at random moments; the manifest must always read.
        var kills = 0;
        for (var round = 0; round < 4; round++)
        {
            using var game = StartGame(persistent, package, services);
            if (round == 0)
            {
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (DateTime.UtcNow < deadline && CommittedNew(manifestPath, server) < 2) Thread.Sleep(10);
                // Polling every 10 ms against a delay of 250 ms per bundle catches the count at
                // two before a third is committed. A timeout with fewer commits fails here as
                // well.
                Assert.Equal(2, CommittedNew(manifestPath, server));
            }
            else
            {
                // The wait of 300 to 1499 ms includes process start-up, so a kill may also land
                // before any transfer has begun.
                Thread.Sleep(rnd.Next(300, 1500));
            }
            // A game that has already exited has no update left to interrupt, so the remaining
            // rounds are dropped.
            if (game.HasExited) break;
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            kills++;
            // An early kill may leave no manifest at all, which is allowed. One that exists must
            // parse, so a half-written manifest under the final name fails.
            if (File.Exists(manifestPath)) Assert.NotNull(ManifestJson.ReadManifest(File.ReadAllText(manifestPath)));
            foreach (var b in server.allBundles)
            {
                var path = Path.Combine(persistent, "AssetsBundle", b.BundleName);
                // A bundle may be missing after a kill, but one under its final name must be
                // complete and equal to the server's.
                if (File.Exists(path)) Assert.Equal(File.ReadAllBytes(Path.Combine(cdn, "Android2", b.BundleName)), File.ReadAllBytes(path));
            }
        }
        Assert.True(kills >= 1);

        using (var last = StartGame(persistent, package, services))
        {
            Assert.True(last.WaitForExit(60_000), "the resumed update did not finish");
            Assert.Equal(0, last.ExitCode);
        }
        var final = ManifestJson.ReadManifest(File.ReadAllText(manifestPath))!;
        Assert.Equal("1.0.1", final.ResVersion);
        foreach (var b in server.allBundles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(cdn, "Android2", b.BundleName)), File.ReadAllBytes(Path.Combine(persistent, "AssetsBundle", b.BundleName)));
        Assert.True(File.Exists(Path.Combine(persistent, "AssetsBundle", "AssetsBundle")));

        // A second run downloads nothing.
        int Fetched() => server.allBundles.Sum(b => service.RequestsFor("Android2/" + b.BundleName)) + service.RequestsFor("Android2/AssetsBundle");
        // The killed runs have already made requests, so the total is not zero. Only its staying
        // unchanged over another full start shows that nothing was fetched.
        var before = Fetched();
        using (var again = StartGame(persistent, package, services))
        {
            Assert.True(again.WaitForExit(60_000));
            Assert.Equal(0, again.ExitCode);
        }
        Assert.Equal(before, Fetched());
    }

    /// <summary>
    /// Entries are matched by hash, so old bundles with the same names (b0.shh and so on) do not
    /// count as new. The game may be writing while this reads; an IOException then counts as 0 and
    /// the caller simply polls again. A null manifest also gives 0.
    /// </summary>
    private static int CommittedNew(string manifestPath, AllBundleInfo server)
    {
        try
        {
            var m = ManifestJournal.ReadCommitted(manifestPath);
            return m?.allBundles.Count(b => server.allBundles.Any(s => s.BundleMD5 == b.BundleMD5)) ?? 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
