using System.Globalization;
using System.Numerics;

namespace StoryShell.Engine;

/// <summary>
/// Immediate-mode GUI for overlays. Calls made during the OnGUI pass append to <see cref="DrawList"/>;
/// buttons answer true in the frame where the primary button is released over them after being pressed over them.
/// </summary>
public sealed class Gui
{
    private readonly InputState _input;

    internal Gui(InputState input, IFontMetrics metrics)
    {
        _input = input;
        Metrics = metrics;
    }

    public IFontMetrics Metrics { get; set; }
    public DrawList DrawList { get; } = new();
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    public static GuiStyle DefaultLabel { get; } = new();
    public static GuiStyle DefaultButton { get; } = new() { Alignment = TextAnchor.MiddleCenter, Background = new Color(0.2f, 0.2f, 0.2f, 0.85f), FontSize = 16 };

    public static GuiStyle DefaultTextField { get; } = new() { Alignment = TextAnchor.MiddleLeft, Background = new Color(0.08f, 0.08f, 0.1f, 0.95f), FontSize = 14, RichText = false };

    internal void BeginPass(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        DrawList.Clear();
        _focusDrawn = false;
    }

    internal void EndPass()
    {
        // A focused field that was not drawn this pass is gone (its panel closed); its edit is dropped.
        if (_focusId != null && !_focusDrawn) _focusId = null;
        if (_focusRequest is { } request)
        {
            _focusRequest = null;
            _focusId = request.Id;
            _buffer = request.Text;
            _caret = request.Caret;
            _scroll = 0;
        }
    }

    public void Label(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= DefaultLabel;
        if (style.Background is { } bg) DrawList.Add(new FillRect(rect, bg));
        DrawList.Add(new DrawText(rect, RichText.Parse(text ?? "", style.TextColor, style.RichText), style.FontSize, style.Alignment, style.WordWrap));
    }

    public void Box(Rect rect, Color color) => DrawList.Add(new FillRect(rect, color));

    /// <summary>True in the frame a click (press and release) lands on rect; draws nothing.</summary>
    public bool Clicked(Rect rect)
    {
        var hover = rect.Contains(_input.MousePosition);
        if (hover && (_input.GetMouseButtonDown(0) || _input.GetMouseButton(0) || _input.GetMouseButtonUp(0)))
            _input.PointerUsedByGui = true;
        return hover && _input.GetMouseButtonUp(0) && rect.Contains(_input.PressPosition);
    }

    /// <summary>A modal area: pointer input over it belongs to the GUI, not to the UI beneath.</summary>
    public void BlockPointer(Rect rect)
    {
        if (rect.Contains(_input.MousePosition)) _input.PointerUsedByGui = true;
    }

    public void Outline(Rect rect, Color color, float thickness = 1) => DrawList.Add(new OutlineRect(rect, color, thickness));

