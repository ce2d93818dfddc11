/*
 * Boots the shell on Lua files written under its data path, runs one costly and one cheap function
 * under the profiler, and compares self time, inclusive time and the folded stack file. The
 * scripts must be on disk before the boot, and the profiler is started before EnterGame loads
 * them.
 */
using StoryShell.Lua.Debugging;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Lua;

public class ProfilerTests
{
    [Fact]
    public void Samples_put_the_time_on_the_function_that_spends_it_and_write_folded_stacks()
    {
        using var host = new TestHost();
        var root = Path.Combine(host.Runtime.Application.DataPath, "Lua");
        Directory.CreateDirectory(Path.Combine(root, "FrameWork"));
        File.WriteAllText(Path.Combine(root, "FrameWork", "Main.txt"), "return {}");
        // Each function stands on a line of its own because the assertions look for labels such as
        // "hot LuaMain:1" and "both LuaMain:3". hot loops 100 times as often as cold, well above
        // the factor of 10 asserted below.
        File.WriteAllText(Path.Combine(root, "LuaMain.txt"), """
            function hot() local s = 0 for i = 1, 2000000 do s = s + i % 7 end return s end
            function cold() local s = 0 for i = 1, 20000 do s = s + i end return s end
            function both() return hot() + cold() end
            function start() end
            """);
        BootFixture.Build("isTest=true", "isAssetsBundle=false", "isHotUpdate=false");
        host.Step();
        using var profiler = LuaProfiler.Start();
        var lua = FacadeGlobal.LuaManager;
        lua.EnterGame();
        lua.SafeDoString("local r = both() return r", "bench");

        var functions = profiler.Functions();
        var hot = functions.Single(f => f.Function.StartsWith("hot LuaMain:1"));
        var cold = functions.FirstOrDefault(f => f.Function.StartsWith("cold LuaMain:2"));
        Assert.True(hot.Self > 10 * cold.Self, $"hot {hot.Self} µs, cold {cold.Self} µs");
        Assert.True(functions.Single(f => f.Function.StartsWith("both ")).Total >= hot.Total);
        Assert.Contains("hot LuaMain:1", profiler.Summary());

        var file = Path.Combine(host.DataDir, "profile.folded");
        profiler.WriteFolded(file);
        var lines = File.ReadAllLines(file);
        Assert.Contains(lines, l => l.Contains("both LuaMain:3;hot LuaMain:1 "));
        // A folded line holds the frames from caller to callee joined by semicolons, then a space
        // and a whole number.
        Assert.All(lines, l => Assert.Matches(@"^\S.* \d+$", l));
    }
}
