using StoryShell.Lua.Binding;

namespace StoryShell.Lua.Modules;

/// <summary>Registers a managed module: Lua glue that receives a table of native functions and builds the module.</summary>
internal static class NativeModule
{
    /// <param name="glue">A chunk body run as <c>function(native) ... return M end</c>; with <paramref name="submodules"/>
    /// it returns a second table, submodule name → module.</param>
    public static void Register(LuaEnv env, string name, IReadOnlyDictionary<string, LuaHostFunction> functions, string glue,
        Action<LuaTable>? fill = null, IReadOnlyList<string>? submodules = null)
    {
        using var native = env.NewTable();
        foreach (var (key, fn) in functions)
        {
            using var f = env.CreateFunction(fn);
            native.RawSet(key, f);
        }
        fill?.Invoke(native);
        using var factory = (LuaFunction)env.DoString("return function(native)\n" + glue + "\nend", "=" + name)[0]!;
        var results = factory.Call(native);
        using var module = (LuaTable)results[0]!;
        using var opener = MakeOpener(env, module, name);
        env.AddBuiltin(name, opener);
        if (submodules == null) return;
        using var subs = (LuaTable)results[1]!;
        foreach (var sub in submodules)
        {
            using var table = subs.GetTable(sub) ?? throw new InvalidOperationException($"module {name} did not build {sub}");
            using var subOpener = MakeOpener(env, table, sub);
            env.AddBuiltin(sub, subOpener);
        }
    }

    private static LuaFunction MakeOpener(LuaEnv env, LuaTable module, string name)
    {
        using var make = (LuaFunction)env.DoString("return function(m) return function() return m end end", "=" + name)[0]!;
        return (LuaFunction)make.Call(module)[0]!;
    }
}
