/*
 * Exercises the development update server over real HTTP: the hot-fix query, which answers with
 * the CDN address for an operating system, and the files behind that address. Each test creates a
 * random root folder, starts a server on it and deletes the folder at the end. The second test
 * gives the server a socket that is already listening, to show that a waiting request is not lost.
 */
using System.Net;
using System.Text.Json;
using StoryShell.Tools.UpdateServer;

namespace StoryShell.Tests.Tools;

public class DevUpdateServerTests
{
    [Fact]
    public async Task Answers_the_hot_fix_query_and_serves_whole_files_inside_its_root_only()
    {
        var root = Path.Combine(Path.GetTempPath(), "cdn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "PC", "ui"));
        var payload = new byte[300_000];
        // The fixed seed repeats the same bytes in each run, and noise makes a lost or shifted
        // block show up in the comparison.
        new Random(1).NextBytes(payload);
        await File.WriteAllBytesAsync(Path.Combine(root, "PC", "ui", "a.shh"), payload);
        await File.WriteAllTextAsync(Path.Combine(root, "secret.txt"), "outside");
        using var server = new DevUpdateServer(root);
        using var http = new System.Net.Http.HttpClient();

        var reply = JsonDocument.Parse(await http.GetStringAsync($"{server.BaseUrl}{DevUpdateServer.HotFixPath}?platform=Local&os=PC")).RootElement;
        Assert.Equal(0, reply.GetProperty("code").GetInt32());
        var cdn = reply.GetProperty("url").GetString()!;
        Assert.EndsWith("/cdn/PC/", cdn);

        using var file = await http.GetAsync(cdn + "ui/a.shh");
        Assert.Equal(payload.Length, file.Content.Headers.ContentLength);
        Assert.Equal(payload, await file.Content.ReadAsByteArrayAsync());

        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(cdn + "missing.shh")).StatusCode);
        // The slashes are escaped as %2F so that the client sends the dots as written instead of
        // resolving them itself.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + "/cdn/PC/..%2F..%2Fsecret.txt")).StatusCode);
        // The refusal is in the JSON body: GetStringAsync throws on an HTTP error status, so the
        // reply itself must arrive as a success.
        var bad = JsonDocument.Parse(await http.GetStringAsync($"{server.BaseUrl}{DevUpdateServer.HotFixPath}?platform=Nope&os=PC")).RootElement;
        Assert.Equal(400, bad.GetProperty("code").GetInt32());
        Directory.Delete(root, true);
    }

    [Fact]
    public async Task A_request_made_before_the_server_started_on_its_listening_socket_is_answered()
    {
        var root = Path.Combine(Path.GetTempPath(), "cdn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "PC"));
        await File.WriteAllTextAsync(Path.Combine(root, "PC", "v.txt"), "1.0.1");
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which is read back below.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // From here the system completes incoming connections and queues them, although nothing
        // accepts them yet.
        socket.Listen(16);
        var port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(30) };

        var early = http.GetStringAsync($"http://127.0.0.1:{port}/cdn/PC/v.txt");
        await Task.Delay(200);
        Assert.False(early.IsCompleted);
        // The block disposes the server before its root folder is deleted.
        using (var server = new DevUpdateServer(root, socket))
        {
            Assert.Equal(port, server.Port);
            Assert.Equal("1.0.1", await early);
        }
        Directory.Delete(root, true);
    }
}
