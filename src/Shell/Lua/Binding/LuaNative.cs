/*
 * Declares the Lua stack, table, reference and call functions, and wraps those that are awkward to
 * use from C#. Values travel over the Lua stack: the reading helpers leave their value in its
 * slot, the Push helpers add one slot, and none of them grows the stack, so the caller must have
 * made room with lua_checkstack. PCall puts ScriptGuard's state around lua_pcallk, which a direct
 * call would skip. Compile and runtime errors come back as a nonzero status with the error value
 * on top of the stack, not as C# exceptions.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace StoryShell.Lua.Binding;

/// <summary>
/// The raw Lua 5.4 C API used on hot paths. Binds to the same "lua54" library KeraLua loads, so both
/// layers work on one Lua in the process. Only functions that cannot raise a Lua error are called from
/// inside host functions; anything that may raise runs under a protected call.
/// NOTE: SuppressGCTransition is only on functions that never allocate in Lua: an allocation can run a
/// __gc metamethod, which calls back into managed code, and that is not allowed without the transition.
/// </summary>
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index, not a stack slot: it lies below the deepest index a stack of 1,000,000 slots
    /// can have, and must equal the value the native library was built with.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// As nresults this keeps every result, so the caller has to compare lua_gettop before and
    /// after to learn how many there are.
    /// </summary>
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// TNONE means the index is past the top, while TNIL is a real nil in a slot. Integers and
    /// floats are both TNUMBER; lua_isinteger tells them apart.
    /// </summary>
    public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3, TSTRING = 4,
        TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;

    /// <summary>
    /// Upvalues count from 1 and sit just below the registry index: UpValueIndex(1) is -1001001.
    /// </summary>
    public static int UpValueIndex(int i) => LUA_REGISTRYINDEX - i;

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib)] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int fromidx, int toidx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    // Not SuppressGCTransition: growing the stack allocates, and the allocator may be managed code.
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, IntPtr isnum);
    /// <summary>
    /// Gives 0 when the value has no exact integer form, so only isnum tells that apart from a real
    /// 0.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Turns a number into a string in its own slot, which breaks a lua_next traversal when that
    /// slot holds the key. The pointer belongs to Lua and is good only while the string stays
    /// reachable there.
    /// </summary>
    [DllImport(Lib)] public static extern IntPtr lua_tolstring(IntPtr L, int idx, UIntPtr* len);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern UIntPtr lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib)] public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, UIntPtr len);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgetp(IntPtr L, int idx, IntPtr p);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_rawsetp(IntPtr L, int idx, IntPtr p);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdatauv(IntPtr L, UIntPtr size, int nuvalue);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops the previous key and pushes the next key and value; at the end it returns 0 and pushes
    /// nothing.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, UIntPtr sz, byte* name, byte* mode);
    /// <summary>
    /// Pops the value it stores, so push a copy first if the value is still needed.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);

    /// <summary>
    /// A negative index names the new top: Pop(L, 1) calls lua_settop with -2, and n = 0 gives -1,
    /// which changes nothing.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static int PCall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        // The earlier state is kept in a local, so nested protected calls each put back what they
        // found, in reverse order.
        var saved = ScriptGuard.EnterProtected();
        try
        {
            return lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);
        }
        finally
        {
            ScriptGuard.Restore(saved);
        }
    }

    public static void NewTable(IntPtr L) => lua_createtable(L, 0, 0);

    public static bool IsInteger(IntPtr L, int idx) => lua_isinteger(L, idx) != 0;

    /// <summary>
    /// Falls back to truncation toward zero: 3.0 converts directly to 3, while 2.7 fails the exact
    /// conversion and is cast to 2. Anything that is not a number or numeric string gives 0.
    /// </summary>
    public static long ToInteger(IntPtr L, int idx)
    {
        int ok;
        var v = lua_tointegerx(L, idx, &ok);
        return ok != 0 ? v : (long)lua_tonumberx(L, idx, IntPtr.Zero);
    }

    public static double ToNumber(IntPtr L, int idx) => lua_tonumberx(L, idx, IntPtr.Zero);

    /// <summary>The string (or number, converted in place) at idx as UTF-8 text; null for other types.</summary>
    public static string? ToStringValue(IntPtr L, int idx)
    {
        UIntPtr len;
        var p = lua_tolstring(L, idx, &len);
        // The length comes from Lua, not from a terminator, so embedded zero bytes survive. Bytes
        // that are not valid UTF-8 become replacement characters; use ToBytes for binary data.
        return p == IntPtr.Zero ? null : Encoding.UTF8.GetString((byte*)p, (int)len);
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        UIntPtr len;
        var p = lua_tolstring(L, idx, &len);
        if (p == IntPtr.Zero) return null;
        var bytes = new byte[(int)len];
        // Copied because Lua may free its memory once the string is no longer referenced.
        new ReadOnlySpan<byte>((void*)p, bytes.Length).CopyTo(bytes);
        return bytes;
    }

    /// <summary>
    /// Skips zeroing the stack buffer, which is harmless as only the n bytes written are passed on.
    /// </summary>
    [SkipLocalsInit]
    public static void PushString(IntPtr L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        // The worst case is 3 * (length + 1) bytes, so strings of up to 169 characters (510 bytes)
        // use the stack and 170 (513) go to the heap. Sizing by the worst case means GetBytes
        // cannot run out of room.
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buf = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (UIntPtr)n);
        }
        else
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            PushBytes(L, bytes);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Lua makes its own copy, so pinning for the call is enough. An empty span pins as a null
        // pointer, which Lua accepts with length 0.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (UIntPtr)bytes.Length);
    }

    /// <summary>Compiles a chunk; leaves the function or the error message on the stack.</summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        // The name is read as a C string and needs the terminator; the code is passed with its
        // length. The null mode below accepts both text and precompiled chunks.
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = code)
        fixed (byte* n = name)
            return luaL_loadbufferx(L, c, (UIntPtr)code.Length, n, null);
    }
}
