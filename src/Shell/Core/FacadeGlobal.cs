namespace StoryShell.Core;

/// <summary>
/// The one access point to the long-lived services, and the fixed order in which they start, tick and stop.
/// Accessors only forward; the boot object drives the lifecycle.
/// </summary>
public class FacadeGlobal : Singleton<FacadeGlobal>
{
    private static HttpClient? httpClient;
    private static Scheduler? scheduler;

    public static MessageController MessageController => Singleton<MessageController>.Instance;
    public static UIManager UIManager => Singleton<UIManager>.Instance;
    public static LuaManager LuaManager => Singleton<LuaManager>.Instance;
    public static BundleManager BundleManager => Singleton<BundleManager>.Instance;
    public static GameUpdateManager GameUpdateManager => Singleton<GameUpdateManager>.Instance;

    /// <summary>The HTTP client behaviour on the boot object; re-attached if it was destroyed. Main thread only.</summary>
    public static HttpClient HttpClient
    {
        get
        {
            if (!EngineObject.IsAlive(httpClient) || httpClient!.IsDestroyPending)
                httpClient = RequireBoot().GameObject.AddComponent<HttpClient>();
            return httpClient;
        }
    }

    /// <summary>The scheduler behaviour on the boot object; re-attached if it was destroyed. Main thread only.</summary>
    public static Scheduler Scheduler
    {
        get
        {
            if (!EngineObject.IsAlive(scheduler) || scheduler!.IsDestroyPending)
                scheduler = RequireBoot().GameObject.AddComponent<Scheduler>();
            return scheduler;
        }
    }

    public void OnStart()
    {
        UIManager.OnInit();
        GameUpdateManager.OnInit();
        LuaManager.OnStart();
    }

    public void OnUpdate()
    {
        GameUpdateManager.OnUpdate();
        LuaManager.OnUpdate();
    }

    public void OnDestroy() => LuaManager.OnDestroy();

    private static Game RequireBoot() =>
        Game.Instance ?? throw new InvalidOperationException("the boot object (Game) does not exist yet");

    internal static new void ResetForTests()
    {
        httpClient = null;
        scheduler = null;
    }
}
