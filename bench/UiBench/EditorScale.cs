/*
 * Times the story editor without a display on generated plots and prints each result as a multiple
 * of an anchor from the same run. Run takes the empty-editor frame first, then frames at two sizes
 * and two zooms, then a single open and close of the largest scene beside a plain parse of its
 * JSON. FrameTime and OpenClose each build and dispose an engine of their own, and the scenes they
 * load are text from Generate. The scene files and the engines' data share one temporary folder,
 * which Run deletes on the way out.
 */
using System.Diagnostics;
using System.Text;
using StoryShell.Engine;
using StoryShell.Story;

namespace StoryShell.Bench.UI;

/// <summary>
/// Timed run of the story editor at scale (`UiBench editor-scale`): the whole headless frame on generated plots of
/// 1,000 and 10,000 nodes (zoomed out as far as the editor goes, and zoomed in), and opening and closing a
/// 50,000-node plot. Anchors measured in the same run: an editor frame with no plot open (frames), and reading
/// the scene file's JSON without building anything (open and close).
/// </summary>
public static class EditorScale
{
    public static int Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "storyshell-editorscale-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The empty frame has to come first, since later lines divide by it: with an anchor of
            // 0.5 ms, a 2 ms frame prints as 4.0x and as 0.50 of the budget.
            var empty = FrameTime(dir, 0, zoomedOut: true);
            Console.WriteLine($"anchor: empty editor frame {empty * 1000:0.000} ms");
            foreach (var n in new[] { 1_000, 10_000 })
            foreach (var zoomedOut in new[] { true, false })
            {
                var t = FrameTime(dir, n, zoomedOut);
                Console.WriteLine($"{n,6} nodes, {(zoomedOut ? "zoomed out (floor)" : "zoomed in        ")}: {t * 1000:0.000} ms a frame = {t / empty:0.0}x the empty frame, {t / 0.004:0.00} of the 4 ms budget");
            }

            var scene = Path.Combine(dir, "big.plot.json");
            File.WriteAllText(scene, Generate(50_000), new UTF8Encoding(false));
            var read = Stopwatch.StartNew();
            using (var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(scene))) { }
            var readTime = read.Elapsed.TotalSeconds;
            var (open, close) = OpenClose(dir, scene);
            Console.WriteLine($"anchor: reading the 50,000-node scene's JSON {readTime:0.000} s");
            Console.WriteLine($"50,000 nodes: open {open:0.000} s = {open / readTime:0.0}x the read; close {close:0.000} s = {close / readTime:0.0}x the read, {close / 2:0.00} of the 2 s budget");
            return 0;
        }
        finally
        {
            // A folder that can't be removed is left behind, so that cleanup never hides the
            // figures or an exception from the runs above.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Gives the mean seconds per frame. With zero nodes the window gets no document and zoomedOut
    /// has no effect, which is the anchor case.
    /// </summary>
    private static double FrameTime(string dir, int nodes, bool zoomedOut)
    {
        using var runtime = new EngineRuntime(new EngineOptions { ScreenWidth = 1600, ScreenHeight = 900, PersistentDataPath = dir, DataPath = dir });
        var window = new GameObject("editor").AddComponent<StoryEditorWindow>();
        if (nodes > 0)
        {
            var scene = Path.Combine(dir, $"frame{nodes}.plot.json");
            File.WriteAllText(scene, Generate(nodes), new UTF8Encoding(false));
            var doc = StoryEditorDocument.Open(scene);
            window.Document = doc;
            // One frame runs with the document in place before the view is moved, so FitAll or
            // Reveal acts on a window that has already been updated with it.
            runtime.Step(1f / 60);
            if (zoomedOut) window.FitAll();
            else window.Reveal(nodes / 2);
        }
        // These 30 untimed frames keep first-use costs, such as JIT compilation and the work after
        // the view change, out of the 300-frame mean.
        for (var i = 0; i < 30; i++) runtime.Step(1f / 60);
        const int frames = 300;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) runtime.Step(1f / 60);
        return sw.Elapsed.TotalSeconds / frames;
    }

    private static (double Open, double Close) OpenClose(string dir, string scene)
    {
        // The engine is created before the clock starts, so open covers the window, the document
        // load and the first frame. There is no using here because Dispose is itself the step
        // timed as close.
        var runtime = new EngineRuntime(new EngineOptions { ScreenWidth = 1600, ScreenHeight = 900, PersistentDataPath = dir, DataPath = dir });
        var sw = Stopwatch.StartNew();
        var window = new GameObject("editor").AddComponent<StoryEditorWindow>();
        window.Document = StoryEditorDocument.Open(scene);
        runtime.Step(1f / 60);
        var open = sw.Elapsed.TotalSeconds;
        sw.Restart();
        runtime.Dispose();
        return (open, sw.Elapsed.TotalSeconds);
    }

    /// <summary>A chain of dialogue nodes with a choice every tenth node, one branch going on and one back five nodes.</summary>
    public static string Generate(int nodes)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"format\": \"storyshell.plot-scene\",\n  \"version\": 1,\n  \"root\": {\n    \"name\": \"Bench\",\n    \"children\": [\n");
        sb.Append("      { \"name\": \"MovieEidtorController\", \"controller\": { \"plotPath\": \"Bench/plot\", \"des\": \"bench\" } }");
        for (var i = 1; i <= nodes; i++)
        {
            // The last node is never a choice, so the chain can end. With 20 nodes, node 10 is a
            // choice leading to 11 and 5, while node 20 is a talk node with nextID -1.
            var choice = i % 10 == 0 && i < nodes;
            var kind = choice ? "选项" : "对话";
            // Each entry brings its own leading comma after the controller entry, so the array
            // stays valid JSON for any count, zero included.
            sb.Append(",\n      { \"name\": \"").Append(kind).Append('[').Append(i).Append("] \", \"type\": { \"plotID\": ").Append(i)
              .Append(", \"type\": \"").Append(kind).Append("\", \"text_Remarks\": \"line ").Append(i).Append("\", \"movieEidtorController\": true }, \"node\": ");
            if (choice)
                sb.Append("{ \"class\": \"MovieEditor_Choice\", \"plotID\": ").Append(i).Append(", \"nextIDs\": [ { \"langID\": 1, \"nextID\": ").Append(i + 1)
                  .Append(" }, { \"langID\": 2, \"nextID\": ").Append(Math.Max(1, i - 5)).Append(" } ] } }");
            else
                sb.Append("{ \"class\": \"MovieEditor_Talk\", \"plotID\": ").Append(i).Append(", \"nextID\": ").Append(i < nodes ? i + 1 : -1).Append(", \"talkID\": 1 } }");
        }
        sb.Append("\n    ]\n  }\n}\n");
        return sb.ToString();
    }
}
