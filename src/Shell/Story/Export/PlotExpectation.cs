/*
 * Builds in memory the table that a loaded plot is compared with, straight from the scene nodes
 * and without going through Lua text. Of walks the leading nodes and stores one Entry per plotID;
 * Entry writes the common keys, then picks the remaining ones by the node's runtime type. Kinds
 * with a case name their keys by hand, while the default case reads fields by reflection through
 * Value and RecordValue. Numbers are widened to long or double on the way in, because PlotVerifier
 * tells the two apart. Nothing is kept between calls.
 */
using System.Collections;
using System.Numerics;

namespace StoryShell.Story;

/// <summary>
/// What the game should find in the plot table for each node, built from the scene independently of
/// the text formats: Lua tables as dictionaries (sequences keyed 1, 2, …), integers as long, floats as
/// double, strings and booleans as themselves. The self-check compares a loaded plot against it.
/// </summary>
public static class PlotExpectation
{
    /// <summary>
    /// Keys are boxed, so their type counts: a sequence index must be stored as long, since a boxed
    /// int 1 does not equal a boxed long 1 and the lookup in PlotVerifier would miss it.
    /// </summary>
    public sealed class Table : Dictionary<object, object?>
    {
        public Table() { }

        public Table(int capacity) : base(capacity) { }

        /// <summary>
        /// Chosen over the inherited Add when the key is a string. It assigns through the indexer,
        /// so a repeated key replaces the earlier value instead of throwing, and it returns the
        /// table so that calls can be chained.
        /// </summary>
        public Table Add(string key, object? value)
        {
            this[key] = value;
            return this;
        }
    }

    /// <summary>The table GamePlot should be after <paramref name="result"/>'s export of <paramref name="nodes"/>.</summary>
    public static Table Of(IReadOnlyList<MovieEditorType> nodes, int exportedCount, bool withOwnData)
    {
        // The smaller count bounds both the capacity and the loop: with 5 nodes and exportedCount
        // 3 only the first 3 are expected, and with exportedCount 9 all 5 are. A negative count
        // makes the constructor throw. Should two nodes share a plotID, the later one replaces the
        // earlier.
        var plot = new Table(Math.Min(exportedCount, nodes.Count));
        for (var i = 0; i < exportedCount && i < nodes.Count; i++)
            plot[(long)nodes[i].plotID] = Entry(nodes[i].baseScript!, withOwnData);
        return plot;
    }

