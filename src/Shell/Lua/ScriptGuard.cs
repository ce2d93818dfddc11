using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using StoryShell.Lua.Binding;
using static StoryShell.Lua.Binding.LuaNative;

namespace StoryShell.Lua;

/// <summary>
/// What the game's scripts may do and use. A memory ceiling (the state's allocator refuses growth past it, which
/// Lua reports as "not enough memory"), a watchdog (a count hook stops a call that runs longer than its budget
/// with a Lua error naming where), and the library surface: modules load only through the shell's loaders and
/// preloaded built-ins, commands cannot be run, <c>os.exit</c> quits the game cleanly, and with signed content files
/// are written only inside the persistent data folder (and loose script files are not run).
/// </summary>
public sealed unsafe class ScriptGuard : IDisposable
{
    /// <summary>Limits of a Lua state; 0 turns a limit off.</summary>
    public sealed record Limits(long MemoryBytes, double CallSeconds)
    {
        public static readonly Limits Default = new(512L << 20, 5);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Budget
    {
        public long Used;
        public long Limit;
    }

    // Set while the innermost frame on this thread is Lua code run by a protected call; allocations made by the
    // shell's own pushes (outside any protected call) are never refused, since an error there could not be caught.
    [ThreadStatic] private static int* t_flag;

    private readonly LuaEnv env;
    private readonly Budget* budget;
    private readonly bool envBudget;
    private bool ceilingOn;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long entryTicks;
    private bool disposed;

    public Limits Current { get; private set; }

    /// <summary>Times the watchdog stopped a call (diagnostics).</summary>
    public int WatchdogStops { get; private set; }

    private ScriptGuard(LuaEnv env, Limits limits)
    {
        this.env = env;
        Current = limits;
        // A state made with the native allocator already counts in its own budget (owned by the environment).
        envBudget = env.Budget != null;
        budget = envBudget ? (Budget*)env.Budget : (Budget*)NativeMemory.AllocZeroed((nuint)sizeof(Budget));
    }

    /// <summary>Installs the limits and the library policy on a fresh state, before any game script runs.</summary>
    /// <param name="signed">Content is signed (a released game): writes stay in <paramref name="writableRoot"/> and loose files are not run.</param>
    /// <param name="quit">What <c>os.exit</c> does: the game's clean quit.</param>
    public static ScriptGuard Install(LuaEnv env, Limits limits, bool signed, string writableRoot, Action<int> quit)
    {
        var guard = new ScriptGuard(env, limits);
        var L = env.State.Handle;
        if (!guard.envBudget)
            guard.budget->Used = env.State.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L + env.State.GarbageCollector((KeraLua.LuaGC)4 /* LUA_GCCOUNTB */, 0);
        guard.budget->Limit = limits.MemoryBytes;
        guard.ceilingOn = limits.MemoryBytes > 0;
        // Without the native call library the ceiling needs the managed counting allocator, which costs about a
        // third more per allocation (a managed call each); without a ceiling the state keeps the C library's.
        if (limits.MemoryBytes > 0 && !guard.envBudget) lua_setallocf(L, &Allocate, (IntPtr)guard.budget);
        guard.MarkEntry();

        env.Globals["__guard_expired"] = env.CreateFunction(guard.Expired);
        env.Globals["__guard_quit"] = (Action<int>)quit;
        env.Globals["__guard_signed"] = signed;
        env.Globals["__guard_check"] = (Func<string, bool>)(path => IsInside(path, writableRoot));
        env.DoString(Policy, "=guard");
        guard.SetWatchdog(limits.CallSeconds > 0);
        return guard;
    }

    private const string Policy = """
        local expired, quit, signed, inside = __guard_expired, __guard_quit, __guard_signed, __guard_check
        __guard_expired, __guard_quit, __guard_signed, __guard_check = nil, nil, nil, nil
        -- Modules come from package.preload (built-ins) and the shell's loader; never from package.path or cpath.
        local searchers = package.searchers
        for i = #searchers, 3, -1 do searchers[i] = nil end
        package.path, package.cpath, package.loadlib = "", "", nil
        os.execute, io.popen = nil, nil
        os.exit = function(code)
          if code == true or code == nil then code = 0 elseif code == false then code = 1 end
          quit(math.tointeger(code) or 1)
        end
        if signed then
          local open, remove, rename = io.open, os.remove, os.rename
          local function check(path, what)
            if type(path) ~= "string" or not inside(path) then
              error(what .. " outside the persistent data folder is not allowed: " .. tostring(path), 3)
            end
          end
          io.open = function(path, mode)
            if mode ~= nil and type(mode) == "string" and mode:find("[wa+]") then check(path, "writing") end
            return open(path, mode)
          end
          io.output = function(f) if f ~= nil then error("io.output is not available to game scripts", 2) end return io.stdout end
          os.remove = function(path) check(path, "removing"); return remove(path) end
          os.rename = function(from, to) check(from, "renaming"); check(to, "renaming"); return rename(from, to) end
          dofile = function() error("dofile is not available to game scripts: modules load through require", 2) end
          loadfile = function() error("loadfile is not available to game scripts: modules load through require", 2) end
        end
        __guard_hook = function()
          if expired() then
            error("the script ran longer than its time budget (watchdog) and was stopped", 2)
          end
        end
        """;

