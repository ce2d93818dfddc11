/*
 * Keeps a float between two bounds and mirrors it in the anchors of a fill and a handle rectangle.
 * Writes through Value, NormalizedValue or SetValueWithoutNotify end in one private Set, which
 * limits, rounds, stores and redraws before it may raise OnValueChanged. Presses and drags with
 * button 0 turn the pointer position into a fraction from 0 to 1 and enter by NormalizedValue, so
 * they notify too.
 */
using System.Numerics;

namespace StoryShell.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching <see cref="FillRect"/>
/// and placing <see cref="HandleRect"/>; pressing or dragging sets the value from the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public UIEvent<float> OnValueChanged { get; set; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal bounds give 0 instead of a division by zero. With bounds 10 and 20, a value of 15
        // reads as 0.5; writing 0.25 asks Value for 12.5, which WholeNumbers rounds to the even
        // 12.
        get => MaxValue == MinValue ? 0 : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds its upper one, so swapped bounds are
        // sorted first.
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        var v = Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event but still redraws, because the setters of the bounds,
        // direction and rectangles do not redraw by themselves.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    /// <summary>Stretches the fill and moves the handle along the slider's axis.</summary>
    public void UpdateVisuals()
    {
        // The bounds can move without the value being limited again, so the fraction may lie
        // outside 0 to 1 here.
        var n = Math.Clamp(NormalizedValue, 0, 1);
        var axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            // At n = 0.25 a reversed fill spans anchors 0.75 to 1, a normal one 0 to 0.25. The
            // other axis keeps its anchors.
            if (Reversed) { Set(ref min, axis, 1 - n); Set(ref max, axis, 1); }
            else { Set(ref min, axis, 0); Set(ref max, axis, n); }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var pos = Reversed ? 1 - n : n;
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            Set(ref min, axis, pos);
            Set(ref max, axis, pos);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }

        static void Set(ref Vector2 v, int axis, float value)
        {
            if (axis == 0) v.X = value; else v.Y = value;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == 0 && IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == 0 && IsInteractable()) SetFromPointer(eventData.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // The pointer is measured against the rectangle the handle moves in, or the fill's parent
        // without a handle parent, or else the slider itself.
        var area = (HandleRect?.Parent ?? FillRect?.Parent ?? Transform).Let(UILayout.FrameOf).WorldRect;
        var t = Vertical
            ? (area.Height <= 0 ? 0 : (screen.Y - area.Y) / area.Height)
            : (area.Width <= 0 ? 0 : (screen.X - area.X) / area.Width);
        t = Math.Clamp(t, 0, 1);
        // Mirrors as UpdateVisuals does: a press at 0.2 on a reversed slider sets 0.8, which is
        // drawn at 0.2 again.
        NormalizedValue = Reversed ? 1 - t : t;
    }
}

internal static class FluentExtensions
{
    public static TResult Let<T, TResult>(this T value, Func<T, TResult> f) => f(value);
}
