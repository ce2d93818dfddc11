/*
 * Holds the entry records of the mini-game, title and ending nodes, which PlotExpectation reads
 * field by field to build nested tables. Because it names the keys itself, renaming a field here
 * breaks compilation there rather than silently changing a key. Starting values differ between the
 * classes: some ids begin at -1, others at 0.
 */
using System.Numerics;

namespace StoryShell.Story;

public class MovieEditor_SameGameData
{
    [Label("人物1ID")] public int roleID1 = -1;
    [Label("人物2ID")] public int roleID2 = -1;
    [Label("语言表ID")] public int langID = -1;
    [Label("后续ID")] public int nextID = -1;
    [Label("触发事件")] public List<int> handels = new();
    [Label("备注")] public string des = "";
}

/// <summary>
/// Has no remark field, and its text id is called languageID where the other entries use langID.
/// </summary>
public class MovieEditor_TitleData
{
    [Label("语言表ID")] public int languageID = -1;
    [Label("位置")] public Vector3 pos;
    [Label("宽度")] public int width;
    [Label("播放速度")] public int speed;
    [Label("是否渐出")] public bool isShow;
    [Label("是否渐隐")] public bool isHide;
}

public class MovieEditor_QTE1Data
{
    [Label("qte类型")] public int statusType;
    [Label("倒计时")] public float time;
    [Label("位置")] public Vector3 pos;
    [Label("按错扣除的时间")] public float failTime;
    [Label("正确增加的进度值")] public float progressValue;
    [Label("键盘键位")] public KeyBoard key = KeyBoard.A;
    [Label("单点增加值：鼠标多次点击")] public float clickValue = 0.1f;
    [Label("点击每秒减少值：键盘长按 /  鼠标多次")] public float reduceValue = 0.1f;
    [Label("每秒增加值：键盘长按")] public float pressValue = 0.1f;
    /// <summary>
    /// Starts at 0, whereas langID in MovieEditor_SameGameData starts at -1, so a test for an unset
    /// text cannot be the same for both.
    /// </summary>
    [Label("文本内容id")] public int langID;
    [Label("备注")] public string Des = "";
}

/// <summary>
/// One shelf; PlotExpectation drops this wrapper and expects the books directly as the shelf's
/// sequence.
/// </summary>
public class BookrackData
{
    [Label("书的数量")] public List<BookSingleData> bookSingleData = new();
}

public class BookSingleData
{
    [Label("bookID")] public int bookID;
    [Label("联动id相同行为")] public List<int> relevance = new();
    [Label("向下联动id")] public List<int> downID = new();
    [Label("书的图片名称")] public string imageName = "";
}

/// <summary>
/// The flags are independent booleans, so nothing here stops contradictory ones, such as isLight
/// and isDark, from being set together.
/// </summary>
public class GameEndingData
{
    [Label("后续id")] public int nextID;
    [Label("隐藏线索")] public List<GameClueDatas> clueDatas = new();
    [Label("全部大于等于")] public bool isBig;
    [Label("全部小于")] public bool isSmall;
    [Label("好感度要求")] public List<GameFriendDatas> friendDatas = new();
    [Label("光值大于暗值")] public bool isLight;
    [Label("暗值大于光值")] public bool isDark;
    [Label("光暗相等")] public bool isEqual;
    [Label("侦探等级要求")] public int lvLimit;
}

public class GameClueDatas
{
    [Label("隐藏线索ID")] public int clueID;
}

public class GameFriendDatas
{
    [Label("人物")] public int roleID;
    [Label("好感度要求")] public int friendValue;
}
