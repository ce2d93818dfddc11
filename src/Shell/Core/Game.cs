namespace StoryShell.Core;

/// <summary>
/// The boot object: carries the build settings, fixes screen and log behaviour when created, starts the
/// facade on its first frame and walks the <see cref="GameStatus"/> states up to entering the Lua game.
/// </summary>
public class Game : Component
{
    private static Game? gameInstance;

    // Build settings; the defaults are those of a fresh component.
    public DevicePlatform platform = DevicePlatform.Local;
    public EnumNetWorkType netType = EnumNetWorkType.内网测试;
    public DeviceResType resType = DeviceResType.PC_Steam;
    public EnumLanguageType languageType = EnumLanguageType.CN;
    public bool isAssetsBundle;
    public bool isHotUpdate;
    public bool isTest = true;
    public bool isEncrypt;
    public bool isTestGame;
    public bool isShowChildTip;
    public int reConnectLimit = 5;
    /// <summary>Bundles downloaded at once; 1 fetches and commits them strictly one after another.</summary>
    public int downloadParallel = 4;
    /// <summary>A transfer slower than this many KB/s over five seconds is given up and retried; 0 never gives up.</summary>
    public int downloadMinSpeedKB = 1;
    public int targetFrameRate = 30;
    /// <summary>Ceiling of the Lua state's memory in MiB (0: none); past it an allocation is a Lua error.</summary>
    public int luaMemoryLimitMB = 512;
    /// <summary>Longest a script call may run in seconds before the watchdog stops it (0: no watchdog).</summary>
    public int luaCallBudgetSeconds = 5;
    public bool isCanClose;

    public static Game? Instance
    {
        get => gameInstance;
        set => gameInstance = value;
    }

    /// <summary>True on the short boot path: the maker's SDK platform on an Android device.</summary>
    public bool IsShortPath => platform == DevicePlatform.Plumo && Application.Platform == RuntimePlatform.Android;

    /// <summary>Registers the quit-request filter once, when the engine loads the game.</summary>
    [RunOnLoad]
    public static void RunOnStart()
    {
        var app = EngineRuntime.Require().Application;
        app.RemoveQuitFilter(WantsToQuit);
        app.AddQuitFilter(WantsToQuit);
    }

    /// <summary>
    /// Asked on every quit request: tells the scripts, and allows quitting only once they have agreed. Before the
    /// Lua game exists (or when its entry module did not load) there is no script to ask, nor one that could ever agree, so the quit goes ahead.
    /// </summary>
    public static bool WantsToQuit()
    {
        var game = Instance;
        FacadeGlobal.MessageController.SendNotification(NotificationNames.TOLUA_Device_OnKeyDownBack, game, null);
        return game == null || game.isCanClose || !FacadeGlobal.LuaManager.CanAskScripts;
    }

    /// <summary>Width/height match factor of the canvas scalers: match height on screens 2:1 or wider.</summary>
    public static float ScreenMatchFactor(int width, int height) => height > 0 && width / height >= 2 ? 1f : 0f;

    protected override void Awake()
    {
        if (Instance == null) Instance = this;

        var match = ScreenMatchFactor(Screen.Width, Screen.Height);
        foreach (var canvasName in new[] { "UICanvas", "SceneCanvas" })
        {
            var scaler = Transform.Find(canvasName)?.GameObject.GetComponent<CanvasScaler>();
            if (scaler != null) scaler.MatchWidthOrHeight = match;
        }

        GameLog.LogCtrl = GetComponent<GameLog>();
        Screen.SleepTimeout = ScreenState.NeverSleep;
        Application.TargetFrameRate = targetFrameRate;
        SettingGameLog(isTest);
        Tweening.Init(recycleTweens: false, safeMode: true);
    }

    protected override void Start()
    {
        FacadeGlobal.MessageController.AddNotification(NotificationNames.UPDATESUCCESS, UpdateSuccess);
        FacadeGlobal.Instance.OnStart();
        SetGameState(GameStatus.Game_SHOWTIP);
        HttpDownLoad.DownloadComplete -= HttpDownLoad_DownloadComplete;
        HttpDownLoad.DownloadComplete += HttpDownLoad_DownloadComplete;
    }

    protected override void Update()
    {
        FacadeGlobal.Instance.OnUpdate();
        ForwardPendingError();
    }

    protected override void OnDestroy()
    {
        CancelInvoke();
        FacadeGlobal.MessageController.RemoveNotification(NotificationNames.UPDATESUCCESS, UpdateSuccess);
        HttpDownLoad.DownloadComplete -= HttpDownLoad_DownloadComplete;
        try
        {
            FacadeGlobal.Instance.OnDestroy();
        }
        finally
        {
            GotGameQuitData();
            if (Instance == this) Instance = null;
        }
    }

    /// <summary>Raised after the entry actions of a state ran (hosts watch for game start).</summary>
    public static event Action<GameStatus>? StateEntered;

    /// <summary>Runs the entry actions of <paramref name="state"/>; remembers nothing.</summary>
    public void SetGameState(GameStatus state)
    {
        RunEntryActions(state);
        if (Enum.IsDefined(state)) StateEntered?.Invoke(state);
    }

