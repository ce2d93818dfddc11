namespace StoryShell.Lua;

/// <summary>Tells the Lua game when the pointer enters or leaves a button that animates on hover.</summary>
public class ClickUIButtonAnimation : UIBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    public void OnPointerEnter(PointerEventData eventData) => RelayNotifications.Send(RelayNotifications.PointerEnter, this, null);

    public void OnPointerExit(PointerEventData eventData) => RelayNotifications.Send(RelayNotifications.PointerExit, this, null);
}
