namespace StoryShell.Lua.Binding;

/// <summary>A Lua function held by native code; released with Dispose or, when dropped, by the next Tick.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference, IntPtr identity) : base(env, reference)
    {
        Identity = identity;
    }

    /// <summary>The Lua function's address: equal for references to the same function while it lives.</summary>
    internal IntPtr Identity { get; }

    /// <summary>Calls the function with the arguments spread; returns every result. Lua errors become <see cref="LuaException"/>.</summary>
    public object?[] Call(params object?[]? args) => Env.CallFunction(this, args);

    public void Call() => Env.CallFunctionNoResult(this);

    public void Call(float value) => Env.CallFunction(this, value);

    public T? ToDelegate<T>() where T : Delegate => (T?)Env.DelegateFor(typeof(T), this);

    public override bool Equals(object? obj) => obj is LuaFunction f && f.Env == Env && f.Identity == Identity && !f.IsReleased && !IsReleased;

    public override int GetHashCode() => Identity.GetHashCode();

    public override string ToString() => "LuaFunction#" + Reference;
}
