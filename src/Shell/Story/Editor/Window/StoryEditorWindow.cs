using System.Numerics;

namespace StoryShell.Story;

/// <summary>
/// The story editor's window: a toolbar (kind of node to add, add, duplicate, delete, link, undo, redo,
/// save, export, fit), the canvas of cards and arrows, the property panel of the selected node, the list
/// of checks and a status line. The canvas input is handled by the <see cref="StoryEditorBehaviour"/> it
/// adds to its object; this component runs before it each frame, so a text field being edited is
/// committed before a click on the canvas or a shortcut acts.
/// </summary>
public sealed class StoryEditorWindow : Component
{
    public const float ToolbarHeight = 38f;
    public const float StatusHeight = 26f;
    public const float PanelWidth = 420f;

    private readonly PropertyPanelView _panel;
    private readonly IssueListView _issues;
    private readonly List<(string Label, Rect Rect)> _toolbar = new();

    public StoryEditorWindow()
    {
        _panel = new PropertyPanelView(this);
        _issues = new IssueListView(this);
    }

    public StoryEditorBehaviour Behaviour { get; private set; } = null!;
    public DropDownPopup Popup { get; } = new();

    public StoryEditorDocument? Document
    {
        get => Behaviour.Document;
        set
        {
            if (Behaviour.Document is { } old) old.Changed -= OnDocumentChanged;
            Behaviour.Document = value;
            if (value != null) value.Changed += OnDocumentChanged;
            _discardWarned = false;
        }
    }

    public const string UnsavedWarning = "unsaved changes: Ctrl+S saves them; close the window again to discard them";

    private bool _discardWarned;

    /// <summary>The kind the Add button creates.</summary>
    public MovieEditorTypeEnum AddKind { get; set; } = MovieEditorTypeEnum.对话;

    /// <summary>What the status line shows: the last action's outcome or error.</summary>
    public string Status { get; private set; } = "";
    public bool StatusIsError { get; private set; }

    /// <summary>Checks a written plot file against the document (the Lua read-back); returns the differences.</summary>
    public Func<PlotExportResult, IReadOnlyList<string>>? VerifyExport { get; set; }

    /// <summary>Where each toolbar button was drawn in the last frame, by label.</summary>
    public IReadOnlyList<(string Label, Rect Rect)> Toolbar => _toolbar;

    /// <summary>The text field rectangles of the property panel in the last frame, by field id.</summary>
    public IReadOnlyDictionary<string, Rect> FieldRects => _panel.FieldRects;

    public Rect CanvasArea => new(0, ToolbarHeight, Math.Max(0, Screen.Width - PanelWidth), Math.Max(0, Screen.Height - ToolbarHeight - StatusHeight));
    public Rect PanelArea => new(Screen.Width - PanelWidth, ToolbarHeight, PanelWidth, Math.Max(0, (Screen.Height - ToolbarHeight - StatusHeight) * 0.68f));
    public Rect IssueArea => new(Screen.Width - PanelWidth, PanelArea.YMax, PanelWidth, Math.Max(0, Screen.Height - StatusHeight - PanelArea.YMax));

    protected override void Awake()
    {
        Behaviour = GameObject.AddComponent<StoryEditorBehaviour>();
        Behaviour.FileActionDone += OnFileActionDone;
        EngineRuntime.Require().Application.AddQuitFilter(AllowQuit);
    }

    /// <summary>Closing with unsaved edits is refused once, with a warning; closing again discards them.</summary>
    private bool AllowQuit()
    {
        if (Document is not { IsDirty: true } || _discardWarned) return true;
        _discardWarned = true;
        SetStatus(UnsavedWarning, true);
        return false;
    }

    private void OnDocumentChanged() => _discardWarned = false;

    // ---- actions (toolbar, panel, tests) ----

    /// <summary>Applies the writer's text to a property row of <paramref name="node"/>; a bad value is reported, not applied.</summary>
    public void Apply(MovieEditorType node, string path, string text) => Run(() => Document!.SetProperty(node, path, text));

    /// <summary>Runs an edit; an edit the model refuses becomes the status line's error.</summary>
    public bool Run(Action edit)
    {
        try
        {
            edit();
            SetStatus("", false);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or InvalidOperationException or OverflowException)
        {
            SetStatus(ex.Message, true);
            return false;
        }
    }

