/*
 * Holds the data a MovieEditor_Map node keeps for its locations and for the characters placed on
 * them. Each location owns one MovieEditor_MapData, whose limit and status lists are ordered by
 * meaning, as their labels say, so sorting them changes behaviour.
 */
namespace StoryShell.Story;

public class MovieEditor_MapData
{
    [Label("进入触发事件")] public List<int> handels = new();
    [Label("限制条件(顺序判断)")] public List<MovieEditor_MapLimit> limit = new();
    [Label("组件内容(根据次数顺序显示)")] public List<MovieEditor_MapStatusData> status = new();
}

public class MovieEditor_MapLimit
{
    /// <summary>
    /// MovieEditor_MapLimitType starts at 1, so without this initializer a new row would hold 0,
    /// which names no member.
    /// </summary>
    [Label("类型")] public MovieEditor_MapLimitType type = MovieEditor_MapLimitType.人物;
    [Label("ID")] public int id = 1;
    [Label("后续ID")] public int nextID;
    [Label("是否关闭地图界面")] public bool isCloseMap = true;
    [Label("备注")] public string des = "";
}

public class MovieEditor_MapStatusData
{
    [Label("次数")] public int id = 1;
    [Label("类型")] public MovieEditor_MapType type = MovieEditor_MapType.对话;
    [Label("后续ID")] public int nextID = -1;
    [Label("事件")] public List<int> handels = new();
    [Label("备注")] public string des = "";
}

public class MovieEditor_MapRoleData
{
    [Label("人物ID")] public int roleID;
    [Label("位置ID")] public int posID;
}
