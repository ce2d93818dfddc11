using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using HttpRequestException = System.Net.Http.HttpRequestException;

namespace StoryShell.Net;

/// <summary>
/// The downloader's HTTP/1.1 client for plain http: blocking sockets read on the calling worker, connections kept
/// alive and reused from file to file, one request at a time on each. The platform client's blocking path still
/// registers every socket with its event loop and wakes the thread pool for each packet, which for small bundles
/// cost more than the transfer; here a file is one send and, for a small one, one or two receives.
/// A worker may send the requests of its next files on its connection before the current answer is read (HTTP/1.1
/// pipelining, <see cref="SendAhead"/>), so that the round trip and the server's time per request overlap the body
/// before; answers come back in the order asked.
/// </summary>
/// <remarks>
/// Follows redirects (up to <see cref="MaxRedirects"/>; one to https is handed back to the caller), skips 1xx answers,
/// reads bodies framed by Content-Length, by chunks or by the end of the connection, and bounds the answer's head in
/// size and, with the connection, in time. A connection goes back to the pool only after its body was read whole.
/// </remarks>
internal static class PlainHttp
{
    public const int MaxHeadBytes = 64 * 1024;
    public const int MaxRedirects = 50;
    public static readonly long IdleLimitTicks = Stopwatch.Frequency * 30;
    public static readonly long LifetimeTicks = Stopwatch.Frequency * 300;

    /// <summary>
    /// Answers a connection may owe at once: the one being read and those asked ahead of it. 3: the first request
    /// ahead already hides the round trip, more made no difference. STORYSHELL_PIPELINE=N sets it (1 to 8; 1 sends
    /// nothing ahead), for comparisons.
    /// </summary>
    public static readonly int PipelineDepth =
        int.TryParse(Environment.GetEnvironmentVariable("STORYSHELL_PIPELINE"), out var n) ? Math.Clamp(n, 1, 8) : 3;

    private static readonly ConcurrentDictionary<string, ConcurrentStack<Connection>> s_idle = new();

    [ThreadStatic] private static Lane? t_lane;

    /// <summary>
    /// The connection the calling worker reads its answers from, and the requests sent ahead on it whose answers
    /// are still to come, in the order sent. Ahead is never empty while a connection is held here between answers.
    /// </summary>
    internal sealed class Lane
    {
        public Connection? Conn;
        public PlainResponse? Live;
        public readonly Queue<string> Ahead = new();

        /// <summary>Closes the connection: the answers owed on it are lost, their files are asked again.</summary>
        public void Drop()
        {
            Conn?.Dispose();
            Conn = null;
            Live = null;
            Ahead.Clear();
        }
    }

    /// <summary>Requests sent ahead on the calling thread's connection, not yet answered.</summary>
    public static int AheadCount => t_lane?.Ahead.Count ?? 0;

    /// <summary>
    /// Sends the request for <paramref name="uri"/> now, on the connection the current answer arrives on, when that
    /// connection has already given a whole HTTP/1.1 keep-alive answer, the current one says no close, the origin is
    /// the same and fewer than <see cref="PipelineDepth"/> answers are owed. Its answer is then read by the next
    /// <see cref="Get"/> for the same address and range on this thread.
    /// </summary>
    public static bool SendAhead(Uri uri, long rangeFrom)
    {
        var lane = t_lane;
        if (lane?.Conn is not { Proven: true } conn || lane.Live is not { CanFollow: true } live || live.Connection != conn
            || lane.Ahead.Count + 1 >= PipelineDepth || conn.Key != KeyOf(uri))
            return false;
        try
        {
            conn.SendAhead(RequestBytes(uri, rangeFrom));
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            // The connection is going, perhaps with part of this request sent: never used again once the current
            // answer (which finds out on its own) is read.
            conn.Proven = false;
            conn.Spoiled = true;
            return false;
        }
        lane.Ahead.Enqueue(RequestKey(uri, rangeFrom));
        return true;
    }

