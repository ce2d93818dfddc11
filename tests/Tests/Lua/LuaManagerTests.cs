/*
 * Exercises the Lua manager from script loading through shutdown, then the command-line script
 * runner and the flag that selects a script. A test writes its script files first, then calls
 * EnterGame, which loads FrameWork/Main and then LuaMain and calls the script's start function.
 * After that it drives the manager by OnUpdate or notifications and reads the outcome back from
 * Lua globals through SafeDoString. The manager comes from the static FacadeGlobal, so each test
 * class that creates a host also ends the Lua environment before disposing that host.
 */
using StoryShell.Lua.Binding;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Lua;

/// <summary>The Lua host with real scripts in the application data folder of a headless host.</summary>
public sealed class LuaManagerTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly LuaManager lua;

    public LuaManagerTests()
    {
        // Field initializers run before this body, so the manager is read only once the host has
        // been constructed.
        lua = FacadeGlobal.LuaManager;
    }

    public void Dispose()
    {
        // OnDestroy is called only when an environment exists, because several tests never enter
        // the game or have already ended it; it must come before the host goes away.
        if (lua.IsLuaEnvCreated) lua.OnDestroy();
        host.Dispose();
    }

    [Fact]
    public void With_bundles_scripts_come_from_built_in_resources_not_the_data_folder()
    {
        var game = new GameObject("Game").AddComponent<Game>();
        // Set before EnterGame, since this flag makes the manager take modules from the registered
        // built-in scripts.
        game.isAssetsBundle = true;
        ScriptSource.RegisterBuiltin("FrameWork/Main", "framework = 'built in'");
        ScriptSource.RegisterBuiltin("LuaMain", "function start() started = framework end");
        ScriptSource.RegisterBuiltin("UISteam/Panel", "return 'panel'");
        lua.EnterGame();
        // The value "built in" proves the order: start copies the global that FrameWork/Main set,
        // so Main ran before start. The parentheses around require keep just its first result,
        // which holds the array at two elements.
        Assert.Equal(new object?[] { "built in", "panel" }, lua.SafeDoString("return started, (require('UISteam.Panel'))", "t"));
        // The file really exists under the script folder, so the exception below shows that the
        // folder is not searched in this mode.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(ScriptRoot).FullName, "OnDisk.txt"), "return 1");
        Assert.Throws<StoryShell.Lua.Binding.LuaException>(() => lua.RequireLua("OnDisk"));
    }

    [Fact]
    public void Modules_missing_from_the_data_folder_come_from_the_shipped_copy()
    {
        // Only LuaMain is written, so a FrameWork/Main with a Dispatch function can come only from
        // somewhere other than the data folder.
        Script("LuaMain", "");
        lua.EnterGame();
        Assert.Equal(true, Eval("return type(require('FrameWork/Main').Dispatch) == 'function'"));
        // The path climbs out of the script folder and back in. It has to fail as not found
        // although the plain name has just loaded.
        var ex = Assert.Throws<StoryShell.Lua.Binding.LuaException>(() => lua.RequireLua("../Lua/FrameWork/Main"));
        Assert.Contains("not found", ex.Message);
    }

    private string ScriptRoot => Path.Combine(Application.DataPath, "Lua");

    /// <summary>
    /// Slashes in the module name become subfolders: "FrameWork/Main" is written to
    /// Lua/FrameWork/Main.txt under the data path. An existing file is overwritten, and a module
    /// has to be written before its first load to have any effect.
    /// </summary>
    private void Script(string module, string text)
    {
        var path = Path.Combine(ScriptRoot, module + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Each callback appends to the events table, so a test can check both what reached Lua and in
    /// which order. The handler returns true for "eat", false for "pass_false" and nothing for
    /// other names, which covers the three results the dispatcher has to tell apart.
    /// </summary>
    private const string Entry = """
        events = {}
        function start() events[#events + 1] = "start" end
        function update(dt) events[#events + 1] = "update " .. string.format("%.4f", dt) end
        function ondestroy() events[#events + 1] = "ondestroy" ; destroyed_log = table.concat(events, ",") end
        function onnotification(name, params)
          events[#events + 1] = name
          if name == "eat" then return true end
          if name == "pass_false" then return false end
        end
        """;

    /// <summary>
    /// Both files must be on disk before EnterGame, which loads them at once. Passing luaMain
    /// replaces the whole recording script, so the events table does not exist in those tests.
    /// </summary>
    private void EnterWith(string main = "return { marker = 'main' }", string luaMain = Entry)
    {
        Script("FrameWork/Main", main);
        Script("LuaMain", luaMain);
        lua.EnterGame();
    }

    /// <summary>
    /// Gives only the first result. Null can mean that there is no environment, that the code
    /// returned nothing, or that it returned nil.
    /// </summary>
    private object? Eval(string code) => lua.SafeDoString(code, "test") is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void Before_entering_nothing_reaches_lua()
    {
        Assert.False(lua.IsLuaEnvCreated);
        Assert.Null(lua.SafeDoString("return 1", "c"));
        // If this chunk ran, its error would surface; passing without an exception shows that the
        // code is dropped. The missing module on the next line works the same way.
        lua.SafeDoString("error('never')");
        lua.RequireLua("Nothing");
        Assert.False(lua.DoHandleByDispatcher(new Notification("x", null, null)));
        Assert.Equal(0, lua.LuaMemoryKb);
        lua.OnUpdate();
    }

    [Fact]
    public void Lifecycle_start_update_destroy()
    {
        EnterWith();
        Assert.True(lua.IsLuaEnvCreated);
        Assert.True(lua.LuaMemoryKb > 0);
        // Steps the clock so that the update has a frame time to report. No Game component exists
        // in this test, so OnUpdate is called by hand and exactly one update is recorded.
        host.Step();
        lua.OnUpdate();
        Assert.Equal("start,update 0.0333", Eval("return table.concat(events, ',')"));
        // Kept before OnDestroy so that disposal can be checked on the same environment object
        // afterwards.
        var env = lua.luamain!;
        lua.OnDestroy();
        Assert.True(env.IsDisposed);
        Assert.False(lua.IsLuaEnvCreated);
        Assert.False(lua.DoHandleByDispatcher(new Notification("eat", null, null)));
        lua.OnUpdate(); // no per-frame call reaches a disposed environment
    }

    [Fact]
    public void The_fps_overlay_shows_lua_memory_once_the_environment_exists()
    {
        new GameObject("overlay").AddComponent<ShowFPS>();
        // Runs one frame and returns the text drawn in it. The array starts empty on each call, so
        // labels of an earlier frame cannot be mistaken for new ones.
        string[] Labels()
        {
            var labels = Array.Empty<string>();
            host.Runtime.Step(TestHost.FrameTime, gui => labels = gui.DrawList.Commands.OfType<DrawText>().Select(t => t.PlainText).ToArray());
            return labels;
        }
        // The first frame's labels are dropped, so the check for a missing memory label looks at a
        // frame after the overlay has already drawn once.
        Labels();
        Assert.DoesNotContain(Labels(), l => l.StartsWith("Lua Memory:", StringComparison.Ordinal));
        EnterWith();
        var memory = Labels().Single(l => l.StartsWith("Lua Memory:", StringComparison.Ordinal));
        // The first digit must be 1 to 9, so a label reading 0Kb fails.
        Assert.Matches(@"^Lua Memory:[1-9]\d*Kb$", memory);
    }

    [Fact]
    public void Main_without_update_runs_without_per_frame_calls()
    {
        EnterWith(luaMain: "function start() started = true end");
        // With no global update or onnotification in the script, the cached delegates stay null.
        // OnUpdate then does nothing, and a notification counts as not consumed.
        Assert.Null(lua.luamain_update);
        Assert.Null(lua.luamain_Notification);
        lua.OnUpdate();
        Assert.Equal(true, Eval("return started"));
        Assert.False(lua.DoHandleByDispatcher(new Notification("x", null, null)));
    }

    [Theory]
    [InlineData("eat", true, 0)]
    [InlineData("pass_false", false, 1)]
    [InlineData("pass_nil", false, 1)]
    public void Onnotification_result_decides_whether_native_handlers_run(string name, bool consumed, int nativeCalls)
    {
        EnterWith();
        var calls = 0;
        FacadeGlobal.MessageController.AddNotification(name, _ => calls++);
        // This direct call asks Lua alone and leaves the native counter at 0. Only the send
        // through the controller can raise it, so the expected count is for one send.
        Assert.Equal(consumed, lua.DoHandleByDispatcher(new Notification(name, null, null)));
        FacadeGlobal.MessageController.SendNotification(name, this, null, new object?[] { "p0", 2 });
        Assert.Equal(nativeCalls, calls);
        // Lua sees the name in all three cases; its result decides only whether the native handler
        // runs afterwards.
        Assert.Equal(name, Eval("return events[#events]"));
    }

    [Fact]
    public void Notifications_from_another_thread_go_to_native_handlers_only()
    {
        EnterWith();
        var calls = 0;
        FacadeGlobal.MessageController.AddNotification("eat", _ => Interlocked.Increment(ref calls));
        var worker = new Thread(() => FacadeGlobal.MessageController.SendNotification("eat", null, null));
        worker.Start();
        // Waiting for the worker makes the count final before it is read.
        worker.Join();
        Assert.Equal(1, calls);
        // The script would have consumed "eat" and kept the native handler from running. The count
        // of 1 and a last event that is still "start" together show that Lua was bypassed.
        Assert.Equal("start", Eval("return events[#events]"));
    }

    [Fact]
    public void Notification_parameters_reach_lua_as_a_zero_based_array()
    {
        EnterWith(luaMain: """
            function onnotification(name, params)
              got = { name, params[0], params[1], params.Length, #params, params[2] == nil }
              return true
            end
            """);
        FacadeGlobal.MessageController.SendNotification("n", null, null, new object?[] { "text", 3.5 });
        // The explicit bounds 1 to 6 return six values even if one of them is nil, where the
        // default length might stop short.
        Assert.Equal(new object?[] { "n", "text", 3.5, 2, 2, true },
            lua.SafeDoString("return table.unpack(got, 1, 6)", "t"));
    }

    [Theory]
    // Length counts trailing and inner nils; ipairs and pairs go over 0..Length-1 as for a native array.
    [InlineData("return #p, p.Length", 3, 3)]
    [InlineData("local s = '' for i, v in ipairs(p) do s = s .. i .. '=' .. tostring(v) .. ' ' end return s", "0=a 1=nil 2=nil ", null)]
    [InlineData("local n = 0 for k in pairs(p) do n = n + 1 end return n", 3, null)]
    [InlineData("return p[0], p[3]", "a", null)]
    [InlineData("return Util.GetParamsLength(p), type(p)", 3, "table")]
    public void Notification_parameters_keep_their_length_and_iterate_from_zero(string code, object? first, object? second)
    {
        // The notification's name is itself the Lua code to run. load gives it an environment
        // holding p and falling back to the globals, so "return #p, p.Length" sees the parameter
        // table, and its results are collected in got.
        EnterWith(luaMain: "function onnotification(name, p) got = { (load(name, 'h', 't', setmetatable({ p = p }, { __index = _G })))() } return true end");
        FacadeGlobal.MessageController.SendNotification(code, null, null, new object?[] { "a", null, null });
        // A snippet with one result leaves got[2] nil, which is why those rows expect null as the
        // second value. Reading p[3] of a three-element array is nil as well.
        Assert.Equal(new[] { first, second }, lua.SafeDoString("return got[1], got[2]", "t"));
    }

    [Fact]
    public void Notification_parameters_given_back_to_native_code_are_the_senders_array_with_the_scripts_writes()
    {
        // The script uses p in two ways: it forwards the table while the handler is still running,
        // and keeps it in a global for use after the handler has returned.
        EnterWith(luaMain: """
            function onnotification(name, p)
              if name == "edit" then
                p[0] = "edited"
                forwarded = Notification("copy", nil, nil, p)
                kept = p
              end
              return name == "edit"
            end
            """);
        // The long 7L reveals a round trip through Lua, since a small Lua integer comes back as an
        // int.
        var sent = new object?[] { "original", 7L };
        FacadeGlobal.MessageController.SendNotification("edit", null, null, sent);
        var forwarded = (Notification)lua.SafeDoString("return forwarded", "t")![0]!;
        Assert.Same(sent, forwarded.Param);
        Assert.Equal(new object?[] { "edited", 7L }, sent); // an element the script left alone keeps its type
        // Kept past its notification, the table converts to an array of its own.
        var later = (Notification)lua.SafeDoString("kept[1] = 8 return Notification('later', nil, nil, kept)", "t")![0]!;
        Assert.NotSame(sent, later.Param);
        // The later conversion builds a new array from the table, so the written 8 arrives as an
        // int. The sender's own array still holds 7L, untouched by a write made after the
        // notification ended.
        Assert.Equal(new object?[] { "edited", 8 }, later.Param);
        Assert.Equal(7L, sent[1]);
    }

    [Fact]
    public void Dotted_and_slashed_names_load_the_same_file()
    {
        // Every run of the file raises loads and returns a new table that carries its chunk name.
        Script("FrameWork/Main", "loads = (loads or 0) + 1 return { chunk = debug.getinfo(1, 'S').source }");
        Script("LuaMain", "");
        lua.EnterGame();
        var r = lua.SafeDoString("""
            local a = require("FrameWork.Main")
            local b = require("FrameWork/Main")
            return a.chunk, b.chunk, loads, a ~= b
            """, "t");
        Assert.Equal(new object?[] { "@FrameWork/Main", "@FrameWork/Main", 2, true }, r);
    }

    [Fact]
    public void Modules_come_from_subfolders_and_missing_ones_fail_the_standard_way()
    {
        EnterWith();
        // Written after entering, so the loader must look at the disk when require is called and
        // not rely on a list made at startup.
        Script("UISteam/Panel", "return 'steam panel'");
        Assert.Equal("steam panel", Eval("return require('UISteam.Panel')"));
        var ex = Assert.Throws<LuaException>(() => lua.RequireLua("UISteam/Missing"));
        Assert.Contains("module 'UISteam/Missing' not found", ex.Message);
        Assert.Contains("no script 'UISteam/Missing' in the shell loader", ex.Message);
    }

    [Fact]
    public void Errors_in_the_framework_module_are_logged_and_startup_continues()
    {
        // The capture has to start before EnterWith, because the error is logged while the game is
        // being entered.
        using var log = new LogCapture();
        EnterWith(main: "error('framework broke')");
        Assert.True(lua.IsLuaEnvCreated);
        Assert.Contains(log.Lines, l => l.Contains("[LuaEnv] exception : ") && l.Contains("framework broke") && l.Contains("stack traceback"));
        // LuaMain still loaded and start still ran, in contrast to an error in LuaMain itself,
        // which EnterGame throws.
        Assert.Equal("start", Eval("return events[1]"));
    }

    [Fact]
    public void Errors_in_luamain_propagate()
    {
        Script("FrameWork/Main", "");
        Script("LuaMain", "local x = nil\nx.field = 1");
        var ex = Assert.Throws<LuaException>(() => lua.EnterGame());
        Assert.Contains("LuaMain:2:", ex.Message);
    }

    [Fact]
    public void Errors_in_update_reach_the_caller()
    {
        EnterWith(luaMain: "function update() error('bad frame') end");
        var ex = Assert.Throws<LuaException>(() => lua.OnUpdate());
        Assert.Contains("bad frame", ex.Message);
    }

    [Fact]
    public void Full_collection_runs_on_every_hundredth_frame()
    {
        EnterWith();
        while (Time.FrameCount < 199) host.Step();
        // Frame 199 is no multiple of 100, so nothing is collected. Frame 200 collects once, and
        // frame 201 leaves the counter at 1.
        lua.OnUpdate();
        Assert.Equal(0, lua.FullCollections);
        host.Step();
        Assert.Equal(200, Time.FrameCount);
        lua.OnUpdate();
        Assert.Equal(1, lua.FullCollections);
        host.Step();
        lua.OnUpdate();
        Assert.Equal(1, lua.FullCollections);
    }

    [Fact]
    public void Script_helpers_environment_actions_and_calls()
    {
        EnterWith();
        LuaTable? cur = null;
        // The manager creates the table through the ref argument; the test owns it and disposes it
        // at the end, while the Lua environment is still alive.
        lua.InitScriptEnv(ref cur);
        Assert.NotNull(cur);
        // The chunk runs with cur as its environment, so Panel, and later loaded and shown, become
        // fields of cur. The next check confirms that nothing leaked into the real globals.
        lua.RequireLua("Panel = { OnLoad = function(go) loaded = go end, Show = function(self, args) shown = args[0] end }", "panel", cur);
        Assert.Null(lua.luamain!.Globals["Panel"]);
        var onLoad = lua.GetLuaAction<OnloadoObj>(cur!, "Panel", "OnLoad");
        Assert.NotNull(onLoad);
        onLoad!("go");
        // A missing function, an empty table name and a missing table each give null instead of an
        // exception.
        Assert.Null(lua.GetLuaAction<OnloadoObj>(cur!, "Panel", "Missing"));
        Assert.Null(lua.GetLuaAction<OnloadoObj>(cur!, "", "OnLoad"));
        Assert.Null(lua.GetLuaAction<OnloadoObj>(cur!, "Nope", "OnLoad"));
        // Show receives the table as self and the argument array second, indexed from zero, so
        // args[0] is "first".
        lua.CallLuaFunction(cur!, "Panel", "Show", new object?[] { "first" });
        Assert.Equal("go", cur!["loaded"]);
        Assert.Equal("first", cur["shown"]);
        cur.Dispose();
    }

    [Fact]
    public void Net_messages_carry_the_record()
    {
        // The script joins the notification name it was given with the Name of its first
        // parameter. The result shows that a net message arrives under a fixed name, with the
        // original notification as params[0].
        EnterWith(luaMain: "function onnotification(name, params) got = name .. ':' .. params[0].Name return true end");
        Assert.True(lua.DoHandleNetMessage(new Notification("login", null, null)));
        Assert.Equal("tolua_net_message_call:login", Eval("return got"));
    }

    [Fact]
    public void Scripts_reach_the_shell_through_the_bindings()
    {
        EnterWith();
        var r = lua.SafeDoString("""
            local n = Notification("from_lua", nil, "content")
            local seen
            FacadeGlobal.MessageController:AddNotification("x", function(note) seen = note.Content end)
            FacadeGlobal.MessageController:SendNotification("x", nil, "payload")
            return n.Name, n.Content, seen, Util.GetParamsLength({1, 2, 3}), DevicePlatform.Plumo:ToInt(),
                   GameStatus.Game_START:ToInt(), FacadeGlobal.LuaManager.IsLuaEnvCreated, UITypeEnum ~= nil
            """, "t");
        Assert.Equal(new object?[] { "from_lua", "content", "payload", 3, 1, 5, true, true }, r);
    }

    /// <summary>
    /// Copies the whole script tree from the test output folder into the data folder, keeping
    /// relative paths so that module names still resolve. It must run before the game is entered.
    /// </summary>
    private void CopySampleGame()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "Lua");
        foreach (var file in Directory.GetFiles(source, "*.txt", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(ScriptRoot, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest, overwrite: true);
        }
    }

    [Fact]
    public void The_boot_object_enters_the_sample_game_at_game_start_and_ends_it_on_destroy()
    {
        CopySampleGame();
        var boot = new GameObject("Game");
        var game = boot.AddComponent<Game>();
        // A frame with the Game component alone must not create the environment; only the change
        // to Game_START does.
        host.Step();
        Assert.False(lua.IsLuaEnvCreated);
        game.SetGameState(GameStatus.Game_START);
        Assert.True(lua.IsLuaEnvCreated);
        host.Step(3);
        // The component itself drives OnUpdate here, so three host steps give three frames counted
        // by the script.
        Assert.Equal(new object?[] { true, 3 }, lua.SafeDoString("return GameState.started, GameState.frames", "t"));
        var env = lua.luamain!;
        EngineObject.Destroy(boot);
        // The environment is checked only after another frame has passed since the Destroy call.
        host.Step();
        Assert.True(env.IsDisposed);
    }

    [Fact]
    public void The_sample_game_enters_lua()
    {
        CopySampleGame();
        lua.EnterGame();
        lua.OnUpdate();
        FacadeGlobal.MessageController.SendNotification(NotificationNames.TOLUA_LOGIN_SET_VERSION, null, null, new object?[] { "3|1.0" });
        Assert.Equal(new object?[] { true, 1, "3|1.0", 1 },
            lua.SafeDoString("return GameState.started, GameState.frames, GameState.version, GameState.notifications", "t"));
    }
}

