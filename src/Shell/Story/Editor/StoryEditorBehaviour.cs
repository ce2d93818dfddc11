using System.Numerics;

namespace StoryShell.Story;

/// <summary>
/// Drives the story editor from the frame's input: click a card to select it, drag it to move it (one
/// undo step per drag), drag the empty canvas to pan, wheel to zoom at the pointer; Ctrl+Z / Ctrl+Y undo
/// and redo, Ctrl+D duplicates, Delete removes the selected node, Ctrl+N adds a dialogue node at the
/// pointer, Ctrl+S saves and Ctrl+E exports. <see cref="Frame"/> is what the canvas draws.
/// Pointer presses outside <see cref="CanvasArea"/> (toolbars, panels) are left alone; while
/// <see cref="KeyboardCaptured"/> is set (a text field is being edited) keys are too.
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

    /// <summary>The part of the screen the canvas fills; null for the whole screen.</summary>
    public Rect? CanvasArea { get; set; }

    /// <summary>A window drawn over the canvas (an open list); pointer input inside it is left alone.</summary>
    public Rect? Overlay { get; set; }

    /// <summary>Further areas over the canvas (the minimap) whose pointer input is left alone.</summary>
    public Rect? Minimap { get; set; }

    /// <summary>Set while another control owns the keyboard; shortcuts are then ignored.</summary>
    public bool KeyboardCaptured { get; set; }

    /// <summary>The link field of the selected node that the next clicked card becomes the target of.</summary>
    public string? PendingLink { get; private set; }

    /// <summary>Raised when a card is pressed twice in quick succession (without dragging), with the card and the pointer.</summary>
    public event Action<int, Vector2>? CardDoubleClicked;

    private const float DoubleClickSeconds = 0.45f;
    private double _lastPressTime = -10;
    private int? _lastPressCard;

    /// <summary>Raised after a save or export, with the export's result (null for a save).</summary>
    public event Action<PlotExportResult?>? FileActionDone;

    /// <summary>Waits for a click on the card that <paramref name="path"/> of the selected node should point at; Escape cancels.</summary>
    public void BeginLink(string path)
    {
        if (_document?.Selected == null) return;
        PendingLink = path;
    }

    public void CancelLink() => PendingLink = null;

    /// <summary>Saves the document (to its file), reporting a failure in <see cref="LastError"/>.</summary>
    public bool Save() => _document is { } doc && Try(() =>
    {
        doc.Save();
        FileActionDone?.Invoke(null);
    });

    /// <summary>Exports the plot file, reporting a failure in <see cref="LastError"/>.</summary>
    public bool Export() => _document is { } doc && Try(() =>
    {
        // The table folder of a fresh data folder does not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(PlotPaths.FileOf(Application.DataPath, doc.Controller.plotPath))!);
        var result = doc.Export();
        if (!result.Complete) LastError = $"export stopped at node {result.FaultyPlotID}, which has no node component";
        FileActionDone?.Invoke(result);
    });

    protected override void Update()
    {
        var doc = _document;
        if (doc == null) return;
        var input = EngineRuntime.Require().Input;
        var area = CanvasArea ?? new Rect(0, 0, Screen.Width, Screen.Height);
        View.Origin = new Vector2(area.X, area.Y);
        View.ViewportSize = new Vector2(area.Width, area.Height);
        var mouse = input.MousePosition;
        var inCanvas = area.Contains(mouse) && !(Overlay is { } overlay && overlay.Contains(mouse)) && !(Minimap is { } mini && mini.Contains(mouse));

        if (input.MouseWheel != 0 && inCanvas) View.ZoomAt(mouse, MathF.Pow(1.1f, input.MouseWheel));

        if (PendingLink is { } link && (doc.Selected == null || (input.GetKeyDown(KeyCode.Escape) && !KeyboardCaptured))) PendingLink = null;
        if (input.GetMouseButtonDown(0) && !inCanvas)
        {
            _pressedCard = null;
            _dragging = _panning = false;
        }
        else if (input.GetMouseButtonDown(0) && PendingLink is { } linkPath && doc.Selected is { } source)
        {
            // The press picks the link's target; the selection stays on the source.
            PendingLink = null;
            if (View.CardAt(mouse) is { } target) TryEdit(() => doc.Link(source, linkPath, target));
            _pressedCard = null;
            _dragging = _panning = false;
        }
        else if (input.GetMouseButtonDown(0))
        {
            _pressScreen = mouse;
            _pressedCard = View.CardAt(mouse);
            var now = EngineRuntime.Require().Clock.UnscaledTime;
            if (_pressedCard is { } twice && _lastPressCard == twice && now - _lastPressTime <= DoubleClickSeconds)
            {
                CardDoubleClicked?.Invoke(twice, mouse);
                _lastPressTime = -10;
            }
            else _lastPressTime = now;
            _lastPressCard = _pressedCard;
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

        if (!KeyboardCaptured) HandleKeys(doc, input, mouse);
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
        if (ctrl && input.GetKeyDown(KeyCode.S)) Save();
        if (ctrl && input.GetKeyDown(KeyCode.E)) Export();
    }

    private bool Try(Action action)
    {
        try
        {
            LastError = null;
            action();
            return LastError == null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or PlotPathException or SceneFormatException)
        {
            LastError = ex.Message;
            EngineLog.Error(ex.Message);
            return false;
        }
    }

    private void TryEdit(Action edit)
    {
        try { edit(); }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidOperationException)
        {
            LastError = ex.Message;
        }
    }

    private void OnDocumentChanged()
    {
        if (_document != null) View.Index(_document.Layout);
    }

    protected override void OnDestroy() => Document = null;
}
