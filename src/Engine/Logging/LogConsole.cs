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
    // Keyed by a class, not a tuple: a dictionary of structs is compiled when first used, on the first log line.
    private readonly Dictionary<SeenKey, Entry> _seen = new();

    private sealed record SeenKey(LogKind Kind, string Condition, string StackTrace);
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
            _expanded.Clear();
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
            var key = new SeenKey(message.Kind, message.Condition, message.StackTrace);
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

    private readonly HashSet<Entry> _expanded = new();

    /// <summary>Errors, assertions and exceptions captured since the last clear, repeats included.</summary>
    public int ErrorCount
    {
        get
        {
            lock (_gate) return _entries.Where(e => e.Message.Kind is LogKind.Error or LogKind.Assert or LogKind.Exception).Sum(e => e.Count);
        }
    }

    /// <summary>Shows or hides an entry's stack trace below it (clicking the entry does the same).</summary>
    public void SetExpanded(Entry entry, bool expanded)
    {
        lock (_gate)
        {
            if (expanded) _expanded.Add(entry);
            else _expanded.Remove(entry);
        }
    }

    public bool IsExpanded(Entry entry)
    {
        lock (_gate) return _expanded.Contains(entry);
    }

    /// <summary>Adds an error to the pending list that was not captured as an exception (a script error written as an error line).</summary>
    public void AddPendingError(PendingError error)
    {
        lock (_gate) _pending.Add(error);
    }

    private readonly record struct Row(Entry Entry, string Text, bool Trace);

    protected internal override void OnGUI(Gui gui)
    {
        var w = gui.ScreenWidth;
        var h = gui.ScreenHeight;
        List<Entry> entries;
        bool anyExpanded;
        lock (_gate)
        {
            entries = _entries.ToList();
            anyExpanded = _expanded.Count > 0;
        }
        // A strip along the top of the screen, so the game's dialogs and bars stay usable below it; taller
        // while a stack trace is open.
        var area = new Rect(w * 0.05f, 4, w * 0.9f, Math.Max(150, h * (anyExpanded ? 0.6f : 0.26f)));
        gui.Box(area, new Color(0, 0, 0, anyExpanded ? 0.85f : 0.62f));
        var lineH = gui.Metrics.LineHeight(FontSize) + 2;
        var traceSize = Math.Max(10, FontSize - 2);
        var traceH = gui.Metrics.LineHeight(traceSize) + 1;
        var textWidth = area.Width - 16;

        var rows = new List<Row>();
        foreach (var e in entries)
        {
            var repeats = _collapse ? 1 : Math.Min(e.Count, 50);
            var text = _collapse ? Format(e) : RichText.Strip(e.Message.Condition);
            for (var r = 0; r < repeats; r++)
            {
                foreach (var line in TextWrap.Lines(text, textWidth, FontSize, gui.Metrics)) rows.Add(new Row(e, line, false));
                if (!IsExpanded(e)) continue;
                var trace = e.Message.StackTrace.Length > 0 ? e.Message.StackTrace : "(no stack trace)";
                foreach (var line in TextWrap.Lines(trace.Replace("\t", "    "), textWidth - 16, traceSize, gui.Metrics)) rows.Add(new Row(e, line, true));
            }
        }

        var listHeight = area.Height - 40;
        var wheel = EngineRuntime.Current?.Input.MouseWheel ?? 0;
        // Scroll counts rows up from the newest; the rows shown are those that fit above the buttons.
        _scroll = Math.Clamp(_scroll - (int)wheel * 3, 0, Math.Max(0, rows.Count - 1));
        var end = rows.Count - _scroll;
        var start = end;
        float used = 0;
        while (start > 0)
        {
            var rh = rows[start - 1].Trace ? traceH : lineH;
            if (used + rh > listHeight) break;
            used += rh;
            start--;
        }
        var y = area.Y + 8;
        for (var i = start; i < end; i++)
        {
            var row = rows[i];
            var rh = row.Trace ? traceH : lineH;
            var rect = row.Trace ? new Rect(area.X + 24, y, textWidth - 16, rh) : new Rect(area.X + 8, y, textWidth, rh);
            var style = row.Trace
                ? new GuiStyle { FontSize = traceSize, TextColor = new Color(0.7f, 0.7f, 0.75f), RichText = false }
                : new GuiStyle { FontSize = FontSize, TextColor = ColorOf(row.Entry.Message.Kind), RichText = false };
            gui.Label(rect, row.Text, style);
            if (gui.Clicked(rect)) SetExpanded(row.Entry, !IsExpanded(row.Entry));
            y += rh;
        }
        var by = area.YMax - 30;
        if (gui.Button(new Rect(area.X + 8, by, 80, 26), "Clear", SmallButton)) Clear();
        if (gui.Button(new Rect(area.X + 96, by, 120, 26), _collapse ? "Collapse [on]" : "Collapse [off]", SmallButton)) _collapse = !_collapse;
        gui.Label(new Rect(area.X + 228, by + 5, area.Width - 236, 24),
            $"{entries.Count} entries, errors: {ErrorCount}, waiting for the scripts: {PendingErrorCount} · click an entry for its stack trace",
            new GuiStyle { FontSize = 13, TextColor = Color.Gray, RichText = false });
    }

    private static readonly GuiStyle SmallButton = new() { Alignment = TextAnchor.MiddleCenter, Background = new Color(0.2f, 0.2f, 0.2f, 0.85f), FontSize = 13 };

    private static string Format(Entry e)
    {
        var text = RichText.Strip(e.Message.Condition);
        return e.Count > 1 ? $"({e.Count}) {text}" : text;
    }

    private static Color ColorOf(LogKind kind) => kind switch
    {
        LogKind.Warning => new Color(1, 0.85f, 0.3f),
        LogKind.Error or LogKind.Assert or LogKind.Exception => new Color(1, 0.4f, 0.4f),
        _ => new Color(0.9f, 0.9f, 0.9f),
    };
}
