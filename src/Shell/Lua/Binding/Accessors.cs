/*
 * Turns reflected properties, fields, methods and constructors into delegates that take and return
 * plain objects. Getter, Setter and Invoker look the member up in a shared dictionary and, on a
 * miss, build an expression tree, compile it and keep the result. Casts and boxing happen inside
 * the compiled code, so callers must pass values that already have the exact member or parameter
 * type.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace StoryShell.Lua.Binding;

/// <summary>Compiled, process-wide cached delegates for member access, so scripts never pay for reflection twice.</summary>
internal static class Accessors
{
    /// <summary>
    /// Entries are never removed, so a member is normally compiled once per process. Two threads
    /// that miss together may both run the builder, but GetOrAdd stores one result and hands it to
    /// both.
    /// </summary>
    private static readonly ConcurrentDictionary<MemberInfo, Func<object?, object?>> getters = new();
    private static readonly ConcurrentDictionary<MemberInfo, Action<object?, object?>> setters = new();
    private static readonly ConcurrentDictionary<MethodBase, Func<object?, object?[], object?>> invokers = new();

    public static Func<object?, object?> Getter(MemberInfo member) => getters.GetOrAdd(member, BuildGetter);

    public static Action<object?, object?> Setter(MemberInfo member) => setters.GetOrAdd(member, BuildSetter);

    public static Func<object?, object?[], object?> Invoker(MethodBase method) => invokers.GetOrAdd(method, BuildInvoker);

    /// <summary>
    /// Expression trees demand a null instance for a static member and a typed one otherwise, so
    /// the object target is cast to the declaring type. A target of another type fails with an
    /// InvalidCastException when the delegate runs, not while it is built.
    /// </summary>
    private static Expression? Instance(ParameterExpression target, MemberInfo member, bool isStatic) =>
        isStatic ? null : Expression.Convert(target, member.DeclaringType!);

    private static Func<object?, object?> BuildGetter(MemberInfo member)
    {
        var target = Expression.Parameter(typeof(object), "target");
        // A const field has no storage to load from, so its value is read here once and embedded:
        // for a const int of 5 the delegate simply boxes 5. That case must stand before the
        // general field case, which would match it too. A property needs a getter, since IsStatic
        // is read from it.
        Expression body = member switch
        {
            PropertyInfo p => Expression.Property(Instance(target, p, p.GetMethod!.IsStatic), p),
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetValue(null), f.FieldType),
            FieldInfo f => Expression.Field(Instance(target, f, f.IsStatic), f),
            _ => throw new ArgumentException("not a property or field", nameof(member)),
        };
        return Expression.Lambda<Func<object?, object?>>(Expression.Convert(body, typeof(object)), target).Compile();
    }

    private static Action<object?, object?> BuildSetter(MemberInfo member)
    {
        // A boxed struct must be changed in place; an unboxed copy (all an expression tree can make) would lose the write.
        if (member.DeclaringType is { IsValueType: true })
        {
            // SetValue writes into the box that target refers to, so the caller's object changes.
            // A property setter that throws surfaces here as a TargetInvocationException, which
            // HostFunctions unwraps before reporting the message.
            return member switch
            {
                PropertyInfo p => (target, value) => p.SetValue(target, value),
                FieldInfo f => (target, value) => f.SetValue(target, value),
                _ => throw new ArgumentException("not a property or field", nameof(member)),
            };
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        // Convert unboxes without numeric conversion: a boxed int given to a float property
        // throws. SetMember therefore runs the Lua value through ToArgument with the member's type
        // first.
        Expression body = member switch
        {
            PropertyInfo p => Expression.Assign(Expression.Property(Instance(target, p, p.SetMethod!.IsStatic), p),
                Expression.Convert(value, p.PropertyType)),
            FieldInfo f => Expression.Assign(Expression.Field(Instance(target, f, f.IsStatic), f),
                Expression.Convert(value, f.FieldType)),
            _ => throw new ArgumentException("not a property or field", nameof(member)),
        };
        return Expression.Lambda<Action<object?, object?>>(body, target, value).Compile();
    }

    /// <summary>(target, args) → boxed result; by-ref arguments are written back into args.</summary>
    private static Func<object?, object?[], object?> BuildInvoker(MethodBase method)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var parameters = method.GetParameters();
        var locals = new List<ParameterExpression>();
        var prologue = new List<Expression>();
        var epilogue = new List<Expression>();
        var callArgs = new Expression[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var pt = parameters[i].ParameterType;
            var element = Expression.ArrayAccess(args, Expression.Constant(i));
            if (pt.IsByRef)
            {
                // For M(int x, ref int y) with args [3, 4], the block sets p1 = (int)args[1],
                // calls M((int)args[0], ref p1), then stores p1 boxed in args[1]. An out slot is
                // read the same way, so for a non-nullable value type it must already hold a boxed
                // value of that type, not null.
                var local = Expression.Variable(pt.GetElementType()!, "p" + i);
                locals.Add(local);
                prologue.Add(Expression.Assign(local, Expression.Convert(element, local.Type)));
                epilogue.Add(Expression.Assign(element, Expression.Convert(local, typeof(object))));
                callArgs[i] = local;
            }
            else callArgs[i] = Expression.Convert(element, pt);
        }

        Expression call;
        Type resultType;
        // A constructor ignores target and yields the new object as its result.
        if (method is ConstructorInfo ctor)
        {
            call = Expression.New(ctor, callArgs);
            resultType = ctor.DeclaringType!;
        }
        else
        {
            var mi = (MethodInfo)method;
            call = Expression.Call(mi.IsStatic ? null : Expression.Convert(target, mi.DeclaringType!), mi, callArgs);
            resultType = mi.ReturnType;
        }

        // The block returns its last expression, so the call's value is parked here while the
        // by-ref values are copied back. After a void method it is still null. If the call throws,
        // the copying is skipped and args keeps its old contents.
        var result = Expression.Variable(typeof(object), "result");
        locals.Add(result);
        var body = new List<Expression>(prologue);
        body.Add(resultType == typeof(void)
            ? call
            : Expression.Assign(result, Expression.Convert(call, typeof(object))));
        body.AddRange(epilogue);
        body.Add(result);
        return Expression.Lambda<Func<object?, object?[], object?>>(Expression.Block(locals, body), target, args).Compile();
    }
}
