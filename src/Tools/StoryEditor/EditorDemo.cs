using System.Numerics;

namespace StoryShell.Tools.StoryEditor;

/// <summary>
/// A scripted editing session played through the window's input, as a writer would: select a choice
/// node, add a dialogue node, drag it aside, type its remarks, link it to the choice, undo and redo the
/// link, and select the choice node again. Each step feeds input for the next frame and waits a few frames.
/// Nothing is saved.
/// </summary>
public sealed class EditorDemo : Component
{
    public const string Remarks = "演示：新的对话节点";

    private readonly Queue<(string Name, Action Act, int Wait)> _steps = new();
    private readonly Queue<(Vector2 Point, bool Release)> _moves = new();
    private readonly Queue<KeyCode> _releases = new();
    private int _wait;
    private int _targetID = -1;
    private int _addedID = -1;

    public StoryEditorWindow Window { get; set; } = null!;
    public bool QuitWhenDone { get; set; } = true;

    /// <summary>Moves the real pointer too (a window's input pump reports the system pointer every frame).</summary>
    public Action<Vector2>? MovePointer { get; set; }
    public bool Done { get; private set; }

    /// <summary>The node the demo selects and links to (the first choice node, else the first node).</summary>
    public int TargetID => _targetID;

    /// <summary>The node the demo added.</summary>
    public int AddedID => _addedID;

    private InputState Input => EngineRuntime.Require().Input;
    private StoryEditorDocument Doc => Window.Document!;

    protected override void Start()
    {
        Step("find the first choice node", FindTarget, 2);
        Step("select it", () => Click(CardCentre(_targetID)), 3);
        Step("add a dialogue node", () => Click(Window.Toolbar.First(t => t.Label == "Add").Rect.Center), 3);
        Step("drag the new card aside", () => _addedID = Doc.SelectedID ?? -1, 0);
        Step("", () => Drag(CardCentre(_addedID), CardCentre(_addedID) + new Vector2(0, NodeLayout.CardHeight * 1.6f * Window.Behaviour.View.Zoom)), 8);
        Step("edit its remarks", () => Click(Field(_addedID, PropertyPanel.RemarksPath)), 2);
        Step("", () => Input.FeedText(Remarks), 1);
        Step("", () => Key(KeyCode.Return), 3);
        Step("link it to the choice node", () => Click(Window.Toolbar.First(t => t.Label == "Link").Rect.Center), 2);
        Step("", () => Click(CardCentre(_targetID)), 3);
        Step("undo the link", () => Chord(KeyCode.Z), 3);
        Step("redo it", () => Chord(KeyCode.Y), 3);
        Step("select the choice node again", () => Click(CardCentre(_targetID)), 3);
    }

    protected override void Update()
    {
        if (Done || FeedPending() || _wait-- > 0) return;
        if (_steps.Count == 0)
        {
            Done = true;
            var added = Doc.Node(_addedID);
            EngineLog.Info($"demo: done; added [{_addedID}] \"{added?.text_Remarks}\", selected [{Doc.SelectedID}], next undo \"{Doc.History.NextUndo}\"");
            if (QuitWhenDone) EngineRuntime.Require().ShutdownAtEndOfFrame();
            return;
        }
        var (name, act, wait) = _steps.Dequeue();
        if (name.Length > 0) EngineLog.Info("demo: " + name);
        act();
        _wait = wait;
    }

    private void Step(string name, Action act, int wait) => _steps.Enqueue((name, act, wait));

    private void FindTarget()
    {
        var target = Doc.Nodes.FirstOrDefault(n => n.type == MovieEditorTypeEnum.选项) ?? Doc.Nodes.FirstOrDefault();
        if (target == null)
        {
            EngineLog.Warning("demo: the plot has no nodes");
            _steps.Clear();
            return;
        }
        _targetID = target.plotID;
        Window.Reveal(_targetID);
        Doc.Select(null);
    }

    private Vector2 CardCentre(int plotID) =>
        Window.Behaviour.View.CanvasToScreen(Doc.Layout.Get(plotID) + new Vector2(NodeLayout.CardWidth, NodeLayout.CardHeight) / 2);

    private Vector2 Field(int plotID, string path) =>
        Window.FieldRects.TryGetValue(PropertyPanelView.FieldId(plotID, path), out var r) ? r.Center : Vector2.Zero;

    private void Click(Vector2 point)
    {
        MovePointer?.Invoke(point);
        Input.FeedClick(point);
    }

    private void Drag(Vector2 from, Vector2 to)
    {
        // Press now; the moves and the release follow, one per frame.
        MovePointer?.Invoke(from);
        Input.FeedMouse(from);
        Input.FeedMouseButton(0, true);
        for (var i = 1; i <= 4; i++) _moves.Enqueue((Vector2.Lerp(from, to, i / 4f), i == 4));
    }

    private void Key(KeyCode key)
    {
        Input.FeedKey(key, true);
        _releases.Enqueue(key);
    }

    private void Chord(KeyCode key)
    {
        Input.FeedKey(KeyCode.LeftControl, true);
        Input.FeedKey(key, true);
        _releases.Enqueue(key);
        _releases.Enqueue(KeyCode.LeftControl);
    }

    /// <summary>Releases keys pressed in the frame before and feeds the next drag move; true while a drag is under way.</summary>
    private bool FeedPending()
    {
        while (_releases.Count > 0) Input.FeedKey(_releases.Dequeue(), false);
        if (_moves.Count == 0) return false;
        var (p, release) = _moves.Dequeue();
        MovePointer?.Invoke(p);
        Input.FeedMouse(p);
        if (release) Input.FeedMouseButton(0, false);
        return true;
    }
}
