using StoryShell.UI;

namespace StoryShell.Desktop;

/// <summary>
/// The sample game asks for the privacy agreement on the first run: if no consent is stored, the start-up tip
/// that the boot opened is replaced by the agreement panel, whose accept button moves the boot on (and opens
/// the tip again). Later runs go straight to the tip.
/// </summary>
public sealed class FirstRunAgreement : Component
{
    protected override void Start()
    {
        if (Preferences.GetString(Panel_AgreementUI.ReadPrivacyKey, "") == "true") return;
        var ui = FacadeGlobal.UIManager;
        if (!ui.IsOpen(UITypeEnum.theGameTipUI)) return; // the short path has no tip to replace
        ui.CloseUI(UITypeEnum.theGameTipUI);
        ui.OpenUI(UITypeEnum.theAgreementUI, []);
    }
}
