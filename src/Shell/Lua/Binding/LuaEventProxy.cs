using System.Reflection;

namespace StoryShell.Lua.Binding;

/// <summary>What a script gets for a native event: <c>obj.Event:Add(f)</c> and <c>obj.Event:Remove(f)</c>.</summary>
public sealed class LuaEventProxy
{
    private readonly LuaEnv env;
    private readonly object? target;
    private readonly EventInfo info;

    internal LuaEventProxy(LuaEnv env, object? target, EventInfo info)
    {
        this.env = env;
        this.target = target;
        this.info = info;
    }

    /// <summary>Subscribes the Lua function; adding the same function twice subscribes it twice, as in C#.</summary>
    public void Add(LuaFunction handler) => info.AddEventHandler(target, env.EventDelegate(info.EventHandlerType!, handler, create: true));

    /// <summary>Unsubscribes a function added before; unknown functions are ignored.</summary>
    public void Remove(LuaFunction handler)
    {
        var d = env.EventDelegate(info.EventHandlerType!, handler, create: false);
        if (d != null) info.RemoveEventHandler(target, d);
    }

    public override string ToString() => "event " + info.DeclaringType?.Name + "." + info.Name;
}
