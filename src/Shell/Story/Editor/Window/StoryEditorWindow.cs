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
        PlayPanel = new PlayPanelView(this);
    }

    private readonly List<(int Card, Rect Rect, TextRef Source)> _lineRects = new();

    /// <summary>Where each table text was drawn on the cards in the last frame.</summary>
    public IReadOnlyList<(int Card, Rect Rect, TextRef Source)> CardLineRects => _lineRects;

    /// <summary>A double click on a card's line opens that text for editing (in the panel beside the card, in place of the card's field).</summary>
    private void EditTextAt(int card, Vector2 point)
    {
        if (Document is not { } doc || doc.Node(card) is not { } node) return;
        var hit = _lineRects.FirstOrDefault(l => l.Card == card && l.Rect.Contains(point));
        var source = hit.Source ?? doc.CardLinesOf(node).FirstOrDefault(l => l.Source != null)?.Source;
        if (source == null) return;
        doc.Select(card);
        // Given on the next frame: in this one the press that made the double click would take it away again.
        _pendingFocus = (PropertyPanelView.TextId(card, source), doc.Texts?.Get(source, doc.Language) ?? "");
    }

    private (string Id, string Text)? _pendingFocus;

    // ---- play-test ----

    /// <summary>The script tree holding the game's story player (`Story/StoryPlayer.txt`); the play-test needs it.</summary>
    public string? ScriptRoot { get; set; }

    /// <summary>The play-test running in the side panel, or null.</summary>
    public PlayTest? Playing { get; private set; }

    public PlayPanelView PlayPanel { get; }

    /// <summary>Plays the plot as it is now from the selected node (or the first).</summary>
    public void StartPlay()
    {
        if (Document is not { } doc || doc.Nodes.Count == 0) return;
        if (ScriptRoot == null)
        {
            SetStatus("the play-test needs the game's scripts (--data with a Lua/Story folder)", true);
            return;
        }
        var from = doc.Selected?.plotID ?? doc.Nodes[0].plotID;
        StopPlay(selectCurrent: false);
        Run(() =>
        {
            Playing = PlayTest.Start(doc, ScriptRoot, from, PlayPanelView.ParseAffection(PlayPanel.AffectionText), PlayPanelView.ParseClues(PlayPanel.CluesText));
            AfterPlayStep();
        });
    }

    /// <summary>Starts the running play again at the selected node with the panel's conditions (the plot as it is now).</summary>
    public void RestartPlay() => StartPlay();

    public void PlayPick(PlayOption option)
    {
        if (Playing is not { } play) return;
        play.Pick(option);
        AfterPlayStep();
    }

    /// <summary>The play-test answered from the keyboard as in the game: Space or Return goes on, 1–9 choose, the QTE keys press.</summary>
    private void PlayKeys(PlayTest play, InputState input)
    {
        foreach (var option in play.Options.ToList())
        {
            var pressed = option.Kind switch
            {
                "next" => input.GetKeyDown(KeyCode.Space) || input.GetKeyDown(KeyCode.Return),
                "choice" => int.TryParse(option.Value, out var n) && n is >= 1 and <= 9 && input.GetKeyDown(KeyCode.Alpha0 + n),
                "key" => Enum.TryParse<KeyCode>(option.Value.ToUpperInvariant(), out var k) && input.GetKeyDown(k),
                _ => false,
            };
            if (!pressed || !option.Enabled) continue;
            PlayPick(option);
            return;
        }
    }

    /// <summary>Ends the play-test; with <paramref name="selectCurrent"/> the node being played is selected and shown.</summary>
    public void StopPlay(bool selectCurrent)
    {
        if (Playing is not { } play) return;
        var at = play.CurrentNode;
        play.Dispose();
        Playing = null;
        if (selectCurrent && Document?.Node(at) != null) Reveal(at);
    }

    private int _followed = -1;

    private void AfterPlayStep()
    {
        if (Playing is not { } play || Document is not { } doc) return;
        doc.PlayError = play.Error;
        if (play.Error is { } e)
        {
            SetStatus($"play-test stopped at [{e.NodeID}]: {e.Message}", true);
            if (doc.Node(e.NodeID) != null) Reveal(e.NodeID);
        }
        else if (play.CurrentNode != _followed && doc.Node(play.CurrentNode) != null) Reveal(play.CurrentNode);
        _followed = play.CurrentNode;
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

    public const string SearchField = "search";
    private const float MinimapWidth = 240f, MinimapHeight = 170f;

    /// <summary>The search box's text and the nodes it finds (see <see cref="PlotSearch"/>).</summary>
    public string SearchText { get; private set; } = "";
    public IReadOnlyList<int> SearchResults { get; private set; } = [];
    private int _searchIndex = -1;
    private bool _resultsOpen;

    /// <summary>Runs a search and shows its first result.</summary>
    public void Search(string text)
    {
        SearchText = text;
        SearchResults = Document is { } doc ? PlotSearch.Find(doc, text) : [];
        _searchIndex = -1;
        _resultsOpen = SearchResults.Count > 0;
        if (SearchResults.Count > 0) NextResult();
        else if (text.Trim().Length > 0) SetStatus($"nothing matches \"{text}\"", true);
    }

    /// <summary>Brings the next search result into view.</summary>
    public void NextResult()
    {
        if (SearchResults.Count == 0) return;
        _searchIndex = (_searchIndex + 1) % SearchResults.Count;
        Reveal(SearchResults[_searchIndex]);
        SetStatus($"result {_searchIndex + 1} of {SearchResults.Count}" + (SearchResults.Count >= 200 ? "+" : "") + " for \"" + SearchText + "\" (Return: next)", false);
    }

    /// <summary>The minimap's place in the canvas (bottom right).</summary>
    public Rect MinimapArea => new(CanvasArea.XMax - MinimapWidth - 10, CanvasArea.YMax - MinimapHeight - 10, MinimapWidth, MinimapHeight);

    /// <summary>Where the search results list was drawn in the last frame (empty when closed).</summary>
    public Rect ResultsArea { get; private set; }

    public Rect CanvasArea => new(0, ToolbarHeight, Math.Max(0, Screen.Width - PanelWidth), Math.Max(0, Screen.Height - ToolbarHeight - StatusHeight));
    public Rect PanelArea => new(Screen.Width - PanelWidth, ToolbarHeight, PanelWidth, Math.Max(0, (Screen.Height - ToolbarHeight - StatusHeight) * 0.68f));
    public Rect IssueArea => new(Screen.Width - PanelWidth, PanelArea.YMax, PanelWidth, Math.Max(0, Screen.Height - StatusHeight - PanelArea.YMax));

    protected override void Awake()
    {
        Behaviour = GameObject.AddComponent<StoryEditorBehaviour>();
        Behaviour.FileActionDone += OnFileActionDone;
        Behaviour.CardDoubleClicked += EditTextAt;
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
        Behaviour.Overlay = Popup.IsOpen ? Popup.Area : _resultsOpen && ResultsArea.Width > 0 ? ResultsArea : null;
        Behaviour.Minimap = Document != null ? MinimapArea : null;

        var ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (_pendingFocus is { } pending && !input.GetMouseButtonDown(0))
        {
            gui.Focus(pending.Id, pending.Text);
            _pendingFocus = null;
        }
        if (gui.FocusedField is { } focused)
        {
            var shortcut = ctrl && (input.GetKeyDown(KeyCode.Z) || input.GetKeyDown(KeyCode.Y) || input.GetKeyDown(KeyCode.S) || input.GetKeyDown(KeyCode.E)
                || input.GetKeyDown(KeyCode.F));
            var pressElsewhere = input.GetMouseButtonDown(0) && !(_panel.FieldRects.TryGetValue(focused, out var r) && r.Contains(input.MousePosition));
            if (shortcut || pressElsewhere)
            {
                // Commit the field first, so that the shortcut or the click acts on the edited value.
                var text = gui.FocusedText;
                gui.ReleaseFocus();
                if (focused == SearchField) Search(text);
                else if (focused == PlayPanelView.AffectionField) PlayPanel.AffectionText = text;
                else if (focused == PlayPanelView.CluesField) PlayPanel.CluesText = text;
                else if (PropertyPanelView.ParseFieldId(focused) is { } target && Document?.Node(target.PlotID) is { } node) Apply(node, target.Path, text);
                else if (PropertyPanelView.ParseSettingId(focused) is { } setting && Document is { } doc) Run(() => doc.SetPlotSetting(setting, text));
                else if (PropertyPanelView.ParseTextId(focused) is { } textRef && Document is { } d) Run(() => d.SetText(textRef, text));
            }
        }
        if (ctrl && input.GetKeyDown(KeyCode.F) && Document != null) gui.Focus(SearchField, SearchText);
        if (Playing is { } running)
        {
            running.Advance(runtime.Clock.UnscaledDeltaTime);
            AfterPlayStep();
            if (gui.FocusedField == null && !ctrl) PlayKeys(running, input);
        }
        if (input.GetKeyDown(KeyCode.Escape) && gui.FocusedField == null) _resultsOpen = false;
        Behaviour.KeyboardCaptured = gui.FocusedField != null;
    }

    protected override void OnGUI(Gui gui)
    {
        var doc = Document;
        var input = EngineRuntime.Require().Input;
        var blocked = Popup.Covers(input.MousePosition);
        if (doc != null)
        {
            CanvasPainter.Paint(gui, Behaviour.Frame, Behaviour.View, CanvasArea, doc.SelectedID, Behaviour.PendingLink, _lineRects);
            DrawMinimap(gui, input, doc, blocked);
            if (Playing is { } play) PlayPanel.Draw(gui, input, new Rect(PanelArea.X, PanelArea.Y, PanelArea.Width, IssueArea.YMax - PanelArea.Y), doc, play, blocked);
            else
            {
                _panel.Draw(gui, input, PanelArea, doc, blocked);
                _issues.Draw(gui, input, IssueArea, doc, blocked);
            }
        }
        DrawToolbar(gui, doc, blocked);
        DrawResults(gui, input, doc);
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
        if (Tool(Playing != null ? "Stop" : "Play", 56))
        {
            if (Playing != null) StopPlay(selectCurrent: true);
            else StartPlay();
        }
        if (Tool(doc.Language == TextLanguage.CN ? "中文" : "English", 76)) doc.Language = doc.Language == TextLanguage.CN ? TextLanguage.EN : TextLanguage.CN;
        var searchRect = Next(Math.Clamp(Screen.Width - x - 12, 100, 260));
        _toolbar.Add(("search", searchRect));
        var query = SearchText;
        if (gui.TextField(SearchField, searchRect, ref query, EditorStyles.Field) && !blocked)
        {
            if (query == SearchText && SearchResults.Count > 0) NextResult();
            else Search(query);
        }
        if (gui.FocusedField != SearchField && SearchText.Length == 0)
        {
            var hint = EditorStyles.Colored(EditorStyles.Field, EditorStyles.Muted);
            hint.Background = null;
            // A narrow window leaves the box its least width: the hint then names only the key.
            var wide = searchRect.Width >= 200;
            gui.Label(searchRect, doc.Language == TextLanguage.EN
                ? wide ? " search ID, text, kind (Ctrl+F)" : " search (Ctrl+F)"
                : wide ? " 搜索 ID、文本、类型 (Ctrl+F)" : " 搜索 (Ctrl+F)", hint);
        }
        var name = doc.ScenePath == null ? "(new plot)" : Path.GetFileName(doc.ScenePath);
        var title = EditorStyles.Colored(EditorStyles.Status, Color.White);
        title.Alignment = TextAnchor.MiddleRight;
        var titleText = (doc.IsDirty ? "* " : "") + name + "  →  Table/" + doc.Controller.plotPath;
        // Where the toolbar leaves no room, the file's name moves to the status line.
        if (gui.Metrics.MeasureWidth(titleText, title.FontSize) < Screen.Width - x - 12)
            gui.Label(new Rect(x, 0, Screen.Width - x - 12, ToolbarHeight), titleText, title);
        else _titleInStatus = titleText;
    }

    private void DrawResults(Gui gui, InputState input, StoryEditorDocument? doc)
    {
        ResultsArea = default;
        if (doc == null || !_resultsOpen || SearchResults.Count == 0) return;
        var search = _toolbar.FirstOrDefault(t => t.Label == "search").Rect;
        const float row = 24f;
        var count = Math.Min(SearchResults.Count, 12);
        ResultsArea = new Rect(search.X, search.YMax + 2, 440, count * row + 4);
        gui.Box(ResultsArea, EditorStyles.Panel);
        gui.Outline(ResultsArea, EditorStyles.Muted);
        var first = Math.Clamp(_searchIndex - count / 2, 0, Math.Max(0, SearchResults.Count - count));
        for (var i = 0; i < count; i++)
        {
            var k = first + i;
            var id = SearchResults[k];
            if (doc.Node(id) is not { } node) continue;
            var r = new Rect(ResultsArea.X + 2, ResultsArea.Y + 2 + i * row, ResultsArea.Width - 4, row);
            var text = doc.CardLinesOf(node).FirstOrDefault()?.Display ?? node.text_Remarks;
            var style = k == _searchIndex ? EditorStyles.ListItemCurrent : EditorStyles.ListItem;
            gui.BeginClip(r);
            if (gui.Button(r, $" {node.Title}  {text}", style) && !Popup.Covers(input.MousePosition))
            {
                _searchIndex = k;
                Reveal(id);
            }
            gui.EndClip();
        }
    }

    private (int Version, int Count, List<(Rect Cell, Color Color)> Cells, Rect Bounds)? _minimap;

    /// <summary>
    /// The whole plot in the canvas's corner: a dot per occupied cell (kind colour, red for a card with an error)
    /// and the view's frame; a click or drag there moves the view. Rebuilt only when cards move.
    /// </summary>
    private void DrawMinimap(Gui gui, InputState input, StoryEditorDocument doc, bool blocked)
    {
        var area = MinimapArea;
        if (doc.Layout.Count == 0 || area.Width <= 0) return;
        var version = doc.Routes.Version;
        if (_minimap is not { } m || m.Version != version || m.Count != doc.Layout.Count) _minimap = m = BuildMinimap(doc, area, version);
        gui.Box(area, new Color(0.05f, 0.05f, 0.07f, 0.88f));
        foreach (var (cell, color) in m.Cells) gui.Box(new Rect(area.X + cell.X, area.Y + cell.Y, cell.Width, cell.Height), color);
        var b = m.Bounds;
        var scale = MathF.Min((area.Width - 8) / b.Width, (area.Height - 8) / b.Height);
        Vector2 ToMini(Vector2 p) => new(area.X + 4 + (p.X - b.X) * scale, area.Y + 4 + (p.Y - b.Y) * scale);
        var view = Behaviour.View.VisibleCanvas;
        var a = Vector2.Clamp(ToMini(new Vector2(view.X, view.Y)), new Vector2(area.X, area.Y), new Vector2(area.XMax, area.YMax));
        var z = Vector2.Clamp(ToMini(new Vector2(view.XMax, view.YMax)), new Vector2(area.X, area.Y), new Vector2(area.XMax, area.YMax));
        gui.Outline(new Rect(a.X, a.Y, MathF.Max(2, z.X - a.X), MathF.Max(2, z.Y - a.Y)), EditorStyles.Selection, 1.5f);
        gui.Outline(area, EditorStyles.Muted);
        if (!blocked && area.Contains(input.MousePosition) && input.GetMouseButton(0))
        {
            var p = input.MousePosition;
            Behaviour.View.CenterOn(new Vector2(b.X + (p.X - area.X - 4) / scale, b.Y + (p.Y - area.Y - 4) / scale));
        }
    }

    private static (int, int, List<(Rect, Color)>, Rect) BuildMinimap(StoryEditorDocument doc, Rect area, int version)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in doc.Layout.Positions.Values)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p + new Vector2(NodeLayout.CardWidth, NodeLayout.CardHeight));
        }
        var bounds = new Rect(min.X, min.Y, MathF.Max(1, max.X - min.X), MathF.Max(1, max.Y - min.Y));
        var scale = MathF.Min((area.Width - 8) / bounds.Width, (area.Height - 8) / bounds.Height);
        var errors = doc.Issues.Where(i => i.Severity == PlotIssueSeverity.Error).Select(i => i.PlotID).ToHashSet();
        // One dot per 2-pixel cell, however many cards fall into it.
        var cells = new Dictionary<(int, int), Color>();
        foreach (var node in doc.Nodes)
        {
            if (!doc.Layout.TryGet(node.plotID, out var p)) continue;
            var x0 = (int)((p.X - min.X) * scale / 2);
            var y0 = (int)((p.Y - min.Y) * scale / 2);
            var x1 = Math.Max(x0, (int)((p.X + NodeLayout.CardWidth - min.X) * scale / 2) - 1);
            var y1 = Math.Max(y0, (int)((p.Y + NodeLayout.CardHeight - min.Y) * scale / 2) - 1);
            var color = errors.Contains(node.plotID) ? EditorStyles.Error : StoryCanvas.KindColor(node.type);
            for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                if (!cells.ContainsKey((x, y)) || color == EditorStyles.Error) cells[(x, y)] = color;
        }
        // Runs of one colour along a row become one rectangle.
        var list = new List<(Rect, Color)>();
        (int X, int Y, int Length, Color Color)? run = null;
        foreach (var ((x, y), color) in cells.OrderBy(c => c.Key.Item2).ThenBy(c => c.Key.Item1))
        {
            if (run is { } r && r.Y == y && r.X + r.Length == x && r.Color == color) { run = r with { Length = r.Length + 1 }; continue; }
            if (run is { } done) list.Add((new Rect(4 + done.X * 2, 4 + done.Y * 2, done.Length * 2, 2), done.Color));
            run = (x, y, 1, color);
        }
        if (run is { } last) list.Add((new Rect(4 + last.X * 2, 4 + last.Y * 2, last.Length * 2, 2), last.Color));
        return (version, doc.Layout.Count, list, bounds);
    }

    private string? _titleInStatus;

    private void DrawStatus(Gui gui, StoryEditorDocument? doc)
    {

        var bar = new Rect(0, Screen.Height - StatusHeight, Screen.Width, StatusHeight);
        gui.Box(bar, EditorStyles.Bar);
        var error = Behaviour.LastError ?? (StatusIsError ? Status : null);
        var text = error ?? (Status.Length > 0 ? Status : Hint(doc));
        var textWidth = bar.Width - 20;
        if (_titleInStatus is { } t)
        {
            var right = EditorStyles.Colored(EditorStyles.Status, Color.White);
            right.Alignment = TextAnchor.MiddleRight;
            gui.Label(new Rect(Screen.Width - PanelWidth, bar.Y, PanelWidth - 10, bar.Height), t, right);
            textWidth -= PanelWidth;
            _titleInStatus = null;
        }
        gui.BeginClip(new Rect(10, bar.Y, textWidth, bar.Height));
        gui.Label(new Rect(10, bar.Y, textWidth, bar.Height), text, EditorStyles.Colored(EditorStyles.Status, error != null ? EditorStyles.Error : EditorStyles.Muted));
        gui.EndClip();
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
        StopPlay(selectCurrent: false);
        Behaviour.FileActionDone -= OnFileActionDone;
        Behaviour.CardDoubleClicked -= EditTextAt;
        if (Behaviour.Document is { } doc) doc.Changed -= OnDocumentChanged;
        EngineRuntime.Current?.Application.RemoveQuitFilter(AllowQuit);
    }
}
