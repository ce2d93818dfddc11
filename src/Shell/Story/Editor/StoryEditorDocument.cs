using System.Numerics;

namespace StoryShell.Story;

/// <summary>
/// The plot a writer has open in the story editor: the authoring scene, the card layout kept apart from
/// it, the selection, undo and redo, and the plot checks, which run again after every edit.
/// Every edit goes through this class so that it can be undone.
/// </summary>
public sealed class StoryEditorDocument
{
    private readonly EditHistory _history = new();
    private readonly Dictionary<int, MovieEditorType> _byID = new();
    // Nodes that share a plotID each get their own card: the first under the ID, the later ones under a key of their own.
    private readonly Dictionary<MovieEditorType, int> _keyOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int PlotID, int Nth), int> _duplicateKeys = new();

    /// <summary>Card keys at or below this stand for a second (third…) node with an ID already used; they are never saved.</summary>
    public const int DuplicateKeyLimit = int.MinValue + 1_000_000;

    private StoryEditorDocument(AuthoringScene scene, NodeLayout layout, string? scenePath)
    {
        Scene = scene;
        Layout = layout;
        ScenePath = scenePath;
        Controller = scene.Controller ?? throw new SceneFormatException("the scene has no " + nameof(MovieEidtorController));
        Refresh();
    }

    public AuthoringScene Scene { get; }
    public MovieEidtorController Controller { get; }
    public NodeLayout Layout { get; }
    public string? ScenePath { get; private set; }
    public bool IsDirty { get; private set; }
    public int? SelectedID { get; private set; }
    public IReadOnlyList<PlotIssue> Issues { get; private set; } = [];

    /// <summary>Every set link of the gathered nodes (the arrows of the canvas).</summary>
    public IReadOnlyList<PlotLink> Links { get; private set; } = [];
    public EditHistory History => _history;

    private StoryTexts? _texts;
    private TextLanguage _language = TextLanguage.CN;
    private readonly Dictionary<MovieEditorType, List<CardLine>> _cardLines = new(ReferenceEqualityComparer.Instance);

    /// <summary>The error a play-test stopped at, shown on the card of its node.</summary>
    public (int NodeID, string Message)? PlayError { get; set; }

    /// <summary>Counts changes of the plot, its texts or their language (for what the canvas keeps between frames).</summary>
    public int Version { get; private set; }

    /// <summary>The arrows' paths (from the last automatic layout where it still holds).</summary>
    public ArrowRoutes Routes { get; } = new();

    /// <summary>
    /// Lays the whole plot out in layers (see <see cref="LayeredLayout"/>); one step to undo.
    /// </summary>
    public void AutoLayout()
    {
        var result = RunLayout();
        var changes = new List<EditHistory.LayoutChange>();
        foreach (var (id, p) in result.Positions)
        {
            Vector2? before = Layout.TryGet(id, out var old) ? old : null;
            if (before == p) continue;
            Layout.Set(id, p);
            changes.Add(new(id, before, p));
        }
        Routes.SetAuto(result);
        if (changes.Count > 0) Commit(new EditHistory.Step("automatic layout", [], changes));
        else Changed?.Invoke();
    }

    private LayoutResult RunLayout() => LayeredLayout.Run(Controller.baseList.Select(KeyOf).Distinct().ToList(), Links);

    /// <summary>Places cards without a stored place: all of them by the automatic layout, a few below the others at their layout places.</summary>
    private void PlaceMissing()
    {
        var missing = Controller.baseList.Select(KeyOf).Where(k => !Layout.TryGet(k, out _)).Distinct().ToList();
        if (missing.Count == 0) return;
        var result = RunLayout();
        var placed = Controller.baseList.Any(n => Layout.TryGet(KeyOf(n), out _));
        if (!placed)
        {
            foreach (var (id, p) in result.Positions) Layout.Set(id, p);
            Routes.SetAuto(result);
            return;
        }
        var below = Layout.Positions.Values.Max(p => p.Y) + NodeLayout.CardHeight + LayeredLayout.LayerGap;
        var top = missing.Min(id => result.Positions[id].Y);
        foreach (var id in missing) Layout.Set(id, result.Positions[id] + new Vector2(0, below - top));
        Routes.Changed(Layout, missing);
    }

    /// <summary>The story's text tables (talk, language, roles, endings) the cards show and the writer edits; null when none were found.</summary>
    public StoryTexts? Texts
    {
        get => _texts;
        set
        {
            _texts = value;
            Refresh();
        }
    }

    /// <summary>The language of the cards' texts and of the editor's labels.</summary>
    public TextLanguage Language
    {
        get => _language;
        set
        {
            if (_language == value) return;
            _language = value;
            _cardLines.Clear();
            Version++;
            Changed?.Invoke();
        }
    }

    /// <summary>What the node's card shows of its texts in <see cref="Language"/> (computed once per edit).</summary>
    public IReadOnlyList<CardLine> CardLinesOf(MovieEditorType node)
    {
        if (!_cardLines.TryGetValue(node, out var lines)) _cardLines[node] = lines = CardTexts.Of(node, _texts, _language);
        return lines;
    }

    /// <summary>Sets a text of the story's tables in <see cref="Language"/>; saved with the plot, undone like any edit.</summary>
    public void SetText(TextRef target, string text)
    {
        var texts = _texts ?? throw new InvalidOperationException("no text tables are open");
        if (texts.Get(target, _language) == text) return;
        var before = texts.Snapshot();
        texts.Set(target, _language, text);
        Commit(new EditHistory.Step("text " + Describe(target), [], [], null, new(before, texts.Snapshot())));
    }

    private static string Describe(TextRef target) => target switch
    {
        TextRef.Line l => $"talk {l.TalkID} line {l.Index}",
        TextRef.Lang l => $"langID {l.LangID}",
        TextRef.Ending e => $"ending {e.Video}",
        _ => "",
    };

    /// <summary>Raised after every change of the plot or the layout (edit, undo, redo).</summary>
    public event Action? Changed;

    /// <summary>The gathered nodes, in export order.</summary>
    public IReadOnlyList<MovieEditorType> Nodes => Controller.baseList;

    public MovieEditorType? Selected => SelectedID is { } id ? Node(id) : null;

    /// <summary>The first gathered node with <paramref name="plotID"/>, as the controller's lookup finds it.</summary>
    public MovieEditorType? Node(int plotID) => _byID.GetValueOrDefault(plotID);

    /// <summary>The key of the node's card: its plotID, or for a later node with the same ID a key of its own.</summary>
    public int KeyOf(MovieEditorType node) => _keyOf.TryGetValue(node, out var k) ? k : node.plotID;

    public IEnumerable<PlotIssue> IssuesOf(int plotID) => Issues.Where(i => i.PlotID == plotID);

    // ---- files ----

    public static StoryEditorDocument Open(string scenePath) =>
        new(SceneFile.Load(scenePath), NodeLayout.Load(NodeLayout.PathFor(scenePath)), scenePath);

    /// <summary>Edits a scene already loaded or built; cards without a position are placed automatically.</summary>
    public static StoryEditorDocument Edit(AuthoringScene scene, NodeLayout? layout = null, string? scenePath = null) =>
        new(scene, layout ?? new NodeLayout(), scenePath);

    public static StoryEditorDocument New(string plotPath, string des = "") => new(StoryNodeFactory.CreateScene(plotPath, des), new NodeLayout(), null);

    /// <summary>Saves the scene and, next to it, the layout.</summary>
    public void Save(string? scenePath = null)
    {
        var path = scenePath ?? ScenePath ?? throw new InvalidOperationException("the document has no file yet");
        SceneFile.Save(Scene, path);
        Layout.Save(NodeLayout.PathFor(path));
        _texts?.Save();
        ScenePath = path;
        IsDirty = false;
    }

    /// <summary>Writes the plot file of the nodes as they are now.</summary>
    public PlotExportResult Export()
    {
        Controller.CheckChangeData();
        return Controller.SaveFile();
    }

    // ---- selection ----

    public void Select(int? plotID) => SelectedID = plotID is { } id && Node(id) != null ? id : null;

    // ---- edits ----

    /// <summary>A new node of <paramref name="kind"/> with the next free plotID.</summary>
    public MovieEditorType AddNode(MovieEditorTypeEnum kind, Vector2 position, string remarks = "")
    {
        var id = NextFreeID();
        var node = StoryNodeFactory.CreateNode(Scene.Root.Transform, id, kind, Controller, remarks: remarks);
        RecordCreated(node.GameObject, "add node " + id, id, position);
        SelectedID = id;
        return node;
    }

    /// <summary>A copy of <paramref name="source"/> with the next free plotID, placed beside it.</summary>
    public MovieEditorType Duplicate(MovieEditorType source)
    {
        var id = NextFreeID();
        var parent = source.Transform.Parent ?? Scene.Root.Transform;
        var node = StoryNodeFactory.CreateNode(parent, id, source.type, Controller, n =>
        {
            if (EngineObject.IsAlive(source.baseScript) && source.baseScript!.GetType() == n.GetType()) FieldCodec.CopyFields(source.baseScript, n);
            n.plotID = id;
        }, source.text_Remarks);
        RecordCreated(node.GameObject, $"duplicate node {source.plotID}", id,
            Layout.Get(source.plotID) + new Vector2(NodeLayout.CardWidth / 2, NodeLayout.CardHeight + NodeLayout.RowGap));
        SelectedID = id;
        return node;
    }

    public void Delete(MovieEditorType node)
    {
        var (parentPath, index) = Locate(node.GameObject);
        var before = SceneFile.WriteObject(node.GameObject);
        var removedIDs = node.GameObject.GetComponentsInChildren<MovieEditorType>(includeInactive: true).Select(KeyOf).ToList();
        var layout = removedIDs.Where(id => Layout.TryGet(id, out _)).Select(id => new EditHistory.LayoutChange(id, Layout.Get(id), null)).ToList();
        EngineObject.DestroyImmediate(node.GameObject);
        foreach (var c in layout) Layout.Remove(c.PlotID);
        if (SelectedID is { } s && removedIDs.Contains(s)) SelectedID = null;
        Commit(new EditHistory.Step($"delete node {node.plotID}", [new(parentPath, index, before, null)], layout));
    }

    /// <summary>Changes the kind the way the scene's per-update check does: new node component first, then the old one goes.</summary>
    public void ChangeKind(MovieEditorType node, MovieEditorTypeEnum kind) => Edit(node, $"kind of {node.plotID} to {kind}", () =>
    {
        node.type = kind;
        node.Refresh();
    });

    public void SetRemarks(MovieEditorType node, string remarks) => Edit(node, $"remarks of {node.plotID}", () =>
    {
        node.text_Remarks = remarks;
        node.Refresh();
    });

    /// <summary>Gives the node a new plotID; its card keeps its place. Links to the old ID are not rewritten.</summary>
    public void SetPlotID(MovieEditorType node, int plotID)
    {
        var old = node.plotID;
        if (old == plotID) return;
        var moved = Layout.TryGet(old, out var p) && !Layout.TryGet(plotID, out _);
        if (SelectedID == old) SelectedID = plotID;
        Edit(node, $"plotID {old} to {plotID}", () =>
        {
            node.plotID = plotID;
            if (EngineObject.IsAlive(node.baseScript)) node.baseScript!.plotID = plotID;
            node.RefreshTitle();
            if (moved) Layout.Rename(old, plotID);
        }, moved ? [new(old, p, null), new(plotID, null, p)] : []);
    }

    /// <summary>Applies the writer's text to the property panel row at <paramref name="path"/> (see <see cref="PropertyPanel.RowsOf(MovieEditorType)"/>).</summary>
    public void SetProperty(MovieEditorType node, string path, string text)
    {
        switch (path)
        {
            case PropertyPanel.PlotIDPath: SetPlotID(node, (int)PropertyPanel.Parse(typeof(int), text)!); break;
            case PropertyPanel.KindPath: ChangeKind(node, (MovieEditorTypeEnum)PropertyPanel.Parse(typeof(MovieEditorTypeEnum), text)!); break;
            case PropertyPanel.RemarksPath: SetRemarks(node, text); break;
            default: SetField(node, path, text); break;
        }
    }

    /// <summary>Sets the value at <paramref name="path"/> of the node component from the writer's text.</summary>
    public void SetField(MovieEditorType node, string path, string text)
    {
        var component = RequireComponent(node);
        var (_, type) = FieldPath.Get(component, path);
        var value = PropertyPanel.Parse(type, text);
        Edit(node, $"{path} of {node.plotID}", () => FieldPath.Set(component, path, value));
    }

    /// <summary>Points the link field at <paramref name="path"/> ("nextID", "nextIDs[1].nextID") at <paramref name="target"/> (−1 for none).</summary>
    public void Link(MovieEditorType node, string path, int target)
    {
        var component = RequireComponent(node);
        var (_, type) = FieldPath.Get(component, path);
        var last = path[(path.LastIndexOf('.') + 1)..];
        if (type != typeof(int) || !PlotLinks.LinkFields.Contains(last)) throw new ArgumentException($"{path} is not a link field");
        Edit(node, $"link {node.plotID} {path} to {target}", () => FieldPath.Set(component, path, target));
    }

    /// <summary>Appends a new entry with default values to the list at <paramref name="path"/> (creating an absent list).</summary>
    public void AddEntry(MovieEditorType node, string path)
    {
        var component = RequireComponent(node);
        var (value, type) = FieldPath.Get(component, path);
        var element = DataFields.ListElement(type) ?? throw new ArgumentException($"{path} is not a list");
        Edit(node, $"add entry to {path} of {node.plotID}", () =>
        {
            var list = (System.Collections.IList?)value ?? (System.Collections.IList)Activator.CreateInstance(type)!;
            list.Add(element == typeof(string) ? "" : Activator.CreateInstance(element));
            FieldPath.Set(component, path, list);
        });
    }

    public void RemoveEntry(MovieEditorType node, string path, int index)
    {
        var component = RequireComponent(node);
        var (value, _) = FieldPath.Get(component, path);
        if (value is not System.Collections.IList list || index < 0 || index >= list.Count) throw new ArgumentException($"{path}[{index}] does not exist");
        Edit(node, $"remove {path}[{index}] of {node.plotID}", () => list.RemoveAt(index));
    }

    /// <summary>The controller fields the writer may change: where the plot is exported and how.</summary>
    public static readonly IReadOnlyList<string> PlotSettings = ["plotPath", "des", "exportOwnData", "edtior_PlotProgress", "edtior_TalkProgress"];

    /// <summary>Sets one of <see cref="PlotSettings"/> from the writer's text; a plotPath that would leave the table folder is refused.</summary>
    public void SetPlotSetting(string field, string text)
    {
        if (!PlotSettings.Contains(field)) throw new ArgumentException($"{field} is not a plot setting");
        var info = typeof(MovieEidtorController).GetField(field)!;
        var value = PropertyPanel.Parse(info.FieldType, text);
        if (field == "plotPath" && PlotPaths.Check((string)value!) is { } refused) throw new ArgumentException(refused);
        var before = info.GetValue(Controller);
        if (Equals(before, value)) return;
        info.SetValue(Controller, value);
        Commit(new EditHistory.Step($"{field} of the plot", [], [], [new(field, before, value)]));
    }

    /// <summary>Moves a card; only the layout changes.</summary>
    public void Move(int plotID, Vector2 position)
    {
        Vector2? before = Layout.TryGet(plotID, out var p) ? p : null;
        Layout.Set(plotID, position);
        Commit(new EditHistory.Step($"move {plotID}", [], [new(plotID, before, position)]));
    }

    public bool Undo()
    {
        if (_history.TakeUndo() is not { } step) return false;
        foreach (var c in step.Objects.Reverse())
        {
            if (c.After != null) RemoveAt(c.ParentPath, c.Index);
            if (c.Before != null) InsertAt(c.ParentPath, c.Index, c.Before);
        }
        foreach (var l in step.Layout.Reverse()) SetLayout(l.PlotID, l.Before);
        if (step.Layout.Count > 0) Routes.Changed(Layout, step.Layout.Select(l => l.PlotID));
        foreach (var c in (step.Settings ?? []).Reverse()) typeof(MovieEidtorController).GetField(c.Field)!.SetValue(Controller, c.Before);
        if (step.Texts is { } t) _texts?.Restore(t.Before);
        AfterHistoryMove();
        return true;
    }

    public bool Redo()
    {
        if (_history.TakeRedo() is not { } step) return false;
        foreach (var c in step.Objects)
        {
            if (c.Before != null) RemoveAt(c.ParentPath, c.Index);
            if (c.After != null) InsertAt(c.ParentPath, c.Index, c.After);
        }
        foreach (var l in step.Layout) SetLayout(l.PlotID, l.After);
        if (step.Layout.Count > 0) Routes.Changed(Layout, step.Layout.Select(l => l.PlotID));
        foreach (var c in step.Settings ?? []) typeof(MovieEidtorController).GetField(c.Field)!.SetValue(Controller, c.After);
        if (step.Texts is { } t) _texts?.Restore(t.After);
        AfterHistoryMove();
        return true;
    }

    // ---- internals ----

    private void Edit(MovieEditorType node, string description, Action change, IReadOnlyList<EditHistory.LayoutChange>? layout = null)
    {
        var (parentPath, index) = Locate(node.GameObject);
        var before = SceneFile.WriteObject(node.GameObject);
        change();
        var after = SceneFile.WriteObject(node.GameObject);
        if (before == after && (layout == null || layout.Count == 0)) return;
        Commit(new EditHistory.Step(description, [new(parentPath, index, before, after)], layout ?? []));
    }

    private void RecordCreated(GameObject go, string description, int plotID, Vector2 position)
    {
        var (parentPath, index) = Locate(go);
        Layout.Set(plotID, position);
        Commit(new EditHistory.Step(description, [new(parentPath, index, null, SceneFile.WriteObject(go))], [new(plotID, null, position)]));
    }

    private void Commit(EditHistory.Step step)
    {
        if (step.Layout.Count > 0) Routes.Changed(Layout, step.Layout.Select(l => l.PlotID));
        _history.Push(step);
        IsDirty = true;
        Refresh();
    }

    private void AfterHistoryMove()
    {
        IsDirty = true;
        if (SelectedID is { } id && Node(id) == null) SelectedID = null;
        Refresh();
    }

    private void Refresh()
    {
        Controller.CheckChangeData();
        _byID.Clear();
        _keyOf.Clear();
        var seen = new Dictionary<int, int>();
        foreach (var n in Controller.baseList)
        {
            var nth = seen.GetValueOrDefault(n.plotID);
            seen[n.plotID] = nth + 1;
            if (nth == 0)
            {
                _byID[n.plotID] = n;
                _keyOf[n] = n.plotID;
                continue;
            }
            if (!_duplicateKeys.TryGetValue((n.plotID, nth), out var key))
                _duplicateKeys[(n.plotID, nth)] = key = int.MinValue + _duplicateKeys.Count;
            _byID[key] = n;
            _keyOf[n] = key;
        }
        var issues = PlotChecks.Run(Controller.baseList);
        if (_texts != null)
            foreach (var n in Controller.baseList)
                foreach (var missing in CardTexts.Missing(n, _texts))
                    issues.Add(new PlotIssue(missing.StartsWith("choice", StringComparison.Ordinal) || missing.StartsWith("QTE", StringComparison.Ordinal)
                        ? PlotIssueSeverity.Warning : PlotIssueSeverity.Error, n.plotID, missing));
        Issues = issues;
        _cardLines.Clear();
        Version++;
        // 0 is the default of some follow-up fields; it is a link only when a node has ID 0.
        var hasZero = Controller.baseList.Any(n => n.plotID == 0);
        Links = Controller.baseList.Where(n => EngineObject.IsAlive(n.baseScript))
            .SelectMany(n => PlotLinks.Of(n.baseScript!).Select(l => l with { From = KeyOf(n) })).Where(l => l.To > 0 || (l.To == 0 && hasZero)).ToList();
        PlaceMissing();
        Changed?.Invoke();
    }

    private void SetLayout(int plotID, Vector2? position)
    {
        if (position is { } p) Layout.Set(plotID, p);
        else Layout.Remove(plotID);
    }

    private int NextFreeID()
    {
        var all = Scene.AllNodes();
        return all.Count == 0 ? 1 : Math.Max(1, all.Max(n => n.plotID) + 1);
    }

    private static MoveEditorBase RequireComponent(MovieEditorType node) =>
        EngineObject.IsAlive(node.baseScript) ? node.baseScript! : throw new InvalidOperationException($"node {node.plotID} has no node component");

    private (int[] ParentPath, int Index) Locate(GameObject go)
    {
        var path = new List<int>();
        var t = go.Transform.Parent ?? throw new InvalidOperationException("the scene root cannot be edited as a node");
        for (; t != Scene.Root.Transform; t = t.Parent ?? throw new InvalidOperationException("object is not in this scene"))
            path.Insert(0, t.GetSiblingIndex());
        return (path.ToArray(), go.Transform.GetSiblingIndex());
    }

    private Transform Resolve(int[] parentPath)
    {
        var t = Scene.Root.Transform;
        foreach (var i in parentPath) t = t.GetChild(i);
        return t;
    }

    private void RemoveAt(int[] parentPath, int index) => EngineObject.DestroyImmediate(Resolve(parentPath).GetChild(index).GameObject);

    private void InsertAt(int[] parentPath, int index, string json) => SceneFile.ReadObject(json, Resolve(parentPath), index, Controller);
}
