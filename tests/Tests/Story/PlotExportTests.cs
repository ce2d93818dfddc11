/*
 * Tests the whole export, from nodes in the scene to the Lua text file under the data folder's
 * Lua/Table. CheckChangeData gathers the active nodes into baseList, and SaveFile writes that list
 * to the place named by the plot path, logs the outcome and returns the file path, the entry count
 * and any faulty id. The two steps are separate, so a node added after gathering stays out until
 * the next request. The tests read the file back and compare text, log lines and order.
 */
using System.Text;
using StoryShell.Story;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Story;

public class PlotExportTests
{
    /// <summary>
    /// Only the last line ends in the platform's line break; the lines before it end in a plain
    /// "\n". On Windows the file therefore mixes both, and the expected texts must too.
    /// </summary>
    private static readonly string NL = Environment.NewLine;

    [Fact]
    public void Empty_plot_gives_the_opening_closing_and_return_lines()
    {
        using var f = new StoryFixture();
        Assert.Equal("local GamePlot = {\n}\nreturn GamePlot" + NL, f.Export());
    }

    /// <summary>
    /// The comma and blank before the inner brace belong to the node's common part; the missing
    /// comma is the one after that brace. nextID = 6 does not appear, because this kind writes the
    /// common part only.
    /// </summary>
    [Fact]
    public void One_node_gives_a_single_entry_ending_without_comma()
    {
        using var f = new StoryFixture();
        f.Node<MovieEditor_Chapter>(5, n => n.nextID = 6);
        Assert.Equal("local GamePlot = {\n\t[5] = {type = 12, sceneID = -1, musicID = -1, sceneAnimID = -1, animIDs = {}, }\n}\nreturn GamePlot" + NL, f.Export());
    }

