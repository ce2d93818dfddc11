/*
 * Runs the plot export command in-process, handing it an argument array and two string writers,
 * and checks the exit code, both outputs and the Lua table file it writes. Each test has its own
 * temp folder, made in the constructor, passed as the --data root and deleted in Dispose; xunit
 * builds a new instance per test, so no files are shared between them. The good cases export the
 * sample chapter 1 plot, found relative to this source file, while the failing ones write small
 * scene files into the temp folder.
 */
using StoryShell.Story;
using StoryShell.Tools.PlotExport;

namespace StoryShell.Tests.Story;

public class PlotExportToolTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "storyshell-tests", "plotexport-" + Guid.NewGuid().ToString("N"));

    public PlotExportToolTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Only IOException is swallowed, so a file that is still held open does not fail a test
        // that has passed. Any other exception still surfaces.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Callers pass nothing, so the compiler fills in the path of this source file. Three steps up
    /// from tests/Tests/Story reach the folder that holds content, so the source tree must still be
    /// where it was built.
    /// </summary>
    private static string SamplePath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content", "Plots", "chapter1_plot_1.plot.json"));

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = PlotExportCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Sample_plot_exports_without_warnings()
    {
        var (code, stdout, stderr) = Run(SamplePath(), "--data", _dir, "--create-folders", "--strict");
        // Passing stderr as the message shows the tool's own explanation when the exit code is not
        // 0.
        Assert.True(code == 0, stderr);
        Assert.Equal("", stderr);
        Assert.Contains("生成成功~~~~~~~~~", stdout);
        Assert.Contains("(11 of 11 nodes)", stdout);
        Assert.Contains("self-check: Lua reads back all 11 entries as in the scene", stdout);
        var text = File.ReadAllText(Path.Combine(_dir, "Lua", "Table", "Chapter1", "plot_1.txt"));
        Assert.StartsWith("local GamePlot = {\n\t[1] = {type = 12, sceneID = 1,", text);
        Assert.Contains("\t[11] = {type = 45,", text);
    }

    [Fact]
    public void Sample_file_is_stored_in_the_form_the_tool_writes()
    {
        using var host = new StoryShell.Tests.Support.TestHost();
        var text = File.ReadAllText(SamplePath());
        // Loading and writing must give back the stored text exactly, so a hand edit of the sample
        // that only changes spacing or key order fails here.
        Assert.Equal(text, SceneFile.Write(SceneFile.Load(SamplePath()).Root));
    }

    [LuaFact]
    public void Sample_plot_loads_in_Lua()
    {
        Assert.Equal(0, Run(SamplePath(), "--data", _dir, "--create-folders").Code);
        var dump = LuaInterpreter.DumpPlot(Path.Combine(_dir, "Lua", "Table", "Chapter1", "plot_1.txt"));
        // Dump keys are dotted paths that start with the node id, and list positions count from 1:
        // "10.endData.1.nextID" is the first endData entry of node 10. Values carry a type prefix,
        // "n:" for numbers and "s:" for strings in hex.
        Assert.Equal("n:8", dump["7.nextID1"]);
        Assert.Equal("n:1.5", dump["8.time"]);
        Assert.Equal("s:" + LuaInterpreter.Hex("ending_fire"), dump["9.moviePrefabName"]);
        Assert.Equal("n:11", dump["10.endData.1.nextID"]);
    }

    [Fact]
    public void Missing_table_folder_is_an_error_unless_asked_to_create_it()
    {
        var (code, _, stderr) = Run(SamplePath(), "--data", _dir);
        Assert.Equal(PlotExportCommand.WriteFailed, code);
        Assert.Contains("does not exist (create it or pass --create-folders)", stderr);
        // The refusal must leave nothing behind, not even the first folder of the missing path.
        Assert.False(Directory.Exists(Path.Combine(_dir, "Lua")));
    }

    [Theory]
    [InlineData(new string[0], "no scene file given")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "a.json", "b.json" }, "only one scene file")]
    [InlineData(new[] { "/no/such/scene.plot.json" }, "does not exist")]
    [InlineData(new[] { "x.json", "--data" }, "'--data'")]
    public void Bad_command_lines_are_explained(string[] args, string expected)
    {
        var (code, _, stderr) = Run(args);
        Assert.Equal(PlotExportCommand.BadInput, code);
        Assert.Contains(expected, stderr);
    }

    [Fact]
    public void Broken_scene_escaping_path_and_incomplete_plots_are_reported()
    {
        var broken = Path.Combine(_dir, "broken.plot.json");
        File.WriteAllText(broken, """{"format":"storyshell.plot-scene","version":1,"root":{"name":"r","children":[{"name":"n","node":{"class":"MovieEditor_Talk","nextID":"x"}}]}}""");
        var r = Run(broken, "--data", _dir);
        Assert.Equal(PlotExportCommand.BadInput, r.Code);
        Assert.Contains("broken.plot.json: $.root.children[0].node.nextID: expected a value of type Int32", r.Err);

        var escaping = Path.Combine(_dir, "escaping.plot.json");
        File.WriteAllText(escaping, """{"format":"storyshell.plot-scene","version":1,"root":{"name":"r","children":[{"name":"c","controller":{"plotPath":"../../evil"}}]}}""");
        r = Run(escaping, "--data", _dir, "--create-folders");
        Assert.Equal(PlotExportCommand.BadInput, r.Code);
        Assert.Contains("\"..\" segment", r.Err);
        // From Lua/Table under the data folder, "../../evil" would land in the data folder itself.
        // The search starts one level higher and covers all subfolders, so it also finds a file
        // that climbed one step further.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_dir)!, "evil.txt", SearchOption.AllDirectories));

        var faulty = Path.Combine(_dir, "faulty.plot.json");
        // Node 1 is sound, node 2 has a type but no node component, and node 3 points at a missing
        // 77. The export stops at node 2, which gives 1 of 3 nodes, yet the bad link of node 3 is
        // reported too, so the checks must reach past the stopping point.
        File.WriteAllText(faulty, """
            {"format":"storyshell.plot-scene","version":1,"root":{"name":"r","children":[
              {"name":"c","controller":{"plotPath":"faulty"}},
              {"name":"a","type":{"plotID":1,"type":"对话"},"node":{"class":"MovieEditor_Talk","nextID":2}},
              {"name":"b","type":{"plotID":2,"type":"对决"}},
              {"name":"c","type":{"plotID":3,"type":"对话"},"node":{"class":"MovieEditor_Talk","nextID":77}}]}}
            """);
        r = Run(faulty, "--data", _dir, "--create-folders");
        Assert.Equal(PlotExportCommand.Incomplete, r.Code);
        Assert.Contains("2   错误~~~~~~~~~", r.Err);
        Assert.Contains("error: [3] nextID = 77 names no node", r.Err);
        Assert.Contains("export stopped at node 2", r.Err);
        Assert.Contains("(1 of 3 nodes)", r.Out);
    }

    [Fact]
    public void Node_data_option_is_off_by_default()
    {
        Run(SamplePath(), "--data", _dir, "--create-folders");
        var file = Path.Combine(_dir, "Lua", "Table", "Chapter1", "plot_1.txt");
        Assert.DoesNotContain("nextIDs = {{langID = 20001", File.ReadAllText(file));
        // This run leaves out --create-folders and relies on the folders made by the first run. It
        // overwrites the same file, so only the option accounts for the different content.
        Run(SamplePath(), "--data", _dir, "--with-node-data");
        Assert.Contains("nextIDs = {{langID = 20001, nextID = 5,", File.ReadAllText(file));
    }
}
