using System.Collections.Concurrent;
using System.Numerics;
using StoryShell.Net;

namespace StoryShell.UI;

/// <summary>
/// Samples a developer (or a screenshot run) can open one by one: each built-in panel in its typical states and
/// a sheet of the engine widgets. Opening a sample needs the boot object's UI tree (UIManager.OnInit done).
/// </summary>
public static partial class UIGallery
{
    public static readonly IReadOnlyList<string> Names = ["tip", "movie", "update", "update-panel", "dialog", "dialog-left", "agreement", "widgets", "sprites", "camera-shot"];

    /// <summary>Opens a sample by name; false for an unknown name.</summary>
    public static bool Open(string name)
    {
        var ui = FacadeGlobal.UIManager;
        switch (name)
        {
            case "tip": ui.OpenUI(UITypeEnum.theGameTipUI, []); return true;
            case "movie": ui.OpenUI(UITypeEnum.theMovieUI, []); return true;
            case "update": ui.OpenUI(UITypeEnum.theUpdataUI, []); return true;
            case "update-panel":
                ui.OpenUI(UITypeEnum.theUpdataUI, []);
                if (!ui.uiDic.TryGetValue(UITypeEnum.theUpdataUI, out var panel)) return false;
                panel.AddComponent<UpdateProgressFeed>();
                return true;
            case "dialog":
                ui.OpenUI(UITypeEnum.theCommonTipUI, [false, "发现新版本资源（共 36.5MB），当前为移动网络，是否继续下载？", "退出游戏", "继续下载", null, null]);
                return true;
            case "dialog-left":
                ui.OpenUI(UITypeEnum.theCommonTipUI, [true, "网络连接失败，请检查网络设置后重新启动游戏。", "确定", null, null, null]);
                return true;
            case "agreement": ui.OpenUI(UITypeEnum.theAgreementUI, []); return true;
            case "widgets": BuildWidgetSheet(); return true;
            default: return OpenPictureSample(name);
        }
    }

    /// <summary>
    /// Opens a sample in the game's start scene in place of the boot sequence: the boot component stays idle
    /// (no SDK, no hot update) and the log console hidden; the UI manager and the language table are set up as the boot would set them.
    /// Call before the first frame. False for an unknown name.
    /// </summary>
    public static bool OpenInBootScene(Game game, string name)
    {
        if (!Names.Contains(name)) return false;
        game.Enabled = false;
        // The console starts hidden so that it does not cover the sample; its corner button still opens it.
        var console = game.GetComponent<LogConsole>();
        if (console != null) console.Enabled = false;
        FacadeGlobal.UIManager.OnInit();
        FacadeGlobal.GameUpdateManager.isInit = true;
        FacadeGlobal.GameUpdateManager.LoadLanguageJson();
        return Open(name);
    }

