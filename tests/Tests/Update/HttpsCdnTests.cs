/*
 * Starts the game as a child process and lets it update from a local nginx over TLS, then judges
 * the run by exit code, game log, nginx access log and the files left in the persistent folder.
 * `Publish` lays out package and CDN, `ServerBlock` writes the nginx configuration, and `RunGame`
 * starts the process with a trust store of one authority. The theories vary protocol, ranges,
 * parallelism and certificate. The last test runs the game twice over one persistent folder, so
 * its second run depends on the part file the first one leaves.
 */
using System.Diagnostics;
using System.Globalization;
using StoryShell.Tests.Support;
using StoryShell.Tools.BundleBuild;
using StoryShell.Tools.UpdateServer;
using Xunit.Abstractions;

namespace StoryShell.Tests.Update;

/// <summary>
/// The game, as its own process, updating from nginx over TLS with a certificate of an authority made for the run,
/// which the process trusts as its default trust store (SSL_CERT_FILE) and nothing else: HTTP/2 where nginx offers
/// it (its access log names the protocol and the connection of every request), HTTP/1.1 where it does not, a partial
/// bundle continued with a range or fetched whole, and a certificate the process does not trust refused.
/// </summary>
public sealed class HttpsCdnTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// This names both the folder below the CDN root and the last segment of the CDN URL, so the
    /// two have to stay equal.
    /// </summary>
    private const string Os = "Android2";
    // Two bundles above the size written unnamed (one of several HTTP/2 windows), the rest small.
    private static readonly int[] Sizes = [3 << 20, 1536 << 10, 300 << 10, 64 << 10, 20 << 10, 20 << 10, 9 << 10, 9 << 10, 9 << 10, 9 << 10, 9 << 10, 9 << 10];
    /// <summary>
    /// Index 1 is the bundle of about 1.5 MiB, so a third of it, about 512 KiB, is a partial file
    /// with plenty left to fetch.
    /// </summary>
    private const int PartialIndex = 1;

    private readonly string _work = Path.Combine(Path.GetTempPath(), "https-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    /// <summary>One logged request: "$server_protocol $connection $status $uri $http_range".</summary>
    private sealed record Logged(string Protocol, long Connection, int Status, string File, string Range);

    private const string LogFormat = "$server_protocol $connection $status $uri \"$http_range\"";

    /// <summary>
    /// Splitting into at most five pieces keeps the quoted range whole. The line `HTTP/2.0 7 206
    /// /cdn/Android2/b01.shh "bytes=500-"` gives connection 7, status 206, file b01.shh and range
    /// bytes=500-. nginx writes "-" for a request without a Range header. A log that does not exist
    /// yet counts as no requests.
    /// </summary>
    private static List<Logged> ReadLog(string path) =>
        !File.Exists(path) ? [] : File.ReadLines(path).Where(l => l.Length > 0).Select(l =>
        {
            var p = l.Split(' ', 5);
            return new Logged(p[0], long.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture), p[3][(p[3].LastIndexOf('/') + 1)..], p[4].Trim('"'));
        }).ToList();

    private sealed class Site
    {
        public required string Package;
        public required string Cdn;
        public required AllBundleInfo Published;
        public required string Persistent;
        public string BundleDir => Path.Combine(Persistent, "AssetsBundle");
        public List<string> Names => Published.allBundles.Select(b => b.BundleName).ToList();
    }

    private Site Publish()
    {
        var package = Path.Combine(_work, "package");
        // The package's two bundles are called b0.shh and b1.shh, while the new ones get two
        // digits (b00.shh, b01.shh). No name matches, so every published bundle has to be
        // downloaded.
        KillSuiteTests.Publish(_work, Path.Combine(package, "AssetsBundle"), "1.0.0", "old", 2, null);
        var spec = new BundleSpec { AppVersion = "1.0.0", ResVersion = "1.0.1" };
        // The fixed seed gives the same bytes in every run, so hashes and sizes do not vary
        // between runs.
        var rnd = new Random(19);
        for (var i = 0; i < Sizes.Length; i++)
        {
            var src = Path.Combine(_work, "src", "b" + i);
            Directory.CreateDirectory(src);
            var data = new byte[Sizes[i] - 200]; // incompressible: the bundle is about the size named
            rnd.NextBytes(data);
            File.WriteAllBytes(Path.Combine(src, "data.bytes"), data);
            spec.bundles.Add(new BundleSpec.BundleDef { name = $"b{i:D2}.shh", source = src, assetPrefix = $"b{i}/" });
        }
        var cdn = Path.Combine(_work, "cdn");
        var published = BundleBuilder.Build(spec, _work, Path.Combine(cdn, Os));
        return new Site { Package = package, Cdn = cdn, Published = published, Persistent = Path.Combine(_work, "persistent") };
    }

    /// <summary>
    /// `max_ranges 0` makes nginx ignore a Range header and answer 200 with the whole file. With
    /// `bundlesAt` set, the nested location redirects only names ending in .shh, so the manifest
    /// and AssetsBundle are still served by this host. `$request_uri` keeps the path, so the second
    /// host needs the same /cdn/ layout.
    /// </summary>
    private static string ServerBlock(int port, (string cert, string key) tls, bool http2, bool ranges, string cdn, string? bundlesAt = null, string extra = "") => $$"""
            server {
                listen 127.0.0.1:{{port}} ssl{{(http2 ? " http2" : "")}};
                ssl_certificate {{tls.cert}};
                ssl_certificate_key {{tls.key}};
                ssl_protocols TLSv1.2 TLSv1.3;
                {{(ranges ? "" : "max_ranges 0;")}}
                {{extra}}
                location /cdn/ {
                    alias {{cdn}}/;
                    {{(bundlesAt == null ? "" : $"location ~ \\.shh$ {{ return 302 {bundlesAt}$request_uri; }}")}}
                }
            }
        """;

    /// <summary>The game until it starts (0) or its frames run out (3), trusting only <paramref name="trusted"/>.</summary>
    private async Task<(int code, string stderr, string log)> RunGame(Site site, string cdnUrl, string trusted, int frames, params string[] settings)
    {
        // The development service only tells the game where the CDN is. The override points at
        // nginx, and the request count checked at the end shows that the first bundle was not
        // taken from the service itself.
        using var service = new DevUpdateServer(site.Cdn) { CdnUrlOverride = cdnUrl };
        var services = Path.Combine(_work, "services.json");
        File.WriteAllText(services, "{\"internalTest\":\"" + service.BaseUrl + "\"}");
        var log = Path.Combine(_work, "game-" + Guid.NewGuid().ToString("N")[..8] + ".log");
        var psi = new ProcessStartInfo("dotnet");
        psi.Environment["SSL_CERT_FILE"] = trusted;
        // An empty certificate folder is named as well, because OpenSSL would otherwise also look
        // in its default folder and could accept authorities of the machine.
        var noDir = Path.Combine(_work, "no-certificates");
        Directory.CreateDirectory(noDir);
        psi.Environment["SSL_CERT_DIR"] = noDir;
        var args = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "StoryShell.Game.dll"), "--headless", "--os", "android", "--network", "wifi",
            "--set", "platform=Plumo", "--set", "isHotUpdate=true", "--set", "isAssetsBundle=true", "--set", "isTest=true",
            "--persistent-dir", site.Persistent, "--package-dir", site.Package, "--services", services,
            "--until-game-start", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--log", log,
        };
        foreach (var s in settings) args.AddRange(["--set", s]);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var (code, _, stderr) = await WindowProcess.RunAsync(psi, TimeSpan.FromMinutes(2));
        // A game that fails early may leave no log. Empty text lets the caller's own assertion
        // report the exit code and stderr instead of a missing file.
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.Equal(0, service.RequestsFor($"{Os}/{site.Names[0]}")); // every bundle came from nginx
        return (code, stderr, text);
    }

    public static TheoryData<string, bool, bool, int, bool> Updates => new()
    {
        // name, HTTP/2 offered, ranges served, downloadParallel, a partial bundle left from before
        { "HTTP/2, four at once", true, true, 4, false },
        { "HTTP/2, one at a time in queue order", true, true, 1, false },
        { "HTTP/2, a partial bundle continued with a range", true, true, 4, true },
        { "HTTP/2, a server without ranges sends the partial bundle whole", true, false, 4, true },
        { "HTTP/1.1 only over TLS", false, true, 4, false },
    };

    /// <summary>
    /// Each row runs a complete update and must end with the same files; the rows differ only in
    /// what the access log has to show. Without a partial file every request is a plain 200. With
    /// one, the request for that bundle carries a range.
    /// </summary>
    [NginxTlsTheory]
    [MemberData(nameof(Updates))]
    public async Task Update_over_tls(string name, bool http2, bool ranges, int parallel, bool partial)
    {
        var site = Publish();
        var ca = TestAuthority.Create(Path.Combine(_work, "tls"), "cdn");
        var port = LocalHttpServer.FreePort();
        using var nginx = NginxServer.Start(Path.Combine(_work, "nginx"), ServerBlock(port, ca.IssueServer(), http2, ranges, site.Cdn), [port], LogFormat);
        var partialName = site.Names[PartialIndex];
        var served = File.ReadAllBytes(Path.Combine(site.Cdn, Os, partialName));
        var partLength = served.Length / 3;
        if (partial)
        {
            Directory.CreateDirectory(site.BundleDir);
            // The part must be a true beginning of the served file, since the client asks only for
            // what follows it. For 1,500,000 bytes the part holds 500,000 and the request reads
            // bytes=500000-.
            File.WriteAllBytes(Path.Combine(site.BundleDir, partialName + ".part"), served[..partLength]);
        }

        var (code, stderr, log) = await RunGame(site, $"https://127.0.0.1:{port}/cdn/{Os}/", ca.Certificate, 3000, $"downloadParallel={parallel}");
        Assert.True(code == 0, $"{name}: exit {code}\n{stderr}\n{string.Join('\n', log.Split('\n').TakeLast(30))}");

        var names = site.Names;
        // AssetsBundle is downloaded too but is not an entry of the manifest's bundle list, so it
        // is appended by hand here and in the checks below.
        foreach (var n in names.Append("AssetsBundle"))
            Assert.True(File.ReadAllBytes(Path.Combine(site.Cdn, Os, n)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(site.BundleDir, n))), n);
        Assert.Empty(Directory.EnumerateFiles(site.BundleDir, "*.part"));
        var manifest = ManifestJournal.ReadCommitted(Path.Combine(site.BundleDir, "abresconfig.json"))!;
        Assert.Equal("1.0.1", manifest.ResVersion);

        // Manifest requests are filtered out, because the counts below concern only the transfers
        // of the download queue.
        var requests = ReadLog(nginx.AccessLog).Where(r => r.File.EndsWith(".shh", StringComparison.Ordinal) || r.File == "AssetsBundle").ToList();
        output.WriteLine($"{name}: {requests.Count} requests on {requests.Select(r => r.Connection).Distinct().Count()} connections, {string.Join(", ", requests.Select(r => r.Protocol).Distinct())}");
        Assert.All(requests, r => Assert.Equal(http2 ? "HTTP/2.0" : "HTTP/1.1", r.Protocol));
        // Each file asked for once: no attempt failed.
        Assert.Equal(names.Append("AssetsBundle").Order(), requests.Select(r => r.File).Order());
        // Each transfer at once keeps its connection from file to file.
        Assert.InRange(requests.Select(r => r.Connection).Distinct().Count(), 1, parallel);

        // `Single` also fails on a second request for this file, so a resume that was dropped and
        // started over would show up here.
        var asked = requests.Single(r => r.File == partialName);
        if (!partial) Assert.Equal(("-", 200), (asked.Range, asked.Status));
        else
        {
            // The client asks for a range in both cases, as it cannot know beforehand whether the
            // server honours it. On a 200 the body starts at byte 0 and has to replace the part;
            // the byte comparison above would fail had it been appended.
            Assert.Equal($"bytes={partLength}-", asked.Range);
            Assert.Equal(ranges ? 206 : 200, asked.Status);
            Assert.Contains(ranges ? "续传自 " + partLength : "下载完成", log);
        }
        if (parallel == 1)
        {
            // With one transfer at a time the log order is the queue order, so here the sequence
            // is compared unsorted: bundles in manifest order, AssetsBundle last.
            Assert.Equal(names.Append("AssetsBundle"), requests.Select(r => r.File));
            // The committed manifest may hold other entries as well, so it is narrowed to the
            // published names before its order is compared with theirs.
            var committed = manifest.allBundles.Select(b => b.BundleName).Where(names.Contains);
            Assert.Equal(names, committed);
        }
    }

    public static TheoryData<string, bool, string> Refusals => new()
    {
        // name, only the bundles' host is untrusted, the dialog that waits for the player
        { "the CDN's certificate is of an authority not trusted", false, "the server manifest failure dialog" },
        { "bundles redirected to a host whose certificate is not trusted", true, "the download failure dialog" },
    };

    /// <summary>
    /// Exit code 3 means that the frames ran out without a game start. That alone could have many
    /// causes, so the dialog on stderr and the TLS error in the log must also match the expected
    /// refusal.
    /// </summary>
    [NginxTlsTheory]
    [MemberData(nameof(Refusals))]
    public async Task An_untrusted_certificate_is_refused_and_nothing_is_installed(string name, bool onlyBundles, string dialog)
    {
        var site = Publish();
        var ca = TestAuthority.Create(Path.Combine(_work, "tls"), "cdn");
        // Both authorities issue working certificates, but only the first one's is handed to the
        // game. The issuer is therefore what separates the accepted host from the refused one.
        var stranger = TestAuthority.Create(Path.Combine(_work, "tls"), "stranger");
        var (cdnPort, bundlePort) = (LocalHttpServer.FreePort(), LocalHttpServer.FreePort());
        // In the redirect case the first host is trusted, so the manifest arrives and the refusal
        // happens only after the redirect. In the other case the very first CDN request already
        // fails.
        var blocks = onlyBundles
            ? ServerBlock(cdnPort, ca.IssueServer(), true, true, site.Cdn, bundlesAt: $"https://127.0.0.1:{bundlePort}")
              + ServerBlock(bundlePort, stranger.IssueServer(), true, true, site.Cdn)
            : ServerBlock(cdnPort, stranger.IssueServer(), true, true, site.Cdn);
        using var nginx = NginxServer.Start(Path.Combine(_work, "nginx"), blocks, onlyBundles ? [cdnPort, bundlePort] : [cdnPort], LogFormat);

        // At 60 frames a second, 420 frames last about seven seconds, which has to cover start-up,
        // the failed attempts and the opening of the dialog.
        var (code, stderr, log) = await RunGame(site, $"https://127.0.0.1:{cdnPort}/cdn/{Os}/", ca.Certificate, 420, "reConnectLimit=1", "downloadParallel=4", "targetFrameRate=60");
        Assert.True(code == 3, $"{name}: exit {code}\n{stderr}");
        Assert.Contains(dialog, stderr);
        Assert.Contains("TLS handshake failed: The remote certificate is invalid", log);
        Assert.DoesNotContain("game start reached", log);

        // The manifest over a trusted connection, or nothing; not one bundle answered, written or committed.
        var requests = ReadLog(nginx.AccessLog);
        // Only 200 answers count, so the 302 redirects for bundles may appear in the log.
        // `Distinct` allows the manifest to be fetched more than once.
        Assert.Equal(onlyBundles ? ["abresconfig.json"] : [], requests.Where(r => r.Status == 200).Select(r => r.File).Distinct());
        // Parts the attempts began stay, to be continued, but empty: nothing came.
        var files = Directory.Exists(site.BundleDir) ? Directory.EnumerateFiles(site.BundleDir).Select(f => new FileInfo(f)).ToList() : [];
        Assert.DoesNotContain(files, f => f.Name != "abresconfig.json" && !(f.Name.EndsWith(".part", StringComparison.Ordinal) && f.Length == 0));
        var manifest = Path.Combine(site.BundleDir, "abresconfig.json");
        // A manifest on disk is allowed, as it may describe the package's bundles. What it must
        // not contain is the hash of any published bundle, since that would mark a refused bundle
        // as installed.
        if (File.Exists(manifest))
            Assert.DoesNotContain(ManifestJournal.ReadCommitted(manifest)!.allBundles, b => site.Published.allBundles.Any(p => p.BundleMD5 == b.BundleMD5));
    }

    /// <summary>
    /// The first run must give up because of the rate and the second must finish from what was
    /// left. Port, certificate and persistent folder stay the same, so only the server's speed
    /// changes between them.
    /// </summary>
    [NginxTlsFact]
    public async Task A_transfer_too_slow_over_http2_is_ended_its_part_kept_and_continued_on_the_next_start()
    {
        var site = Publish();
        var ca = TestAuthority.Create(Path.Combine(_work, "tls"), "cdn");
        var port = LocalHttpServer.FreePort();
        var cert = ca.IssueServer();
        var cdnUrl = $"https://127.0.0.1:{port}/cdn/{Os}/";
        var big = site.Names[0];
        var served = File.ReadAllBytes(Path.Combine(site.Cdn, Os, big));

        // Past its first MiB every answer crawls, far below the minimum rate asked for; only the two large bundles are that long.
        using (var slow = NginxServer.Start(Path.Combine(_work, "slow"), ServerBlock(port, cert, true, true, site.Cdn, extra: "limit_rate_after 1m; limit_rate 100k;"), [port], LogFormat))
        {
            // The limit of about 100 KB/s is roughly a tenth of the 1024 KB/s demanded, so the
            // rate check has to trip. With `reConnectLimit=0` the failure leads to the dialog well
            // within the roughly fifteen seconds that 900 frames give.
            var (code, stderr, log) = await RunGame(site, cdnUrl, ca.Certificate, 900, "reConnectLimit=0", "downloadParallel=4", "downloadMinSpeedKB=1024", "targetFrameRate=60");
            Assert.True(code == 3, $"exit {code}\n{stderr}");
            Assert.Contains("the download failure dialog", stderr);
            Assert.Contains("slower than 1024 KB/s", log);
            Assert.All(ReadLog(slow.AccessLog).Where(r => r.File.EndsWith(".shh", StringComparison.Ordinal)), r => Assert.Equal("HTTP/2.0", r.Protocol));
        }
        // What came before the transfer was ended is kept, and is the file's beginning.
        var part = File.ReadAllBytes(Path.Combine(site.BundleDir, big + ".part"));
        // The first MiB (1,048,576 bytes) is sent at full speed, so at least that much must have
        // been kept. The upper bound of one byte less than the full length shows that the transfer
        // really was cut off.
        Assert.InRange(part.Length, 1 << 20, served.Length - 1);
        Assert.True(served.AsSpan(0, part.Length).SequenceEqual(part));
        // The final name must not exist yet: a bundle gets it only when complete, and until then
        // its bytes stay under .part.
        Assert.False(File.Exists(Path.Combine(site.BundleDir, big)));

        // This server takes over the same port, which works only because the slow one was disposed
        // at the end of its block. Its own folder gives it a fresh access log, holding the second
        // run's requests alone.
        using var fast = NginxServer.Start(Path.Combine(_work, "fast"), ServerBlock(port, cert, true, true, site.Cdn), [port], LogFormat);
        var (again, stderr2, _) = await RunGame(site, cdnUrl, ca.Certificate, 3000, "downloadParallel=4");
        Assert.True(again == 0, $"exit {again}\n{stderr2}");
        Assert.Equal(served, File.ReadAllBytes(Path.Combine(site.BundleDir, big)));
        var resumed = ReadLog(fast.AccessLog).Single(r => r.File == big);
        // Status 206 together with the exact offset shows that the kept bytes were used and only
        // the remainder was sent.
        Assert.Equal((206, $"bytes={part.Length}-"), (resumed.Status, resumed.Range));
    }
}
