using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static StoryShell.Lua.Binding.LuaNative;

namespace StoryShell.Lua.Binding;

/// <summary>
/// The native entry points Lua calls. None of them raises a Lua error itself (lua_error must not unwind
/// managed frames). The status form returns a failure as the ERR status plus a message and a Lua wrapper
/// raises it; the raising form, called from the C closure of <see cref="NativeCall"/>, returns -1 with the
/// message on top and the C closure raises it. In the status form upvalue 1 is the environment id and upvalue 2
/// a payload (type or method-group id); in the raising form upvalue 1 packs both (a light userdata the C closure
/// passes as an argument) and upvalue 2 is the entry point. Function pointers of static methods need no delegate
/// to keep alive.
/// </summary>
internal static unsafe class HostFunctions
{
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Index = &IndexImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> NewIndex = &NewIndexImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> StaticIndex = &StaticIndexImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> StaticNewIndex = &StaticNewIndexImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Invoke = &InvokeImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Gc = &GcImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ToStringMeta = &ToStringImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Equal = &EqualImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Length = &LengthImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Registered = &RegisteredImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> InvokeRaising = &InvokeRaisingImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> RegisteredRaising = &RegisteredRaisingImpl;

    // The raising form's first upvalue: payload above the environment id.
    private const int IdBits = 16;
    internal const int MaxPackedEnvId = (1 << IdBits) - 1;

    public static void PushClosure(IntPtr L, LuaEnv env, delegate* unmanaged[Cdecl]<IntPtr, int> fn, long payload)
    {
        lua_pushinteger(L, env.Id);
        lua_pushinteger(L, payload);
        lua_pushcclosure(L, fn, 2);
    }

