using System.Text;
using StoryShell.Lua.Binding;

namespace StoryShell.Lua;

/// <summary>
/// Runs a Lua file as a chunk in the game's global environment, the way the development flag --script drives
/// the shell from outside: what the script prints goes to <c>stdout</c>, a Lua error and its traceback to
/// <c>stderr</c>. Returns the process exit code: 0 on success, 1 on error.
/// </summary>
public static class LuaScriptRunner
{
    private const string PrintSetup = """
        local write = ...
        local select, tostring, concat = select, tostring, table.concat
        print = function(...)
          local n = select("#", ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          write(concat(parts, "\t") .. "\n")
        end
        """;

    public static int Run(LuaManager manager, string path, TextWriter stdout, TextWriter stderr)
    {
        byte[] code;
        try
        {
            code = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"cannot read script {path}: {e.Message}");
            return 1;
        }
        try
        {
            if (!manager.IsLuaEnvCreated) manager.EnterGame();
            var env = manager.luamain!;
            using (var write = env.CreateFunction((_, L) =>
                   {
                       stdout.Write(LuaNative.ToStringValue(L, 1));
                       return 0;
                   }))
            using (var setup = (LuaFunction)env.DoString("return function(...)\n" + PrintSetup + "\nend", "=print")[0]!)
            {
                setup.Call(write);
            }
            // A developer's check may run long: the watchdog waits for it; the memory ceiling stays.
            var limits = manager.Guard?.Current;
            if (limits != null) manager.Guard!.Apply(limits with { CallSeconds = 0 });
            try
            {
                env.DoBytes(Util.Util.RSADecrypt(code), "@" + path);
            }
            finally
            {
                if (limits != null && manager.IsLuaEnvCreated) manager.Guard!.Apply(limits);
            }
            stdout.Flush();
            return 0;
        }
        catch (LuaException e)
        {
            stdout.Flush();
            stderr.WriteLine(e.Message);
            if (!string.IsNullOrEmpty(e.LuaStackTrace)) stderr.WriteLine(e.LuaStackTrace);
            return 1;
        }
    }
}
