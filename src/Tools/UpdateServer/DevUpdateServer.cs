using System.Net;
using System.Text;
using System.Text.Json;

namespace StoryShell.Tools.UpdateServer;

/// <summary>
/// Development stand-in for the update service and the content server, on one loopback port:
/// <list type="bullet">
/// <item>GET /vorn/game/gamehotfix/getHotFix?platform=P&amp;os=O → {"code":"0","url":"http://host:port/cdn/O/"};</item>
/// <item>GET /cdn/O/NAME → the file CONTENT_ROOT/O/NAME, whole, with its length announced.</item>
/// </list>
/// Requests for paths outside the content root are answered 404.
/// </summary>
public sealed class DevUpdateServer : IDisposable
{
    public const string HotFixPath = "/vorn/game/gamehotfix/getHotFix";
    private static readonly HashSet<string> s_platforms = ["Local", "Plumo"];
    private static readonly HashSet<string> s_osTags = ["Android2", "Android3", "IOS2", "PC"];

    private readonly HttpListener _listener = new();
    private readonly string _root;
    private readonly Task _loop;

    /// <param name="contentRoot">folder with one sub-folder per OS tag, each holding a published content set</param>
    /// <param name="port">loopback port; 0 picks a free one</param>
    public DevUpdateServer(string contentRoot, int port = 0, string host = "127.0.0.1")
    {
        _root = Path.GetFullPath(contentRoot);
        Port = port == 0 ? FreePort() : port;
        Host = host;
        _listener.Prefixes.Add($"http://{host}:{Port}/");
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Host { get; }
    public string BaseUrl => $"http://{Host}:{Port}";
    public int RequestCount => Volatile.Read(ref _requests);

    /// <summary>Answer of the hot-fix query: code and whether to include "url".</summary>
    public Func<string, string, (string code, string? url)>? HotFixOverride { get; set; }

    /// <summary>Log of handled requests ("GET /path 200"), for the console tool.</summary>
    public event Action<string>? RequestLogged;

    private int _requests;

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        Interlocked.Increment(ref _requests);
        var path = ctx.Request.Url?.AbsolutePath ?? "/";
        try
        {
            if (ctx.Request.HttpMethod != "GET" && ctx.Request.HttpMethod != "HEAD") ctx.Response.StatusCode = 405;
            else if (path == HotFixPath) await HotFix(ctx).ConfigureAwait(false);
            else if (path.StartsWith("/cdn/", StringComparison.Ordinal)) await ServeFile(ctx, Uri.UnescapeDataString(path["/cdn/".Length..])).ConfigureAwait(false);
            else ctx.Response.StatusCode = 404;
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException)
        {
            // The client went away mid-answer.
        }
        finally
        {
            RequestLogged?.Invoke($"{ctx.Request.HttpMethod} {ctx.Request.Url?.PathAndQuery} {ctx.Response.StatusCode}");
            try { ctx.Response.Close(); } catch (Exception) { }
        }
    }

    private async Task HotFix(HttpListenerContext ctx)
    {
        var platform = ctx.Request.QueryString["platform"] ?? "";
        var os = ctx.Request.QueryString["os"] ?? "";
        (string code, string? url) answer;
        if (HotFixOverride != null) answer = HotFixOverride(platform, os);
        else if (!s_platforms.Contains(platform) || !s_osTags.Contains(os)) answer = ("400", null);
        else answer = ("0", $"{BaseUrl}/cdn/{os}/");
        var json = answer.url == null
            ? JsonSerializer.Serialize(new { code = answer.code })
            : JsonSerializer.Serialize(new { code = answer.code, url = answer.url });
        var bytes = Encoding.UTF8.GetBytes(json);
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
    }

    private async Task ServeFile(HttpListenerContext ctx, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        await using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength64 = fs.Length;
        if (ctx.Request.HttpMethod == "HEAD") return;
        await fs.CopyToAsync(ctx.Response.OutputStream).ConfigureAwait(false);
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException) { }
        _loop.Wait(TimeSpan.FromSeconds(2));
    }
}