    /// <summary>
    /// Pushes the raising form of an entry point when the environment uses the C closure and returns true;
    /// otherwise pushes the status form (to be wrapped in Lua) and returns false.
    /// </summary>
    public static bool PushRaising(IntPtr L, LuaEnv env, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> raising,
        delegate* unmanaged[Cdecl]<IntPtr, int> status, long payload)
    {
        if (!env.RaisesNatively)
        {
            PushClosure(L, env, status, payload);
            return false;
        }
        lua_pushlightuserdata(L, (IntPtr)((payload << IdBits) | (long)env.Id));
        lua_pushlightuserdata(L, (IntPtr)raising);
        lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeCall.Closure, 2);
        return true;
    }

    private static long Payload(IntPtr L) => lua_tointegerx(L, UpValueIndex(2), null);

    private delegate int Body(LuaEnv env, IntPtr L);
    private delegate int RaisingBody(LuaEnv env, IntPtr L, long payload);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Run(IntPtr L, Body body)
    {
        LuaEnv? env = null;
        IntPtr previous = IntPtr.Zero;
        var guard = ScriptGuard.EnterHost();
        try
        {
            env = LuaEnv.FromId(lua_tointegerx(L, UpValueIndex(1), null));
            previous = env.EnterHost(L);
            // A C function is only promised 20 free slots; conversions may need a few more.
            if (lua_checkstack(L, 24) == 0) throw new InsufficientExecutionStackException("Lua stack overflow");
            return body(env, L);
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
        finally
        {
            env?.LeaveHost(previous);
            ScriptGuard.Restore(guard);
        }
    }

    /// <summary>The raising form's body: no stack check (the C closure made room) and a failure as -1 plus the message.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RunRaising(IntPtr L, IntPtr packed, RaisingBody body)
    {
        LuaEnv? env = null;
        IntPtr previous = IntPtr.Zero;
        var guard = ScriptGuard.EnterHost();
        try
        {
            env = LuaEnv.FromId((long)packed & MaxPackedEnvId);
            previous = env.EnterHost(L);
            return body(env, L, (long)packed >> IdBits);
        }
        catch (Exception e)
        {
            return Raise(L, e);
        }
        finally
        {
            env?.LeaveHost(previous);
            ScriptGuard.Restore(guard);
        }
    }

    private static int Raise(IntPtr L, Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        PushString(L, e.Message);
        return -1;
    }

    internal static int Fail(IntPtr L, Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        lua_pushlightuserdata(L, LuaEnv.Err);
        PushString(L, e.Message);
        return 2;
    }

    private static readonly Body indexBody = (env, L) =>
    {
        if (!env.Objects.TryGet(L, 1, out var obj)) throw new InvalidOperationException("attempt to index a released native object");
        var keyType = lua_type(L, 2);
        var binding = env.Bindings.For(obj!.GetType());
        if (keyType == TNUMBER)
        {
            if (obj is IList list && IsIndex(L, 2, out var i) && i >= 0 && i < list.Count) env.PushValue(L, list[(int)i]);
            else lua_pushnil(L);
            return 1;
        }
        var name = keyType == TSTRING ? ToStringValue(L, 2) : null;
        var member = name == null ? null : binding.FindInstance(env.Bindings, name);
        return PushMember(env, L, member, obj);
    };

    private static readonly Body newIndexBody = (env, L) =>
    {
        if (!env.Objects.TryGet(L, 1, out var obj)) throw new InvalidOperationException("attempt to index a released native object");
        var binding = env.Bindings.For(obj!.GetType());
        if (lua_type(L, 2) == TNUMBER && obj is IList list)
        {
            if (!IsIndex(L, 2, out var i) || i < 0 || i >= list.Count)
                throw new IndexOutOfRangeException($"index {ToStringValue(L, 2)} is out of range (Length {list.Count})");
            list[(int)i] = env.ToArgument(L, 3, binding.ListElement);
            return 0;
        }
        var name = lua_type(L, 2) == TSTRING ? ToStringValue(L, 2) : null;
        var member = name == null ? null : binding.FindInstance(env.Bindings, name);
        SetMember(env, L, member, obj, binding.Type, name);
        return 0;
    };

    private static readonly Body staticIndexBody = (env, L) =>
    {
        var binding = env.Bindings.ById(Payload(L));
        var name = lua_type(L, 1) == TSTRING ? ToStringValue(L, 1) : null;
        var member = name == null ? null : binding.FindStatic(env.Bindings, name);
        return PushMember(env, L, member, null);
    };

    private static readonly Body staticNewIndexBody = (env, L) =>
    {
        var binding = env.Bindings.ById(Payload(L));
        var name = lua_type(L, 1) == TSTRING ? ToStringValue(L, 1) : null;
        var member = name == null ? null : binding.FindStatic(env.Bindings, name);
        // (name, value) becomes (nil, name, value): SetMember reads the value at index 3, as for an instance.
        lua_settop(L, 2);
        lua_pushnil(L);
        lua_rotate(L, 1, 1);
        SetMember(env, L, member, null, binding.Type, name);
        return 0;
    };

    private static readonly Body invokeBody = (env, L) => env.Bindings.Group(Payload(L)).Invoke(env, L);

    private static readonly Body gcBody = (env, L) =>
    {
        env.Objects.Collect(L, 1);
        return 0;
    };

    private static readonly Body toStringBody = (env, L) =>
    {
        PushString(L, env.Objects.TryGet(L, 1, out var obj) ? obj!.ToString() ?? obj.GetType().Name : "released native object");
        return 1;
    };

    private static readonly Body equalBody = (env, L) =>
    {
        var equal = env.Objects.TryGet(L, 1, out var a) && env.Objects.TryGet(L, 2, out var b) && Equals(a, b);
        lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    };

    private static readonly Body lengthBody = (env, L) =>
    {
        var n = env.Objects.TryGet(L, 1, out var obj) && obj is ICollection c ? c.Count : 0;
        lua_pushinteger(L, n);
        return 1;
    };

    private static readonly Body registeredBody = (env, L) => env.HostFunction(Payload(L))(env, L);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int IndexImpl(IntPtr L) => Run(L, indexBody);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NewIndexImpl(IntPtr L) => Run(L, newIndexBody);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int StaticIndexImpl(IntPtr L) => Run(L, staticIndexBody);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int StaticNewIndexImpl(IntPtr L) => Run(L, staticNewIndexBody);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int InvokeImpl(IntPtr L) => Run(L, invokeBody);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int InvokeRaisingImpl(IntPtr L, IntPtr packed)
    {
        // The hottest entry (every method call from a script): written out rather than through a body delegate,
        // with the owner thread's guard flag kept by the environment instead of looked up per call.
        var env = LuaEnv.FromIdOrNull((long)packed & MaxPackedEnvId);
        if (env == null) return RunRaising(L, packed, invokeRaisingBody);
        var flag = env.EnforceFlag;
        var guard = *flag;
        *flag = 0;
        var previous = env.EnterHost(L);
        try
        {
            return env.Bindings.Group((long)packed >> IdBits).Invoke(env, L);
        }
        catch (Exception e)
        {
            return Raise(L, e);
        }
        finally
        {
            env.LeaveHost(previous);
            *flag = guard;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int RegisteredRaisingImpl(IntPtr L, IntPtr packed) => RunRaising(L, packed, registeredRaisingBody);

    private static readonly RaisingBody invokeRaisingBody = (env, L, payload) => env.Bindings.Group(payload).Invoke(env, L);
    private static readonly RaisingBody registeredRaisingBody = (env, L, payload) => env.HostFunction(payload)(env, L);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GcImpl(IntPtr L)
    {
        // A finalizer has no caller to report to: a failure status is simply dropped.
        Run(L, gcBody);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ToStringImpl(IntPtr L) => Run(L, toStringBody);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EqualImpl(IntPtr L) => Run(L, equalBody);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int LengthImpl(IntPtr L) => Run(L, lengthBody);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int RegisteredImpl(IntPtr L) => Run(L, registeredBody);

    private static bool IsIndex(IntPtr L, int idx, out long i)
    {
        int ok;
        i = lua_tointegerx(L, idx, &ok);
        return ok != 0;
    }

    private static int PushMember(LuaEnv env, IntPtr L, BoundMember? member, object? target)
    {
        if (member == null)
        {
            lua_pushnil(L);
            return 1;
        }
        switch (member.Kind)
        {
            case MemberKind.Method:
                lua_pushlightuserdata(L, LuaEnv.Method);
                PushRaising(L, env, InvokeRaising, Invoke, member.GroupId);
                lua_pushinteger(L, env.Bindings.Group(member.GroupId).FixedArity);
                return 3;
            case MemberKind.Property when !member.CanRead:
                throw new InvalidOperationException($"property '{member.Info.Name}' cannot be read");
            case MemberKind.Property:
            case MemberKind.Field:
                env.PushValue(L, member.Getter(target));
                return 1;
            case MemberKind.Event:
                env.PushValue(L, new LuaEventProxy(env, target, (EventInfo)member.Info));
                return 1;
            case MemberKind.NestedType:
                env.Bindings.PushStatic(L, env.Bindings.For((Type)member.Info));
                return 1;
            default:
                lua_pushnil(L);
                return 1;
        }
    }

    private static void SetMember(LuaEnv env, IntPtr L, BoundMember? member, object? target, Type type, string? name)
    {
        if (member is { Kind: MemberKind.Event } && env.Objects.TryGet(L, 3, out var proxy) && proxy is LuaEventProxy)
            return; // "obj.Event = obj.Event + f" style: the handler was already added by the proxy
        if (member == null || member.Kind is not (MemberKind.Property or MemberKind.Field) || !member.CanWrite)
            throw new InvalidOperationException($"{type.Name} has no writable member '{name}'");
        member.Setter(target, env.ToArgument(L, 3, member.ValueType));
    }
}
