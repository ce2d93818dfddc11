/*
 * Runs the game as separate processes against a local update server whose folder is swapped
 * between two published versions. The persistent folder is carried from run to run, so each start
 * finds what the last one left: v1 installed, v2 killed half way, v1 offered again and, when
 * signed, v2 once more. The test judges each state from outside, through exit codes, the log, the
 * bundle files and the committed manifest, which is read together with its journal.
 */
using StoryShell.Tools.BundleBuild;
using StoryShell.Tools.UpdateServer;

namespace StoryShell.Tests.Update;

/// <summary>
/// v1 installed, the v2 update killed part way, then v1 served again: the client never starts on bundles of two
/// versions. Signed, the older manifest is refused (the version being installed was recorded before the first
/// commit) until v2 is served again, which the resumed update then completes; unsigned, the client repairs towards
/// what the server lists.
/// </summary>
public sealed class MixedVersionTests : IDisposable
{
    /// <summary>
    /// The kill waits for half of these, 6 of 12, which leaves room on both sides for the count to
    /// land strictly between none and all.
    /// </summary>
    private const int Bundles = 12;
    /// <summary>
    /// Folder name under the served root. Publishing, the stall keys and the byte comparison must
    /// all use the same one.
    /// </summary>
    private const string Os = "Android2";
    private readonly string _work = Path.Combine(Path.GetTempPath(), "mixed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interrupted_update_followed_by_the_older_version_never_starts_on_a_mix(bool signed)
    {
        var key = UpdateTrust.GenerateKeyPair();
        // The key id here must match the entry written to the trust file below, which carries the
        // public half of the same pair. Unsigned runs have neither signer nor trust file.
        var signer = signed ? new BundleBuilder.Signer(key.privatePem, "k1") : null;
        var package = Path.Combine(_work, "package");
        KillSuiteTests.Publish(_work, Path.Combine(package, "AssetsBundle"), "1.0.0", "pkg", Bundles, null);
        var v1Dir = Path.Combine(_work, "v1");
        var v2Dir = Path.Combine(_work, "v2");
        var v1 = KillSuiteTests.Publish(_work, Path.Combine(v1Dir, Os), "1.0.1", "one", Bundles, signer);
        var v2 = KillSuiteTests.Publish(_work, Path.Combine(v2Dir, Os), "1.0.2", "two", Bundles, signer);
        string? trust = null;
        if (signed)
        {
            trust = Path.Combine(_work, "update-trust.json");
            File.WriteAllText(trust, "{\"keys\":{\"k1\":\"" + key.publicBase64 + "\"}}");
        }
        var cdn = Path.Combine(_work, "cdn");
        var persistent = Path.Combine(_work, "persistent");
        var bundleDir = Path.Combine(persistent, "AssetsBundle");
        var manifestPath = Path.Combine(bundleDir, "abresconfig.json");
        var log = Path.Combine(_work, "game.log");

        // The old tree is deleted first because CopyTree does not overwrite, and because files
        // left from the other version would blend the two sets. The server keeps its folder and
        // address throughout, so services.json stays valid.
        void Serve(string from)
        {
            if (Directory.Exists(cdn)) Directory.Delete(cdn, true);
            CopyTree(from, cdn);
        }

        Serve(v1Dir);
        using var service = new DevUpdateServer(cdn);
        var services = Path.Combine(_work, "services.json");
        File.WriteAllText(services, "{\"internalTest\":\"" + service.BaseUrl + "\"}");
        using (var first = KillSuiteTests.StartGame(persistent, package, services, trust))
        {
            // The exit has to be confirmed before ExitCode is read, since reading it from a
            // running process throws.
            Assert.True(first.WaitForExit(60_000));
            Assert.Equal(0, first.ExitCode);
        }
        AssertBundles(bundleDir, v1Dir, v1);

        // v2, one bundle at a time and slowly, killed once some of it is committed.
        Serve(v2Dir);
        foreach (var b in v2.allBundles) service.Stall($"{Os}/{b.BundleName}", TimeSpan.FromMilliseconds(150));
        using (var second = KillSuiteTests.StartGame(persistent, package, services, trust, 3000, "--set", "downloadParallel=1"))
        {
            // Polls the committed manifest while the game is still writing it. Running out of time
            // does not fail here; the range check after the kill does that if nothing was
            // committed.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline && Committed(manifestPath, v2) < Bundles / 2) Thread.Sleep(5);
            // Child processes are killed too, and the wait makes sure the process has ended before
            // the count below is taken.
            second.Kill(entireProcessTree: true);
            second.WaitForExit();
        }
        // Counted again because more bundles may have been committed between the last poll and the
        // kill. A count of 0 would be plain v1 and 12 a finished v2, and neither would exercise a
        // mix.
        var mixed = Committed(manifestPath, v2);
        Assert.InRange(mixed, 1, Bundles - 1);
        foreach (var b in v2.allBundles) service.Stall($"{Os}/{b.BundleName}", TimeSpan.Zero);

        // The genuine v1 is served again.
        Serve(v1Dir);
        using (var third = KillSuiteTests.StartGame(persistent, package, services, trust, 400, "--log", log))
        {
            Assert.True(third.WaitForExit(60_000));
            if (signed)
            {
                // Refused: the game does not start (the retry dialog waits) and nothing of v2 is undone.
                Assert.Equal(3, third.ExitCode);
                Assert.Contains(File.ReadAllLines(log), l => l.Contains("refused: older than 1.0.2, whose install was interrupted"));
                // An equal count shows that the refused run neither rolled back v2 entries nor
                // added any.
                Assert.Equal(mixed, Committed(manifestPath, v2));
            }
            else
            {
                // Repaired to what the server lists, then started.
                Assert.Equal(0, third.ExitCode);
                AssertBundles(bundleDir, v1Dir, v1);
            }
        }
        // The unsigned client is already back on a complete v1, so there is no interrupted install
        // left to resume.
        if (!signed) return;

        Serve(v2Dir);
        using (var fourth = KillSuiteTests.StartGame(persistent, package, services, trust))
        {
            Assert.True(fourth.WaitForExit(60_000));
            Assert.Equal(0, fourth.ExitCode);
        }
        AssertBundles(bundleDir, v2Dir, v2);
    }

    /// <summary>
    /// Checks a finished install: the version matches, no install is marked as in progress, and
    /// each published bundle has identical bytes on disk and a matching manifest entry. Additional
    /// entries in the installed manifest are not rejected.
    /// </summary>
    private static void AssertBundles(string bundleDir, string published, AllBundleInfo manifest)
    {
        var m = ManifestJournal.ReadCommitted(Path.Combine(bundleDir, "abresconfig.json"))!;
        Assert.Equal(manifest.ResVersion, m.ResVersion);
        Assert.Null(m.InstallingResVersion);
        foreach (var b in manifest.allBundles)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(published, Os, b.BundleName)), File.ReadAllBytes(Path.Combine(bundleDir, b.BundleName)));
            Assert.Contains(m.allBundles, e => e.BundleName == b.BundleName && e.BundleMD5 == b.BundleMD5);
        }
    }

    /// <summary>
    /// Counts installed entries whose name and MD5 both match the server's list, so an entry still
    /// carrying another version's hash is left out. No readable manifest counts as 0.
    /// </summary>
    private static int Committed(string manifestPath, AllBundleInfo server)
    {
        var m = ManifestJournal.ReadCommitted(manifestPath);
        return m?.allBundles.Count(b => server.allBundles.Any(s => s.BundleName == b.BundleName && s.BundleMD5 == b.BundleMD5)) ?? 0;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Throws if the target exists, so the destination must be empty or absent beforehand.
            File.Copy(f, target);
        }
    }
}