    /// <summary>Closes the calling thread's connection if answers are owed on it that no one will ask for.</summary>
    public static void DropAhead()
    {
        if (t_lane is { Ahead.Count: > 0 } lane) lane.Drop();
    }

    private static string KeyOf(Uri uri) => uri.IdnHost + ":" + uri.Port.ToString(CultureInfo.InvariantCulture);

    private static string RequestKey(Uri uri, long rangeFrom) =>
        uri.AbsoluteUri + " " + rangeFrom.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// GET <paramref name="uri"/> (from byte <paramref name="rangeFrom"/> when above 0), following http redirects.
    /// The head must arrive within <paramref name="headMs"/> of the call; the body's reads wait at most
    /// <paramref name="readMs"/> each. Null when a redirect leads to https: <paramref name="uri"/> is then that address.
    /// <paramref name="sent"/>, if given, runs once the request is on its way and before its answer is awaited
    /// (the caller's work that does not depend on the answer then overlaps the server's); it may run more than once.
    /// </summary>
    public static PlainResponse? Get(ref Uri uri, long rangeFrom, int headMs, int readMs, Action? sent = null)
    {
        var deadline = Stopwatch.GetTimestamp() + headMs * Stopwatch.Frequency / 1000;
        for (var hop = 0; ; hop++)
        {
            var response = hop == 0 ? First(uri, rangeFrom, deadline, readMs, sent) : Once(uri, rangeFrom, deadline, readMs, null, sent);
            if (response.Status is not (301 or 302 or 303 or 307 or 308) || response.Location == null) return response;
            var next = new Uri(uri, response.Location);
            response.Dispose();
            if (hop >= MaxRedirects) throw new HttpRequestException($"more than {MaxRedirects} redirects");
            uri = next;
            if (string.Equals(uri.Scheme, "https", StringComparison.OrdinalIgnoreCase)) return null;
            if (!string.Equals(uri.Scheme, "http", StringComparison.OrdinalIgnoreCase))
                throw new HttpRequestException("redirect to an unsupported address: " + uri);
        }
    }

    /// <summary>Closes every idle connection (tests that restart servers on the same port).</summary>
    public static void CloseIdle()
    {
        foreach (var stack in s_idle.Values)
            while (stack.TryPop(out var c)) c.Dispose();
    }

    /// <summary>The answer to a request sent ahead when it is the next one owed, else a request sent now.</summary>
    private static PlainResponse First(Uri uri, long rangeFrom, long deadline, int readMs, Action? sent)
    {
        var lane = t_lane ??= new Lane();
        if (lane.Ahead.Count > 0)
        {
            if (lane.Ahead.Peek() == RequestKey(uri, rangeFrom))
            {
                lane.Ahead.Dequeue();
                var conn = lane.Conn!;
                var nothingYet = conn.Start == conn.End;
                try
                {
                    conn.BeginAnswer();
                    sent?.Invoke();
                    var r = conn.ReadHead(deadline, readMs, lane);
                    lane.Live = r;
                    return r;
                }
                catch (Exception ex) when (ex is IOException or SocketException && nothingYet && conn.Received == 0)
                {
                    // Closed after the previous answer, before a byte of this one (its limit of requests per
                    // connection, say): this and the others owed are asked again, and that is no failed attempt.
                    lane.Drop();
                }
                catch
                {
                    lane.Drop();
                    throw;
                }
            }
            else lane.Drop(); // the worker now asks for something else than it sent ahead
        }
        else
        {
            lane.Conn = null;
            lane.Live = null;
        }
        return Once(uri, rangeFrom, deadline, readMs, lane, sent);
    }

