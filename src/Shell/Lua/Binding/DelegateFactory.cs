/*
 * Create looks up a factory for the delegate type, compiling one through Build on first use, and
 * applies it to the Lua function to get a new callback. Compiled callbacks box their arguments
 * into an array and pass it to InvokeVoid or InvokeResult, which call into Lua.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace StoryShell.Lua.Binding;

/// <summary>
/// Makes native callbacks of Lua functions. A compiled factory per delegate type; hot callback types can
/// register a hand-written factory that avoids argument arrays. A callback whose environment is gone (the
/// game quitting) does nothing and returns the default value.
/// </summary>
public static class DelegateFactory
{
    /// <summary>
    /// Registering a type again affects later Create calls; callbacks already handed out keep the
    /// factory they came from.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> factories = new();

    static DelegateFactory()
    {
        // The disposed check sits inside the callback, not around its creation, because native
        // code can keep the delegate longer than the environment lives.
        Register<Action>(f => () =>
        {
            if (!f.Env.IsDisposed) f.Call();
        });
        Register<Action<float>>(f => v =>
        {
            if (!f.Env.IsDisposed) f.Call(v);
        });
    }

    /// <summary>Registers a factory for one delegate type (replacing the compiled one).</summary>
    public static void Register<T>(Func<LuaFunction, T> factory) where T : Delegate => factories[typeof(T)] = factory;

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType)) throw new ArgumentException(delegateType.Name + " is not a delegate type");
        return factories.GetOrAdd(delegateType, Build)(function);
    }

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        // The abstract Delegate type passes the check in Create but has no Invoke method, so it is
        // refused here.
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException("no Invoke on " + delegateType.Name);
        // Arguments reach Lua as copies in an object array, and nothing would carry a changed
        // value back to the caller's variable.
        if (invoke.GetParameters().Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"callbacks with ref or out parameters ({delegateType.Name}) cannot be made from Lua functions");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(typeof(DelegateFactory).GetMethod(nameof(InvokeVoid), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!, fn, args)
            : Expression.Call(typeof(DelegateFactory).GetMethod(nameof(InvokeResult), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                .MakeGenericMethod(invoke.ReturnType), fn, args);
        // The inner lambda captures fn from the outer one, so a single compilation serves the
        // delegate type while each factory call binds its own function.
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    private static void InvokeVoid(LuaFunction fn, object?[] args)
    {
        if (!fn.Env.IsDisposed) fn.Call(args);
    }

    private static T InvokeResult<T>(LuaFunction fn, object?[] args)
    {
        if (fn.Env.IsDisposed) return default!;
        // Extra results are dropped: if Lua returns 7, 8, just 7 is converted to T. A function
        // returning nothing is converted as null.
        var results = fn.Call(args);
        return (T)fn.Env.ConvertResult(results.Length > 0 ? results[0] : null, typeof(T))!;
    }
}
