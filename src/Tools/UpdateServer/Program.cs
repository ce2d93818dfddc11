using StoryShell.Tools.UpdateServer;

// Development update service and CDN: serves CONTENT_ROOT/<os>/... on a loopback port.
var root = "content/cdn";
var port = 8094;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is > 0 and < 65536: port = p; i++; break;
        case "--help":
            Console.WriteLine("usage: StoryShell.UpdateServer [--root CONTENT_ROOT] [--port PORT]  (default content/cdn, 8094)");
            return 0;
        default:
            Console.Error.WriteLine($"error: bad argument '{args[i]}' (see --help)");
            return 2;
    }
}
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"error: content root '{root}' does not exist");
    return 2;
}
using var server = new DevUpdateServer(root, port);
server.RequestLogged += Console.WriteLine;
Console.WriteLine($"update service: {server.BaseUrl}{DevUpdateServer.HotFixPath}?platform=Local&os=PC");
Console.WriteLine($"content server: {server.BaseUrl}/cdn/<os>/  (from {Path.GetFullPath(root)})");
Console.WriteLine("Ctrl+C to stop");
var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
stop.Wait();
return 0;