    /// <summary>A panel of every widget kind under the UI parent, named "Gallery_Widgets".</summary>
    public static GameObject BuildWidgetSheet()
    {
        var parent = FacadeGlobal.UIManager.uiParent;
        var sheet = Node("Gallery_Widgets", parent, new Vector2(1100, 820), Vector2.Zero);
        sheet.AddComponent<Image>().Color = new Color(0.13f, 0.14f, 0.19f, 0.96f);
        Label(sheet.Transform, "<b>控件一览</b>  <color=#88ccff>Widgets</color>", new Vector2(0, -350), 40);

        var button = Node("button", sheet.Transform, new Vector2(300, 90), new Vector2(-300, -230));
        button.AddComponent<Image>().Color = new Color(0.25f, 0.5f, 0.9f);
        var clicks = 0;
        var buttonLabel = Label(button.Transform, "按钮 0", Vector2.Zero, 32);
        button.AddComponent<Button>().OnClick.AddListener(() => buttonLabel.text = "按钮 " + ++clicks);

        var toggleGo = Node("toggle", sheet.Transform, new Vector2(60, 60), new Vector2(100, -230));
        toggleGo.AddComponent<Image>().Color = new Color(0.85f, 0.85f, 0.9f);
        var check = Node("check", toggleGo.Transform, new Vector2(36, 36), Vector2.Zero).AddComponent<Image>();
        check.Color = new Color(0.2f, 0.7f, 0.3f);
        check.RaycastTarget = false;
        toggleGo.AddComponent(new Toggle { Checkmark = check, IsOn = true });
        Label(sheet.Transform, "开关", new Vector2(220, -230), 30);

        var sliderGo = Node("slider", sheet.Transform, new Vector2(700, 24), new Vector2(0, -110));
        sliderGo.AddComponent<Image>().Color = new Color(1, 1, 1, 0.2f);
        var fill = new GameObject("fill", new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 0.5f), SizeDelta = Vector2.Zero });
        fill.Transform.SetParent(sliderGo.Transform, false);
        fill.AddComponent<Image>().Color = new Color(0.98f, 0.75f, 0.3f);
        var slider = new Slider { FillRect = (RectTransform)fill.Transform };
        sliderGo.AddComponent(slider);
        slider.Value = 0.6f;

        var ddGo = Node("dropdown", sheet.Transform, new Vector2(420, 70), new Vector2(-200, 10));
        ddGo.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.95f);
        var caption = Label(ddGo.Transform, "", Vector2.Zero, 28);
        caption.Color = Color.Black;
        var dd = new Dropdown { CaptionText = caption };
        ddGo.AddComponent(dd);
        dd.AddOptions(["简体中文", "繁體中文", "English", "日本語"]);

        var inputGo = Node("input", sheet.Transform, new Vector2(420, 70), new Vector2(250, 10));
        inputGo.AddComponent<Image>().Color = Color.White;
        var text = Label(inputGo.Transform, "", Vector2.Zero, 28);
        text.Color = Color.Black;
        text.Alignment = TextAnchor.MiddleLeft;
        var hint = Label(inputGo.Transform, "输入昵称…", Vector2.Zero, 28);
        hint.Color = new Color(0.5f, 0.5f, 0.5f);
        hint.Alignment = TextAnchor.MiddleLeft;
        inputGo.AddComponent(new SuperInputField { TextComponent = text, Placeholder = hint, CharacterLimit = 12 });

        var view = Node("scroll", sheet.Transform, new Vector2(900, 240), new Vector2(0, 230));
        view.AddComponent<Image>().Color = new Color(0, 0, 0, 0.25f);
        view.AddComponent<RectMask2D>();
        var content = new GameObject("content", new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), Pivot = Vector2.Zero, SizeDelta = new Vector2(2700, 0) });
        content.Transform.SetParent(view.Transform, false);
        for (var i = 0; i < 3; i++)
        {
            var page = new GameObject("page" + i, new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), Pivot = Vector2.Zero, SizeDelta = new Vector2(880, -20) });
            page.Transform.SetParent(content.Transform, false);
            ((RectTransform)page.Transform).AnchoredPosition = new Vector2(10 + i * 900, 10);
            page.AddComponent<Image>().Color = Color.Lerp(new Color(0.3f, 0.35f, 0.6f), new Color(0.6f, 0.3f, 0.4f), i / 2f);
            Label(page.Transform, "第 " + (i + 1) + " 页", Vector2.Zero, 40);
        }
        view.AddComponent(new ScrollRect { Content = (RectTransform)content.Transform, Vertical = false, Inertia = false });
        view.AddComponent<ScrollPageHelper>().PushDataPage(0.5f, false);
        view.GetComponent<ScrollPageHelper>()!.PushDataPage(1f, false);
        return sheet;
    }

    private static GameObject Node(string name, Transform? parent, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name, new RectTransform { SizeDelta = size });
        if (parent != null) go.Transform.SetParent(parent, false);
        ((RectTransform)go.Transform).AnchoredPosition = position;
        return go;
    }

    private static Text Label(Transform parent, string text, Vector2 position, int size)
    {
        var go = new GameObject("label", new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        go.Transform.SetParent(parent, false);
        ((RectTransform)go.Transform).AnchoredPosition = position;
        var t = go.AddComponent<Text>();
        t.text = text;
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleCenter;
        t.RaycastTarget = false;
        return t;
    }
}

/// <summary>
/// Feeds the update panel it sits on a plausible update, frame by frame: ten bundles verified (main thread),
/// then a 36.5 MiB download whose reports are sent from a worker thread, as the downloader sends them; after a
/// pause it starts over. Texts come from the language table through the downloader's own formatting.
/// </summary>
internal sealed class UpdateProgressFeed : Component
{
    public const int CheckFrames = 10;
    public const int DownloadFrames = 45;
    public const int HoldFrames = 60;
    public const long TotalKb = 37376;

    private readonly BlockingCollection<object?[]> reports = new();
    private Thread? worker;
    private int frame;

    protected override void Awake()
    {
        worker = new Thread(SendReports) { IsBackground = true, Name = "gallery download feed" };
        worker.Start();
    }

    protected override void Update()
    {
        var f = frame++ % (CheckFrames + DownloadFrames + HoldFrames);
        if (f < CheckFrames)
        {
            FacadeGlobal.MessageController.SendNotification(NotificationNames.GAMEUPDATA_PROGRESS, this, null, [(float)f / CheckFrames]);
            return;
        }
        var step = f - CheckFrames + 1;
        if (step > DownloadFrames) return;
        var doneKb = TotalKb * step / DownloadFrames;
        // About 2.4 MiB/s, wandering a little as a real transfer does.
        var bytesPerSecond = (long)(2.4 * 1048576 * (1 + 0.12 * Math.Sin(step * 0.7)));
        reports.Add([HttpDownLoad.SpeedText(bytesPerSecond, 1000), doneKb, TotalKb, HttpDownLoad.ProgressText(doneKb, TotalKb)]);
    }

    protected override void OnDestroy()
    {
        reports.CompleteAdding();
        worker?.Join(TimeSpan.FromSeconds(2));
        reports.Dispose();
    }

    private void SendReports()
    {
        try
        {
            foreach (var report in reports.GetConsumingEnumerable())
                FacadeGlobal.MessageController.SendNotification(NotificationNames.LOGIN_SET_POROGRESSBAR, this, null, report);
        }
        catch (Exception ex)
        {
            GameLog.Error("<color=red>gallery download feed stopped: " + GameLog.Literal(ex.Message) + "</color>");
        }
    }
}
