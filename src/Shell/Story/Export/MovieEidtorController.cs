using System.Text;

namespace StoryShell.Story;

/// <summary>
/// The authoring controller of one plot. It sits on an object whose parent holds the plot's node objects,
/// gathers their type components and writes the plot as a Lua file that defines and returns GamePlot.
/// </summary>
public class MovieEidtorController : Component
{
    public const string SuccessLine = "生成成功~~~~~~~~~";
    public const string FaultyNodeSuffix = "   错误~~~~~~~~~";

    public string plotPath = "";
    public string des = "";
    public int edtior_PlotProgress = -1;
    public int edtior_TalkProgress = -1;
    [HideInPanel] public List<MovieEditorType> baseList = new();
    public NodeText? info;

    /// <summary>Also write the data of the kinds whose entry is otherwise the common part alone (off by default).</summary>
    public bool exportOwnData;

    protected override void Awake()
    {
        info = NodeDisplay.Find<NodeText>(GameObject, NodeDisplay.ControllerTextPath);
        Gather();
    }

    protected override void Update()
    {
        if (info != null) info.text = des;
    }

    /// <summary>Gathers the nodes again (the scene may have changed since the last gathering).</summary>
    public void CheckChangeData() => Gather();

    /// <summary>The first gathered node with <paramref name="id"/>, or null.</summary>
    public MovieEditorType? GetMovieEditorType(int id)
    {
        foreach (var t in baseList)
            if (t.plotID == id) return t;
        return null;
    }

    /// <summary>
    /// Writes the plot file from the nodes gathered last. A node without a node component stops the
    /// export there (an error line names it); the entries before it are still written. File-system
    /// errors and a plot path outside the table folder propagate, and then no success line is written.
    /// </summary>
    public PlotExportResult SaveFile()
    {
        string path;
        try
        {
            path = PlotPaths.FileOf(Application.DataPath, plotPath);
        }
        catch (PlotPathException ex)
        {
            WriteText(TextWriter.Null); // the faulty node's error line comes first, as ever
            EngineLog.Error(ex.Message);
            throw;
        }
        // What Createfile does, with the entries written as they are made: a large plot is never held whole.
        if (File.Exists(path)) File.Delete(path);
        int count;
        int? faulty;
        using (var writer = new StreamWriter(path, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), bufferSize: 1 << 16))
        {
            (count, faulty) = WriteText(writer);
            writer.Write(Environment.NewLine);
        }
        EngineLog.Info(SuccessLine);
        return new PlotExportResult(path, count, faulty);
    }

    /// <summary>The plot file's text without the final line terminator.</summary>
    public (string Text, int EntryCount, int? FaultyPlotID) BuildText()
    {
        using var text = new StringWriter();
        var (count, faulty) = WriteText(text);
        return (text.ToString(), count, faulty);
    }

    /// <summary>Writes the plot file's text without the final line terminator; the error line of a faulty node is logged here.</summary>
    private (int EntryCount, int? FaultyPlotID) WriteText(TextWriter w)
    {
        w.Write("local GamePlot = {\n");
        var count = 0;
        int? faulty = null;
        for (var i = 0; i < baseList.Count; i++)
        {
            var node = baseList[i];
            if (!IsAlive(node.baseScript))
            {
                EngineLog.Error(LuaText.Int(node.plotID) + FaultyNodeSuffix);
                faulty = node.plotID;
                break;
            }
            w.Write("\t[");
            w.Write(LuaText.Int(node.plotID));
            w.Write("] = {");
            node.baseScript!.WriteLuaData(w, exportOwnData);
            w.Write(i == baseList.Count - 1 ? "}\n" : "},\n");
            count++;
        }
        w.Write("}\nreturn GamePlot");
        return (count, faulty);
    }

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="info"/> and one line terminator (UTF-8, no byte-order mark).</summary>
    public void Createfile(string path, string info)
    {
        if (File.Exists(path)) File.Delete(path);
        using var writer = new StreamWriter(path, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        writer.Write(info);
        writer.Write(Environment.NewLine);
    }

    private void Gather()
    {
        baseList.Clear();
        var parent = Transform.Parent;
        if (parent == null) return;
        baseList.AddRange(parent.GameObject.GetComponentsInChildren<MovieEditorType>());
    }
}
