/*
 * Defines the nodes for questioning, evidence search, deduction and clue questions, with the text
 * builders some of them share. Most override GetLuaData() and put their own keys after
 * CommonPart(); MovieEditor_Ask and MovieEditor_Clue do not, and write the common part alone
 * unless own data is requested. Both search kinds pass their rows through FindFormat, and both
 * kinds with error messages pass theirs through ErrorRecords. A change in either helper therefore
 * alters the entries of two kinds.
 */
using System.Text;

namespace StoryShell.Story;

/// <summary>Kind 4: questioning characters.</summary>
public class MovieEditor_Ask : MoveEditorBase
{
    public int nextID = -1;
    public int talkID = -1;
    public int clueCount;
    public int roleClueCount;
    public List<MovieEditor_AskData> askDatas = new();
}

/// <summary>Kind 5: evidence search in one scene.</summary>
public class MovieEditor_Find : MoveEditorBase
{
    public int nextID = -1;
    public List<MovieEditor_FindData> clueData = new();
    public bool isShowHint = true;
    public bool isHideClue;
    public int count = -1;
    public int teachID = -1;

    /// <summary>
    /// The rows become tuples because the two search kinds have unrelated row types. The tuple is
    /// matched by position, so objID and nextID, both int, must not trade places. A null list is
    /// passed on as an empty sequence.
    /// </summary>
    public override string GetLuaData() => CommonPart() + FindFormat.Text(
        nextID, count, isShowHint, isHideClue, (clueData ?? []).Select(c => (c.objID, c.isUnlock, c.nextID)), teachID);
}

/// <summary>Kind 39: evidence search over several scenes.</summary>
public class MovieEditor_MoreSceneFind : MoveEditorBase
{
    public int nextID = -1;
    public List<MovieEditor_MoreSceneFindData> clueData = new();
    public List<MovieEditor_MoreSceneData> sceneData = new();
    public bool isShowHint = true;
    public bool isHideClue;
    public int count = -1;
    public int teachID = -1;

    /// <summary>
    /// FindFormat.Text ends after teachID without a comma, so the scene list has to bring its own.
    /// Scenes are written as bare IDs: 4 and 9 give sceneData = {4, 9}.
    /// </summary>
    public override string GetLuaData() => CommonPart()
        + FindFormat.Text(nextID, count, isShowHint, isHideClue, (clueData ?? []).Select(c => (c.objID, c.isUnlock, c.nextID)), teachID)
        + ", sceneData = {" + LuaText.Join((sceneData ?? []).Select(s => s.sceneId)) + "} ";
}

/// <summary>The own part the two evidence-search kinds share.</summary>
internal static class FindFormat
{
    /// <summary>
    /// Returns the keys from nextID to teachID, with neither the common part nor a trailing
    /// separator, so a caller can stop there or append more. One clue with objID 10 and nextID 20
    /// becomes { objID = 10, isUnlock = ..., nextID = 20}.
    /// </summary>
    public static string Text(int nextID, int count, bool isShowHint, bool isHideClue,
        IEnumerable<(int objID, bool isUnlock, int nextID)> clues, int teachID)
    {
        var sb = new StringBuilder();
        sb.Append("nextID = ").Append(LuaText.Int(nextID))
          .Append(", count = ").Append(LuaText.Int(count))
          .Append(" ,isShowHint = ").Append(LuaText.Bool(isShowHint))
          .Append(", isHideClue = ").Append(LuaText.Bool(isHideClue))
          .Append(", clueData = {");
        // The sequence has no known length, so the separator goes before each clue except the
        // first rather than after each except the last.
        var first = true;
        foreach (var c in clues)
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.Append("{ objID = ").Append(LuaText.Int(c.objID))
              .Append(", isUnlock = ").Append(LuaText.Bool(c.isUnlock))
              .Append(", nextID = ").Append(LuaText.Int(c.nextID)).Append('}');
        }
        sb.Append("}, teachID = ").Append(LuaText.Int(teachID));
        return sb.ToString();
    }
}

/// <summary>Kind 6: deduction; the node shows red so the writer can find it.</summary>
public class MovieEditor_Check : MoveEditorBase
{
    public int checkType;
    public int showLang = -1;
    public int tipLang = -1;
    /// <summary>
    /// Written as plain numbers under clueArray, whereas clueDatas is written as clueID and langID
    /// records under the key clueIDs.
    /// </summary>
    public List<int> clueArray = new();
    public List<MovieEditor_CheckData> clueDatas = new();
    public int count = 3;
    public int nextID1 = -1;
    public int nextID2 = -1;

    /// <summary>
    /// Runs from Awake in the base class and does not depend on the data, so each node of this kind
    /// is tinted when it wakes.
    /// </summary>
    protected override void MarkForWriter() => Tint(Color.Red);

