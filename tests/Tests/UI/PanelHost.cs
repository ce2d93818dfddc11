using StoryShell.Tests.Support;

namespace StoryShell.Tests.UI;

/// <summary>
/// A headless host with the boot object's node tree (UICanvas/UITop) and an idle boot component, so panels
/// open exactly as in the game without the boot sequence running. Doubles as the gallery of built-in panels.
/// </summary>
internal sealed class PanelHost : IDisposable
{
    public PanelHost(int width = 1920, int height = 1080, DevicePlatform platform = DevicePlatform.Local, bool isTest = true)
    {
        Host = new TestHost(width, height);
        Log = new LogCapture();
        var root = new GameObject("Game");
        root.SetActive(false);
        var canvas = new GameObject("UICanvas");
        canvas.Transform.SetParent(root.Transform, false);
        canvas.AddComponent<Canvas>().SortingOrder = 10;
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new System.Numerics.Vector2(1920, 1080);
        new GameObject("UITop").Transform.SetParent(canvas.Transform, false);
        root.AddComponent<GameLog>().IsDebug = true;
        Game = root.AddComponent<Game>();
        Game.platform = platform;
        Game.isTest = isTest;
        Game.Enabled = false; // no boot sequence: tests drive the panels
        root.SetActive(true);
        FacadeGlobal.UIManager.OnInit();
        // Panels that move the boot on must not start the real hot update behind the test's back.
        FacadeGlobal.GameUpdateManager.isInit = true;
    }

    public TestHost Host { get; }
    public LogCapture Log { get; }
    public Game Game { get; }
    public UIManager UI => FacadeGlobal.UIManager;
    public InputState Input => Host.Runtime.Input;

    public GameObject Open(UITypeEnum type, params object?[] args)
    {
        UI.OpenUI(type, args);
        return UI.uiDic[type];
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Clicks the centre of a node's rectangle and steps the two frames of the click.</summary>
    public void Click(GameObject node)
    {
        var rect = UILayout.FrameOf(node.Transform).WorldRect;
        Input.FeedClick(rect.Center);
        Step(2);
    }

    public static object?[] Dialog(bool leftOnly, string? title, string? left, string? right, Action? leftAct, Action? rightAct) =>
        [leftOnly, title, left, right, leftAct, rightAct];

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
