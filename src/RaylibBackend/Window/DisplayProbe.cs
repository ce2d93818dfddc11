using System.Runtime.InteropServices;

namespace StoryShell.RaylibBackend.Window;

/// <summary>
/// Checks that a window can be opened before asking raylib to: its window setup crashes the process when
/// the windowing system is unreachable instead of reporting the failure.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a display is reachable, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        var reason = Open(out var connection);
        connection?.Dispose();
        return reason;
    }

    /// <summary>
    /// Like <see cref="WhyNoDisplay"/>, but on success keeps the connection open until <paramref name="connection"/>
    /// is disposed. NOTE: an X server started without -noreset (Xvfb's default) resets when its last client goes
    /// away, and a window opened in that moment fails (and raylib then crashes); holding the probe's connection
    /// until the window is open closes that gap.
    /// </summary>
    public static string? Open(out IDisposable? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // The window library talks X11 (Wayland sessions provide it through XWayland).
        if (string.IsNullOrEmpty(display)) return "no display available (DISPLAY is not set)";
        try
        {
            var handle = XOpenDisplay(null);
            if (handle == IntPtr.Zero) return $"cannot connect to the X display '{display}'";
            connection = new Connection(handle);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11) is not installed";
        }
    }

    private sealed class Connection(IntPtr handle) : IDisposable
    {
        private IntPtr _handle = handle;

        public void Dispose()
        {
            if (_handle == IntPtr.Zero) return;
            XCloseDisplay(_handle);
            _handle = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
