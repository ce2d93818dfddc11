/*
 * Runs the Lua debugger against a booted game, with a protocol client on a second thread. Each
 * test writes scripts to disk, boots, starts the debugger, and sends its breakpoints while the
 * test thread keeps stepping the host. A session thread then waits for stops while the test thread
 * runs the Lua that causes them; that thread is held inside the Lua call at every stop, so the
 * client has to be elsewhere. Client failures are caught on their thread and rethrown by the test
 * after the join.
 */
using System.Text.Json.Nodes;
using StoryShell.Lua.Debugging;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Lua;

/// <summary>The game's Lua debugger driven by a client speaking the Debug Adapter Protocol, as an editor would.</summary>
public class DebuggerTests
{
    private const string Counter = """
        local M = {}
        local step = 10
        function M.add(n)
          local total = n + step
          local items = { first = total }
          return total
        end
        function M.fail(reason)
          local what = "broken " .. reason
          error(what)
        end
        return M
        """;

    /// <summary>
    /// Indexes a variables response by name. ToDictionary throws if one scope lists the same name
    /// twice.
    /// </summary>
    private static Dictionary<string, JsonObject> ByName(JsonObject body) =>
        ((JsonArray)body["variables"]!).Select(v => (JsonObject)v!).ToDictionary(v => (string)v["name"]!);

