/*
 * Drives HttpDownLoad against a socket server whose replies are given as raw bytes, so each test
 * controls framing, truncation and closing exactly. Fetch queues one download, steps frames until
 * either its completion action or the failure notification arrives, and returns the file read back
 * from disk. RawServer hands each request head and its connection number to the test's handler,
 * which lets a test answer differently per path or per connection. The game is built with
 * reConnectLimit=0 so that a failed attempt raises the notification instead of being retried.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using StoryShell.Net;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Net;

/// <summary>
/// The downloader's own HTTP/1.1 client against a server that writes its answers byte for byte: every framing a
/// server may use, interim answers, redirects, kept connections the server closes, and answers it must refuse.
/// </summary>
public class PlainHttpTests
{
    /// <summary>Answers each request on each connection with the bytes the handler gives (null: close at once).</summary>
    private sealed class RawServer(Func<string, int, byte[]?> answer) : SocketTestServer
    {
        private readonly Func<string, int, byte[]?> _answer = answer;
        /// <summary>Close each connection after its answer.</summary>
        public bool CloseAfterAnswer { get; set; }

        /// <summary>
        /// One receive may bring part of a head or several heads, so text is gathered in a buffer
        /// and cut at each blank line, with the rest kept for the next round. Requests are taken to
        /// have no body: whatever follows the blank line is read as the next head. Leaving the
        /// method closes the socket.
        /// </summary>
        protected override void Serve(Socket s, int connection)
        {
            using (s)
            {
                var buf = new byte[8192];
                var have = new StringBuilder();
                try
                {
                    while (true)
                    {
                        var r = s.Receive(buf);
                        // Zero bytes mean the client has closed its side, so no more requests can
                        // come.
                        if (r == 0) return;
                        have.Append(Encoding.ASCII.GetString(buf, 0, r));
                        int end;
                        while ((end = have.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
                        {
                            var head = have.ToString(0, end);
                            have.Remove(0, end + 4);
                            var answer = _answer(head, connection);
                            // Closes without sending a byte, which is how a test plays a kept
                            // connection dropped by the server.
                            if (answer == null) return;
                            s.Send(answer);
                            if (CloseAfterAnswer) return;
                        }
                    }
                }
                catch (SocketException) { }
            }
        }
    }

    private static readonly byte[] Body = MakeBody();

    private static byte[] MakeBody()
    {
        var b = new byte[70_000];
        // The fixed seed gives the same bytes on each run, and random content makes lost, repeated
        // or misplaced parts show up in the comparison.
        new Random(11).NextBytes(b);
        return b;
    }

    private static byte[] Bytes(string head, byte[]? body = null) => [.. Encoding.ASCII.GetBytes(head), .. body ?? []];

    private static byte[] Chunked(byte[] body)
    {
        var ms = new MemoryStream();
        void W(string s) => ms.Write(Encoding.ASCII.GetBytes(s));
        W("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n");
        // The 70,000 bytes go out as chunks of 30,001, 30,001 and 9,998, written in hex as 7531,
        // 7531 and 270e. The extension after the semicolon must be skipped when the size is read.
        for (var off = 0; off < body.Length; off += 30_001)
        {
            var n = Math.Min(30_001, body.Length - off);
            W(n.ToString("x") + ";ext=1\r\n");
            ms.Write(body, off, n);
            W("\r\n");
        }
        // The zero chunk ends the data, but the message ends only at the blank line after the
        // trailer.
        W("0\r\nX-Trailer: yes\r\n\r\n");
        return ms.ToArray();
    }

    /// <summary>Downloads url to a file and steps frames until it completes or the failure dialog is asked for.</summary>
    private static (bool done, byte[]? file) Fetch(TestHost host, string url, string name = "f.bin", long limit = -1)
    {
        var dir = Path.Combine(host.DataDir, "dl") + "/";
        using var done = new ManualResetEventSlim();
        var q = new ActionQueue();
        q.QueueAction(done.Set);
        var asked = false;
        // With no retry allowed, this notification is the sign that the attempt failed, and it
        // ends the wait early.
        FacadeGlobal.MessageController.AddNotification(NotificationNames.BUNDLEUPDATE_DOWNSERVERRESOURCEFAILD, _ => asked = true);
        HttpDownLoad.Instance.DownLoad(url, dir, name, q, false, null, limit);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done.IsSet && !asked && DateTime.UtcNow < deadline)
        {
            host.Step();
            // Serves as the pause between frames, but returns at once when the download completes.
            done.Wait(5);
        }
        // False covers both a reported failure and 20 seconds without a result, so tests that
        // expect a failure also check the failure count or the files on disk. The file is read
        // only after completion.
        return (done.IsSet, done.IsSet ? File.ReadAllBytes(dir + name) : null);
    }

    /// <summary>
    /// Each name must match a case in the test's switch; one that matches none falls through to the
    /// plain Content-Length answer and would test nothing new.
    /// </summary>
    public static TheoryData<string> Framings => new()
    {
        "content-length", "chunked with extensions and trailers", "ends with the connection", "HTTP/1.0",
        "interim 103 first", "relative redirect", "absolute redirect",
    };

    [Theory]
    [MemberData(nameof(Framings))]
    public void Every_framing_of_a_body_gives_the_whole_file(string framing)
    {
        using var host = new TestHost();
        BootFixture.Build("reConnectLimit=0");
        // Declared before it is assigned because the handler needs the server's own URL for the
        // absolute redirect; the handler runs only once a request arrives, after the assignment.
        RawServer? server = null;
        server = new RawServer((head, _) =>
        {
            var path = head.Split(' ')[1];
            // The redirects match /f alone. The request that follows for /g takes the default case
            // and gets the body, so the redirect does not loop.
            return (framing, path) switch
            {
                ("chunked with extensions and trailers", _) => Chunked(Body),
                ("ends with the connection", _) => Bytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", Body),
                ("HTTP/1.0", _) => Bytes($"HTTP/1.0 200 OK\r\nContent-Length: {Body.Length}\r\n\r\n", Body),
                ("interim 103 first", _) => Bytes($"HTTP/1.1 103 Early Hints\r\nLink: </x>\r\n\r\nHTTP/1.1 200 OK\r\nContent-Length: {Body.Length}\r\n\r\n", Body),
                ("relative redirect", "/f") => Bytes("HTTP/1.1 302 Found\r\nLocation: /g\r\nContent-Length: 0\r\n\r\n"),
                ("absolute redirect", "/f") => Bytes($"HTTP/1.1 301 Moved\r\nLocation: {server!.Url("/g")}\r\nContent-Length: 0\r\n\r\n"),
                _ => Bytes($"HTTP/1.1 200 OK\r\nServer: raw\r\nContent-Length: {Body.Length}\r\n\r\n", Body),
            };
        });
        using (server)
        {
            // Without a length, the close is what marks the end of the body, so the server has to
            // close after answering.
            server.CloseAfterAnswer = framing is "ends with the connection" or "HTTP/1.0";
            var (done, file) = Fetch(host, server.Url("/f"));
            Assert.True(done);
            Assert.Equal(Body, file);
        }
    }

    /// <summary>
    /// Each answer is sent whole and the connection then closed, so the client cannot be waiting
    /// for more. The first one holds a header of 70,000 characters and never reaches the blank line
    /// that ends a head.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "head without end", "HTTP/1.1 200 OK\r\nX: " + new string('a', 70_000) },
        { "not HTTP", "SSH-2.0-OpenSSH_9.2\r\n\r\n" },
        { "bad chunk size", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\nabc\r\n0\r\n\r\n" },
        { "two different lengths", "HTTP/1.1 200 OK\r\nContent-Length: 3\r\nContent-Length: 4\r\n\r\nabcd" },
        { "unknown coding", "HTTP/1.1 200 OK\r\nTransfer-Encoding: gzip\r\n\r\nabc" },
        { "error status", "HTTP/1.1 503 Busy\r\nContent-Length: 0\r\n\r\n" },
        { "body shorter than announced", "HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nabc" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_malformed_or_failed_answer_is_a_failed_attempt_that_keeps_nothing(string what, string answer)
    {
        using var host = new TestHost();
        BootFixture.Build("reConnectLimit=0");
        using var server = new RawServer((_, _) => Bytes(answer)) { CloseAfterAnswer = true };
        var (done, _) = Fetch(host, server.Url("/f"));
        Assert.False(done, what);
        // Exactly one failure shows that the attempt was counted once and not repeated behind the
        // scenes.
        Assert.Equal(1, HttpDownLoad.Instance.FailureCount(server.Url("/f")));
        Assert.False(File.Exists(Path.Combine(host.DataDir, "dl", "f.bin")));
    }

    [Fact]
    public void A_small_listed_file_gets_its_name_only_complete_replacing_the_one_there()
    {
        using var host = new TestHost();
        BootFixture.Build("reConnectLimit=0");
        // The same length in reverse order, so only the content can tell whether the old file was
        // really replaced.
        var second = Body.Reverse().ToArray();
        // The handler captures this variable and the cut flag, not their values, so changing them
        // between fetches changes what the running server sends.
        var serve = Body;
        var cut = false;
        // Announces the full 70,000 bytes but sends 1,000, and the close then leaves the body
        // short.
        using var server = new RawServer((_, _) => cut
            ? Bytes($"HTTP/1.1 200 OK\r\nContent-Length: {serve.Length}\r\n\r\n", serve[..1000])
            : Bytes($"HTTP/1.1 200 OK\r\nContent-Length: {serve.Length}\r\n\r\n", serve)) { CloseAfterAnswer = true };
        var file = Path.Combine(host.DataDir, "dl", "f.bin");
        Assert.Equal(Body, Fetch(host, server.Url("/a"), limit: 100_000).file);
        serve = second;
        Assert.Equal(second, Fetch(host, server.Url("/b"), limit: 100_000).file);
        // Cut off half way: the file there is untouched and nothing is left beside it.
        cut = true;
        Assert.False(Fetch(host, server.Url("/c"), limit: 100_000).done);
        Assert.Equal(second, File.ReadAllBytes(file));
        // The listing must hold just the finished file, so a partial file left under another name
        // would fail here.
        Assert.Equal(["f.bin"], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_server_that_never_takes_the_connection_fails_the_attempt_after_the_response_wait()
    {
        using var host = new TestHost();
        BootFixture.Build("reConnectLimit=0");
        // A listener whose queue is full and never accepts: further connection attempts get no answer at all.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var ep = (IPEndPoint)listener.LocalEndPoint!;
        var held = new List<Socket>();
        try
        {
            // On Linux a backlog of 1 lets two finished connections wait, so two are needed to
            // fill the queue. They stay open until the finally block, or room would appear for the
            // downloader's attempt.
            for (var i = 0; i < 2; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                s.Connect(ep);
                held.Add(s);
            }
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var (done, _) = Fetch(host, $"http://127.0.0.1:{ep.Port}/f");
            Assert.False(done);
            // The lower bound proves that the attempt waited and was not refused at once, with 100
            // ms allowed for timer error; the upper one leaves 4 seconds for stepping and load.
            Assert.InRange(clock.Elapsed.TotalMilliseconds, HttpDownLoad.TimeOutWait - 100, HttpDownLoad.TimeOutWait + 4000);
            Assert.Equal(1, HttpDownLoad.Instance.FailureCount($"http://127.0.0.1:{ep.Port}/f"));
        }
        finally
        {
            foreach (var s in held) s.Dispose();
        }
    }

    [Fact]
    public void Files_share_one_kept_connection_and_one_the_server_closed_is_replaced_without_a_failure()
    {
        using var host = new TestHost();
        // A single worker makes the files go one after another, so reuse shows as a connection
        // count of 1.
        BootFixture.Build("reConnectLimit=0", "downloadParallel=1");
        var answered = new List<int>();
        using var server = new RawServer((_, connection) =>
        {
            lock (answered) answered.Add(connection);
            return Bytes($"HTTP/1.1 200 OK\r\nContent-Length: {Body.Length}\r\n\r\n", Body);
        });
        for (var i = 0; i < 3; i++) Assert.True(Fetch(host, server.Url($"/k{i}"), $"k{i}").done);
        Assert.Equal(1, server.Connections);

        // The server drops the kept connection without a word (as on its idle timeout): the next file is asked
        // again on a new connection, and that is no failed attempt.
        using var closing = new RawServer((_, connection) =>
            connection == 1 && Interlocked.Increment(ref closingAnswers) > 1 ? null
                : Bytes($"HTTP/1.1 200 OK\r\nContent-Length: {Body.Length}\r\n\r\n", Body));
        // The first request on connection 1 raises the counter to 1 and is answered. The request
        // for /b raises it to 2 and gets null, so the connection closes; asked again on connection
        // 2, it skips the counter and gets the body.
        Assert.True(Fetch(host, closing.Url("/a"), "a").done);
        Assert.True(Fetch(host, closing.Url("/b"), "b").done);
        Assert.Equal(2, closing.Connections);
        Assert.Equal(0, HttpDownLoad.Instance.FailureCount(closing.Url("/b")));
        Assert.Equal(Body, File.ReadAllBytes(Path.Combine(host.DataDir, "dl", "b")));
    }

    /// <summary>
    /// Counts requests on the first connection. It starts at zero because xUnit creates a new
    /// instance of the class for each test.
    /// </summary>
    private int closingAnswers;
}
