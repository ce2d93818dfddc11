namespace StoryShell.Engine;

/// <summary>An error captured by the console, waiting for the game to take it.</summary>
public sealed record PendingError(string condition, string stacktrace);

/// <summary>
/// In-game log console. Captures engine log messages from any thread for its whole life, merging repeats
/// and refusing new entries past <see cref="MaxEntries"/>; the first capture of each exception is also
/// appended to <see cref="PendingErrors"/>, which the game drains from the front. Enabling the component shows
/// the console; disabling hides it, capture goes on.
/// </summary>
public sealed class LogConsole : Component
{
    private readonly object _gate = new();
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<(LogKind, string, string), Entry> _seen = new();
    private readonly List<PendingError> _pending = new();
    private Action<LogMessage>? _listener;
    private int _scroll;
    private bool _collapse = true;

    public int MaxEntries { get; set; } = 999;
    public int FontSize { get; set; } = 14;

    public sealed class Entry(LogMessage message)
    {
        public LogMessage Message { get; } = message;
        public int Count { get; internal set; } = 1;
    }

    /// <summary>Pending errors in capture order. Take entries with <see cref="TakeFirstPendingError"/>.</summary>
    public IReadOnlyList<PendingError> PendingErrors
    {
        get { lock (_gate) return _pending.ToList(); }
    }

    public int PendingErrorCount { get { lock (_gate) return _pending.Count; } }

    public IReadOnlyList<Entry> Entries { get { lock (_gate) return _entries.ToList(); } }

    public PendingError? TakeFirstPendingError()
    {
        lock (_gate)
        {
            if (_pending.Count == 0) return null;
            var first = _pending[0];
            _pending.RemoveAt(0);
            return first;
        }
    }

    public PendingError? PeekFirstPendingError()
    {
        lock (_gate) return _pending.Count == 0 ? null : _pending[0];
    }

    /// <summary>Clears the display; the pending error list is kept.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
            _seen.Clear();
        }
    }

    protected internal override void Awake()
    {
        _listener = Capture;
        EngineLog.AddListener(_listener);
    }

    protected internal override void OnDestroy()
    {
        if (_listener != null) EngineLog.RemoveListener(_listener);
    }

    private void Capture(LogMessage message)
    {
        lock (_gate)
        {
            var key = (message.Kind, message.Condition, message.StackTrace);
            if (_seen.TryGetValue(key, out var existing))
            {
                existing.Count++;
                return;
            }
            if (_entries.Count >= MaxEntries) return;
            var entry = new Entry(message);
            _entries.Add(entry);
            _seen[key] = entry;
            if (message.Kind == LogKind.Exception) _pending.Add(new PendingError(message.Condition, message.StackTrace));
        }
    }

    protected internal override void OnGUI(Gui gui)
    {
        var w = gui.ScreenWidth;
        var h = gui.ScreenHeight;
        // A strip along the top of the screen, so the game's dialogs and bars stay usable below it.
        var area = new Rect(w * 0.05f, 4, w * 0.9f, Math.Max(150, h * 0.26f));
        gui.Box(area, new Color(0, 0, 0, 0.62f));
        var lineH = gui.Metrics.LineHeight(FontSize) + 2;
        var visible = Math.Max(1, (int)((area.Height - 40) / lineH));
        List<(Entry e, string text)> lines;
        lock (_gate)
            lines = _entries.Select(e => (e, Format(e))).ToList();
        if (!_collapse)
            lines = lines.SelectMany(l => Enumerable.Repeat((l.e, RichText.Strip(l.e.Message.Condition)), Math.Min(l.e.Count, 50))).ToList();

        if (gui.Metrics != null)
        {
            var wheel = EngineRuntime.Current?.Input.MouseWheel ?? 0;
            _scroll = Math.Clamp(_scroll - (int)wheel * 3, 0, Math.Max(0, lines.Count - visible));
        }
        var first = Math.Max(0, lines.Count - visible - _scroll);
        var y = area.Y + 8;
        foreach (var (e, text) in lines.Skip(first).Take(visible))
        {
            var style = new GuiStyle { FontSize = FontSize, TextColor = ColorOf(e.Message.Kind), RichText = false };
            gui.Label(new Rect(area.X + 8, y, area.Width - 16, lineH), text, style);
            y += lineH;
        }
        var by = area.YMax - 30;
        if (gui.Button(new Rect(area.X + 8, by, 80, 26), "Clear", SmallButton)) Clear();
        if (gui.Button(new Rect(area.X + 96, by, 120, 26), _collapse ? "Collapse [on]" : "Collapse [off]", SmallButton)) _collapse = !_collapse;
        gui.Label(new Rect(area.X + 228, by + 5, 400, 24), $"{lines.Count} entries, {PendingErrorCount} pending errors",
            new GuiStyle { FontSize = 13, TextColor = Color.Gray });
    }

    private static readonly GuiStyle SmallButton = new() { Alignment = TextAnchor.MiddleCenter, Background = new Color(0.2f, 0.2f, 0.2f, 0.85f), FontSize = 13 };

    private static string Format(Entry e)
    {
        var text = RichText.Strip(e.Message.Condition).Replace('\n', ' ');
        return e.Count > 1 ? $"({e.Count}) {text}" : text;
    }

    private static Color ColorOf(LogKind kind) => kind switch
    {
        LogKind.Warning => new Color(1, 0.85f, 0.3f),
        LogKind.Error or LogKind.Assert or LogKind.Exception => new Color(1, 0.4f, 0.4f),
        _ => new Color(0.9f, 0.9f, 0.9f),
    };
}
