using static StoryShell.Lua.Binding.LuaNative;

namespace StoryShell.Lua.Binding;

/// <summary>A Lua table held by native code. Indexing honours metatables and runs protected.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Reads or writes a field by string key, honouring __index/__newindex.</summary>
    public object? this[string key]
    {
        get => Env.TableGet(this, key, typeof(object));
        set => Env.TableSet(this, key, value);
    }

    public T? Get<T>(string key) => (T?)Env.TableGet(this, key, typeof(T));

    public object? Get(string key, Type type) => Env.TableGet(this, key, type);

    public LuaTable? GetTable(string key) => Env.TableGet(this, key, typeof(LuaTable)) as LuaTable;

    public LuaFunction? GetFunction(string key) => Env.TableGet(this, key, typeof(LuaFunction)) as LuaFunction;

    /// <summary>The field converted to a callback of type <typeparamref name="T"/>, or null when it is not a function.</summary>
    public T? GetDelegate<T>(string key) where T : Delegate => Env.TableGet(this, key, typeof(T)) as T;

    public object? RawGet(string key) => Env.TableRawGet(this, key);

    public void RawSet(string key, object? value) => Env.TableRawSet(this, key, value);

    /// <summary>Sets (or with null clears) this table's metatable.</summary>
    public void SetMetaTable(LuaTable? metatable) => Env.SetMetaTable(this, metatable);

    /// <summary>The raw length (border) of the table's sequence part.</summary>
    public int Length => Env.RawLength(this);

    public override string ToString() => "LuaTable#" + Reference;
}
