namespace StoryShell.Tools.StoryEditor;

/// <summary>The editor's start scene: one object carrying the editor window, with the plot opened in it.</summary>
public static class EditorScene
{
    public const string ObjectName = "Story editor";

    public static StoryEditorWindow Build(StoryEditorDocument document, int? selectID = null)
    {
        var window = new GameObject(ObjectName).AddComponent<StoryEditorWindow>();
        window.VerifyExport = result => ExportReadBack.Check(document, result);
        var scripts = Path.Combine(Application.DataPath, "Lua");
        if (File.Exists(Path.Combine(scripts, "Story", "StoryPlayer.txt"))) window.ScriptRoot = scripts;
        // Frame the cards in the canvas area (not the whole window) before the first frame draws.
        window.Behaviour.View.ViewportSize = new System.Numerics.Vector2(window.CanvasArea.Width, window.CanvasArea.Height);
        window.Document = document;
        StartView(window.Behaviour.View, document);
        if (selectID is { } id)
        {
            if (document.Node(id) == null) EngineLog.Warning($"--select: the plot has no node {id}");
            else window.Reveal(id);
        }
        return window;
    }

    /// <summary>Zoom at which card titles and remarks are comfortably legible.</summary>
    public const float ReadableZoom = 0.7f;

    /// <summary>All cards when they fit at a legible zoom; otherwise the first node's card at that zoom, at the top.</summary>
    private static void StartView(EditorView view, StoryEditorDocument document)
    {
        view.FrameAll(document.Layout);
        if (view.Zoom >= ReadableZoom || document.Nodes.Count == 0) return;
        var first = document.Layout.Get(document.Nodes[0].plotID);
        view.Zoom = ReadableZoom;
        view.Pan = new System.Numerics.Vector2(first.X + NodeLayout.CardWidth / 2 - view.ViewportSize.X / (2 * view.Zoom), first.Y - 40);
    }
}
