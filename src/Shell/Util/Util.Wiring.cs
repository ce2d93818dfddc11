using StoryShell.Lua;

namespace StoryShell.Util;

/// <summary>
/// Wiring of script callbacks to UI widgets. Handler parameter arrays are kept as given (not copied), so a
/// script that changes their elements later is seen by the handler.
/// </summary>
public static partial class Util
{
    /// <summary>Makes <paramref name="handler"/> the button's only click listener; nothing when either is null.</summary>
    public static void SetButtonEventHandler(Button? button, LuaButtonEventParams? handler, object?[]? handlerParams)
    {
        if (button == null || handler == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => handler(button, handlerParams));
    }

    public static void ClearButtonEventHandler(Button? button) => button?.OnClick.RemoveAllListeners();

    /// <summary>Adds a <see cref="ButtonEventTrigger"/> to a scene object (or a component's object) unless it has one.</summary>
    public static void AddButtonEventTrigger(object? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go == null || go.GetComponent<ButtonEventTrigger>() != null) return;
        go.AddComponent<ButtonEventTrigger>();
    }

    /// <summary>Makes <paramref name="handler"/> the toggle's only value-changed listener; nothing when either is null.</summary>
    public static void SetToggleEventHandler(Toggle? toggle, LuaToggleEventParams? handler, object?[]? handlerParams)
    {
        if (toggle == null || handler == null) return;
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.OnValueChanged.AddListener(value => handler(value, handlerParams));
    }

    /// <summary>Makes <paramref name="handler"/> the slider's only value-changed listener; nothing when either is null.</summary>
    public static void SetSliderEventHandler(Slider? slider, LuaSliderEventParams? handler)
    {
        if (slider == null || handler == null) return;
        slider.OnValueChanged.RemoveAllListeners();
        slider.OnValueChanged.AddListener(value => handler(value));
    }

    /// <summary>Adds a value-changed listener to a drop-down, keeping the others.</summary>
    public static void AddDropEventHandler(Dropdown? dropDown, Action<int>? handler)
    {
        if (dropDown == null || handler == null) return;
        dropDown.OnValueChanged.AddListener(handler);
    }

    /// <summary>
    /// Subscribes to the player's end of clip (or loop point), keeping the other subscribers. A clip that cannot
    /// be played (its error is logged) ends at once, so a script waiting for the end goes on.
    /// </summary>
    public static void AddVideoEventHandler(VideoPlayer? player, Action<VideoPlayer>? handler)
    {
        if (player == null || handler == null) return;
        player.LoopPointReached += handler;
        player.ErrorReceived += (p, _) => handler(p);
    }

    public static void AddPointerDownEventTrigger(EventTrigger trigger, Action<BaseEventData>? callback) =>
        AddEntry(trigger, EventTriggerType.PointerDown, callback);

    public static void AddPointerUpEventTrigger(EventTrigger trigger, Action<BaseEventData>? callback) =>
        AddEntry(trigger, EventTriggerType.PointerUp, callback);

    public static void AddPointerEnterEventTrigger(EventTrigger trigger, Action<BaseEventData, object?[]?>? callback, object?[]? handlerParams) =>
        AddEntry(trigger, EventTriggerType.PointerEnter, callback == null ? null : data => callback(data, handlerParams));

    public static void AddPointerExitEventTrigger(EventTrigger trigger, Action<BaseEventData, object?[]?>? callback, object?[]? handlerParams) =>
        AddEntry(trigger, EventTriggerType.PointerExit, callback == null ? null : data => callback(data, handlerParams));

    /// <summary>Replaces every entry of the trigger by exactly three: begin-drag, drag and end-drag.</summary>
    public static void AddDragEventTrigger(EventTrigger trigger, Action<BaseEventData>? beginDrag, Action<BaseEventData>? draging, Action<BaseEventData>? endDrag)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        trigger.Triggers = [Entry(EventTriggerType.BeginDrag, beginDrag), Entry(EventTriggerType.Drag, draging), Entry(EventTriggerType.EndDrag, endDrag)];
    }

    private static void AddEntry(EventTrigger trigger, EventTriggerType type, Action<BaseEventData>? callback)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        trigger.Triggers.Add(Entry(type, callback));
    }

    private static EventTrigger.Entry Entry(EventTriggerType type, Action<BaseEventData>? callback)
    {
        var entry = new EventTrigger.Entry { EventID = type };
        entry.Callback.AddListener(data => callback?.Invoke(data));
        return entry;
    }
}
