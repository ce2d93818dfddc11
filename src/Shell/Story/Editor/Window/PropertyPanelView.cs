/*
 * Draws the editor's side panel: the selected node's texts and property rows, or the plot's
 * settings when no node is selected. Draw measures the rows to limit the scroll, then sends them
 * to DrawTextLine and DrawRow, which record their controls in FieldRects and pass edits to the
 * window. Each editable control has a string id with a prefix for its kind, and the Parse methods
 * turn such an id back into its target. The height helpers and the drawing code share the same
 * width arithmetic and must be changed together.
 */
using System.Globalization;

namespace StoryShell.Story;

/// <summary>
/// Draws the selected node's property rows (labels from the fields' label attributes) with a control per
/// kind of value: text fields for numbers, text, vectors and value lists, toggles for booleans, drop-downs
/// for enumerations and the node kind, add and remove buttons for lists of entries, and a pick button on
/// link fields. Every change goes through the document, so it can be undone.
/// </summary>
public sealed class PropertyPanelView(StoryEditorWindow window)
{
    public const float RowHeight = 26f;
    /// <summary>
    /// Width of the label column; the value column starts 14 to its right, and ValueWidth relies on
    /// the same number.
    /// </summary>
    private const float LabelWidth = 150f;
    private const float Indent = 12f;
    /// <summary>
    /// The prefixes "prop:", "text:" and "plot:" keep the three kinds of id apart, so that a Parse
    /// method answers null for an id of another kind.
    /// </summary>
    private const string FieldPrefix = "prop:";

    /// <summary>
    /// Shared by the nodes shown in turn and not reset on a new selection; Draw clamps it to the
    /// new content.
    /// </summary>
    private float _scroll;

    /// <summary>Also list the fields the tool keeps for its own test runs.</summary>
    public bool ShowInternal { get; set; }

    private const string TextPrefix = "text:";

    /// <summary>The field id of a text of the story's tables on the node's panel.</summary>
    public static string TextId(int plotID, TextRef target) => TextPrefix + plotID.ToString(CultureInfo.InvariantCulture) + ":" + target switch
    {
        TextRef.Line l => "L:" + l.TalkID.ToString(CultureInfo.InvariantCulture) + ":" + l.Index.ToString(CultureInfo.InvariantCulture),
        TextRef.Lang l => "G:" + l.LangID.ToString(CultureInfo.InvariantCulture),
        TextRef.Ending e => "E:" + e.Video,
        _ => "",
    };

    /// <summary>The text a field id made by <see cref="TextId"/> names, or null.</summary>
    public static TextRef? ParseTextId(string id)
    {
        if (!id.StartsWith(TextPrefix, StringComparison.Ordinal)) return null;
        // At most three parts, so the last keeps its own colons: "text:7:L:12:3" gives "7", "L"
        // and "12:3", and a video name containing a colon stays whole.
        var parts = id[TextPrefix.Length..].Split(':', 3);
        // Catches the id TextId makes for an unlisted kind of target: "text:7:" leaves just two
        // parts.
        if (parts.Length < 3) return null;
        int Int(string v) => int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture);
        try
        {
            // An "L" id needs exactly two numbers after it; with another count the pattern fails
            // and the result is null, as for an unknown letter.
            return parts[1] switch
            {
                "L" when parts[2].Split(':') is [var talk, var index] => new TextRef.Line(Int(talk), Int(index)),
                "G" => new TextRef.Lang(Int(parts[2])),
                "E" => new TextRef.Ending(parts[2]),
                _ => null,
            };
        }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Where each row's control was drawn in the last frame, by field id; the add, remove and link buttons of
    /// a row under the id with "#add", "#remove" and "#link". The window commits a text field on a press outside its rectangle.
    /// </summary>
    public Dictionary<string, Rect> FieldRects { get; } = new();

    private const string SettingPrefix = "plot:";

    /// <summary>The field id of a plot setting's text field (shown while no node is selected).</summary>
    public static string SettingId(string field) => SettingPrefix + field;

