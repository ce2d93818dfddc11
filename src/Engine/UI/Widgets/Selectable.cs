/*
 * Gives interactive widgets their hover, press and selection state, and builds buttons and toggles
 * on it. Pointer and selection events set flags in Selectable, and ApplyTransition then derives
 * one state from them and tints the target graphic. Button and Toggle act on clicks and submits
 * only while active and interactable. A Toggle joins its ToggleGroup in Awake and leaves it when
 * destroyed; switching on makes the group switch the others off, and the group can refuse a user's
 * attempt to switch the last one off.
 */
namespace StoryShell.Engine;

/// <summary>Tints of a selectable's target graphic in each of its states.</summary>
public sealed class ColorBlock
{
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Base of interactive widgets: tracks hover, press and selection and tints its target graphic.</summary>
public abstract class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTransition(); }
    }

    /// <summary>
    /// Awake falls back to a Graphic on the same object when this is unset; with none, no tint is
    /// applied.
    /// </summary>
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = new();

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>Interactable and not blocked by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Starts at the widget's own node and climbs to the root, so a single non-interactable
        // group on the way blocks it.
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }

    /// <summary>
    /// The order sets the priority: a selected widget under the pointer shows Selected, not
    /// Highlighted, and Disabled overrides the rest.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override Component CloneComponent()
    {
        var copy = (Selectable)base.CloneComponent();
        // The flags describe the pointer and selection on the source widget, so a copy starts
        // without them.
        copy.IsPointerInside = copy.IsPointerDown = copy.HasSelection = false;
        return copy;
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyTransition();

    protected internal override void OnDisable()
    {
        // Cleared so that a widget enabled again does not come back looking hovered, pressed or
        // selected.
        IsPointerInside = IsPointerDown = HasSelection = false;
        ApplyTransition();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { IsPointerInside = true; ApplyTransition(); }
    public virtual void OnPointerExit(PointerEventData eventData) { IsPointerInside = false; ApplyTransition(); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        // Selection comes first and only for an interactable widget; this is also how pressing an
        // InputField gives it focus. The pressed flag is set regardless, but Disabled hides it.
        if (IsInteractable()) EventSystem.Current?.SetSelectedGameObject(GameObject, eventData);
        IsPointerDown = true;
        ApplyTransition();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        IsPointerDown = false;
        ApplyTransition();
    }

    public virtual void OnSelect(BaseEventData eventData) { HasSelection = true; ApplyTransition(); }
    public virtual void OnDeselect(BaseEventData eventData) { HasSelection = false; ApplyTransition(); }

    /// <summary>Makes this the selected object of the event system.</summary>
    public void Select() => EventSystem.Current?.SetSelectedGameObject(GameObject);

    protected void ApplyTransition()
    {
        if (TargetGraphic == null) return;
        // Writes a separate tint and leaves the graphic's own colour property alone.
        TargetGraphic.TransitionTint = CurrentState switch
        {
            SelectionState.Disabled => Colors.DisabledColor,
            SelectionState.Pressed => Colors.PressedColor,
            SelectionState.Selected => Colors.SelectedColor,
            SelectionState.Highlighted => Colors.HighlightedColor,
            _ => Colors.NormalColor,
        };
    }
}

/// <summary>A button: runs its click listeners when pressed and released over it (or submitted from the keyboard).</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        // Checked when the click or submit arrives, so a button disabled between press and release
        // does nothing.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>Keeps at most one toggle of the group on.</summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }

    /// <summary>
    /// The check keeps a toggle from being listed twice, as Unregister removes only one entry.
    /// </summary>
    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on)
    {
        // Works on a copy, because switching a toggle off runs its listeners, which may add or
        // remove toggles. Switching off does not call back into the group, so this does not
        // recurse.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    /// <summary>
    /// With A on and B off, A may not be switched off unless AllowSwitchOff is set; switching B on
    /// turns A off through NotifyToggleOn instead.
    /// </summary>
    internal bool CanSwitchOff(Toggle t) => AllowSwitchOff || _toggles.Any(x => x != t && x.IsOn);

    /// <summary>
    /// Evaluated lazily over the live list, so copy the result before adding or removing toggles
    /// while looping.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
}

/// <summary>An on/off switch; its check graphic is shown while on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;

    public Graphic? Checkmark { get; set; }
    /// <summary>
    /// Assign before Awake, which is where the toggle registers; a later assignment does not
    /// register it.
    /// </summary>
    public ToggleGroup? Group { get; set; }
    public UIEvent<bool> OnValueChanged { get; set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// Silences only this toggle's event: others in the group that are switched off as a result
    /// still raise theirs.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void Awake()
    {
        base.Awake();
        Group?.Register(this);
        UpdateCheckmark();
    }

    protected internal override void OnDestroy() => Group?.Unregister(this);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0) Flip();
    }

    public void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Only clicks and submits ask the group; setting IsOn to false from code can leave it with
        // none on.
        if (_isOn && Group != null && !Group.CanSwitchOff(this)) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        // An unchanged value stops here, so it neither disturbs the group nor raises an event.
        if (_isOn == value) return;
        _isOn = value;
        // _isOn is already set, so listeners of the toggles being switched off see this one on.
        // Their events come before this toggle's own.
        if (value) Group?.NotifyToggleOn(this);
        UpdateCheckmark();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateCheckmark()
    {
        if (Checkmark != null) Checkmark.Enabled = _isOn;
    }
}
