using System.Numerics;

namespace StoryShell.UI;

/// <summary>The intro video: covers the screen with the 16:9 picture and moves the boot on when the clip ends.</summary>
public class Panel_MovieUI : UIBase
{
    public Transform? tran_bg;
    public VideoPlayer? video;
    public GameObject? btnObj;

    public override void SetUI(object?[] uiParams)
    {
        float w = Screen.Width, h = Screen.Height;
        var scale = CoverScale(w, h);
        if (tran_bg != null) tran_bg.LocalScale = new Vector3(scale, scale, scale);
        btnObj?.SetActive(Game.Instance?.isTest ?? false);
        if (video != null)
        {
            video.LoopPointReached -= Stop;
            video.LoopPointReached += Stop;
        }
    }

    /// <summary>Uniform scale at which a 1920 × 1080 picture covers a screen of <paramref name="w"/> × <paramref name="h"/>.</summary>
    public static float CoverScale(float w, float h) => w / h > 1.7777778f ? 1080 * w / h / 1920 : 1920 * h / w / 1080;

    public void Stop(VideoPlayer player)
    {
        player.Stop();
        FacadeGlobal.UIManager.CloseUI(UITypeEnum.theMovieUI);
        Game.Instance?.SetGameState(GameStatus.Game_AD_TOKEN);
    }

    protected override void OnDestroy()
    {
        if (video != null) video.LoopPointReached -= Stop;
    }
}
