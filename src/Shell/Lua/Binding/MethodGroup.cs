using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static StoryShell.Lua.Binding.LuaNative;

namespace StoryShell.Lua.Binding;

/// <summary>One overload of a method group, with what overload resolution needs to know about it.</summary>
internal sealed unsafe class MethodCandidate
{
    private Func<object?, object?[], object?>? invoker;

    public MethodCandidate(MethodBase method)
    {
        Method = method;
        Parameters = method.GetParameters();
        IsParams = Parameters.Length > 0 && Parameters[^1].IsDefined(typeof(ParamArrayAttribute), false);
        ParameterTypes = new Type[Parameters.Length];
        IsOutParameter = new bool[Parameters.Length];
        for (var i = 0; i < Parameters.Length; i++)
        {
            var p = Parameters[i];
            ParameterTypes[i] = ElementOf(p.ParameterType);
            IsOutParameter[i] = p.IsOut;
            if (p.IsOut) { HasByRef = true; continue; }
            if (p.ParameterType.IsByRef) HasByRef = true;
            LuaParameterCount++;
        }
        ReturnsValue = method is MethodInfo mi ? mi.ReturnType != typeof(void) : true;
    }

    public MethodBase Method { get; }
    public ParameterInfo[] Parameters { get; }
    /// <summary>Parameter types with by-ref stripped; cached because the reflection properties are not free.</summary>
    private Type[] ParameterTypes { get; }
    private bool[] IsOutParameter { get; }
    public bool IsParams { get; }
    public bool HasByRef { get; }
    public bool ReturnsValue { get; }
    /// <summary>Parameters that take a Lua argument (out parameters take none).</summary>
    public int LuaParameterCount { get; }

    public Func<object?, object?[], object?> Invoker => invoker ??= Accessors.Invoker(Method);

    /// <summary>
    /// Reads the arguments from the stack, calls and pushes the result in one compiled step: no argument array
    /// and no boxed result or argument for the common types. It returns -1 without calling when an argument does
    /// not fit its parameter, so that overload resolution reports it as it would. Null when the call needs the
    /// general path (by-ref, params, defaults, constructors, struct methods).
    /// </summary>
    public FastCall? Fast => fastBuilt ? fast : BuildFast();

    private FastCall? fast;
    private bool fastBuilt;

    internal delegate int FastCall(LuaEnv env, IntPtr L, int first, object? target);

