using System.Numerics;

namespace StoryShell.UI;

/// <summary>
/// The intro video: covers the screen with the 16:9 picture and moves the boot on when the clip ends, is
/// skipped, or cannot be played. Opened with a clip path as its first parameter it plays that clip instead
/// of the template's.
/// </summary>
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
        if (video == null) return;
        video.LoopPointReached -= Stop;
        video.LoopPointReached += Stop;
        video.ErrorReceived -= OnVideoError;
        video.ErrorReceived += OnVideoError;
        if (uiParams is [string clip, ..] && !string.IsNullOrEmpty(clip)) video.PlayClip(clip);
    }

    /// <summary>Uniform scale at which a 1920 × 1080 picture covers a screen of <paramref name="w"/> × <paramref name="h"/>.</summary>
    public static float CoverScale(float w, float h) => w / h > 1.7777778f ? 1080 * w / h / 1920 : 1920 * h / w / 1080;

    public void Stop(VideoPlayer player)
    {
        player.Stop();
        FacadeGlobal.UIManager.CloseUI(UITypeEnum.theMovieUI);
        Game.Instance?.SetGameState(GameStatus.Game_AD_TOKEN);
    }

    // A film that cannot be played (logged by the player) must not hold the boot on a black screen.
    private void OnVideoError(VideoPlayer player, string message) => Stop(player);

    protected override void OnDestroy()
    {
        if (video == null) return;
        video.LoopPointReached -= Stop;
        video.ErrorReceived -= OnVideoError;
    }
}
