using StoryShell.Lua;

namespace StoryShell.Util;

public static partial class Util
{
    /// <summary>
    /// Calls <paramref name="actionFun"/> with <paramref name="actioParams"/>; a failure goes to
    /// <paramref name="errFun"/> and no further. Both functions must be given.
    /// </summary>
    public static void TryFunctionCatch(LuaTryFunctionCatchParams actionFun, Action<Exception> errFun, object?[]? actioParams)
    {
        ArgumentNullException.ThrowIfNull(actionFun);
        ArgumentNullException.ThrowIfNull(errFun);
        try
        {
            actionFun(actioParams);
        }
        catch (Exception ex)
        {
            errFun(ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex);
        }
    }
}
