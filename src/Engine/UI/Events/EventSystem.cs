using System.Numerics;

namespace StoryShell.Engine;

/// <summary>
/// Turns the frame's mouse and keyboard input into UI events on the topmost raycast target: pointer
/// enter/exit as the pointer moves, down/up/click for the primary button, drag begin/drag/end once the pointer
/// moves further than <see cref="DragThreshold"/> while pressed, scroll for the wheel, select/deselect for
/// focus, submit for Return on the selected object. Runs once per frame after the updates.
/// </summary>
public sealed class EventSystem
{
    private readonly PointerEventData _pointer = new();
    private readonly List<GameObject> _hovered = new();
    private readonly UISystem _ui;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    internal EventSystem(UISystem ui) => _ui = ui;

    /// <summary>The event system of the running engine (created with the first canvas).</summary>
    public static EventSystem? Current => UISystem.Current?.Events;

    /// <summary>Screen pixels the pointer must travel while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10;

    public GameObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>The object under the pointer in the last processed frame, if any.</summary>
    public GameObject? HoveredGameObject => _pointer.PointerCurrentRaycast;

    public bool IsPointerOverGameObject() => _pointer.PointerCurrentRaycast != null;

    public void SetSelectedGameObject(GameObject? go, BaseEventData? data = null)
    {
        if (go == CurrentSelectedGameObject) return;
        data ??= new BaseEventData();
        var old = CurrentSelectedGameObject;
        CurrentSelectedGameObject = go;
        if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.Deselect);
        if (go != null) ExecuteEvents.Execute(go, data, ExecuteEvents.Select);
    }

    /// <summary>The topmost raycast target under a screen point.</summary>
    public GameObject? Raycast(Vector2 screenPoint) => _ui.Raycast(screenPoint);

    internal void Process(InputState input)
    {
        if (CurrentSelectedGameObject is { IsDestroyed: true } || CurrentSelectedGameObject is { ActiveInHierarchy: false })
            SetSelectedGameObject(null);

        var pos = input.MousePosition;
        var p = _pointer;
        p.Reset();
        p.Delta = _hasLastPosition ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos;
        _hasLastPosition = true;
        p.Position = pos;
        p.Button = 0;
        // NOTE: runs before the immediate-mode GUI pass, so overlay controls drawn there do not block these hits.
        var hit = Raycast(pos);
        p.PointerCurrentRaycast = hit;

        if (input.GetMouseButtonDown(0)) PressDown(hit);
        UpdateHover(hit);
        if (p.PointerPress != null || p.PointerDrag != null) ProcessDrag();
        if (input.GetMouseButtonUp(0)) Release(hit);

        if (input.MouseWheel != 0 && hit != null)
        {
            p.ScrollDelta = new Vector2(0, input.MouseWheel);
            ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.Scroll);
            p.ScrollDelta = Vector2.Zero;
        }

        if (input.GetKeyDown(KeyCode.Return) && CurrentSelectedGameObject != null)
            ExecuteEvents.Execute(CurrentSelectedGameObject, new BaseEventData(), ExecuteEvents.Submit);
    }

    private void PressDown(GameObject? hit)
    {
        var p = _pointer;
        p.PressPosition = p.Position;
        p.EligibleForClick = true;
        p.Dragging = false;
        var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (selectTarget != CurrentSelectedGameObject) SetSelectedGameObject(null, p);
        var pressed = ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.PointerDown) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        p.PointerPress = pressed;
        p.ClickCount = 1;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (p.PointerDrag != null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDrag);
    }

    private void ProcessDrag()
    {
        var p = _pointer;
        if (p.PointerDrag == null) return;
        if (p.PointerDrag.IsDestroyed) { p.PointerDrag = null; p.Dragging = false; return; }
        if (!p.Dragging && Vector2.Distance(p.Position, p.PressPosition) >= DragThreshold)
        {
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDrag);
            p.Dragging = true;
        }
        if (!p.Dragging || !p.IsPointerMoving) return;
        // Dragging something other than what was pressed (a list under a button) cancels the press.
        if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
        {
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
            p.EligibleForClick = false;
            p.PointerPress = null;
        }
        ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.Drag);
    }

    private void Release(GameObject? hit)
    {
        var p = _pointer;
        if (p.PointerPress != null)
        {
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
            if (p.EligibleForClick && clickHandler == p.PointerPress)
                ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerClick);
        }
        if (p.PointerDrag != null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDrag);
        p.PointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
        p.EligibleForClick = false;
    }

    private void UpdateHover(GameObject? hit)
    {
        var chain = new List<GameObject>();
        for (var t = hit?.Transform; t != null; t = t.Parent) chain.Add(t.GameObject);
        foreach (var old in _hovered.ToArray())
        {
            if (chain.Contains(old)) continue;
            _hovered.Remove(old);
            if (!old.IsDestroyed) ExecuteEvents.Execute(old, _pointer, ExecuteEvents.PointerExit);
        }
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            if (_hovered.Contains(chain[i])) continue;
            _hovered.Add(chain[i]);
            ExecuteEvents.Execute(chain[i], _pointer, ExecuteEvents.PointerEnter);
        }
        _pointer.PointerEnter = hit;
    }
}
