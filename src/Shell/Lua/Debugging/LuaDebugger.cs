using System.Collections.Concurrent;
using System.Net;
using System.Runtime.InteropServices;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using KeraLua;
using LuaEnv = StoryShell.Lua.Binding.LuaEnv;

namespace StoryShell.Lua.Debugging;

/// <summary>
/// A Lua debugger speaking the Debug Adapter Protocol on a loopback port, one client at a time: line
/// breakpoints (set on source files, matched to the module names scripts run under, so plain, packed and
/// bundled scripts alike), step in/over/out, pause, the call stack with locals and upvalues, table contents,
/// evaluation in a frame, and breaking on Lua errors that reach the shell. It works through the Lua debug hook:
/// the hook is off while no breakpoint, step or pause is asked for.
/// </summary>
/// <remarks>
/// Requests arrive on the connection's thread and are handled on the Lua thread: every frame
/// (<see cref="Pump"/>), inside the hook, and in a loop while the game is stopped (the game's frame waits).
/// </remarks>
public sealed class LuaDebugger : IDisposable
{
    public const int ThreadId = 1;
    private const int ScopeBase = 1_000_000;

    private readonly TcpListener _listener;
    private readonly BlockingCollection<JsonObject> _inbox = new();
    private readonly object _writeGate = new();
    private readonly List<string> _sourceRoots;
    private readonly LuaHookFunction _hook;
    private readonly KeraLua.LuaFunction _onError;
    private readonly ManualResetEventSlim _configured = new();
    private readonly Dictionary<string, HashSet<int>> _breakpoints = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _sourceRefs = new();
    private readonly Dictionary<string, string> _sourceKeys = new(StringComparer.Ordinal);
    private NetworkStream? _client;
    private int _seq;
    private LuaEnv? _env;
    private int _helperRef;
    private volatile bool _disposed;

    private enum Step { None, In, Over, Out }
    private Step _step;
    private int _stepDepth;
    private volatile bool _pauseRequested;
    private bool _breakOnErrors;

    // While stopped: the thread that stopped and the level of its innermost frame as the helper sees it.
    private bool _stopped;
    private IntPtr _stopState;
    private int _stopBase;

    /// <summary>The debugger of this process, when --lua-debug started one.</summary>
    public static LuaDebugger? Active { get; private set; }

    public int Port { get; }

    /// <summary>True from a pause request until the next Lua line stops there.</summary>
    public bool PauseRequested => _pauseRequested;