    public void AddNode()
    {
        if (Document is not { } doc) return;
        var centre = Behaviour.View.ScreenToCanvas(CanvasArea.Center) - new Vector2(NodeLayout.CardWidth, NodeLayout.CardHeight) / 2;
        // Cards added one after another would cover each other exactly; step each one down a little.
        while (doc.Layout.Positions.Values.Any(p => Vector2.Distance(p, centre) < 8)) centre += new Vector2(24, 24);
        var node = doc.AddNode(AddKind, centre);
        SetStatus($"added [{node.plotID}] {node.type}", false);
    }

    public void DuplicateSelected()
    {
        if (Document?.Selected is { } node) Document.Duplicate(node);
    }

    public void DeleteSelected()
    {
        if (Document?.Selected is { } node)
        {
            Document.Delete(node);
            SetStatus($"deleted [{node.plotID}]", false);
        }
    }

    /// <summary>Waits for a click on the card the selected node should lead to, through its first unset link field (or its first).</summary>
    public void LinkSelected()
    {
        if (Document?.Selected is not { } node || !EngineObject.IsAlive(node.baseScript)) return;
        var links = PlotLinks.Of(node.baseScript!);
        if (links.Count == 0)
        {
            SetStatus($"[{node.plotID}] {node.type} has no link field; add an entry to its list first", true);
            return;
        }
        var link = links.FirstOrDefault(l => l.To < 0, links[0]);
        Behaviour.BeginLink(link.Field);
    }

    /// <summary>Selects a node and brings its card to the middle of the canvas.</summary>
    public void Reveal(int plotID)
    {
        if (Document is not { } doc) return;
        doc.Select(plotID);
        if (doc.Layout.TryGet(plotID, out var p)) Behaviour.View.CenterOn(p + new Vector2(NodeLayout.CardWidth, NodeLayout.CardHeight) / 2);
    }

    public void FitAll()
    {
        if (Document is { } doc) Behaviour.View.FrameAll(doc.Layout);
    }

    // ---- frame ----

    protected override void Update()
    {
        var runtime = EngineRuntime.Require();
        var input = runtime.Input;
        var gui = runtime.Gui;
        Behaviour.CanvasArea = CanvasArea;
        Behaviour.View.Origin = new Vector2(CanvasArea.X, CanvasArea.Y);
        Behaviour.View.ViewportSize = new Vector2(CanvasArea.Width, CanvasArea.Height);
        Behaviour.Overlay = Popup.IsOpen ? Popup.Area : null;

        var ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (gui.FocusedField is { } focused)
        {
            var shortcut = ctrl && (input.GetKeyDown(KeyCode.Z) || input.GetKeyDown(KeyCode.Y) || input.GetKeyDown(KeyCode.S) || input.GetKeyDown(KeyCode.E));
            var pressElsewhere = input.GetMouseButtonDown(0) && !(_panel.FieldRects.TryGetValue(focused, out var r) && r.Contains(input.MousePosition));
            if (shortcut || pressElsewhere)
            {
                // Commit the field first, so that the shortcut or the click acts on the edited value.
                var text = gui.FocusedText;
                gui.ReleaseFocus();
                if (PropertyPanelView.ParseFieldId(focused) is { } target && Document?.Node(target.PlotID) is { } node) Apply(node, target.Path, text);
                else if (PropertyPanelView.ParseSettingId(focused) is { } setting && Document is { } doc) Run(() => doc.SetPlotSetting(setting, text));
            }
        }
        Behaviour.KeyboardCaptured = gui.FocusedField != null;
    }

    protected override void OnGUI(Gui gui)
    {
        var doc = Document;
        var input = EngineRuntime.Require().Input;
        var blocked = Popup.Covers(input.MousePosition);
        if (doc != null)
        {
            CanvasPainter.Paint(gui, Behaviour.Frame, Behaviour.View, CanvasArea, doc.SelectedID, Behaviour.PendingLink);
            _panel.Draw(gui, input, PanelArea, doc, blocked);
            _issues.Draw(gui, input, IssueArea, doc, blocked);
        }
        DrawToolbar(gui, doc, blocked);
        DrawStatus(gui, doc);
        Popup.Draw(gui, input);
    }

