/*
 * Measures what a frame costs while a long recycling list moves by a fixed distance. Setup builds
 * one engine with a canvas, a list and an inactive row template, and runs a first frame.
 * ScrollFrame then moves the offset and steps the engine once per call, carrying the position over
 * from the call before, and Cleanup prints the object count and disposes the engine.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using StoryShell.Core;
using StoryShell.Engine;
using StoryShell.UI;

namespace StoryShell.Bench.UI;

/// <summary>
/// Headless frame time while a 10,000-row recycling list scrolls by a few rows every frame (updates, item
/// re-rendering, layout and the canvas draw list). Items are plain text rows fed by the data callback.
/// </summary>
[MemoryDiagnoser]
public class ListScrollBenchmarks
{
    private EngineRuntime _runtime = null!;
    private RecyclingListView _list = null!;
    private string _dir = "";

    [Params(10_000)]
    public int Rows { get; set; }

    /// <summary>
    /// Rows are 60 high, so 37 moves less than one row and some frames bring in no new row, while
    /// 613 passes about ten rows in each frame.
    /// </summary>
    [Params(37f, 613f)]
    public float ScrollPerFrame { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "storyshell-listbench-" + Guid.NewGuid().ToString("N"));
        _runtime = new EngineRuntime(new EngineOptions { ScreenWidth = 1920, ScreenHeight = 1080, PersistentDataPath = _dir });
        var canvas = new GameObject("UICanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920, 1080);
        var root = new GameObject("List", new RectTransform { SizeDelta = new Vector2(800, 900) });
        root.Transform.SetParent(canvas.Transform, false);
        root.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.12f, 1);
        var content = new GameObject("content", new RectTransform());
        content.Transform.SetParent(root.Transform, false);
        var template = new GameObject("row", new RectTransform());
        template.Transform.SetParent(root.Transform, false);
        // The template is a sibling of content and stays inactive, so it serves for making rows
        // without showing as one.
        template.SetActive(false);
        var label = template.AddComponent<Text>();
        label.FontSize = 28;
        template.AddComponent<TextRow>().Label = label;
        _list = root.AddComponent<RecyclingListView>();
        _list.ItemTemplate = template;
        _list.Content = (RectTransform)content.Transform;
        _list.ItemHeight = 60;
        _list.DataSource = i => "Chapter row " + i;
        _list.ItemCount = Rows;
        _runtime.Step(1f / 30);
    }

    [Benchmark(Description = "frame while scrolling")]
    public int ScrollFrame()
    {
        // Going back to 0 at the end keeps the list moving; holding it at the last offset would
        // soon measure a list at rest.
        var next = _list.ScrollOffset + ScrollPerFrame;
        _list.ScrollOffset = next >= _list.ContentHeight - _list.ViewHeight ? 0 : next;
        _runtime.Step(1f / 30);
        // Returning the count gives BenchmarkDotNet a result to consume, so the frame's output
        // counts as used.
        return _runtime.SceneDrawList.Commands.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Printed before Dispose, while the list and the draw list can still be read.
        Console.WriteLine($"// item objects created for {Rows} rows: {_list.CreatedItemCount}; draw commands per frame: {_runtime.SceneDrawList.Commands.Count}");
        _runtime.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A row showing the text the data callback gave.</summary>
    public sealed class TextRow : ListItemBase
    {
        public Text? Label;

        protected override void OnRefresh()
        {
            // The text is overwritten even when the data is not a string, so a reused row can't
            // keep the words of its former position.
            if (Label != null) Label.text = Data as string ?? "";
        }
    }
}
