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
/// Paths outside the content root are answered 404. Faults can be switched on for tests: an error code, a
/// reply without "url", failing the first requests of a file, stalling a file.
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
        var builder = WebApplication.CreateSlimBuilder();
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
    }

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

    private IResult HotFix(HttpContext ctx)
    {
        Interlocked.Increment(ref _requests);
        var platform = ctx.Request.Query["platform"].ToString();
        var os = ctx.Request.Query["os"].ToString();
        object reply;
        if (!s_platforms.Contains(platform) || !s_osTags.Contains(os)) reply = new { code = 400 };
        else if (HotFixCode != 0 || OmitUrl) reply = new { code = HotFixCode };
        else reply = new { code = 0, url = CdnUrlOverride ?? $"{BaseUrl}/cdn/{os}/" };
        RequestLogged?.Invoke($"GET {ctx.Request.Path}{ctx.Request.QueryString} 200");
        return Results.Text(JsonSerializer.Serialize(reply), "application/json; charset=utf-8");
    }

    private async Task ServeFile(HttpContext ctx, string file)
    {
        Interlocked.Increment(ref _requests);
        _fileRequests.AddOrUpdate(file, 1, (_, n) => n + 1);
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
            ctx.Response.ContentLength = fs.Length;
            if (HttpMethods.IsHead(ctx.Request.Method)) return;
            await fs.CopyToAsync(ctx.Response.Body, ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
        finally
        {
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
        }
        return false;
    }

    public void Dispose()
    {
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) _app.StopAsync(cts.Token).GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
