using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using static StoryShell.Lua.Binding.LuaNative;

namespace StoryShell.Lua.Binding;

/// <summary>Native implementation of a script-callable function: reads its arguments from L, pushes results, returns their count.</summary>
public delegate int LuaHostFunction(LuaEnv env, IntPtr L);

/// <summary>
/// One Lua 5.4 state with the standard libraries and the bridge to native objects. Owned by the thread that
/// created it: every call from another thread is refused. Lua errors reach native callers as <see cref="LuaException"/>;
/// native exceptions reach scripts as Lua errors.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private static readonly object registryGate = new();
    private static LuaEnv?[] envs = new LuaEnv?[8];

    /// <summary>Key (a light userdata) that marks the binding's metatables; its value is the type id.</summary>
    internal static readonly IntPtr Tag = Marshal.AllocHGlobal(8);
    internal static readonly IntPtr TypeTag = Tag + 1;
    internal static readonly IntPtr Err = Tag + 2;
    internal static readonly IntPtr Method = Tag + 3;
    /// <summary>Key of a handler-parameters table's length (see <see cref="PushParams"/>).</summary>
    internal static readonly IntPtr ParamsLength = Tag + 4;

    private KeraLua.Lua? lua;
    private readonly int ownerThread;
    private readonly ConcurrentQueue<int> droppedRefs = new();
    private readonly List<LuaHostFunction> hostFunctions = new() { null! };
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> delegates = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaFunction> functionOf = new();
    private int delegatesPruneAt = 256;
    internal readonly List<StringArrays.Entry> StringArrayCache = new();
    private IntPtr current;
    private bool disposed;

    internal readonly int WrapRef, HandlerRef, TakeTracebackRef, GetRef, SetRef, MakeInstanceRef, MakeStaticRef, AddSearcherRef, ParamsMetaRef;

    public LuaEnv() : this(Array.Empty<string>()) { }

    /// <param name="blackList">"Namespace.Type.Member" names scripts must not reach.</param>
    public LuaEnv(IEnumerable<string> blackList)
    {
        ownerThread = Environment.CurrentManagedThreadId;
        EnforceFlag = ScriptGuard.Flag();
        // With the native call library the state allocates through its allocator from the first block on (a
        // script guard later only sets the ceiling); otherwise through the C library's.
        if (NativeCall.Allocator != IntPtr.Zero && (Budget = NativeCall.NewBudget()) != null)
        {
            lua = new KeraLua.Lua(Marshal.GetDelegateForFunctionPointer<KeraLua.LuaAlloc>(NativeCall.Allocator), (IntPtr)Budget)
                { Encoding = Encoding.UTF8 };
            lua.OpenLibs();
        }
        else lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        MainState = current = lua.Handle;
        lock (registryGate)
        {
            var id = Array.IndexOf(envs, null, 1);
            if (id < 0)
            {
                id = envs.Length;
                Array.Resize(ref envs, envs.Length * 2);
            }
            envs[id] = this;
            Id = id;
        }
        Bindings = new TypeRegistry(this, blackList);
        RaisesNatively = Id <= HostFunctions.MaxPackedEnvId && NativeCall.Enabled;
        var L = current;
        Objects = new ObjectTranslator(this, L);

        if (LoadBuffer(L, Encoding.UTF8.GetBytes(Bootstrap.Source), "=binding") != 0 ||
            PushBootstrapArgs(L) != 0)
            throw new InvalidOperationException("binding bootstrap failed: " + ToStringValue(L, -1));
        int Field(string name)
        {
            PushString(L, name);
            lua_rawget(L, -2);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
        WrapRef = Field("wrap");
        HandlerRef = Field("handler");
        TakeTracebackRef = Field("take_tb");
        GetRef = Field("get");
        SetRef = Field("set");
        MakeInstanceRef = Field("make_instance");
        MakeStaticRef = Field("make_static");
        AddSearcherRef = Field("add_searcher");
        ParamsMetaRef = Field("params_mt");
        Pop(L, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        Globals = new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    private int PushBootstrapArgs(IntPtr L)
    {
        lua_pushlightuserdata(L, Err);
        lua_pushlightuserdata(L, Method);
        lua_pushboolean(L, RaisesNatively ? 1 : 0);
        lua_pushlightuserdata(L, ParamsLength);
        return PCall(L, 4, 1, 0);
    }

    /// <summary>Host functions raise their errors through the C closure instead of a Lua wrapper each.</summary>
    internal bool RaisesNatively { get; }

    internal int Id { get; }

    /// <summary>The owner thread's "enforce the memory ceiling" cell (see <see cref="ScriptGuard"/>).</summary>
    internal int* EnforceFlag { get; }

    /// <summary>The native allocator's budget (used and limit bytes first), or null with the C library's allocator.</summary>
    internal void* Budget { get; }
    internal IntPtr MainState { get; }
    internal ObjectTranslator Objects { get; }
    internal TypeRegistry Bindings { get; }

    /// <summary>The KeraLua state, for operations this layer does not wrap. Owner thread only.</summary>
    public KeraLua.Lua State
    {
        get
        {
            CheckThread();
            return lua!;
        }
    }

    /// <summary>The global table.</summary>
    public LuaTable Globals { get; }

    public bool IsDisposed => disposed;

    /// <summary>Lua heap in kilobytes.</summary>
    public long MemoryKb => disposed ? 0 : lua!.GarbageCollector(KeraLua.LuaGC.Count, 0);

    /// <summary>Native objects currently referenced by scripts.</summary>
    public int LiveObjectCount => Objects.LiveObjects;

    internal static LuaEnv? FromIdOrNull(long id) => id > 0 && id < envs.Length ? envs[id] : null;

    internal static LuaEnv FromId(long id)
    {
        var e = id > 0 && id < envs.Length ? envs[id] : null;
        return e ?? throw new InvalidOperationException("the Lua environment was disposed");
    }

    private int hostDepth;

    internal IntPtr EnterHost(IntPtr L)
    {
        var previous = current;
        current = L;
        hostDepth++;
        return previous;
    }

    internal void LeaveHost(IntPtr previous)
    {
        current = previous;
        hostDepth--;
    }

    /// <summary>True on the thread that created the environment.</summary>
    public bool IsOwnerThread => Environment.CurrentManagedThreadId == ownerThread;

    /// <summary>Refuses use from a thread other than the creating one, and use after disposal.</summary>
    public void CheckThread()
    {
        if (disposed) throw new ObjectDisposedException(nameof(LuaEnv), "the Lua environment was disposed");
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException(
                $"the Lua environment belongs to thread {ownerThread}; it was called from thread {Environment.CurrentManagedThreadId}");
    }

    // ---- chunks and calls --------------------------------------------------------------------------------

    /// <summary>Runs a chunk with an optional environment table; returns what it returns.</summary>
    public object?[] DoString(string code, string chunkName = "chunk", LuaTable? env = null) =>
        DoBytes(Encoding.UTF8.GetBytes(code), chunkName, env);

    public object?[] DoBytes(ReadOnlySpan<byte> code, string chunkName, LuaTable? env = null)
    {
        CheckThread();
        var L = current;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);
        if (LoadBuffer(L, code, chunkName) != 0)
        {
            var message = ToStringValue(L, -1) ?? "syntax error";
            lua_settop(L, top);
            throw new LuaException(message, "");
        }
        if (env != null)
        {
            env.Push(L);
            // The first upvalue of a main chunk is its _ENV.
            if (lua_setupvalue(L, -2, 1) == IntPtr.Zero) Pop(L, 1);
        }
        return FinishCall(L, top, 0);
    }

    [DllImport("lua54")] private static extern IntPtr lua_setupvalue(IntPtr L, int funcindex, int n);

    internal object?[] CallFunction(LuaFunction fn, object?[]? args)
    {
        CheckThread();
        var L = current;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);
        fn.Push(L);
        var n = args?.Length ?? 0;
        lua_checkstack(L, n + 4);
        for (var i = 0; i < n; i++) PushValue(L, args![i]);
        return FinishCall(L, top, n);
    }

    internal void CallFunctionNoResult(LuaFunction fn)
    {
        CheckThread();
        var L = current;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);
        fn.Push(L);
        ProtectedCall(L, top, 0, 0);
        lua_settop(L, top);
    }

    internal void CallFunction(LuaFunction fn, float value)
    {
        CheckThread();
        var L = current;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);
        fn.Push(L);
        lua_pushnumber(L, value);
        ProtectedCall(L, top, 1, 0);
        lua_settop(L, top);
    }

    /// <summary>The notification call: (name, params) → truthy result, without allocating an argument array.</summary>
    internal bool CallPredicate(LuaFunction fn, string name, object? parameter)
    {
        CheckThread();
        var L = current;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);
        fn.Push(L);
        PushName(L, name);
        if (parameter is object?[] array && array.GetType() == typeof(object[]) && !IsSharedArray(array))
        {
            PushParams(L, array);
            liveParams.Add((lua_topointer(L, -1), array));
            try
            {
                ProtectedCall(L, top, 2, 1);
            }
            finally
            {
                liveParams.RemoveAt(liveParams.Count - 1);
            }
        }
        else
        {
            PushValue(L, parameter);
            ProtectedCall(L, top, 2, 1);
        }
        var result = lua_toboolean(L, -1) != 0;
        lua_settop(L, top);
        return result;
    }

    // Notification names are mostly the same few constant strings: their Lua strings are kept in the registry,
    // found by the name's identity, so a repeated name is not encoded and hashed again.
    private readonly (string? Name, int Ref)[] nameCache = new (string?, int)[64];

    private void PushName(IntPtr L, string name)
    {
        ref var slot = ref nameCache[System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(name) & (64 - 1)];
        if (ReferenceEquals(slot.Name, name))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, slot.Ref);
            return;
        }
        PushString(L, name);
        lua_pushvalue(L, -1);
        var reference = luaL_ref(L, LUA_REGISTRYINDEX);
        if (slot.Name != null) luaL_unref(L, LUA_REGISTRYINDEX, slot.Ref);
        slot = (name, reference);
    }

    /// <summary>Calls the function at top+2 (handler at top+1) with nargs arguments; converts every result.</summary>
    private object?[] FinishCall(IntPtr L, int top, int nargs)
    {
        ProtectedCall(L, top, nargs, LUA_MULTRET);
        var count = lua_gettop(L) - top - 1;
        var results = count == 0 ? Array.Empty<object?>() : new object?[count];
        for (var i = 0; i < count; i++) results[i] = ToObject(L, top + 2 + i, typeof(object));
        lua_settop(L, top);
        return results;
    }

    /// <summary>
    /// lua_pcall of the function above the message handler at top+1. On error restores the stack to top and
    /// throws <see cref="LuaException"/>; on success the results stay above the handler.
    /// </summary>
    internal void ProtectedCall(IntPtr L, int top, int nargs, int nresults)
    {
        var handler = top + 1;
        if (lua_type(L, handler) != TFUNCTION)
            throw new InvalidOperationException("protected call without a message handler");
        if (PCall(L, nargs, nresults, handler) != 0)
        {
            var message = ErrorText(L, -1);
            string? trace = null;
            lua_rawgeti(L, LUA_REGISTRYINDEX, TakeTracebackRef);
            if (PCall(L, 0, 1, 0) == 0) trace = ToStringValue(L, -1);
            lua_settop(L, top);
            throw new LuaException(message, trace);
        }
    }

    /// <summary>Pushes a helper function (and the message handler below it when a protected call follows).</summary>
    internal void PushHelper(IntPtr L, int helperRef)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, helperRef);
    }

    private static string ErrorText(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TSTRING or TNUMBER => ToStringValue(L, idx) ?? "",
        TNIL => "nil",
        var t => "(error object is a " + TypeName(t) + " value)",
    };

    internal static string TypeName(int t) => t switch
    {
        TNIL => "nil", TBOOLEAN => "boolean", TLIGHTUSERDATA => "userdata", TNUMBER => "number", TSTRING => "string",
        TTABLE => "table", TFUNCTION => "function", TUSERDATA => "userdata", TTHREAD => "thread", _ => "no value",
    };

    internal string TypeNameAt(IntPtr L, int idx)
    {
        if (Objects.TryGet(L, idx, out var obj)) return obj!.GetType().Name;
        var t = lua_type(L, idx);
        return t == TNUMBER && IsInteger(L, idx) ? "integer" : TypeName(t);
    }

    // ---- tables ------------------------------------------------------------------------------------------

    public LuaTable NewTable()
    {
        CheckThread();
        var L = current;
        LuaNative.NewTable(L);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    internal object? TableGet(LuaTable t, string key, Type type)
    {
        CheckThread();
        var L = current;
        var top = lua_gettop(L);
        PushHelper(L, GetRef);
        t.Push(L);
        PushString(L, key);
        ProtectedCall(L, top, 2, 1);
        try
        {
            return ToObjectOrNull(L, -1, type);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal void TableSet(LuaTable t, string key, object? value)
    {
        CheckThread();
        var L = current;
        var top = lua_gettop(L);
        PushHelper(L, SetRef);
        t.Push(L);
        PushString(L, key);
        PushValue(L, value);
        ProtectedCall(L, top, 3, 0);
        lua_settop(L, top);
    }

    internal object? TableRawGet(LuaTable t, string key)
    {
        CheckThread();
        var L = current;
        t.Push(L);
        PushString(L, key);
        lua_rawget(L, -2);
        var v = ToObject(L, -1, typeof(object));
        Pop(L, 2);
        return v;
    }

    internal void TableRawSet(LuaTable t, string key, object? value)
    {
        CheckThread();
        var L = current;
        t.Push(L);
        PushString(L, key);
        PushValue(L, value);
        lua_rawset(L, -3);
        Pop(L, 1);
    }

    internal void SetMetaTable(LuaTable t, LuaTable? mt)
    {
        CheckThread();
        var L = current;
        t.Push(L);
        if (mt == null) lua_pushnil(L);
        else mt.Push(L);
        lua_setmetatable(L, -2);
        Pop(L, 1);
    }

    internal int RawLength(LuaTable t)
    {
        CheckThread();
        var L = current;
        t.Push(L);
        var n = (int)lua_rawlen(L, -1);
        Pop(L, 1);
        return n;
    }

    // ---- modules, types, host functions ------------------------------------------------------------------

    /// <summary>Makes a script-callable function of a native one; errors it throws become Lua errors.</summary>
    public LuaFunction CreateFunction(LuaHostFunction fn)
    {
        CheckThread();
        var L = current;
        var top = lua_gettop(L);
        if (RaisesNatively)
        {
            hostFunctions.Add(fn);
            HostFunctions.PushRaising(L, this, HostFunctions.RegisteredRaising, HostFunctions.Registered, hostFunctions.Count - 1);
        }
        else
        {
            PushHelper(L, WrapRef);
            PushHostFunction(L, fn);
            ProtectedCall(L, top, 1, 1);
        }
        var f = (LuaFunction)ToObject(L, -1, typeof(LuaFunction))!;
        lua_settop(L, top);
        return f;
    }

    /// <summary>Pushes the raw (status-returning) closure of a host function; wrap it before giving it to scripts.</summary>
    internal void PushHostFunction(IntPtr L, LuaHostFunction fn)
    {
        hostFunctions.Add(fn);
        HostFunctions.PushClosure(L, this, HostFunctions.Registered, hostFunctions.Count - 1);
    }

    internal LuaHostFunction HostFunction(long id) => hostFunctions[(int)id];

    /// <summary>Registers a built-in module: <c>require(name)</c> calls opener(name) once and caches what it returns.</summary>
    public void AddBuiltin(string name, LuaFunction opener)
    {
        var package = Globals.GetTable("package") ?? throw new InvalidOperationException("the package library is not open");
        using var preload = package.GetTable("preload")!;
        preload[name] = opener;
    }

    /// <summary>
    /// Registers a module loader consulted after the built-ins and before the file searchers. It gets the module
    /// name, may rewrite it (the rewritten name becomes the chunk name) and returns the chunk bytes or null.
    /// </summary>
    public void AddLoader(Func<string, (byte[]? code, string chunkName)> loader)
    {
        CheckThread();
        var L = current;
        var top = lua_gettop(L);
        PushHelper(L, AddSearcherRef);
        PushHostFunction(L, (env, L2) =>
        {
            var name = ToStringValue(L2, 1) ?? throw new ArgumentException("module name must be a string");
            var (code, chunkName) = loader(name);
            if (code == null)
            {
                lua_pushnil(L2);
                return 1;
            }
            PushBytes(L2, code);
            PushString(L2, chunkName);
            return 2;
        });
        ProtectedCall(L, top, 1, 0);
        lua_settop(L, top);
    }

    /// <summary>Makes a native type reachable from scripts as a global (static members, nested types, constructor).</summary>
    public void RegisterType(Type type, string? globalName = null)
    {
        CheckThread();
        var L = current;
        Bindings.PushStatic(L, Bindings.For(type));
        var t = (LuaTable)ToObject(L, -1, typeof(LuaTable))!;
        Pop(L, 1);
        Globals.RawSet(globalName ?? LuaName(type), t);
        t.Dispose();
    }

    private static string LuaName(Type t)
    {
        var name = t.Name;
        var tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }

    internal Delegate? EventDelegate(Type delegateType, LuaFunction fn, bool create) =>
        create ? DelegateFor(delegateType, fn) : CachedDelegate(fn.Identity, delegateType);

    /// <summary>
    /// The callback of type delegateType made of the Lua function at idx: one per function and type while it is
    /// alive, so that a handler passed twice is the same handler (it compares equal and can be removed).
    /// </summary>
    internal Delegate DelegateFor(Type delegateType, IntPtr L, int idx) =>
        CachedDelegate(lua_topointer(L, idx), delegateType) ?? Remember(delegateType, NewFunction(L, idx));

    internal Delegate DelegateFor(Type delegateType, LuaFunction fn) =>
        CachedDelegate(fn.Identity, delegateType) ?? Remember(delegateType, fn);

    // NOTE: keyed by the function's address. A cached callback holds its function (through a registry
    // reference), so the address cannot be reused while the entry's callback lives; dead entries are pruned.
    private Delegate? CachedDelegate(IntPtr identity, Type delegateType) =>
        delegates.TryGetValue((identity, delegateType), out var weak) && weak.TryGetTarget(out var d) ? d : null;

    private Delegate Remember(Type delegateType, LuaFunction fn)
    {
        var d = DelegateFactory.Create(delegateType, fn);
        if (delegates.Count >= delegatesPruneAt)
        {
            foreach (var (key, weak) in delegates.ToList())
                if (!weak.TryGetTarget(out _)) delegates.Remove(key);
            delegatesPruneAt = Math.Max(256, delegates.Count * 2);
        }
        delegates[(fn.Identity, delegateType)] = new WeakReference<Delegate>(d);
        functionOf.AddOrUpdate(d, fn);
        return d;
    }

    /// <summary>True for a callback this environment made of a Lua function.</summary>
    public bool IsScriptCallback(Delegate d) => functionOf.TryGetValue(d, out _);

    // ---- housekeeping ------------------------------------------------------------------------------------

    internal void ReleaseRef(int reference)
    {
        if (disposed) return;
        if (Environment.CurrentManagedThreadId == ownerThread) luaL_unref(current, LUA_REGISTRYINDEX, reference);
        else droppedRefs.Enqueue(reference);
    }

    internal void DropRef(int reference)
    {
        if (!disposed) droppedRefs.Enqueue(reference);
    }

    /// <summary>Per-frame housekeeping: releases the references native code dropped without disposing.</summary>
    public void Tick()
    {
        CheckThread();
        while (droppedRefs.TryDequeue(out var r)) luaL_unref(current, LUA_REGISTRYINDEX, r);
    }

    /// <summary>A full garbage collection.</summary>
    public void FullGc()
    {
        CheckThread();
        lua!.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    public void Dispose()
    {
        if (disposed) return;
        CheckThread();
        // Closing the state under a running script would pull its stack away.
        if (hostDepth > 0) throw new InvalidOperationException("the Lua environment cannot be disposed from inside a script call");
        try
        {
            lua!.Dispose(); // runs every __gc while the environment is still registered
            // Only once the state is closed: its blocks live in the budget's slabs.
            if (Budget != null) NativeCall.FreeBudget(Budget);
        }
        finally
        {
            disposed = true;
            lua = null;
            Objects.Clear();
            droppedRefs.Clear();
            lock (registryGate) envs[Id] = null;
        }
    }
}