    /// <summary>
    /// Needs a non-null node. Key names here must equal those in the plot file, odd spellings
    /// included, or the verifier reports one key as missing and another as not expected.
    /// </summary>
    public static Table Entry(MoveEditorBase node, bool withOwnData)
    {
        // The attached movieEditorType decides the number when there is one; the node's own Kind
        // is only the fallback.
        var kind = node.movieEditorType != null ? node.movieEditorType.type : node.Kind;
        var t = new Table(16) // room for the common part and the fields most kinds add
            .Add("type", (long)(int)kind)
            .Add("sceneID", (long)node.sceneID)
            .Add("musicID", (long)node.musicID)
            .Add("sceneAnimID", (long)node.sceneAnimID)
            .Add("animIDs", Seq(node.animIDs));
        // Selects by the class of the node, not by the kind computed above, so the "type" number
        // and the set of keys come from two separate sources.
        switch (node)
        {
            case MovieEditor_Anim n:
                t.Add("nextID", (long)n.nextID).Add("animID", (long)n.animID).Add("handels", Seq(n.handels)).Add("clueIDs", Seq(n.clueIDs));
                break;
            case MovieEditor_Talk n:
                t.Add("nextID", (long)n.nextID).Add("talkID", (long)n.talkID).Add("clueIDs", Seq(n.clueIDs)).Add("isJump", n.isJump);
                break;
            case MovieEditor_Idle n:
                t.Add("time", (double)n.time).Add("nextID", (long)n.nextID).Add("handels", Seq(n.handels));
                break;
            case MovieEditor_LightGame n:
                t.Add("nextID", (long)n.nextID).Add("handels", Seq(n.handels));
                break;
            case MovieEditor_Find n:
                // Clues are reduced to plain tuples so that both find kinds, whose entry lists are
                // separate, can share AddFind. A null list becomes an empty sequence.
                AddFind(t, n.nextID, n.count, n.isShowHint, n.isHideClue, (n.clueData ?? []).Select(c => (c.objID, c.isUnlock, c.nextID)), n.teachID);
                break;
            case MovieEditor_MoreSceneFind n:
                AddFind(t, n.nextID, n.count, n.isShowHint, n.isHideClue, (n.clueData ?? []).Select(c => (c.objID, c.isUnlock, c.nextID)), n.teachID);
                t.Add("sceneData", Seq((n.sceneData ?? []).Select(s => s.sceneId)));
                break;
            case MovieEditor_Check n:
                // The two clue lists differ in shape: clueIDs holds a table with clueID and langID
                // per entry, while clueArray is a flat sequence of numbers.
                t.Add("count", (long)n.count).Add("nextID1", (long)n.nextID1).Add("nextID2", (long)n.nextID2).Add("checkType", (long)n.checkType)
                 .Add("showLang", (long)n.showLang).Add("tipLang", (long)n.tipLang)
                 .Add("clueIDs", SeqOf(n.clueDatas, c => new Table().Add("clueID", (long)c.clueID).Add("langID", (long)c.langID)))
                 .Add("clueArray", Seq(n.clueArray));
                break;
            case MovieEditor_QTE n:
                // The two successors are folded into one sequence, so nextID1 = 5 and nextID2 = 9
                // give nextIDs {1 = 5, 2 = 9}; their order is what tells them apart.
                t.Add("nextIDs", Seq([n.nextID1, n.nextID2])).Add("langID", (long)n.langID).Add("tipLang", (long)n.tipLang).Add("time", (double)n.time)
                 .Add("clickValue", (double)n.clickValue).Add("reduceValue", (double)n.reduceValue).Add("imageName", n.imageName ?? "")
                 .Add("handels1", Seq(n.handels1)).Add("handels2", Seq(n.handels2)).Add("isShowHarness", n.isShowHarness).Add("clueIDs", Seq(n.clueIDs));
                break;
            case MovieEditor_QTE1 n:
                // allTime and maxProgress go in as long, unlike the float times inside qteData.
                // The key of each step is expected as the text from KeyName, not as the enum
                // number that Value would give.
                t.Add("nextIDs", Seq([n.nextID1, n.nextID2])).Add("langID", (long)n.langID).Add("allTime", (long)n.allTime).Add("maxProgress", (long)n.maxProgress)
                 .Add("prefabType", (long)(int)n.prefabType).Add("handels1", Seq(n.handels1)).Add("handels2", Seq(n.handels2))
                 .Add("qteData", SeqOf(n.qteData, q => new Table().Add("statusType", (long)q.statusType).Add("time", (double)q.time).Add("pos", Vector(q.pos))
                     .Add("failTime", (double)q.failTime).Add("progressValue", (double)q.progressValue).Add("key", MovieEditor_QTE1.KeyName(q.key))
                     .Add("clickValue", (double)q.clickValue).Add("reduceValue", (double)q.reduceValue).Add("pressValue", (double)q.pressValue).Add("langID", (long)q.langID)));
                break;
            case MovieEditor_Title n:
                t.Add("nextID", (long)n.nextID).Add("isHide", n.isHide)
                 .Add("datas", SeqOf(n.datas, d => new Table().Add("languageID", (long)d.languageID).Add("pos", Vector(d.pos)).Add("width", (long)d.width)
                     .Add("speed", (long)d.speed).Add("isShow", d.isShow).Add("isHide", d.isHide)))
                 .Add("handels", Seq(n.handels));
                break;
            case MovieEditor_SameGame n:
                // The successor of a pair is stored under "next", while the node itself uses
                // "nextID".
                t.Add("nextID", (long)n.nextID).Add("handels", Seq(n.handels))
                 .Add("gameDatas", SeqOf(n.gameDatas, g => new Table().Add("roleID1", (long)g.roleID1).Add("roleID2", (long)g.roleID2).Add("langID", (long)g.langID)
                     .Add("next", (long)g.nextID).Add("handels", Seq(g.handels))));
                break;
            case MovieEditor_BookrackGame n:
                // Shelves nest without a key of their own: bookData[2][1] is directly the first
                // book of the second shelf. The field downID appears as downIDs.
                t.Add("nextID", (long)n.nextID)
                 .Add("bookData", SeqOf(n.bookData, shelf => SeqOf(shelf.bookSingleData, b => new Table().Add("bookID", (long)b.bookID)
                     .Add("imageName", b.imageName ?? "").Add("relevance", Seq(b.relevance)).Add("downIDs", Seq(b.downID)))));
                break;
            case MovieEditor_GameEnding n:
                // Read from the field endDate but stored as endData. Clue entries shrink to their
                // bare ids, whereas friend entries stay tables because they carry two values.
                t.Add("endData", SeqOf(n.endDate, e => new Table().Add("nextID", (long)e.nextID).Add("isBig", e.isBig).Add("isSmall", e.isSmall)
                    .Add("isLight", e.isLight).Add("isDark", e.isDark).Add("isEqual", e.isEqual).Add("lvLimit", (long)e.lvLimit)
                    .Add("clueData", Seq((e.clueDatas ?? []).Select(c => c.clueID)))
                    .Add("friendData", SeqOf(e.friendDatas, f => new Table().Add("roleID", (long)f.roleID).Add("friendValue", (long)f.friendValue)))));
                break;
            case MovieEditor_ChangeName n:
                // The space after the family part and before the name part belongs to the expected
                // value: "A" and "B" become "A " and " B", and a null part leaves a single space.
                t.Add("nextID", (long)n.nextID).Add("playerFamily", (n.playerFamily ?? "") + " ").Add("playerName", " " + (n.playerName ?? ""));
                break;
            case MovieEditor_ClueMultipleChoices n:
                // Here clueIDs is filled from clueDatas as plain numbers, not as tables as in the
                // check kind.
                t.Add("rigthNextID", (long)n.rigthNextID).Add("showLang", (long)n.showLang).Add("clueIDs", Seq(n.clueDatas)).Add("clueArray", Seq(n.clueArray))
                 .Add("totalErrorsData", Errors(n.totalErrors));
                break;
            case MovieEditor_EvidenceAbout n:
                t.Add("rigthNextID", (long)n.rigthNextID).Add("errorNextID", (long)n.errorNextID).Add("rightClueId", (long)n.rightClueId).Add("showLang", (long)n.showLang)
                 .Add("clueDatas", Seq((n.clueDatas ?? []).Select(c => c.clueID))).Add("totalErrorsData", Errors(n.totalErrors));
                break;
            case MovieEditor_MovieEnding n:
                t.Add("nextID", (long)n.nextID).Add("moviePrefabName", n.moviePrefabName ?? "").Add("isJump", n.isJump).Add("isContinue", n.isContinue)
                 .Add("isBack", n.isBack).Add("next_Back", (long)n.next_Back);
                // A null list leaves the key out altogether, so a loaded handels would be reported
                // as not expected. An empty list still puts an empty table in; other kinds give an
                // empty table for null too.
                if (n.handels != null) t.Add("handels", Seq(n.handels));
                break;
            default:
                // Own fields are expected only when the caller asks for them and the node is of a
                // common-part kind; otherwise the entry ends with the five common keys. The two
                // field filters must stay the same as in LuaFieldWriter.AppendFields, or written
                // and expected keys drift apart.
                if (withOwnData && node.WritesCommonPartOnly)
                    foreach (var f in DataFields.OwnOf(node.GetType()))
                        if (!DataFields.IsReference(f) && !DataFields.IsRemark(f)) t.Add(f.Name, Value(f.GetValue(node)));
                break;
        }
        return t;
    }

