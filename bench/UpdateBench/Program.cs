using System.Diagnostics;
using StoryShell.Core;
using StoryShell.Desktop;
using StoryShell.Engine;
using StoryShell.Messaging;
using StoryShell.Tools.BundleBuild;
using StoryShell.Tools.UpdateServer;
using StoryShell.Update;

// Timed run on loopback: a whole hot update of N bundles against curl fetching the same files, and the
// verification of persistent bundles against plainly reading them.
//   dotnet run -c Release --project bench/UpdateBench -- [bundles=200] [MiB each=1] [verify MiB=500]
var count = args.Length > 0 ? int.Parse(args[0]) : 200;
var mibEach = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1.0;
var verifyMib = args.Length > 2 ? int.Parse(args[2]) : 500;
var work = Path.Combine(Path.GetTempPath(), "updatebench-" + Guid.NewGuid().ToString("N"));
try
{
    Console.WriteLine($"building {count} bundles of {mibEach} MiB (incompressible) ...");
    var spec = new BundleSpec { ResVersion = "1.0.1" };
    var rnd = new Random(1);
    for (var i = 0; i < count; i++)
    {
        var src = Path.Combine(work, "src", "b" + i);
        Directory.CreateDirectory(src);
        var data = new byte[(int)(mibEach * 1048576)];
        rnd.NextBytes(data);
        File.WriteAllBytes(Path.Combine(src, "data.bytes"), data);
        spec.bundles.Add(new BundleSpec.BundleDef { name = $"b{i:D3}.shh", source = src, assetPrefix = $"b{i}/" });
    }
    var published = BundleBuilder.Build(spec, work, Path.Combine(work, "cdn", "Android2"));
    var totalMib = published.allBundles.Sum(b => new FileInfo(Path.Combine(work, "cdn", "Android2", b.BundleName)).Length) / 1048576.0;
    using var server = new DevUpdateServer(Path.Combine(work, "cdn"));

    var clientSeconds = RunClientUpdate(work, server.BaseUrl);
    Console.WriteLine($"client update: {count} bundles, {totalMib:F1} MiB in {clientSeconds:F2} s ({totalMib / clientSeconds:F0} MiB/s)");

    var curlSeconds = RunCurl(work, server.BaseUrl, published);
    Console.WriteLine(curlSeconds < 0 ? "curl: not installed" : $"curl, one by one, no keep-alive: {curlSeconds:F2} s ({totalMib / curlSeconds:F0} MiB/s)");

    var (verify, read, vMib) = RunVerification(work, verifyMib);
    Console.WriteLine($"verification of {vMib:F0} MiB of persistent bundles: {verify:F2} s; reading the same files: {read:F2} s");
    return 0;
}
finally
{
    try { Directory.Delete(work, true); } catch (IOException) { }
}

static double RunClientUpdate(string work, string serviceUrl)
{
    var persistent = Path.Combine(work, "client");
    using var runtime = new EngineRuntime(new EngineOptions
    {
        Platform = RuntimePlatform.Android,
        PersistentDataPath = persistent,
        StreamingAssetsPath = Path.Combine(work, "package"),
        Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
    });
    Directory.CreateDirectory(Path.Combine(work, "package", "AssetsBundle"));
    File.WriteAllText(Path.Combine(work, "package", "AssetsBundle", "abresconfig.json"), "{\"AppVersion\":\"1.0.0\",\"ResVersion\":\"1.0.0\",\"allBundles\":[]}");
    runtime.RunLoadHooks(typeof(Game).Assembly);
    AndroidBridge.CurrentActivity = new StoryShell.Device.SimulatedSdkActivity("Game", runtime.Application.StreamingAssetsPath) { AnswerDelay = TimeSpan.Zero };
    StoryShell.Net.ServiceHosts.Current = new StoryShell.Net.ServiceHosts { internalTest = serviceUrl };
    UpdateTrust.Current = new UpdateTrust();
    var settings = new GameSettings();
    foreach (var a in new[] { "platform=Plumo", "isHotUpdate=true", "isAssetsBundle=true", "gameLogIsDebug=false", "targetFrameRate=60" }) settings.SetAssignment(a);
    var done = false;
    var sw = Stopwatch.StartNew();
    StartScene.Build(settings);
    FacadeGlobal.MessageController.AddNotification(NotificationNames.UPDATESUCCESS, _ => done = true);
    while (!done && sw.Elapsed < TimeSpan.FromMinutes(10))
    {
        runtime.Step(1f / 60);
        Thread.Sleep(1);
    }
    if (!done) throw new TimeoutException("the update did not finish");
    return sw.Elapsed.TotalSeconds;
}

static double RunCurl(string work, string serviceUrl, AllBundleInfo published)
{
    if (!File.Exists("/usr/bin/curl")) return -1;
    var psi = new ProcessStartInfo("/usr/bin/curl") { UseShellExecute = false, RedirectStandardOutput = true };
    foreach (var a in new[] { "-s", "-f", "-H", "Connection: close" }) psi.ArgumentList.Add(a);
    foreach (var b in published.allBundles)
    {
        psi.ArgumentList.Add("-o");
        psi.ArgumentList.Add(Path.Combine(work, "curl-" + b.BundleName));
        psi.ArgumentList.Add($"{serviceUrl}/cdn/Android2/{b.BundleName}");
    }
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    p.WaitForExit();
    return sw.Elapsed.TotalSeconds;
}

static (double verify, double read, double mib) RunVerification(string work, int mib)
{
    // Persistent bundles as left by an update: check them all with the file check of the version comparison.
    var dir = Path.Combine(work, "verify");
    var spec = new BundleSpec();
    var rnd = new Random(2);
    var each = 4 * 1048576;
    for (var i = 0; i < Math.Max(1, mib / 4); i++)
    {
        var src = Path.Combine(work, "vsrc", "v" + i);
        Directory.CreateDirectory(src);
        var data = new byte[each];
        rnd.NextBytes(data);
        File.WriteAllBytes(Path.Combine(src, "d.bytes"), data);
        spec.bundles.Add(new BundleSpec.BundleDef { name = $"v{i}.shh", source = src });
    }
    using var runtime = new EngineRuntime(new EngineOptions { PersistentDataPath = dir });
    var bm = FacadeGlobal.BundleManager;
    var manifest = BundleBuilder.Build(spec, work, bm.DownLoadBasePath);
    var total = manifest.allBundles.Sum(b => new FileInfo(bm.DownLoadBasePath + b.BundleName).Length) / 1048576.0;
    var sw = Stopwatch.StartNew();
    foreach (var b in manifest.allBundles)
        if (!bm.CheckBundleCRC(b)) throw new InvalidDataException(b.BundleName);
    var verify = sw.Elapsed.TotalSeconds;
    sw.Restart();
    long sum = 0;
    foreach (var b in manifest.allBundles) sum += File.ReadAllBytes(bm.DownLoadBasePath + b.BundleName).Length;
    var read = sw.Elapsed.TotalSeconds;
    return (verify, read, total);
}
