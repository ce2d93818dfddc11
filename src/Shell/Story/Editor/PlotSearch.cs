using System.Globalization;

namespace StoryShell.Story;

/// <summary>
/// Finds nodes for the editor's search box: "12" or "#12" by plotID, a kind's name or number ("对话", "kind 2"),
/// otherwise any node whose title, remarks or card texts (in the editor's language) contain the words,
/// ignoring case. Results are in gathering order, an exact plotID first.
/// </summary>
public static class PlotSearch
{
    public static List<int> Find(StoryEditorDocument doc, string query, int limit = 200)
    {
        var q = query.Trim();
        var found = new List<int>();
        if (q.Length == 0) return found;
        var seen = new HashSet<int>();
        var idText = q.StartsWith('#') ? q[1..] : q;
        if (int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && doc.Node(id) != null && seen.Add(id)) found.Add(id);

        MovieEditorTypeEnum? kind = null;
        if (Enum.TryParse<MovieEditorTypeEnum>(q, out var k) && !int.TryParse(q, out _)) kind = k;
        else if (q.StartsWith("kind ", StringComparison.OrdinalIgnoreCase) && int.TryParse(q[5..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) kind = (MovieEditorTypeEnum)n;

        foreach (var node in doc.Nodes)
        {
            if (found.Count >= limit) break;
            if (seen.Contains(node.plotID)) continue;
            var hit = kind is { } want ? node.type == want : Matches(doc, node, q);
            if (hit && seen.Add(node.plotID)) found.Add(node.plotID);
        }
        return found;
    }

    private static bool Matches(StoryEditorDocument doc, MovieEditorType node, string q)
    {
        if (node.Title.Contains(q, StringComparison.OrdinalIgnoreCase) || node.text_Remarks.Contains(q, StringComparison.OrdinalIgnoreCase)) return true;
        foreach (var line in doc.CardLinesOf(node))
            if (line.Display.Contains(q, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