    /// <summary>The plot setting a field id made by <see cref="SettingId"/> names, or null.</summary>
    public static string? ParseSettingId(string id) => id.StartsWith(SettingPrefix, StringComparison.Ordinal) ? id[SettingPrefix.Length..] : null;

    /// <summary>
    /// The plotID is part of the id, so the same path on two nodes gives two ids and focus does not
    /// carry over from one node to the other.
    /// </summary>
    public static string FieldId(int plotID, string path) => FieldPrefix + plotID.ToString(CultureInfo.InvariantCulture) + ":" + path;

    /// <summary>The node and row path of a field id made by <see cref="FieldId"/>.</summary>
    public static (int PlotID, string Path)? ParseFieldId(string id)
    {
        if (!id.StartsWith(FieldPrefix, StringComparison.Ordinal)) return null;
        var rest = id[FieldPrefix.Length..];
        var colon = rest.IndexOf(':');
        // Cuts at the first colon, so "prop:7:a.b[2]" gives (7, "a.b[2]") and later colons stay in
        // the path. An id with no colon or no number before it gives null.
        return colon > 0 && int.TryParse(rest[..colon], NumberStyles.Integer, CultureInfo.InvariantCulture, out var plotID) ? (plotID, rest[(colon + 1)..]) : null;
    }

