using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using StoryShell.Lua.Binding;
using StoryShell.Lua.Debugging;

namespace StoryShell.Bench;

/// <summary>
/// What the Lua debugger and the profiler cost a script: one call of a loop of 10,000 iterations (about 40,000
/// lines) with no hook (the anchor), with the debugger attached but no breakpoint (its hook is off), with a
/// breakpoint in another module (a line hook on every line), and with the sampling profiler.
/// </summary>
[Config(typeof(Config))]
public class DebugHookBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(8));
    }

    private const string Script = """
        local function work(n)
          local s = 0
          for i = 1, n do
            s = s + i % 7
            if s > 1e9 then s = 0 end
          end
          return s
        end
        return work
        """;

    [Params("none", "debugger, no breakpoint", "debugger, breakpoint elsewhere", "profiler")]
    public string Hook { get; set; } = "none";

    private LuaEnv env = null!;
    private LuaFunction work = null!;
    private LuaDebugger? debugger;
    private LuaProfiler? profiler;

    [GlobalSetup]
    public void Setup()
    {
        env = new LuaEnv([]);
        work = (LuaFunction)env.DoString(Script, "@Bench/Work")[0]!;
        switch (Hook)
        {
            case "debugger, no breakpoint":
                debugger = new LuaDebugger(0);
                debugger.Attach(env);
                break;
            case "debugger, breakpoint elsewhere":
                debugger = new LuaDebugger(0);
                debugger.Attach(env);
                debugger.SetBreakpoints("Other/Module", [4]); // a line the loop runs: the source is looked up each time
                break;
            case "profiler":
                profiler = new LuaProfiler();
                profiler.Attach(env);
                break;
        }
    }

    [Benchmark]
    public object? Loop10k() => work.Call((object)10_000)[0];

    [GlobalCleanup]
    public void Cleanup()
    {
        debugger?.Dispose();
        profiler?.Dispose();
        work.Dispose();
        env.Dispose();
    }
}
