using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using KeraLua;
using StoryShell.Core;
using StoryShell.Engine;
using StoryShell.Lua;
using StoryShell.Messaging;
using RawLua = KeraLua.Lua;
using LuaFunction = KeraLua.LuaFunction;

namespace StoryShell.Bench;

/// <summary>
/// Costs of crossing between C# and Lua: notifications delivered to the script's onnotification through the
/// message controller against a raw KeraLua call loop, a Lua→C# static call through the binding against a
/// raw KeraLua C function, and the per-frame cost of <see cref="LuaManager.OnUpdate"/>.
/// </summary>
[Config(typeof(Config))]
public class LuaCallBenchmarks
{
    private const int LuaLoop = 1000;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(8));
            AddColumn(StatisticColumn.OperationsPerSecond);
        }
    }

    private EngineRuntime runtime = null!;
    private LuaManager manager = null!;
    private MessageController messages = null!;
    private readonly object?[] twoParams = { "first", 2 };
    private StoryShell.Lua.Binding.LuaFunction bindingLoop = null!;

    private RawLua raw = null!;
    private int rawHandlerRef;
    private int rawNotifyRef;
    private int rawLoopRef;
    private LuaFunction rawCFunction = null!; // kept in a field: Lua holds only its pointer

    [GlobalSetup]
    public void Setup()
    {
        var data = Path.Combine(Path.GetTempPath(), "storyshell-luabench");
        var scripts = Path.Combine(data, "app", "Lua");
        Directory.CreateDirectory(Path.Combine(scripts, "FrameWork"));
        File.WriteAllText(Path.Combine(scripts, "FrameWork", "Main.txt"), "");
        File.WriteAllText(Path.Combine(scripts, "LuaMain.txt"), """
            function update(dt) end
            function onnotification(name, params) return true end
            """);
        runtime = new EngineRuntime(new EngineOptions
        {
            PersistentDataPath = Path.Combine(data, "persistent"),
            StreamingAssetsPath = Path.Combine(data, "package"),
            DataPath = Path.Combine(data, "app"),
        });
        runtime.Step(1f / 30f); // frame 1: OnUpdate benchmarks must not land on a collection frame
        manager = FacadeGlobal.LuaManager;
        manager.EnterGame();
        // The watchdog's hook stays on (it is part of the cost), but with no frames between iterations its
        // per-frame budget would run out: give it one that does not.
        if (manager.Guard is { } guard) guard.Apply(guard.Current with { CallSeconds = 1e9 });
        messages = FacadeGlobal.MessageController;
        bindingLoop = (StoryShell.Lua.Binding.LuaFunction)manager.luamain!.DoString($$"""
            local f = Util.GetParamsLength
            return function() for i = 1, {{LuaLoop}} do f(nil) end end
            """)[0]!;

        raw = new RawLua();
        raw.DoString("function onnotification(name, params) return true end");
        raw.DoString("function handler(e) return e end");
        raw.GetGlobal("handler");
        rawHandlerRef = raw.Ref(LuaRegistry.Index);
        raw.GetGlobal("onnotification");
        rawNotifyRef = raw.Ref(LuaRegistry.Index);
        rawCFunction = state =>
        {
            var l = RawLua.FromIntPtr(state)!;
            l.PushInteger(l.IsNil(1) ? 0 : 1);
            return 1;
        };
        raw.Register("rawlength", rawCFunction);
        raw.DoString($"function loop() local f = rawlength for i = 1, {LuaLoop} do f(nil) end end");
        raw.GetGlobal("loop");
        rawLoopRef = raw.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        manager.OnDestroy();
        runtime.Dispose();
        raw.Dispose();
    }

    /// <summary>MessageController → LuaManager → script onnotification(name, two-element native array).</summary>
    [Benchmark]
    public void NotificationThroughMessageController() =>
        messages.SendNotification("bench_notification", null, null, twoParams);

    /// <summary>The same call written against raw KeraLua: push name and a two-element table, pcall, read the result.</summary>
    [Benchmark(Baseline = true)]
    public bool RawKeraLuaNotificationCall()
    {
        var top = raw.GetTop();
        raw.RawGetInteger(LuaRegistry.Index, rawHandlerRef);
        raw.RawGetInteger(LuaRegistry.Index, rawNotifyRef);
        raw.PushString("bench_notification");
        raw.CreateTable(2, 0);
        raw.PushString("first");
        raw.RawSetInteger(-2, 1);
        raw.PushInteger(2);
        raw.RawSetInteger(-2, 2);
        if (raw.PCall(2, 1, top + 1) != LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
        var consumed = raw.ToBoolean(-1);
        raw.SetTop(top);
        return consumed;
    }

    /// <summary>Lua → C#: one call of the static <c>Util.GetParamsLength</c> through the binding.</summary>
    [Benchmark(OperationsPerInvoke = LuaLoop)]
    public void LuaToCSharpBindingStaticCall() => bindingLoop.Call();

    /// <summary>Lua → C#: one call of a raw KeraLua C function doing the same.</summary>
    [Benchmark(OperationsPerInvoke = LuaLoop)]
    public void LuaToCSharpRawCFunction()
    {
        raw.RawGetInteger(LuaRegistry.Index, rawLoopRef);
        if (raw.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
    }

    /// <summary>One frame of the Lua host on a non-collection frame: update(dt) and housekeeping.</summary>
    [Benchmark]
    public void LuaManagerOnUpdate() => manager.OnUpdate();

    /// <summary>The full collection that OnUpdate adds on every 100th frame.</summary>
    [Benchmark]
    public void FullCollection() => manager.luamain!.FullGc();
}
