using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StoryShell.Engine;
using StoryShell.RaylibBackend;

namespace StoryShell.Desktop;

/// <summary>Creates the runtime, the start scene and runs the frame loop in a window or headless.</summary>
public static class GameHost
{
    /// <param name="settingsLoading">the settings being read (a worker reads them while the runtime is made); a
    /// settings error ends the run with exit code 2 before the start scene is built.</param>
    public static int Run(CommandLine cl, Task<GameSettings> settingsLoading)
    {
        // A driving script owns standard output; log lines then go only to --log.
        using var logSink = new LogSink(cl.LogPath, echo: cl.ScriptPath == null);
        // Start-up work that needs no runtime runs on workers meanwhile: the search for load hooks (reflection over the
        // shell's types) and the embedded update service (its origin must be set before the update flow asks for it).
        var loadHooks = Task.Run(() => EngineRuntime.FindLoadHooks(typeof(Game).Assembly));
        // The start-up panels' pictures and the types their templates name, for the first frame that opens them.
        _ = StoryShell.UI.BuiltinUIContent.WarmUp(StoryShell.UI.BuiltinUIContent.StartPanels);
        var embeddedService = cl.Gallery == null
            ? Task.Run(() => settingsLoading.ContinueWith(t => t.IsCompletedSuccessfully
                ? TryStartEmbeddedUpdateService(t.Result, cl.Headless ? Task.CompletedTask : RaylibWindowHost.FirstFrameShown)
                : null, TaskContinuationOptions.ExecuteSynchronously))
            : Task.FromResult<IDisposable?>(null);
        // Nothing before the update flow needs the service's address: the first frame does not wait for it.
        Update.GameUpdateManager.ServiceAddressReady = embeddedService;
        var clock = Stopwatch.StartNew();
        using var runtime = new EngineRuntime(OptionsFor(cl, clock));
        GameSettings settings;
        try
        {
            settings = settingsLoading.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is SettingsException or System.Text.Json.JsonException or IOException)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return 2;
        }
        // The window (opening since the process started) is taken over; the start scene is built and the first frame runs meanwhile.
        var window = cl.Headless ? null : new WindowOptions
        {
            Title = runtime.Application.ProductName,
            Frames = cl.Frames,
            ScreenshotPath = cl.ScreenshotPath,
        };
        var opening = window != null ? RaylibWindowHost.BeginOpen(runtime, window) : null;
        runtime.RunLoadHooks(loadHooks.GetAwaiter().GetResult());
        Messaging.BundleScrambling.Key = settings.BundleScramblingKey;
        if (cl.Platform == RuntimePlatform.Android)
            AndroidBridge.CurrentActivity = new Device.SimulatedSdkActivity(StartScene.BootObjectName, runtime.Application.StreamingAssetsPath);
        var started = false;
        int? scriptCode = null;
        var luaEntered = false;
        void OnState(GameStatus s)
        {
            if (s == GameStatus.Game_START) luaEntered = true;
            if (s == GameStatus.Game_START && cl.ScriptPath != null && scriptCode == null)
            {
                scriptCode = Lua.LuaScriptRunner.Run(FacadeGlobal.LuaManager, cl.ScriptPath, Console.Out, Console.Error);
                runtime.ShutdownAtEndOfFrame();
                return;
            }
            if (s == GameStatus.Game_START && cl.AfterStartPath != null)
            {
                if (Lua.LuaScriptRunner.Run(FacadeGlobal.LuaManager, cl.AfterStartPath, Console.Out, Console.Error) != 0)
                    EngineLog.Error("--after-start script failed: " + cl.AfterStartPath);
            }
            if (s != GameStatus.Game_START || !cl.UntilGameStart) return;
            started = true;
            EngineLog.Info("game start reached; quitting (--until-game-start)");
            runtime.ShutdownAtEndOfFrame();
        }
        Game.StateEntered += OnState;
        using var debugger = StartDebugger(cl);
        using var profiler = cl.LuaProfilePath != null ? Lua.Debugging.LuaProfiler.Start() : null;
        using var signals = QuitOnSignals(runtime);
        try
        {
            var game = StartScene.Build(settings);
            using var embedded = new WhenStarted(embeddedService);
            var watch = game.GetComponent<StartupWatch>()!;
            watch.AnswerAsAgreeingPlayer = cl.AcceptStartup;
            if (cl.Gallery != null && !StoryShell.UI.UIGallery.OpenInBootScene(game, cl.Gallery))
            {
                EngineLog.Error("gallery sample '" + cl.Gallery + "' could not be opened");
                return 2;
            }
            var code = RunLoop(runtime, cl, window, opening);
            if (profiler != null) WriteProfile(profiler, cl.LuaProfilePath!);
            if (cl.ScriptPath != null)
            {
                if (scriptCode == null) Console.Error.WriteLine("--script: the game ended before the Lua game was entered: " + watch.Describe());
                return scriptCode ?? 1;
            }
            if (cl.UntilGameStart && code == 0 && !started)
            {
                Console.Error.WriteLine("--until-game-start: the game ended before it started: " + watch.Describe());
                return 3;
            }
            if (!luaEntered && cl.Gallery == null)
                EngineLog.Warning("the run ended before the game started: " + watch.Describe());
            return code;
        }
        finally
        {
            Game.StateEntered -= OnState;
            Update.GameUpdateManager.ServiceAddressReady = null;
        }
    }

    /// <summary>Disposes what a start-up worker made, once it has made it.</summary>
    private sealed class WhenStarted(Task<IDisposable?> starting) : IDisposable
    {
        public void Dispose() => starting.GetAwaiter().GetResult()?.Dispose();
    }

    private static IDisposable? TryStartEmbeddedUpdateService(GameSettings settings, Task startAfter)
    {
        try
        {
            return StartEmbeddedUpdateService(settings, startAfter);
        }
        catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException)
        {
            // The update flow then finds no service address and says so, as with none configured.
            EngineLog.Error("embedded update service cannot start: " + ex.Message);
            return null;
        }
    }

    private static EngineOptions OptionsFor(CommandLine cl, Stopwatch? clock) => new()
    {
        Platform = cl.Platform,
        ScreenWidth = cl.Width,
        ScreenHeight = cl.Height,
        PersistentDataPath = cl.DataPath,
        StreamingAssetsPath = cl.PackagePath,
        DataPath = cl.AppDataPath,
        Reachability = cl.Network,
        // Headless runs are deterministic: real time advances with the fixed frame time.
        RealTimeSource = cl.Headless || clock == null ? null : () => clock.Elapsed.TotalSeconds,
    };

    /// <summary>
    /// Starts opening the window before the settings are read and the runtime exists (at the size kept in the
    /// preferences of the data folder the runtime will use); <see cref="Run"/> takes it over.
    /// </summary>
    public static void PrepareWindow(CommandLine cl)
    {
        var options = OptionsFor(cl, null);
        RaylibWindowHost.Prepare(Path.Combine(options.ResolvedPersistentDataPath, options.PreferencesFileName), cl.Width, cl.Height, options.ProductName);
    }

    private static void WriteProfile(Lua.Debugging.LuaProfiler profiler, string path)
    {
        try
        {
            profiler.WriteFolded(path);
            EngineLog.Info(profiler.Summary() + "folded stacks written to " + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("--lua-profile: cannot write " + path + ": " + ex.Message);
        }
    }

    private static Lua.Debugging.LuaDebugger? StartDebugger(CommandLine cl)
    {
        if (cl.LuaDebugWait && cl.LuaDebugPort == null) EngineLog.Warning("--lua-debug-wait needs --lua-debug PORT; ignored");
        if (cl.LuaDebugPort is not { } port) return null;
        var roots = cl.LuaSources.ToList();
        if (roots.Count == 0 && Directory.Exists(Path.Combine("content", "Lua"))) roots.Add(Path.Combine("content", "Lua"));
        var debugger = Lua.Debugging.LuaDebugger.Start(port, roots);
        if (cl.LuaDebugWait) debugger.WaitOnAttach = TimeSpan.FromSeconds(60);
        return debugger;
    }

    /// <summary>
    /// SIGTERM, SIGINT and SIGHUP end the game as a quit would: the frame loop stops at the end of the next frame,
    /// the boot object is destroyed (Lua's ondestroy, preferences saved) and the embedded service is disposed.
    /// A second signal while that is under way is left to its default action, so a stuck game can still be killed.
    /// </summary>
    private static IDisposable QuitOnSignals(EngineRuntime runtime)
    {
        var asked = 0;
        void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
        {
            if (Interlocked.Exchange(ref asked, 1) != 0) return;
            context.Cancel = true;
            runtime.Post(() =>
            {
                EngineLog.Info($"{context.Signal}: quitting");
                runtime.ShutdownAtEndOfFrame();
            });
        }
        var registrations = new[]
        {
            System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal),
            System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal),
            System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, OnSignal),
        };
        return new Disposables(registrations);
    }

    private sealed class Disposables(IDisposable[] items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var d in items) d.Dispose();
        }
    }

