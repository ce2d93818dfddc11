/*
 * Provides a drop-down selector and a component that routes UI events to listeners. Dropdown keeps
 * an index into its options; Set clamps a requested index, updates the caption and then notifies.
 * Show builds a full-canvas blocker and a list of item buttons under the root canvas, and Hide
 * destroys both, whether called by the blocker, by an item or on disabling. EventTrigger is
 * independent of it: its handler methods pass their event to Fire, which invokes the entries
 * registered for that type.
 */
using System.Numerics;

namespace StoryShell.Engine;

/// <summary>One choice of a drop-down.</summary>
public sealed class OptionData
{
    public string Text { get; set; } = "";
    public Texture2D? Image { get; set; }

    public OptionData() { }
    public OptionData(string text) => Text = text;
}

/// <summary>
/// A drop-down: shows the chosen option in <see cref="CaptionText"/>; pressing it opens a list of the options
/// on top of its canvas, and pressing an option chooses it and closes the list (pressing outside only closes).
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// Index into Options. The list can be edited directly, without updating this index, so
    /// RefreshShownValue checks the range again.
    /// </summary>
    private int _value;
    /// <summary>
    /// Created together by Show and cleared together by Hide; both are null while closed.
    /// </summary>
    private GameObject? _blocker;
    private GameObject? _list;

    public Text? CaptionText { get; set; }
    public List<OptionData> Options { get; set; } = new();
    public float ItemHeight { get; set; } = 56;
    public int ItemFontSize { get; set; } = 26;
    public Color ListColor { get; set; } = new(0.16f, 0.17f, 0.22f, 0.97f);
    public Color ItemTextColor { get; set; } = Color.White;
    public UIEvent<int> OnValueChanged { get; set; } = new();

    /// <summary>
    /// A list already marked for destruction counts as closed, even if Hide did not remove it.
    /// </summary>
    public bool IsExpanded => _list != null && !_list.IsDestroyPending;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    protected internal override Component CloneComponent()
    {
        // The open list belongs to the original; the copy starts closed.
        var copy = (Dropdown)base.CloneComponent();
        // If carried over, these references would let the copy's Hide destroy the original's list.
        copy._list = copy._blocker = null;
        return copy;
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options.Select(o => new OptionData(o)));
        // An index of 0 had nothing to show while the list was empty; now the caption can take the
        // first option's text.
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Written directly rather than through Set, so OnValueChanged is not raised.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.text = _value >= 0 && _value < Options.Count ? Options[_value].Text : "";
    }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The list hangs under the root canvas, not under this node, so it has to be removed
        // explicitly.
        Hide();
    }

    private void Set(int value, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. The empty case is separate because
        // Math.Clamp throws when its maximum, here -1, is below its minimum.
        var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        // The caption is refreshed even for an unchanged index, since the option's text may have
        // changed; no event is raised.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        // Runs last, so listeners already see the new value and caption.
        if (notify) OnValueChanged.Invoke(v);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0) Show();
    }

    public void OnSubmit(BaseEventData eventData) => Show();

    /// <summary>Opens the option list below the drop-down, on top of everything else of its root canvas.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable()) return;
        var canvas = UILayout.RootCanvasOf(Transform);
        if (canvas == null) return;
        var canvasFrame = UILayout.FrameOf(canvas.Transform);
        var own = UILayout.FrameOf(Transform).WorldRect;
        // FrameOf gives world coordinates, while the list is placed in canvas units. The
        // drop-down's YMax edge becomes the list's starting edge, and the width is divided by the
        // canvas scale: 300 at scale 1.5 gives 200.
        var topLeft = canvasFrame.ToLocal(new Vector2(own.X, own.YMax));
        var width = own.Width / canvasFrame.Scale.X;

        // Parented before the list, so the list lies on top and takes presses on its items, while
        // presses elsewhere reach the blocker.
        _blocker = new GameObject("Blocker", new RectTransform());
        _blocker.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)_blocker.Transform).Stretch();
        // A clear image draws nothing, but hit testing uses its rectangle, so it still catches the
        // pointer.
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        _list = new GameObject("Dropdown List", new RectTransform());
        _list.Transform.SetParent(canvas.Transform, false);
        var lrt = (RectTransform)_list.Transform;
        lrt.AnchorMin = lrt.AnchorMax = new Vector2(0.5f, 0.5f);
        lrt.Pivot = Vector2.Zero;
        // Five options at the default height of 56 make a list 280 high.
        lrt.SizeDelta = new Vector2(width, ItemHeight * Options.Count);
        lrt.AnchoredPosition = topLeft;
        _list.AddComponent<Image>().Color = ListColor;
        for (var i = 0; i < Options.Count; i++)
        {
            // A for loop shares one variable among its closures; without this copy, each item
            // would choose Options.Count.
            var index = i;
            var item = new GameObject("Item " + i + ": " + Options[i].Text, new RectTransform());
            item.Transform.SetParent(_list.Transform, false);
            var irt = (RectTransform)item.Transform;
            // Anchored across the list's full width, so a zero width delta makes the item exactly
            // as wide as the list.
            irt.AnchorMin = new Vector2(0, 0);
            irt.AnchorMax = new Vector2(1, 0);
            irt.Pivot = new Vector2(0.5f, 0);
            irt.SizeDelta = new Vector2(0, ItemHeight);
            // Items are stacked in option order: at the default height, index 2 starts at 112.
            irt.AnchoredPosition = new Vector2(0, i * ItemHeight);
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? new Color(1, 1, 1, 0.12f) : Color.Clear;
            // Setting Value comes first, so change listeners run while the list is still open.
            // Choosing the current option raises no event but still closes the list.
            item.AddComponent<Button>().OnClick.AddListener(() => { Value = index; Hide(); });
            var label = new GameObject("Item Label", new RectTransform());
            label.Transform.SetParent(item.Transform, false);
            ((RectTransform)label.Transform).Stretch(left: 20, right: 20);
            var t = label.AddComponent<Text>();
            t.text = Options[i].Text;
            t.FontSize = ItemFontSize;
            t.Color = ItemTextColor;
            t.Alignment = TextAnchor.MiddleLeft;
            // Leaves the item's image, which covers the whole row, as the pointer's target.
            t.RaycastTarget = false;
        }
    }

    /// <summary>Closes the option list, if open.</summary>
    public void Hide()
    {
        // Harmless when already closed. Clearing the fields at once makes IsExpanded false
        // immediately, so Show can build a new list straight away.
        if (_list != null) Destroy(_list);
        if (_blocker != null) Destroy(_blocker);
        _list = _blocker = null;
    }
}

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected,
    Select, Deselect, Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>Runs listeners for chosen pointer, drag and selection events of its object (scripts bind to it).</summary>