    public void Draw(Gui gui, InputState input, Rect area, StoryEditorDocument doc, bool pointerBlocked)
    {
        // Rebuilt on each call, so controls that are not drawn this time, such as rows scrolled
        // away, leave no stale rectangle behind.
        FieldRects.Clear();
        gui.Box(area, EditorStyles.Panel);
        var node = doc.Selected;
        var header = new Rect(area.X, area.Y, area.Width, RowHeight + 2);
        if (node == null)
        {
            DrawSettings(gui, input, area, header, doc, pointerBlocked);
            return;
        }
        var en = doc.Language == TextLanguage.EN;
        gui.Label(header, "  " + node.Title, EditorStyles.Header);
        var internals = new Rect(header.XMax - 150, header.Y + 3, 144, header.Height - 6);
        FieldRects["#internal"] = internals;
        // Handled before RowsOf is called, so a click changes the list of rows in the same pass.
        if (Clicked(gui, internals, (ShowInternal ? "[x] " : "[ ] ") + (en ? "internal fields" : "内部字段"), pointerBlocked, ShowInternal)) ShowInternal = !ShowInternal;
        var body = new Rect(area.X, header.YMax, area.Width, area.Height - header.Height);
        var rows = PropertyPanel.RowsOf(node, doc.Language, ShowInternal);
        // Lines without a Source have no table text to write back to; dropping them here is what
        // lets DrawTextLine use line.Source without a null check.
        var texts = doc.CardLinesOf(node).Where(l => l.Source != null).ToList();
        // Heading, rows and the gap of 6 must add up to what the drawing below adds to y, or the
        // scroll range would not match the content.
        var textsHeight = texts.Count == 0 ? 0 : RowHeight + texts.Sum(t => TextRowHeight(gui, t.Text, body.Width)) + 6;
        var content = textsHeight + rows.Sum(r => HeightOf(gui, r, body.Width)) + 8;
        if (body.Contains(input.MousePosition) && input.MouseWheel != 0 && !pointerBlocked) _scroll -= input.MouseWheel * RowHeight * 3;
        // Content shorter than the body makes the upper limit 0, which puts the panel back at the
        // top.
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, content - body.Height));

        gui.BeginClip(body);
        // Layout starts above the body by the scrolled amount; rows keep their full height and the
        // clip cuts off what sticks out.
        var y = body.Y + 4 - _scroll;
        if (texts.Count > 0)
        {
            gui.Label(new Rect(body.X + 8, y, body.Width - 16, RowHeight), en ? "What the player reads (saved into the story's tables)" : "玩家看到的文本（保存到剧情表）",
                EditorStyles.Colored(EditorStyles.Label, EditorStyles.Muted));
            y += RowHeight;
            foreach (var line in texts)
            {
                var h = TextRowHeight(gui, line.Text, body.Width);
                var rect = new Rect(body.X, y, body.Width, h);
                y += h;
                // Texts outside the body are laid out but not drawn, so they have no entry in
                // FieldRects.
                if (rect.YMax > body.Y && rect.Y < body.YMax) DrawTextLine(gui, rect, node, line, doc, pointerBlocked || !body.Contains(input.MousePosition));
            }
            y += 6;
        }
        foreach (var row in rows)
        {
            var rect = new Rect(body.X, y, body.Width, HeightOf(gui, row, body.Width));
            y += rect.Height;
            // Passed on instead of skipping the row, because DrawTextRow must still handle a
            // focused field that has been scrolled out of view.
            var visible = rect.YMax > body.Y && rect.Y < body.YMax;
            DrawRow(gui, rect, node, row, visible, pointerBlocked || !body.Contains(input.MousePosition));
        }
        gui.EndClip();
        if (content > body.Height)
        {
            // For a body of 400 and content of 1000 the bar is 160 long; at the largest scroll,
            // 600, its top is 240 down, so it ends exactly at the body's bottom.
            var bar = body.Height * body.Height / content;
            gui.Box(new Rect(body.XMax - 4, body.Y + (body.Height - bar) * _scroll / (content - body.Height), 4, bar), new Color(1, 1, 1, 0.3f));
        }
    }

    /// <summary>
    /// Must equal the width of the value rectangles built in the drawing methods; a panel 400 wide
    /// leaves 226.
    /// </summary>
    private static float ValueWidth(float panelWidth) => panelWidth - LabelWidth - 24;

    /// <summary>Long texts get a box of several lines (up to five) so that they can be read whole.</summary>
    private static float TextRowHeight(Gui gui, string text, float panelWidth)
    {
        // Wraps at the value width less 8, the same width DrawLongField uses, so the measured
        // count equals the number of lines drawn.
        var rows = CanvasPainter.Wrap(gui.Metrics, text, EditorStyles.Field.FontSize, ValueWidth(panelWidth) - 8, ValueWidth(panelWidth) - 8).Count;
        // With a line height of 18, three lines need 64 and eight lines are held to 5 * 18 + 10 =
        // 100; the clip in DrawLongField hides the rest.
        return rows <= 1 ? RowHeight : MathF.Min(rows, 5) * gui.Metrics.LineHeight(EditorStyles.Field.FontSize) + 10;
    }

    /// <summary>
    /// Texts of up to 20 characters are not measured and get a single row, as do values of other
    /// kinds.
    /// </summary>
    private static float HeightOf(Gui gui, PropertyRow row, float panelWidth) =>
        row.Kind == PropertyKind.Text && row.Value.Length > 20 ? TextRowHeight(gui, row.Value, panelWidth) : RowHeight;

    private void DrawTextLine(Gui gui, Rect rect, MovieEditorType node, CardLine line, StoryEditorDocument doc, bool pointerBlocked)
    {
        var labelRect = new Rect(rect.X + 8, rect.Y, LabelWidth, RowHeight);
        var valueRect = new Rect(rect.X + LabelWidth + 14, rect.Y + 2, rect.Width - LabelWidth - 24, rect.Height - 4);
        var label = line.Source switch
        {
            TextRef.Line l => (line.Label ?? (doc.Language == TextLanguage.EN ? "narration" : "旁白")) + $" · {l.TalkID}/{l.Index}",
            TextRef.Lang l => (line.Label ?? "") + $" {l.LangID}",
            TextRef.Ending => line.Label ?? "",
            _ => "",
        };
        gui.BeginClip(labelRect);
        gui.Label(labelRect, label, EditorStyles.Colored(EditorStyles.Label, new Color(0.55f, 0.8f, 1f)));
        gui.EndClip();
        // The id names both the node and the table entry, so ParseTextId can find the text again
        // from the id alone.
        var id = TextId(doc.KeyOf(node), line.Source!);
        FieldRects[id] = valueRect;
        DrawLongField(gui, id, valueRect, line.Missing && line.Text.StartsWith('(') || line.Text.StartsWith('（') ? "" : line.Text, pointerBlocked,
            text => window.Run(() => doc.SetText(line.Source!, text)));
    }

    /// <summary>A text field; unfocused, a value longer than the box is shown wrapped over its lines.</summary>
    private static void DrawLongField(Gui gui, string id, Rect rect, string value, bool pointerBlocked, Action<string> apply)
    {
        var focused = gui.FocusedField == id;
        // A box of several lines is painted as plain labels until it has focus; an invisible
        // button over it catches the click that starts editing.
        if (rect.Height > RowHeight && !focused)
        {
            gui.Box(rect, EditorStyles.Field.Background ?? Color.Black);
            // Works on a clone, since clearing the background and changing the alignment of the
            // shared Field style would alter the other fields.
            var style = EditorStyles.Field.Clone();
            style.Background = null;
            style.Alignment = TextAnchor.UpperLeft;
            var lineHeight = gui.Metrics.LineHeight(style.FontSize);
            var rows = CanvasPainter.Wrap(gui.Metrics, value, style.FontSize, rect.Width - 8, rect.Width - 8);
            gui.BeginClip(rect);
            for (var k = 0; k < rows.Count; k++) gui.Label(new Rect(rect.X + 4, rect.Y + 4 + k * lineHeight, rect.Width - 8, lineHeight), rows[k], style);
            gui.EndClip();
            // Focus is given the full value, not the wrapped rows, so the line breaks made for
            // display do not get into the text being edited.
            if (!pointerBlocked && gui.Button(rect, "", new GuiStyle { Background = null })) gui.Focus(id, value);
            return;
        }
        // While being edited a tall box shrinks to one line of height 22; the caller has already
        // recorded the full box in FieldRects.
        var fieldRect = focused && rect.Height > RowHeight ? rect with { Height = RowHeight - 4 } : rect;
        // A blocked field becomes a label and so cannot take focus, but one that already has it
        // stays a text field, so typing goes on while the pointer is elsewhere.
        if (pointerBlocked && !focused) gui.Label(fieldRect, " " + value, EditorStyles.Field);
        else if (gui.TextField(id, fieldRect, ref value, EditorStyles.Field)) apply(value);
    }

    /// <summary>With no node selected the panel edits the plot's own settings (export path, remarks, options).</summary>
    private void DrawSettings(Gui gui, InputState input, Rect area, Rect header, StoryEditorDocument doc, bool pointerBlocked)
    {
        var en = doc.Language == TextLanguage.EN;
        gui.Label(header, en ? "  Plot settings" : "  剧情设置", EditorStyles.Header);
        var blocked = pointerBlocked || !area.Contains(input.MousePosition);
        var y = header.YMax + 4;
        foreach (var field in StoryEditorDocument.PlotSettings)
        {
            // Uses the same ShowInternal flag as the node view, whose header holds the button that
            // switches it.
            if (!ShowInternal && FieldLabels.Internal.Contains(field)) continue;
            // A listed name has to be a public field of the controller; otherwise GetField returns
            // null and the uses of info below fail.
            var info = typeof(MovieEidtorController).GetField(field)!;
            var rect = new Rect(area.X, y, area.Width, RowHeight);
            y += RowHeight;
            var labelRect = new Rect(rect.X + 8, rect.Y, LabelWidth, rect.Height);
            var valueRect = new Rect(rect.X + LabelWidth + 14, rect.Y + 2, rect.Width - LabelWidth - 24, rect.Height - 4);
            gui.BeginClip(labelRect);
            gui.Label(labelRect, PropertyPanel.LabelOf(typeof(MovieEidtorController), field, doc.Language), EditorStyles.Label);
            gui.EndClip();
            var id = SettingId(field);
            // Settings pass through text in both directions: Format makes the string shown here,
            // and SetPlotSetting receives the edited string.
            var value = PropertyPanel.Format(info.GetValue(doc.Controller), info.FieldType);
            FieldRects[id] = info.FieldType == typeof(bool) ? valueRect with { Width = Math.Min(valueRect.Width, 120) } : valueRect;
            if (info.FieldType == typeof(bool))
            {
                // The new value is worked out from the text shown, so a click on "[x] true" writes
                // "false".
                if (Clicked(gui, FieldRects[id], (value == "true" ? "[x] " : "[ ] ") + value, blocked, value == "true"))
                    window.Run(() => doc.SetPlotSetting(field, value == "true" ? "false" : "true"));
            }
            else if (blocked && gui.FocusedField != id) gui.Label(valueRect, " " + value, EditorStyles.Field);
            else if (gui.TextField(id, valueRect, ref value, EditorStyles.Field)) window.Run(() => doc.SetPlotSetting(field, value));
        }
        var hint = EditorStyles.Colored(EditorStyles.Label, EditorStyles.Muted);
        // Safe for the shared Label style because Colored has returned a copy.
        hint.WordWrap = true;
        gui.Label(new Rect(area.X + 10, y + 10, area.Width - 20, 90),
            en ? $"{doc.Nodes.Count} nodes; export writes Table/{doc.Controller.plotPath}.txt.\nClick a card to edit it; drag cards to move them, drag the empty canvas to pan, wheel to zoom."
               : $"{doc.Nodes.Count} 个节点；导出到 Table/{doc.Controller.plotPath}.txt。\n点击卡片编辑；拖动卡片移动，拖动空白处平移，滚轮缩放。", hint);
    }

    private void DrawRow(Gui gui, Rect rect, MovieEditorType node, PropertyRow row, bool visible, bool pointerBlocked)
    {
        var doc = window.Document!;
        // Indent moves the label and narrows it by the same amount, so the values stay in one
        // column: at depth 2 the label starts 24 further in and is 126 wide.
        var indent = row.Depth * Indent;
        var labelRect = new Rect(rect.X + 8 + indent, rect.Y, LabelWidth - indent, rect.Height);
        var valueRect = new Rect(rect.X + LabelWidth + 14, rect.Y + 2, rect.Width - LabelWidth - 24, rect.Height - 4);
        // In a tall text row this keeps the label beside the first line instead of centring it on
        // the whole box.
        labelRect = labelRect with { Height = MathF.Min(labelRect.Height, RowHeight) };
        if (visible)
        {
            gui.BeginClip(labelRect);
            var style = row.Kind is PropertyKind.Record or PropertyKind.RecordList ? EditorStyles.Colored(EditorStyles.Label, Color.White) : EditorStyles.Label;
            gui.Label(labelRect, row.Label, style);
            gui.EndClip();
        }

        switch (row.Kind)
        {
            case PropertyKind.Bool:
                if (!visible) return;
                var on = row.Value == "true";
                var toggle = valueRect with { Width = Math.Min(valueRect.Width, 120) };
                FieldRects[FieldId(window.Document!.KeyOf(node), row.Path)] = toggle;
                if (Clicked(gui, toggle, (on ? "[x] " : "[ ] ") + row.Value, pointerBlocked, on))
                    window.Apply(node, row.Path, on ? "false" : "true");
                return;
            case PropertyKind.Choice:
                if (!visible) return;
                FieldRects[FieldId(window.Document!.KeyOf(node), row.Path)] = valueRect;
                // The click is kept in a variable so that the marker can be drawn over the button
                // before the list opens.
                var openList = Clicked(gui, valueRect, row.Value, pointerBlocked);
                EditorStyles.DropMarker(gui, valueRect);
                if (openList)
                {
                    // A value missing from the choices gives -1; the popup then starts at its
                    // first item and highlights none.
                    var current = row.Choices.ToList().IndexOf(row.Value);
                    var path = row.Path;
                    var choices = row.Choices;
                    // The callback runs later, from the popup's Draw, so it looks the node up
                    // again by key and falls back to the captured one when the lookup gives null.
                    window.Popup.Open(FieldId(window.Document!.KeyOf(node), path), valueRect, choices, current, i => window.Apply(doc.Node(doc.KeyOf(node)) ?? node, path, choices[i]), Screen.Height);
                }
                return;
            case PropertyKind.RecordList:
                if (!visible) return;
                // The value text is either "absent" or the part put before "entries". The width
                // leaves 34 free for the add button, 28 wide, and a gap.
                gui.Label(valueRect with { Width = valueRect.Width - 34 }, row.Value == "absent" ? "(none)" : row.Value + " entries", EditorStyles.Colored(EditorStyles.Label, EditorStyles.Muted));
                var add = new Rect(valueRect.XMax - 28, valueRect.Y, 28, valueRect.Height);
                FieldRects[FieldId(window.Document!.KeyOf(node), row.Path) + "#add"] = add;
                if (Clicked(gui, add, "+", pointerBlocked))
                    window.Run(() => doc.AddEntry(node, row.Path));
                return;
            case PropertyKind.Record:
                // A path ending in ']' is an entry of a list and can be removed; other records are
                // headings with no control.
                if (!visible || !row.Path.EndsWith(']')) return;
                // The last bracket belongs to this entry: "a[1].b[2]" gives the list "a[1].b" and
                // index 2, leaving the outer index in the list's path.
                var open = row.Path.LastIndexOf('[');
                var listPath = row.Path[..open];
                var index = int.Parse(row.Path[(open + 1)..^1], CultureInfo.InvariantCulture);
                var remove = new Rect(valueRect.XMax - 28, valueRect.Y, 28, valueRect.Height);
                FieldRects[FieldId(window.Document!.KeyOf(node), row.Path) + "#remove"] = remove;
                if (Clicked(gui, remove, "−", pointerBlocked))
                    window.Run(() => doc.RemoveEntry(node, listPath, index));
                return;
            default:
                // Kinds without a case above end up here and are edited as text, numbers included.
                DrawTextRow(gui, node, row, valueRect, visible, pointerBlocked);
                return;
        }
    }

    private void DrawTextRow(Gui gui, MovieEditorType node, PropertyRow row, Rect valueRect, bool visible, bool pointerBlocked)
    {
        var id = FieldId(window.Document!.KeyOf(node), row.Path);
        // Looks at the last name of the path, so "a[0].b" is tested as "b"; without a dot
        // LastIndexOf gives -1 and the whole path is tested.
        var isLink = !row.Path.StartsWith('@') && row.Kind == PropertyKind.Int && PlotLinks.LinkFields.Contains(row.Path[(row.Path.LastIndexOf('.') + 1)..]);
        var fieldRect = isLink ? valueRect with { Width = valueRect.Width - 32 } : valueRect;
        var focused = gui.FocusedField == id;
        // A focused field is still passed to the Gui when out of view, so scrolling does not
        // interrupt the edit; the clip hides it.
        if (!visible && !focused) return;
        FieldRects[id] = fieldRect;
        if (pointerBlocked && !focused)
        {
            // Under an open list or outside the panel the field only shows its value.
            gui.Label(fieldRect, " " + row.Value, EditorStyles.Field);
        }
        else if (row.Kind == PropertyKind.Text) DrawLongField(gui, id, fieldRect, row.Value, false, text => window.Apply(node, row.Path, text));
        else
        {
            // A copy for the Gui to edit; the row itself stays as it was and Apply receives the
            // new text.
            var text = row.Value;
            if (gui.TextField(id, fieldRect, ref text, EditorStyles.Field)) window.Apply(node, row.Path, text);
        }
        if (!isLink || !visible) return;
        var pick = new Rect(valueRect.XMax - 28, valueRect.Y, 28, valueRect.Height);
        FieldRects[id + "#link"] = pick;
        // Stays highlighted while PendingLink holds this row's path, which shows the field that
        // the link being picked will fill.
        if (Clicked(gui, pick, "→", pointerBlocked, window.Behaviour.PendingLink == row.Path)) window.Behaviour.BeginLink(row.Path);
    }

    /// <summary>
    /// Draws the button even when the pointer is blocked and just drops the click, so controls do
    /// not vanish under an open list.
    /// </summary>
    private static bool Clicked(Gui gui, Rect rect, string text, bool pointerBlocked, bool highlighted = false)
    {
        var style = highlighted ? EditorStyles.ListItemCurrent : EditorStyles.SmallButton;
        return gui.Button(rect, text, style) && !pointerBlocked;
    }
}
