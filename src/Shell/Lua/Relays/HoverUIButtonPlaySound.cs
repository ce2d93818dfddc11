namespace StoryShell.Lua;

/// <summary>
/// Tells the Lua game when the pointer enters or leaves its object, and plays <see cref="HoverSound"/> on
/// entering when one is set, as an effect (the game's sound folder is searched for a bare name).
/// </summary>
public class HoverUIButtonPlaySound : UIBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Sound played when the pointer enters ("ui_hover" unless the template names another); none when empty.</summary>
    public string HoverSound { get; set; } = "ui_hover";
    public float Volume { get; set; } = 1f;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (HoverSound.Length > 0) Audio.PlayEffect(HoverSound, Volume);
        RelayNotifications.Send(RelayNotifications.PointerEnter, this, null);
    }

    public void OnPointerExit(PointerEventData eventData) => RelayNotifications.Send(RelayNotifications.PointerExit, this, null);
}
