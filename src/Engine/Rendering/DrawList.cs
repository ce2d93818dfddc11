namespace StoryShell.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Look of an immediate-mode label or button.</summary>
public sealed class GuiStyle
{
    public Color TextColor { get; set; } = Color.White;
    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public Color? Background { get; set; }
    public bool WordWrap { get; set; }
    /// <summary>Interpret colour markup (&lt;color=…&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=…&gt;).</summary>
    public bool RichText { get; set; } = true;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

public abstract record DrawCommand;

/// <summary>A filled rectangle.</summary>
public sealed record FillRect(Rect Rect, Color Color) : DrawCommand;

/// <summary>An outlined rectangle.</summary>
public sealed record OutlineRect(Rect Rect, Color Color, float Thickness) : DrawCommand;

/// <summary>A texture (or the <paramref name="Source"/> part of it, in texture pixels) stretched over a rectangle, tinted.</summary>
public sealed record DrawTexture(Rect Rect, Texture2D Texture, Color Tint, Rect? Source = null, float RotationDegrees = 0) : DrawCommand;

/// <summary>Restricts the following commands to a rectangle until the matching <see cref="PopClip"/>.</summary>
public sealed record PushClip(Rect Rect) : DrawCommand;

public sealed record PopClip : DrawCommand;

/// <summary>A straight line of <paramref name="Thickness"/> pixels from <paramref name="From"/> to <paramref name="To"/>.</summary>
public sealed record DrawLine(System.Numerics.Vector2 From, System.Numerics.Vector2 To, Color Color, float Thickness = 1) : DrawCommand;

/// <summary>A filled triangle (arrow heads, markers); the corners may be given in either winding.</summary>
public sealed record FillTriangle(System.Numerics.Vector2 A, System.Numerics.Vector2 B, System.Numerics.Vector2 C, Color Color) : DrawCommand;

/// <summary>Styled text runs laid out in a rectangle.</summary>
public sealed record DrawText(Rect Rect, IReadOnlyList<TextRun> Runs, int FontSize, TextAnchor Alignment, bool WordWrap) : DrawCommand
{
    public string PlainText => string.Concat(Runs.Select(r => r.Text));
}

/// <summary>
/// What one frame asks to draw, in order. Logic writes it; renderers only read it, so the same frame can be
/// drawn by the window, recorded by tests, or ignored by a headless host.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();
    public IReadOnlyList<DrawCommand> Commands => _commands;
    public void Add(DrawCommand command) => _commands.Add(command);
    public void Clear() => _commands.Clear();

    /// <summary>All texts drawn this frame, in order; handy for tests and screenshots checks.</summary>
    public IEnumerable<string> Texts => _commands.OfType<DrawText>().Select(t => t.PlainText);
}

/// <summary>Text measurement, supplied by the backend's fonts; headless hosts use an approximation.</summary>
public interface IFontMetrics
{
    float MeasureWidth(string text, int fontSize);
    float LineHeight(int fontSize);

    /// <summary>Hints that <paramref name="text"/> will be drawn soon (a line being typed out, a chapter's script),
    /// so a renderer that loads glyphs on demand can load them ahead. Measuring and drawing work without it.</summary>
    void Prefetch(string text) { }
}

/// <summary>Monospace-like estimate: CJK glyphs one em wide, others about half an em.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float MeasureWidth(string text, int fontSize)
    {
        float w = 0;
        foreach (var ch in text) w += ch >= 0x2E80 ? fontSize : fontSize * 0.55f;
        return w;
    }

    public float LineHeight(int fontSize) => fontSize * 1.2f;
}
