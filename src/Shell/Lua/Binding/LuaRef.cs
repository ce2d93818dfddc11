using static StoryShell.Lua.Binding.LuaNative;

namespace StoryShell.Lua.Binding;

/// <summary>
/// A registry reference to a Lua value held by native code. Dispose releases it at once; a reference that is
/// merely dropped is released by the environment's next <see cref="LuaEnv.Tick"/> (finalizers may run on any thread).
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int reference;

    internal LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        this.reference = reference;
    }

    ~LuaRef()
    {
        var r = reference;
        if (r > 0) Env.DropRef(r);
    }

    public LuaEnv Env { get; }

    /// <summary>The registry slot; 0 once released.</summary>
    internal int Reference => reference;

    public bool IsReleased => reference <= 0;

    internal void Push(IntPtr L)
    {
        if (reference <= 0) throw new ObjectDisposedException(GetType().Name, "the Lua reference was released");
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
    }

    public void Dispose()
    {
        var r = reference;
        reference = 0;
        if (r > 0) Env.ReleaseRef(r);
        GC.SuppressFinalize(this);
    }
}