    private static void AddFind(Table t, int nextID, int count, bool isShowHint, bool isHideClue, IEnumerable<(int objID, bool isUnlock, int nextID)> clues, int teachID) =>
        t.Add("nextID", (long)nextID).Add("count", (long)count).Add("isShowHint", isShowHint).Add("isHideClue", isHideClue)
         .Add("clueData", SeqOf(clues.ToList(), c => new Table().Add("objID", (long)c.objID).Add("isUnlock", c.isUnlock).Add("nextID", (long)c.nextID)))
         .Add("teachID", (long)teachID);

    /// <summary>
    /// Takes the abstract base entry, so a list of any derived error class can be passed through
    /// the covariance of IEnumerable.
    /// </summary>
    private static Table Errors(IEnumerable<MovieEditor_ErrorMessageData>? errors) =>
        SeqOf(errors?.ToList(), e => new Table().Add("wrongNum", (long)e.wrongNum).Add("langID", (long)e.langID));

    /// <summary>
    /// The cast to long comes before the boxing; boxing the int directly would make each element
    /// fail the verifier's long comparison.
    /// </summary>
    private static Table Seq(IEnumerable<int>? values) => SeqOf(values?.ToList(), v => (object)(long)v);

    /// <summary>
    /// Keys start at 1 as in a Lua sequence: the list 7, 9 gives {1 = 7, 2 = 9}. Null and empty
    /// lists both give an empty table, never null, so the key holding it is still expected.
    /// </summary>
    private static Table SeqOf<T>(IReadOnlyList<T>? items, Func<T, object?> map)
    {
        var t = new Table();
        if (items == null) return t;
        for (var i = 0; i < items.Count; i++) t[(long)(i + 1)] = map(items[i]);
        return t;
    }

    /// <summary>
    /// Widening keeps the float's rounding, so 0.1f becomes about 0.1000000015; the verifier's
    /// tolerance absorbs the distance to the 0.1 read back from the text.
    /// </summary>
    private static Table Vector(Vector3 v) => new Table().Add("x", (double)v.X).Add("y", (double)v.Y).Add("z", (double)v.Z);

    // The generic writer's view of a field value (node data of the common-part kinds).
    private static object? Value(object? value) => value switch
    {
        null => new Table(),
        int i => (long)i,
        float x => (double)x,
        bool b => b,
        string s => s,
        Enum e => (long)Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture),
        Vector3 v => Vector(v),
        IList list => SeqOf(list.Cast<object?>().ToList(), Value),
        _ => RecordValue(value),
    };

    /// <summary>
    /// Fallback of Value for entry objects, and it calls Value again for each field, so nested
    /// lists and records unfold to any depth; a record that reaches itself would never end. It uses
    /// Of rather than OwnOf, so inherited fields count: a MovieEditor_DoorPassWordData gives
    /// wrongNum and langID from its base class, without des.
    /// </summary>
    private static Table RecordValue(object record)
    {
        var t = new Table();
        foreach (var f in DataFields.Of(record.GetType()))
            if (!DataFields.IsReference(f) && !DataFields.IsRemark(f)) t[f.Name] = Value(f.GetValue(record));
        return t;
    }
}