    private static PlainResponse Once(Uri uri, long rangeFrom, long deadline, int readMs, Lane? lane, Action? sent)
    {
        var key = KeyOf(uri);
        var request = RequestBytes(uri, rangeFrom);
        // A kept connection the server has meanwhile closed fails before any byte of the answer: then once more, fresh.
        while (true)
        {
            var conn = Rent(key) ?? Connection.Open(uri.IdnHost, uri.Port, key, deadline);
            var reused = conn.Uses > 0;
            try
            {
                conn.Uses++;
                conn.Send(request);
                sent?.Invoke();
                var r = conn.ReadHead(deadline, readMs, lane);
                if (lane != null)
                {
                    lane.Conn = conn;
                    lane.Live = r;
                }
                return r;
            }
            catch (Exception ex) when (ex is IOException or SocketException && reused && conn.Received == 0)
            {
                conn.Dispose();
            }
            catch
            {
                conn.Dispose();
                throw;
            }
        }
    }

    private static byte[] RequestBytes(Uri uri, long rangeFrom)
    {
        var sb = new StringBuilder(128);
        sb.Append("GET ").Append(uri.PathAndQuery).Append(" HTTP/1.1\r\nHost: ").Append(uri.IdnHost);
        if (!uri.IsDefaultPort) sb.Append(':').Append(uri.Port.ToString(CultureInfo.InvariantCulture));
        sb.Append("\r\n");
        if (rangeFrom > 0) sb.Append("Range: bytes=").Append(rangeFrom.ToString(CultureInfo.InvariantCulture)).Append("-\r\n");
        sb.Append("\r\n");
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    private static Connection? Rent(string key)
    {
        if (!s_idle.TryGetValue(key, out var stack)) return null;
        var now = Stopwatch.GetTimestamp();
        while (stack.TryPop(out var c))
        {
            if (now - c.IdleSince < IdleLimitTicks && now - c.Created < LifetimeTicks && c.StillOpen()) return c;
            c.Dispose();
        }
        return null;
    }

    internal static void Return(Connection c)
    {
        c.IdleSince = Stopwatch.GetTimestamp();
        s_idle.GetOrAdd(c.Key, _ => new ConcurrentStack<Connection>()).Push(c);
    }

    internal sealed class Connection : IDisposable
    {
        private readonly Socket _socket;
        // Bytes received beyond what has been handed out: the head, and the body bytes that came with it.
        internal readonly byte[] Buffer = new byte[MaxHeadBytes];
        internal int Start, End;
        private int _timeoutMs = -1;

        private Connection(Socket socket, string key)
        {
            _socket = socket;
            Key = key;
            Created = Stopwatch.GetTimestamp();
        }

        public string Key { get; }
        public long Created { get; }
        public long IdleSince { get; set; }
        public int Uses { get; set; }
        /// <summary>Has given a whole HTTP/1.1 answer and stayed open: requests may be sent ahead on it.</summary>
        public bool Proven { get; set; }
        /// <summary>A request may have gone out in part: closed after the current answer.</summary>
        public bool Spoiled { get; set; }
        /// <summary>Bytes received since the last request was sent, or since the answer being read began.</summary>
        public long Received { get; private set; }

        public static Connection Open(string host, int port, string key, long deadline)
        {
            var addresses = IPAddress.TryParse(host, out var ip) ? [ip] : Dns.GetHostAddresses(host);
            Exception? last = null;
            foreach (var address in addresses)
            {
                var s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // A blocking connect ends after SO_SNDTIMEO on Linux; elsewhere it waits for the system's own limit.
                    s.SendTimeout = RemainingMs(deadline);
                    s.Connect(new IPEndPoint(address, port));
                    return new Connection(s, key);
                }
                catch (SocketException ex)
                {
                    s.Dispose();
                    last = ex.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress or SocketError.TimedOut
                        ? new TimeoutException($"no connection to {host}:{port} in time", ex)
                        : ex;
                    if (Stopwatch.GetTimestamp() >= deadline) break;
                }
            }
            throw last ?? new IOException("no address for " + host);
        }

        private static int RemainingMs(long deadline)
        {
            var ms = (deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            if (ms <= 0) throw new TimeoutException("no answer in time");
            return (int)Math.Min(int.MaxValue, ms);
        }

        /// <summary>Idle and neither closed by the server nor sending anything unasked.</summary>
        public bool StillOpen()
        {
            try { return !_socket.Poll(0, SelectMode.SelectRead) && Start == End; }
            catch (SocketException) { return false; }
            catch (ObjectDisposedException) { return false; }
        }

        public void Send(byte[] request)
        {
            Received = 0;
            SendAll(request);
        }

        /// <summary>Sends a request while an earlier answer is still coming (the count of the current one goes on).</summary>
        public void SendAhead(byte[] request)
        {
            Uses++;
            SendAll(request);
        }

        private void SendAll(byte[] request)
        {
            var sent = 0;
            while (sent < request.Length) sent += _socket.Send(request, sent, request.Length - sent, SocketFlags.None);
        }

        /// <summary>Starts counting the bytes of the next answer owed.</summary>
        public void BeginAnswer() => Received = 0;

        private void Timeout(int ms)
        {
            if (ms == _timeoutMs) return;
            _socket.ReceiveTimeout = ms;
            _timeoutMs = ms;
        }

        /// <summary>Receives into <paramref name="into"/>; 0 at the end of the connection. A wait past the timeout throws.</summary>
        public int Receive(byte[] into, int offset, int count)
        {
            try
            {
                var n = _socket.Receive(into, offset, count, SocketFlags.None);
                Received += n;
                return n;
            }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
            {
                throw new TimeoutException($"no data for {_timeoutMs} ms", ex);
            }
        }

        /// <summary>Makes room and receives more into the buffer; false at the end of the connection.</summary>
        public bool Fill()
        {
            if (Start > 0)
            {
                Array.Copy(Buffer, Start, Buffer, 0, End - Start);
                End -= Start;
                Start = 0;
            }
            if (End == Buffer.Length) throw new HttpRequestException($"answer head or chunk line longer than {MaxHeadBytes} bytes");
            var n = Receive(Buffer, End, Buffer.Length - End);
            End += n;
            return n > 0;
        }

        /// <summary>The next line (without CRLF) from the buffer, receiving as needed, within <paramref name="deadline"/> when set.</summary>
        public string ReadLine(long deadline)
        {
            while (true)
            {
                var i = Buffer.AsSpan(Start, End - Start).IndexOf("\r\n"u8);
                if (i >= 0)
                {
                    var line = Encoding.Latin1.GetString(Buffer, Start, i);
                    Start += i + 2;
                    return line;
                }
                if (deadline != 0) Timeout(RemainingMs(deadline));
                if (!Fill()) throw new IOException("the connection closed in the middle of the answer");
                if (deadline != 0 && Stopwatch.GetTimestamp() > deadline) throw new TimeoutException("no answer in time");
            }
        }

        public PlainResponse ReadHead(long deadline, int readMs, Lane? lane = null)
        {
            while (true)
            {
                var status = ReadLine(deadline);
                // "HTTP/1.1 200 OK"
                if (!status.StartsWith("HTTP/1.", StringComparison.Ordinal) || status.Length < 12 || status[8] != ' '
                    || !int.TryParse(status.AsSpan(9, 3), NumberStyles.None, CultureInfo.InvariantCulture, out var code))
                    throw new HttpRequestException("not an HTTP/1.x answer: " + (status.Length > 60 ? status[..60] : status));
                var r = new PlainResponse(this, code, status[7] == '1', lane);
                var headBytes = status.Length;
                string line;
                while ((line = ReadLine(deadline)).Length > 0)
                {
                    headBytes += line.Length + 2;
                    if (headBytes > MaxHeadBytes) throw new HttpRequestException($"answer head longer than {MaxHeadBytes} bytes");
                    r.Header(line);
                }
                if (code is >= 100 and < 200 && code != 101) continue; // interim answers before the real one
                Timeout(readMs);
                r.BeginBody();
                return r;
            }
        }

        /// <summary>Ends a blocked receive from another thread (the watchdog): the socket is shut down under it.</summary>
        public void Abort()
        {
            try { _socket.Shutdown(SocketShutdown.Both); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
        }

        public void Dispose() => _socket.Dispose();
    }
}

/// <summary>What the downloader reads of an answer, whichever client fetched it.</summary>
internal interface IDownloadAnswer : IDisposable
{
    int Status { get; }
    /// <summary>Announced body length, or -1.</summary>
    long ContentLength { get; }
    /// <summary>First byte of a partial answer, or null.</summary>
    long? RangeFrom { get; }
    int Read(byte[] buffer, int offset, int count);
    /// <summary>Ends a read blocked on the answer, from another thread.</summary>
    void Abort();
}

/// <summary>One answer of <see cref="PlainHttp"/>: status, the headers the downloader uses, and the body as a stream of reads.</summary>
internal sealed class PlainResponse : IDownloadAnswer
{
    private enum Framing { Length, Chunked, UntilClose }

    private readonly PlainHttp.Connection _conn;
    private readonly PlainHttp.Lane? _lane;
    private readonly bool _http11;
    private Framing _framing = Framing.UntilClose;
    private long _left; // bytes left of the body (Length) or of the current chunk (Chunked)
    private bool _done, _keepAlive, _disposed, _failed;
    private long? _contentLength;
    private bool _chunked;

    public PlainResponse(PlainHttp.Connection conn, int status, bool http11, PlainHttp.Lane? lane = null)
    {
        _conn = conn;
        _lane = lane;
        _http11 = http11;
        _keepAlive = http11;
        Status = status;
    }

    public int Status { get; }
    /// <summary>Announced body length; -1 when the body is chunked or ends with the connection.</summary>
    public long ContentLength => _framing == Framing.Length ? _contentLength!.Value : -1;
    /// <summary>First byte of a partial answer ("Content-Range: bytes N-M/T"), or null.</summary>
    public long? RangeFrom { get; private set; }
    public string? Location { get; private set; }

    internal PlainHttp.Connection Connection => _conn;

    /// <summary>More requests may follow this one on its connection: HTTP/1.1, no close announced, body framed, still going.</summary>
    internal bool CanFollow => _http11 && _keepAlive && !_failed && !_disposed && _framing != Framing.UntilClose;

    internal void Header(string line)
    {
        var colon = line.IndexOf(':');
        if (colon <= 0) throw new HttpRequestException("malformed header line");
        var name = line.AsSpan(0, colon).Trim();
        var value = line.AsSpan(colon + 1).Trim();
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
        {
            if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                || _contentLength is { } seen && seen != n)
                throw new HttpRequestException("bad Content-Length: " + value.ToString());
            _contentLength = n;
        }
        else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
        {
            // Only chunked framing is understood; the chunked coding must come last when there are several.
            var last = value.ToString().Split(',')[^1].Trim();
            if (!last.Equals("chunked", StringComparison.OrdinalIgnoreCase)) throw new HttpRequestException("unsupported transfer coding: " + value.ToString());
            _chunked = true;
        }
        else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
        {
            foreach (var token in value.ToString().Split(','))
            {
                var t = token.Trim();
                if (t.Equals("close", StringComparison.OrdinalIgnoreCase)) _keepAlive = false;
                else if (t.Equals("keep-alive", StringComparison.OrdinalIgnoreCase) && !_http11) _keepAlive = true;
            }
        }
        else if (name.Equals("Content-Range", StringComparison.OrdinalIgnoreCase))
        {
            // "bytes 100-199/200"; "bytes */200" (refused range) names no start.
            var v = value.ToString();
            var dash = v.IndexOf('-');
            if (v.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase) && dash > 6
                && long.TryParse(v.AsSpan(6, dash - 6).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var from))
                RangeFrom = from;
        }
        else if (name.Equals("Location", StringComparison.OrdinalIgnoreCase))
        {
            Location = value.ToString();
        }
    }

