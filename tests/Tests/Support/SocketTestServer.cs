/*
 * Accepts raw TCP connections for subclasses that script the bytes themselves in Serve. The
 * listener starts in the constructor on a port the system picks, which Url reads back.
 */
using System.Net;
using System.Net.Sockets;

namespace StoryShell.Tests.Support;

/// <summary>A loopback listener that hands each accepted connection, numbered from 1, to <see cref="Serve"/> on its own task.</summary>
public abstract class SocketTestServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private int _connections;

    protected SocketTestServer()
    {
        _listener.Start();
        _ = Task.Run(Accept);
    }

    public int Connections => Volatile.Read(ref _connections);
    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    /// <summary>
    /// The implementation owns the socket: nothing here closes it, and Dispose only stops the
    /// listener.
    /// </summary>
    protected abstract void Serve(Socket s, int connection);

    private async Task Accept()
    {
        while (true)
        {
            Socket s;
            try { s = await _listener.AcceptSocketAsync(); }
            catch (Exception) { return; }
            // Counted before Serve starts, so Connections already includes the connection being
            // served.
            var n = Interlocked.Increment(ref _connections);
            _ = Task.Run(() => Serve(s, n));
        }
    }

    public void Dispose() => _listener.Stop();
}