    public override string GetLuaData()
    {
        var sb = new StringBuilder(CommonPart());
        sb.Append("count = ").Append(LuaText.Int(count))
          .Append(", nextID1 = ").Append(LuaText.Int(nextID1))
          .Append(", nextID2 = ").Append(LuaText.Int(nextID2))
          .Append(", checkType = ").Append(LuaText.Int(checkType))
          .Append(", showLang = ").Append(LuaText.Int(showLang))
          .Append(", tipLang = ").Append(LuaText.Int(tipLang))
          .Append(", clueIDs = {");
        // Indexing gives the position needed to leave the comma off the last record. Rows (3, 7)
        // and (4, 8) give { clueID = 3, langID = 7 },{ clueID = 4, langID = 8 }; an empty or null
        // list leaves clueIDs = {}.
        var list = clueDatas ?? [];
        for (var i = 0; i < list.Count; i++)
        {
            sb.Append("{ clueID = ").Append(LuaText.Int(list[i].clueID))
              .Append(", langID = ").Append(LuaText.Int(list[i].langID))
              .Append(i < list.Count - 1 ? " }," : " }");
        }
        sb.Append('}').Append(", clueArray = {").Append(LuaText.Join(clueArray)).Append('}');
        return sb.ToString();
    }
}

/// <summary>Kind 11: branches on whether a clue is held.</summary>
public class MovieEditor_Clue : MoveEditorBase
{
    public int clueID = -1;
    public int nextID1 = -1;
    public List<int> handels1 = new();
    public int nextID2 = -1;
    public List<int> handels2 = new();
}

/// <summary>Kind 41: pick the right clues.</summary>
public class MovieEditor_ClueMultipleChoices : MoveEditorBase
{
    public int showLang = -1;
    public List<int> clueArray = new();
    /// <summary>
    /// Holds bare clue IDs here, not records, and is written under the key clueIDs.
    /// </summary>
    public List<int> clueDatas = new();
    public List<MovieEditor_ClueMultipleChoicesData> totalErrors = new();
    public int rigthNextID = -1;

    /// <summary>
    /// The keys are string literals, including the spelling rigthNextID, so renaming a field does
    /// not rename its key. Whatever reads the plot table has to use the same spelling.
    /// </summary>
    public override string GetLuaData() => CommonPart()
        + "rigthNextID = " + LuaText.Int(rigthNextID) + ", showLang = " + LuaText.Int(showLang)
        + ", clueIDs = {" + LuaText.Join(clueDatas) + "}"
        + ", clueArray = {" + LuaText.Join(clueArray) + "}"
        + ",totalErrorsData = {" + ErrorRecords.Text(totalErrors) + "}";
}

/// <summary>Kind 42: question about a piece of evidence.</summary>
public class MovieEditor_EvidenceAbout : MoveEditorBase
{
    public int showLang = -1;
    public List<MovieEditor_EvidenceAboutData> clueDatas = new();
    public List<MovieEditor_EvidenceAboutErrorData> totalErrors = new();
    public int rightClueId = -1;
    public int rigthNextID = -1;
    public int errorNextID = -1;

    /// <summary>
    /// Unlike the other clue kinds, this one writes its clue list under clueDatas, reduced to the
    /// clueID of each row.
    /// </summary>
    public override string GetLuaData() => CommonPart()
        + " rigthNextID = " + LuaText.Int(rigthNextID) + ",errorNextID = " + LuaText.Int(errorNextID)
        + ",rightClueId = " + LuaText.Int(rightClueId) + ", showLang = " + LuaText.Int(showLang)
        + ", clueDatas = {" + LuaText.Join((clueDatas ?? []).Select(c => c.clueID)) + "}"
        + ",totalErrorsData = {" + ErrorRecords.Text(totalErrors) + "}";
}

/// <summary>Error-message records: "{wrongNum = 2,langID = 7}," each, the last without the comma.</summary>
internal static class ErrorRecords
{
    /// <summary>
    /// Accepts the error lists of different kinds because IEnumerable is covariant: their row types
    /// must derive from MovieEditor_ErrorMessageData. Only wrongNum and langID are written, so
    /// fields added by a derived row type need code here.
    /// </summary>
    public static string Text(IEnumerable<MovieEditor_ErrorMessageData>? entries)
    {
        // Copying to a list gives the count that decides the last comma. Null becomes an empty
        // list and so an empty string, which leaves the caller's braces empty.
        var list = entries?.ToList() ?? [];
        var sb = new StringBuilder();
        for (var i = 0; i < list.Count; i++)
            sb.Append("{wrongNum = ").Append(LuaText.Int(list[i].wrongNum))
              .Append(",langID = ").Append(LuaText.Int(list[i].langID))
              .Append(i < list.Count - 1 ? "}," : "}");
        return sb.ToString();
    }
}
