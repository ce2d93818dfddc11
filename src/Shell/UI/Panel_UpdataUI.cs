using System.Globalization;
using System.Numerics;

namespace StoryShell.UI;

/// <summary>
/// The hot-update progress panel: a background, a bar with its percentage and one status line. It shows the
/// verification of local bundles ("gameupdata_progress", main thread) and the download of bundles
/// ("login_set_porogressBar", sent on the downloader's worker thread). Handlers only store the report; the
/// per-frame step draws the latest one, so no widget is touched off the main thread.
/// </summary>
/// <remarks>
/// The widgets are wired in the panel's template. A download report (four values and its flag) is stored and
/// taken under <see cref="reportLock"/> as one unit, so a frame never draws half of one report and half of the next.
/// </remarks>
public class Panel_UpdataUI : UIBase
{
    /// <summary>Aspect ratio the background is drawn for (1920 × 1080).</summary>
    public const float DesignAspect = 1920f / 1080f;

    public Transform? tran_bg;
    public Slider? slider;
    public Text? contentText;
    public Text? sliderText;

    private string speed = "";
    private long downLen;
    private long allLen;
    private string content = "";
    private bool stateChange;
    private bool isInCheckState;
    private string localCheck = "";
    private string downLoadStr = "";
    private float checkValue;

    // Not readonly: every instantiated copy gets a lock of its own (see CloneComponent).
    private object reportLock = new();
    private int scaledForWidth;
    private int scaledForHeight;

    /// <summary>The panel takes no parameters.</summary>
    public override void SetUI(object?[] dicParams) { }

    protected override void Awake()
    {
        ScaleBackground();
        var messages = FacadeGlobal.MessageController;
        messages.AddNotification(NotificationNames.LOGIN_SET_POROGRESSBAR, ProgressNotify);
        messages.AddNotification(NotificationNames.GAMEUPDATA_PROGRESS, SliderNotify);
        var lang = (Game.Instance?.languageType ?? EnumLanguageType.CN).ToString();
        localCheck = FacadeGlobal.GameUpdateManager.GetLanguage("LocalCheck_" + lang);
        downLoadStr = FacadeGlobal.GameUpdateManager.GetLanguage("DownLoadSpeed_" + lang);
    }

    /// <summary>A download report: [0] speed text, [1] KiB done, [2] KiB in all (both 64-bit), [3] progress text.</summary>
    /// <remarks>Called on the downloader's worker thread: stores only.</remarks>
    public void ProgressNotify(Notification notify)
    {
        var newSpeed = notify.GetParam<string>(0) ?? "";
        var newDown = notify.GetParam<long>(1);
        var newAll = notify.GetParam<long>(2);
        var newContent = notify.GetParam<string>(3) ?? "";
        lock (reportLock)
        {
            stateChange = true;
            isInCheckState = false;
            speed = newSpeed;
            downLen = newDown;
            allLen = newAll;
            content = newContent;
        }
    }

    /// <summary>A verification report: [0] the fraction of bundles checked (float).</summary>
    public void SliderNotify(Notification notify)
    {
        var value = notify.GetParam<float>(0);
        lock (reportLock)
        {
            isInCheckState = true;
            checkValue = value;
        }
    }

    protected override void Update()
    {
        if (Screen.Width != scaledForWidth || Screen.Height != scaledForHeight) ScaleBackground();
        // A download report the downloader held back (one goes out per frame) arrives now, to be drawn this frame.
        StoryShell.Net.HttpDownLoad.PublishPendingProgress();

        bool download, check;
        string s, c;
        long done, all;
        float fraction;
        lock (reportLock)
        {
            download = stateChange;
            check = isInCheckState;
            s = speed;
            c = content;
            done = downLen;
            all = allLen;
            fraction = checkValue;
            stateChange = false;
            isInCheckState = false;
        }

        if (download)
        {
            if (contentText != null) contentText.text = StatusLine(c, downLoadStr, s);
            if (all != 0) SetBar((float)done / all);
        }
        if (check)
        {
            if (contentText != null) contentText.text = localCheck;
            SetBar(fraction);
        }
    }

    protected override void OnDestroy()
    {
        var messages = FacadeGlobal.MessageController;
        messages.RemoveNotification(NotificationNames.LOGIN_SET_POROGRESSBAR, ProgressNotify);
        messages.RemoveNotification(NotificationNames.GAMEUPDATA_PROGRESS, SliderNotify);
        lock (reportLock)
        {
            stateChange = false;
            isInCheckState = false;
            downLen = 0;
            allLen = 0;
            speed = "";
        }
    }

    protected override Component CloneComponent()
    {
        var copy = (Panel_UpdataUI)base.CloneComponent();
        copy.reportLock = new object();
        return copy;
    }

    /// <summary>The download status line: progress text, then the speed in brackets after its label.</summary>
    public static string StatusLine(string content, string speedLabel, string speed) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}{3}", content, "  (" + speedLabel, speed, ")");

    /// <summary>Whole percent, truncated: 0.999 shows "99%", 1 shows "100%".</summary>
    public static string PercentText(float value) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}", (int)(value * 100), "%");

    /// <summary>
    /// Uniform scale that makes a 1920 × 1080 background cover a screen: wider screens scale by their extra
    /// width, narrower ones by their extra height.
    /// </summary>
    public static float BackgroundScale(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1;
        var r = (float)width / height;
        return r > DesignAspect ? 1080f * width / height / 1920f : 1920f * height / width / 1080f;
    }

    // The bar never moves back: verification and download report fractions of different wholes, and a player
    // reads a bar that drops from 75 % to 17 % as work lost.
    private void SetBar(float value)
    {
        if (slider == null) return;
        slider.Value = Math.Max(slider.Value, value);
        if (sliderText != null) sliderText.text = PercentText(slider.Value);
    }

    private void ScaleBackground()
    {
        scaledForWidth = Screen.Width;
        scaledForHeight = Screen.Height;
        if (tran_bg != null) tran_bg.LocalScale = new Vector3(BackgroundScale(scaledForWidth, scaledForHeight));
    }
}
