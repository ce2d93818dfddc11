namespace StoryShell.Tests.Support;

/// <summary>Stand-in panel that records the parameters it was opened with.</summary>
public sealed class CapturingPanel : UIBase
{
    public static readonly List<object?[]> Opened = new();

    public override void SetUI(object?[] uiParams) => Opened.Add(uiParams);

    /// <summary>Registers this panel as the template of the common tip dialog.</summary>
    public static void RegisterAsCommonTip()
    {
        Opened.Clear();
        var template = new GameObject("Panel_CommonTipUI");
        template.SetActive(false);
        template.AddComponent<CapturingPanel>();
        Resources.Register(UIManager.TemplateFolder + "Panel_CommonTipUI", template);
    }
}
