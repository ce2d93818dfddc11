using System.Collections;
using System.Text;
using System.Text.Json;

namespace StoryShell.Update;

public enum GameInitStatus
{
    GAMEINIT_INITPATH = 0,
    GAMEINIT_BUNDLEUPDATE = 1,
    GAMEINIT_SUC = 2,
}

/// <summary>
/// Runs the hot update from the boot state <see cref="GameStatus.Game_HOTUPDATE"/> to "UpdateSuccess": asks the
/// update service for the CDN, steps the bundle manager through the update steps, shows the dialogs, owns the
/// language table, and brings worker-thread results to the main thread through two queues drained every frame.
/// </summary>
public class GameUpdateManager : Singleton<GameUpdateManager>
{
    public readonly ActionQueue failureQueue = new();
    public readonly ActionQueue downloadQueue = new();
    public ServerPathInfo CurServerPath = new();
    public GameInitStatus initStatus = GameInitStatus.GAMEINIT_BUNDLEUPDATE;
    private volatile int bundleStatusValue = (int)BundleUpdateStatus.BUNDLE_LOADLOCALVERSION;
    public PlatformUpdateURLInfo? curPlatFormInfo;
    public bool isInit;
    public int downServerConfigCount;
    public int getCdnAddCount;
    public AllLanguageInfo? commonLanguage;

    public BundleUpdateStatus bundleStatus
    {
        get => (BundleUpdateStatus)bundleStatusValue;
        set => bundleStatusValue = (int)value;
    }

    /// <summary>The current update step; setting it does nothing.</summary>
    public BundleUpdateStatus CurrentUpdateState
    {
        get => bundleStatus;
        set { }
    }

    private static Game Boot => Game.Instance ?? throw new InvalidOperationException("the boot object does not exist");
    private static string Lang => (Game.Instance?.languageType ?? EnumLanguageType.CN).ToString();

    public void OnInit()
    {
        var mc = FacadeGlobal.MessageController;
        mc.AddNotification(NotificationNames.BUNDLEUPDATE_UPDATESTATUS, bundleupdate_updatestatus);
        mc.AddNotification(NotificationNames.ASSETSBUNDLE_GETUPDATEURL, assetsbundle_getupdateurl);
        mc.AddNotification(NotificationNames.BUNDLEUPDATE_DOWNSERVERVERSIONFAILD, downserverversionfaild);
        mc.AddNotification(NotificationNames.BUNDLEUPDATE_DOWNSERVERRESOURCEFAILD, downServerResourcefaild);
        mc.AddNotification(NotificationNames.BUNDLEUPDATE_DOWNSERVERRESOURCECLOSE, downServerResourceclose);
        WebRequestService.DefaultConnectionLimit = 512;
    }

    public void OnStart()
    {
        if (isInit) return;
        isInit = true;
        initStatus = GameInitStatus.GAMEINIT_INITPATH;
        GameInitStep();
    }

    public void SetGameInitStep(GameInitStatus status)
    {
        initStatus = status;
        GameInitStep();
    }

    public void GameInitStep()
    {
        GameLog.Info("<color=green>" + initStatus + "</color>");
        switch (initStatus)
        {
            case GameInitStatus.GAMEINIT_INITPATH:
                LoadServerPath();
                SendGetUpdate_cdn();
                break;
            case GameInitStatus.GAMEINIT_BUNDLEUPDATE:
                bundleStatus = BundleUpdateStatus.BUNDLE_LOADLOCALVERSION;
                BundleUpdateStep();
                break;
            case GameInitStatus.GAMEINIT_SUC:
                FacadeGlobal.MessageController.SendNotification(NotificationNames.UPDATESUCCESS, this, null);
                break;
        }
    }

    public void SetUpdateStatus(BundleUpdateStatus status)
    {
        bundleStatus = status;
        BundleUpdateStep();
    }

    public void BeginBundleUpDate() => SetUpdateStatus(BundleUpdateStatus.BUNDLE_LOADLOCALVERSION);

