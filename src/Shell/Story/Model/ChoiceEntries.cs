/*
 * Holds the entry records for choice-like lists as public fields without logic. DataFields finds
 * such fields by reflection and orders them by declaration, so adding, renaming or moving one
 * changes what its callers list, and a property would not be seen. Numbers that start at -1 are
 * distinct from an entered 0, and each new entry gets its own empty handels list.
 */
using System.Numerics;

namespace StoryShell.Story;

public class MovieEditor_ChoiceData
{
    [Label("语言表ID")] public int langID = -1;
    [Label("后续ID")] public int nextID = -1;
    [Label("判断线索ID")] public int clueID = -1;
    [Label("人物ID")] public int roleID = -1;
    [Label("侦探等级")] public int level = -1;
    [Label("好感度")] public int friend = -1;
    [Label("光值")] public int light = -1;
    [Label("暗值")] public int dark = -1;
    /// <summary>
    /// Without an initialiser this starts as false, unlike the numbers above, which start at -1.
    /// </summary>
    [Label("未满足条件是否显示")] public bool isShow;
    [Label("触发事件")] public List<int> handels = new();
    [Label("备注")] public string des = "";
}

/// <summary>
/// Repeats most fields of MovieEditor_ChoiceData without sharing a base class, so a change meant
/// for both must be made twice.
/// </summary>
public class MovieEditor_ChoiceQTEData
{
    [Label("语言表ID")] public int langID = -1;
    [Label("后续ID")] public int nextID = -1;
    [Label("位置")] public Vector3 pos;
    [Label("选项类型")] public int choiceType;
    /// <summary>
    /// LuaFieldWriter would write an enum as its number, so the order of the ChoiceKeyBoard members
    /// matters as well as their names.
    /// </summary>
    [Label("键盘键位")] public ChoiceKeyBoard key = ChoiceKeyBoard.a;
    [Label("判断线索ID")] public int clueID = -1;
    [Label("人物ID")] public int roleID = -1;
    [Label("侦探等级")] public int level = -1;
    [Label("好感度")] public int friend = -1;
    [Label("光值")] public int light = -1;
    [Label("暗值")] public int dark = -1;
    [Label("未满足条件是否显示")] public bool isShow;
    [Label("触发事件")] public List<int> handels = new();
    [Label("备注")] public string des = "";
}

public class MovieEditor_ChoiceClueData
{
    [Label("后续ID")] public int nextID = -1;
    [Label("线索ID")] public int clueID = -1;
    [Label("触发事件")] public List<int> handels = new();
    [Label("备注")] public string des = "";
}

public class MovieEditor_ChoiceLightAndDrakData
{
    [Label("语言表ID")] public int langID = -1;
    [Label("后续ID")] public int nextID = -1;
    /// <summary>
    /// Starts at 0, not -1, so a fresh entry already carries a value that can be mistaken for a
    /// chosen one.
    /// </summary>
    [Label("光暗值状态")] public int LAndDStatus;
    [Label("触发事件")] public List<int> handels = new();
    [Label("备注")] public string des = "";
}

public class MovieEditor_ChoiceRoleData
{
    [Label("后续ID")] public int nextID = -1;
    [Label("人物ID")] public int roleID = -1;
    [Label("触发事件")] public List<int> handels = new();
    [Label("备注")] public string des = "";
}

public class MovieEditor_ChoiceRoleGroupData
{
    [Label("后续ID")] public int nextID = -1;
    [Label("人物ID1")] public int roleID1 = -1;
    [Label("人物ID2")] public int roleID2 = -1;
    [Label("触发事件")] public List<int> handels = new();
    [Label("备注")] public string des = "";
}

/// <summary>
/// Has neither a successor nor events; it only ties a choice to its text.
/// </summary>
public class MovieEditor_MoreChoiceData
{
    [Label("选项ID")] public int choiceID = -1;
    [Label("语言表ID")] public int langID = -1;
    [Label("备注")] public string des = "";
}

public class MovieEditor_FriendData
{
    [Label("好友度")] public int degree = -1;
    [Label("后续ID")] public int nextID = -1;
    [Label("备注")] public string des = "";
}

public class MovieEditor_TrustrankData
{
    [Label("信任度")] public int trustrank = -1;
    [Label("后续ID")] public int nextID = -1;
    [Label("触发事件")] public List<int> handels = new();
    [Label("备注")] public string des = "";
}
