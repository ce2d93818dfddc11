/*
 * Talks to a debug adapter with JSON messages framed by a Content-Length header. A background
 * thread parses incoming messages into a queue, and WaitFor takes them out on the caller's thread,
 * setting aside those it was not asked for. Request pairs Send with WaitFor by sequence number, so
 * events arriving before a response stay available to a later Event call.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace StoryShell.Tests.Support;

/// <summary>A minimal Debug Adapter Protocol client over TCP, as an editor would talk to the game's debugger.</summary>
public sealed class DapClient : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly BlockingCollection<JsonObject> _messages = new();
    /// <summary>
    /// Messages taken from the queue that did not match the wait in progress; later waits search
    /// here first.
    /// </summary>
    private readonly List<JsonObject> _seen = new();
    private int _seq;

    public DapClient(int port)
    {
        _tcp = new TcpClient("127.0.0.1", port) { NoDelay = true };
        _stream = _tcp.GetStream();
        new Thread(Read) { IsBackground = true }.Start();
    }

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private void Read()
    {
        try
        {
            while (true)
            {
                var length = -1;
                // Reads header lines until a blank one. The prefix is 15 characters long, so
                // "Content-Length: 42" leaves " 42", which is trimmed and parsed as 42.
                while (true)
                {
                    var line = new StringBuilder();
                    int b;
                    while ((b = _stream.ReadByte()) >= 0 && b != '\n') if (b != '\r') line.Append((char)b);
                    if (b < 0) return;
                    if (line.Length == 0) break;
                    if (line.ToString().StartsWith("Content-Length:")) length = int.Parse(line.ToString()[15..].Trim());
                }
                var body = new byte[length];
                // One read may return only part of a body, so this blocks until all of it has
                // arrived; a stream that ends early throws an IOException subtype, which ends the
                // thread quietly.
                _stream.ReadExactly(body);
                _messages.Add((JsonObject)JsonNode.Parse(body)!);
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        finally { _messages.CompleteAdding(); }
    }

    public int Send(string command, JsonObject? arguments = null)
    {
        var seq = Interlocked.Increment(ref _seq);
        var msg = new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command, ["arguments"] = arguments ?? new JsonObject() };
        var body = Encoding.UTF8.GetBytes(msg.ToJsonString());
        // The length counts UTF-8 bytes, not characters. The lock keeps header and body together
        // when several threads send.
        lock (_stream)
        {
            _stream.Write(Encoding.ASCII.GetBytes("Content-Length: " + body.Length + "\r\n\r\n"));
            _stream.Write(body);
        }
        return seq;
    }

    /// <summary>The first message (already received or coming) that matches.</summary>
    public JsonObject WaitFor(Func<JsonObject, bool> match, string what)
    {
        lock (_seen)
        {
            var old = _seen.FirstOrDefault(match);
            if (old != null)
            {
                // Removing the match means each message is handed out once, so waiting twice for
                // the same event needs two events.
                _seen.Remove(old);
                return old;
            }
        }
        var deadline = DateTime.UtcNow + Timeout;
        while (DateTime.UtcNow < deadline)
        {
            // Waits at most 100 ms at a time so the deadline is checked even when nothing arrives.
            if (!_messages.TryTake(out var msg, 100)) continue;
            if (match(msg)) return msg;
            lock (_seen) _seen.Add(msg);
        }
        throw new TimeoutException("no " + what + " from the debugger");
    }

    public JsonObject Event(string name) => WaitFor(m => (string?)m["type"] == "event" && (string?)m["event"] == name, name + " event");

    /// <summary>Sends a request and returns the body of its successful response.</summary>
    public JsonObject Request(string command, JsonObject? arguments = null)
    {
        var seq = Send(command, arguments);
        var response = WaitFor(m => (string?)m["type"] == "response" && (int?)m["request_seq"] == seq, command + " response");
        // A response without a success field counts as failed; a successful one without a body
        // yields an empty object.
        if (response["success"]?.GetValue<bool>() != true) throw new InvalidOperationException(command + " failed: " + response["message"]);
        return response["body"] as JsonObject ?? new JsonObject();
    }

    /// <summary>
    /// Closing the client also ends the blocked read, and with it the background thread.
    /// </summary>
    public void Dispose() => _tcp.Dispose();
}