#if EMBEDDED_UPDATE_SERVICE
    /// <summary>
    /// With no update service named for the environment, publishes the sample content built beside the
    /// executable (cdn/) through the development service on a free loopback port.
    /// </summary>
    private static IDisposable? StartEmbeddedUpdateService(GameSettings settings, Task startAfter)
    {
        var env = settings.Values.TryGetValue("netType", out var v) ? (EnumNetWorkType)v : new Game().netType;
        var hosts = Net.ServiceHosts.Current;
        if (hosts.HotFixOrigin(env).Length > 0) return null;
        var cdn = Path.Combine(AppContext.BaseDirectory, "cdn");
        if (!Directory.Exists(cdn))
        {
            EngineLog.Warning($"no update service set for {env} and no sample content at {cdn}");
            return null;
        }
        // The port is bound and listening at once, so the origin is known before the first frame; the web server
        // (its start-up costs more than the window's) starts on a worker once the window shows the first frame and
        // answers what queued up meanwhile. Its assemblies load on that worker too.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(128);
        var baseUrl = $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}";
        hosts.SetHotFixOrigin(env, baseUrl);
        EngineLog.Info($"embedded update service at {baseUrl}, publishing {cdn}");
        return new BackgroundService(socket, Task.Run(async () =>
        {
            await startAfter;
            return StartDevServer(cdn, socket);
        }));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IDisposable StartDevServer(string cdn, Socket socket) => new Tools.UpdateServer.DevUpdateServer(cdn, socket);

    private sealed class BackgroundService(Socket socket, Task<IDisposable> starting) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                // A server that never came up must not hold the quit.
                if (starting.Wait(TimeSpan.FromSeconds(5))) starting.Result.Dispose();
                else EngineLog.Warning("embedded update service did not start in time; left behind");
            }
            catch (AggregateException ex)
            {
                EngineLog.Warning("embedded update service failed to start: " + ex.InnerException?.Message);
            }
            socket.Dispose();
        }
    }
