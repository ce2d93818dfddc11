using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using StoryShell.Net;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Net;

/// <summary>
/// Requests sent ahead on a kept connection (several workers): answers matched in order, a server that closes with
/// answers owed loses nothing and counts no failure but for the file it cut, and no requests ahead toward a server
/// that closes or answers HTTP/1.0.
/// </summary>
public class PipeliningTests
{
    private const int Files = 8;

    private static byte[] BodyOf(string path)
    {
        var b = new byte[40_000 + path.Length * 1000];
        new Random(path.GetHashCode(StringComparison.Ordinal)).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Reads requests on one thread and answers them on another, each body in two halves with a pause between, so
    /// that requests sent ahead arrive while earlier answers are still owed; records the most owed at once.
    /// </summary>
    private sealed class OwingServer(string kind) : SocketTestServer
    {
        private readonly string _kind = kind;
        private int _mostOwed, _lostUnanswered;

        public int MostOwed => Volatile.Read(ref _mostOwed);
        /// <summary>Requests received on connections closed before answering them.</summary>
        public int LostUnanswered => Volatile.Read(ref _lostUnanswered);
        public string? Cut { get; private set; }

        protected override void Serve(Socket s, int connection)
        {
            var heads = new BlockingCollection<string>();
            var received = 0;
            var answered = 0;
            var cutHere = false;
            var reader = Task.Run(() =>
            {
                var buf = new byte[8192];
                var have = new StringBuilder();
                try
                {
                    int r;
                    while ((r = s.Receive(buf)) > 0)
                    {
                        have.Append(Encoding.ASCII.GetString(buf, 0, r));
                        int end;
                        while ((end = have.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
                        {
                            heads.Add(have.ToString(0, end).Split(' ')[1]);
                            have.Remove(0, end + 4);
                            var owed = Interlocked.Increment(ref received) - Volatile.Read(ref answered);
                            lock (this) _mostOwed = Math.Max(_mostOwed, owed);
                        }
                    }
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
                heads.CompleteAdding();
            });
            try
            {
                foreach (var path in heads.GetConsumingEnumerable())
                {
                    var body = BodyOf(path);
                    var (status, headers) = _kind switch
                    {
                        "HTTP/1.0 keep-alive" => ("HTTP/1.0 200 OK", "Connection: keep-alive\r\n"),
                        "close after each" => ("HTTP/1.1 200 OK", "Connection: close\r\n"),
                        _ => ("HTTP/1.1 200 OK", ""),
                    };
                    s.Send(Encoding.ASCII.GetBytes($"{status}\r\n{headers}Content-Length: {body.Length}\r\n\r\n"));
                    var half = body.Length / 2;
                    s.Send(body, 0, half, SocketFlags.None);
                    if (_kind == "closes in the middle of the third body" && CloseHere(2, () => Volatile.Read(ref received) - Volatile.Read(ref answered) - 1))
                    {
                        Cut = path;
                        cutHere = true;
                        break;
                    }
                    Thread.Sleep(15);
                    s.Send(body, half, body.Length - half, SocketFlags.None);
                    Interlocked.Increment(ref answered);
                    Interlocked.Increment(ref _answeredTotal);
                    if (_kind == "closes after the third answer" && CloseHere(3, () => Volatile.Read(ref received) - Volatile.Read(ref answered))) break;
                    if (_kind == "close after each") break;
                }
            }
            catch (SocketException) { }
            // A lingering close, as servers make it: the client reads what was sent before it sees the end, and
            // what it sent ahead meanwhile is counted as lost.
            try { s.Shutdown(SocketShutdown.Send); } catch (SocketException) { }
            reader.Wait(5000);
            Interlocked.Add(ref _lostUnanswered, Math.Max(0, Volatile.Read(ref received) - Volatile.Read(ref answered) - (cutHere ? 1 : 0)));
            s.Dispose();
        }

        private int _answeredTotal, _closed;

        // The closing cases are about requests owed when the server closes, so one connection closes once the server
        // has answered enough files (over all connections) and that connection owes a request beyond the current
        // one: which worker holds how many files varies with the machine's load, and a request ahead may still be on
        // its way, so a connection owing none goes on and a later answer closes.
        private bool CloseHere(int answersDone, Func<int> owedBeyondCurrent) =>
            Volatile.Read(ref _answeredTotal) >= answersDone && Volatile.Read(ref _closed) == 0
            && SpinWait.SpinUntil(() => owedBeyondCurrent() > 0, 500) && Interlocked.Exchange(ref _closed, 1) == 0;
    }

    [Theory]
    [InlineData("keep-alive", true)]
    [InlineData("closes after the third answer", true)]
    [InlineData("closes in the middle of the third body", true)]
    [InlineData("HTTP/1.0 keep-alive", false)]
    [InlineData("close after each", false)]
    public void Answers_asked_ahead_arrive_in_order_and_a_closing_server_loses_nothing(string kind, bool ahead)
    {
        using var host = new TestHost();
        // No automatic retry: a file counted as failed asks the user at once.
        BootFixture.Build("reConnectLimit=0", "downloadParallel=2");
        using var server = new OwingServer(kind);
        var dir = Path.Combine(host.DataDir, "dl") + "/";
        var done = new ConcurrentBag<string>();
        object?[]? dialog = null;
        FacadeGlobal.MessageController.AddNotification(NotificationNames.BUNDLEUPDATE_DOWNSERVERRESOURCEFAILD, n => dialog = n.Param);
        for (var i = 0; i < Files; i++)
        {
            var name = "f" + i;
            var q = new ActionQueue();
            q.QueueAction(() => done.Add(name));
            HttpDownLoad.Instance.DownLoad(server.Url("/" + name), dir, name, q, false);
        }
        var failed = new List<string>();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (done.Count < Files && DateTime.UtcNow < deadline)
        {
            host.Step();
            if (dialog != null)
            {
                // Only the file whose answer was cut counts a failure; the others owed on that connection are asked again.
                failed.AddRange(Enumerable.Range(0, Files).Select(i => "/f" + i).Where(p => HttpDownLoad.Instance.FailureCount(server.Url(p)) > 0));
                var again = (MyAction)dialog[1]!;
                dialog = null;
                again();
            }
            Thread.Sleep(2);
        }

        Assert.Equal(Files, done.Count);
        for (var i = 0; i < Files; i++) Assert.Equal(BodyOf("/f" + i), File.ReadAllBytes(dir + "f" + i));
        Assert.Equal(server.Cut == null ? [] : new[] { server.Cut }, failed);
        if (kind == "closes in the middle of the third body") Assert.NotNull(server.Cut);
        if (ahead) Assert.InRange(server.MostOwed, 2, PlainHttp.PipelineDepth);
        else Assert.Equal(1, server.MostOwed);
        if (kind.StartsWith("closes", StringComparison.Ordinal)) Assert.True(server.LostUnanswered > 0, "the server closed with no request owed");
        if (kind == "close after each") Assert.Equal(Files, server.Connections);
        if (kind == "HTTP/1.0 keep-alive") Assert.Equal(2, server.Connections);
    }
}
