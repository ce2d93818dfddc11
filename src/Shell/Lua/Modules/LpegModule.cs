using System.Runtime.InteropServices;
using StoryShell.Lua.Binding;

namespace StoryShell.Lua.Modules;

/// <summary>
/// The native LPeg module of the system's "lua-lpeg" package, opened with package.loadlib into
/// package.preload. Its lpeg.so is not linked to a Lua library, so the Lua API symbols of the library
/// KeraLua loaded are first made globally visible (one Lua in the process).
/// </summary>
public static class LpegModule
{
    public const string PackageName = "lua-lpeg";

    /// <summary>Where the module is looked for; the first existing file wins. Settable for other layouts.</summary>
    public static List<string> SearchPaths { get; } = new()
    {
        "/usr/lib/x86_64-linux-gnu/lua/5.4/lpeg.so",
        "/usr/lib/aarch64-linux-gnu/lua/5.4/lpeg.so",
        "/usr/local/lib/lua/5.4/lpeg.so",
        "/usr/lib/lua/5.4/lpeg.so",
    };

    private const int RTLD_NOW = 2, RTLD_NOLOAD = 4, RTLD_GLOBAL = 0x100;

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen(string? file, int mode);

    private static bool promoted;

    public static void Register(LuaEnv env)
    {
        var path = OperatingSystem.IsLinux() ? SearchPaths.FirstOrDefault(File.Exists) : null;
        string? failure = path == null
            ? $"lpeg: the native LPeg module is not installed (install the Debian package {PackageName})"
            : PromoteLuaSymbols() ? null : "lpeg: the Lua library's symbols could not be made global for " + path;
        if (failure == null)
        {
            env.Globals["__lpeg_path"] = path;
            env.DoString("""
                local path = __lpeg_path
                __lpeg_path = nil
                local opener, err = package.loadlib(path, "luaopen_lpeg")
                if opener then
                  package.preload.lpeg = opener
                else
                  package.preload.lpeg = function() error("lpeg: cannot open " .. path .. ": " .. tostring(err), 2) end
                end
                """, "=lpeg");
            return;
        }
        env.Globals["__lpeg_msg"] = failure;
        env.DoString("""
            local msg = __lpeg_msg
            __lpeg_msg = nil
            package.preload.lpeg = function() error(msg, 2) end
            """, "=lpeg");
    }

    /// <summary>Re-opens the already loaded Lua library with RTLD_GLOBAL so that C modules resolve its symbols.</summary>
    private static bool PromoteLuaSymbols()
    {
        if (promoted) return true;
        var handle = dlopen("liblua54.so", RTLD_NOW | RTLD_GLOBAL | RTLD_NOLOAD);
        if (handle == IntPtr.Zero)
        {
            // Loaded by full path: find it beside the application.
            foreach (var candidate in new[]
                     {
                         Path.Combine(AppContext.BaseDirectory, "liblua54.so"),
                         Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", "liblua54.so"),
                         Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-" + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant(), "native", "liblua54.so"),
                     })
            {
                if (!File.Exists(candidate)) continue;
                handle = dlopen(candidate, RTLD_NOW | RTLD_GLOBAL | RTLD_NOLOAD);
                if (handle != IntPtr.Zero) break;
            }
        }
        promoted = handle != IntPtr.Zero;
        if (!promoted) EngineLog.Warning("lpeg: could not make the Lua library's symbols global; lpeg is unavailable");
        return promoted;
    }
}
