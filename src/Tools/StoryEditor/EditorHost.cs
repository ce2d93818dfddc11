/*
 * Starts the story editor on a scene file, in a window or as a headless loop. The first Run parses
 * the arguments; the second checks the paths, creates the engine runtime, opens or creates the
 * document, attaches texts and layout, and builds the editor scene from it. Control then passes to
 * RaylibWindowHost or RunHeadless until the runtime stops. The document is prepared in full before
 * the scene is built, and the log listener, runtime and scratch folder are cleaned up in that
 * order however the run ends.
 */
using StoryShell.RaylibBackend;

namespace StoryShell.Tools.StoryEditor;

/// <summary>Opens an authoring scene in the editor window (or headless) and runs until the window closes or the frames run out.</summary>
public static class EditorHost
{
    public const int Ok = 0;
    public const int BadInput = ToolCommandLine.BadArguments;

    /// <summary>Fixed frame time of headless runs.</summary>
    public const float HeadlessFrameTime = 1f / 30f;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var cli = new EditorOptions.CommandLine();
        return ToolCommandLine.Run(cli.Root, args, stdout, stderr, r => Run(cli.Read(r), stdout, stderr));
    }

    public static int Run(EditorOptions options, TextWriter stdout, TextWriter stderr)
    {
        var scenePath = Path.GetFullPath(options.ScenePath!);
        if (options.NewPlotPath is { } plotPath)
        {
            // A new plot is saved straight after it is created, so without this test --new would
            // overwrite an existing scene.
            if (File.Exists(scenePath))
            {
                stderr.WriteLine($"error: --new: {options.ScenePath} already exists; open it without --new");
                return BadInput;
            }
            if (PlotPaths.Check(plotPath) is { } refused)
            {
                stderr.WriteLine("error: --new: " + refused);
                return BadInput;
            }
            // Checked up front because the first save writes into this folder; a missing one is
            // refused, not created.
            if (!Directory.Exists(Path.GetDirectoryName(scenePath)))
            {
                stderr.WriteLine($"error: --new: folder {Path.GetDirectoryName(scenePath)} does not exist");
                return BadInput;
            }
        }
        else if (!File.Exists(scenePath))
        {
            stderr.WriteLine($"error: scene file {options.ScenePath} does not exist (pass --new PLOTPATH to start a new plot)");
            return BadInput;
        }
        var dataPath = Path.GetFullPath(options.DataPath ?? Directory.GetCurrentDirectory());
        if (!Directory.Exists(dataPath))
        {
            stderr.WriteLine($"error: data folder {dataPath} does not exist");
            return BadInput;
        }

        // Info goes to standard output and other kinds to the error stream, so warnings can be
        // separated from normal progress.
        void OnLog(LogMessage m)
        {
            if (m.Kind == LogKind.Info) stdout.WriteLine(m.Condition);
            else stderr.WriteLine(m.Condition);
        }

        // The editor keeps no preferences; its persistent folder is scratch.
        var scratch = Path.Combine(Path.GetTempPath(), "storyshell-editor-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        // Created before the document, and the try block starts right behind it so that every
        // later return, including the error ones, disposes it.
        var runtime = new EngineRuntime(new EngineOptions
        {
            ProductName = "StoryShell Story Editor",
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            DataPath = dataPath,
            PersistentDataPath = scratch,
        });
        EngineLog.AddListener(OnLog);
        try
        {
            StoryEditorDocument document;
            try
            {
                if (options.NewPlotPath is { } newPath)
                {
                    document = StoryEditorDocument.New(newPath);
                    // Writes the scene at once, so the file exists from the start and an
                    // unwritable place is reported before an editor opens.
                    document.Save(scenePath);
                    stdout.WriteLine($"created {scenePath}");
                }
                else document = StoryEditorDocument.Open(scenePath);
            }
            catch (Exception ex) when (ex is SceneFormatException or IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"error: cannot open {options.ScenePath}: {ex.Message}");
                return BadInput;
            }
            document.Language = options.Language;
            var texts = StoryTexts.ForDataFolder(dataPath);
            // As many problems as tables means that none could be used, which is treated as a
            // project without texts: one plain line and no warnings. With at least one usable
            // table, the problems become warnings and the texts are attached.
            if (texts.Problems.Count == StoryTexts.TableNames.Count) stdout.WriteLine($"no story text tables in {texts.Folder}: the cards show the remarks only");
            else
            {
                foreach (var problem in texts.Problems.Values) stderr.WriteLine("warning: story texts: " + problem);
                document.Texts = texts;
            }
            // Comes before the scene is built, so the window starts from the new positions.
            if (options.AutoLayout) document.AutoLayout();
            var window = EditorScene.Build(document, options.SelectID);
            if (options.Demo)
            {
                // The demo plays its steps as a component of the window's object and, by default,
                // shuts the runtime down when finished. This also ends a headless run that has no
                // frame limit.
                var demo = window.GameObject.AddComponent<EditorDemo>();
                demo.Window = window;
                // Only a real window has a system pointer to move; headless, the demo's fed input
                // is enough.
                if (!options.Headless) demo.MovePointer = RaylibWindowHost.MovePointer;
            }
            stdout.WriteLine($"editing {scenePath} ({document.Nodes.Count} nodes); exports go to {Path.GetFullPath(dataPath + PlotPaths.TableFolder)}");
            // Both ways return the exit code and block until the run is over, so the cleanup below
            // cannot start early.
            return options.Headless ? RunHeadless(runtime, options) : RaylibWindowHost.Run(runtime, new WindowOptions
            {
                Title = "Story editor — " + Path.GetFileName(scenePath),
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                FontPath = options.FontPath,
                FitToMonitor = !options.SizeGiven,
            });
        }
        finally
        {
            EngineLog.RemoveListener(OnLog);
            // Must precede the deletion, since the scratch folder is the runtime's persistent data
            // folder. A folder that does not exist is ignored.
            runtime.Dispose();
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }

    private static int RunHeadless(EngineRuntime runtime, EditorOptions options)
    {
        // Only a warning: the run goes on and its exit code does not change.
        if (options.ScreenshotPath != null) EngineLog.Warning("--screenshot needs a window; ignored with --headless");
        var frame = 0;
        while (runtime.IsRunning)
        {
            runtime.Step(HeadlessFrameTime);
            // Counts after the step, so a limit of 3 gives three steps and a limit of 0 still
            // gives one. Without a limit the loop runs until something else stops the runtime.
            if (options.Frames is { } limit && ++frame >= limit) runtime.Shutdown();
        }
        return Ok;
    }
}