    public void BundleUpdateStep()
    {
        var bm = FacadeGlobal.BundleManager;
        GameLog.Info("<color=blue>" + bundleStatus + "</color>");
        switch (bundleStatus)
        {
            case BundleUpdateStatus.BUNDLE_LOADLOCALVERSION:
                FacadeGlobal.MessageController.SendNotification(NotificationNames.GAMEUPDATA_PROGRESS, this, null, [0f]);
                bm.StartGetLocalVersion();
                break;
            case BundleUpdateStatus.BUNDLE_DOWNLOADSERVERSION:
                if (Boot.isHotUpdate) Boot.StartCoroutine(bm.DownLoadServerVersion());
                else FacadeGlobal.MessageController.SendNotification(NotificationNames.BUNDLEUPDATE_UPDATESTATUS, this, BundleUpdateStatus.BUNDLE_BUNDLEUPDATESUC);
                break;
            case BundleUpdateStatus.BUNDLE_COMPEREVERSION:
                Boot.StartCoroutine(bm.CompareVersion());
                break;
            case BundleUpdateStatus.BUNDLE_DOWNLOADASSETS:
                // Phones ask only on mobile data; elsewhere the size is asked about without talk of a network.
                bool ask;
                var sizeTip = "DownLoadWifiTip_";
                if (Application.Platform == RuntimePlatform.Android)
                {
                    var status = DeviceUtil.Instance.GetNetworkStatus();
                    GameLog.Info("NetworkStatus: " + status);
                    ask = status == 2;
                }
                else if (Application.Platform == RuntimePlatform.IPhone)
                {
                    ask = Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork;
                }
                else
                {
                    ask = true;
                    sizeTip = "DownLoadSizeTip_";
                }
                if (!ask) bm.Thread_DownLoadAssets();
                else ShowTip(false, sizeTip, "Exit_", "ContinueDownLoad_", BundleManager.QuitApp, bm.Thread_DownLoadAssets, SizeText(bm.AllDownLoadLength));
                break;
            case BundleUpdateStatus.BUNDLE_DOWNLOADMAINFEST:
                bm.Thread_DownLoadMF();
                break;
            case BundleUpdateStatus.BUNDLE_BUNDLEUPDATESUC:
                GameLog.Debug("<color=blue>热更成功完成,准备进入游戏</color>");
                // One unit, so the main thread sees both actions or neither.
                downloadQueue.QueueAction(() =>
                {
                    bm.LoadAssetsData();
                    SetGameInitStep(GameInitStatus.GAMEINIT_SUC);
                });
                break;
        }
    }

    /// <summary>Kilobytes as "1023KB" below 1024, else megabytes with two decimals "1.50MB", as the progress bar writes them.</summary>
    public static string SizeText(long kb) =>
        kb >= 1024 ? ((float)kb / 1024).ToString("f2", System.Globalization.CultureInfo.InvariantCulture) + "MB" : kb + "KB";

    public void OnUpdate()
    {
        // A download report held back because another went out in the same frame; before the success step, so
        // the last report is shown before the update ends.
        HttpDownLoad.PublishPendingProgress();
        if (bundleStatus == BundleUpdateStatus.BUNDLE_BUNDLEUPDATESUC && !downloadQueue.Empty())
        {
            downloadQueue.CallAllFun(true);
            bundleStatus = BundleUpdateStatus.BUNDLE_MAX;
        }
        if (!failureQueue.Empty()) failureQueue.CallAllFun(true);
    }

    public void LoadLanguageJson()
    {
        var text = Util.Util.ResourceLoadText("CommonLanguage");
        if (text == null) return;
        try
        {
            commonLanguage = ManifestJson.ReadLanguage(text.Text);
        }
        catch (JsonException ex)
        {
            GameLog.Error(GameLog.Literal("CommonLanguage unreadable: " + ex.Message));
        }
    }

    public string GetLanguage(string key)
    {
        var list = commonLanguage?.languageList;
        if (list == null) return "";
        foreach (var l in list)
            if (string.Equals(l.languageKey, key, StringComparison.Ordinal)) return l.languageValue;
        return "";
    }

    public PlatformUpdateURLInfo? GetCurPlatormURLInfo() => curPlatFormInfo;

    /// <summary>
    /// Set by a host that publishes the update service's address while the game starts (a local development
    /// service binds its port on a worker): the update flow waits for it before it reads the address, so the first
    /// frames need not.
    /// </summary>
    public static Task? ServiceAddressReady { get; set; }

    public void LoadServerPath()
    {
        // A host that failed to publish has said so; the flow goes on and reports whatever address there is.
        if (ServiceAddressReady is { IsCompleted: false } pending) ((IAsyncResult)pending).AsyncWaitHandle.WaitOne();
        CurServerPath.UpdateUrl = FacadeGlobal.HttpClient.GetBIAddress();
    }

    public void SendGetUpdate_cdn()
    {
        var url = CurServerPath.UpdateUrl + "?platform=" + DeviceUtil.Instance.SDKGetCDNType() + "&os=" + Util.Util.GetHotFixOS();
        GameLog.Info("SendGetUpdate_cdn: " + url);
        FacadeGlobal.HttpClient.HttpGet(url, OnCdnReply, OnCdnFailed, MaxServiceReplyBytes);
    }

    /// <summary>Largest update-service reply read; its answer is a few dozen bytes.</summary>
    public const long MaxServiceReplyBytes = 16 * 1024;

    private void OnCdnReply(byte[] body)
    {
        object? parsed = null;
        try
        {
            parsed = JsonValues.Parse(Encoding.UTF8.GetString(body));
        }
        catch (JsonException)
        {
        }
        // A captive portal's page or "null" is no answer: a failed request, retried and then shown.
        if (parsed is not IDictionary<string, object?>)
        {
            GameLog.Error("<color=red>update service reply is not a JSON object</color>");
            OnCdnFailed("reply is not a JSON object");
            return;
        }
        FacadeGlobal.MessageController.SendNotification(NotificationNames.ASSETSBUNDLE_GETUPDATEURL, this, parsed);
    }