    private FastCall? BuildFast()
    {
        fastBuilt = true;
        if (Method is not MethodInfo mi || IsParams || HasByRef || mi.ContainsGenericParameters) return null;
        if (!mi.IsStatic && mi.DeclaringType!.IsValueType) return null;
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var l = Expression.Parameter(typeof(IntPtr), "L");
        var first = Expression.Parameter(typeof(int), "first");
        var target = Expression.Parameter(typeof(object), "target");
        var values = new ParameterExpression[Parameters.Length];
        var locals = new List<ParameterExpression>();
        Expression? fits = null;
        for (var i = 0; i < values.Length; i++)
        {
            var pt = ParameterTypes[i];
            values[i] = Expression.Variable(pt, "a" + i);
            var idx = Expression.Add(first, Expression.Constant(i));
            Expression read;
            if (pt.IsValueType)
                read = Expression.Call(typeof(MethodCandidate).GetMethod(nameof(TryArg), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(pt), env, l, idx, Expression.Constant(i + 1), Expression.Constant(mi.Name), values[i]);
            else
            {
                // Reference types through one non-generic reader (shared generic code would look its type up per call).
                var obj = Expression.Variable(typeof(object), "o" + i);
                read = Expression.AndAlso(
                    Expression.Call(typeof(MethodCandidate).GetMethod(nameof(TryRef), BindingFlags.NonPublic | BindingFlags.Static)!,
                        env, l, idx, Expression.Constant(i + 1), Expression.Constant(mi.Name), Expression.Constant(pt), obj),
                    Expression.Block(Expression.Assign(values[i], pt == typeof(object) ? obj : Expression.Convert(obj, pt)), Expression.Constant(true)));
                locals.Add(obj);
            }
            fits = fits == null ? read : Expression.AndAlso(fits, read);
        }
        var call = Expression.Call(mi.IsStatic ? null : Expression.Convert(target, mi.DeclaringType!), mi, values);
        Expression body;
        var rt = mi.ReturnType;
        if (rt == typeof(void)) body = Expression.Block(call, Expression.Constant(0));
        else
        {
            var push = rt == typeof(int) || rt == typeof(long) || rt == typeof(bool) || rt == typeof(double) || rt == typeof(float) || rt == typeof(string)
                ? typeof(MethodCandidate).GetMethod(nameof(Push), BindingFlags.NonPublic | BindingFlags.Static, [typeof(LuaEnv), typeof(IntPtr), rt])!
                : typeof(MethodCandidate).GetMethod(nameof(PushObject), BindingFlags.NonPublic | BindingFlags.Static)!;
            Expression value = push.GetParameters()[2].ParameterType == rt ? call : Expression.Convert(call, typeof(object));
            body = Expression.Block(Expression.Call(push, env, l, value), Expression.Constant(1));
        }
        if (fits != null) body = Expression.Condition(fits, body, Expression.Constant(-1));
        return fast = Expression.Lambda<FastCall>(Expression.Block(values.Concat(locals), body), env, l, first, target).Compile();
    }

    /// <summary>
    /// The argument at idx as T when it fits (what <see cref="LuaEnv.Score"/> and <see cref="LuaEnv.ToArgument"/>
    /// give, read without boxing for the common cases); false when overload resolution would refuse it.
    /// </summary>
    private static bool TryArg<T>(LuaEnv env, IntPtr L, int idx, int argNo, string method, out T value)
    {
        var lt = lua_type(L, idx);
        if (typeof(T) == typeof(int))
        {
            if (lt == TNUMBER && lua_isinteger(L, idx) != 0)
            {
                var v = checked((int)lua_tointegerx(L, idx, null));
                value = Unsafe.As<int, T>(ref v);
                return true;
            }
        }
        else if (typeof(T) == typeof(long))
        {
            if (lt == TNUMBER && lua_isinteger(L, idx) != 0)
            {
                var v = lua_tointegerx(L, idx, null);
                value = Unsafe.As<long, T>(ref v);
                return true;
            }
        }
        else if (typeof(T) == typeof(double))
        {
            if (lt == TNUMBER)
            {
                var v = lua_tonumberx(L, idx, IntPtr.Zero);
                value = Unsafe.As<double, T>(ref v);
                return true;
            }
        }
        else if (typeof(T) == typeof(float))
        {
            if (lt == TNUMBER)
            {
                var v = (float)lua_tonumberx(L, idx, IntPtr.Zero);
                value = Unsafe.As<float, T>(ref v);
                return true;
            }
        }
        else if (typeof(T) == typeof(bool))
        {
            if (lt == TBOOLEAN)
            {
                var v = lua_toboolean(L, idx) != 0;
                value = Unsafe.As<bool, T>(ref v);
                return true;
            }
        }
        if (env.Score(L, idx, typeof(T)) == 0)
        {
            value = default!;
            return false;
        }
        value = Arg<T>(env, L, idx, argNo, method);
        return true;
    }

    /// <summary><see cref="TryArg"/> for a reference-type parameter.</summary>
    private static bool TryRef(LuaEnv env, IntPtr L, int idx, int argNo, string method, Type type, out object? value)
    {
        var lt = lua_type(L, idx);
        if (lt is TNIL or TNONE)
        {
            value = null;
            return true;
        }
        if (lt == TSTRING && type == typeof(string))
        {
            value = ToStringValue(L, idx);
            return true;
        }
        if (env.Score(L, idx, type) == 0)
        {
            value = null;
            return false;
        }
        try
        {
            value = env.ToArgument(L, idx, type);
        }
        catch (InvalidCastException e)
        {
            throw new InvalidCastException($"bad argument #{argNo} to '{method}' ({e.Message})");
        }
        return true;
    }

    private static T Arg<T>(LuaEnv env, IntPtr L, int idx, int argNo, string method)
    {
        try
        {
            return (T)env.ToArgument(L, idx, typeof(T))!;
        }
        catch (InvalidCastException e)
        {
            throw new InvalidCastException($"bad argument #{argNo} to '{method}' ({e.Message})");
        }
    }

    // The same pushes as LuaEnv.PushValue gives these types, without boxing them first.
    private static void Push(LuaEnv env, IntPtr L, int v) => lua_pushinteger(L, v);
    private static void Push(LuaEnv env, IntPtr L, long v) => lua_pushinteger(L, v);
    private static void Push(LuaEnv env, IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    private static void Push(LuaEnv env, IntPtr L, double v) => lua_pushnumber(L, v);
    private static void Push(LuaEnv env, IntPtr L, float v) => lua_pushnumber(L, v);
    private static void Push(LuaEnv env, IntPtr L, string? v) => PushString(L, v);
    private static void PushObject(LuaEnv env, IntPtr L, object? v) => env.PushValue(L, v);

    /// <summary>Whether this method can be bound as a script-callable overload at all.</summary>
    public static bool IsBindable(MethodBase m)
    {
        if (m.ContainsGenericParameters) return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || mi.ReturnType.IsPointer || mi.ReturnType.IsByRefLike)) return false;
        foreach (var p in m.GetParameters())
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsPointer || t.IsByRefLike) return false;
        }
        return true;
    }

    /// <summary>Match quality of the Lua arguments (0 = not applicable; higher is better).</summary>
    public int Score(LuaEnv env, IntPtr L, int first, int count)
    {
        if (count > LuaParameterCount && !IsParams) return 0;
        var score = 1;
        var arg = 0;
        for (var i = 0; i < ParameterTypes.Length; i++)
        {
            if (IsOutParameter[i]) continue;
            var pt = ParameterTypes[i];
            if (IsParams && i == Parameters.Length - 1)
            {
                var rest = count - arg;
                if (rest == 1 && env.Score(L, first + arg, pt) > 0) return score + 1;
                var element = pt.GetElementType()!;
                for (var k = 0; k < rest; k++)
                {
                    var s = env.Score(L, first + arg + k, element);
                    if (s == 0) return 0;
                    score += s;
                }
                return score;
            }
            if (arg >= count)
            {
                if (!Parameters[i].HasDefaultValue && !Parameters[i].IsOptional) return 0;
                continue;
            }
            var st = env.Score(L, first + arg, pt);
            if (st == 0) return 0;
            score += st;
            arg++;
        }
        return score;
    }

    /// <summary>Converts the Lua arguments into the call's argument array.</summary>
    public object?[] ReadArguments(LuaEnv env, IntPtr L, int first, int count)
    {
        if (Parameters.Length == 0) return Array.Empty<object?>();
        var args = new object?[Parameters.Length];
        var arg = 0;
        for (var i = 0; i < Parameters.Length; i++)
        {
            var type = ParameterTypes[i];
            if (IsOutParameter[i])
            {
                args[i] = type.IsValueType ? Activator.CreateInstance(type) : null;
                continue;
            }
            if (IsParams && i == Parameters.Length - 1)
            {
                var rest = Math.Max(0, count - arg);
                if (rest == 1 && env.Score(L, first + arg, type) > 0)
                {
                    args[i] = env.ToArgument(L, first + arg, type);
                    break;
                }
                var element = type.GetElementType()!;
                var array = Array.CreateInstance(element, rest);
                for (var k = 0; k < rest; k++) array.SetValue(env.ToArgument(L, first + arg + k, element), k);
                args[i] = array;
                break;
            }
            if (arg >= count)
            {
                args[i] = DefaultOf(Parameters[i], type);
                continue;
            }
            try
            {
                args[i] = env.ToArgument(L, first + arg, type);
            }
            catch (InvalidCastException e)
            {
                throw new InvalidCastException($"bad argument #{arg + 1} to '{Method.Name}' ({e.Message})");
            }
            arg++;
        }
        return args;
    }

    /// <summary>Pushes the return value and then every ref/out value; returns how many values were pushed.</summary>
    public int PushResults(LuaEnv env, IntPtr L, object? result, object?[] args)
    {
        var n = 0;
        if (ReturnsValue)
        {
            env.PushValue(L, result);
            n++;
        }
        if (!HasByRef) return n;
        for (var i = 0; i < Parameters.Length; i++)
        {
            if (!Parameters[i].ParameterType.IsByRef) continue;
            env.PushValue(L, args[i]);
            n++;
        }
        return n;
    }

    private static Type ElementOf(Type t) => t.IsByRef ? t.GetElementType()! : t;

    private static object? DefaultOf(ParameterInfo p, Type type)
    {
        if (p.HasDefaultValue && p.DefaultValue != null && p.DefaultValue != DBNull.Value)
            return type.IsEnum ? Enum.ToObject(type, p.DefaultValue) : p.DefaultValue;
        var underlying = Nullable.GetUnderlyingType(type);
        return type.IsValueType && underlying == null ? Activator.CreateInstance(type) : null;
    }
}