    internal void BeginBody()
    {
        if (Status is 204 or 304)
        {
            _framing = Framing.Length;
            _contentLength = 0;
        }
        else if (_chunked) _framing = Framing.Chunked;
        else if (_contentLength != null) _framing = Framing.Length;
        else _keepAlive = false; // the body ends with the connection
        _left = _framing == Framing.Length ? _contentLength!.Value : 0;
        _done = _framing == Framing.Length && _left == 0;
    }

    /// <summary>Up to <paramref name="count"/> body bytes into <paramref name="buffer"/>; 0 at the end of the body.</summary>
    public int Read(byte[] buffer, int offset, int count)
    {
        if (_done || count == 0) return 0;
        try
        {
            switch (_framing)
            {
                case Framing.Length:
                {
                    var n = Take(buffer, offset, (int)Math.Min(count, _left));
                    if (n == 0) throw new IOException($"the connection closed with {_left} bytes of the body still to come");
                    _left -= n;
                    _done = _left == 0;
                    return n;
                }
                case Framing.UntilClose:
                {
                    var n = Take(buffer, offset, count);
                    _done = n == 0;
                    return n;
                }
                default:
                {
                    if (_left == 0 && !NextChunk()) return 0;
                    var n = Take(buffer, offset, (int)Math.Min(count, _left));
                    if (n == 0) throw new IOException("the connection closed in the middle of a chunk");
                    _left -= n;
                    if (_left == 0 && _conn.ReadLine(0).Length != 0) throw new HttpRequestException("chunk not followed by CRLF");
                    return n;
                }
            }
        }
        catch
        {
            _failed = true;
            throw;
        }
    }

