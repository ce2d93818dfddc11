using System.Numerics;

namespace StoryShell.Story;

/// <summary>
/// Drives the story editor from the frame's input: click a card to select it, drag it to move it (one
/// undo step per drag), drag the empty canvas to pan, wheel to zoom at the pointer; Ctrl+Z / Ctrl+Y undo
/// and redo, Ctrl+D duplicates, Delete removes the selected node, Ctrl+N adds a dialogue node at the
/// pointer, Ctrl+S saves and Ctrl+E exports. <see cref="Frame"/> is what the canvas draws.
/// </summary>
public class StoryEditorBehaviour : Component
{
    private const float DragThreshold = 3f;

    private StoryEditorDocument? _document;
    private Vector2 _pressScreen;
    private Vector2 _lastMouse;
    private int? _pressedCard;
    private Vector2 _grabOffset;
    private bool _dragging;
    private bool _panning;

    public EditorView View { get; } = new();

    public StoryEditorDocument? Document
    {
        get => _document;
        set
        {
            if (_document != null) _document.Changed -= OnDocumentChanged;
            _document = value;
            if (_document == null) return;
            _document.Changed += OnDocumentChanged;
            View.Index(_document.Layout);
            View.FrameAll(_document.Layout);
        }
    }

    /// <summary>The card being dragged and where it is now, before the drag is committed.</summary>
    public (int PlotID, Vector2 Position)? Dragged { get; private set; }

    public CanvasFrame Frame { get; private set; } = new([], []);

    /// <summary>The last save or export failure, shown to the writer; null after a success.</summary>
    public string? LastError { get; private set; }

    protected override void Update()
    {
        var doc = _document;
        if (doc == null) return;
        var input = EngineRuntime.Require().Input;
        View.ViewportSize = new Vector2(Screen.Width, Screen.Height);
        var mouse = input.MousePosition;

        if (input.MouseWheel != 0) View.ZoomAt(mouse, MathF.Pow(1.1f, input.MouseWheel));

        if (input.GetMouseButtonDown(0))
        {
            _pressScreen = mouse;
            _pressedCard = View.CardAt(mouse);
            doc.Select(_pressedCard);
            if (_pressedCard is { } id) _grabOffset = View.ScreenToCanvas(mouse) - doc.Layout.Get(id);
            _dragging = false;
            _panning = _pressedCard == null;
        }
        else if (input.GetMouseButton(0))
        {
            if (_pressedCard is { } id)
            {
                if (!_dragging && Vector2.Distance(mouse, _pressScreen) >= DragThreshold) _dragging = true;
                if (_dragging) Dragged = (id, View.ScreenToCanvas(mouse) - _grabOffset);
            }
            else if (_panning) View.PanBy(mouse - _lastMouse);
        }
        if (input.GetMouseButtonUp(0))
        {
            if (_dragging && Dragged is { } d) doc.Move(d.PlotID, d.Position);
            Dragged = null;
            _dragging = _panning = false;
            _pressedCard = null;
        }
        _lastMouse = mouse;

        HandleKeys(doc, input, mouse);
        Frame = StoryCanvas.Build(doc, View, Dragged);
    }

    private void HandleKeys(StoryEditorDocument doc, InputState input, Vector2 mouse)
    {
        var ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (ctrl && input.GetKeyDown(KeyCode.Z)) doc.Undo();
        if (ctrl && input.GetKeyDown(KeyCode.Y)) doc.Redo();
        if (ctrl && input.GetKeyDown(KeyCode.D) && doc.Selected is { } source) doc.Duplicate(source);
        if (ctrl && input.GetKeyDown(KeyCode.N)) doc.AddNode(MovieEditorTypeEnum.对话, View.ScreenToCanvas(mouse));
        if (input.GetKeyDown(KeyCode.Delete) && doc.Selected is { } selected) doc.Delete(selected);
        if (ctrl && input.GetKeyDown(KeyCode.S)) Try(() => doc.Save());
        if (ctrl && input.GetKeyDown(KeyCode.E)) Try(() => doc.Export());
    }

    private void Try(Action action)
    {
        try
        {
            action();
            LastError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or PlotPathException)
        {
            LastError = ex.Message;
            EngineLog.Error(ex.Message);
        }
    }

    private void OnDocumentChanged()
    {
        if (_document != null) View.Index(_document.Layout);
    }

    protected override void OnDestroy() => Document = null;
}
