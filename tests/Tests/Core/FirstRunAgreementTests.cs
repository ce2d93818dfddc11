using StoryShell.Desktop;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Core;

public class FirstRunAgreementTests
{
    [Fact]
    public void First_run_shows_the_agreement_instead_of_the_tip_until_consent_is_stored()
    {
        using var host = new TestHost();
        var settings = new GameSettings();
        settings.SetAssignment("askAgreementOnFirstRun=true");
        StartScene.Build(settings);
        host.Step();
        var ui = FacadeGlobal.UIManager;
        Assert.True(ui.IsOpen(UITypeEnum.theAgreementUI));
        Assert.False(ui.IsOpen(UITypeEnum.theGameTipUI));

        Preferences.SetString(Panel_AgreementUI.ReadPrivacyKey, "true");
        using var second = new TestHost();
        second.Runtime.Preferences.SetString(Panel_AgreementUI.ReadPrivacyKey, "true");
        StartScene.Build(settings);
        second.Step();
        Assert.True(FacadeGlobal.UIManager.IsOpen(UITypeEnum.theGameTipUI));
        Assert.False(FacadeGlobal.UIManager.IsOpen(UITypeEnum.theAgreementUI));
    }
}