    private void RunEntryActions(GameStatus state)
    {
        GameLog.Debug("<color=green>SetGameState " + (int)state + " " + state + "</color>");
        switch (state)
        {
            case GameStatus.Game_SHOWTIP:
                FacadeGlobal.GameUpdateManager.LoadLanguageJson();
                if (IsShortPath) FacadeGlobal.UIManager.OpenUI(UITypeEnum.theUpdataUI, []);
                SetGameState(GameStatus.Game_SHOWMOVIE);
                DeviceUtil.Instance.SDKInit("");
                break;
            case GameStatus.Game_SHOWMOVIE:
                if (IsShortPath) Instance!.SetGameState(GameStatus.Game_AD_TOKEN);
                else FacadeGlobal.UIManager.OpenUI(UITypeEnum.theGameTipUI, []);
                break;
            case GameStatus.Game_AD_TOKEN:
                if (!IsShortPath) FacadeGlobal.UIManager.OpenUI(UITypeEnum.theUpdataUI, []);
                SetGameState(GameStatus.Game_HOTUPDATE);
                break;
            case GameStatus.Game_HOTUPDATE:
                var update = FacadeGlobal.GameUpdateManager;
                if (!update.isInit)
                {
                    update.isInit = true;
                    update.initStatus = GameInitStatus.GAMEINIT_INITPATH;
                    update.GameInitStep();
                }
                break;
            case GameStatus.Game_START:
                if (!EnterLuaGame()) break;
                if (isAssetsBundle)
                {
                    var local = FacadeGlobal.BundleManager.local_PA_Info;
                    FacadeGlobal.MessageController.SendNotification(NotificationNames.TOLUA_LOGIN_SET_VERSION, this, null,
                        [local?.ResVersion + "|" + local?.AppVersion]);
                }
                FacadeGlobal.UIManager.CloseUI(UITypeEnum.theUpdataUI);
                break;
        }
    }

    public void UpdateSuccess(Notification notification) => SetGameState(GameStatus.Game_START);

    /// <summary>
    /// Enters the Lua game. A script that cannot start (a syntax error, an error in start(), a stack overflow, a
    /// damaged script bundle) must not leave the player on the update panel with no way on: the half-started state
    /// is closed and a dialog offers to try again (the update runs again first, so damaged bundles are verified and
    /// fetched anew) or to quit.
    /// </summary>
    private bool EnterLuaGame()
    {
        try
        {
            FacadeGlobal.LuaManager.EnterGame();
            return true;
        }
        catch (Exception e) when (e is Lua.Binding.LuaException or InvalidOperationException or InsufficientExecutionStackException)
        {
            GameLog.Error("the Lua game could not start: " + GameLog.Literal(e.Message));
            try
            {
                FacadeGlobal.LuaManager.OnDestroy();
            }
            catch (Exception closing) when (closing is Lua.Binding.LuaException or InvalidOperationException)
            {
                GameLog.Warn("closing the failed Lua game: " + GameLog.Literal(closing.Message));
            }
            var summary = e.Message.Split('\n')[0];
            if (summary.Length > 120) summary = summary[..120] + "…";
            FacadeGlobal.UIManager.CloseUI(UITypeEnum.theCommonTipUI);
            FacadeGlobal.GameUpdateManager.ShowTip(false, "ScriptError_", "Exit_", "ConnectAgain_", BundleManager.QuitApp, RetryLuaGame, summary);
            return false;
        }
    }

    private void RetryLuaGame()
    {
        FacadeGlobal.UIManager.CloseUI(UITypeEnum.theCommonTipUI);
        if (!isHotUpdate)
        {
            SetGameState(GameStatus.Game_START);
            return;
        }
        FacadeGlobal.GameUpdateManager.isInit = false;
        SetGameState(GameStatus.Game_HOTUPDATE);
    }

    /// <summary>The user chose to download again after a failure: close the failure dialog.</summary>
    public void HttpDownLoad_DownloadComplete(object? sender, EventArgs args) => FacadeGlobal.UIManager.CloseUI(UITypeEnum.theCommonTipUI);

    /// <summary>Shows or hides the debug overlays and the log console.</summary>
    public void SettingGameLog(bool isOpen)
    {
        var fps = GetComponent<ShowFPS>();
        if (fps != null) fps.Enabled = isOpen;
        var console = GetComponent<LogConsole>();
        if (console != null) console.Enabled = isOpen;
        var toggle = GetComponent<ShowGameLog>();
        if (toggle != null) toggle.Enabled = isOpen;
    }

    /// <summary>Allows quitting, saves the preferences, frees unused assets and quits.</summary>
    public void GotGameQuitData()
    {
        isCanClose = true;
        Preferences.Save();
        ResourcesCollection();
        Application.Quit();
    }

    public void ResourcesCollection()
    {
        Application.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>Hands the oldest captured exception of the log console to the scripts; one per frame.</summary>
    private void ForwardPendingError()
    {
        var console = GetComponent<LogConsole>();
        if (console == null) return;
        var first = console.PeekFirstPendingError();
        if (first == null) return;
        try
        {
            FacadeGlobal.MessageController.SendNotification("tolua_gamelog_client", this, null,
                [first.condition + "___________ | ___________" + first.stacktrace]);
        }
        finally
        {
            // A failing handler must not make the same entry come back every frame.
            console.TakeFirstPendingError();
        }
    }
}