    private void DrawToolbar(Gui gui, StoryEditorDocument? doc, bool blocked)
    {
        _toolbar.Clear();
        gui.Box(new Rect(0, 0, Screen.Width, ToolbarHeight), EditorStyles.Bar);
        var x = 8f;
        Rect Next(float width)
        {
            var r = new Rect(x, 5, width, ToolbarHeight - 10);
            x += width + 6;
            return r;
        }
        bool Tool(string label, float width)
        {
            var r = Next(width);
            _toolbar.Add((label, r));
            return gui.Button(r, label, EditorStyles.ToolButton) && !blocked;
        }

        var kindRect = Next(150);
        _toolbar.Add(("kind", kindRect));
        var openKinds = gui.Button(kindRect, $"{(int)AddKind} {AddKind}", EditorStyles.ToolButton) && !blocked;
        EditorStyles.DropMarker(gui, kindRect);
        if (openKinds)
            Popup.Open("add-kind", kindRect, PropertyPanel.KindNames, (int)AddKind, i => AddKind = (MovieEditorTypeEnum)i, Screen.Height);
        if (doc == null) return;
        if (Tool("Add", 56)) AddNode();
        if (Tool("Duplicate", 90)) DuplicateSelected();
        if (Tool("Delete", 70)) DeleteSelected();
        if (Tool("Link", 56)) LinkSelected();
        x += 10;
        if (Tool("Undo", 62)) doc.Undo();
        if (Tool("Redo", 62)) doc.Redo();
        x += 10;
        if (Tool("Save", 62)) Behaviour.Save();
        if (Tool("Export", 72)) Behaviour.Export();
        if (Tool("Fit", 48)) FitAll();
        if (Tool("Layout", 70)) Run(doc.AutoLayout);
        if (Tool(doc.Language == TextLanguage.CN ? "中文" : "English", 76)) doc.Language = doc.Language == TextLanguage.CN ? TextLanguage.EN : TextLanguage.CN;
        var name = doc.ScenePath == null ? "(new plot)" : Path.GetFileName(doc.ScenePath);
        var title = EditorStyles.Colored(EditorStyles.Status, Color.White);
        title.Alignment = TextAnchor.MiddleRight;
        gui.Label(new Rect(x, 0, Screen.Width - x - 12, ToolbarHeight), (doc.IsDirty ? "* " : "") + name + "  →  Table/" + doc.Controller.plotPath, title);
    }

    private void DrawStatus(Gui gui, StoryEditorDocument? doc)
    {
        var bar = new Rect(0, Screen.Height - StatusHeight, Screen.Width, StatusHeight);
        gui.Box(bar, EditorStyles.Bar);
        var error = Behaviour.LastError ?? (StatusIsError ? Status : null);
        var text = error ?? (Status.Length > 0 ? Status : Hint(doc));
        gui.Label(new Rect(10, bar.Y, bar.Width - 20, bar.Height), text, EditorStyles.Colored(EditorStyles.Status, error != null ? EditorStyles.Error : EditorStyles.Muted));
    }

    private string Hint(StoryEditorDocument? doc)
    {
        if (doc == null) return "no plot open";
        var view = Behaviour.View;
        return $"{doc.Nodes.Count} nodes, {doc.Links.Count} links · zoom {view.Zoom:0.00} · Ctrl+Z undo · Ctrl+Y redo · Ctrl+S save · Ctrl+E export · Ctrl+D duplicate · Delete removes";
    }

    private void SetStatus(string text, bool error)
    {
        Status = text;
        StatusIsError = error;
    }

    private void OnFileActionDone(PlotExportResult? result)
    {
        var doc = Document!;
        if (result == null)
        {
            SetStatus($"saved {doc.ScenePath}", false);
            return;
        }
        if (!result.Complete) return; // the behaviour's error line says where it stopped
        var problems = VerifyExport?.Invoke(result) ?? [];
        if (problems.Count > 0) SetStatus($"exported {result.FilePath}, but the read-back differs: {problems[0]}", true);
        else SetStatus($"exported {result.EntryCount} nodes to {result.FilePath}" + (VerifyExport != null ? " (read back in Lua: equal)" : ""), false);
    }

    protected override void OnDestroy()
    {
        Behaviour.FileActionDone -= OnFileActionDone;
        if (Behaviour.Document is { } doc) doc.Changed -= OnDocumentChanged;
        EngineRuntime.Current?.Application.RemoveQuitFilter(AllowQuit);
    }
}
