/*
 * Draws the plot's issues as a scrolling column of one-line buttons under a header that counts
 * errors and warnings. Draw takes the wheel, limits the scroll to the content, lays out the lines
 * in view and hands a clicked issue's PlotID to the window's Reveal. The scroll offset is kept
 * between calls.
 */
namespace StoryShell.Story;

/// <summary>The list of the plot's checks; a click on a line selects its node and brings its card into view.</summary>
public sealed class IssueListView(StoryEditorWindow window)
{
    private const float LineHeight = 22f;
    private float _scroll;

    public void Draw(Gui gui, InputState input, Rect area, StoryEditorDocument doc, bool pointerBlocked)
    {
        gui.Box(area, EditorStyles.Panel);
        var issues = doc.Issues;
        var errors = issues.Count(i => i.Severity == PlotIssueSeverity.Error);
        var header = new Rect(area.X, area.Y, area.Width, LineHeight + 4);
        gui.Label(header, issues.Count == 0 ? "  Checks: all clear" : $"  Checks: {errors} errors, {issues.Count - errors} warnings", EditorStyles.Header);
        var body = new Rect(area.X, header.YMax, area.Width, area.Height - header.Height);
        if (body.Contains(input.MousePosition) && input.MouseWheel != 0 && !pointerBlocked) _scroll -= input.MouseWheel * LineHeight * 3;
        // Runs without wheel input too, so the offset returns to range when issues disappear or
        // the area grows.
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, issues.Count * LineHeight + 4 - body.Height));
        gui.BeginClip(body);
        // Starts at the line cut by the top edge: with _scroll at 50, first is 2 and y is body.Y +
        // 2 + 44 - 50, four units above the body, where the clip trims it.
        var first = (int)(_scroll / LineHeight);
        for (var i = first; i < issues.Count; i++)
        {
            var y = body.Y + 2 + i * LineHeight - _scroll;
            if (y > body.YMax) break;
            var issue = issues[i];
            var row = new Rect(body.X + 4, y, body.Width - 8, LineHeight);
            var color = issue.Severity == PlotIssueSeverity.Error ? EditorStyles.Error : EditorStyles.Warning;
            var style = EditorStyles.Colored(EditorStyles.ListItem, color);
            style.FontSize = 13;
            if (doc.SelectedID == issue.PlotID) style.Background = new Color(0.2f, 0.24f, 0.3f);
            if (gui.Button(row, $"[{issue.PlotID}] {issue.Message}", style) && !pointerBlocked && body.Contains(input.MousePosition))
                window.Reveal(issue.PlotID);
        }
        gui.EndClip();
    }
}
