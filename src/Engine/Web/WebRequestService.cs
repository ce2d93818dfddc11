using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Http = System.Net.Http;

namespace StoryShell.Engine;

/// <summary>
/// Sends web requests on the thread pool and delivers their outcomes on the main thread at a fixed point of the
/// frame (before step sequences resume), so callers never see a request finish in the middle of their own code.
/// </summary>
public sealed class WebRequestService : IDisposable
{
    private readonly Lazy<Http.HttpClient> _client;

    /// <summary>Simultaneous connections per server of clients created from now on (read at the first request).</summary>
    public static int DefaultConnectionLimit { get; set; } = int.MaxValue;
    private readonly ConcurrentQueue<(WebRequest request, Outcome outcome, Action<WebRequest>? done)> _completed = new();
    private int _inFlight;

    private sealed record Outcome(bool NetworkError, long Code, string Error, byte[] Data);

    public WebRequestService()
    {
        _client = new Lazy<Http.HttpClient>(() => new Http.HttpClient(new Http.SocketsHttpHandler
        {
            UseProxy = false,
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxConnectionsPerServer = DefaultConnectionLimit,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request carries its own
        });
    }

    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Starts a request; <paramref name="done"/> runs on the main thread once it is done.</summary>
    public void Send(WebRequest request, Action<WebRequest>? done = null)
    {
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            var outcome = await Execute(request).ConfigureAwait(false);
            _completed.Enqueue((request, outcome, done));
        });
    }

    /// <summary>Delivers finished requests; called by the runtime once per frame on the main thread.</summary>
    internal void Deliver()
    {
        while (_completed.TryDequeue(out var item))
        {
            Interlocked.Decrement(ref _inFlight);
            var (r, o, done) = item;
            r.IsNetworkError = o.NetworkError;
            r.ResponseCode = o.Code;
            r.IsHttpError = !o.NetworkError && o.Code >= 400;
            r.Error = o.Error;
            r.Data = o.Data;
            r.IsDone = true;
            if (done == null) continue;
            try { done(r); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    private async Task<Outcome> Execute(WebRequest request)
    {
        // Files inside the package are read through the same service, as on phones.
        if (Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            if (request.Method != "GET") return new Outcome(true, 0, "only GET is supported for file addresses", []);
            try
            {
                if (new FileInfo(uri.LocalPath).Length > request.MaxResponseBytes)
                    return new Outcome(true, 0, $"file larger than {request.MaxResponseBytes} bytes", []);
                return new Outcome(false, 200, "", await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return new Outcome(true, 0, "Cannot open file: " + ex.Message, []);
            }
        }
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, request.TimeoutSeconds)));
        try
        {
            using var message = new Http.HttpRequestMessage(new Http.HttpMethod(request.Method), request.Url);
            if (request.UploadData != null) message.Content = new Http.ByteArrayContent(request.UploadData);
            message.Headers.ExpectContinue = request.ExpectContinue;
            foreach (var (name, value) in request.Headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content ??= new Http.ByteArrayContent([]);
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await _client.Value.SendAsync(message, Http.HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var data = await ReadBounded(response, request.MaxResponseBytes, cts.Token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            var error = code >= 400 ? $"HTTP/{response.Version} {code} {response.ReasonPhrase}" : "";
            return new Outcome(false, code, error, data);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(true, 0, "Request timeout", []);
        }
        catch (Http.HttpRequestException ex)
        {
            var text = ex.InnerException switch
            {
                SocketException se => Describe(se),
                // The platform's own text only points at the inner one: say which certificate check failed.
                System.Security.Authentication.AuthenticationException tls => "TLS handshake failed: " + tls.Message,
                _ => ex.Message,
            };
            return new Outcome(true, 0, text, []);
        }
        catch (Exception ex) when (ex is UriFormatException or InvalidOperationException or NotSupportedException or IOException)
        {
            return new Outcome(true, 0, ex.Message, []);
        }
    }

    /// <summary>The body, or <see cref="IOException"/> as soon as it passes <paramref name="limit"/> bytes.</summary>
    private static async Task<byte[]> ReadBounded(Http.HttpResponseMessage response, long limit, CancellationToken token)
    {
        if (response.Content.Headers.ContentLength > limit) throw new IOException($"response announced larger than {limit} bytes");
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > limit) throw new IOException($"response larger than {limit} bytes");
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    private static string Describe(SocketException se) => se.SocketErrorCode switch
    {
        SocketError.ConnectionRefused => "Cannot connect to destination host",
        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
        SocketError.TimedOut => "Request timeout",
        _ => se.Message,
    };

    public void Dispose()
    {
        if (_client.IsValueCreated) _client.Value.Dispose();
    }
}
