/*
 * Defines the UI event contract: the data objects, one handler interface per kind of event, and
 * the dispatcher that calls the components implementing them. A caller passes ExecuteEvents an
 * object, the data and the ready-made delegate matching the handler interface. Execute addresses
 * the components of that one object, while ExecuteHierarchy first climbs the parents to find the
 * nearest object able to handle the event.
 */
using System.Numerics;

namespace StoryShell.Engine;

/// <summary>Data handed to every UI event handler.</summary>
public class BaseEventData
{
    /// <summary>
    /// Handlers can set this but only engine code can clear it, through Reset. Execute does not
    /// look at it, so marking an event used does not keep it from the object's remaining handlers.
    /// </summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

/// <summary>State of the pointer (mouse or touch) for one event.</summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>
    /// The setters here are internal: handlers in other assemblies can read the pointer state but
    /// not change it.
    /// </summary>
    public int Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object hit by the last raycast.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    public GameObject? PointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}

/// <summary>
/// Has no members; it serves as the constraint that limits the dispatcher's type parameter to event
/// handlers.
/// </summary>
public interface IEventSystemHandler;
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
/// <summary>
/// Selection and submit handlers get the base data, so they cannot count on a pointer position or
/// button.
/// </summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }

/// <summary>Delivers events to the components of an object (every enabled one that handles the kind).</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Returns true once an enabled handler was found, even if it threw. A null or destroyed target
    /// gives false.
    /// </summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed) return false;
        var handled = false;
        // Iterates over a snapshot, since a handler may add or remove components while the loop
        // runs.
        foreach (var c in target.Components.ToArray())
        {
            // Checked just before each call, so a component disabled by an earlier handler is
            // skipped.
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            handled = true;
            try { call(h, data); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        return handled;
    }

    /// <summary>The nearest object, from <paramref name="start"/> upwards, with an enabled handler of kind <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        // The start object itself is tried first, and disabled handlers do not count. A null
        // start, or reaching the root without a match, gives null.
        for (var t = start?.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T && c.IsActiveAndEnabled) return t.GameObject;
        return null;
    }

    /// <summary>Runs the handlers of the first object upwards that has one; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        // A press on a label without a handler thus reaches the button above it. The event stops
        // at that object: its own parents are not called, whether or not the data was marked used.
        // The object is returned even if its handler threw.
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    /// <summary>
    /// The pointer delegates cast the data, so they need a PointerEventData. Plain BaseEventData
    /// makes the cast throw inside Execute, which logs the exception and still reports the event as
    /// handled.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// No cast from here on, so any BaseEventData will do, pointer data included.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> Select = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = (h, d) => h.OnDeselect(d);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = (h, d) => h.OnSubmit(d);
}
