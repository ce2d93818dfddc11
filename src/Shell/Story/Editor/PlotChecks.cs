namespace StoryShell.Story;

public enum PlotIssueSeverity
{
    Warning,
    Error,
}

/// <summary>A problem of the plot a writer should look at; <see cref="PlotID"/> names the node.</summary>
public sealed record PlotIssue(PlotIssueSeverity Severity, int PlotID, string Message)
{
    public override string ToString() => $"{(Severity == PlotIssueSeverity.Error ? "error" : "warning")}: [{PlotID}] {Message}";
}

/// <summary>
/// Checks a plot as the writer edits it: links to missing nodes, duplicate IDs, nodes the story never
/// reaches, dead ends that are not endings, nodes without a node component and kinds missing a branch.
/// The first node in gathering order is where the story starts.
/// </summary>
public static class PlotChecks
{
    /// <summary>Kinds that may end the story without a follow-up.</summary>
    public static readonly IReadOnlySet<MovieEditorTypeEnum> EndingKinds =
        new HashSet<MovieEditorTypeEnum> { MovieEditorTypeEnum.结局判定, MovieEditorTypeEnum.视频动画, MovieEditorTypeEnum.死亡选择 };

    // Kinds whose two outcomes both need a follow-up.
    private static readonly Dictionary<Type, string[]> s_requiredBranches = new()
    {
        [typeof(MovieEditor_QTE)] = ["nextID1", "nextID2"],
        [typeof(MovieEditor_QTE1)] = ["nextID1", "nextID2"],
        [typeof(MovieEditor_Clue)] = ["nextID1", "nextID2"],
        [typeof(MovieEditor_Check)] = ["nextID1", "nextID2"],
        [typeof(MovieEditor_ComparePlayer)] = ["nextID1", "nextID2"],
        [typeof(MovieEditor_LittleGame)] = ["rigthNextID", "errorNextID"],
        [typeof(MovieEditor_UnlockGame)] = ["rigthNextID", "errorNextID"],
        [typeof(MovieEditor_MaigicGame)] = ["rigthNextID", "errorNextID"],
        [typeof(MovieEditor_EvidenceAbout)] = ["rigthNextID", "errorNextID"],
    };

    // Kinds that are a list of choices; an empty list leaves the player nowhere to go.
    private static readonly HashSet<Type> s_choiceKinds =
    [
        typeof(MovieEditor_Choice), typeof(MovieEditor_ChoiceQTE), typeof(MovieEditor_ChoiceRole), typeof(MovieEditor_ChoiceRoleGroup),
        typeof(MovieEditor_ChoiceClue), typeof(MovieEditor_ChoiceLightAndDrak), typeof(MovieEditor_Friend), typeof(MovieEditor_Trustrank),
        typeof(MovieEditor_MoreChoice),
    ];

    public static List<PlotIssue> Run(IReadOnlyList<MovieEditorType> nodes)
    {
        var issues = new List<PlotIssue>();
        var ids = new HashSet<int>();
        var byId = new Dictionary<int, MovieEditorType>();
        foreach (var n in nodes)
        {
            if (n.plotID < 0) issues.Add(new(PlotIssueSeverity.Warning, n.plotID, "has no plotID"));
            if (!ids.Add(n.plotID)) issues.Add(new(PlotIssueSeverity.Error, n.plotID, "plotID is used by more than one node; the plot keeps the later one"));
            else byId[n.plotID] = n;
        }

        bool IsNone(int target) => target < 0 || (target == 0 && !ids.Contains(0));

        var edges = new Dictionary<int, List<int>>();
        foreach (var n in nodes)
        {
            var node = n.baseScript;
            if (!EngineObject.IsAlive(node))
            {
                issues.Add(new(PlotIssueSeverity.Error, n.plotID, $"kind {n.type} has no node component; the export stops here"));
                continue;
            }
            var links = PlotLinks.Of(node!);
            var targets = edges.TryGetValue(n.plotID, out var list) ? list : edges[n.plotID] = new List<int>();
            foreach (var link in links)
            {
                if (IsNone(link.To)) continue;
                if (!ids.Contains(link.To)) issues.Add(new(PlotIssueSeverity.Error, n.plotID, $"{link.Field} = {link.To} names no node"));
                else targets.Add(link.To);
            }
            if (s_requiredBranches.TryGetValue(node!.GetType(), out var required))
                foreach (var field in required)
                    if (links.FirstOrDefault(l => l.Field == field) is var l && IsNone(l.To))
                        issues.Add(new(PlotIssueSeverity.Warning, n.plotID, $"{n.type} has no {field} branch"));
            if (s_choiceKinds.Contains(node.GetType()) && node.GetType().GetField("nextIDs")?.GetValue(node) is System.Collections.IList { Count: 0 } or null)
                issues.Add(new(PlotIssueSeverity.Warning, n.plotID, $"{n.type} has no choices"));
            if (targets.Count == 0 && !EndingKinds.Contains(n.type) && !links.Any(l => !IsNone(l.To)))
                issues.Add(new(PlotIssueSeverity.Warning, n.plotID, "is a dead end and not an ending"));
        }

        if (nodes.Count > 0)
        {
            var reached = new HashSet<int> { nodes[0].plotID };
            var queue = new Queue<int>(reached);
            while (queue.Count > 0)
                foreach (var next in edges.GetValueOrDefault(queue.Dequeue()) ?? [])
                    if (reached.Add(next)) queue.Enqueue(next);
            foreach (var n in nodes)
                if (!reached.Contains(n.plotID) && byId.GetValueOrDefault(n.plotID) == n)
                    issues.Add(new(PlotIssueSeverity.Warning, n.plotID, "is never reached from the first node"));
        }
        return issues;
    }
}
