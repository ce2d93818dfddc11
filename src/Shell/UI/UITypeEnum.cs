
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

/// <summary>Panels of the Lua game; declared for the scripts, no native code reads them.</summary>
public enum EnumUIType
{
    none = -1,
    [System.ComponentModel.Description("Panel_LoginUI")] theLoginUI = 1,
    [System.ComponentModel.Description("Panel_MainUI")] theMainUI = 2,
    [System.ComponentModel.Description("Panel_ShopUI")] theShopUI = 3,
    [System.ComponentModel.Description("Panel_SettingUI")] theSettingUI = 4,
    [System.ComponentModel.Description("Panel_GameBGUI")] theGameBGUI = 5,
    [System.ComponentModel.Description("Panel_GameChatUI")] theGameChatUI = 6,
    [System.ComponentModel.Description("Panel_LocalUI")] theLocalUI = 7,
    [System.ComponentModel.Description("Panel_TipsButtonUI")] theTipsButtonUI = 8,
    [System.ComponentModel.Description("Panel_MenuUI")] theMenuUI = 9,
    [System.ComponentModel.Description("Panel_PlotUI")] thePlotUI = 10,
    [System.ComponentModel.Description("Panel_PlayerUI")] thePlayerUI = 11,
    [System.ComponentModel.Description("Panel_TipUI")] theTipUI = 12,
}

public enum TipsButtonUIType { One = 0, Double = 1 }

public enum LocalUIType { Save = 0, Read = 1 }

public enum Item_PlotUI_Type { Chapter = 0, Self = 1, Other = 2, None = 3 }

public enum EnumObjectState { None = 0, Initial = 1, Loading = 2, Ready = 3, Disabled = 4, Closing = 5 }

public enum AgreementType { userAgreement = 1, privacyAgreement = 2 }

/// <summary>Base of the built-in panels; sits on a panel template's root and receives its parameters when opened.</summary>
public class UIBase : Component
{
    public virtual void SetUI(object?[] uiParams) { }

    /// <summary>Entry i of a parameter array; null past its end (scripts' tables drop trailing nils).</summary>
    protected static object? Param(object?[] uiParams, int i) => (uint)i < (uint)uiParams.Length ? uiParams[i] : null;

    /// <summary>A parameter entry as a callback without arguments (any parameterless delegate is accepted).</summary>
    protected static Action? AsAction(object? entry) => entry switch
    {
        null => null,
        Action a => a,
        MyAction m => () => m(),
        Delegate d when d.Method.GetParameters().Length == 0 => () => d.DynamicInvoke(),
        _ => throw new InvalidCastException($"parameter of type {entry.GetType().Name} is not a callback without arguments"),
    };
}
