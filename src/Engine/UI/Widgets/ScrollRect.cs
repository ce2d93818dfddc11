/*
 * Scrolls content inside a view by moving its anchored position. Dragging, the wheel and the glide
 * or spring-back in LateUpdate go through MoveTo, which holds a disabled axis still, while the
 * normalised setters write the position themselves. Bounds supplies world rectangles, and
 * OutOfBounds turns them into the correction that brings the content back to its edges, which each
 * movement type applies in its own way. Both writing paths end in NotifyIfMoved, which raises the
 * change event only when the normalised position differs from the last one seen.
 */
using System.Numerics;

namespace StoryShell.Engine;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stays inside its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> when dragged (or scrolled with the
/// wheel); with <see cref="Inertia"/> it keeps gliding after release and slows down at <see cref="DecelerationRate"/>.
/// Normalised positions: horizontal 0 = left edge shown, 1 = right edge; vertical 1 = top edge shown, 0 = bottom.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    /// <summary>
    /// Content position when the drag began. OnDrag works from this and the total pointer travel,
    /// so corrections at the edges do not add up from event to event.
    /// </summary>
    private Vector2 _contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate, from which the drag speed is measured.
    /// </summary>
    private Vector2 _prevPosition;
    /// <summary>
    /// NaN marks that no position has been seen yet; the first one is stored without an event.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own node when unset.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// Share of the speed left after one second of gliding: 1000 units per second drops to 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 40f;
    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }
    public UIEvent<Vector2> OnValueChanged { get; set; } = new();

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    protected internal override Component CloneComponent()
    {
        var copy = (ScrollRect)base.CloneComponent();
        // A copy starts at rest, with no drag in progress and its first position unreported.
        copy.IsDragging = false;
        copy.Velocity = Vector2.Zero;
        copy._lastNormalized = new Vector2(float.NaN, float.NaN);
        return copy;
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    private Transform ViewNode => (Transform?)Viewport ?? Transform;

    private (Rect View, Rect Content, Vector2 Scale)? Bounds()
    {
        if (Content == null) return null;
        var view = UILayout.FrameOf(ViewNode).WorldRect;
        var frame = UILayout.FrameOf(Content);
        // Anchored positions are in the parent's units, so world distances are divided by the
        // parent's scale before being applied.
        var parentScale = Content.Parent != null ? UILayout.FrameOf(Content.Parent).Scale : Vector2.One;
        return (view, frame.WorldRect, parentScale);
    }

    private float GetNormalized(int axis)
    {
        if (Bounds() is not var (view, content, _)) return 0;
        if (axis == 0)
        {
            var range = content.Width - view.Width;
            // Content that fits has no range to divide by, so the answer is one end or the other.
            if (range <= 0) return view.X > content.X ? 1 : 0;
            // With a view 200 wide and content 500 wide starting 150 left of it, this is 150 / 300
            // = 0.5.
            return (view.X - content.X) / range;
        }
        var vrange = content.Height - view.Height;
        if (vrange <= 0) return content.YMax > view.YMax ? 1 : 0;
        // Y grows downwards, so this measures how far the content reaches below the view. With
        // heights 200 and 500, aligned tops give 300 / 300 = 1 and aligned bottoms give 0.
        return (content.YMax - view.YMax) / vrange;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Bounds() is not var (view, content, scale) || Content == null) return;
        float delta;
        if (axis == 0)
        {
            var range = content.Width - view.Width;
            // Inverse of GetNormalized: with the view at 0, a range of 300 and a value of 0.5, the
            // content's left edge goes to -150. The value is not clamped, so one outside 0 to 1
            // places the content past its edge.
            var desired = view.X - value * range;
            delta = (desired - content.X) / (scale.X == 0 ? 1 : scale.X);
        }
        else
        {
            var range = content.Height - view.Height;
            var desiredBottom = view.YMax + value * range;
            delta = (desiredBottom - content.YMax) / (scale.Y == 0 ? 1 : scale.Y);
        }
        if (MathF.Abs(delta) < 1e-6f) return;
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = axis == 0 ? p with { X = p.X + delta } : p with { Y = p.Y + delta };
        // Stops a glide from carrying the content off the position just set; during a drag the
        // speed is still being measured.
        if (!IsDragging) Velocity = axis == 0 ? Velocity with { X = 0 } : Velocity with { Y = 0 };
        NotifyIfMoved();
    }

    /// <summary>How far (in content-parent units) the content would have to move to be back inside its edges.</summary>
    private Vector2 OutOfBounds(Vector2 extra)
    {
        if (Bounds() is not var (view, content, scale)) return Vector2.Zero;
        // Tests the content as if it had already moved by extra, so callers can correct a target
        // before applying it.
        content = content with { X = content.X + extra.X * scale.X, Y = content.Y + extra.Y * scale.Y };
        return new Vector2(Axis(view.X, view.XMax, content.X, content.XMax) / Safe(scale.X), Axis(view.Y, view.YMax, content.Y, content.YMax) / Safe(scale.Y));

        // Distance to add to the content. For a view of 0 to 200, content at 30 to 530 gives -30,
        // content at -350 to 150 gives 50, and content covering the view gives 0.
        static float Axis(float vMin, float vMax, float cMin, float cMax)
        {
            // Content smaller than the view sticks to the start edge (left or top).
            if (cMax - cMin <= vMax - vMin) return vMin - cMin;
            if (cMin > vMin) return vMin - cMin;
            if (cMax < vMax) return vMax - cMax;
            return 0;
        }
        static float Safe(float s) => s == 0 ? 1 : s;
    }

    /// <summary>
    /// Pressing on gliding content stops it, even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != 0 || Content == null) return;
        IsDragging = true;
        _pointerStart = eventData.Position;
        _contentStart = Content.AnchoredPosition;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || Content == null) return;
        var scale = Content.Parent != null ? UILayout.FrameOf(Content.Parent).Scale : Vector2.One;
        var delta = (eventData.Position - _pointerStart) / new Vector2(scale.X == 0 ? 1 : scale.X, scale.Y == 0 ? 1 : scale.Y);
        var target = _contentStart + new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        var offset = target - Content.AnchoredPosition;
        var oob = OutOfBounds(offset);
        // oob leads from the target back to the edge, so adding all of it stops the content there.
        if (MovementType == MovementType.Clamped) target += oob;
        else if (MovementType == MovementType.Elastic)
        {
            var view = UILayout.FrameOf(ViewNode).LocalRect;
            // Goes back to the edge, then out again by the damped amount. Pulled 100 past the edge
            // of a view 200 wide, oob is -100 and Rubber about -43, so the content shows about 43
            // past it.
            target += new Vector2(oob.X - Rubber(oob.X, view.Width), oob.Y - Rubber(oob.Y, view.Height));
        }
        MoveTo(target);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        // Velocity is left as measured, so LateUpdate can glide on from it.
        IsDragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (Content == null) return;
        var d = eventData.ScrollDelta * ScrollSensitivity;
        // The wheel's Y drives whichever axis is in use, with vertical taking precedence.
        var move = Vertical ? new Vector2(0, d.Y) : new Vector2(d.Y, 0);
        var target = Content.AnchoredPosition + move;
        // The wheel stops at the edges for Elastic too, without the pull a drag allows.
        if (MovementType != MovementType.Unrestricted) target += OutOfBounds(target - Content.AnchoredPosition);
        MoveTo(target);
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        var dt = Time.UnscaledDeltaTime;
        var pos = Content.AnchoredPosition;
        if (!IsDragging && dt > 0)
        {
            var oob = MovementType == MovementType.Unrestricted ? Vector2.Zero : OutOfBounds(Vector2.Zero);
            var v = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? oob.X : oob.Y;
                // A ref into v, so changes to vel reach Velocity when v is stored after the loop.
                ref var vel = ref axis == 0 ? ref v.X : ref v.Y;
                var p = axis == 0 ? pos.X : pos.Y;
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    // Spring back over about Elasticity seconds.
                    var k = Math.Clamp(dt / MathF.Max(Elasticity, 1e-3f), 0, 1);
                    // On this axis the spring replaces the glide. With dt 0.02 and Elasticity 0.1,
                    // k is 0.2, so 50 past the edge becomes 40, then 32.
                    p += o * k;
                    vel = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to the power dt makes the slowdown independent of frame
                    // rate. Speeds below 1 are set to zero, or the glide would trail off very
                    // slowly.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    p += vel * dt;
                }
                else vel = 0;
                if (axis == 0) pos.X = p; else pos.Y = p;
            }
            Velocity = v;
            if (MovementType == MovementType.Clamped) pos += OutOfBounds(pos - Content.AnchoredPosition);
            if (pos != Content.AnchoredPosition) MoveTo(pos);
        }
        if (IsDragging && Inertia && dt > 0)
        {
            var newVel = (pos - _prevPosition) / dt;
            // Blends towards the latest speed to smooth out jitter: at dt 0.02 a fifth of the
            // difference is taken per frame. Holding the pointer still lets the speed fade, so a
            // later release hardly glides.
            Velocity = Vector2.Lerp(Velocity, newVel, Math.Clamp(dt * 10, 0, 1));
        }
        // Must follow the moves above, so the next frame measures only new movement.
        _prevPosition = Content.AnchoredPosition;
        // Also catches changes that did not come through MoveTo, such as a resized content or
        // view.
        NotifyIfMoved();
    }

    private void MoveTo(Vector2 anchored)
    {
        if (Content == null) return;
        if (!Horizontal) anchored.X = Content.AnchoredPosition.X;
        if (!Vertical) anchored.Y = Content.AnchoredPosition.Y;
        Content.AnchoredPosition = anchored;
        NotifyIfMoved();
    }

    private void NotifyIfMoved()
    {
        var n = NormalizedPosition;
        if (n == _lastNormalized) return;
        var first = float.IsNaN(_lastNormalized.X);
        // Stored before the event, so a listener that moves the content is compared with the new
        // position.
        _lastNormalized = n;
        if (!first) OnValueChanged.Invoke(n);
    }

    /// <summary>
    /// Grows with the pull but stays below the view size, and keeps the pull's sign; zero gives
    /// zero.
    /// </summary>
    private static float Rubber(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(viewSize, 1) + 1)) * MathF.Max(viewSize, 1) * MathF.Sign(overStretch);
}
