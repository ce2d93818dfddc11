namespace StoryShell.Lua.Binding;

/// <summary>A Lua compile or runtime error, carrying the Lua message and the Lua stack trace.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaStackTrace) : base(message)
    {
        LuaStackTrace = luaStackTrace ?? "";
    }

    public string LuaStackTrace { get; }

    public override string? StackTrace => string.IsNullOrEmpty(LuaStackTrace) ? base.StackTrace : LuaStackTrace;
}
