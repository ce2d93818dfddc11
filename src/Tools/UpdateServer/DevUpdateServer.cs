using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace StoryShell.Tools.UpdateServer;

/// <summary>
/// Development stand-in for the update service and the content server, on one loopback port:
/// <list type="bullet">
/// <item>GET /vorn/game/gamehotfix/getHotFix?platform=P&amp;os=O → {"code":0,"url":"http://host:port/cdn/O/"};</item>
/// <item>GET /cdn/O/NAME → the file CONTENT_ROOT/O/NAME, whole, with its length announced.</item>
/// </list>
/// Paths outside the content root are answered 404; open ranges ("bytes=N-") are answered 206 unless switched off.
/// Faults can be switched on for tests: an error code, a reply without "url", failing the first requests of a
/// file, stalling a file, and per file (or the service reply) a truncated, wrongly sized, reset, replaced, endless
/// or trickling answer.
/// </summary>
public sealed class DevUpdateServer : IDisposable
{
    public const string HotFixPath = "/vorn/game/gamehotfix/getHotFix";
    private static readonly HashSet<string> s_platforms = ["Local", "Plumo"];
    private static readonly HashSet<string> s_osTags = ["Android2", "Android3", "IOS2", "PC"];

    private readonly WebApplication _app;
    private readonly string _root;
    private readonly ConcurrentDictionary<string, int> _failuresLeft = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TimeSpan> _stalls = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _fileRequests = new(StringComparer.Ordinal);
    private int _requests;

    /// <param name="contentRoot">folder with one sub-folder per OS tag, each holding a published content set</param>
    /// <param name="port">loopback port; 0 picks a free one</param>
    public DevUpdateServer(string contentRoot, int port = 0) : this(contentRoot, port, null)
    {
    }

    /// <summary>
    /// Serves on a socket already bound and listening on loopback: its port can be handed out before the server
    /// has started, and connections made meanwhile wait in the socket's backlog.
    /// </summary>
    public DevUpdateServer(string contentRoot, System.Net.Sockets.Socket listening) : this(contentRoot, 0, listening)
    {
    }

