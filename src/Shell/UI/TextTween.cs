using System.Text;
using System.Text.RegularExpressions;

namespace StoryShell.UI;

/// <summary>Runs once a typewriter text is complete (or finished early).</summary>
public delegate void OnTextTweenOverHandler();

/// <summary>
/// Typewriter effect on the text widget of its object: reveals <see cref="Speed"/> characters per second.
/// Coloured characters are revealed already wrapped in their colour tags, so the widget never shows half a tag.
/// The working text ends in five blanks, so the text counts as complete 5 / <see cref="Speed"/> seconds after
/// its last visible character, and the callback runs in the frame after that.
/// </summary>
public partial class TextTween : Component
{
    private const string Tail = "     ";

    public float Speed = 2.0f;
    public Text? m_text;
    public string TextString = "";
    public float Timer;
    public bool isPause;
    public bool isFinish;
    public OnTextTweenOverHandler? overHandler;
    public List<string> colorText = new();
    public string showString = "";
    public Regex? showRegex;
    public int tempIndex;
    public string finishString = "";

    [GeneratedRegex("<color=(.+?)/color>")]
    private static partial Regex ColorSpan();

    protected override void Awake()
    {
        m_text = GetComponent<Text>();
        if (m_text != null) m_text.text = "";
        showRegex = new Regex("&");
    }

    protected override Component CloneComponent()
    {
        var copy = (TextTween)base.CloneComponent();
        copy.colorText = new List<string>(colorText);
        copy.overHandler = null;
        return copy;
    }

    public void SetText(string text, float speed, OnTextTweenOverHandler? overHandler)
    {
        text ??= "";
        finishString = text;
        // The whole line is known now: its glyphs can be loaded before the typewriter reaches them.
        EngineRuntime.Current?.Gui.Metrics.Prefetch(text);
        Speed = speed;
        if (m_text != null) m_text.text = "";
        Timer = 0;
        this.overHandler = overHandler;
        colorText.Clear();
        var replaced = ColorSpan().Replace(text, m =>
        {
            var v = m.Value;
            var p = v.IndexOf("</", StringComparison.Ordinal);
            string open = "", visible = v, close = "";
            if (p >= 0)
            {
                var head = v[..p];
                var gt = head.LastIndexOf('>');
                open = head[..(gt + 1)];
                visible = head[(gt + 1)..];
                close = v[p..];
            }
            foreach (var c in visible) colorText.Add(open + c + close);
            return new string('&', visible.Length);
        });
        TextString = replaced + Tail;
        isFinish = false;
        showString = "";
    }

    /// <summary>Shows a text at once and marks the tween finished, without a callback.</summary>
    public void SetShowText(string text)
    {
        if (m_text != null) m_text.text = text ?? "";
        isFinish = true;
    }

    public void ChangeSpeed(float speed) => Speed = speed;

    /// <summary>Shows the whole text (with its tags) at once and runs the callback.</summary>
    public void SetFinish()
    {
        isFinish = true;
        if (m_text != null) m_text.text = finishString;
        overHandler?.Invoke();
    }

    public bool GetFinishStatus() => isFinish;

    public void SetPauseStatus(bool isPause) => this.isPause = isPause;

    protected override void Update()
    {
        if (isPause || isFinish || string.IsNullOrEmpty(TextString) || m_text == null) return;
        if (showString != TextString)
        {
            Timer += Time.DeltaTime * Speed;
            var n = (int)Math.Min(MathF.Truncate(Timer), TextString.Length);
            showString = TextString[..Math.Max(0, n)];
            tempIndex = -1;
            m_text.text = Expand(showString);
        }
        else
        {
            isFinish = true;
            overHandler?.Invoke();
        }
    }

    private string Expand(string shown)
    {
        if (shown.IndexOf('&') < 0) return shown;
        var sb = new StringBuilder(shown.Length + colorText.Count * 24);
        foreach (var ch in shown)
        {
            if (ch != '&') { sb.Append(ch); continue; }
            tempIndex++;
            // A stray "&" outside colour spans has no entry; it stays as it is rather than failing the frame.
            sb.Append(tempIndex < colorText.Count ? colorText[tempIndex] : "&");
        }
        return sb.ToString();
    }
}
