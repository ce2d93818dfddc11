namespace StoryShell.UI;

/// <summary>An input field that also calls back when it gains focus (after its own selection handling).</summary>
public class SuperInputField : InputField
{
    public Action? OnSelectCall;

    public void SetOnSelectCall(Action? call) => OnSelectCall = call;

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        OnSelectCall?.Invoke();
    }
}