/// <summary>The overloads of one name on one type (static or instance), resolved per call from the Lua arguments.</summary>
internal sealed class MethodGroup
{
    public MethodGroup(Type owner, string name, bool isStatic, IEnumerable<MethodBase> methods)
    {
        Owner = owner;
        Name = name;
        IsStatic = isStatic;
        Candidates = methods.Where(MethodCandidate.IsBindable).Select(m => new MethodCandidate(m)).ToArray();
        FixedArity = ComputeFixedArity();
    }

    /// <summary>
    /// The Lua argument count when every overload takes exactly that many plain arguments and gives at most
    /// one result (self included); -1 otherwise. Such groups get the cheap fixed-arity wrapper.
    /// </summary>
    public int FixedArity { get; }

    /// <summary>The largest arity with its own Lua wrapper (the bootstrap's fixed table).</summary>
    public const int MaxWrappedArity = 6;

    private int ComputeFixedArity()
    {
        if (Candidates.Length == 0) return -1;
        var n = Candidates[0].LuaParameterCount;
        foreach (var c in Candidates)
        {
            if (c.IsParams || c.HasByRef || c.LuaParameterCount != n) return -1;
            if (c.Parameters.Any(p => p.IsOptional || p.HasDefaultValue)) return -1;
        }
        return IsStatic ? n : n + 1;
    }

