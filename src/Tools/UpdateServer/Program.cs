/*
 * Runs DevUpdateServer from the console until Ctrl+C. The options are parsed first, then the
 * handler checks the content root, starts the server, prints its two addresses and blocks while
 * requests are answered on other threads.
 */
using System.CommandLine;
using StoryShell.Tools;
using StoryShell.Tools.UpdateServer;

// Development update service and CDN: serves CONTENT_ROOT/<os>/... on a loopback port.
var rootOption = ToolCommandLine.Text("--root", "the content root: one folder per OS tag (PC, Android2, Android3, IOS2) (default content/cdn)", "CONTENT_ROOT");
var portOption = new Option<int?>("--port")
{
    Description = "the loopback port (default 8094)",
    HelpName = "PORT",
    CustomParser = r =>
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // Port 0 is refused here, although DevUpdateServer itself takes it to mean any free port.
        if (int.TryParse(text, out var p) && p is > 0 and < 65536) return p;
        r.AddError($"--port expects a port number 1-65535, got '{text}'");
        return null;
    },
};
var command = ToolCommandLine.Root("Development update service and content server on 127.0.0.1.", "0 stopped with Ctrl+C; 2 bad command line or missing content root.");
command.Options.Add(rootOption);
command.Options.Add(portOption);
return ToolCommandLine.Run(command, args, Console.Out, Console.Error, r =>
{
    var root = r.GetValue(rootOption) ?? "content/cdn";
    var port = r.GetValue(portOption) ?? 8094;
    if (!Directory.Exists(root))
    {
        Console.Error.WriteLine($"error: --root: content root '{root}' does not exist");
        return ToolCommandLine.BadArguments;
    }
    // The constructor returns only once the server is listening, so BaseUrl holds the real port
    // below. Leaving the handler disposes it.
    using var server = new DevUpdateServer(root, port);
    server.RequestLogged += Console.WriteLine;
    Console.WriteLine($"update service: {server.BaseUrl}{DevUpdateServer.HotFixPath}?platform=Local&os=PC");
    Console.WriteLine($"content server: {server.BaseUrl}/cdn/<os>/  (from {Path.GetFullPath(root)})");
    Console.WriteLine("Ctrl+C to stop");
    var stop = new ManualResetEventSlim();
    // Cancelling the default action keeps the process alive after Ctrl+C, so that Wait returns,
    // the server is disposed and the exit code is 0.
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
    stop.Wait();
    return 0;
});