    /// <summary>Turns the watchdog's count hook on or off (a debugger replaces the hook with its own).</summary>
    public void SetWatchdog(bool on) =>
        env.DoString(on ? "debug.sethook(__guard_hook, '', 100000)" : "debug.sethook()", "=guard");

    /// <summary>Sets new limits on the running state (settings, tests, tools that run long scripts); a state started
    /// without a memory ceiling keeps none.</summary>
    public void Apply(Limits limits)
    {
        Current = limits;
        if (ceilingOn) budget->Limit = limits.MemoryBytes;
        SetWatchdog(limits.CallSeconds > 0);
        MarkEntry();
    }

    /// <summary>Starts the time budget of the calls that follow (each frame, each entry from the shell).</summary>
    public void MarkEntry() => entryTicks = clock.ElapsedTicks;

    /// <summary>Bytes the state holds by the allocator's count (with a memory ceiling).</summary>
    public long UsedBytes => budget->Used;

    private int Expired(LuaEnv e, IntPtr L)
    {
        var over = Current.CallSeconds > 0 && (clock.ElapsedTicks - entryTicks) > Current.CallSeconds * Stopwatch.Frequency;
        if (over)
        {
            WatchdogStops++;
            MarkEntry(); // the error's handlers and the next call get a fresh budget
        }
        lua_pushboolean(L, over ? 1 : 0);
        return 1;
    }

    /// <summary>True when <paramref name="path"/> resolves inside <paramref name="root"/>.</summary>
    public static bool IsInside(string path, string root)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var r = Path.GetFullPath(root).TrimEnd('/', '\\') + Path.DirectorySeparatorChar;
            return full.StartsWith(r, StringComparison.Ordinal) && !HasLinkBetween(full, r);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    // A symbolic link below the root could point anywhere; such paths are refused.
    private static bool HasLinkBetween(string full, string root)
    {
        for (var dir = Path.GetDirectoryName(full); dir != null && dir.Length >= root.Length; dir = Path.GetDirectoryName(dir))
            if (Directory.Exists(dir) && new DirectoryInfo(dir).LinkTarget != null) return true;
        return File.Exists(full) && new FileInfo(full).LinkTarget != null;
    }

    /// <summary>Marks the calls in between as Lua code under a protected call, where a refused allocation is a Lua error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int EnterProtected()
    {
        var flag = Flag();
        var saved = *flag;
        *flag = 1;
        return saved;
    }

    /// <summary>Marks the calls in between as the shell's own code (a host function), where allocations are never refused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int EnterHost()
    {
        var flag = Flag();
        var saved = *flag;
        *flag = 0;
        return saved;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Restore(int saved) => *Flag() = saved;

    /// <summary>This thread's flag cell (an environment keeps its owner thread's: its host functions run there).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int* Flag()
    {
        var flag = t_flag;
        return flag != null ? flag : NewFlag();
    }

    // The native library's thread variable when it is loaded (its allocator reads it); otherwise a cell of this
    // thread's own, read by the managed allocator. Either lives as long as the thread.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int* NewFlag() =>
        t_flag = NativeCall.Loaded ? NativeCall.EnforceFlag() : (int*)NativeMemory.AllocZeroed(sizeof(int));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        var b = (Budget*)ud;
        var old = ptr == IntPtr.Zero ? 0L : (long)osize; // without a block, osize tells the kind of object
        if (nsize == 0)
        {
            NativeMemory.Free((void*)ptr);
            b->Used -= old;
            return IntPtr.Zero;
        }
        var next = b->Used - old + (long)nsize;
        if (b->Limit > 0 && next > b->Limit && (long)nsize > old && t_flag != null && *t_flag != 0) return IntPtr.Zero;
        var p = NativeMemory.Realloc((void*)ptr, nsize);
        if (p == null) return IntPtr.Zero;
        b->Used = next;
        return (IntPtr)p;
    }

    [DllImport("lua54")]
    private static extern void lua_setallocf(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, UIntPtr, UIntPtr, IntPtr> f, IntPtr ud);

    /// <summary>Frees the allocator's count once the state is closed; before that the state still needs it.</summary>
    public void Dispose()
    {
        if (disposed || !env.IsDisposed) return;
        disposed = true;
        if (!envBudget) NativeMemory.Free(budget);
    }
}