    public Type Owner { get; }
    public string Name { get; }
    public bool IsStatic { get; }
    public MethodCandidate[] Candidates { get; }

    public MethodCandidate Select(LuaEnv env, IntPtr L, int first, int count)
    {
        if (Candidates.Length == 1)
        {
            var only = Candidates[0];
            if (only.Score(env, L, first, count) > 0) return only;
        }
        MethodCandidate? best = null;
        var bestScore = 0;
        foreach (var c in Candidates)
        {
            var s = c.Score(env, L, first, count);
            if (s > bestScore)
            {
                best = c;
                bestScore = s;
            }
        }
        if (best != null) return best;
        var got = new List<string>();
        for (var i = 0; i < count; i++) got.Add(env.TypeNameAt(L, first + i));
        throw new ArgumentException(
            $"no overload of {Owner.Name}.{Name} takes ({string.Join(", ", got)})");
    }

    private const int NotYet = -2;
    private int directArity = NotYet;
    private MethodCandidate.FastCall? direct;

    /// <summary>The compiled call of a group with a single overload, and the argument count it takes (-1: none).</summary>
    private void FindDirect()
    {
        direct = Candidates.Length == 1 ? Candidates[0].Fast : null;
        directArity = direct != null ? Candidates[0].Parameters.Length : -1;
    }

    /// <summary>Runs the call for the Lua arguments on the stack; returns the number of results pushed.</summary>
    public int Invoke(LuaEnv env, IntPtr L)
    {
        var top = lua_gettop(L);
        // A fixed-arity group called straight from a script sees its arguments as the Lua wrapper passes them:
        // missing ones as nil, extra ones dropped.
        if (top != FixedArity && FixedArity is >= 0 and <= MaxWrappedArity)
        {
            lua_settop(L, FixedArity);
            top = FixedArity;
        }
        object? target = null;
        var first = 1;
        if (!IsStatic)
        {
            if (!env.Objects.TryGet(L, 1, out target) || !Owner.IsInstanceOfType(target))
                throw new ArgumentException($"{Owner.Name}.{Name} needs an object of type {Owner.Name} as self (call it with ':')");
            first = 2;
        }
        var count = top - first + 1;
        // One overload taking exactly these arguments: its compiled call checks them itself (-1: they do not fit).
        if (directArity == NotYet) FindDirect();
        if (count == directArity)
        {
            var pushed = direct!(env, L, first, target);
            if (pushed >= 0) return pushed;
        }
        if (count == 0 && Name == ".ctor" && Owner.IsValueType && !Candidates.Any(c => c.LuaParameterCount == 0))
        {
            env.PushValue(L, Activator.CreateInstance(Owner));
            return 1;
        }
        var candidate = Select(env, L, first, count);
        if (count == candidate.Parameters.Length && candidate.Fast is { } fast && fast(env, L, first, target) is var n and >= 0) return n;
        var args = candidate.ReadArguments(env, L, first, count);
        var result = candidate.Invoker(target, args);
        return candidate.PushResults(env, L, result, args);
    }
}