public class EventTrigger : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, ISubmitHandler
{
    public sealed class Entry : ICloneableEntry
    {
        public EventTriggerType EventID { get; set; }
        public UIEvent<BaseEventData> Callback { get; set; } = new();

        /// <summary>
        /// The clone gets its own Entry, with a callback produced by CopyForClone; RemapEntry hands
        /// the object map on to that callback.
        /// </summary>
        object ICloneableEntry.CloneEntry() => new Entry { EventID = EventID, Callback = (UIEvent<BaseEventData>)Callback.CopyForClone() };
        void ICloneableEntry.RemapEntry(IReadOnlyDictionary<object, object> map) => Callback.Remap(map);
    }

    public List<Entry> Triggers { get; set; } = new();

    /// <summary>Adds a run-time listener for one kind of event.</summary>
    public void AddListener(EventTriggerType type, Action<BaseEventData> listener)
    {
        // Reuses the first entry of this type, so repeated calls gather their listeners on one
        // callback instead of adding entries.
        var entry = Triggers.FirstOrDefault(e => e.EventID == type);
        if (entry == null) Triggers.Add(entry = new Entry { EventID = type });
        entry.Callback.AddListener(listener);
    }

    private void Fire(EventTriggerType type, BaseEventData data)
    {
        // Iterates over a snapshot, so a listener may add or remove triggers during the event; an
        // entry added then first runs at the next event. Several entries of the same type run in
        // list order.
        foreach (var e in Triggers.ToArray())
            if (e.EventID == type) e.Callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData eventData) => Fire(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Fire(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Fire(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Fire(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Fire(EventTriggerType.PointerClick, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Fire(EventTriggerType.InitializePotentialDrag, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Fire(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Fire(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Fire(EventTriggerType.EndDrag, eventData);
    public void OnScroll(PointerEventData eventData) => Fire(EventTriggerType.Scroll, eventData);
    public void OnSelect(BaseEventData eventData) => Fire(EventTriggerType.Select, eventData);
    public void OnDeselect(BaseEventData eventData) => Fire(EventTriggerType.Deselect, eventData);
    public void OnSubmit(BaseEventData eventData) => Fire(EventTriggerType.Submit, eventData);
}
