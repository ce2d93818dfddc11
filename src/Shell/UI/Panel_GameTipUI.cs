namespace StoryShell.UI;

/// <summary>
/// The start-up tip: plays its tip sequence (at once on local builds and on the maker's SDK platform on
/// Android, otherwise after "SDKInitSuccess"); the event at the end of the sequence closes the panel and moves
/// the boot to <see cref="GameStatus.Game_AD_TOKEN"/>.
/// </summary>
public class Panel_GameTipUI : UIBase
{
    /// <summary>Name of the animator state that plays the tip sequence.</summary>
    public const string TipState = "GameTip";

    public Animator? anim;

    public bool IsAnimationStarted { get; private set; }

    protected override void Awake()
    {
        FacadeGlobal.MessageController.AddNotification(NotificationNames.SDKInitSuccess, SDKInitSuccess);
        var platform = Game.Instance?.platform ?? DevicePlatform.Local;
        if (platform == DevicePlatform.Local || (platform == DevicePlatform.Plumo && Application.Platform == RuntimePlatform.Android))
            StartTipAnimation();
    }

    public void SDKInitSuccess(Notification notification) => StartTipAnimation();

    /// <summary>Called by the event at the end of the tip sequence.</summary>
    public void SetAnimationEnd()
    {
        FacadeGlobal.UIManager.CloseUI(UITypeEnum.theGameTipUI);
        Game.Instance?.SetGameState(GameStatus.Game_AD_TOKEN);
    }

    protected override void OnDestroy() =>
        FacadeGlobal.MessageController.RemoveNotification(NotificationNames.SDKInitSuccess, SDKInitSuccess);

    private void StartTipAnimation()
    {
        if (anim == null)
        {
            GameLog.Error("<color=red>Panel_GameTipUI: no tip animation</color>");
            return;
        }
        IsAnimationStarted = true;
        anim.Play(TipState);
    }
}
