/*
 * Runs the plot exporter on the sample chapter's authoring scene, writing into a temporary folder
 * of its own, and compares the result with the exported table kept in the content folder. After a
 * change to the scene or to the exporter's output, the kept table has to be exported again.
 */
using StoryShell.Tools.PlotExport;

namespace StoryShell.Tests.Lua.Story;

/// <summary>The sample story's exported table matches its authoring scene, so the two never drift apart.</summary>
public sealed class SampleStoryExportTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "storyshell-tests", Guid.NewGuid().ToString("N"));

    public SampleStoryExportTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_shipped_export_is_what_the_tool_makes_of_the_authoring_scene()
    {
        var scene = Path.Combine(StoryLuaHost.ContentPlots(), "chapter2_rain_night.plot.json");
        var err = new StringWriter();
        var code = PlotExportCommand.Run(["--data", dir, "--create-folders", "--strict", scene], TextWriter.Null, err);
        // The tool's error output serves as the failure message.
        Assert.True(code == 0, err.ToString());
        var exported = File.ReadAllText(Path.Combine(dir, "Lua", "Table", "Chapter2", "plot_1.txt"));
        Assert.Equal(File.ReadAllText(Path.Combine(StoryLuaHost.ContentLua(), "Table", "Chapter2", "plot_1.txt")), exported);
        // Top-level entries are indented by one tab, so this counts the 28 nodes.
        Assert.Equal(28, exported.Split('\n').Count(l => l.StartsWith("\t[", StringComparison.Ordinal)));
    }
}
