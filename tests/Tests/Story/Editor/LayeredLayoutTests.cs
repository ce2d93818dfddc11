/*
 * Checks the automatic layout of plot graphs, from bare node and link lists up to whole documents
 * drawn on the canvas. Graph builds a named graph, and one theory runs LayeredLayout on each of
 * them to check cards, link paths and repeatability. The other tests look at particular shapes, at
 * the sample chapter laid out on opening, and at nodes that share an ID. Coordinates grow
 * downwards, so a larger Y means lower on the canvas.
 */
using System.Numerics;
using StoryShell.Story;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Story.Editor;

public class LayeredLayoutTests
{
    private static PlotLink L(int from, int to, string field = "nextID") => new(from, field, to);

    /// <summary>Graphs by name: nodes in gathering order and their links.</summary>
    public static TheoryData<string> Graphs => new() { "chain", "diamond", "retry loop", "self loop", "detached", "wide fan", "generated 600" };

    /// <summary>
    /// The names must match those in Graphs: a name without a case of its own falls through to the
    /// generated graph instead of failing.
    /// </summary>
    private static (List<int> Nodes, List<PlotLink> Links) Graph(string name)
    {
        switch (name)
        {
            case "chain": return ([1, 2, 3, 4], [L(1, 2), L(2, 3), L(3, 4)]);
            case "diamond": return ([1, 2, 3, 4], [L(1, 2, "nextIDs[0].nextID"), L(1, 3, "nextIDs[1].nextID"), L(2, 4), L(3, 4)]);
            // Two links go back up, 5 to 2 and 4 to 1, so the layout has to cope with cycles.
            case "retry loop": return ([1, 2, 3, 4, 5], [L(1, 2), L(2, 3), L(3, 4, "nextID1"), L(3, 5, "nextID2"), L(5, 2), L(4, 1, "next_Back")]);
            case "self loop": return ([1, 2], [L(1, 1, "nextID2"), L(1, 2, "nextID1")]);
            // Three groups with no link between them; the last is a single node that links to
            // itself.
            case "detached": return ([1, 2, 7, 8, 9], [L(1, 2), L(7, 8), L(9, 9)]);
            case "wide fan":
                var fan = Enumerable.Range(2, 8).ToList();
                // Node 1 fans out to 2 to 9, all of which meet in 20, and 20 goes back up to 5 in
                // the middle of the fan.
                return ([1, .. fan, 20], [.. fan.Select((t, i) => L(1, t, $"nextIDs[{i}].nextID")), .. fan.Select(t => L(t, 20)), L(20, 5)]);
            default:
                // A chain with a choice every tenth node: one branch goes on, the other back five nodes.
                var nodes = Enumerable.Range(1, 600).ToList();
                var links = new List<PlotLink>();
                foreach (var i in nodes)
                {
                    // The last node gets no links. Without this stop, 600 would count as a tenth
                    // node and link to 601, which is not in the list.
                    if (i == 600) break;
                    if (i % 10 == 0)
                    {
                        links.Add(L(i, i + 1, "nextIDs[0].nextID"));
                        // Node 10, for example, goes on to 11 and back to 5.
                        links.Add(L(i, Math.Max(1, i - 5), "nextIDs[1].nextID"));
                    }
                    else links.Add(L(i, i + 1));
                }
                return (nodes, links);
        }
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Cards_never_overlap_every_link_has_a_path_around_the_cards_and_the_result_repeats(string name)
    {
        var (nodes, links) = Graph(name);
        var result = LayeredLayout.Run(nodes, links);
        Assert.Equal(nodes.Count, result.Positions.Count);

        var rects = result.Positions.ToDictionary(p => p.Key, p => NodeLayout.CardRect(p.Value));
        var list = rects.ToList();
        for (var i = 0; i < list.Count; i++)
        for (var j = i + 1; j < list.Count; j++)
        {
            var (a, b) = (list[i].Value, list[j].Value);
            // The comparisons are strict, so cards that merely share an edge do not count as
            // overlapping.
            Assert.False(a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax, $"cards {list[i].Key} and {list[j].Key} overlap");
        }

        foreach (var link in links)
        {
            // Routes are keyed by source and field, not by target, because a node can have several
            // links, each from a different field.
            Assert.True(result.Routes.TryGetValue((link.From, link.Field), out var route), $"no path for {link}");
            Assert.Equal(link.To, route.To);
            Assert.True(OnBorder(route.Points[0], rects[link.From]), $"{link} does not start at its card");
            Assert.True(OnBorder(route.Points[^1], rects[link.To]), $"{link} does not end at its target");
            // The link's own two cards are checked as well: a path may touch their borders at its
            // ends but not run through them.
            foreach (var (id, r) in rects)
                Assert.False(ArrowRoutes.Crosses(route.Points, r), $"{link} runs through card {id}");
        }

        var again = LayeredLayout.Run(nodes, links);
        Assert.Equal(result.Positions, again.Positions);
        // Compared as sequences, so the second run must also list the routes in the same order.
        Assert.Equal(result.Routes.Keys, again.Routes.Keys);
        foreach (var (key, route) in result.Routes) Assert.Equal(route.Points, again.Routes[key].Points);
    }

    /// <summary>
    /// The first line keeps the point within the card, give or take 0.01; the second wants it on
    /// one of the four sides. Without the first, a point in line with a side but far beyond its
    /// corner would pass.
    /// </summary>
    private static bool OnBorder(Vector2 p, Rect r) =>
        p.X >= r.X - 0.01f && p.X <= r.XMax + 0.01f && p.Y >= r.Y - 0.01f && p.Y <= r.YMax + 0.01f
        && (MathF.Abs(p.X - r.X) < 0.01f || MathF.Abs(p.X - r.XMax) < 0.01f || MathF.Abs(p.Y - r.Y) < 0.01f || MathF.Abs(p.Y - r.YMax) < 0.01f);

    [Fact]
    public void Branches_sit_side_by_side_and_a_merge_comes_below_both()
    {
        var (nodes, links) = Graph("diamond");
        var p = LayeredLayout.Run(nodes, links).Positions;
        Assert.Equal(p[2].Y, p[3].Y);
        Assert.True(p[2].Y > p[1].Y);
        // Both cards have the same Y, so their left edges must be at least one card width apart to
        // leave them clear of each other.
        Assert.True(MathF.Abs(p[2].X - p[3].X) >= NodeLayout.CardWidth);
        Assert.True(p[4].Y > p[2].Y);
        // The start sits above the middle of its branches, the merge below it.
        Assert.Equal((p[2].X + p[3].X) / 2, p[1].X, 1f);
        Assert.Equal(p[1].X, p[4].X, 1f);

        var loop = LayeredLayout.Run(Graph("retry loop").Nodes, Graph("retry loop").Links);
        // The retry from 5 back to 2 goes up: it leaves 5 at the top and reaches 2 from below.
        var back = loop.Routes[(5, "nextID")].Points;
        Assert.Equal(loop.Positions[5].Y, back[0].Y, 0.01f);
        Assert.Equal(loop.Positions[2].Y + NodeLayout.CardHeight, back[^1].Y, 0.01f);
    }

    [Fact]
    public void The_sample_chapter_opens_laid_out_with_its_lines_on_the_cards()
    {
        using var host = new TestHost();
        var scene = Path.Combine(Path.GetTempPath(), "storyshell-layout-" + Guid.NewGuid().ToString("N") + ".plot.json");
        File.Copy(SamplePaths.Chapter2, scene);
        try
        {
            var doc = StoryEditorDocument.Open(scene);
            doc.Texts = StoryTexts.Load(SamplePaths.StoryTables);
            doc.Language = TextLanguage.EN;
            Assert.Equal(doc.Nodes.Count, doc.Layout.Count);
            // A viewport this large at zoom 1 holds the whole chapter, so the number of arrows can
            // be compared with the number of links.
            var view = new EditorView { ViewportSize = new Vector2(100_000, 100_000), Zoom = 1, Pan = new Vector2(-1000, -1000) };
            view.Index(doc.Layout);
            var frame = StoryCanvas.Build(doc, view);
            Assert.Equal(doc.Links.Count, frame.Arrows.Count);
            // Dangling arrows are left out, and so are the two cards an arrow joins: only the
            // other cards count as obstacles here.
            foreach (var arrow in frame.Arrows.Where(a => !a.Dangling))
            foreach (var card in frame.Cards.Where(c => c.PlotID != arrow.From && c.PlotID != arrow.To))
                Assert.False(ArrowRoutes.Crosses(arrow.Points, card.Rect), $"{arrow.From}→{arrow.To} runs through card {card.PlotID}");

            var choice = frame.Arrows.First(a => a.Field == "nextIDs[0].nextID" && a.From == 5);
            Assert.Equal("choice 1: Share your umbrella", choice.Label);
            var third = frame.Cards.Single(c => c.PlotID == 3);
            // The first line is shown without a speaker, the second with the speaker's name in
            // front.
            Assert.Equal(["Rain pours down; the town's last street lamp sways in the wind.", "Lin Xia: Are you waiting for the last bus too? I've been here an hour."],
                third.Lines.Select(l => l.Display));
            Assert.Contains(frame.Cards.SelectMany(c => c.Lines), l => l.Display == "keys: A D W");
            Assert.Contains(frame.Cards.SelectMany(c => c.Lines), l => l.Display == "Ending: Ending I: Sunrise");
            Assert.DoesNotContain(doc.Issues, i => i.Message.Contains("names no"));
        }
        finally { File.Delete(scene); }
    }

    [Fact]
    public void Nodes_sharing_an_ID_get_a_card_each_with_the_error_on_both_and_their_own_fields()
    {
        using var f = new StoryFixture();
        f.Node<MovieEditor_Talk>(1, t => t.nextID = 5);
        f.Node<MovieEditor_Talk>(5, t => t.talkID = 2001);
        f.Node<MovieEditor_Talk>(5, t => t.talkID = 2002);
        f.Controller.CheckChangeData();
        var doc = StoryEditorDocument.Edit(f.Scene);
        var view = new EditorView { ViewportSize = new Vector2(10_000, 10_000), Pan = new Vector2(-100, -100) };
        view.Index(doc.Layout);
        var cards = StoryCanvas.Build(doc, view).Cards;
        Assert.Equal(3, cards.Count);
        // Both titles show the ID as written in the plot, so the two cards are found by title and
        // not by PlotID.
        var fives = cards.Where(c => c.Title == "[5] 对话").ToList();
        Assert.Equal(2, fives.Count);
        Assert.All(fives, c => Assert.Equal(PlotIssueSeverity.Error, c.WorstIssue));
        Assert.All(fives, c => Assert.Contains("more than one node", c.IssueText));
        var (a, b) = (fives[0].Rect, fives[1].Rect);
        Assert.False(a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax);

        // The second card's panel edits the second node, not the first with that ID.
        var second = doc.Node(fives.Single(c => c.PlotID != 5).PlotID)!;
        Assert.Equal(2002, ((MovieEditor_Talk)second.baseScript!).talkID);
        doc.SetProperty(second, "sceneID", "9");
        Assert.Equal(9, second.baseScript!.sceneID);
        Assert.NotEqual(9, doc.Node(5)!.baseScript!.sceneID);
        // The number that tells the second card apart must not get into the written layout.
        Assert.DoesNotContain(fives.Single(c => c.PlotID != 5).PlotID.ToString(System.Globalization.CultureInfo.InvariantCulture), doc.Layout.Write());
    }
}
