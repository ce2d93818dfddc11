
/*
 * Lets the user type into a text box and draws its caret. Focus follows the event system's
 * selection: being selected runs Focus, and being deselected runs DeactivateInputField, which
 * reports the end of the edit. While focused, Update turns the frame's characters and keys into
 * edits of the text, then refreshes the label and raises the change event once for them together.
 * Start puts a CaretGraphic on the label's object, and its Draw asks the field for the blink state
 * and the text before the caret.
 */
namespace StoryShell.Engine;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

public enum InputLineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>
/// An editable text box. Pressing it gives it focus (selection); while focused it takes the frame's typed
/// characters (<see cref="InputState.InputString"/>, which carries CJK text from the window's character events),
/// Backspace/Delete, Left/Right/Home/End for the caret, Return to submit and Escape to cancel. Losing focus ends
/// the edit (<see cref="OnEndEdit"/>).
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    private string _text = "";
    /// <summary>
    /// Text as it stood when focus was gained; Escape puts it back.
    /// </summary>
    private string _textAtFocus = "";
    /// <summary>
    /// Number of UTF-16 units before the caret, from 0 to the text's length, so an edit that
    /// shortens the text must pull it back too.
    /// </summary>
    private int _caret;
    private double _caretBlinkStart;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>Maximum number of characters; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; }
    public InputLineType LineType { get; set; }
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public float CaretBlinkRate { get; set; } = 0.85f;
    public UIEvent<string> OnValueChanged { get; set; } = new();
    public UIEvent<string> OnEndEdit { get; set; } = new();
    public UIEvent<string> OnSubmitText { get; set; } = new();

    public bool IsFocused { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    protected internal override Component CloneComponent()
    {
        var copy = (InputField)base.CloneComponent();
        // A copy starts unfocused, or it would take the keyboard alongside the field it was made
        // from.
        copy.IsFocused = false;
        return copy;
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateLabel();
    }

    /// <summary>Gives the field focus: it takes keyboard input until deselected or submitted.</summary>
    public void ActivateInputField()
    {
        if (ReadOnly || !IsInteractable()) return;
        // Selecting the object leads to Focus through OnSelect. If it is already selected, or
        // there is no event system, Focus is called directly.
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject != GameObject) es.SetSelectedGameObject(GameObject);
        else Focus();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // Cleared before the event, so a listener that deactivates the field again returns early
        // and the end is reported once.
        IsFocused = false;
        UpdateLabel();
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        Focus();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Pressing has usually focused the field already through selection; this covers a field
        // that stayed selected after DeactivateInputField.
        if (eventData.Button == 0 && !IsFocused) ActivateInputField();
    }

    public void OnSubmit(BaseEventData eventData)
    {
        // Return while focused is handled by the typing step.
        if (!IsFocused) ActivateInputField();
    }

    private void Focus()
    {
        // Stopping when already focused keeps _textAtFocus from being overwritten in mid-edit.
        if (ReadOnly || !IsInteractable() || IsFocused) return;
        IsFocused = true;
        _textAtFocus = _text;
        _caret = _text.Length;
        _caretBlinkStart = EngineRuntime.Current?.Clock.UnscaledTime ?? 0;
        UpdateLabel();
    }

    protected internal override void Update()
    {
        if (!IsFocused) return;
        var input = EngineRuntime.Require().Input;
        var changed = false;
        foreach (var ch in input.InputString)
        {
            if (ch == '\b') changed |= Backspace();
            else if (ch is '\r' or '\n')
            {
                // Both return characters are stored as '\n'. In the other line types they insert
                // nothing, and the Return key submits further down.
                if (LineType == InputLineType.MultiLineNewline) changed |= Insert('\n');
            }
            else if (!char.IsControl(ch)) changed |= Insert(ch);
        }
        // Backspace can arrive as a typed character or only as a key press. The key counts only
        // when no such character came, or one press would delete twice.
        if (input.GetKeyDown(KeyCode.Backspace) && input.InputString.IndexOf('\b') < 0) changed |= Backspace();
        if (input.GetKeyDown(KeyCode.Delete) && _caret < _text.Length) { _text = _text.Remove(_caret, 1); changed = true; }
        if (input.GetKeyDown(KeyCode.LeftArrow)) _caret = Math.Max(0, _caret - 1);
        if (input.GetKeyDown(KeyCode.RightArrow)) _caret = Math.Min(_text.Length, _caret + 1);
        if (input.GetKeyDown(KeyCode.Home)) _caret = 0;
        if (input.GetKeyDown(KeyCode.End)) _caret = _text.Length;
        // The edits above change _text directly, not through SetText, so the label and event are
        // handled here; typing "ab" in one frame raises one event. Restarting the blink shows the
        // caret right after an edit.
        if (changed)
        {
            _caretBlinkStart = EngineRuntime.Current?.Clock.UnscaledTime ?? 0;
            UpdateLabel();
            OnValueChanged.Invoke(_text);
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            // With "abc" at focus and "abcd" now, listeners get a change to "abc" and then
            // OnEndEdit with "abc".
            SetText(_textAtFocus, notify: true);
            Deselect();
        }
        else if (input.GetKeyDown(KeyCode.Return) && LineType != InputLineType.MultiLineNewline)
        {
            // Raised before focus is lost, so submit listeners run ahead of OnEndEdit, which
            // follows as well.
            OnSubmitText.Invoke(_text);
            Deselect();
        }
    }

    private void Deselect()
    {
        // Clearing the selection relies on OnDeselect to reach DeactivateInputField; without a
        // matching selection the field ends the edit itself.
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
        else DeactivateInputField();
    }

    private bool Insert(char ch)
    {
        // The limit counts UTF-16 units, so a character outside the basic plane uses up two.
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return false;
        if (!Accepts(ch)) return false;
        _text = _text.Insert(_caret, ch.ToString());
        _caret++;
        return true;
    }

    private bool Backspace()
    {
        if (_caret == 0) return false;
        // A surrogate pair goes as a whole, since half of one is not valid text. For "a" plus an
        // emoji the caret is at 3, units 1 and 2 form the pair, and both are removed, leaving the
        // caret at 1.
        var remove = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
        _text = _text.Remove(_caret - remove, remove);
        _caret -= remove;
        return true;
    }

    /// <summary>
    /// Filters typed characters only; text set from code does not pass through here. A minus needs
    /// the caret at 0 and no other minus: in "12" it is taken at caret 0, giving "-12", and refused
    /// at caret 1.
    /// </summary>
    private bool Accepts(char ch) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && _caret == 0 && !_text.Contains('-')),
        InputContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && _caret == 0 && !_text.Contains('-')) || (ch == '.' && !_text.Contains('.')),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        _ => LineType != InputLineType.SingleLine || ch != '\n',
    };

    private void SetText(string value, bool notify)
    {
        // Cutting comes before the comparison: with a limit of 3 and "abc" held, setting "abcd"
        // changes nothing and raises no event.
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// The mask has the same length as the text, so caret indexes fit both.
    /// </summary>
    private string DisplayText => ContentType == InputContentType.Password ? new string(AsteriskChar, _text.Length) : _text;

    private void UpdateLabel()
    {
        if (TextComponent != null)
        {
            // Rich text is off so that typed markup shows as plain characters.
            TextComponent.SupportRichText = false;
            TextComponent.text = DisplayText;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0 && !IsFocused;
    }

    /// <summary>The caret as a thin bar after the character before it (drawn only while focused and in the visible blink phase).</summary>

    protected internal override void Start()
    {
        // Runs once, so TextComponent must be assigned before Start for the caret to be added. The
        // lookup avoids a second caret on the same label.
        if (TextComponent != null && TextComponent.GameObject.GetComponent<CaretGraphic>() == null)
            TextComponent.GameObject.AddComponent<CaretGraphic>().Field = this;
    }

    internal bool CaretVisible
    {
        get
        {
            if (!IsFocused || CaretBlinkRate <= 0) return IsFocused;
            var t = (EngineRuntime.Current?.Clock.UnscaledTime ?? 0) - _caretBlinkStart;
            // CaretBlinkRate is a full on-and-off period. At 0.85 each phase lasts 0.425: t = 0.3
            // gives 0 (shown), 0.5 gives 1 (hidden), 0.9 gives 2 (shown).
            return (int)(t / (CaretBlinkRate / 2)) % 2 == 0;
        }
    }

    internal string TextBeforeCaret => DisplayText[..Math.Min(_caret, DisplayText.Length)];
}

/// <summary>Draws the caret of an input field over its text component (added at run time).</summary>
public sealed class CaretGraphic : Graphic
{
    internal InputField? Field { get; set; }

    /// <summary>
    /// Keeps the caret from taking pointer hits meant for the field.
    /// </summary>
    public CaretGraphic() => RaycastTarget = false;

    protected internal override void Draw(UIDrawContext ctx, in UIFrame frame)
    {
        if (Field is not { CaretVisible: true } f || f.TextComponent is not { } label) return;
        var rect = frame.WorldRect;
        var scale = MathF.Abs(frame.Scale.Y);
        var size = label.FontSize * scale;
        var before = f.TextBeforeCaret;
        // Only the caret's own line is measured: for "ab\ncd" the last break is at 2, lineIndex is
        // 1 and lineText is "cd".
        var line = before.LastIndexOf('\n');
        var lineIndex = before.Count(c => c == '\n');
        var lineText = line < 0 ? before : before[(line + 1)..];
        var x = rect.X + ctx.Metrics.MeasureWidth(lineText, (int)MathF.Round(size));
        var lineHeight = ctx.Metrics.LineHeight((int)MathF.Round(size));
        // Middle alignments centre one line height in the rectangle; the others count lines down
        // from its top.
        var y = label.Alignment is TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight
            ? rect.Y + (rect.Height - lineHeight) / 2
            : rect.Y + lineIndex * lineHeight;
        ctx.List.Add(new FillRect(new Rect(x, y, MathF.Max(1, 2 * scale), lineHeight), Effective(f.CaretColor, ctx.Alpha)));
    }
}
