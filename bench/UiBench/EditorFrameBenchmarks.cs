using System.Numerics;
using BenchmarkDotNet.Attributes;
using StoryShell.Engine;
using StoryShell.Story;

namespace StoryShell.Bench.UI;

/// <summary>
/// The story editor window on a generated plot of 1,000 nodes (a chain with a choice every tenth node):
/// a whole headless frame zoomed to show every card (the worst case for the canvas), the same frame zoomed
/// in on a few cards, and one edit through the document (which re-gathers the plot and re-runs the checks).
/// </summary>
[MemoryDiagnoser]
public class EditorFrameBenchmarks
{
    private EngineRuntime _runtime = null!;
    private StoryEditorWindow _window = null!;
    private StoryEditorDocument _doc = null!;
    private string _dir = "";
    private int _edit;

    [Params(1000)]
    public int Nodes { get; set; }

    [Params(false, true)]
    public bool AllInView { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "storyshell-editorbench-" + Guid.NewGuid().ToString("N"));
        _runtime = new EngineRuntime(new EngineOptions { ScreenWidth = 1600, ScreenHeight = 900, PersistentDataPath = _dir, DataPath = _dir });
        _doc = StoryEditorDocument.New("bench/plot");
        for (var i = 1; i <= Nodes; i++)
        {
            var kind = i % 10 == 0 ? MovieEditorTypeEnum.选项 : MovieEditorTypeEnum.对话;
            _doc.AddNode(kind, new Vector2((i - 1) % 40 * 360, (i - 1) / 40 * 160), "line " + i);
        }
        foreach (var node in _doc.Nodes.ToList())
        {
            if (node.type == MovieEditorTypeEnum.选项)
            {
                _doc.AddEntry(node, "nextIDs");
                _doc.AddEntry(node, "nextIDs");
                _doc.Link(node, "nextIDs[0].nextID", node.plotID + 1);
                _doc.Link(node, "nextIDs[1].nextID", Math.Max(1, node.plotID - 5));
            }
            else _doc.Link(node, "nextID", node.plotID + 1);
        }
        _window = new GameObject("editor").AddComponent<StoryEditorWindow>();
        _window.Document = _doc;
        _doc.Select(Nodes / 2);
        _runtime.Step(1f / 30);
        if (AllInView) _window.FitAll();
        else _window.Reveal(Nodes / 2);
        _runtime.Step(1f / 30);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "whole editor frame")]
    public int Frame()
    {
        _runtime.Step(1f / 30);
        return _runtime.Gui.DrawList.Commands.Count;
    }

    [Benchmark(Description = "one field edit (checks re-run)")]
    public int Edit()
    {
        _doc.SetProperty(_doc.Node(Nodes / 2)!, PropertyPanel.RemarksPath, "edit " + _edit++);
        return _doc.Issues.Count;
    }
}
