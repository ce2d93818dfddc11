/*
 * Defines the nodes that branch on character values, decide the ending, ask for the player's name
 * or open the house map. Each inherits the shared fields and CommonPart() from MoveEditorBase.
 * MovieEditor_GameEnding and MovieEditor_ChangeName override GetLuaData() and append their own
 * text to that common part. The others do not, so their own fields reach the entry only when the
 * caller asks for own data, through LuaFieldWriter.OwnFields.
 */
using System.Text;

namespace StoryShell.Story;

/// <summary>Kind 9: branches on a character's friendship.</summary>
public class MovieEditor_Friend : MoveEditorBase
{
    public int roleID = -1;
    public List<MovieEditor_FriendData> nextIDs = new();
}

/// <summary>Kind 19: branches on a character's trust.</summary>
public class MovieEditor_Trustrank : MoveEditorBase
{
    public int roleID = -1;
    public List<MovieEditor_TrustrankData> nextIDs = new();
}

/// <summary>Kind 28: compares a value of two characters.</summary>
public class MovieEditor_ComparePlayer : MoveEditorBase
{
    /// <summary>
    /// The enum starts at 1, so the initializer keeps a new node from holding the undefined value
    /// 0.
    /// </summary>
    public MovieEditor_ComparePlayerType type1 = MovieEditor_ComparePlayerType.friend;
    public int roleID1 = -1;
    public List<int> handels1 = new();
    public int nextID1 = -1;
    public MovieEditor_ComparePlayerType type2 = MovieEditor_ComparePlayerType.friend;
    public int roleID2 = -1;
    public List<int> handels2 = new();
    public int nextID2 = -1;
}

/// <summary>Kind 32: decides which ending the player reaches.</summary>
public class MovieEditor_GameEnding : MoveEditorBase
{
    public List<GameEndingData> endDate = new();

    /// <summary>
    /// Builds one record per ending in list order, with clue and friend conditions nested inside.
    /// The key is endData although the field is endDate, so the literal, not the field name, fixes
    /// what the plot table contains.
    /// </summary>
    public override string GetLuaData()
    {
        // CommonPart() already ends in a comma and a space, so the first own key follows without a
        // separator.
        var sb = new StringBuilder(CommonPart());
        sb.Append("endData =  {");
        var first = true;
        // A null list counts as empty and still yields the key with empty braces. The entries
        // themselves must not be null.
        foreach (var e in endDate ?? [])
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append("{nextID = ").Append(LuaText.Int(e.nextID))
              .Append(",isBig = ").Append(LuaText.Bool(e.isBig))
              .Append(",isSmall = ").Append(LuaText.Bool(e.isSmall))
              .Append(",isLight = ").Append(LuaText.Bool(e.isLight))
              .Append(",isDark = ").Append(LuaText.Bool(e.isDark))
              .Append(",isEqual = ").Append(LuaText.Bool(e.isEqual))
              .Append(",lvLimit = ").Append(LuaText.Int(e.lvLimit))
              .Append(",clueData = {").Append(LuaText.Join((e.clueDatas ?? []).Select(c => c.clueID), ","))
              .Append("},friendData = {");
            // Declared inside the loop so that each ending starts its friend list without a
            // leading comma.
            var firstFriend = true;
            // Friends (2, 10) and (3, 5) give {roleID = 2,friendValue = 10},{roleID =
            // 3,friendValue = 5} between the friendData braces.
            foreach (var f in e.friendDatas ?? [])
            {
                if (!firstFriend) sb.Append(',');
                firstFriend = false;
                sb.Append("{roleID = ").Append(LuaText.Int(f.roleID)).Append(",friendValue = ").Append(LuaText.Int(f.friendValue)).Append('}');
            }
            sb.Append("}}");
        }
        sb.Append('}');
        return sb.ToString();
    }
}

/// <summary>Kind 34: the player names the main character.</summary>
public class MovieEditor_ChangeName : MoveEditorBase
{
    public int nextID = -1;
    public bool isShowHint = true;
    public bool isHideClue;
    public int count = -1;
    public int teachID = -1;
    public string playerFamily = "楚";
    public string playerName = "逸";

    /// <summary>
    /// Only fields named here reach the entry: overriding GetLuaData() makes WritesCommonPartOnly
    /// false, so the own-data switch adds nothing. The spaces inside the quotes are part of the
    /// values; the defaults give "楚 " and " 逸".
    /// </summary>
    public override string GetLuaData() => CommonPart()
        + "nextID = " + LuaText.Int(nextID)
        + ",playerFamily =  \"" + LuaText.Escape(playerFamily) + " \""
        + ",playerName =\" " + LuaText.Escape(playerName) + "\"";
}

/// <summary>Kind 31: the house map with its locations.</summary>
public class MovieEditor_Map : MoveEditorBase
{
    public bool isFloorOne = true;
    public bool isFloorTwo = true;
    public bool isDefaultOne = true;
    public List<MovieEditor_MapRoleData> roleDatas = new();
    /// <summary>
    /// The fifteen locations are separate fields, each with its own MovieEditor_MapData instance,
    /// so editing the lists of one leaves the others alone.
    /// </summary>
    public MovieEditor_MapData mapData1 = new();
    public MovieEditor_MapData mapData2 = new();
    public MovieEditor_MapData mapData3 = new();
    public MovieEditor_MapData mapData4 = new();
    public MovieEditor_MapData mapData5 = new();
    public MovieEditor_MapData mapData6 = new();
    public MovieEditor_MapData mapData7 = new();
    public MovieEditor_MapData mapData8 = new();
    public MovieEditor_MapData mapData9 = new();
    public MovieEditor_MapData mapData10 = new();
    public MovieEditor_MapData mapData11 = new();
    public MovieEditor_MapData mapData12 = new();
    public MovieEditor_MapData mapData13 = new();
    public MovieEditor_MapData mapData14 = new();
    public MovieEditor_MapData mapData15 = new();
    public int nextID = -1;
    [Label("触发事件")] public List<int> handels = new();
    public int clueCount = -1;
}