    /// <summary>
    /// An exception that escapes a thread would end the test process, so it is stored and handed
    /// out through Error, which is meaningful once the thread has finished. A background thread
    /// also cannot keep the process alive if the client hangs.
    /// </summary>
    private static (Thread Thread, Func<Exception?> Error) Background(Action body)
    {
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { error = e; }
        }) { IsBackground = true };
        thread.Start();
        return (thread, () => error);
    }

    [Fact]
    public void A_client_stops_at_a_breakpoint_reads_locals_upvalues_and_tables_steps_and_breaks_on_errors()
    {
        using var host = new TestHost();
        var root = Path.Combine(host.Runtime.Application.DataPath, "Lua");
        Directory.CreateDirectory(Path.Combine(root, "FrameWork"));
        Directory.CreateDirectory(Path.Combine(root, "Story"));
        File.WriteAllText(Path.Combine(root, "FrameWork", "Main.txt"), "return {}");
        File.WriteAllText(Path.Combine(root, "LuaMain.txt"), "function start() end");
        // The folder and file name must match the module name, as the script is loaded with
        // require('Story.Counter').
        var file = Path.Combine(root, "Story", "Counter.txt");
        File.WriteAllText(file, Counter);
        BootFixture.Build("isTest=true", "isAssetsBundle=false", "isHotUpdate=false");
        host.Step();
        using var debugger = LuaDebugger.Start(0);
        var lua = FacadeGlobal.LuaManager;
        lua.EnterGame();

        using var client = new DapClient(debugger.Port);
        // The requests run off the test thread so that the loop below can keep stepping the host
        // while the client waits for answers.
        var configured = Background(() =>
        {
            var caps = client.Request("initialize", new JsonObject { ["adapterID"] = "storyshell" });
            Assert.Contains("errors", caps["exceptionBreakpointFilters"]!.ToJsonString());
            client.Event("initialized");
            client.Request("attach");
            var set = client.Request("setBreakpoints", new JsonObject
            {
                ["source"] = new JsonObject { ["path"] = file },
                ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 4 }),
            });
            Assert.True(set["breakpoints"]![0]!["verified"]!.GetValue<bool>());
            client.Request("setExceptionBreakpoints", new JsonObject { ["filters"] = new JsonArray("errors") });
            client.Request("configurationDone");
        });
        while (configured.Thread.IsAlive) { host.Step(); Thread.Sleep(5); }
        // Brings a failed assertion from the client thread into the test, which would otherwise
        // carry on without breakpoints.
        if (configured.Error() is { } failed) throw failed;
        // The file path sent by the client is stored under the module's name: relative to the Lua
        // root, with forward slashes and no extension.
        Assert.Equal([4], debugger.Breakpoints["Story/Counter"]);

        // Started before any Lua runs; its first Event call waits for the stop that add(5) causes
        // further down.
        var session = Background(() =>
        {
            try
            {
                var stopped = client.Event("stopped");
                Assert.Equal("breakpoint", (string?)stopped["body"]!["reason"]);
                var frames = (JsonArray)client.Request("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]!;
                Assert.Equal(4, (int)frames[0]!["line"]!);
                Assert.Equal(file, (string?)frames[0]!["source"]!["path"]);
                Assert.Equal("add", (string?)frames[0]!["name"]);
                // The first scope holds the locals and the second the upvalues; the code relies on
                // that order.
                var scopes = (JsonArray)client.Request("scopes", new JsonObject { ["frameId"] = 0 })["scopes"]!;
                var locals = ByName(client.Request("variables", new JsonObject { ["variablesReference"] = (int)scopes[0]!["variablesReference"]! }));
                Assert.Equal("5", (string?)locals["n"]["value"]);
                var upvalues = ByName(client.Request("variables", new JsonObject { ["variablesReference"] = (int)scopes[1]!["variablesReference"]! }));
                Assert.Equal("10", (string?)upvalues["step"]["value"]);
                // The expression mixes a local and an upvalue of the frame: n is 5 and step is 10,
                // giving 15.
                Assert.Equal("15", (string?)client.Request("evaluate", new JsonObject { ["expression"] = "n + step", ["frameId"] = 0 })["result"]);

                client.Request("next", new JsonObject { ["threadId"] = 1 });
                Assert.Equal("step", (string?)client.Event("stopped")["body"]!["reason"]);
                frames = (JsonArray)client.Request("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]!;
                Assert.Equal(5, (int)frames[0]!["line"]!);
                // Scopes and variables are requested again after each stop, because the earlier
                // answers describe the previous line.
                scopes = (JsonArray)client.Request("scopes", new JsonObject { ["frameId"] = 0 })["scopes"]!;
                locals = ByName(client.Request("variables", new JsonObject { ["variablesReference"] = (int)scopes[0]!["variablesReference"]! }));
                Assert.Equal("15", (string?)locals["total"]["value"]);
                client.Request("next", new JsonObject { ["threadId"] = 1 });
                client.Event("stopped");
                scopes = (JsonArray)client.Request("scopes", new JsonObject { ["frameId"] = 0 })["scopes"]!;
                locals = ByName(client.Request("variables", new JsonObject { ["variablesReference"] = (int)scopes[0]!["variablesReference"]! }));
                var items = ByName(client.Request("variables", new JsonObject { ["variablesReference"] = (int)locals["items"]["variablesReference"]! }));
                Assert.Equal("15", (string?)items["first"]["value"]);
                // Lets add return. The next stop belongs to the second SafeDoString call, the one
                // that runs fail.
                client.Request("continue", new JsonObject { ["threadId"] = 1 });

                var error = client.Event("stopped");
                Assert.Equal("exception", (string?)error["body"]!["reason"]);
                Assert.Contains("broken on purpose", (string?)error["body"]!["text"]);
                frames = (JsonArray)client.Request("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]!;
                Assert.Equal(10, (int)frames[0]!["line"]!);
                // The frame that raised the error is still intact at this stop, so its local what
                // can be evaluated; strings come back in quotes.
                Assert.Equal("\"broken on purpose\"", (string?)client.Request("evaluate", new JsonObject { ["expression"] = "what", ["frameId"] = 0 })["result"]);
                client.Request("continue", new JsonObject { ["threadId"] = 1 });
            }
            catch
            {
                client.Send("disconnect"); // never leave the game stopped
                throw;
            }
        });

        var sum = lua.SafeDoString("local sum = require('Story.Counter').add(5) return sum", "test");
        Assert.Equal(15L, Convert.ToInt64(sum![0]));
        // SafeDoString reports a script error by returning null instead of throwing, so the test
        // goes on after the client continues.
        Assert.Null(lua.SafeDoString("return require('Story.Counter').fail('on purpose')", "test"));
        // The join has a time limit, so a client waiting for a missing stop fails the test instead
        // of hanging it.
        Assert.True(session.Thread.Join(DapClient.Timeout), "the client did not finish");
        if (session.Error() is { } error) throw error;
    }

    [Fact]
    public void Breakpoints_on_a_source_file_hit_the_packed_script_the_game_runs_and_step_in_and_out_follow_calls()
    {
        using var host = new TestHost();
        var root = Path.Combine(host.Runtime.Application.DataPath, "Lua");
        // The plain scripts live outside the game's Lua root, so a breakpoint path must be matched
        // to a different file from the one the game loads.
        var sources = Path.Combine(host.DataDir, "sources");
        Directory.CreateDirectory(Path.Combine(root, "FrameWork"));
        Directory.CreateDirectory(Path.Combine(sources, "Story"));
        File.WriteAllText(Path.Combine(root, "FrameWork", "Main.txt"), "return {}");
        File.WriteAllText(Path.Combine(root, "LuaMain.txt"), "function start() end");
        var source = Path.Combine(sources, "Story", "Counter.txt");
        File.WriteAllText(source, Counter);
        var caller = Path.Combine(sources, "Story", "Twice.txt");
        File.WriteAllText(caller, """
            local Counter = require("Story.Counter")
            return function(n)
              local a = Counter.add(n)
              return a * 2
            end
            """);
        StoryShell.Lua.RSAPro.CopyLuaBytesFiles(sources, root, appendext: false); // the game reads only the packed copy
        Assert.StartsWith("AKL", File.ReadAllText(Path.Combine(root, "Story", "Counter.txt")));
        BootFixture.Build("isTest=true", "isAssetsBundle=false", "isHotUpdate=false");
        host.Step();
        // The extra folder tells the debugger where the plain sources are; stops are then expected
        // to report paths inside it.
        using var debugger = LuaDebugger.Start(0, [sources]);
        var lua = FacadeGlobal.LuaManager;
        lua.EnterGame();
        // Loads Twice, and Counter through it, before any breakpoint exists, so the breakpoint set
        // later has to work on code already loaded.
        lua.SafeDoString("twice = require('Story.Twice')", "setup");

        using var client = new DapClient(debugger.Port);
        var configured = Background(() =>
        {
            client.Request("initialize");
            client.Request("setBreakpoints", new JsonObject
            {
                ["source"] = new JsonObject { ["path"] = source },
                ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 5 }),
            });
            client.Request("configurationDone");
        });
        while (configured.Thread.IsAlive) { host.Step(); Thread.Sleep(5); }
        if (configured.Error() is { } failed) throw failed;

        var session = Background(() =>
        {
            try
            {
                JsonObject Top()
                {
                    // Asks anew on each call, so the result describes the current stop; frame 0 is
                    // the innermost.
                    var frames = (JsonArray)client.Request("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]!;
                    return (JsonObject)frames[0]!;
                }
                client.Event("stopped");
                var top = Top();
                Assert.Equal(5, (int)top["line"]!);
                Assert.Equal(source, (string?)top["source"]!["path"]); // the plain source, not the packed file
                client.Request("stepOut", new JsonObject { ["threadId"] = 1 });
                Assert.Equal("step", (string?)client.Event("stopped")["body"]!["reason"]);
                top = Top();
                Assert.Equal(caller, (string?)top["source"]!["path"]);
                Assert.Equal(4, (int)top["line"]!);
                Assert.Equal("15", (string?)client.Request("evaluate", new JsonObject { ["expression"] = "a", ["frameId"] = 0 })["result"]);
                // An empty list removes the file's breakpoints. The second call must then stop
                // because of the pause and the steps alone.
                client.Request("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = source }, ["breakpoints"] = new JsonArray() });
                client.Request("continue", new JsonObject { ["threadId"] = 1 });

                // A second call: step into add from a breakpoint-free start via pause.
                client.Request("pause", new JsonObject { ["threadId"] = 1 });
                Assert.Equal("pause", (string?)client.Event("stopped")["body"]!["reason"]);
                Assert.Null(Top()["source"]); // the test's own chunk has no file
                client.Request("stepIn", new JsonObject { ["threadId"] = 1 });
                client.Event("stopped");
                Assert.Equal(caller, (string?)Top()["source"]!["path"]);
                client.Request("stepIn", new JsonObject { ["threadId"] = 1 });
                client.Event("stopped");
                top = Top();
                Assert.Equal(source, (string?)top["source"]!["path"]);
                Assert.Equal("add", (string?)top["name"]);
                client.Request("continue", new JsonObject { ["threadId"] = 1 });
            }
            catch
            {
                client.Send("disconnect");
                throw;
            }
        });

        // add gives 5 + 10 = 15 and the caller doubles it to 30, so stopping and stepping did not
        // alter the result.
        Assert.Equal(30L, Convert.ToInt64(lua.SafeDoString("local r = twice(5) return r", "test")![0]));
        // Let the pause request arrive; the next Lua line stops.
        var deadline = DateTime.UtcNow + DapClient.Timeout;
        // Running the chunk before the flag is set could let it finish without a stop. The wait
        // also ends at the deadline or when the client thread dies, so a failed client does not
        // block the test.
        while (!debugger.PauseRequested && DateTime.UtcNow < deadline && session.Thread.IsAlive) { host.Step(); Thread.Sleep(5); }
        Assert.Equal(30L, Convert.ToInt64(lua.SafeDoString("local r = twice(5) return r", "test")![0]));
        Assert.True(session.Thread.Join(DapClient.Timeout), "the client did not finish");
        if (session.Error() is { } error) throw error;
    }

    [Fact]
    public void A_call_stopped_longer_than_the_watchdog_budget_goes_on_and_the_watchdog_returns_when_breakpoints_are_gone()
    {
        using var host = new TestHost();
        var root = Path.Combine(host.Runtime.Application.DataPath, "Lua");
        Directory.CreateDirectory(Path.Combine(root, "FrameWork"));
        Directory.CreateDirectory(Path.Combine(root, "Story"));
        File.WriteAllText(Path.Combine(root, "FrameWork", "Main.txt"), "return {}");
        File.WriteAllText(Path.Combine(root, "LuaMain.txt"), "function start() end");
        var file = Path.Combine(root, "Story", "Counter.txt");
        File.WriteAllText(file, Counter);
        // The budget for one Lua call is set to a second, shorter than the 1.5 seconds the client
        // will hold the stop.
        BootFixture.Build("isTest=true", "isAssetsBundle=false", "isHotUpdate=false", "luaCallBudgetSeconds=1");
        host.Step();
        using var debugger = LuaDebugger.Start(0);
        var lua = FacadeGlobal.LuaManager;
        lua.EnterGame();
        using var client = new DapClient(debugger.Port);
        var configured = Background(() =>
        {
            client.Request("initialize");
            client.Request("setBreakpoints", new JsonObject
            {
                ["source"] = new JsonObject { ["path"] = file },
                ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 4 }),
            });
            client.Request("configurationDone");
        });
        while (configured.Thread.IsAlive) { host.Step(); Thread.Sleep(5); }
        if (configured.Error() is { } failed) throw failed;

        var session = Background(() =>
        {
            try
            {
                client.Event("stopped");
                Thread.Sleep(1500); // longer than the call budget
                // Removes the last breakpoint before continuing, which the final part of the test
                // needs: the watchdog takes over again once none are left.
                client.Request("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = file }, ["breakpoints"] = new JsonArray() });
                client.Request("continue", new JsonObject { ["threadId"] = 1 });
            }
            catch
            {
                client.Send("disconnect");
                throw;
            }
        });
        Assert.Equal(15L, Convert.ToInt64(lua.SafeDoString("local r = require('Story.Counter').add(5) return r", "test")![0]));
        Assert.True(session.Thread.Join(DapClient.Timeout), "the client did not finish");
        if (session.Error() is { } error) throw error;
        // The call outlasted its budget while stopped, yet it returned 15 and no watchdog stop was
        // counted.
        Assert.Equal(0, lua.Guard!.WatchdogStops);

        host.Step(); // the debugger hands the hook back between frames
        // Nothing in this loop ends it, so the line returns at all only if the watchdog is active
        // again. The interrupted call gives null and the count goes from 0 to 1.
        Assert.Null(lua.SafeDoString("while true do end", "runaway"));
        Assert.Equal(1, lua.Guard.WatchdogStops);
    }
}