    private void OnCdnFailed(string message)
    {
        getCdnAddCount++;
        if (Boot.reConnectLimit >= getCdnAddCount)
        {
            GameLog.Info(GameLog.Literal("<color=yellow>SendGetUpdate_cdn failed, retry " + getCdnAddCount + ": " + message + "</color>"));
            Later(getCdnAddCount, SendGetUpdate_cdn);
            return;
        }
        getCdnAddCount = 0;
        ShowTip(true, "NetworkError_", "Confirm_", null, BundleManager.QuitApp, null);
    }

    public void assetsbundle_getupdateurl(Notification notification)
    {
        if (notification.Content == null) return;
        curPlatFormInfo = new PlatformUpdateURLInfo { PlatformName = DeviceUtil.Instance.SDKGetChannelCode() };
        var reply = notification.Content as IDictionary<string, object?>;
        var code = -200;
        if (reply != null && reply.TryGetValue("code", out var c) && c != null
            && int.TryParse(Convert.ToString(c, System.Globalization.CultureInfo.InvariantCulture), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var parsed))
            code = parsed;
        else if (reply != null && reply.ContainsKey("code"))
            code = int.MinValue; // present but not an integer: shown like an error reply

        object? url = null;
        var hasUrl = reply != null && reply.TryGetValue("url", out url);
        if (code == 0 && hasUrl)
        {
            if (Application.Platform == RuntimePlatform.IPhone && url is string s && s == "false")
            {
                Boot.isHotUpdate = false;
            }
            else
            {
                FacadeGlobal.BundleManager.cdn_url = url as string ?? "";
            }
            initStatus = GameInitStatus.GAMEINIT_BUNDLEUPDATE;
            GameInitStep();
        }
        else if (code == 0)
        {
            ShowTip(false, "ServerNoHotAdd_", "Exit_", "ConnectAgain_", BundleManager.QuitApp, () =>
            {
                FacadeGlobal.UIManager.CloseUI(UITypeEnum.theCommonTipUI);
                SendGetUpdate_cdn();
            });
        }
        else
        {
            var shown = code == int.MinValue ? -200 : code;
            ShowTip(false, "ServerError_", "Exit_", "ConnectAgain_", BundleManager.QuitApp, SendGetUpdate_cdn, shown.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void bundleupdate_updatestatus(Notification notification)
    {
        if (notification.Content is not BundleUpdateStatus next) return;
        bundleStatus = next;
        BundleUpdateStep();
    }

    public void downserverversionfaild(Notification notification)
    {
        downServerConfigCount++;
        if (Boot.reConnectLimit >= downServerConfigCount)
        {
            GameLog.Info("<color=yellow>server manifest failed, retry " + downServerConfigCount + "</color>");
            Later(downServerConfigCount, () => SetUpdateStatus(BundleUpdateStatus.BUNDLE_DOWNLOADSERVERSION));
            return;
        }
        downServerConfigCount = 0;
        ShowTip(false, "DownLoadConfigFail_", "Exit_", "DownLoadAgain_", BundleManager.QuitApp,
            () => SetUpdateStatus(BundleUpdateStatus.BUNDLE_DOWNLOADSERVERSION));
    }

    /// <summary>Runs <paramref name="retry"/> on the main thread after the backoff for that many failures; frames go on meanwhile.</summary>
    private static void Later(int failures, MyAction retry) => Boot.StartCoroutine(After(HttpDownLoad.Backoff(failures), retry));

    private static IEnumerator After(TimeSpan delay, MyAction retry)
    {
        // Wall-clock time: the pause is for the server's sake, whatever the frame clock does.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < delay) yield return null;
        retry();
    }

    public void downServerResourcefaild(Notification notification)
    {
        FacadeGlobal.UIManager.CloseUI(UITypeEnum.theCommonTipUI);
        var quit = notification.GetParam<MyAction>(0);
        var again = notification.GetParam<MyAction>(1);
        ShowTip(false, "DownLoadResFail_", "Exit_", "ContinueDownLoad_", quit, again);
    }

    public void downServerResourceclose(Notification notification) => FacadeGlobal.UIManager.CloseUI(UITypeEnum.theCommonTipUI);

    /// <summary>Title prefix of the last dialog <see cref="ShowTip"/> opened ("DownLoadWifiTip_"…): which question is asked.</summary>
    public string? LastTipTitlePrefix { get; private set; }

    /// <summary>Opens the common tip dialog with texts looked up under the prefixes plus the language name.</summary>
    public void ShowTip(bool leftOnly, string titlePrefix, string leftPrefix, string? rightPrefix, MyAction? left, MyAction? right, string? titleArg = null)
    {
        LastTipTitlePrefix = titlePrefix;
        var title = GetLanguage(titlePrefix + Lang);
        if (titleArg != null && title.Length > 0)
        {
            try { title = string.Format(System.Globalization.CultureInfo.InvariantCulture, title, titleArg); }
            catch (FormatException) { }
        }
        var rightText = rightPrefix == null ? "" : GetLanguage(rightPrefix + Lang);
        FacadeGlobal.UIManager.OpenUI(UITypeEnum.theCommonTipUI, [leftOnly, title, GetLanguage(leftPrefix + Lang), rightText, left, right]);
    }
}
