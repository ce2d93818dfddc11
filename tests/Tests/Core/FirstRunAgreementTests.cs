/*
 * Boots the desktop start scene with askAgreementOnFirstRun=true and checks which boot panel
 * opens, what the keyboard does to it and which language it speaks. A test creates a TestHost,
 * passes settings to StartScene.Build and steps frames, because the panels are looked up in
 * FacadeGlobal.UIManager after the scene has run. Two preferences steer the outcome: the stored
 * consent picks the agreement or the tip, and the stored language picks the texts.
 */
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

        // Consent has to be in the preferences before the scene is built again. The second host
        // gets its own write, so its boot finds "true" and goes straight to the tip.
        Preferences.SetString(Panel_AgreementUI.ReadPrivacyKey, "true");
        using var second = new TestHost();
        second.Runtime.Preferences.SetString(Panel_AgreementUI.ReadPrivacyKey, "true");
        StartScene.Build(settings);
        second.Step();
        Assert.True(FacadeGlobal.UIManager.IsOpen(UITypeEnum.theGameTipUI));
        Assert.False(FacadeGlobal.UIManager.IsOpen(UITypeEnum.theAgreementUI));
    }

    /// <summary>Return agrees and goes on to the tip; Escape declines, which ends the game before it began.</summary>
    [Theory]
    [InlineData(KeyCode.Return, true)]
    [InlineData(KeyCode.Escape, false)]
    public void The_keyboard_answers_the_agreement(KeyCode key, bool agreed)
    {
        using var host = new TestHost();
        host.Runtime.RunLoadHooks(typeof(Game).Assembly);
        var settings = new GameSettings();
        settings.SetAssignment("askAgreementOnFirstRun=true");
        StartScene.Build(settings);
        host.Step(2);
        Assert.True(FacadeGlobal.UIManager.IsOpen(UITypeEnum.theAgreementUI));
        // The key goes in after two frames, once the agreement is known to be open, and two more
        // frames let the answer take effect. Return leaves the runtime running with "true" stored;
        // Escape stops it.
        host.Runtime.Input.FeedKey(key, true);
        host.Step(2);
        Assert.Equal(agreed, host.Runtime.IsRunning);
        if (agreed) Assert.Equal("true", Preferences.GetString(Panel_AgreementUI.ReadPrivacyKey, ""));
    }

    /// <summary>The language the player chose in the game (kept in the preferences) is the one the boot panels speak.</summary>
    [Theory]
    [InlineData("EN", "<b>Terms of Use and Privacy Policy</b>", "Decline", "Privacy Policy")]
    [InlineData("Japan", "<b>利用規約とプライバシーポリシー</b>", "同意しない", "プライバシーポリシー")]
    [InlineData("", "<b>用户协议与隐私政策</b>", "不同意", "隐私政策")]
    public void The_agreement_speaks_the_language_the_player_chose(string chosen, string title, string decline, string policy)
    {
        using var host = new TestHost();
        // The empty row leaves the preference unset, which exercises the fallback to CN.
        if (chosen != "") host.Runtime.Preferences.SetString(StartScene.LanguagePreferenceKey, chosen);
        var settings = new GameSettings();
        settings.SetAssignment("askAgreementOnFirstRun=true");
        var game = StartScene.Build(settings);
        host.Step(2);
        // The stored string must equal an enum member name: "Japan" parses to
        // EnumLanguageType.Japan, while "" cannot be parsed and is mapped to CN by hand.
        Assert.Equal(chosen == "" ? EnumLanguageType.CN : Enum.Parse<EnumLanguageType>(chosen), game.languageType);
        var panel = FacadeGlobal.UIManager.uiDic[UITypeEnum.theAgreementUI].Transform;
        Assert.Equal(title, panel.Find("scale/title")!.GameObject.GetComponent<Text>()!.text);
        Assert.Equal(decline, panel.Find("scale/button_denied/text")!.GameObject.GetComponent<Text>()!.text);
        Assert.Contains(policy, panel.Find("scale/scroll/content")!.GameObject.GetComponent<Text>()!.text);
    }
}
