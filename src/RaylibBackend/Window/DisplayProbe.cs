using System.Runtime.InteropServices;

namespace StoryShell.RaylibBackend.Window;

/// <summary>
/// Checks that a window can be opened before asking raylib to: its window setup crashes the process when
/// the windowing system is unreachable instead of reporting the failure.
/// </summary>
public static partial class DisplayProbe
{
    // NOTE: the probe's connection stays open until the window has its own (ReleaseProbe). An X server that
    // resets when its last client leaves (Xvfb under xvfb-run does) would otherwise be resetting just as the
    // window library connects, and refuse it.
    private static IntPtr s_probe;

    /// <summary>Null when a display is reachable, else why not. Call <see cref="ReleaseProbe"/> once the window is open.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // The window library talks X11 (Wayland sessions provide it through XWayland).
        if (string.IsNullOrEmpty(display)) return "no display available (DISPLAY is not set)";
        try
        {
            if (s_probe != IntPtr.Zero) return null;
            var handle = XOpenDisplay(null);
            if (handle == IntPtr.Zero) return $"cannot connect to the X display '{display}'";
            s_probe = handle;
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11) is not installed";
        }
    }

    /// <summary>Closes the probe's connection to the display (after the window opened, or failed to).</summary>
    public static void ReleaseProbe()
    {
        if (s_probe == IntPtr.Zero) return;
        XCloseDisplay(s_probe);
        s_probe = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
