using System.Diagnostics;
using KeraLua;
using StoryShell.Core;
using StoryShell.Engine;
using StoryShell.Lua;
using StoryShell.Messaging;
using RawLua = KeraLua.Lua;
using RawFunction = KeraLua.LuaFunction;

namespace StoryShell.Bench.Speed;

/// <summary>
/// Lua ↔ C# call costs against raw KeraLua doing the same work, medians of timed rounds, the two sides of a
/// pair measured alternately: a Lua → C# static call (<c>Util.GetParamsLength</c>) against a raw
/// C function, and a notification whose handler reads both its parameters against a raw call with a table.
/// </summary>
public static class LuaBench
{
    private const int Loop = 1000;

    public static void Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "storyshell-speedbench-lua");
        var scripts = Path.Combine(data, "app", "Lua");
        Directory.CreateDirectory(Path.Combine(scripts, "FrameWork"));
        File.WriteAllText(Path.Combine(scripts, "FrameWork", "Main.txt"), "");
        File.WriteAllText(Path.Combine(scripts, "LuaMain.txt"), """
            function update(dt) end
            function onnotification(name, params) local a, b = params[0], params[1] return b == 2 end
            """);
        using var runtime = new EngineRuntime(new EngineOptions
        {
            PersistentDataPath = Path.Combine(data, "persistent"),
            StreamingAssetsPath = Path.Combine(data, "package"),
            DataPath = Path.Combine(data, "app"),
        });
        runtime.Step(1f / 30f);
        var manager = FacadeGlobal.LuaManager;
        manager.EnterGame();
        var messages = FacadeGlobal.MessageController;
        var bindingLoop = (StoryShell.Lua.Binding.LuaFunction)manager.luamain!.DoString($$"""
            local f = Util.GetParamsLength
            return function() for i = 1, {{Loop}} do f(nil) end end
            """)[0]!;
        object?[] twoParams = { "first", 2 };

        using var raw = new RawLua();
        raw.DoString("function onnotification(name, t) local a, b = t[1], t[2] return b == 2 end");
        raw.DoString("function handler(e) return e end");
        raw.GetGlobal("handler");
        var handlerRef = raw.Ref(LuaRegistry.Index);
        raw.GetGlobal("onnotification");
        var notifyRef = raw.Ref(LuaRegistry.Index);
        RawFunction cfn = state =>
        {
            var l = RawLua.FromIntPtr(state)!;
            l.PushInteger(l.IsNil(1) ? 0 : 1);
            return 1;
        };
        raw.Register("rawlength", cfn);
        raw.DoString($"function loop() local f = rawlength for i = 1, {Loop} do f(nil) end end");
        raw.GetGlobal("loop");
        var loopRef = raw.Ref(LuaRegistry.Index);

        void RawLoop()
        {
            raw.RawGetInteger(LuaRegistry.Index, loopRef);
            if (raw.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
        }
        bool RawNotify()
        {
            var top = raw.GetTop();
            raw.RawGetInteger(LuaRegistry.Index, handlerRef);
            raw.RawGetInteger(LuaRegistry.Index, notifyRef);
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
        if (!manager.DoHandleByDispatcher(new Notification("bench_notification", null, null, twoParams)) || !RawNotify())
            throw new InvalidOperationException("the handlers did not read their parameters");

        // The game's watchdog stays on (its count hook is part of the cost); each round starts its budget as a frame would.
        Action frame = () => manager.Guard?.MarkEntry();
        var (bindingCall, rawCall, callAlloc) = Pair(() => bindingLoop.Call(), RawLoop, Loop, frame);
        var (notify, rawNotify, notifyAlloc) = Pair(() => messages.SendNotification("bench_notification", null, null, twoParams), () => RawNotify(), 1, frame);
        Report.Line("Lua calls (medians of 21 alternating rounds)");
        Report.Line($"  Lua -> C# static call      {bindingCall,7:F1} ns, raw KeraLua C function {rawCall,6:F1} ns: {bindingCall / rawCall:F2}x (goal <= 2x), {callAlloc:F1} B allocated per call");
        Report.Line($"  notification reading 2 params {notify,5:F1} ns, raw call with a table  {rawNotify,6:F1} ns: {notify / rawNotify:F2}x (goal <= 1.5x), {notifyAlloc:F1} B allocated per call");
        manager.OnDestroy();
    }

    /// <summary>Median time per operation of each side over alternating rounds, and the managed bytes the first side allocates per operation.</summary>
    private static (double A, double B, double AllocA) Pair(Action a, Action b, int opsPerInvoke, Action frame)
    {
        const int rounds = 21;
        var invokes = Math.Max(1, 100_000 / opsPerInvoke);
        // Warm up for a second, then pause: the runtime promotes hot code to optimised code only after new
        // methods stop appearing for a while, and both sides should be measured in their steady state.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000)
        {
            frame();
            for (var i = 0; i < invokes / 10; i++) { a(); b(); }
        }
        Thread.Sleep(300);
        var timesA = new double[rounds];
        var timesB = new double[rounds];
        long allocA = long.MaxValue;
        for (var r = 0; r < rounds; r++)
        {
            frame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < invokes; i++) a();
            timesA[r] = sw.Elapsed.TotalNanoseconds / invokes / opsPerInvoke;
            allocA = Math.Min(allocA, GC.GetAllocatedBytesForCurrentThread() - before);
            sw.Restart();
            for (var i = 0; i < invokes; i++) b();
            timesB[r] = sw.Elapsed.TotalNanoseconds / invokes / opsPerInvoke;
        }
        Array.Sort(timesA);
        Array.Sort(timesB);
        return (timesA[rounds / 2], timesB[rounds / 2], (double)allocA / invokes / opsPerInvoke);
    }
}
