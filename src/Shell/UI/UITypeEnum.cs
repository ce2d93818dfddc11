

namespace StoryShell.UI;

/// <summary>Built-in panels; each value's description is the file name of its template.</summary>
public enum UITypeEnum
{
    [System.ComponentModel.Description("Panel_GameTipUI")] theGameTipUI = 1,
    [System.ComponentModel.Description("Panel_MovieUI")] theMovieUI = 2,
    [System.ComponentModel.Description("Panel_UpdataUI")] theUpdataUI = 3,
    [System.ComponentModel.Description("Panel_CommonTipUI")] theCommonTipUI = 4,
    [System.ComponentModel.Description("Panel_AgreementUI")] theAgreementUI = 5,
}

/// <summary>Base of the built-in panels; receives its parameters when opened.</summary>
public class UIBase : Component
{
    public virtual void SetUI(object?[] uiParams) { }
}
