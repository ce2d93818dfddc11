using Raylib_cs;
using StoryShell.Engine;
using StoryShell.RaylibBackend.Audio;
using StoryShell.RaylibBackend.Capture;
using StoryShell.RaylibBackend.Input;
using StoryShell.RaylibBackend.Rendering;
using StoryShell.RaylibBackend.Text;
using StoryShell.RaylibBackend.Window;

namespace StoryShell.RaylibBackend;

/// <summary>
/// Runs the engine's frame loop in a resizable desktop window. Per frame: window events (close button,
/// focus, minimise, size) and input are fed to the runtime, the runtime runs its frame, the scene draw list
/// and then the GUI draw list are drawn, and the frame is shown at the application's target frame rate.
/// </summary>
public static class RaylibWindowHost
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoWindowExitCode = 3;

    /// <summary>Exit code when the requested screenshot could not be written.</summary>
    public const int ScreenshotFailedExitCode = 4;

    /// <summary>Moves the system pointer inside the open window (scripted demos drive the real pointer).</summary>
    public static void MovePointer(System.Numerics.Vector2 point) => Raylib.SetMousePosition((int)point.X, (int)point.Y);

    private static readonly TaskCompletionSource s_firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Completes once the window has shown the runtime's first frame (or failed to open, or closed): work that
    /// can wait for it (a local service starting up) then leaves the start of the window to the window.
    /// </summary>
    public static Task FirstFrameShown => s_firstFrame.Task;

    private static WindowOpening? s_prepared;

    /// <summary>
    /// Starts opening the window as soon as the process knows it will have one, before its runtime exists: the window
    /// opens on a thread of its own at the size the player left it (read from <paramref name="preferencesFile"/>) and the
    /// font file (a large CJK collection) is read with its first glyphs on another, while the game reads its settings and
    /// builds its runtime and start scene. <see cref="BeginOpen"/> takes what was started.
    /// </summary>
    public static void Prepare(string preferencesFile, int width, int height, string title, string? fontPath = null)
    {
        // Raylib's start-up chatter is noise; its warnings and errors stay visible.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Volatile.Read(ref s_prepared) != null) return;
        var saved = PreferencesStore.Peek(preferencesFile, SizeKey, FullScreenKey);
        var mode = Mode(saved.GetValueOrDefault(SizeKey, ""), saved.GetValueOrDefault(FullScreenKey, ""), width, height, requested: false);
        Interlocked.CompareExchange(ref s_prepared, new WindowOpening(mode.Width, mode.Height, title, fontPath, mode.Early), null);
    }

    /// <summary>
    /// Starts opening the window on a thread of its own, with the font read and the sound device opened beside it, so
    /// that the caller can build its scene meanwhile (or takes over what <see cref="Prepare"/> started); <see cref="Run"/>
    /// then runs the game's first frame while the window is still opening and shows it as soon as the window is there.
    /// Call on the main thread once the runtime exists. Without a display the failure waits for Run.
    /// </summary>
    public static WindowOpening BeginOpen(EngineRuntime runtime, WindowOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var prefs = runtime.Preferences;
        var screen = runtime.Screen;
        var mode = Mode(prefs.GetString(SizeKey, ""), prefs.GetString(FullScreenKey, ""), screen.Width, screen.Height, screen.RequestedSize != null);
        var prepared = Interlocked.Exchange(ref s_prepared, null);
        WindowOpening opening;
        if (prepared == null || prepared.FontPath != options.FontPath)
            // A window that may be shrunk to its monitor lays out its first frame once its size is known.
            opening = new WindowOpening(mode.Width, mode.Height, options.Title, options.FontPath, mode.Early && !options.FitToMonitor, options.FitToMonitor);
        else
        {
            opening = prepared;
            // A window that opened otherwise than the runtime now asks for (its size changed meanwhile) is set right by
            // the frame loop, as any later change: its first frame then runs once the window is there.
            if (prepared.Width != mode.Width || prepared.Height != mode.Height || !mode.Early) prepared.EarlyFirstFrame = false;
        }
        // The scene is built for the size the window opens at (the canvases' match factor is set when they wake).
        screen.Width = opening.Width;
        screen.Height = opening.Height;
        return opening.WithSound();
    }

    // The size the window opens at and whether the first frame can run before it is there: not in full screen, whose
    // size is the monitor's, known only once the window library runs.
    private static (int Width, int Height, bool Early) Mode(string savedSize, string savedFullScreen, int width, int height, bool requested)
    {
        var size = (Width: Math.Max(64, width), Height: Math.Max(64, height));
        if (!requested && TryParseSize(savedSize, out var saved)) size = saved;
        return (size.Width, size.Height, savedFullScreen != "true");
    }

    /// <summary>Opens the window (unless <see cref="BeginOpen"/> did) and runs until the runtime quits; returns the process exit code.</summary>
    public static int Run(EngineRuntime runtime, WindowOptions options, WindowOpening? opening = null)
    {
        try
        {
            return RunWindow(runtime, options, opening ?? BeginOpen(runtime, options));
        }
        finally
        {
            s_firstFrame.TrySetResult();
        }
    }

    private static int RunWindow(EngineRuntime runtime, WindowOptions options, WindowOpening opening)
    {
        if (opening.NoDisplay is { } reason)
        {
            Console.Error.WriteLine($"error: cannot open a window: {reason}; use --headless to run without one");
            return NoWindowExitCode;
        }
        // The game's sound device; films open their own stream on it, so it opens first and closes last.
        var previousAudio = StoryShell.Engine.Audio.Output;
        var previousVideoSinks = VideoAudio.SinkFactory;
        var previousMetrics = runtime.Gui.Metrics;
        RaylibAudioOutput? device = null;
        var windowOpen = false;
        try
        {
            device = opening.Audio.GetAwaiter().GetResult();
            StoryShell.Engine.Audio.Output = device is null ? new NullAudioOutput(logPlays: false) : device;
            // Films sound through the audio device when one is open; the sink tells players when it is not.
            VideoAudio.SinkFactory = () => new Audio.RaylibVideoAudioSink();
            var (source, detached) = opening.Fonts.GetAwaiter().GetResult();
            var begun = detached != null && opening.EarlyFirstFrame;
            if (begun)
            {
                // The game's first frame runs while the window opens: its update and layout need no window, only
                // the font's measures and the size the window opens at. It is drawn once the window is there.
                runtime.Gui.Metrics = detached!.Metrics;
                runtime.Screen.Width = opening.Width;
                runtime.Screen.Height = opening.Height;
                runtime.BeginFrame(0);
                // Its glyphs are rasterised now too; only their upload waits for the window.
                detached.SetLocale(runtime.Application.TextLocale);
                DrawListRenderer.PrepareGlyphs(detached, runtime.SceneDrawList, runtime.Gui.DrawList);
            }
            var opened = opening.Window.GetAwaiter().GetResult();
            if (opened.Error != null)
            {
                Console.Error.WriteLine($"error: {opened.Error}; use --headless to run without one");
                return NoWindowExitCode;
            }
            windowOpen = true;
            if (opened.Context is { } context && !GlContext.MakeCurrent(context))
            {
                Console.Error.WriteLine("error: cannot draw to the window (its graphics context did not move to the main thread); use --headless to run without one");
                return NoWindowExitCode;
            }
            if (opened.Context == null && !OpenHere(opening))
            {
                windowOpen = false;
                Console.Error.WriteLine("error: cannot open a window; use --headless to run without one");
                return NoWindowExitCode;
            }
            if (opening.Title != options.Title) Raylib.SetWindowTitle(options.Title);
            var fonts = detached ?? FontAtlas.Create(source);
            var blank = new Raylib_cs.Texture2D?[opened.BlankPages.Length];
            for (var i = 0; i < blank.Length; i++) blank[i] = opened.BlankPages[i];
            fonts.AttachGraphics(blank);
            foreach (var unused in blank)
                if (unused is { } page) Raylib.UnloadTexture(page);
            using var session = new WindowSession(runtime, options, fonts, previousMetrics);
            return session.Run(begun);
        }
        finally
        {
            runtime.Gui.Metrics = previousMetrics;
            Audio.RaylibVideoAudioSink.CloseActive();
            VideoAudio.SinkFactory = previousVideoSinks;
            StoryShell.Engine.Audio.Output = previousAudio;
            device?.Dispose();
            if (windowOpen) Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Shrinks and centres the window when <paramref name="width"/>×<paramref name="height"/> is larger than its monitor
    /// (a size saved on a bigger screen, a tool's default size), keeping its shape; false when it fits as it is.
    /// </summary>
    private static bool FitToMonitor(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh)) return false;
        // A margin for the desktop's panels and the window's frame, which the monitor's size does not subtract.
        var scale = Math.Min(mw * 0.9 / width, mh * 0.9 / height);
        int w = Math.Max(64, (int)(width * scale)), h = Math.Max(64, (int)(height * scale));
        var at = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + (mh - h) / 2);
        return true;
    }

    // Where the graphics context cannot move between threads, the window is opened again on the drawing thread.
    private static bool OpenHere(WindowOpening opening)
    {
        if (DisplayProbe.WhyNoDisplay() != null) return false;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(opening.Width, opening.Height, opening.Title);
        DisplayProbe.ReleaseProbe();
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);
        if (opening.FitsMonitor) FitToMonitor(opening.Width, opening.Height);
        return true;
    }

    /// <summary>A window being opened (<see cref="Prepare"/>, <see cref="BeginOpen"/>): the window on its own thread, the font and the sound device on workers.</summary>
    public sealed class WindowOpening
    {
        internal WindowOpening(int width, int height, string title, string? fontPath, bool early, bool fitToMonitor = false)
        {
            FitsMonitor = fitToMonitor;
            Width = width;
            Height = height;
            Title = title;
            FontPath = fontPath;
            EarlyFirstFrame = early;
            NoDisplay = DisplayProbe.WhyNoDisplay();
            if (NoDisplay != null)
            {
                Window = Task.FromResult(new Opened(null, NoDisplay));
                Fonts = Task.FromResult<(FontAtlas.FontSource, FontAtlas?)>((new FontAtlas.FontSource(null, null, null), null));
                return;
            }
            Window = OnOwnThread("window opener", Open);
            Fonts = OnOwnThread("font reader", () =>
            {
                var source = FontAtlas.FontSource.Read(fontPath);
                return (source, FontAtlas.TryCreateDetached(source));
            },
            // Meanwhile the renderer's text layout is compiled here rather than in the first frame's drawing.
            then: DrawListRenderer.Rehearse);
        }

        // Own threads, not the pool's: at start-up the pool is busy, and these are on the way to the first frame.
        private static Task<T> OnOwnThread<T>(string name, Func<T> work, Action? then = null)
        {
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            new Thread(() =>
            {
                try
                {
                    done.SetResult(work());
                    then?.Invoke();
                }
                catch (Exception ex)
                {
                    done.TrySetException(ex);
                }
            }) { IsBackground = true, Name = name }.Start();
            return done.Task;
        }

        public int Width { get; }
        public int Height { get; }
        public string Title { get; }
        internal bool FitsMonitor { get; }
        internal string? FontPath { get; }
        internal bool EarlyFirstFrame { get; set; }
        internal string? NoDisplay { get; }
        internal Task<Opened> Window { get; }
        internal Task<(FontAtlas.FontSource Source, FontAtlas? Detached)> Fonts { get; }
        // The sound device opens once the runtime is there (it reports through the game's log).
        internal Task<RaylibAudioOutput?> Audio { get; private set; } = Task.FromResult<RaylibAudioOutput?>(null);

        internal WindowOpening WithSound()
        {
            if (NoDisplay != null) return this;
            // The first frame waits for the device.
            Audio = OnOwnThread("sound device opener", RaylibAudioOutput.TryOpen);
            return this;
        }

        private Opened Open()
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
            Raylib.InitWindow(Width, Height, Title);
            DisplayProbe.ReleaseProbe();
            if (!Raylib.IsWindowReady()) return new Opened(null, "cannot open a window");
            Raylib.SetExitKey(KeyboardKey.Null);
            if (FitsMonitor) FitToMonitor(Width, Height);
            // The font's first pages (its base and its large text) are made here, while the main thread may still run the first frame.
            Raylib_cs.Texture2D[] pages = [.. FontAtlas.MakeBlankPages(1, FontAtlas.FirstPageSize), .. FontAtlas.MakeBlankPages(1, FontAtlas.LargePageSize)];
            var context = GlContext.ReleaseCurrent();
            // A context that cannot be released stays with this thread: the window is closed and opened again where it is drawn.
            if (context == null)
            {
                foreach (var page in pages) Raylib.UnloadTexture(page);
                Raylib.CloseWindow();
                pages = [];
            }
            return new Opened(context, null) { BlankPages = pages };
        }
    }

    internal sealed record Opened(GlContext.Handle? Context, string? Error)
    {
        public Raylib_cs.Texture2D[] BlankPages { get; init; } = [];
    }

    private static double SinceStart() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    // F11 and Alt+Enter switch full screen; the game's settings may ask for a size. Both are kept in the
    // preferences ("window.fullscreen", "window.size"), so the next start opens the window the same way.
    private const string FullScreenKey = "window.fullscreen";
    private const string SizeKey = "window.size";

    private static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        // Read before the window opens: no culture data (see CultureFree).
        if (!CultureFree.TryParseSize(text, out var w, out var h) || w < 64 || h < 64) return false;
        size = (w, h);
        return true;
    }

    private sealed class WindowSession : IDisposable
    {
        // A frame that took longer (window dragged, debugger paused) counts as this long, so timers do not leap.
        private const float MaxFrameTime = 1f / 3f;
        private const int SweepInterval = 300;

        private readonly EngineRuntime _runtime;
        private readonly WindowOptions _options;
        private readonly FontAtlas _fonts;
        private readonly TextureCache _textures = new();
        private readonly DrawListRenderer _renderer;
        private readonly RaylibInputPump _input = new();
        private readonly WindowEventTracker _windowEvents;
        private readonly IFontMetrics _previousMetrics;
        private readonly Func<string?>? _previousRead;
        private readonly Action<string>? _previousWrite;
        private int _appliedFrameRate = int.MinValue;

        public WindowSession(EngineRuntime runtime, WindowOptions options, FontAtlas fonts, IFontMetrics previousMetrics)
        {
            _runtime = runtime;
            _options = options;
            _fonts = fonts;
            if (!_fonts.UsesDefaultFont) EngineLog.Info($"window font: {_fonts.SourcePath}");
            _renderer = new DrawListRenderer(_fonts, _textures);
            // Off-screen captures (screenshots taken by the game) draw like the screen while the window is open.
            StoryShell.Engine.FrameCapture.Renderer = new RaylibFrameCapture(_renderer);
            _windowEvents = new WindowEventTracker(runtime.SendFocus, runtime.SendPause, runtime.Application.IsFocused);
            _previousMetrics = previousMetrics;
            runtime.Gui.Metrics = _fonts.Metrics;
            // The system clipboard, for as long as the window is open.
            (_previousRead, _previousWrite) = (runtime.Gui.ReadClipboard, runtime.Gui.WriteClipboard);
            runtime.Gui.ReadClipboard = Raylib.GetClipboardText_;
            runtime.Gui.WriteClipboard = Raylib.SetClipboardText;
        }

        /// <param name="firstFrameBegun">the runtime's first frame already ran its update (while the window opened); it is drawn first.</param>
        public int Run(bool firstFrameBegun)
        {
            var exitCode = 0;
            var frames = 0;
            var closeRequested = false;
            while (_runtime.IsRunning)
            {
                // The first frame is shown as soon as it is drawn; pacing to the frame rate starts with the second.
                if (frames > 0) ApplyFrameRate();
                if (frames == 0 && firstFrameBegun) ApplyWindowMode();
                else
                {
                    closeRequested |= Raylib.WindowShouldClose();
                    ApplyWindowMode();
                    _runtime.Screen.Width = Raylib.GetScreenWidth();
                    _runtime.Screen.Height = Raylib.GetScreenHeight();
                    _windowEvents.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
                    _input.Poll(_runtime.Input);

                    _runtime.BeginFrame(Math.Min(Raylib.GetFrameTime(), MaxFrameTime));
                    if (closeRequested)
                    {
                        // Asked inside the frame, so an accepted quit ends after this frame is drawn (and captured).
                        closeRequested = false;
                        _runtime.Application.Quit();
                    }
                }

                _fonts.SetLocale(_runtime.Application.TextLocale);
                _renderer.PrepareGlyphs(_runtime.SceneDrawList, _runtime.Gui.DrawList);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                _renderer.Render(_runtime.SceneDrawList);
                _renderer.Render(_runtime.Gui.DrawList);

                _runtime.EndFrame();
                frames++;
                var limitReached = _options.Frames is { } limit && frames >= limit && _runtime.IsRunning;
                if ((limitReached || !_runtime.IsRunning) && _options.ScreenshotPath is { } shot && !SaveScreenshot(shot))
                    exitCode = ScreenshotFailedExitCode;
                Raylib.EndDrawing();
                // Timed as it is shown, before a run of one frame tears its scene down.
                var shownAt = frames == 1 ? SinceStart() : 0;
                // The last frame is shown before the scene is torn down, as a quit from inside the frame would.
                if (limitReached) _runtime.Shutdown();
                if (frames == 1)
                {
                    EngineLog.Info($"first frame drawn {shownAt:F0} ms after start");
                    s_firstFrame.TrySetResult();
                }

                if (frames % SweepInterval == 0) _textures.Sweep();
            }
            return exitCode;
        }

        private bool _appliedFullScreen;
        private bool _windowModeRestored;

        private void ApplyWindowMode()
        {
            var screen = _runtime.Screen;
            var prefs = _runtime.Preferences;
            if (!_windowModeRestored)
            {
                _windowModeRestored = true;
                if (TryParseSize(prefs.GetString(SizeKey, ""), out var saved) && screen.RequestedSize == null) screen.RequestedSize = saved;
                screen.FullScreen = prefs.GetString(FullScreenKey, "") == "true";
            }
            var altEnter = (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
                && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || altEnter) screen.FullScreen = !screen.FullScreen;
            if (screen.RequestedSize is { } size)
            {
                screen.RequestedSize = null;
                // The size the player chose is kept; a monitor smaller than it gets a window that fits.
                if (!_appliedFullScreen && !FitToMonitor(size.Width, size.Height)) Raylib.SetWindowSize(size.Width, size.Height);
                prefs.SetString(SizeKey, size.Width + "x" + size.Height);
            }
            if (screen.FullScreen == _appliedFullScreen) return;
            _appliedFullScreen = screen.FullScreen;
            // Borderless full screen keeps the desktop's mode: no mode switch, and Alt+Tab behaves.
            Raylib.ToggleBorderlessWindowed();
            prefs.SetString(FullScreenKey, _appliedFullScreen ? "true" : "false");
        }

        private void ApplyFrameRate()
        {
            var target = _runtime.Application.TargetFrameRate;
            if (target == _appliedFrameRate) return;
            _appliedFrameRate = target;
            // "As fast as possible" still means no faster than the display refreshes.
            if (target <= 0)
            {
                var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                target = refresh > 0 ? refresh : 60;
            }
            Raylib.SetTargetFPS(target);
        }

        private static bool SaveScreenshot(string path)
        {
            try
            {
                Capture.FrameCapture.SaveCurrentFrame(path);
                EngineLog.Info($"screenshot written to {Path.GetFullPath(path)}");
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"error: cannot write screenshot '{path}': {ex.Message}");
                return false;
            }
        }

        public void Dispose()
        {
            StoryShell.Engine.FrameCapture.Renderer = null!;
            _runtime.Gui.Metrics = _previousMetrics;
            (_runtime.Gui.ReadClipboard, _runtime.Gui.WriteClipboard) = (_previousRead, _previousWrite);
            _textures.Dispose();
            _fonts.Dispose();
        }
    }
}
