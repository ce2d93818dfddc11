/*
 * Holds the row types for the lists on the questioning, evidence-search, deduction and
 * evidence-question nodes. They carry data only: the owning node reads their fields when it builds
 * its plot entry.
 */
namespace StoryShell.Story;

public class MovieEditor_AskData
{
    [Label("人物ID")] public int roleID = -1;
    [Label("后续ID")] public int nextID = -1;
    [Label("询问个数")] public int backCount;
    [Label("人物线索个数")] public int roleClueCount;
    [Label("备注")] public string des = "";
}

public class MovieEditor_FindData
{
    [Label("挂件ID")] public int objID = -1;
    [Label("是否立即解锁")] public bool isUnlock;
    [Label("组件ID")] public int nextID = -1;
}

public class MovieEditor_MoreSceneFindData
{
    /// <summary>
    /// Same fields as MovieEditor_FindData; both become (objID, isUnlock, nextID) tuples for
    /// FindFormat, so a new field needs that tuple widened too.
    /// </summary>
    [Label("挂件ID")] public int objID = -1;
    [Label("是否立即解锁")] public bool isUnlock;
    [Label("组件ID")] public int nextID = -1;
}

public class MovieEditor_MoreSceneData
{
    [Label("场景ID")] public int sceneId = -1;
}

public class MovieEditor_CheckData
{
    [Label("线索ID")] public int clueID = -1;
    [Label("问题语言表ID")] public int langID = -1;
}

public class MovieEditor_EvidenceAboutData
{
    [Label("线索ID")] public int clueID = -1;
}
