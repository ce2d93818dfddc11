/*
 * Enters the game with chosen limits and then runs scripts that loop forever, exhaust memory, or
 * reach for files, modules and the process. Each test calls Enter once, because the limits are set
 * on the Game component before the Lua state is created. The checks then look at the error raised,
 * at the guard's counters, and at whether the state or the game goes on as expected.
 */
using StoryShell.Lua.Binding;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Lua;

/// <summary>The game's Lua state under runaway scripts and with what scripts may reach of the machine.</summary>
public sealed class ScriptGuardTests : IDisposable
{
    private readonly TestHost host = new();
    private LuaManager Lua => FacadeGlobal.LuaManager;

    public void Dispose()
    {
        if (Lua.IsLuaEnvCreated) Lua.OnDestroy();
        host.Dispose();
    }

    /// <summary>
    /// The limits and the optional trust entry are in place before EnterGame starts Lua. The two
    /// start-up scripts are registered as empty built-ins, so no script files are needed on disk.
    /// </summary>
    private void Enter(bool signed = false, int memoryMb = 512, int budgetSeconds = 5)
    {
        var game = new GameObject("Game").AddComponent<Game>();
        game.isAssetsBundle = true;
        game.luaMemoryLimitMB = memoryMb;
        game.luaCallBudgetSeconds = budgetSeconds;
        if (signed) StoryShell.Update.UpdateTrust.Current = new StoryShell.Update.UpdateTrust { keys = { ["k"] = "AAAA" } };
        ScriptSource.RegisterBuiltin("FrameWork/Main", "");
        ScriptSource.RegisterBuiltin("LuaMain", "");
        Lua.EnterGame();
    }

    private object?[] Run(string code) => Lua.luamain!.DoString(code, "test");

