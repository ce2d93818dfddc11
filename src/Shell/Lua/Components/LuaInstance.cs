using System.Globalization;
using StoryShell.Lua.Binding;

namespace StoryShell.Lua;

/// <summary>Makes and calls the Lua instance a scene component is bound to (shared by the Lua-bound components).</summary>
internal static class LuaInstance
{
    private const string NewInstanceChunk = "local tmp = require (\"{0}\").new() return tmp";

    /// <summary>Lifecycle calls that take "an empty array" share one: scripts only read it.</summary>
    internal static readonly object?[] NoArgs = [];

    /// <summary>
    /// require(module).new() through the protected runner; the instance gets "gameObject", "transform" and
    /// "cshap". Null (already logged) when the module is missing, fails or gives no table, or before Lua runs.
    /// </summary>
    public static LuaTable? Create(string module, Component owner)
    {
        var results = FacadeGlobal.LuaManager.SafeDoString(string.Format(CultureInfo.InvariantCulture, NewInstanceChunk, module), "chunk");
        if (results is not { Length: > 0 } || results[0] is not LuaTable instance)
        {
            if (results != null) EngineLog.Warning($"{owner.GetType().Name} on {owner.GameObject.Name}: module {module} gave no instance table");
            DisposeRest(results, 0);
            return null;
        }
        DisposeRest(results, 1);
        instance["gameObject"] = owner.GameObject;
        instance["transform"] = owner.Transform;
        instance["cshap"] = owner;
        return instance;
    }

    /// <summary>instance:funcName(argument) when the field is a function; anything else is skipped silently.</summary>
    public static void Call(LuaTable? instance, string funcName, object? argument)
    {
        if (instance == null || instance.IsReleased || instance.Env.IsDisposed) return;
        using var fn = instance.GetFunction(funcName);
        fn?.Call(instance, argument);
    }

    private static void DisposeRest(object?[]? results, int from)
    {
        if (results == null) return;
        for (var i = from; i < results.Length; i++) (results[i] as LuaRef)?.Dispose();
    }

    /// <summary>Releases an instance reference (nothing once its environment is gone).</summary>
    /// <summary>
    /// The destruction step of a Lua-bound component: "OnDestroy", then the component's routines stop (again:
    /// OnDestroy may itself have started waits on it) and the instance is released. The caller forgets it after.
    /// </summary>
    public static void Destroy(Component owner, LuaTable? instance)
    {
        try
        {
            Call(instance, "OnDestroy", NoArgs);
        }
        finally
        {
            owner.StopAllCoroutines();
            owner.CancelInvoke();
            Release(instance);
        }
    }

    public static void Release(LuaTable? instance)
    {
        if (instance != null && !instance.Env.IsDisposed) instance.Dispose();
    }

    /// <summary>The UI script family prefix of the build.</summary>
    public static DeviceResType? ResType => Game.Instance?.resType;
}
