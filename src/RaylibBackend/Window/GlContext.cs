using System.Runtime.InteropServices;

namespace StoryShell.RaylibBackend.Window;

/// <summary>
/// Moves the window's OpenGL context from the thread that opened the window to the thread that draws. The window
/// library leaves the context current on the thread that created it; GLX (its default on X11) and EGL both let a
/// context be released on one thread and made current on another. The window library's own idea of the current
/// context stays with the opening thread; nothing the frame loop calls asks it (no swap-interval changes).
/// </summary>
internal static unsafe class GlContext
{
    /// <summary>A released context and the surfaces it draws to and reads from.</summary>
    public sealed record Handle(bool Egl, IntPtr Display, IntPtr Draw, IntPtr Read, IntPtr Context);

    /// <summary>Releases the context current on this thread; null when none can be found (it then stays current here).</summary>
    public static Handle? ReleaseCurrent()
    {
        if (Glx.Load() is { } glx && glx.GetCurrentContext() is var ctx && ctx != IntPtr.Zero)
        {
            var h = new Handle(false, glx.GetCurrentDisplay(), glx.GetCurrentDrawable(), glx.GetCurrentReadDrawable(), ctx);
            return glx.MakeContextCurrent(h.Display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero) != 0 ? h : null;
        }
        if (Egl.Load() is { } egl && egl.GetCurrentContext() is var ectx && ectx != IntPtr.Zero)
        {
            var h = new Handle(true, egl.GetCurrentDisplay(), egl.GetCurrentSurface(Egl.Draw), egl.GetCurrentSurface(Egl.ReadSurface), ectx);
            return egl.MakeCurrent(h.Display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero) != 0 ? h : null;
        }
        return null;
    }

    /// <summary>Makes a released context current on this thread.</summary>
    public static bool MakeCurrent(Handle h) => h.Egl
        ? Egl.Load() is { } egl && egl.MakeCurrent(h.Display, h.Draw, h.Read, h.Context) != 0
        : Glx.Load() is { } glx && glx.MakeContextCurrent(h.Display, h.Draw, h.Read, h.Context) != 0;

    private static IntPtr Export(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var f) ? f : IntPtr.Zero;

    private static IntPtr LoadFirst(params string[] names)
    {
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var lib)) return lib;
        return IntPtr.Zero;
    }

    private sealed class Glx
    {
        private static Glx? s_loaded;
        private static bool s_tried;

        public delegate* unmanaged<IntPtr> GetCurrentContext;
        public delegate* unmanaged<IntPtr> GetCurrentDisplay;
        public delegate* unmanaged<IntPtr> GetCurrentDrawable;
        public delegate* unmanaged<IntPtr> GetCurrentReadDrawable;
        public delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, int> MakeContextCurrent;

        public static Glx? Load()
        {
            if (s_tried) return s_loaded;
            s_tried = true;
            // The libraries in the order the window library tries them, so both use the same one.
            var lib = LoadFirst("libGLX.so.0", "libGL.so.1", "libGL.so");
            if (lib == IntPtr.Zero) return null;
            var g = new Glx
            {
                GetCurrentContext = (delegate* unmanaged<IntPtr>)Export(lib, "glXGetCurrentContext"),
                GetCurrentDisplay = (delegate* unmanaged<IntPtr>)Export(lib, "glXGetCurrentDisplay"),
                GetCurrentDrawable = (delegate* unmanaged<IntPtr>)Export(lib, "glXGetCurrentDrawable"),
                GetCurrentReadDrawable = (delegate* unmanaged<IntPtr>)Export(lib, "glXGetCurrentReadDrawable"),
                MakeContextCurrent = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, int>)Export(lib, "glXMakeContextCurrent"),
            };
            if (g.GetCurrentContext == null || g.GetCurrentDisplay == null || g.GetCurrentDrawable == null
                || g.GetCurrentReadDrawable == null || g.MakeContextCurrent == null) return null;
            return s_loaded = g;
        }
    }

    private sealed class Egl
    {
        public const int Draw = 0x3059;
        public const int ReadSurface = 0x305A;
        private static Egl? s_loaded;
        private static bool s_tried;

        public delegate* unmanaged<IntPtr> GetCurrentContext;
        public delegate* unmanaged<IntPtr> GetCurrentDisplay;
        public delegate* unmanaged<int, IntPtr> GetCurrentSurface;
        public delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, uint> MakeCurrent;

        public static Egl? Load()
        {
            if (s_tried) return s_loaded;
            s_tried = true;
            var lib = LoadFirst("libEGL.so.1", "libEGL.so");
            if (lib == IntPtr.Zero) return null;
            var e = new Egl
            {
                GetCurrentContext = (delegate* unmanaged<IntPtr>)Export(lib, "eglGetCurrentContext"),
                GetCurrentDisplay = (delegate* unmanaged<IntPtr>)Export(lib, "eglGetCurrentDisplay"),
                GetCurrentSurface = (delegate* unmanaged<int, IntPtr>)Export(lib, "eglGetCurrentSurface"),
                MakeCurrent = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, uint>)Export(lib, "eglMakeCurrent"),
            };
            if (e.GetCurrentContext == null || e.GetCurrentDisplay == null || e.GetCurrentSurface == null || e.MakeCurrent == null) return null;
            return s_loaded = e;
        }
    }
}
