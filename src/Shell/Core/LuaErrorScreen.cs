using StoryShell.Lua;

namespace StoryShell.Core;

/// <summary>
/// What the game shows of a Lua error. In development builds (<see cref="Development.Enabled"/>) an error screen
/// over the game: the message, the module and line, the source around it and the traceback, with Reload (load
/// the module again and go on), Ignore (this error, for the rest of the run) and Copy. In player builds a short
/// notice; the error is logged either way and reaches the log console's pending list, from which the boot
/// object forwards it to the scripts' log upload ("tolua_gamelog_client").
/// </summary>
public sealed class LuaErrorScreen : Component
{
    public const string NoticeText = "出错了，已记录并上报。 An error occurred; it was logged and reported.";
    private const int MaxQueued = 32;
    private const float NoticeSeconds = 4;

    private readonly object _gate = new();
    private readonly List<Shown> _queue = new();
    private readonly HashSet<string> _ignored = new(StringComparer.Ordinal);
    private Action<LuaErrorRaised>? _handler;
    private float _noticeUntil = -1;
    private string _status = "";

    public sealed class Shown(LuaErrorReport report)
    {
        public LuaErrorReport Report { get; } = report;
        public int Count { get; set; } = 1;
        public string Key => Report.Message + "\n" + Report.Module + ":" + Report.Line;
    }

    /// <summary>The error on screen, or null.</summary>
    public Shown? Current { get { lock (_gate) return _queue.Count > 0 ? _queue[0] : null; } }

    public int QueuedCount { get { lock (_gate) return _queue.Count; } }

    /// <summary>True while the player build's notice is on screen.</summary>
    public bool NoticeVisible => _noticeUntil >= 0 && Time.RealtimeSinceStartup < _noticeUntil;

    private Action<string>? _reloaded;

    protected override void Awake()
    {
        _handler = OnRaised;
        LuaErrors.Raised += _handler;
        // A saved fix (hot reload) clears the module's errors as Reload does.
        _reloaded = module =>
        {
            lock (_gate) _queue.RemoveAll(q => q.Report.Module == module);
        };
        LuaHotReload.Reloaded += _reloaded;
    }

    protected override void OnDestroy()
    {
        if (_handler != null) LuaErrors.Raised -= _handler;
        if (_reloaded != null) LuaHotReload.Reloaded -= _reloaded;
    }

    private void OnRaised(LuaErrorRaised e)
    {
        // Errors the runner caught were written as error lines: the upload path takes exceptions only.
        if (!e.InPendingList) GameObject.GetComponent<LogConsole>()?.AddPendingError(new PendingError("LuaException: " + e.Report.Message, e.Report.Traceback));
        if (!Development.Enabled)
        {
            _noticeUntil = Time.RealtimeSinceStartup + NoticeSeconds;
            return;
        }
        var shown = new Shown(e.Report);
        lock (_gate)
        {
            if (_ignored.Contains(shown.Key)) return;
            var same = _queue.FirstOrDefault(q => q.Key == shown.Key);
            if (same != null) same.Count++;
            else if (_queue.Count < MaxQueued) _queue.Add(shown);
        }
    }

    /// <summary>Loads the error's module again; on success the error and its repeats leave the screen (a new error, if any, takes its place).</summary>
    public bool Reload()
    {
        var current = Current;
        if (current?.Report.Module is not { } module) return false;
        lock (_gate) _queue.RemoveAll(q => q.Report.Module == module);
        var ok = LuaHotReload.ReloadModule(module);
        _status = ok ? "reloaded " + module : "reload of " + module + " failed";
        return ok;
    }

