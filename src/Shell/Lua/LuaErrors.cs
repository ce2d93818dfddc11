using System.Runtime.CompilerServices;
using StoryShell.Lua.Binding;

namespace StoryShell.Lua;

/// <summary>A Lua error raised in the game; <see cref="InPendingList"/> tells whether the log console already holds it as an exception.</summary>
public sealed record LuaErrorRaised(LuaErrorReport Report, LuaException Exception, bool InPendingList);

/// <summary>
/// Where the game's Lua errors meet: those the engine caught and logged as exceptions (lifecycle calls, UI
/// events, step sequences, the per-frame update) and those the protected runner logged as error lines. Each
/// error is raised once, with its report, for the error screen and the debugger.
/// </summary>
public static class LuaErrors
{
    private static readonly ConditionalWeakTable<LuaException, object> s_seen = new();
    private static int s_hooked;

    /// <summary>Raised on the thread that logged the error (the main thread: Lua runs nowhere else).</summary>
    public static event Action<LuaErrorRaised>? Raised;

    /// <summary>Starts listening to exceptions the engine logs; idempotent.</summary>
    public static void Hook()
    {
        if (Interlocked.Exchange(ref s_hooked, 1) == 1) return;
        EngineLog.ExceptionLogged += ex =>
        {
            if (ex is LuaException lua) Report(lua, inPendingList: true);
        };
    }

    public static void Report(LuaException e, bool inPendingList)
    {
        lock (s_seen)
        {
            if (s_seen.TryGetValue(e, out _)) return;
            s_seen.Add(e, s_seen);
        }
        var handlers = Raised;
        if (handlers == null) return;
        var report = LuaErrorReport.From(e, ReadModule);
        handlers(new LuaErrorRaised(report, e, inPendingList));
    }

    /// <summary>A module's source through the game's loader (descrambled), or null.</summary>
    public static byte[]? ReadModule(string module)
    {
        var name = module;
        return FacadeGlobal.LuaManager.customloader(ref name);
    }
}
