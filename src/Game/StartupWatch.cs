using System.Globalization;
using StoryShell.Device;
using StoryShell.UI;
using StoryShell.Update;

namespace StoryShell.Desktop;

/// <summary>
/// Keeps track of what the boot is waiting on (the open start-up panels and since which frame, the last boot
/// state), so that a scripted or headless run that ends before the game starts can say why. With
/// <see cref="AnswerAsAgreeingPlayer"/> it answers the start-up questions as a player who agrees would: the
/// agreement is accepted for this run only (no consent is stored) and the download question is confirmed.
/// Error dialogs are never answered: retrying them blindly would hide the failure.
/// </summary>
public sealed class StartupWatch : Component
{
    private readonly Dictionary<UITypeEnum, int> _openSince = new();
    private GameStatus? _state;
    private int _stateFrame;

    public bool AnswerAsAgreeingPlayer { get; set; }

    /// <summary>Answers given so far, in order ("agreement accepted for this run", "download confirmed").</summary>
    public List<string> Answers { get; } = new();

    private Action<Lua.LuaErrorRaised>? _onLuaError;
    private Lua.LuaErrorReport? _lastLuaError;
    private int _lastLuaErrorFrame;

    protected override void Awake()
    {
        Game.StateEntered += OnState;
        _onLuaError = e =>
        {
            _lastLuaError = e.Report;
            _lastLuaErrorFrame = Time.FrameCount;
        };
        Lua.LuaErrors.Raised += _onLuaError;
    }

    protected override void OnDestroy()
    {
        Game.StateEntered -= OnState;
        if (_onLuaError != null) Lua.LuaErrors.Raised -= _onLuaError;
    }

    // Entering a state may enter the next ones before it returns: keep the furthest.
    private void OnState(GameStatus s)
    {
        if (_state is { } known && known > s) return;
        _state = s;
        _stateFrame = Time.FrameCount;
    }

    protected override void Update()
    {
        var ui = FacadeGlobal.UIManager;
        foreach (var type in _openSince.Keys.ToList())
            if (!ui.IsOpen(type)) _openSince.Remove(type);
        foreach (var type in ui.uiDic.Keys)
            _openSince.TryAdd(type, Time.FrameCount);
        if (AnswerAsAgreeingPlayer) Answer(ui);
    }

    private void Answer(UIManager ui)
    {
        if (ui.IsOpen(UITypeEnum.theAgreementUI))
        {
            // What the agree button does, except storing the consent: the next run asks again.
            ui.CloseUI(UITypeEnum.theAgreementUI);
            DeviceUtil.Instance.SDKInit("");
            Answers.Add("agreement accepted for this run");
            EngineLog.Info("agreement accepted for this run (--accept-startup); consent is not stored");
            Game.Instance?.SetGameState(GameStatus.Game_SHOWMOVIE);
        }
        if (ui.IsOpen(UITypeEnum.theCommonTipUI) && IsDownloadQuestion(FacadeGlobal.GameUpdateManager.LastTipTitlePrefix)
            && ui.GetPanel<Panel_CommonTipUI>(UITypeEnum.theCommonTipUI) is { rightAct: not null } tip)
        {
            Answers.Add("download confirmed");
            EngineLog.Info("download confirmed (--accept-startup)");
            tip.OnClickRight();
        }
    }

    /// <summary>What the game is waiting on now, as one sentence per open panel, then the boot state.</summary>
    public string Describe()
    {
        var ui = FacadeGlobal.UIManager;
        var parts = new List<string>();
        foreach (var (type, since) in _openSince.OrderBy(p => p.Value))
        {
            if (!ui.IsOpen(type)) continue;
            parts.Add(DescribePanel(ui, type, since));
        }
        if (_lastLuaError is { } err)
            parts.Add($"a Lua error on frame {_lastLuaErrorFrame.ToString(CultureInfo.InvariantCulture)}: {OneLine(err.Message)}" + (err.Module != null ? $" ({err.Module}, line {err.Line})" : ""));
        if (_state is { } s)
            parts.Add($"furthest boot state {s} (entered on frame {_stateFrame.ToString(CultureInfo.InvariantCulture)})");
        else
            parts.Add("the boot state machine was never entered");
        if (ui.IsOpen(UITypeEnum.theAgreementUI) || IsDownloadQuestion(FacadeGlobal.GameUpdateManager.LastTipTitlePrefix) && ui.IsOpen(UITypeEnum.theCommonTipUI))
            parts.Add("--accept-startup answers the start-up questions as an agreeing player would");
        return string.Join("; ", parts);
    }

    private static string DescribePanel(UIManager ui, UITypeEnum type, int since)
    {
        var frame = since.ToString(CultureInfo.InvariantCulture);
        switch (type)
        {
            case UITypeEnum.theAgreementUI:
                return $"waiting for the player on the agreement panel since frame {frame}";
            case UITypeEnum.theGameTipUI:
                return $"the start-up tip is playing since frame {frame}";
            case UITypeEnum.theMovieUI:
                return $"the intro video is playing since frame {frame}";
            case UITypeEnum.theUpdataUI:
                var um = FacadeGlobal.GameUpdateManager;
                return $"the update panel is open since frame {frame} (update step {um.initStatus}, {um.bundleStatus})";
            case UITypeEnum.theCommonTipUI:
                var tip = ui.GetPanel<Panel_CommonTipUI>(type);
                var title = tip?.titleText?.text ?? "";
                var what = QuestionName(FacadeGlobal.GameUpdateManager.LastTipTitlePrefix);
                return $"{what} is open since frame {frame}" + (title.Length > 0 ? $": \"{OneLine(title)}\"" : "");
            default:
                return $"{type} is open since frame {frame}";
        }
    }

    // Phones on mobile data are asked about the network, desktops about the size.
    private static bool IsDownloadQuestion(string? titlePrefix) => titlePrefix is "DownLoadWifiTip_" or "DownLoadSizeTip_";

    private static string QuestionName(string? titlePrefix) => titlePrefix switch
    {
        "DownLoadWifiTip_" or "DownLoadSizeTip_" => "the download question",
        "NetworkError_" => "the network error message",
        "ServerNoHotAdd_" or "ServerError_" => "the update service error dialog",
        "DownLoadConfigFail_" => "the server manifest failure dialog",
        "DownLoadResFail_" => "the download failure dialog",
        "GoShop_" => "the application-too-old dialog",
        _ => "the message dialog",
    };

    private static string OneLine(string text)
    {
        var t = RichText.Strip(text).Replace('\n', ' ').Trim();
        return t.Length > 120 ? t[..117] + "..." : t;
    }
}
