/*
 * Gives the editor's panels, lists and buttons a shared set of colours and text styles. The styles
 * are static objects passed to the Gui as they are, so setting a property on one changes it for
 * its other users too. Code that needs a variant goes through Colored, or clones the style itself,
 * and changes the copy.
 */
namespace StoryShell.Story;

/// <summary>Colours and text styles of the story editor window.</summary>
public static class EditorStyles
{
    public static readonly Color Background = new(0.09f, 0.09f, 0.11f);
    public static readonly Color Grid = new(1, 1, 1, 0.05f);
    public static readonly Color Bar = new(0.15f, 0.16f, 0.19f);
    public static readonly Color Panel = new(0.12f, 0.13f, 0.15f, 0.98f);
    public static readonly Color CardBody = new(0.18f, 0.19f, 0.23f, 0.97f);
    public static readonly Color Arrow = new(0.78f, 0.8f, 0.85f, 0.85f);
    public static readonly Color ArrowSelected = new(0.4f, 0.85f, 1f);
    public static readonly Color ArrowDangling = new(1f, 0.35f, 0.3f);
    public static readonly Color Error = new(1f, 0.35f, 0.3f);
    public static readonly Color Warning = new(1f, 0.8f, 0.25f);
    public static readonly Color Selection = new(1f, 1f, 1f);
    public static readonly Color Muted = new(0.65f, 0.67f, 0.72f);

    public static readonly GuiStyle ToolButton = new() { Alignment = TextAnchor.MiddleCenter, Background = new Color(0.24f, 0.26f, 0.31f), FontSize = 14, RichText = false };
    public static readonly GuiStyle SmallButton = new() { Alignment = TextAnchor.MiddleCenter, Background = new Color(0.24f, 0.26f, 0.31f), FontSize = 13, RichText = false };
    public static readonly GuiStyle ListItem = new() { Alignment = TextAnchor.MiddleLeft, Background = new Color(0.13f, 0.14f, 0.17f), FontSize = 14, RichText = false };
    /// <summary>
    /// Also marks answers that can be picked in the play-test panel and toggles that are on in the
    /// property panel.
    /// </summary>
    public static readonly GuiStyle ListItemCurrent = new() { Alignment = TextAnchor.MiddleLeft, Background = new Color(0.22f, 0.35f, 0.55f), FontSize = 14, RichText = false };
    public static readonly GuiStyle Label = new() { Alignment = TextAnchor.MiddleLeft, FontSize = 14, RichText = false, TextColor = new Color(0.85f, 0.87f, 0.9f) };
    public static readonly GuiStyle Header = new() { Alignment = TextAnchor.MiddleLeft, FontSize = 15, RichText = false, TextColor = Color.White, Background = new Color(0.2f, 0.22f, 0.27f) };
    public static readonly GuiStyle Status = new() { Alignment = TextAnchor.MiddleLeft, FontSize = 14, RichText = false, TextColor = new Color(0.8f, 0.82f, 0.86f) };
    public static readonly GuiStyle Field = new() { Alignment = TextAnchor.MiddleLeft, Background = new Color(0.07f, 0.07f, 0.09f), FontSize = 14, RichText = false };

    /// <summary>The small downward triangle that marks a button opening a list.</summary>
    public static void DropMarker(Gui gui, Rect button)
    {
        // For a button from X 100 to 300 with Y 50 and height 22, c is (288, 61) and the corners
        // are (283, 58), (293, 58) and (288, 64); Y grows downward, so the last one is the tip.
        var c = new System.Numerics.Vector2(button.XMax - 12, button.Y + button.Height / 2);
        gui.Triangle(c + new System.Numerics.Vector2(-5, -3), c + new System.Numerics.Vector2(5, -3), c + new System.Numerics.Vector2(0, 3), Muted);
    }

    /// <summary>
    /// Colours a clone, so the shared style keeps its own text colour and the caller may change the
    /// result further, as the issue list does with FontSize and Background.
    /// </summary>
    public static GuiStyle Colored(GuiStyle style, Color color)
    {
        var s = style.Clone();
        s.TextColor = color;
        return s;
    }
}
