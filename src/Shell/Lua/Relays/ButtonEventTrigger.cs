namespace StoryShell.Lua;

/// <summary>
/// An event trigger that, after running its own entries, tells the Lua game that the pointer went down, up,
/// in or out over its object ([0] the object, [1] the pointer event data).
/// </summary>
public class ButtonEventTrigger : EventTrigger, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => Relay(base.OnPointerDown, RelayNotifications.ButtonClickDown, eventData);

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => Relay(base.OnPointerUp, RelayNotifications.ButtonClickUp, eventData);

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => Relay(base.OnPointerEnter, RelayNotifications.ButtonPointerEnter, eventData);

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => Relay(base.OnPointerExit, RelayNotifications.ButtonPointerExit, eventData);

    private void Relay(Action<PointerEventData> entries, string notification, PointerEventData eventData)
    {
        entries(eventData);
        RelayNotifications.Send(notification, this, [GameObject, eventData]);
    }
}
