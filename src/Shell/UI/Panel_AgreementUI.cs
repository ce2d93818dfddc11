namespace StoryShell.UI;

/// <summary>
/// The privacy agreement: shows the policy; agreeing stores the consent ("isReadPrivacy"), closes the panel,
/// initialises the SDK and moves the boot to <see cref="GameStatus.Game_SHOWMOVIE"/>; denying quits.
/// </summary>
public class Panel_AgreementUI : UIBase
{
    public const string ReadPrivacyKey = "isReadPrivacy";

    public Text? text_info;
    public Button? button_denied;
    public Button? button_agree;
    public AgreementType agreement = AgreementType.privacyAgreement;
    public string privacyStr = "";

    protected override void Awake()
    {
        var lang = Game.Instance?.languageType ?? EnumLanguageType.CN;
        var translated = FacadeGlobal.GameUpdateManager.GetLanguage("PrivacyPolicy_" + lang);
        privacyStr = translated.Length > 0 ? translated : PrivacyPolicy.Text;
    }

    protected override void Start()
    {
        if (text_info != null) text_info.text = privacyStr;
        button_denied?.OnClick.AddListener(Deny);
        button_agree?.OnClick.AddListener(Agree);
    }

    // Keyboard and gamepad: Return agrees, Escape declines.
    protected override void Update()
    {
        if (IsDestroyPending) return;
        if (Input.GetKeyDown(KeyCode.Return)) Agree();
        else if (Input.GetKeyDown(KeyCode.Escape)) Deny();
    }

    private static void Deny() => Application.Quit();

    private static void Agree()
    {
        Preferences.SetString(ReadPrivacyKey, "true");
        // Written through at once: consent must not be lost to a crash before the next save.
        Preferences.Save();
        FacadeGlobal.UIManager.CloseUI(UITypeEnum.theAgreementUI);
        DeviceUtil.Instance.SDKInit("");
        Game.Instance?.SetGameState(GameStatus.Game_SHOWMOVIE);
    }
}