    [Fact]
    public void Two_nodes_give_five_lines_and_the_success_line()
    {
        using var f = new StoryFixture();
        using var log = new LogCapture();
        f.Node<MovieEditor_Anim>(1, n => n.nextID = 2);
        f.Node<MovieEditor_Talk>(2);
        f.Controller.CheckChangeData();
        // Read as raw bytes, since File.ReadAllText would silently drop a byte-order mark and the
        // next check could never fail.
        var bytes = File.ReadAllBytes(f.Controller.SaveFile().FilePath);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "no byte-order mark");
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Equal(
            "local GamePlot = {\n" +
            "\t[1] = {type = 1, sceneID = -1, musicID = -1, sceneAnimID = -1, animIDs = {}, nextID = 2, animID = -1, handels = {}, clueIDs = {}},\n" +
            "\t[2] = {type = 2, sceneID = -1, musicID = -1, sceneAnimID = -1, animIDs = {}, nextID = -1, talkID = -1, clueIDs = {}, isJump = true}\n" +
            "}\n" +
            "return GamePlot" + NL, text);
        Assert.Contains("生成成功~~~~~~~~~", log.Lines);
    }

    /// <summary>
    /// Nodes 1 and 2 are written, 30 stops the loop, and 4 and 5 are never reached. The closing
    /// lines still follow, so the file stays complete Lua, and entry 2 keeps its comma, which a Lua
    /// table allows.
    /// </summary>
    [Fact]
    public void A_node_without_component_stops_the_export_there()
    {
        using var f = new StoryFixture();
        using var log = new LogCapture();
        f.Node(1, MovieEditorTypeEnum.对话);
        f.Node(2, MovieEditorTypeEnum.动画);
        f.Node(30, MovieEditorTypeEnum.没有选择);
        f.Node(4, MovieEditorTypeEnum.对话);
        f.Node(5, MovieEditorTypeEnum.对话);
        f.Controller.CheckChangeData();
        var result = f.Controller.SaveFile();
        var lines = File.ReadAllText(result.FilePath).Split('\n');
        // Splitting at "\n" leaves the "\r" of a Windows line break on the return line; trimming
        // NL the same way gives "\r" there and nothing elsewhere.
        Assert.Equal(["local GamePlot = {", "}", "return GamePlot" + NL.TrimEnd('\n')], new[] { lines[0], lines[3], lines[4] });
        // Six parts: the opening, two entries, the closing brace, the return line and the empty
        // rest after the final line break.
        Assert.Equal(6, lines.Length);
        Assert.StartsWith("\t[1] = {", lines[1]);
        Assert.StartsWith("\t[2] = {", lines[2]);
        Assert.EndsWith("},", lines[2]);
        Assert.Equal("}", lines[3]);
        Assert.Equal(30, result.FaultyPlotID);
        Assert.Equal(2, result.EntryCount);
        var msgs = log.Messages.Select(m => (m.Kind, m.Condition)).ToList();
        // The error does not suppress the success line, so that line alone does not prove a full
        // export. FaultyPlotID and EntryCount tell the difference.
        var err = msgs.IndexOf((LogKind.Error, "30   错误~~~~~~~~~"));
        var ok = msgs.IndexOf((LogKind.Info, "生成成功~~~~~~~~~"));
        Assert.True(err >= 0 && ok > err, "error line, then success line");
    }

    [Fact]
    public void Sub_folder_plot_path_and_exporting_twice_replaces_the_file()
    {
        using var f = new StoryFixture("chapter1/plot_3");
        Directory.CreateDirectory(Path.Combine(f.TableDir, "chapter1"));
        var path = Path.Combine(Application.DataPath, "Lua", "Table", "chapter1", "plot_3.txt");
        // The old content is longer than the new, so any x left in the result would show that the
        // file was overwritten without being cut to length.
        File.WriteAllText(path, new string('x', 5000));
        f.Node(1, MovieEditorTypeEnum.对话);
        var first = f.Export();
        Assert.Equal(Path.GetFullPath(path), Path.GetFullPath(f.Controller.SaveFile().FilePath));
        Assert.Equal(first, File.ReadAllText(path));
        Assert.DoesNotContain("xxx", first);
    }

    /// <summary>
    /// The exporter does not create folders. The exception reaches the caller, and the success
    /// line, logged only after writing, is absent.
    /// </summary>
    [Fact]
    public void Missing_folder_ends_the_export_without_success_line()
    {
        using var f = new StoryFixture("no_such_folder/plot");
        using var log = new LogCapture();
        Assert.ThrowsAny<IOException>(() => f.Controller.SaveFile());
        Assert.DoesNotContain("生成成功~~~~~~~~~", log.Lines);
        Assert.False(Directory.Exists(Path.Combine(f.TableDir, "no_such_folder")));
    }

    /// <summary>
    /// Refused are rooted paths, paths that climb out with either kind of slash, drive letters, and
    /// paths without a file name. "chapter/../../plot" shows that the path must be judged as a
    /// whole: the first ".." only returns to the table folder, the second leaves it.
    /// </summary>
    [Theory]
    [InlineData("/etc/plot")]
    [InlineData("../plot")]
    [InlineData("chapter/../../plot")]
    [InlineData("..\\plot")]
    [InlineData("C:/plot")]
    [InlineData("")]
    [InlineData("chapter1/")]
    public void Plot_paths_that_leave_the_table_folder_are_refused(string plotPath)
    {
        using var f = new StoryFixture(plotPath);
        using var log = new LogCapture();
        f.Node(1, MovieEditorTypeEnum.对话);
        f.Controller.CheckChangeData();
        Assert.Throws<PlotPathException>(() => f.Controller.SaveFile());
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Error && m.Condition.Contains("plotPath"));
        Assert.DoesNotContain("生成成功~~~~~~~~~", log.Lines);
        // Searches the whole data folder, not just the table folder, so a file written one level
        // up would be found.
        Assert.Empty(Directory.GetFiles(Application.DataPath, "*.txt", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Node 3 hangs below node 2, so it comes before 5, a later child of the root. Node 4 is active
    /// itself but has an inactive parent, and 6 is switched off directly; both are left out.
    /// </summary>
    [Fact]
    public void Gathering_is_depth_first_over_active_objects_and_only_on_request()
    {
        using var f = new StoryFixture();
        var groupA = new GameObject("groupA");
        groupA.Transform.SetParent(f.Root, false);
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(f.Root, false);
        f.Node(1, MovieEditorTypeEnum.对话, parent: groupA.Transform);
        var n2 = f.Node(2, MovieEditorTypeEnum.对话, parent: groupA.Transform);
        f.Node(3, MovieEditorTypeEnum.对话, parent: n2.Transform);
        f.Node(4, MovieEditorTypeEnum.对话, parent: hidden.Transform);
        f.Node(5, MovieEditorTypeEnum.对话);
        hidden.SetActive(false);
        var inactive = f.Node(6, MovieEditorTypeEnum.对话);
        inactive.GameObject.SetActive(false);

        Assert.Empty(f.Controller.baseList);
        f.Controller.CheckChangeData();
        Assert.Equal([1, 2, 3, 5], f.Controller.baseList.Select(n => n.plotID));
        Assert.Same(n2, f.Controller.GetMovieEditorType(2));
        Assert.Null(f.Controller.GetMovieEditorType(4));

        // The lookup works on the gathered list, so node 7 is unknown until CheckChangeData runs
        // again.
        f.Node(7, MovieEditorTypeEnum.对话);
        Assert.Null(f.Controller.GetMovieEditorType(7));
        f.Controller.CheckChangeData();
        Assert.NotNull(f.Controller.GetMovieEditorType(7));
    }

    [Fact]
    public void Duplicate_ids_are_both_written_and_lookup_finds_the_first()
    {
        using var f = new StoryFixture();
        var first = f.Node(1, MovieEditorTypeEnum.对话);
        f.Node(1, MovieEditorTypeEnum.动画);
        var text = f.Export();
        // Splitting at the entry's opening gives one part more than there are entries, hence the
        // minus one.
        Assert.Equal(2, text.Split("\t[1] = {").Length - 1);
        Assert.Same(first, f.Controller.GetMovieEditorType(1));
    }

    /// <summary>
    /// The note is read from the info text after one step of the host.
    /// </summary>
    [Fact]
    public void Controller_shows_its_note()
    {
        using var f = new StoryFixture(des: "chapter one");
        f.Host.Step();
        Assert.Equal("chapter one", f.Controller.info!.text);
    }
}