    public bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= DefaultButton;
        var hover = rect.Contains(_input.MousePosition);
        var bg = style.Background ?? DefaultButton.Background!.Value;
        if (hover) bg = Color.Lerp(bg, Color.White, _input.GetMouseButton(0) ? 0.35f : 0.15f);
        DrawList.Add(new FillRect(rect, bg));
        DrawList.Add(new OutlineRect(rect, new Color(1, 1, 1, 0.5f), 1));
        DrawList.Add(new DrawText(rect, RichText.Parse(text ?? "", style.TextColor, style.RichText), style.FontSize, style.Alignment, style.WordWrap));
        if (hover && (_input.GetMouseButtonDown(0) || _input.GetMouseButton(0) || _input.GetMouseButtonUp(0)))
            _input.PointerUsedByGui = true;
        return hover && _input.GetMouseButtonUp(0) && rect.Contains(_input.PressPosition);
    }

    public void Line(Vector2 from, Vector2 to, Color color, float thickness = 1) => DrawList.Add(new DrawLine(from, to, color, thickness));

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => DrawList.Add(new FillTriangle(a, b, c, color));

    /// <summary>Clips what is drawn until the matching <see cref="EndClip"/> to <paramref name="rect"/>.</summary>
    public void BeginClip(Rect rect) => DrawList.Add(new PushClip(rect));

    public void EndClip() => DrawList.Add(new PopClip());

    /// <summary>A button that shows and flips an on/off value; returns the value after this frame's click.</summary>
    public bool Toggle(Rect rect, bool value, string text, GuiStyle? style = null)
    {
        style ??= DefaultButton;
        var look = style.Clone();
        look.Background = value ? new Color(0.2f, 0.45f, 0.3f, 0.95f) : style.Background ?? DefaultButton.Background;
        return Button(rect, (value ? "[x] " : "[ ] ") + text, look) ? !value : value;
    }

    // ---- text fields ----

    private string? _focusId;
    private string _buffer = "";
    private int _caret;
    private float _scroll;
    private bool _focusDrawn;
    private (string Id, string Text, int Caret)? _focusRequest;

    /// <summary>The system clipboard for text fields (Ctrl+V pastes, Ctrl+C copies the field's text); null where there is none.</summary>
    public Func<string?>? ReadClipboard { get; set; }
    public Action<string>? WriteClipboard { get; set; }

    /// <summary>The id of the text field that has the keyboard, or null.</summary>
    public string? FocusedField => _focusId;

    /// <summary>The text of the focused field as edited so far (not yet committed).</summary>
    public string FocusedText => _focusId == null ? "" : _buffer;

    /// <summary>Caret of the focused field, in UTF-16 units of <see cref="FocusedText"/>.</summary>
    public int FocusedCaret => _focusId == null ? 0 : _caret;

    /// <summary>Takes the keyboard away from the focused field; its uncommitted edit is dropped.</summary>
    public void ReleaseFocus()
    {
        _focusId = null;
        _focusRequest = null;
    }

    /// <summary>Gives the keyboard to the field <paramref name="id"/> from the next pass, editing <paramref name="text"/>.</summary>
    public void Focus(string id, string text) => _focusRequest = (id, text, text.Length);

    /// <summary>
    /// A one-line text field. A click gives it the keyboard; typed characters (the window's character events,
    /// CJK included), Backspace, Delete, arrows, Home and End edit a private copy. Return or Tab commits it,
    /// as does a click elsewhere; Escape drops it. Returns true in the frame the edit is committed, with
    /// <paramref name="text"/> set to the edited text.
    /// </summary>
    public bool TextField(string id, Rect rect, ref string text, GuiStyle? style = null)
    {
        style ??= DefaultTextField;
        var focused = _focusId == id;
        var committed = false;
        var hover = rect.Contains(_input.MousePosition);
        if (hover && (_input.GetMouseButtonDown(0) || _input.GetMouseButton(0) || _input.GetMouseButtonUp(0))) _input.PointerUsedByGui = true;

        if (_input.GetMouseButtonDown(0))
        {
            if (hover && !focused) _focusRequest = (id, text, CaretAt(text, _input.MousePosition.X - rect.X - Padding, style.FontSize));
            else if (hover) _caret = CaretAt(_buffer, _input.MousePosition.X - rect.X - Padding + _scroll, style.FontSize);
            else if (focused)
            {
                committed = Commit(ref text);
                focused = false;
            }
        }

        if (focused)
        {
            _focusDrawn = true;
            committed |= EditFocused(ref text);
            focused = _focusId == id;
        }

        var shown = focused ? _buffer : text;
        if (style.Background is { } bg) DrawList.Add(new FillRect(rect, bg));
        DrawList.Add(new OutlineRect(rect, focused ? new Color(0.45f, 0.7f, 1f) : new Color(1, 1, 1, 0.3f), 1));
        var inner = new Rect(rect.X + Padding, rect.Y, Math.Max(0, rect.Width - 2 * Padding), rect.Height);
        if (focused)
        {
            // Keep the caret in view when the text is wider than the field.
            var caretX = Metrics.MeasureWidth(_buffer[.._caret], style.FontSize);
            if (caretX - _scroll > inner.Width - 2) _scroll = caretX - inner.Width + 2;
            if (caretX - _scroll < 0) _scroll = caretX;
        }
        var offset = focused ? _scroll : 0;
        DrawList.Add(new PushClip(inner));
        var textRect = new Rect(inner.X - offset, inner.Y, Math.Max(inner.Width, Metrics.MeasureWidth(shown, style.FontSize) + 4) + offset, inner.Height);
        DrawList.Add(new DrawText(textRect, RichText.Parse(shown, style.TextColor, false), style.FontSize, style.Alignment, false));
        if (focused)
        {
            var x = inner.X - offset + Metrics.MeasureWidth(_buffer[.._caret], style.FontSize);
            var h = Metrics.LineHeight(style.FontSize);
            var top = rect.Y + (rect.Height - h) / 2;
            DrawList.Add(new FillRect(new Rect(x, top, 1.5f, h), style.TextColor));
        }
        DrawList.Add(new PopClip());
        return committed;
    }

    private const float Padding = 4;

    private bool EditFocused(ref string text)
    {
        var typed = _input.InputString;
        var ctrl = _input.GetKey(KeyCode.LeftControl) || _input.GetKey(KeyCode.RightControl);
        if (ctrl && _input.GetKeyDown(KeyCode.V) && ReadClipboard?.Invoke() is { Length: > 0 } pasted) typed += pasted.Replace("\r\n", "\n");
        if (ctrl && _input.GetKeyDown(KeyCode.C)) WriteClipboard?.Invoke(_buffer);
        if (typed.Length > 0)
        {
            _buffer = _buffer.Insert(_caret, typed);
            _caret += typed.Length;
        }
        if (Repeats(KeyCode.Backspace) && _caret > 0)
        {
            var start = PreviousBoundary(_buffer, _caret);
            _buffer = _buffer.Remove(start, _caret - start);
            _caret = start;
        }
        if (Repeats(KeyCode.Delete) && _caret < _buffer.Length)
            _buffer = _buffer.Remove(_caret, NextBoundary(_buffer, _caret) - _caret);
        if (Repeats(KeyCode.LeftArrow) && _caret > 0) _caret = PreviousBoundary(_buffer, _caret);
        if (Repeats(KeyCode.RightArrow) && _caret < _buffer.Length) _caret = NextBoundary(_buffer, _caret);
        if (_input.GetKeyDown(KeyCode.Home)) _caret = 0;
        if (_input.GetKeyDown(KeyCode.End)) _caret = _buffer.Length;
        if (_input.GetKeyDown(KeyCode.Return) || _input.GetKeyDown(KeyCode.Tab)) return Commit(ref text);
        if (_input.GetKeyDown(KeyCode.Escape)) _focusId = null;
        return false;
    }

    private const double RepeatDelay = 0.45, RepeatInterval = 0.035;
    private readonly Dictionary<KeyCode, double> _repeatDue = new();

    /// <summary>True when the key went down this frame, and again at the repeat rate while it is held (on the engine clock).</summary>
    private bool Repeats(KeyCode key)
    {
        var now = EngineRuntime.Current?.Clock.UnscaledTime ?? 0;
        if (_input.GetKeyDown(key))
        {
            _repeatDue[key] = now + RepeatDelay;
            return true;
        }
        if (!_input.GetKey(key) || !_repeatDue.TryGetValue(key, out var due) || now < due) return false;
        _repeatDue[key] = due + RepeatInterval < now ? now + RepeatInterval : due + RepeatInterval;
        return true;
    }

    private bool Commit(ref string text)
    {
        text = _buffer;
        _focusId = null;
        return true;
    }

    private int CaretAt(string text, float x, int fontSize)
    {
        if (x <= 0) return 0;
        var boundaries = StringInfo.ParseCombiningCharacters(text);
        for (var i = 0; i < boundaries.Length; i++)
        {
            var end = i + 1 < boundaries.Length ? boundaries[i + 1] : text.Length;
            var left = Metrics.MeasureWidth(text[..boundaries[i]], fontSize);
            var right = Metrics.MeasureWidth(text[..end], fontSize);
            if (x < (left + right) / 2) return boundaries[i];
        }
        return text.Length;
    }

    // Whole text elements (surrogate pairs, combining marks) are stepped over and deleted as one.
    private static int PreviousBoundary(string text, int index)
    {
        var last = 0;
        foreach (var b in StringInfo.ParseCombiningCharacters(text))
        {
            if (b >= index) break;
            last = b;
        }
        return last;
    }

    private static int NextBoundary(string text, int index)
    {
        foreach (var b in StringInfo.ParseCombiningCharacters(text))
            if (b > index) return b;
        return text.Length;
    }
}
