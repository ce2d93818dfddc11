/*
 * Turns the argument array into one object of typed options and refuses bad input with a
 * SettingsException. Parse walks the array once from left to right, lets flags that need a value
 * take the following argument, checks numbers, sizes, folders and fixed words on the way, and
 * tests a forbidden pair of flags at the end. The properties have private setters, so a finished
 * object can change only through its two lists. GameHost reads it to shape the engine options,
 * window, debugger and exit code.
 */
using StoryShell.Engine;

namespace StoryShell.Desktop;

/// <summary>Flags of the game executable.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit. A given number is at least 1; with 3, the headless loop in GameHost
    /// shuts the runtime down after its third step.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? LogPath { get; private set; }
    public string? SettingsPath { get; private set; }
    public string? DataPath { get; private set; }
    public string? PackagePath { get; private set; }
    public string? AppDataPath { get; private set; }
    public string? AfterStartPath { get; private set; }
    public bool UntilGameStart { get; private set; }
    public bool AcceptStartup { get; private set; }
    public bool Dev { get; private set; }
    /// <summary>
    /// Null means no debugger, while 0 is a real request, so test for null and not for a positive
    /// number.
    /// </summary>
    public int? LuaDebugPort { get; private set; }
    /// <summary>
    /// Without a port this has no effect: GameHost logs a warning and goes on, so Parse does not
    /// refuse it.
    /// </summary>
    public bool LuaDebugWait { get; private set; }
    /// <summary>
    /// Folders that existed when parsed, in argument order. GameHost copies the list and, when it
    /// is empty, tries content/Lua under the current directory.
    /// </summary>
    public List<string> LuaSources { get; } = new();
    public string? LuaProfilePath { get; private set; }
    public bool FastForward { get; private set; }
    /// <summary>
    /// When set, GameHost stops echoing log lines, since standard output belongs to the script. The
    /// script's result becomes the exit code, or 1 if the frame loop ends before the script ran.
    /// </summary>
    public string? ScriptPath { get; private set; }
    public string? ServicesPath { get; private set; }
    public string? TrustPath { get; private set; }
    public NetworkReachability? Network { get; private set; }
    /// <summary>
    /// Android also makes GameHost install a simulated SDK activity; the other two platforms do
    /// not.
    /// </summary>
    public RuntimePlatform Platform { get; private set; } = RuntimePlatform.LinuxDesktop;
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Help { get; private set; }
    public string? Gallery { get; private set; }
    /// <summary>
    /// Raw FIELD=VALUE texts in argument order, not checked here. The --dev flag adds one as well.
    /// </summary>
    public List<string> Assignments { get; } = new();

    /// <summary>
    /// Not derived from the switch in Parse or the property defaults, so a new flag or a changed
    /// default must be edited here too. The closing quotes set the indentation stripped from the
    /// text; a line starting left of them does not compile.
    /// </summary>
    public const string Usage = """
        usage: StoryShell.Game [flags]
          --headless             run without a window, fixed frame time
          --frames N             quit cleanly after N frames
          --fast-forward         with --headless, run frames back to back instead of pacing them to the
                                 target rate (the fixed frame time stays): hours of play in minutes
          --screenshot PATH      write a PNG of the last drawn frame before quitting (window mode)
          --set FIELD=VALUE      override a Game setting, e.g. --set platform=Plumo --set isTest=false
          --settings FILE        settings file (default: game.settings.json beside the executable)
          --log PATH             also write every engine log line to PATH
          --persistent-dir DIR   persistent data folder (default: ~/.local/share/StoryShell); also --data
          --package-dir DIR      read-only package folder (default: StreamingAssets beside the executable)
          --after-start FILE     run a Lua file once the game has started, then go on (demos, screenshots)
          --data-path DIR        application data folder, whose Lua/ holds the scripts when bundles are off
                                 (with --set isAssetsBundle=false, changed scripts reload while the game runs)
          --until-game-start     quit with 0 once the game starts (Lua entered); 3 if --frames runs out first
          --script PATH          once Lua is entered, run the Lua file PATH in the game's globals, print its
                                 output on stdout and quit: 0, or 1 with the error and traceback on stderr
          --accept-startup       answer the start-up questions as an agreeing player would: the agreement is
                                 accepted for this run only (no consent stored), the download is confirmed
                                 (a run that ends before the game starts says what it was waiting on)
          --dev                  development build: a Lua error opens the error screen (Reload, Ignore, Copy)
                                 instead of the player's short notice (same as --set development=true), and the
                                 log console, FPS/Lua memory and the "系统Log" button with all log levels (same
                                 as --set isTest=true); a player run shows none of them
          --lua-debug PORT       Lua debugger: speak the Debug Adapter Protocol on 127.0.0.1:PORT (0: a free port,
                                 logged); breakpoints, stepping, locals, upvalues, evaluate, break on errors
          --lua-debug-wait       with --lua-debug: wait up to 60 s for the client before the first script runs
          --lua-sources DIR      a folder of script sources for breakpoints and stack frames (repeatable;
                                 default: the data folder's Lua/ and ./content/Lua when present)
          --lua-profile FILE     sample Lua time per function; at exit write folded stacks (flame-graph input)
                                 to FILE and log the functions that took the most time
          --os desktop|android|ios   simulate the running platform
          --network wifi|mobile|none simulate the network reachability
          --services FILE        service hosts file (default: services.json beside the executable)
          --trust FILE           update trust file: keys that sign server manifests (default: update-trust.json beside the executable)
          --size WxH             screen size (default 1280x720)
          --gallery NAME         open a UI sample instead of booting (no SDK, no update); NAME is one of
                                 tip, movie, update, update-panel, dialog, dialog-left, agreement, widgets,
                                 sprites, camera-shot (writes camera-shot.jpg into GalleryShots/ of the data folder)
          --help                 this text
        """;

    /// <summary>
    /// Throws at the first bad flag. A repeated single-value flag keeps its last value, repeated
    /// --set and --lua-sources add up, and an empty array gives the property defaults. --help only
    /// sets its property, so the arguments after it are still checked.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        var cl = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Moves the loop index past the value: for --frames 10 at i = 0 it returns 10 and
            // leaves i = 1, so the loop goes on at 2. Call it once per value; a flag at the end of
            // the array throws.
            string Next() => i + 1 < args.Length ? args[++i] : throw new SettingsException($"{a} needs a value");
            // Flag names match exactly, case included. The sections of a C# switch share one
            // scope, so locals such as f, p and s need distinct names.
            switch (a)
            {
                case "--headless": cl.Headless = true; break;
                case "--frames":
                    var f = Next();
                    if (!CultureFree.TryParseDigits(f, out var n) || n <= 0)
                        throw new SettingsException($"--frames expects a positive integer, got '{f}'");
                    cl.Frames = n;
                    break;
                case "--screenshot": cl.ScreenshotPath = Next(); break;
                case "--set": cl.Assignments.Add(Next()); break;
                case "--settings": cl.SettingsPath = Next(); break;
                case "--log": cl.LogPath = Next(); break;
                case "--data" or "--persistent-dir": cl.DataPath = Next(); break;
                case "--package-dir": cl.PackagePath = Next(); break;
                case "--data-path": cl.AppDataPath = Next(); break;
                case "--after-start": cl.AfterStartPath = Next(); break;
                case "--until-game-start": cl.UntilGameStart = true; break;
                case "--accept-startup": cl.AcceptStartup = true; break;
                case "--dev":
                    cl.Dev = true;
                    // Joins the list at the place where --dev stands among the --set flags: --dev
                    // --set isTest=false leaves true first and false second.
                    cl.Assignments.Add("isTest=true");
                    break;
                case "--lua-debug":
                    var p = Next();
                    // 0 passes as the request for a free port; 65535 is the highest TCP port.
                    if (!CultureFree.TryParseDigits(p, out var port) || port > 65535)
                        throw new SettingsException($"--lua-debug expects a port number (0-65535), got '{p}'");
                    cl.LuaDebugPort = port;
                    break;
                case "--lua-debug-wait": cl.LuaDebugWait = true; break;
                case "--lua-sources":
                    var dir = Next();
                    // Checked at once, a relative path against the current directory, so a
                    // mistyped folder is reported by name.
                    if (!Directory.Exists(dir)) throw new SettingsException($"--lua-sources: no folder '{dir}'");
                    cl.LuaSources.Add(dir);
                    break;
                case "--lua-profile": cl.LuaProfilePath = Next(); break;
                case "--fast-forward": cl.FastForward = true; break;
                case "--script": cl.ScriptPath = Next(); break;
                case "--services": cl.ServicesPath = Next(); break;
                case "--trust": cl.TrustPath = Next(); break;
                case "--network":
                    var net = Next();
                    cl.Network = net.ToLowerInvariant() switch
                    {
                        "wifi" or "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
                        "mobile" => NetworkReachability.ReachableViaCarrierDataNetwork,
                        "none" => NetworkReachability.NotReachable,
                        _ => throw new SettingsException($"--network expects wifi, mobile or none, got '{net}'"),
                    };
                    break;
                case "--os":
                    var os = Next();
                    cl.Platform = os.ToLowerInvariant() switch
                    {
                        "desktop" or "linux" => RuntimePlatform.LinuxDesktop,
                        "android" => RuntimePlatform.Android,
                        "ios" => RuntimePlatform.IPhone,
                        _ => throw new SettingsException($"--os expects desktop, android or ios, got '{os}'"),
                    };
                    break;
                case "--size":
                    var s = Next();
                    // Each side needs 64 or more: 64x64 passes, 1280x63 is refused. The size tests
                    // run only after a successful parse.
                    if (!CultureFree.TryParseSize(s, out var w, out var h) || w < 64 || h < 64)
                        throw new SettingsException($"--size expects WIDTHxHEIGHT (at least 64x64), got '{s}'");
                    cl.Width = w;
                    cl.Height = h;
                    break;
                // The list of names sits behind a call that may not be inlined, so compiling Parse
                // does not need its type.
                case "--gallery": cl.Gallery = GallerySample(Next()); break;
                case "--help" or "-h": cl.Help = true; break;
                // A bare word ends here too, as there are no positional arguments.
                default: throw new SettingsException($"unknown flag '{a}' (see --help)");
            }
        }
        // Tested after the loop because the two flags may come in either order. Port 0 counts as
        // given, hence the null tests.
        if (cl.LuaProfilePath != null && cl.LuaDebugPort != null)
            throw new SettingsException("--lua-profile and --lua-debug share the Lua debug hook: use one at a time");
        return cl;
    }

    // Apart from Parse, so that reading the flags loads nothing of the shell before the window starts opening.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static string GallerySample(string sample) => StoryShell.UI.UIGallery.Names.Contains(sample)
        ? sample
        : throw new SettingsException($"--gallery expects one of {string.Join(", ", StoryShell.UI.UIGallery.Names)}, got '{sample}'");
}
