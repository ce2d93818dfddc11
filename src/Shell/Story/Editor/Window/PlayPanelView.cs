/*
 * Draws a running play-test from top to bottom: header, starting conditions, restart button, log
 * and open answers. Draw works out the height of the answers first, so that the log can take the
 * space left between them and the controls above. The panel holds the typed condition texts and
 * the rectangles of the last drawing, while progress lives in the PlayTest passed in. Clicks are
 * handed to the window, which stops, restarts or advances the play. ParseAffection and ParseClues
 * turn the condition texts into values and throw FormatException on a bad part.
 */
using System.Globalization;

namespace StoryShell.Story;

/// <summary>
/// The play-test in the editor's side panel: what the player has been shown, the answers open now (go on, the
/// choices, the QTE keys, the objects to pick up), the affection values and clues to start with, and the way
/// back to the editor at the node being played.
/// </summary>
public sealed class PlayPanelView(StoryEditorWindow window)
{
    /// <summary>
    /// Ids that tell the two text fields apart in the Gui, so they must not match the id of another
    /// field.
    /// </summary>
    public const string AffectionField = "play:affection", CluesField = "play:clues";
    private const float Row = 28f;

    /// <summary>Where each option button was drawn in the last frame, in option order.</summary>
    public List<Rect> OptionRects { get; } = new();

    /// <summary>Buttons of the panel by name ("restart", "back") as drawn in the last frame.</summary>
    public Dictionary<string, Rect> Buttons { get; } = new();

    /// <summary>
    /// Held as typed and not checked here; a half-written value such as "1=" may stand in it while
    /// the user is editing.
    /// </summary>
    public string AffectionText { get; set; } = "";
    public string CluesText { get; set; } = "";

    public void Draw(Gui gui, InputState input, Rect area, StoryEditorDocument doc, PlayTest play, bool pointerBlocked)
    {
        OptionRects.Clear();
        Buttons.Clear();
        var en = doc.Language == TextLanguage.EN;
        // Blocked buttons are still drawn and recorded, but their clicks are dropped; this covers
        // an open list lying over the panel as well as a pointer outside it.
        var blocked = pointerBlocked || !area.Contains(input.MousePosition);
        gui.Box(area, EditorStyles.Panel);
        var header = new Rect(area.X, area.Y, area.Width, Row);
        gui.Label(header, (en ? "  Play-test · node " : "  试玩 · 节点 ") + play.CurrentNode.ToString(CultureInfo.InvariantCulture), EditorStyles.Header);
        var back = new Rect(header.XMax - 132, header.Y + 3, 126, header.Height - 6);
        Buttons["back"] = back;
        if (gui.Button(back, en ? "Back to editor" : "回到编辑", EditorStyles.SmallButton) && !blocked) window.StopPlay(selectCurrent: true);

        var y = header.YMax + 6;
        var labelStyle = EditorStyles.Colored(EditorStyles.Label, EditorStyles.Muted);
        // Conditions to start with: "1=40 2=10" (roleID=affection), "504 503" (clueIDs).
        Field(gui, ref y, area, en ? "affection" : "好感度", AffectionField, AffectionText, t => AffectionText = t, labelStyle);
        Field(gui, ref y, area, en ? "clues" : "线索", CluesField, CluesText, t => CluesText = t, labelStyle);
        var restart = new Rect(area.X + 10, y, 200, Row - 4);
        Buttons["restart"] = restart;
        if (gui.Button(restart, en ? "Restart at selected node" : "从选中节点重玩", EditorStyles.SmallButton) && !blocked) window.RestartPlay();
        gui.Label(new Rect(restart.XMax + 10, y, area.XMax - restart.XMax - 20, Row - 4),
            (en ? "now: " : "当前：") + (play.Affection.Length > 0 ? play.Affection : "—") + " · " + (play.Clues.Length > 0 ? play.Clues : "—"), labelStyle);
        y += Row + 4;

        // The answers open now.
        var options = play.Options;
        // Key options share one row and the others take a row each: two choices and three keys
        // need (2 + 1) * 28 + 6 = 90. The layout in the loop below has to agree with this sum, or
        // answers run past the panel's end.
        var optionsHeight = options.Count == 0 ? 0 : (options.Count(o => o.Kind != "key") + (options.Any(o => o.Kind == "key") ? 1 : 0)) * Row + 6;
        var logArea = new Rect(area.X + 8, y, area.Width - 16, area.YMax - y - optionsHeight - 8);
        DrawLog(gui, logArea, play);
        var oy = logArea.YMax + 4;
        var keyX = area.X + 10;
        for (var i = 0; i < options.Count; i++)
        {
            var o = options[i];
            Rect r;
            // Keys sit side by side, 50 apart, and leave oy alone; other options fill the width
            // and move oy down a row.
            if (o.Kind == "key")
            {
                r = new Rect(keyX, oy, 44, Row - 4);
                keyX += 50;
            }
            else
            {
                r = new Rect(area.X + 10, oy, area.Width - 20, Row - 4);
                oy += Row;
            }
            // Disabled options are added too, which keeps an index here equal to the index in
            // play.Options.
            OptionRects.Add(r);
            var style = o.Enabled ? EditorStyles.ListItemCurrent : EditorStyles.Colored(EditorStyles.ListItem, EditorStyles.Muted);
            var text = o.Kind == "next" ? (en ? "▶ go on" : "▶ 继续") : o.Text;
            // Clips to the option's own rectangle, so a long answer does not run over its
            // neighbours.
            gui.BeginClip(r);
            if (gui.Button(r, " " + text, style) && !blocked && o.Enabled) window.PlayPick(o);
            gui.EndClip();
        }
    }