    /// <summary>Drops the error on screen; the same error (message and place) is not shown again this run.</summary>
    public void Ignore()
    {
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            var key = _queue[0].Key;
            _ignored.Add(key);
            _queue.RemoveAll(q => q.Key == key);
        }
        _status = "";
    }

    protected override void OnGUI(Gui gui)
    {
        var current = Current;
        if (current != null) DrawScreen(gui, current);
        else if (NoticeVisible) DrawNotice(gui);
    }

    private static void DrawNotice(Gui gui)
    {
        var w = Math.Min(gui.ScreenWidth - 40, 720);
        var rect = new Rect((gui.ScreenWidth - w) / 2f, gui.ScreenHeight - 110, w, 44);
        gui.Label(rect, NoticeText, new GuiStyle { FontSize = 18, Alignment = TextAnchor.MiddleCenter, Background = new Color(0.1f, 0.1f, 0.12f, 0.9f), TextColor = Color.White, RichText = false });
    }

    private static readonly Color Red = new(1, 0.45f, 0.45f);
    private static readonly Color Dim = new(0.7f, 0.7f, 0.75f);

    private void DrawScreen(Gui gui, Shown shown)
    {
        var r = shown.Report;
        var sw = gui.ScreenWidth;
        var sh = gui.ScreenHeight;
        var full = new Rect(0, 0, sw, sh);
        gui.Box(full, new Color(0, 0, 0, 0.55f));
        gui.BlockPointer(full);
        var pad = Math.Max(12, sw * 0.04f);
        var area = new Rect(pad, pad, sw - 2 * pad, sh - 2 * pad);
        gui.Box(area, new Color(0.09f, 0.08f, 0.1f, 0.97f));
        gui.Outline(area, Red, 2);

        var font = sh >= 900 ? 18 : 15;
        var lineH = gui.Metrics.LineHeight(font) + 3;
        var x = area.X + 18;
        var width = area.Width - 36;
        var y = area.Y + 14;
        var bottom = area.YMax - 56;

        var queued = QueuedCount;
        var header = "Lua error" + (shown.Count > 1 ? $" (×{shown.Count})" : "") + (queued > 1 ? $"  ·  1 of {queued}" : "");
        gui.Label(new Rect(x, y, width, lineH + 6), header, Style(font + 6, Red));
        y += lineH + 12;

        foreach (var line in TextWrap.Lines(r.Message, width, font, gui.Metrics).Take(4))
        {
            gui.Label(new Rect(x, y, width, lineH), line, Style(font, Color.White));
            y += lineH;
        }
        y += 6;
        gui.Label(new Rect(x, y, width, lineH), r.Module != null ? $"in {r.Module}, line {r.Line}" : "no script source for this error", Style(font, Dim));
        y += lineH + 6;

        if (r.Source.Count > 0)
        {
            var box = new Rect(x, y, width, r.Source.Count * lineH + 10);
            gui.Box(box, new Color(0.03f, 0.03f, 0.04f, 1));
            var sy = y + 5;
            foreach (var (n, text) in r.Source)
            {
                var row = new Rect(x, sy, width, lineH);
                if (n == r.Line) gui.Box(row, new Color(0.45f, 0.08f, 0.08f, 0.9f));
                gui.Label(new Rect(x + 8, sy, 70, lineH), n.ToString(System.Globalization.CultureInfo.InvariantCulture), Style(font, Dim));
                gui.Label(new Rect(x + 80, sy, width - 88, lineH), text, Style(font, n == r.Line ? Color.White : new Color(0.85f, 0.85f, 0.85f)));
                sy += lineH;
            }
            y = box.YMax + 10;
        }

        if (r.Traceback.Length > 0)
        {
            var traceFont = Math.Max(12, font - 2);
            var traceH = gui.Metrics.LineHeight(traceFont) + 2;
            foreach (var line in TextWrap.Lines(r.Traceback.Replace("\t", "    "), width, traceFont, gui.Metrics))
            {
                if (y + traceH > bottom) break;
                gui.Label(new Rect(x, y, width, traceH), line, Style(traceFont, Dim));
                y += traceH;
            }
        }

        var by = area.YMax - 46;
        var bw = 130f;
        var button = new GuiStyle { FontSize = font, Alignment = TextAnchor.MiddleCenter, Background = new Color(0.22f, 0.22f, 0.26f, 1), RichText = false };
        if (r.Module != null && gui.Button(new Rect(x, by, bw, 36), "Reload", button)) Reload();
        if (gui.Button(new Rect(x + bw + 12, by, bw, 36), "Ignore", button)) Ignore();
        if (gui.Button(new Rect(x + 2 * (bw + 12), by, bw, 36), "Copy", button))
        {
            if (gui.WriteClipboard != null)
            {
                gui.WriteClipboard(r.ToText());
                _status = "copied to the clipboard";
            }
            else
            {
                EngineLog.Info(r.ToText());
                _status = "no clipboard here: written to the log";
            }
        }
        if (_status.Length > 0) gui.Label(new Rect(x + 3 * (bw + 12) + 8, by, width - 3 * (bw + 12), 36), _status, Style(font, Dim, TextAnchor.MiddleLeft));
    }

    private static GuiStyle Style(int size, Color color, TextAnchor anchor = TextAnchor.UpperLeft) =>
        new() { FontSize = size, TextColor = color, RichText = false, Alignment = anchor };
}
