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

    internal void BeginPass(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        DrawList.Clear();
    }

    internal void EndPass() { }

    public void Label(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= DefaultLabel;
        if (style.Background is { } bg) DrawList.Add(new FillRect(rect, bg));
        DrawList.Add(new DrawText(rect, RichText.Parse(text ?? "", style.TextColor, style.RichText), style.FontSize, style.Alignment, style.WordWrap));
    }

    public void Box(Rect rect, Color color) => DrawList.Add(new FillRect(rect, color));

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
}
