using System.Runtime.InteropServices;

namespace StoryShell.Lua.Binding;

/// <summary>
/// The small C library (built with the shell from Native/luacall.c) that lets host functions raise Lua errors
/// without a Lua wrapper around each of them: its closure calls the managed entry point and raises the error
/// itself once that has returned. It also builds handler-parameter tables in one call and holds the script
/// guard's counting allocator (no managed call per allocation). When it cannot be loaded the binding keeps the
/// wrappers and the managed allocator (one log line).
/// </summary>
internal static unsafe class NativeCall
{
    public const string LibraryFile = "libstoryshell_luacall.so";

    [StructLayout(LayoutKind.Sequential)]
    private struct Api
    {
        public IntPtr TouserData, CheckStack, PushString, Where, Rotate, Concat, Error;
        public IntPtr CreateTable, RawSetI, RawSetP, RawGetI, SetMetatable, PushInteger, Type, SetTop;
    }

    private static readonly object gate = new();
    private static bool tried;
    private static IntPtr closure;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, long, void> paramsFn;
    private static IntPtr allocator;
    private static delegate* unmanaged[Cdecl]<int*> enforceFn;
    private static delegate* unmanaged[Cdecl]<void*> budgetNew;
    private static delegate* unmanaged[Cdecl]<void*, void> budgetFree;

    /// <summary>The C closure function, or zero when the library is unavailable (the wrapped form is used).</summary>
    public static IntPtr Closure
    {
        get
        {
            if (!tried) Load();
            return closure;
        }
    }

    /// <summary>Environments created while this is set use the wrapped form (tests, and STORYSHELL_LUACALL=0 for comparisons).</summary>
    internal static bool Disabled { get; set; } = Environment.GetEnvironmentVariable("STORYSHELL_LUACALL") == "0";

    /// <summary>True when a new environment should use the C closure.</summary>
    public static bool Enabled => !Disabled && Closure != IntPtr.Zero;

    /// <summary>True once the library is loaded; then the script guard uses its allocator and thread flag.</summary>
    public static bool Loaded => Closure != IntPtr.Zero;

    /// <summary>The counting lua_Alloc (its ud is the guard's budget: used and limit bytes); zero without the library.</summary>
    public static IntPtr Allocator => Loaded ? allocator : IntPtr.Zero;

    /// <summary>A zeroed budget for <see cref="Allocator"/> (used and limit bytes first); null when out of memory.</summary>
    public static void* NewBudget() => budgetNew();

    /// <summary>Releases a budget and the allocator's slabs; only after the state that used it is closed.</summary>
    public static void FreeBudget(void* budget) => budgetFree(budget);

    /// <summary>This thread's "enforce the memory ceiling" flag read by <see cref="Allocator"/>.</summary>
    public static int* EnforceFlag() => enforceFn();

    /// <summary>Replaces the n values on top of the stack by a handler-parameters table (see LuaEnv.PushParams).</summary>
    public static void MakeParams(IntPtr L, int n, IntPtr lengthKey, int metatableRef) => paramsFn(L, n, lengthKey, metatableRef);

    private static void Load()
    {
        lock (gate)
        {
            if (tried) return;
            try
            {
                closure = TryLoad(out var why);
                if (closure == IntPtr.Zero)
                    EngineLog.Warning("Lua binding: native call library unavailable (" + why + "); host functions are wrapped in Lua");
            }
            finally
            {
                tried = true;
            }
        }
    }

    private static IntPtr TryLoad(out string why)
    {
        if (!OperatingSystem.IsLinux())
        {
            why = "built for Linux only";
            return IntPtr.Zero;
        }
        var path = Path.Combine(AppContext.BaseDirectory, LibraryFile);
        if (!File.Exists(path))
        {
            why = path + " is missing";
            return IntPtr.Zero;
        }
        if (!NativeLibrary.TryLoad(path, out var shim))
        {
            why = path + " could not be loaded";
            return IntPtr.Zero;
        }
        // The Lua API of the very library the P/Invokes bind to: one Lua in the process.
        if (!NativeLibrary.TryLoad("lua54", typeof(NativeCall).Assembly, null, out var lua))
        {
            why = "the Lua library could not be opened";
            return IntPtr.Zero;
        }
        IntPtr Export(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var p) ? p : IntPtr.Zero;
        var api = new Api
        {
            TouserData = Export(lua, "lua_touserdata"),
            CheckStack = Export(lua, "lua_checkstack"),
            PushString = Export(lua, "lua_pushstring"),
            Where = Export(lua, "luaL_where"),
            Rotate = Export(lua, "lua_rotate"),
            Concat = Export(lua, "lua_concat"),
            Error = Export(lua, "lua_error"),
            CreateTable = Export(lua, "lua_createtable"),
            RawSetI = Export(lua, "lua_rawseti"),
            RawSetP = Export(lua, "lua_rawsetp"),
            RawGetI = Export(lua, "lua_rawgeti"),
            SetMetatable = Export(lua, "lua_setmetatable"),
            PushInteger = Export(lua, "lua_pushinteger"),
            Type = Export(lua, "lua_type"),
            SetTop = Export(lua, "lua_settop"),
        };
        var init = Export(shim, "storyshell_luacall_init");
        var call = Export(shim, "storyshell_luacall");
        var makeParams = Export(shim, "storyshell_luacall_params");
        var alloc = Export(shim, "storyshell_luacall_alloc");
        var enforce = Export(shim, "storyshell_luacall_enforce");
        var newBudget = Export(shim, "storyshell_luacall_budget_new");
        var freeBudget = Export(shim, "storyshell_luacall_budget_free");
        var pointers = new ReadOnlySpan<IntPtr>(&api, sizeof(Api) / sizeof(IntPtr));
        if (init == IntPtr.Zero || call == IntPtr.Zero || makeParams == IntPtr.Zero || alloc == IntPtr.Zero ||
            enforce == IntPtr.Zero || newBudget == IntPtr.Zero || freeBudget == IntPtr.Zero || pointers.Contains(IntPtr.Zero))
        {
            why = "a symbol is missing";
            return IntPtr.Zero;
        }
        if (((delegate* unmanaged[Cdecl]<Api*, int, int>)init)(&api, sizeof(Api)) != sizeof(Api))
        {
            why = "the library was built for another layout";
            return IntPtr.Zero;
        }
        paramsFn = (delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, long, void>)makeParams;
        allocator = alloc;
        enforceFn = (delegate* unmanaged[Cdecl]<int*>)enforce;
        budgetNew = (delegate* unmanaged[Cdecl]<void*>)newBudget;
        budgetFree = (delegate* unmanaged[Cdecl]<void*, void>)freeBudget;
        why = "";
        return call;
    }
}