    private DevUpdateServer(string contentRoot, int port, System.Net.Sockets.Socket? listening)
    {
        _root = Path.GetFullPath(contentRoot);
        // No configuration reload: it watches the working folder and everything below it, so every file a client
        // writes there (a game's persistent folder, a bench's downloads) would wake the watcher.
        var builder = WebApplication.CreateSlimBuilder(["--hostBuilder:reloadConfigOnChange=false"]);
        builder.Logging.ClearProviders();
        if (listening != null) builder.WebHost.ConfigureKestrel(o => o.ListenHandle((ulong)listening.Handle));
        else builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        _app = builder.Build();
        _app.MapGet(HotFixPath, HotFix);
        _app.MapMethods("/cdn/{**file}", ["GET", "HEAD"], ServeFile);
        _app.StartAsync().GetAwaiter().GetResult();
        if (listening?.LocalEndPoint is System.Net.IPEndPoint bound) Port = bound.Port;
        else
        {
            var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            Port = new Uri(address).Port;
        }
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public int RequestCount => Volatile.Read(ref _requests);

    /// <summary>Code of the hot-fix reply (0 = success).</summary>
    public int HotFixCode { get; set; }

    /// <summary>Leave "url" out of the hot-fix reply.</summary>
    public bool OmitUrl { get; set; }

    /// <summary>Folder URL to answer in "url" instead of this server's own /cdn/OS/ (another CDN, such as nginx).</summary>
    public string? CdnUrlOverride { get; set; }

    /// <summary>Ways a file answer can go wrong, for fault tests.</summary>
    public enum FaultKind
    {
        /// <summary>Announce the real length, send this many bytes, then drop the connection.</summary>
        Truncate,
        /// <summary>Announce this many bytes and send exactly that many of the file (shorter or padded with zeros).</summary>
        WrongLength,
        /// <summary>Drop the connection before answering.</summary>
        Reset,
        /// <summary>Answer these bytes instead of the file.</summary>
        Replace,
        /// <summary>Announce no length and send zeros until the client goes away.</summary>
        Endless,
        /// <summary>Announce the real length and send one byte every this many milliseconds.</summary>
        Trickle,
    }

    /// <summary>Fault key of the update service's own reply (for <see cref="Inject"/>).</summary>
    public const string HotFixFault = "hotfix";

    /// <summary>Answer range requests for files (206 with Content-Range); off, every answer is the whole file.</summary>
    public bool SupportsRanges { get; set; } = true;

    /// <summary>Range headers seen, per file (path below /cdn/), in order ("bytes=N-").</summary>
    public IReadOnlyList<string> RangesAskedFor(string file) => _ranges.TryGetValue(file, out var l) ? l.ToArray() : [];

    private readonly ConcurrentDictionary<string, ConcurrentQueue<string>> _ranges = new(StringComparer.Ordinal);

    /// <summary>Every file request in arrival order (path below /cdn/).</summary>
    public IReadOnlyList<string> RequestOrder => _order.ToArray();

    private readonly ConcurrentQueue<string> _order = new();
    private int _inFlight;
    private int _mostInFlight;

    /// <summary>The most file requests that were being answered at the same moment.</summary>
    public int MostFileRequestsAtOnce => Volatile.Read(ref _mostInFlight);

    /// <summary>Raised when a file request arrives, before it is answered (path below /cdn/).</summary>
    public event Action<string>? FileRequested;

    public sealed record Fault(FaultKind Kind, long Value = 0, byte[]? Body = null);

    private readonly ConcurrentDictionary<string, (Fault fault, int left)> _faults = new(StringComparer.Ordinal);

    /// <summary>The next <paramref name="count"/> requests for the file (path below /cdn/) suffer the fault; -1 for all.</summary>
    public void Inject(string file, Fault fault, int count = -1) => _faults[file] = (fault, count);

    public void ClearFaults() => _faults.Clear();

    /// <summary>Log of handled requests ("GET /path 200"), for the console tool.</summary>
    public event Action<string>? RequestLogged;

    /// <summary>The next <paramref name="count"/> requests for the file (path below /cdn/) answer 500.</summary>
    public void FailNext(string file, int count) => _failuresLeft[file] = count;

    /// <summary>Requests for the file wait this long before answering.</summary>
    public void Stall(string file, TimeSpan delay) => _stalls[file] = delay;

    /// <summary>How often the file (path below /cdn/) was asked for.</summary>
    public int RequestsFor(string file) => _fileRequests.TryGetValue(file, out var n) ? n : 0;

    private async Task HotFix(HttpContext ctx)
    {
        Interlocked.Increment(ref _requests);
        if (TakeFault(HotFixFault) is { } fault)
        {
            try { await ApplyFault(ctx, HotFixFault, fault); }
            catch (Exception ex) when (ex is OperationCanceledException or IOException) { }
            return;
        }
        var platform = ctx.Request.Query["platform"].ToString();
        var os = ctx.Request.Query["os"].ToString();
        object reply;
        if (!s_platforms.Contains(platform) || !s_osTags.Contains(os)) reply = new { code = 400 };
        else if (HotFixCode != 0 || OmitUrl) reply = new { code = HotFixCode };
        else reply = new { code = 0, url = CdnUrlOverride ?? $"{BaseUrl}/cdn/{os}/" };
        RequestLogged?.Invoke($"GET {ctx.Request.Path}{ctx.Request.QueryString} 200");
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(JsonSerializer.Serialize(reply));
    }

    private async Task ServeFile(HttpContext ctx, string file)
    {
        Interlocked.Increment(ref _requests);
        _fileRequests.AddOrUpdate(file, 1, (_, n) => n + 1);
        _order.Enqueue(file);
        var now = Interlocked.Increment(ref _inFlight);
        int seen;
        while (now > (seen = Volatile.Read(ref _mostInFlight)) && Interlocked.CompareExchange(ref _mostInFlight, now, seen) != seen) { }
        FileRequested?.Invoke(file);
        var range = ctx.Request.Headers.Range.ToString();
        if (range.Length > 0) _ranges.GetOrAdd(file, _ => new ConcurrentQueue<string>()).Enqueue(range);
        try
        {
            if (_stalls.TryGetValue(file, out var stall)) await Task.Delay(stall, ctx.RequestAborted);
            if (_failuresLeft.TryGetValue(file, out var left) && left > 0)
            {
                _failuresLeft[file] = left - 1;
                ctx.Response.StatusCode = 500;
                return;
            }
            if (TakeFault(file) is { } fault && await ApplyFault(ctx, file, fault)) return;
            var full = Resolve(file);
            if (full == null)
            {
                ctx.Response.StatusCode = 404;
                return;
            }
            await using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
            ctx.Response.ContentType = "application/octet-stream";
            if (SupportsRanges) ctx.Response.Headers.AcceptRanges = "bytes";
            if (SupportsRanges && TryRangeStart(range, out var from))
            {
                if (from >= fs.Length)
                {
                    ctx.Response.StatusCode = 416;
                    ctx.Response.Headers.ContentRange = $"bytes */{fs.Length}";
                    return;
                }
                ctx.Response.StatusCode = 206;
                ctx.Response.Headers.ContentRange = $"bytes {from}-{fs.Length - 1}/{fs.Length}";
                ctx.Response.ContentLength = fs.Length - from;
                fs.Position = from;
            }
            else
            {
                ctx.Response.ContentLength = fs.Length;
            }
            if (HttpMethods.IsHead(ctx.Request.Method)) return;
            await fs.CopyToAsync(ctx.Response.Body, ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
            RequestLogged?.Invoke($"{ctx.Request.Method} /cdn/{file} {ctx.Response.StatusCode}");
        }
    }

    /// <summary>
    /// The file for a path below /cdn/ ("OS/NAME"); an OS without a folder of its own is served from "any".
    /// Null for paths outside the content root and missing files.
    /// </summary>
    private string? Resolve(string file)
    {
        var slash = file.IndexOf('/');
        if (slash > 0 && !Directory.Exists(Path.Combine(_root, file[..slash])) && Directory.Exists(Path.Combine(_root, "any")))
            file = "any" + file[slash..];
        var full = Path.GetFullPath(Path.Combine(_root, file));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    /// <summary>The start of an open range "bytes=N-" (the only form the client sends).</summary>
    private static bool TryRangeStart(string header, out long from)
    {
        from = 0;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || !header.EndsWith('-')) return false;
        return long.TryParse(header.AsSpan(6, header.Length - 7), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out from);
    }

    private Fault? TakeFault(string file)
    {
        if (!_faults.TryGetValue(file, out var entry)) return null;
        if (entry.left == 0) return null;
        if (entry.left > 0) _faults[file] = (entry.fault, entry.left - 1);
        return entry.fault;
    }

    /// <summary>Answers with the fault; false when the normal answer should follow.</summary>
    private async Task<bool> ApplyFault(HttpContext ctx, string file, Fault fault)
    {
        var full = Resolve(file);
        var data = full != null ? await File.ReadAllBytesAsync(full) : [];
        switch (fault.Kind)
        {
            case FaultKind.Reset:
                ctx.Abort();
                return true;
            case FaultKind.Truncate:
                ctx.Response.ContentLength = data.Length;
                await ctx.Response.Body.WriteAsync(data.AsMemory(0, (int)Math.Min(fault.Value, data.Length)));
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
                return true;
            case FaultKind.WrongLength:
                var body = new byte[fault.Value];
                Array.Copy(data, body, Math.Min(data.Length, body.Length));
                ctx.Response.ContentLength = body.Length;
                await ctx.Response.Body.WriteAsync(body);
                return true;
            case FaultKind.Replace:
                ctx.Response.ContentLength = fault.Body?.Length ?? 0;
                await ctx.Response.Body.WriteAsync(fault.Body ?? []);
                return true;
            case FaultKind.Endless:
            {
                var zeros = new byte[64 * 1024];
                while (!ctx.RequestAborted.IsCancellationRequested) await ctx.Response.Body.WriteAsync(zeros, ctx.RequestAborted);
                return true;
            }
            case FaultKind.Trickle:
                ctx.Response.ContentLength = data.Length;
                for (var i = 0; i < data.Length && !ctx.RequestAborted.IsCancellationRequested; i++)
                {
                    await ctx.Response.Body.WriteAsync(data.AsMemory(i, 1), ctx.RequestAborted);
                    await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                    await Task.Delay(TimeSpan.FromMilliseconds(Math.Max(1, fault.Value)), ctx.RequestAborted);
                }
                return true;
        }
        return false;
    }

    public void Dispose()
    {
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) _app.StopAsync(cts.Token).GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
