/*
 * Exports one authoring scene to a Lua table file and turns the outcome into an exit code. The
 * first Run parses the arguments and calls the second, which checks the input paths, starts an
 * engine runtime on a scratch folder and forwards log messages while Export works. Export loads
 * the scene, reports plot checks, makes sure the target folder exists, lets the scene's controller
 * write the file and then has Verify read it back through Lua. The scene is loaded only once the
 * runtime exists, and cleanup follows on every way out of Export.
 */
namespace StoryShell.Tools.PlotExport;

/// <summary>Loads an authoring scene in a headless runtime and exports its plot, reporting what it found.</summary>
public static class PlotExportCommand
{
    public const int Ok = 0;
    public const int Incomplete = 1;
    /// <summary>
    /// Shares code 2 with a command line that does not parse, so callers cannot tell the two apart
    /// by code.
    /// </summary>
    public const int BadInput = ToolCommandLine.BadArguments;
    public const int WriteFailed = 3;
    public const int VerifyFailed = 4;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var cli = new PlotExportOptions.CommandLine();
        return ToolCommandLine.Run(cli.Root, args, stdout, stderr, r => Run(cli.Read(r), stdout, stderr));
    }

    public static int Run(PlotExportOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (!File.Exists(options.ScenePath))
        {
            stderr.WriteLine($"error: scene file {options.ScenePath} does not exist");
            return BadInput;
        }
        var dataPath = Path.GetFullPath(options.DataPath);
        if (!Directory.Exists(dataPath))
        {
            stderr.WriteLine($"error: data folder {dataPath} does not exist");
            return BadInput;
        }

        void OnLog(LogMessage m)
        {
            if (m.Kind == LogKind.Info) stdout.WriteLine(m.Condition);
            else stderr.WriteLine(m.Condition);
        }

        // The process id keeps exporters running at the same time out of each other's scratch
        // folders.
        var scratch = Path.Combine(Path.GetTempPath(), "storyshell-plotexport-" + Environment.ProcessId);
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = dataPath, PersistentDataPath = scratch });
        EngineLog.AddListener(OnLog);
        try
        {
            return Export(options, dataPath, stdout, stderr);
        }
        finally
        {
            EngineLog.RemoveListener(OnLog);
            // Disposed here, ahead of the using declaration, so that the runtime has ended before
            // its folder is deleted. The using then disposes it a second time, which Dispose must
            // tolerate.
            runtime.Dispose();
            // A scratch folder that was never created raises DirectoryNotFoundException, an
            // IOException, and is passed over.
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }

    private static int Export(PlotExportOptions options, string dataPath, TextWriter stdout, TextWriter stderr)
    {
        AuthoringScene scene;
        try { scene = SceneFile.Load(options.ScenePath, withDisplay: false); }
        catch (SceneFormatException ex)
        {
            stderr.WriteLine("error: " + ex.Message);
            return BadInput;
        }
        var controller = scene.Controller;
        if (controller == null)
        {
            stderr.WriteLine($"error: {options.ScenePath} has no {nameof(MovieEidtorController)}");
            return BadInput;
        }
        // Has to come before the target folder is worked out, because plotPath becomes part of a
        // file path there.
        if (PlotPaths.Check(controller.plotPath) is { } refused)
        {
            stderr.WriteLine("error: " + refused);
            return BadInput;
        }
        // The option only switches the setting on; without it the value stored in the scene
        // stands.
        if (options.WithNodeData) controller.exportOwnData = true;

        var failedChecks = false;
        if (options.Checks)
        {
            // Issues are printed but do not stop the export. They affect the exit code only at the
            // very end, and only with --strict.
            foreach (var issue in PlotChecks.Run(controller.baseList))
            {
                stderr.WriteLine(issue.ToString());
                failedChecks = true;
            }
        }

        // The parts are joined as plain text and then normalised. A plotPath of "ch1/intro" names
        // Lua/Table/ch1/intro.txt below the data folder, so the folder needed is Lua/Table/ch1.
        var target = Path.GetDirectoryName(Path.GetFullPath(dataPath + PlotPaths.TableFolder + controller.plotPath + ".txt"))!;
        if (!Directory.Exists(target))
        {
            if (!options.CreateFolders)
            {
                stderr.WriteLine($"error: folder {target} does not exist (create it or pass --create-folders)");
                return WriteFailed;
            }
            Directory.CreateDirectory(target);
        }

        PlotExportResult result;
        try { result = controller.SaveFile(); }
        catch (PlotPathException)
        {
            return BadInput; // already reported by the controller's error line
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("error: cannot write the plot file: " + ex.Message);
            return WriteFailed;
        }
        stdout.WriteLine($"wrote {result.FilePath} ({result.EntryCount} of {controller.baseList.Count} nodes)");
        // Runs before the completeness test, so a file that is both cut short and different from
        // the scene gives code 4, not 1.
        if (options.Verify && !Verify(controller, result, stdout, stderr)) return VerifyFailed;
        if (!result.Complete)
        {
            stderr.WriteLine($"error: export stopped at node {result.FaultyPlotID}, which has no node component; later nodes are missing");
            return Incomplete;
        }
        return options.Strict && failedChecks ? Incomplete : Ok;
    }

    /// <summary>Loads the written file in Lua and compares it with the scene, value by value.</summary>
    private static bool Verify(MovieEidtorController controller, PlotExportResult result, TextWriter stdout, TextWriter stderr)
    {
        IReadOnlyDictionary<object, object?> loaded;
        try { loaded = LuaPlotLoader.Load(result.FilePath); }
        catch (PlotLoadException ex)
        {
            stderr.WriteLine("error: self-check: " + ex.Message);
            return false;
        }
        // EntryCount limits the expectation to the entries written, so an export that stopped
        // early can still pass. The controller's exportOwnData is used because the scene may have
        // set it without the option.
        var expected = PlotExpectation.Of(controller.baseList, result.EntryCount, controller.exportOwnData);
        var problems = PlotVerifier.Compare(expected, loaded);
        foreach (var p in problems) stderr.WriteLine("error: self-check: " + p);
        if (problems.Count == 0) stdout.WriteLine($"self-check: Lua reads back all {result.EntryCount} entries as in the scene");
        return problems.Count == 0;
    }
}
