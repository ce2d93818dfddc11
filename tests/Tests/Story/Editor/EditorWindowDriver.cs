using System.Numerics;
using StoryShell.Story;
using StoryShell.Tests.Support;
using StoryShell.Tools.StoryEditor;

namespace StoryShell.Tests.Story.Editor;

/// <summary>
/// The editor window on a copy of the sample plot in a headless runtime, driven the way a writer drives it:
/// pointer clicks, typed text and keys fed to the input state, one frame at a time.
/// </summary>
public sealed class EditorWindowDriver : IDisposable
{
    public EditorWindowDriver(int width = 1600, int height = 900)
    {
        Host = new TestHost(width, height);
        var folder = Path.Combine(Host.DataDir, "plots");
        Directory.CreateDirectory(folder);
        ScenePath = Path.Combine(folder, "chapter1_plot_1.plot.json");
        File.Copy(SamplePath(), ScenePath);
        Document = StoryEditorDocument.Open(ScenePath);
        Window = EditorScene.Build(Document);
        Host.Step(2);
    }

    public TestHost Host { get; }
    public string ScenePath { get; }
    public StoryEditorDocument Document { get; }
    public StoryEditorWindow Window { get; }
    public InputState Input => Host.Runtime.Input;

    public static string SamplePath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "..", "content", "Plots", "chapter1_plot_1.plot.json"));

    /// <summary>Press and release at a point, then one more frame so the window redraws.</summary>
    public void Click(Vector2 point)
    {
        Input.FeedClick(point);
        Host.Step(3);
    }

    public void Click(Rect rect) => Click(rect.Center);

    public void ClickTool(string label) => Click(Window.Toolbar.Single(t => t.Label == label).Rect);

    public Rect Control(int plotID, string path, string suffix = "") =>
        Window.FieldRects.TryGetValue(PropertyPanelView.FieldId(plotID, path) + suffix, out var r)
            ? r : throw new Xunit.Sdk.XunitException($"no control for {path}{suffix} of [{plotID}] in the panel");

    public Vector2 CardCentre(int plotID) =>
        Window.Behaviour.View.CanvasToScreen(Document.Layout.Get(plotID) + new Vector2(NodeLayout.CardWidth, NodeLayout.CardHeight) / 2);

    public void Type(string text)
    {
        Input.FeedText(text);
        Host.Step();
    }

    public void Key(KeyCode key, bool ctrl = false)
    {
        if (ctrl) Input.FeedKey(KeyCode.LeftControl, true);
        Input.FeedKey(key, true);
        Host.Step();
        Input.FeedKey(key, false);
        if (ctrl) Input.FeedKey(KeyCode.LeftControl, false);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
