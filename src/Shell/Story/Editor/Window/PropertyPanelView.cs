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
    private const float LabelWidth = 150f;
    private const float Indent = 12f;
    private const string FieldPrefix = "prop:";

    private float _scroll;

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

    public static string FieldId(int plotID, string path) => FieldPrefix + plotID.ToString(CultureInfo.InvariantCulture) + ":" + path;

    /// <summary>The node and row path of a field id made by <see cref="FieldId"/>.</summary>
    public static (int PlotID, string Path)? ParseFieldId(string id)
    {
        if (!id.StartsWith(FieldPrefix, StringComparison.Ordinal)) return null;
        var rest = id[FieldPrefix.Length..];
        var colon = rest.IndexOf(':');
        return colon > 0 && int.TryParse(rest[..colon], NumberStyles.Integer, CultureInfo.InvariantCulture, out var plotID) ? (plotID, rest[(colon + 1)..]) : null;
    }

    public void Draw(Gui gui, InputState input, Rect area, StoryEditorDocument doc, bool pointerBlocked)
    {
        FieldRects.Clear();
        gui.Box(area, EditorStyles.Panel);
        var node = doc.Selected;
        var header = new Rect(area.X, area.Y, area.Width, RowHeight + 2);
        if (node == null)
        {
            DrawSettings(gui, input, area, header, doc, pointerBlocked);
            return;
        }
        gui.Label(header, "  " + node.Title, EditorStyles.Header);
        var body = new Rect(area.X, header.YMax, area.Width, area.Height - header.Height);
        var rows = PropertyPanel.RowsOf(node);
        var content = rows.Count * RowHeight + 8;
        if (body.Contains(input.MousePosition) && input.MouseWheel != 0 && !pointerBlocked) _scroll -= input.MouseWheel * RowHeight * 3;
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, content - body.Height));

        gui.BeginClip(body);
        var y = body.Y + 4 - _scroll;
        foreach (var row in rows)
        {
            var rect = new Rect(body.X, y, body.Width, RowHeight);
            y += RowHeight;
            var visible = rect.YMax > body.Y && rect.Y < body.YMax;
            DrawRow(gui, rect, node, row, visible, pointerBlocked || !body.Contains(input.MousePosition));
        }
        gui.EndClip();
        if (content > body.Height)
        {
            var bar = body.Height * body.Height / content;
            gui.Box(new Rect(body.XMax - 4, body.Y + (body.Height - bar) * _scroll / (content - body.Height), 4, bar), new Color(1, 1, 1, 0.3f));
        }
    }

    /// <summary>With no node selected the panel edits the plot's own settings (export path, remarks, options).</summary>
    private void DrawSettings(Gui gui, InputState input, Rect area, Rect header, StoryEditorDocument doc, bool pointerBlocked)
    {
        gui.Label(header, "  Plot settings", EditorStyles.Header);
        var blocked = pointerBlocked || !area.Contains(input.MousePosition);
        var y = header.YMax + 4;
        foreach (var field in StoryEditorDocument.PlotSettings)
        {
            var info = typeof(MovieEidtorController).GetField(field)!;
            var rect = new Rect(area.X, y, area.Width, RowHeight);
            y += RowHeight;
            var labelRect = new Rect(rect.X + 8, rect.Y, LabelWidth, rect.Height);
            var valueRect = new Rect(rect.X + LabelWidth + 14, rect.Y + 2, rect.Width - LabelWidth - 24, rect.Height - 4);
            gui.BeginClip(labelRect);
            gui.Label(labelRect, PropertyPanel.LabelOf(typeof(MovieEidtorController), field), EditorStyles.Label);
            gui.EndClip();
            var id = SettingId(field);
            var value = PropertyPanel.Format(info.GetValue(doc.Controller), info.FieldType);
            FieldRects[id] = info.FieldType == typeof(bool) ? valueRect with { Width = Math.Min(valueRect.Width, 120) } : valueRect;
            if (info.FieldType == typeof(bool))
            {
                if (Clicked(gui, FieldRects[id], (value == "true" ? "[x] " : "[ ] ") + value, blocked, value == "true"))
                    window.Run(() => doc.SetPlotSetting(field, value == "true" ? "false" : "true"));
            }
            else if (blocked && gui.FocusedField != id) gui.Label(valueRect, " " + value, EditorStyles.Field);
            else if (gui.TextField(id, valueRect, ref value, EditorStyles.Field)) window.Run(() => doc.SetPlotSetting(field, value));
        }
        var hint = EditorStyles.Colored(EditorStyles.Label, EditorStyles.Muted);
        hint.WordWrap = true;
        gui.Label(new Rect(area.X + 10, y + 10, area.Width - 20, 90),
            $"{doc.Nodes.Count} nodes; export writes Table/{doc.Controller.plotPath}.txt.\nClick a card to edit it; drag cards to move them, drag the empty canvas to pan, wheel to zoom.", hint);
    }

    private void DrawRow(Gui gui, Rect rect, MovieEditorType node, PropertyRow row, bool visible, bool pointerBlocked)
    {
        var doc = window.Document!;
        var indent = row.Depth * Indent;
        var labelRect = new Rect(rect.X + 8 + indent, rect.Y, LabelWidth - indent, rect.Height);
        var valueRect = new Rect(rect.X + LabelWidth + 14, rect.Y + 2, rect.Width - LabelWidth - 24, rect.Height - 4);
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
                FieldRects[FieldId(node.plotID, row.Path)] = toggle;
                if (Clicked(gui, toggle, (on ? "[x] " : "[ ] ") + row.Value, pointerBlocked, on))
                    window.Apply(node, row.Path, on ? "false" : "true");
                return;
            case PropertyKind.Choice:
                if (!visible) return;
                FieldRects[FieldId(node.plotID, row.Path)] = valueRect;
                var openList = Clicked(gui, valueRect, row.Value, pointerBlocked);
                EditorStyles.DropMarker(gui, valueRect);
                if (openList)
                {
                    var current = row.Choices.ToList().IndexOf(row.Value);
                    var path = row.Path;
                    var choices = row.Choices;
                    window.Popup.Open(FieldId(node.plotID, path), valueRect, choices, current, i => window.Apply(doc.Node(node.plotID) ?? node, path, choices[i]), Screen.Height);
                }
                return;
            case PropertyKind.RecordList:
                if (!visible) return;
                gui.Label(valueRect with { Width = valueRect.Width - 34 }, row.Value == "absent" ? "(none)" : row.Value + " entries", EditorStyles.Colored(EditorStyles.Label, EditorStyles.Muted));
                var add = new Rect(valueRect.XMax - 28, valueRect.Y, 28, valueRect.Height);
                FieldRects[FieldId(node.plotID, row.Path) + "#add"] = add;
                if (Clicked(gui, add, "+", pointerBlocked))
                    window.Run(() => doc.AddEntry(node, row.Path));
                return;
            case PropertyKind.Record:
                if (!visible || !row.Path.EndsWith(']')) return;
                var open = row.Path.LastIndexOf('[');
                var listPath = row.Path[..open];
                var index = int.Parse(row.Path[(open + 1)..^1], CultureInfo.InvariantCulture);
                var remove = new Rect(valueRect.XMax - 28, valueRect.Y, 28, valueRect.Height);
                FieldRects[FieldId(node.plotID, row.Path) + "#remove"] = remove;
                if (Clicked(gui, remove, "−", pointerBlocked))
                    window.Run(() => doc.RemoveEntry(node, listPath, index));
                return;
            default:
                DrawTextRow(gui, node, row, valueRect, visible, pointerBlocked);
                return;
        }
    }

    private void DrawTextRow(Gui gui, MovieEditorType node, PropertyRow row, Rect valueRect, bool visible, bool pointerBlocked)
    {
        var id = FieldId(node.plotID, row.Path);
        var isLink = !row.Path.StartsWith('@') && row.Kind == PropertyKind.Int && PlotLinks.LinkFields.Contains(row.Path[(row.Path.LastIndexOf('.') + 1)..]);
        var fieldRect = isLink ? valueRect with { Width = valueRect.Width - 32 } : valueRect;
        var focused = gui.FocusedField == id;
        if (!visible && !focused) return;
        FieldRects[id] = fieldRect;
        if (pointerBlocked && !focused)
        {
            // Under an open list or outside the panel the field only shows its value.
            gui.Label(fieldRect, " " + row.Value, EditorStyles.Field);
        }
        else
        {
            var text = row.Value;
            if (gui.TextField(id, fieldRect, ref text, EditorStyles.Field)) window.Apply(node, row.Path, text);
        }
        if (!isLink || !visible) return;
        var pick = new Rect(valueRect.XMax - 28, valueRect.Y, 28, valueRect.Height);
        FieldRects[id + "#link"] = pick;
        if (Clicked(gui, pick, "→", pointerBlocked, window.Behaviour.PendingLink == row.Path)) window.Behaviour.BeginLink(row.Path);
    }

    private static bool Clicked(Gui gui, Rect rect, string text, bool pointerBlocked, bool highlighted = false)
    {
        var style = highlighted ? EditorStyles.ListItemCurrent : EditorStyles.SmallButton;
        return gui.Button(rect, text, style) && !pointerBlocked;
    }
}