    /// <summary>Breakpoint lines by module name (diagnostics and tests).</summary>
    public IReadOnlyDictionary<string, HashSet<int>> Breakpoints => _breakpoints;

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0: a free port).</summary>
    public LuaDebugger(int port, IEnumerable<string>? sourceRoots = null)
    {
        _sourceRoots = (sourceRoots ?? []).Select(r => Path.GetFullPath(r).TrimEnd('/', '\\')).ToList();
        _hook = OnHook;
        _onError = OnLuaError;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        new Thread(AcceptLoop) { IsBackground = true, Name = "lua-debugger" }.Start();
    }

    /// <summary>Starts the process's debugger; the Lua environment attaches it when it is created.</summary>
    public static LuaDebugger Start(int port, IEnumerable<string>? sourceRoots = null)
    {
        Active?.Dispose();
        Active = new LuaDebugger(port, sourceRoots);
        // Before the boot object exists: straight to the engine log, which the terminal and --log receive.
        EngineLog.Info("Lua debugger (Debug Adapter Protocol) listening on 127.0.0.1:" + Active.Port);
        return Active;
    }

    /// <summary>Blocks until a client has sent its configuration (breakpoints) or the time is up; true when it did.</summary>
    public bool WaitForClient(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!_configured.IsSet && DateTime.UtcNow < deadline)
        {
            Pump();
            _configured.Wait(20);
        }
        Pump();
        return _configured.IsSet;
    }

    /// <summary>When set, <see cref="Attach"/> waits this long for a client to configure its breakpoints, so start-up code can be debugged.</summary>
    public TimeSpan? WaitOnAttach { get; set; }

    /// <summary>Binds the debugger to a new environment, before any script runs in it. Lua thread.</summary>
    public void Attach(LuaEnv env)
    {
        _env = env;
        var L = env.State;
        var top = L.GetTop();
        if (L.LoadString(LuaDebugHelper.Source, "=debugger") != LuaStatus.OK || L.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("debugger helper failed: " + L.ToString(-1));
        _helperRef = L.Ref(LuaRegistry.Index);
        L.SetTop(top);
        UpdateHook();
        UpdateErrorHook();
        if (WaitOnAttach is { } wait)
        {
            GameLog.Info("<color=green>Lua debugger: waiting for a client on 127.0.0.1:" + Port + "</color>");
            if (!WaitForClient(wait)) GameLog.Warn("Lua debugger: no client came; the game goes on");
        }
    }

    /// <summary>Handles the requests that arrived; called every frame on the Lua thread.</summary>
    public void Pump()
    {
        while (_inbox.TryTake(out var msg)) Handle(msg);
        if (_releasePending && !_hookOn)
        {
            _releasePending = false;
            HookReleased?.Invoke();
        }
    }

    // ---- connection ----

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            TcpClient socket;
            try { socket = _listener.AcceptTcpClient(); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            if (_client != null)
            {
                socket.Dispose(); // one client at a time
                continue;
            }
            socket.NoDelay = true;
            var stream = socket.GetStream();
            _client = stream;
            try { ReadLoop(stream); }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or JsonException or FormatException) { }
            finally
            {
                _client = null;
                socket.Dispose();
                _inbox.Add(new JsonObject { ["command"] = "__closed" });
            }
        }
    }

    private static void ReadLoop(Stream stream, Action<JsonObject> deliver)
    {
        var header = new StringBuilder();
        while (true)
        {
            header.Clear();
            int length = -1;
            while (true)
            {
                var line = ReadLine(stream);
                if (line == null) return;
                if (line.Length == 0) break;
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
            if (length < 0 || length > 16 << 20) throw new FormatException("bad DAP header");
            var body = new byte[length];
            stream.ReadExactly(body);
            if (JsonNode.Parse(body) is JsonObject msg) deliver(msg);
        }
    }

    private void ReadLoop(Stream stream) => ReadLoop(stream, _inbox.Add);

    private static string? ReadLine(Stream s)
    {
        var bytes = new List<byte>();
        while (true)
        {
            var b = s.ReadByte();
            if (b < 0) return null;
            if (b == '\n') break;
            if (b != '\r') bytes.Add((byte)b);
        }
        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    private void Send(JsonObject msg)
    {
        var stream = _client;
        if (stream == null) return;
        lock (_writeGate)
        {
            msg["seq"] = ++_seq;
            var body = Encoding.UTF8.GetBytes(msg.ToJsonString());
            var head = Encoding.ASCII.GetBytes("Content-Length: " + body.Length + "\r\n\r\n");
            try
            {
                stream.Write(head);
                stream.Write(body);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        }
    }

    private void Event(string name, JsonObject? body = null) =>
        Send(new JsonObject { ["type"] = "event", ["event"] = name, ["body"] = body ?? new JsonObject() });

    private void Respond(JsonObject request, JsonNode? body = null, string? error = null)
    {
        var msg = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = request["seq"]?.GetValue<int>() ?? 0,
            ["command"] = request["command"]?.GetValue<string>() ?? "",
            ["success"] = error == null,
        };
        if (error != null) msg["message"] = error;
        if (body != null) msg["body"] = body;
        Send(msg);
    }

    // ---- requests ----

    private void Handle(JsonObject msg)
    {
        var command = msg["command"]?.GetValue<string>() ?? "";
        var args = msg["arguments"] as JsonObject ?? new JsonObject();
        try
        {
            switch (command)
            {
                case "__closed":
                    _breakpoints.Clear();
                    _breakpointLines = new();
                    _breakOnErrors = false;
                    _step = Step.None;
                    _stopped = false;
                    UpdateHook();
                    UpdateErrorHook();
                    break;
                case "initialize":
                    Respond(msg, new JsonObject
                    {
                        ["supportsConfigurationDoneRequest"] = true,
                        ["supportsEvaluateForHovers"] = true,
                        ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject
                        {
                            ["filter"] = "errors", ["label"] = "Lua errors", ["default"] = true,
                            ["description"] = "Stop where a Lua error is raised that reaches the shell",
                        }),
                    });
                    Event("initialized");
                    break;
                case "launch" or "attach":
                    Respond(msg);
                    break;
                case "setBreakpoints":
                    Respond(msg, SetBreakpoints(args));
                    break;
                case "setExceptionBreakpoints":
                    _breakOnErrors = (args["filters"] as JsonArray)?.Any(f => f?.GetValue<string>() == "errors") ?? false;
                    UpdateErrorHook();
                    Respond(msg);
                    break;
                case "configurationDone":
                    Respond(msg);
                    _configured.Set();
                    break;
                case "threads":
                    Respond(msg, new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = ThreadId, ["name"] = "Lua" }) });
                    break;
                case "pause":
                    _pauseRequested = true;
                    UpdateHook();
                    Respond(msg);
                    break;
                case "continue":
                    Resume(Step.None);
                    Respond(msg, new JsonObject { ["allThreadsContinued"] = true });
                    break;
                case "next":
                    Resume(Step.Over);
                    Respond(msg);
                    break;
                case "stepIn":
                    Resume(Step.In);
                    Respond(msg);
                    break;
                case "stepOut":
                    Resume(Step.Out);
                    Respond(msg);
                    break;
                case "stackTrace":
                    if (!RequireStopped(msg)) break;
                    Respond(msg, StackTrace(args));
                    break;
                case "scopes":
                    if (!RequireStopped(msg)) break;
                    var frame = args["frameId"]?.GetValue<int>() ?? 0;
                    Respond(msg, new JsonObject
                    {
                        ["scopes"] = new JsonArray(
                            new JsonObject { ["name"] = "Locals", ["presentationHint"] = "locals", ["variablesReference"] = ScopeBase + frame * 2, ["expensive"] = false },
                            new JsonObject { ["name"] = "Upvalues", ["variablesReference"] = ScopeBase + frame * 2 + 1, ["expensive"] = false }),
                    });
                    break;
                case "variables":
                    if (!RequireStopped(msg)) break;
                    Respond(msg, new JsonObject { ["variables"] = Variables(args["variablesReference"]?.GetValue<int>() ?? 0) });
                    break;
                case "evaluate":
                    if (!RequireStopped(msg)) break;
                    var result = Helper("eval", _stopBase, args["frameId"]?.GetValue<int>() ?? 0, args["expression"]?.GetValue<string>() ?? "") as JsonObject;
                    if (result?["error"] is { } err) Respond(msg, error: err.GetValue<string>());
                    else Respond(msg, result);
                    break;
                case "source":
                    var reference = args["sourceReference"]?.GetValue<int>() ?? 0;
                    var text = _sourceRefs.TryGetValue(reference, out var module) && LuaErrors.ReadModule(module) is { } bytes
                        ? Encoding.UTF8.GetString(Util.Util.RSADecrypt(bytes)) : null;
                    if (text == null) Respond(msg, error: "no source");
                    else Respond(msg, new JsonObject { ["content"] = text });
                    break;
                case "disconnect":
                    Respond(msg);
                    _breakpoints.Clear();
                    _breakpointLines = new();
                    _breakOnErrors = false;
                    UpdateErrorHook();
                    Resume(Step.None);
                    _client?.Close();
                    break;
                default:
                    Respond(msg, error: "unsupported request " + command);
                    break;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or JsonException or KeyNotFoundException)
        {
            Respond(msg, error: ex.Message);
        }
    }

    private bool RequireStopped(JsonObject msg)
    {
        if (_stopped) return true;
        Respond(msg, error: "the game is running");
        return false;
    }

    private void Resume(Step step)
    {
        if (!_stopped) return;
        _step = step;
        if (step != Step.None) _stepDepth = Depth(_stopState);
        _stopped = false;
        UpdateHook();
    }

    private JsonObject SetBreakpoints(JsonObject args)
    {
        var path = args["source"]?["path"]?.GetValue<string>() ?? "";
        var lines = (args["breakpoints"] as JsonArray)?.Select(b => b?["line"]?.GetValue<int>() ?? 0).Where(l => l > 0).ToList()
                    ?? (args["lines"] as JsonArray)?.Select(l => l?.GetValue<int>() ?? 0).ToList() ?? [];
        SetBreakpoints(KeyOfPath(path), lines);
        var result = new JsonArray();
        foreach (var l in lines) result.Add(new JsonObject { ["verified"] = true, ["line"] = l, ["source"] = new JsonObject { ["path"] = path } });
        return new JsonObject { ["breakpoints"] = result };
    }

    /// <summary>Replaces the breakpoints of one module (or full script path); none clears them. Lua thread.</summary>
    public void SetBreakpoints(string key, IEnumerable<int> lines)
    {
        var set = lines.ToHashSet();
        if (set.Count == 0) _breakpoints.Remove(key);
        else _breakpoints[key] = set;
        _breakpointLines = _breakpoints.Values.SelectMany(l => l).ToHashSet();
        UpdateHook();
    }

    // Every line that has a breakpoint in some module: most lines are ruled out without asking for the source.
    private HashSet<int> _breakpointLines = new();

    /// <summary>The module a source file is below a root ("UISteam/Panel_StoryUI" for …/Lua/UISteam/Panel_StoryUI.txt), else its full path.</summary>
    public string KeyOfPath(string path)
    {
        var full = Path.GetFullPath(path);
        foreach (var root in Roots())
        {
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var rel = full[(root.Length + 1)..].Replace('\\', '/');
            return StripExtension(rel);
        }
        return full;
    }

    private static string StripExtension(string rel) =>
        rel.EndsWith(".txt", StringComparison.Ordinal) || rel.EndsWith(".lua", StringComparison.Ordinal) ? rel[..^4] : rel;

    private IEnumerable<string> Roots()
    {
        foreach (var r in _sourceRoots) yield return r;
        if (!string.IsNullOrEmpty(Application.DataPath)) yield return Path.GetFullPath(Path.Combine(Application.DataPath, "Lua")).TrimEnd('/', '\\');
    }

    /// <summary>Breakpoint key of a chunk's source ("@UISteam/Panel_StoryUI", "@/abs/check.lua"), or null for chunks without a file.</summary>
    private string? KeyOfSource(string source)
    {
        if (_sourceKeys.TryGetValue(source, out var known)) return known;
        string? key = null;
        if (source.StartsWith('@'))
        {
            var name = source[1..];
            key = Path.IsPathRooted(name) || File.Exists(name) ? KeyOfPath(name) : name.Replace('.', '/');
        }
        _sourceKeys[source] = key!;
        return key;
    }

    /// <summary>A source file for a module below one of the roots, or null.</summary>
    private string? FileOfKey(string key)
    {
        if (Path.IsPathRooted(key)) return File.Exists(key) ? key : null;
        foreach (var root in Roots())
            foreach (var ext in new[] { ".txt", ".lua" })
            {
                var f = Path.Combine(root, key + ext);
                if (File.Exists(f)) return f;
            }
        return null;
    }

    private JsonObject StackTrace(JsonObject args)
    {
        var frames = Helper("stack", _stopBase) as JsonArray ?? new JsonArray();
        var result = new JsonArray();
        var id = 0;
        foreach (var f in frames)
        {
            var source = f?["source"]?.GetValue<string>() ?? "";
            var frame = new JsonObject
            {
                ["id"] = id++,
                ["name"] = f?["name"]?.GetValue<string>() ?? "?",
                ["line"] = f?["line"]?.GetValue<int>() ?? 0,
                ["column"] = 1,
            };
            if (KeyOfSource(source) is { } key)
            {
                var file = FileOfKey(key);
                if (file != null) frame["source"] = new JsonObject { ["name"] = Path.GetFileName(file), ["path"] = file };
                else
                {
                    var reference = _sourceRefs.FirstOrDefault(p => p.Value == key).Key;
                    if (reference == 0) _sourceRefs[reference = _sourceRefs.Count + 1] = key;
                    frame["source"] = new JsonObject { ["name"] = key, ["sourceReference"] = reference };
                }
            }
            else if (f?["what"]?.GetValue<string>() == "C") frame["presentationHint"] = "subtle";
            result.Add(frame);
        }
        var start = args["startFrame"]?.GetValue<int>() ?? 0;
        var levels = args["levels"]?.GetValue<int>() ?? 0;
        var page = new JsonArray(result.Skip(start).Take(levels > 0 ? levels : int.MaxValue).Select(n => n!.DeepClone()).ToArray());
        return new JsonObject { ["stackFrames"] = page, ["totalFrames"] = result.Count };
    }

    private JsonArray Variables(int reference)
    {
        JsonNode? list = reference >= ScopeBase
            ? Helper((reference - ScopeBase) % 2 == 0 ? "locals" : "upvalues", _stopBase, (reference - ScopeBase) / 2)
            : Helper("children", reference);
        return list as JsonArray ?? new JsonArray();
    }

    /// <summary>Calls helper function <paramref name="fn"/> on the stopped thread and parses its JSON answer.</summary>
    private JsonNode? Helper(string fn, params object[] args)
    {
        var L = KeraLua.Lua.FromIntPtr(_stopState);
        L.Encoding = Encoding.UTF8;
        var top = L.GetTop();
        try
        {
            L.RawGetInteger(LuaRegistry.Index, _helperRef);
            L.GetField(-1, fn);
            foreach (var a in args)
            {
                if (a is int i) L.PushInteger(i);
                else L.PushString((string)a);
            }
            if (L.PCall(args.Length, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1) ?? "debugger helper failed");
            return L.Type(-1) == LuaType.String ? JsonNode.Parse(L.ToString(-1)!) : null;
        }
        finally
        {
            L.SetTop(top);
        }
    }

    // ---- the hook ----

    /// <summary>Called on the Lua thread, outside any script, once the debugger no longer needs the debug hook
    /// (the script watchdog takes it back).</summary>
    public Action? HookReleased { get; set; }

    private bool _hookOn;
    private bool _releasePending;

    private void UpdateHook()
    {
        if (_env == null || _env.IsDisposed) return;
        var want = _breakpoints.Count > 0 || _step != Step.None || _pauseRequested;
        if (want)
        {
            _env.State.SetHook(_hook, LuaHookMask.Line, 0);
            _hookOn = true;
            _releasePending = false;
        }
        else if (_hookOn)
        {
            _env.State.SetHook(null!, LuaHookMask.Disabled, 0);
            _hookOn = false;
            _releasePending = true; // handed back at the next frame, never from inside a hook
        }
    }

    private void UpdateErrorHook()
    {
        if (_env == null || _env.IsDisposed) return;
        var L = _env.State;
        if (_breakOnErrors) L.PushCFunction(_onError);
        else L.PushNil();
        L.SetField((int)LuaRegistry.Index, "storyshell.on_error");
    }

    private static int Depth(IntPtr state)
    {
        var L = KeraLua.Lua.FromIntPtr(state);
        var ar = new LuaDebug();
        var depth = 0;
        while (L.GetStack(depth, ref ar) != 0) depth++;
        return depth;
    }

    // lua_Debug as Lua 5.4 lays it out: int event; then name, namewhat, what, source (pointers); size_t srclen;
    // int currentline. Read in place: marshalling the whole record on every line would dominate the hook.
    private static readonly int SourceOffset = 4 * IntPtr.Size;
    private static readonly int SourceLengthOffset = 5 * IntPtr.Size;
    private static readonly int CurrentLineOffset = 6 * IntPtr.Size;
    private const int LineEvent = 2; // LUA_HOOKLINE

    // Chunk source (interned by Lua, so one address per chunk) → breakpoint key; the length guards a reused address.
    private readonly Dictionary<IntPtr, (long Length, string? Key)> _keyByAddress = new();

    private string? KeyAt(IntPtr state, IntPtr arPtr)
    {
        KeraLua.Lua.FromIntPtr(state).GetInfo("S", arPtr);
        var address = Marshal.ReadIntPtr(arPtr, SourceOffset);
        var length = (long)Marshal.ReadIntPtr(arPtr, SourceLengthOffset);
        if (_keyByAddress.TryGetValue(address, out var known) && known.Length == length) return known.Key;
        var key = KeyOfSource(LuaDebug.FromIntPtr(arPtr).Source ?? "");
        _keyByAddress[address] = (length, key);
        return key;
    }

    private void OnHook(IntPtr state, IntPtr arPtr)
    {
        try
        {
            if (_inbox.Count > 0) Pump();
            if (Marshal.ReadInt32(arPtr) != LineEvent) return;
            var line = Marshal.ReadInt32(arPtr, CurrentLineOffset);
            string? reason = null;
            if (_pauseRequested)
            {
                _pauseRequested = false;
                reason = "pause";
            }
            else if (_step != Step.None)
            {
                var depth = Depth(state);
                if (_step == Step.In || (_step == Step.Over && depth <= _stepDepth) || (_step == Step.Out && depth < _stepDepth))
                    reason = "step";
            }
            if (reason == null && _breakpointLines.Contains(line)
                && KeyAt(state, arPtr) is { } key && _breakpoints.TryGetValue(key, out var lines) && lines.Contains(line))
                reason = "breakpoint";
            if (reason == null) return;
            if (reason == "step" && KeyAt(state, arPtr) == null) return; // step through chunks without a file
            StopHere(state, baseLevel: 1, reason, null);
        }
        catch (Exception ex)
        {
            // Nothing may unwind through Lua's C frames.
            EngineLog.Warning("Lua debugger: " + ex.Message);
        }
    }

    private int OnLuaError(IntPtr state)
    {
        try
        {
            if (!_breakOnErrors || _client == null) return 0;
            var L = KeraLua.Lua.FromIntPtr(state);
            L.Encoding = Encoding.UTF8;
            var message = L.ToString(1) ?? "error";
            _stopState = state;
            // From the helper: 1 = helper, 2 = this function, 3 = the binding's message handler, 4 = where it failed.
            var adjusted = Helper("skipc", 3);
            StopHere(state, adjusted?.GetValue<int>() ?? 3, "exception", message);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Lua debugger: " + ex.Message);
        }
        return 0;
    }

    private void StopHere(IntPtr state, int baseLevel, string reason, string? text)
    {
        _stopped = true;
        _stopState = state;
        _stopBase = baseLevel;
        _step = Step.None;
        var body = new JsonObject { ["reason"] = reason, ["threadId"] = ThreadId, ["allThreadsStopped"] = true };
        if (text != null)
        {
            body["text"] = text;
            body["description"] = text;
        }
        Event("stopped", body);
        while (_stopped && !_disposed)
        {
            if (_inbox.TryTake(out var msg, 100)) Handle(msg);
        }
        _stopped = false;
        try { Helper("reset"); }
        catch (InvalidOperationException) { }
        UpdateHook();
    }

    public void Dispose()
    {
        if (_disposed) return;
        Event("terminated"); // the client ends its session rather than waiting on a closed game
        _disposed = true;
        _stopped = false;
        try { _listener.Stop(); } catch (SocketException) { }
        _client?.Close();
        if (_env is { IsDisposed: false } env)
        {
            env.State.SetHook(null!, LuaHookMask.Disabled, 0);
            env.State.PushNil();
            env.State.SetField((int)LuaRegistry.Index, "storyshell.on_error");
        }
        if (ReferenceEquals(Active, this)) Active = null;
    }
}