#else
    private static IDisposable? StartEmbeddedUpdateService(GameSettings settings, Task startAfter)
    {
        var env = settings.Values.TryGetValue("netType", out var v) ? (EnumNetWorkType)v : new Game().netType;
        if (Net.ServiceHosts.Current.HotFixOrigin(env).Length == 0)
            EngineLog.Warning($"no update service set for {env} in services.json; this build has no embedded development service (build with -p:EmbeddedUpdateService=true)");
        return null;
    }
#endif

    private static int RunLoop(EngineRuntime runtime, CommandLine cl, WindowOptions? window, RaylibWindowHost.WindowOpening? opening)
    {
        if (!cl.Headless && cl.FastForward) EngineLog.Warning("--fast-forward needs --headless; ignored in a window");
        if (cl.Headless)
        {
            if (cl.ScreenshotPath != null) EngineLog.Warning("--screenshot needs a window; ignored with --headless");
            if (cl.FastForward) EngineLog.Info("fast-forward: frames run unpaced");
            // Logical frame time is fixed; frames are paced to the target rate so that waiting on the network
            // or the platform takes real time, as it would in a window. Fast-forward drops the pacing only.
            var frame = 0;
            var pace = Stopwatch.StartNew();
            while (runtime.IsRunning)
            {
                var fps = runtime.Application.TargetFrameRate > 0 ? runtime.Application.TargetFrameRate : 30;
                runtime.Step(1f / fps);
                if (cl.Frames is { } limit && ++frame >= limit) runtime.Shutdown();
                var due = TimeSpan.FromSeconds(1.0 / fps) - pace.Elapsed;
                if (!cl.FastForward && due > TimeSpan.Zero) Thread.Sleep(due);
                pace.Restart();
            }
            return 0;
        }

        return RaylibWindowHost.Run(runtime, window!, opening);
    }
}