    /// <summary>Reads the next chunk's size line; false (trailers read) after the last chunk.</summary>
    private bool NextChunk()
    {
        var line = _conn.ReadLine(0);
        var semi = line.IndexOf(';');
        var hex = (semi >= 0 ? line[..semi] : line).Trim();
        if (hex.Length == 0 || hex.Length > 15 || !long.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var size))
            throw new HttpRequestException("bad chunk size line");
        if (size > 0)
        {
            _left = size;
            return true;
        }
        var trailers = 0;
        string t;
        while ((t = _conn.ReadLine(0)).Length > 0)
            if ((trailers += t.Length + 2) > PlainHttp.MaxHeadBytes) throw new HttpRequestException("trailers too long");
        _done = true;
        return false;
    }

    /// <summary>Body bytes: those already buffered first, then straight from the socket into the caller's buffer.</summary>
    private int Take(byte[] buffer, int offset, int count)
    {
        if (count == 0) return 0;
        var have = _conn.End - _conn.Start;
        if (have > 0)
        {
            var n = Math.Min(have, count);
            Array.Copy(_conn.Buffer, _conn.Start, buffer, offset, n);
            _conn.Start += n;
            return n;
        }
        return _conn.Receive(buffer, offset, count);
    }

    /// <summary>Ends a read blocked on this answer from another thread.</summary>
    public void Abort()
    {
        _failed = true;
        _conn.Abort();
    }

    /// <summary>Gives the connection back for the next request when the body was read whole; otherwise closes it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var whole = _done && _keepAlive && !_failed && !_conn.Spoiled;
        if (whole && _http11) _conn.Proven = true;
        if (_lane != null && ReferenceEquals(_lane.Conn, _conn))
        {
            _lane.Live = null;
            if (whole && _lane.Ahead.Count > 0) return; // the answers asked ahead come next on it
            _lane.Conn = null;
            _lane.Ahead.Clear(); // lost with the connection, if any: asked again
        }
        if (whole && _conn.Start == _conn.End) PlainHttp.Return(_conn);
        else _conn.Dispose();
    }
}