    /// <summary>
    /// The loop is on the second line of the chunk, hence the ":2" in the message. The lower time
    /// bound shows that the script was not stopped well before its one-second budget, the upper one
    /// that it did not hang. The same state must still run 1 + 1 afterwards.
    /// </summary>
    [Fact]
    public void An_endless_loop_is_stopped_with_an_error_naming_where_and_the_game_goes_on()
    {
        Enter(budgetSeconds: 1);
        var started = DateTime.UtcNow;
        var ex = Assert.Throws<LuaException>(() => Run("local n = 0\nwhile true do n = n + 1 end"));
        Assert.Contains("watchdog", ex.Message);
        Assert.Contains("test\"]:2", ex.Message);
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 10);
        Assert.Equal(1, Lua.Guard!.WatchdogStops);
        Assert.Equal(2L, Convert.ToInt64(Run("return 1 + 1")[0]));
        host.Step(); // a frame gives the next calls a fresh budget
        // The stop count is still 1 after the frame: stepping renews the budget but does not reset
        // the counter.
        Assert.Equal(0, Lua.Guard.WatchdogStops - 1);
    }

    [NativeCallFact]
    public void The_memory_count_is_luas_own_through_blocks_that_grow_shrink_and_cross_the_small_block_size()
    {
        Enter(memoryMb: 64);
        // Lets the script read the guard's count right beside Lua's own, so almost nothing can be
        // allocated between the two readings. collectgarbage("count") reports kilobytes, hence the
        // factor 1024.
        Lua.luamain!.Globals["used"] = (Func<long>)(() => Lua.Guard!.UsedBytes);
        // The strings run from 0 to 699 bytes, the small tables are created and dropped, and
        // joining the first 600 strings makes one block of 180,300 bytes plus 599 commas. A size
        // miscounted on any of these paths would leave the two totals apart, since they are
        // compared exactly.
        var r = Run("""
            local t = {}
            for i = 1, 3000 do t[i] = ('x'):rep(i % 700) end
            local grow = {}
            for i = 1, 5000 do grow[i] = { i } end
            for i = 1, 5000 do grow[i] = nil end
            t[#t + 1] = table.concat(t, ",", 1, 600)
            local ok = #t[#t] > 0
            grow, t = nil, nil
            collectgarbage("collect")
            local counted, own = used(), collectgarbage("count") * 1024
            return ok, counted, own
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(Convert.ToDouble(r[2]), Convert.ToDouble(r[1]));
    }

    /// <summary>
    /// The rows reach the 64 MB limit in different ways: many small strings kept in a table, one
    /// request of 500 million bytes, and a string that doubles until it no longer fits.
    /// </summary>
    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = ('x'):rep(64) .. i end")]
    [InlineData("local s = ('x'):rep(5e8)")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    public void Runaway_allocation_is_a_lua_error_and_the_state_recovers(string code)
    {
        Enter(memoryMb: 64);
        var ex = Assert.Throws<LuaException>(() => Run(code));
        Assert.Contains("not enough memory", ex.Message);
        Run("collectgarbage('collect')");
        Assert.InRange(Lua.Guard!.UsedBytes, 1, 64L << 20);
        Assert.Equal("ok", Run("local t = {} for i = 1, 1000 do t[i] = i end return 'ok'")[0]);
    }

    [Fact]
    public void Modules_load_only_through_the_shell_and_commands_cannot_run()
    {
        var dir = Path.Combine(host.DataDir, "cwd");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "stray.lua"), "return 'loaded from the disk'");
        var cwd = Environment.CurrentDirectory;
        // Lua's usual search path includes the current folder, so stray.lua would be found there
        // by a stock loader. The current directory belongs to the whole process, which is why the
        // finally block restores it.
        Environment.CurrentDirectory = dir;
        try
        {
            Enter();
            var r = Run("""
                local ok, err = pcall(require, 'stray')
                return ok, err:find('no script', 1, true) ~= nil, package.loadlib, os.execute, io.popen, #package.searchers, (require 'rapidjson') ~= nil
                """);
            Assert.Equal(new object?[] { false, true, null, null, null, 2L, true }, r.Select(v => v is int i ? (long)i : v).ToArray());
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
        }
    }

    [Fact]
    public void With_signed_content_files_are_written_only_in_the_persistent_folder()
    {
        Enter(signed: true);
        var inside = Path.Combine(Application.PersistentDataPath, "note.txt");
        var outside = Path.Combine(host.DataDir, "outside.txt");
        Directory.CreateDirectory(Application.PersistentDataPath);
        Lua.luamain!.Globals["inside"] = inside;
        Lua.luamain.Globals["outside"] = outside;
        // This path begins with the persistent folder but leaves it through "..", so comparing the
        // unresolved text alone would let it pass.
        Lua.luamain.Globals["sneaky"] = Path.Combine(Application.PersistentDataPath, "..", "outside.txt");
        // pcall gives false only when the call raises. A stock io.open or os.remove reports
        // failure by returning nil and a message, for which pcall would give true, so false here
        // means the call was refused with an error.
        var r = Run("""
            local f = assert(io.open(inside, 'w')) f:write('ok') f:close()
            local w1 = pcall(io.open, outside, 'w')
            local w2 = pcall(io.open, sneaky, 'a')
            local readable = io.open(inside, 'r') ~= nil
            local rm = pcall(os.remove, outside)
            local df = pcall(dofile, inside)
            return w1, w2, readable, rm, df
            """);
        Assert.Equal(new object?[] { false, false, true, false, false }, r);
        Assert.Equal("ok", File.ReadAllText(inside));
        Assert.False(File.Exists(outside));
    }

    /// <summary>
    /// A stock os.exit would end the process and the test run with it. Here the call returns, and
    /// the game stops running by the end of the next frame.
    /// </summary>
    [Fact]
    public void Os_exit_quits_the_game_cleanly()
    {
        Enter();
        Assert.True(host.Runtime.IsRunning);
        Run("os.exit(0)");
        host.Step();
        Assert.False(host.Runtime.IsRunning);
    }
}