    private static void Field(Gui gui, ref float y, Rect area, string label, string id, string value, Action<string> set, GuiStyle labelStyle)
    {
        gui.Label(new Rect(area.X + 10, y, 90, Row - 4), label, labelStyle);
        // The Gui edits a local copy, because a property cannot be passed by ref; set stores the
        // copy when TextField reports true.
        var text = value;
        if (gui.TextField(id, new Rect(area.X + 100, y, area.Width - 110, Row - 4), ref text, EditorStyles.Field)) set(text);
        y += Row;
    }

    /// <summary>
    /// Wraps the whole log into rows first and then draws the last ones that fit, since how many
    /// entries fit depends on how they wrap.
    /// </summary>
    private static void DrawLog(Gui gui, Rect area, PlayTest play)
    {
        gui.Box(area, new Color(0.07f, 0.07f, 0.09f));
        var font = 14;
        var lineHeight = gui.Metrics.LineHeight(font);
        var rows = new List<(string Text, Color Color)>();
        foreach (var entry in play.Log)
        {
            // The colour comes from how the entry starts, so the texts written to the log and
            // these prefixes must stay in step; "ending" is matched with case.
            var color = entry.StartsWith('→') ? new Color(0.9f, 0.85f, 0.65f) : entry.StartsWith("ending", StringComparison.Ordinal) ? new Color(0.55f, 0.9f, 0.6f) : new Color(0.9f, 0.91f, 0.94f);
            foreach (var row in CanvasPainter.Wrap(gui.Metrics, entry, font, area.Width - 12, area.Width - 12)) rows.Add((row, color));
        }
        // Added after the entries, so an error that stopped the play is among the newest rows and
        // stays in view.
        if (play.Error is { } error)
            foreach (var row in CanvasPainter.Wrap(gui.Metrics, $"[{error.NodeID}] " + error.Message, font, area.Width - 12, area.Width - 12))
                rows.Add((row, EditorStyles.Error));
        // The newest rows at the bottom, as in the game.
        var fit = Math.Max(0, (int)((area.Height - 8) / lineHeight));
        // With height 200 and a line height of 18, fit is 10, so 25 rows start at row 15. Fewer
        // rows than fit start at 0 and fill from the top; a fit of 0 draws none.
        var first = Math.Max(0, rows.Count - fit);
        gui.BeginClip(area);
        for (var i = first; i < rows.Count; i++)
            gui.Label(new Rect(area.X + 6, area.Y + 4 + (i - first) * lineHeight, area.Width - 12, lineHeight), rows[i].Text,
                new GuiStyle { FontSize = font, RichText = false, TextColor = rows[i].Color, Alignment = TextAnchor.UpperLeft });
        gui.EndClip();
    }

    /// <summary>Reads "1=40 2=-5" as affection by roleID; a part that is not ROLE=VALUE is refused.</summary>
    public static Dictionary<int, int> ParseAffection(string text)
    {
        // Empty text gives an empty dictionary, which means no starting affection.
        var result = new Dictionary<int, int>();
        foreach (var part in text.Split([' ', ',', ';'], StringSplitOptions.RemoveEmptyEntries))
        {
            // Spaces separate parts, so "1 = 40" is refused: its first part, "1", has no value.
            var kv = part.Split('=');
            if (kv.Length != 2 || !int.TryParse(kv[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var role)
                || !int.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                throw new FormatException($"\"{part}\" is not ROLE=VALUE (for example 1=40)");
            // A role given twice keeps its last value: "1=40 1=5" yields 5.
            result[role] = value;
        }
        return result;
    }

    /// <summary>
    /// Keeps order and repeats. ToList runs the parsing at once, so a bad part throws here and no
    /// partial list is returned.
    /// </summary>
    public static List<int> ParseClues(string text) =>
        text.Split([' ', ',', ';'], StringSplitOptions.RemoveEmptyEntries).Select(p =>
            int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : throw new FormatException($"\"{p}\" is not a clueID")).ToList();
}