/// <summary>
/// Runs script files through the command-line runner and checks its exit code and its two output
/// streams. RunScript prepares an empty LuaMain, so whatever is printed comes from the test's own
/// script.
/// </summary>
public sealed class LuaScriptRunnerTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose()
    {
        if (FacadeGlobal.LuaManager.IsLuaEnvCreated) FacadeGlobal.LuaManager.OnDestroy();
        host.Dispose();
    }

    private (int code, string stdout, string stderr) RunScript(string text)
    {
        var root = Path.Combine(Application.DataPath, "Lua");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "LuaMain.txt"), "");
        var path = Path.Combine(host.DataDir, "drive.lua");
        File.WriteAllText(path, text);
        var o = new StringWriter();
        var e = new StringWriter();
        // Tuple elements are evaluated from left to right, so the script has finished before
        // either writer is turned into text.
        return (LuaScriptRunner.Run(FacadeGlobal.LuaManager, path, o, e), o.ToString(), e.ToString());
    }

    [Fact]
    public void Prints_go_to_stdout_and_success_exits_zero()
    {
        var (code, stdout, stderr) = RunScript("print('lua', 1, nil, Util.GetParamsLength({1, 2})) print(FacadeGlobal.LuaManager.IsLuaEnvCreated)");
        Assert.Equal(0, code);
        // As in standard Lua, print separates values with tabs and shows nil in the middle. Line
        // ends are normalised so the check holds on Windows too.
        Assert.Equal("lua\t1\tnil\t2\ntrue\n", stdout.Replace("\r\n", "\n"));
        Assert.Equal("", stderr);
    }

    [Fact]
    public void Errors_exit_one_with_message_and_traceback()
    {
        var (code, stdout, stderr) = RunScript("print('before')\nlocal t = nil\nreturn t.x");
        Assert.Equal(1, code);
        // Output printed before the error is kept, and the error text goes to stderr alone.
        Assert.Equal("before\n", stdout.Replace("\r\n", "\n"));
        Assert.Contains("drive.lua:3: attempt to index a nil value", stderr);
        Assert.Contains("stack traceback", stderr);
    }
}

public class ScriptFlagTests
{
    [Fact]
    public void The_script_flag_names_the_file_and_needs_a_value()
    {
        Assert.Equal("drive.lua", StoryShell.Desktop.CommandLine.Parse(["--headless", "--script", "drive.lua"]).ScriptPath);
        Assert.Null(StoryShell.Desktop.CommandLine.Parse(["--headless"]).ScriptPath);
        // ThrowsAny accepts any exception type, so the test fixes only that a flag without a value
        // is refused.
        Assert.ThrowsAny<Exception>(() => StoryShell.Desktop.CommandLine.Parse(["--script"]));
    }
}
