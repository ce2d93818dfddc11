/*
 * Serves HTTP requests to a handler supplied by the test. The constructor picks a port, starts
 * listening and launches Loop, which gives each request its own task, so a slow handler does not
 * hold up the next request. Dispose stops the listener, which ends Loop.
 */
using System.Net;
using System.Net.Sockets;

namespace StoryShell.Tests.Support;

/// <summary>A real HTTP server on 127.0.0.1 with a free port; each request is answered by the given handler.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly Task _loop;

    public LocalHttpServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(Loop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                // A handler's exception is dropped, and the response is closed either way, so the
                // client is not left waiting.
                try { await _handler(ctx); }
                catch (Exception) { }
                finally { try { ctx.Response.Close(); } catch (Exception) { } }
            });
        }
    }

    public static int FreePort()
    {
        // Binding to port 0 lets the system choose a port, needed because an HttpListener prefix
        // must name one.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync fail, so Loop returns; the wait for it is
        // capped at two seconds.
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
        _loop.Wait(TimeSpan.FromSeconds(2));
    }
}
