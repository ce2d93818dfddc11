using System.Runtime.InteropServices;

namespace StoryShell.RaylibBackend.Window;

/// <summary>
/// Loads the system's OpenGL driver ahead of the window, on a worker while the game sets up: the window library
/// would otherwise load it in the middle of opening the window. Mesa's drivers (one library under many names, with
/// the LLVM it links) take some 15 ms to load and relocate; a library already loaded is not loaded again.
/// </summary>
internal static class GraphicsDriver
{
    public static void Preload()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The proprietary NVIDIA driver brings its own libraries; Mesa's would be loaded for nothing.
        if (Directory.Exists("/proc/driver/nvidia")) return;
        if (!NativeLibrary.TryLoad("libGLX_mesa.so.0", out _)) return;
        foreach (var dir in DriverFolders())
        {
            var driver = Path.Combine(dir, "swrast_dri.so");
            if (File.Exists(driver) && NativeLibrary.TryLoad(driver, out _)) return;
        }
    }

    private static IEnumerable<string> DriverFolders()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } custom)
            foreach (var d in custom.Split(':', StringSplitOptions.RemoveEmptyEntries)) yield return d;
        var triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => null,
        };
        if (triplet != null) yield return "/usr/lib/" + triplet + "/dri";
        yield return "/usr/lib64/dri";
        yield return "/usr/lib/dri";
    }
}
