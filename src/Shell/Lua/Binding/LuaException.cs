namespace StoryShell.Lua.Binding;

/// <summary>A Lua compile or runtime error, carrying the Lua message and the Lua stack trace.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaStackTrace) : base(message)
    {
        LuaStackTrace = luaStackTrace ?? "";
        // An error that crosses a native call is raised again in the calling script with a new traceback;
        // the few latest are kept so an error report can show the traceback where it began.
        var recent = t_recent ??= new LuaException[8];
        recent[t_next++ % recent.Length] = this;
    }

    [ThreadStatic] private static LuaException?[]? t_recent;
    [ThreadStatic] private static int t_next;

    /// <summary>Lua errors raised lately on this thread, newest first.</summary>
    public static IEnumerable<LuaException> RecentOnThisThread
    {
        get
        {
            var recent = t_recent;
            if (recent == null) yield break;
            for (var i = 1; i <= recent.Length; i++)
                if (recent[((t_next - i) % recent.Length + recent.Length) % recent.Length] is { } e) yield return e;
        }
    }

    public string LuaStackTrace { get; }

    public override string? StackTrace => string.IsNullOrEmpty(LuaStackTrace) ? base.StackTrace : LuaStackTrace;
}
