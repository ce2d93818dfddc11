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

    /// <summary>Opens the window and runs until the runtime quits; returns the process exit code.</summary>
    public static int Run(EngineRuntime runtime, WindowOptions options)
    {
        try
        {
            return RunWindow(runtime, options);
        }
        finally
        {
            s_firstFrame.TrySetResult();
        }
    }

    private static int RunWindow(EngineRuntime runtime, WindowOptions options)
    {
        if (DisplayProbe.WhyNoDisplay() is { } reason)
        {
            Console.Error.WriteLine($"error: cannot open a window: {reason}; use --headless to run without one");
            return NoWindowExitCode;
        }
        // The font file is large (a CJK collection): it is read while the window opens.
        var font = Task.Run(() => FontAtlas.FontSource.Read(options.FontPath));
        // Raylib's start-up chatter is noise; its warnings and errors stay visible.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Math.Max(64, runtime.Screen.Width), Math.Max(64, runtime.Screen.Height), options.Title);
        DisplayProbe.ReleaseProbe();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: cannot open a window; use --headless to run without one");
            return NoWindowExitCode;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        // Show a cleared frame at once, so the new window is never garbage while the first game frame is prepared.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        EngineLog.Info($"first frame drawn {SinceStart():F0} ms after start");
        // The game's sound device; films open their own stream on it, so it opens first and closes last.
        var previousAudio = StoryShell.Engine.Audio.Output;
        var device = RaylibAudioOutput.TryOpen();
        StoryShell.Engine.Audio.Output = device is null ? new NullAudioOutput(logPlays: false) : device;
        // Films sound through the audio device when one is open; the sink tells players when it is not.
        var previousVideoSinks = VideoAudio.SinkFactory;
        VideoAudio.SinkFactory = () => new Audio.RaylibVideoAudioSink();
        try
        {
            using var session = new WindowSession(runtime, options, font.GetAwaiter().GetResult());
            return session.Run();
        }
        finally
        {
            Audio.RaylibVideoAudioSink.CloseActive();
            VideoAudio.SinkFactory = previousVideoSinks;
            StoryShell.Engine.Audio.Output = previousAudio;
            device?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static double SinceStart() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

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

        public WindowSession(EngineRuntime runtime, WindowOptions options, FontAtlas.FontSource font)
        {
            _runtime = runtime;
            _options = options;
            _fonts = FontAtlas.Create(font);
            if (!_fonts.UsesDefaultFont) EngineLog.Info($"window font: {_fonts.SourcePath}");
            _renderer = new DrawListRenderer(_fonts, _textures);
            // Off-screen captures (screenshots taken by the game) draw like the screen while the window is open.
            StoryShell.Engine.FrameCapture.Renderer = new RaylibFrameCapture(_renderer);
            _windowEvents = new WindowEventTracker(runtime.SendFocus, runtime.SendPause, runtime.Application.IsFocused);
            _previousMetrics = runtime.Gui.Metrics;
            runtime.Gui.Metrics = _fonts.Metrics;
            // The system clipboard, for as long as the window is open.
            (_previousRead, _previousWrite) = (runtime.Gui.ReadClipboard, runtime.Gui.WriteClipboard);
            runtime.Gui.ReadClipboard = Raylib.GetClipboardText_;
            runtime.Gui.WriteClipboard = Raylib.SetClipboardText;
        }

        public int Run()
        {
            var exitCode = 0;
            var frames = 0;
            var closeRequested = false;
            while (_runtime.IsRunning)
            {
                closeRequested |= Raylib.WindowShouldClose();
                ApplyFrameRate();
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

                _fonts.SetLocale(_runtime.Application.TextLocale);
                _renderer.PrepareGlyphs(_runtime.SceneDrawList, _runtime.Gui.DrawList);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                _renderer.Render(_runtime.SceneDrawList);
                _renderer.Render(_runtime.Gui.DrawList);

                _runtime.EndFrame();
                frames++;
                if (_options.Frames is { } limit && frames >= limit && _runtime.IsRunning) _runtime.Shutdown();
                if (!_runtime.IsRunning && _options.ScreenshotPath is { } shot && !SaveScreenshot(shot))
                    exitCode = ScreenshotFailedExitCode;
                Raylib.EndDrawing();
                if (frames == 1)
                {
                    EngineLog.Info($"first game frame drawn {SinceStart():F0} ms after start");
                    s_firstFrame.TrySetResult();
                }

                if (frames % SweepInterval == 0) _textures.Sweep();
            }
            return exitCode;
        }

        // F11 and Alt+Enter switch full screen; the game's settings may ask for a size. Both are kept in the
        // preferences ("window.fullscreen", "window.size"), so the next start opens the window the same way.
        private const string FullScreenKey = "window.fullscreen";
        private const string SizeKey = "window.size";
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
                if (!_appliedFullScreen) Raylib.SetWindowSize(size.Width, size.Height);
                prefs.SetString(SizeKey, size.Width + "x" + size.Height);
            }
            if (screen.FullScreen == _appliedFullScreen) return;
            _appliedFullScreen = screen.FullScreen;
            // Borderless full screen keeps the desktop's mode: no mode switch, and Alt+Tab behaves.
            Raylib.ToggleBorderlessWindowed();
            prefs.SetString(FullScreenKey, _appliedFullScreen ? "true" : "false");
        }

        private static bool TryParseSize(string text, out (int Width, int Height) size)
        {
            size = default;
            var parts = text.Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64) return false;
            size = (w, h);
            return true;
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
