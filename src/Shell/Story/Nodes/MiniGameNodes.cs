/*
 * Defines the mini-game and password nodes, each a set of fields on top of MoveEditorBase.
 * MovieEditor_SameGame, MovieEditor_BookrackGame and MovieEditor_LightGame override GetLuaData()
 * and write their own keys after CommonPart(). The remaining kinds inherit the base version, so
 * their passwords, limits and follow-up IDs appear only when the entry is written with own data.
 * Those fields then go through LuaFieldWriter.OwnFields instead of hand-written text.
 */
using System.Text;

namespace StoryShell.Story;

/// <summary>Kind 16: phone mini-game.</summary>
public class MovieEditor_LittleGame : MoveEditorBase
{
    /// <summary>
    /// Giving this kind a GetLuaData() override would make WritesCommonPartOnly false and stop its
    /// fields from being appended automatically; the override would then have to write each of them
    /// itself.
    /// </summary>
    public int attempts = 6;
    public List<int> passwords = new();
    public int rigthNextID = -1;
    public int errorNextID = -1;
}

/// <summary>Kind 21: lock-opening mini-game.</summary>
public class MovieEditor_UnlockGame : MoveEditorBase
{
    public int time = 60;
    public int lockTime = 2;
    public int rigthNextID = -1;
    public int errorNextID = -1;
    [Label("触发事件")] public List<int> handels = new();
}

/// <summary>Kind 22: magic-trick mini-game.</summary>
public class MovieEditor_MaigicGame : MoveEditorBase
{
    public int rigthPosID = 4;
    [Label("触发事件")] public List<int> handels = new();
    public int rigthNextID = -1;
    public int errorNextID = -1;
    public int plotLangID = -1;
}

/// <summary>Kind 23: line-drawing lock.</summary>
public class MovieEditor_LineLockGame : MoveEditorBase
{
    public List<int> numpasswords = new();
    public List<int> patternpasswords = new();
    public int rigthNextID = -1;
}

/// <summary>Kind 24: find what pairs of characters share.</summary>
public class MovieEditor_SameGame : MoveEditorBase
{
    public int nextID = -1;
    public List<MovieEditor_SameGameData> gameDatas = new();
    [Label("触发事件")] public List<int> handels = new();

    /// <summary>
    /// Writes the node's own nextID and handels first, then one record per pair of characters.
    /// Inside a record the follow-up ID is keyed next, not nextID, so the two levels use different
    /// names.
    /// </summary>
    public override string GetLuaData()
    {
        var sb = new StringBuilder(CommonPart());
        sb.Append("nextID = ").Append(LuaText.Int(nextID))
          .Append(", handels = {").Append(LuaText.Join(handels)).Append("}, gameDatas = {");
        var list = gameDatas ?? [];
        // Each record closes two braces, its handels list and itself. A last pair with roles 1 and
        // 2, langID 5, nextID 9 and handels 4 and 6 gives {roleID1 = 1, roleID2 = 2, langID = 5,
        // next = 9, handels= { 4, 6 }}.
        for (var i = 0; i < list.Count; i++)
        {
            var g = list[i];
            sb.Append("{roleID1 = ").Append(LuaText.Int(g.roleID1))
              .Append(", roleID2 = ").Append(LuaText.Int(g.roleID2))
              .Append(", langID = ").Append(LuaText.Int(g.langID))
              .Append(", next = ").Append(LuaText.Int(g.nextID))
              .Append(", handels= { ").Append(LuaText.Join(g.handels))
              .Append(i < list.Count - 1 ? " }}, " : " }}");
        }
        sb.Append('}');
        return sb.ToString();
    }
}

/// <summary>Kind 27: bookshelf game; shelves of books that move together.</summary>
public class MovieEditor_BookrackGame : MoveEditorBase
{
    public int nextID = -1;
    public List<BookrackData> bookData = new();

    /// <summary>
    /// Produces three levels: bookData holds shelves, a shelf holds books, and a book holds its
    /// relevance and downIDs lists. Shelves carry no ID in the text, so only their order in the
    /// list tells them apart.
    /// </summary>
    public override string GetLuaData()
    {
        var sb = new StringBuilder(CommonPart());
        sb.Append("nextID = ").Append(LuaText.Int(nextID)).Append(", bookData = {");
        var shelves = bookData ?? [];
        for (var s = 0; s < shelves.Count; s++)
        {
            sb.Append('{');
            // A shelf without books is still written, as {}, so the shelves after it keep their
            // position.
            var books = shelves[s].bookSingleData ?? [];
            for (var b = 0; b < books.Count; b++)
            {
                var book = books[b];
                // The field downID is written under the key downIDs and joined with a bare comma,
                // while relevance uses the default separator. The closing text ends both the
                // downIDs list and the book, with a comma unless it is the shelf's last book.
                sb.Append("{ bookID = ").Append(LuaText.Int(book.bookID))
                  .Append(",imageName = ").Append(LuaText.Str(book.imageName))
                  .Append(", relevance = {").Append(LuaText.Join(book.relevance))
                  .Append("}, downIDs= { ").Append(LuaText.Join(book.downID, ","))
                  .Append(b < books.Count - 1 ? " }} ," : " }} ");
            }
            // Closes the shelf opened at the top of the loop; two empty shelves give bookData =
            // {{},{}}.
            sb.Append(s < shelves.Count - 1 ? "}," : "}");
        }
        sb.Append('}');
        return sb.ToString();
    }
}

/// <summary>Kind 29: light-bulb mini-game.</summary>
public class MovieEditor_LightGame : MoveEditorBase
{
    public int nextID = -1;
    [Label("触发事件")] public List<int> handels = new();

    /// <summary>
    /// Both keys are written whatever their values: a new node gives nextID = -1, handels = {}.
    /// </summary>
    public override string GetLuaData() => CommonPart()
        + "nextID = " + LuaText.Int(nextID) + ", handels = {" + LuaText.Join(handels) + "}";
}

/// <summary>Kind 30: door-lock mini-game.</summary>
public class MovieEditor_DoorLockGame : MoveEditorBase
{
    public List<int> rightPassWord = new();
    public int nextID = -1;
}

/// <summary>Kind 35: wardrobe keyboard password.</summary>
public class MovieEditor_KeyboardWordGame : MoveEditorBase
{
    public List<MovieEditor_KeyboardWordGameData> totalErrors = new();
    public List<string> passwords = new();
    public int rigthNextID = -1;
    public int errorNextID = -1;
    public int hintLangID = -1;
}

/// <summary>Kind 36: mirror password box.</summary>
public class MovieEditor_MirrorGame : MoveEditorBase
{
    public List<MovieEditor_MirrorGameData> totalErrors = new();
    public List<string> passwords = new();
    public int rigthNextID = -1;
    public int hintLangID = -1;
    public int errorNum = -1;
}

/// <summary>Kind 37: phone unlock code.</summary>
public class MovieEditor_PhonePassWordGame : MoveEditorBase
{
    public List<MovieEditor_PhonePassWordData> totalErrors = new();
    public List<int> passwords = new();
    public int rigthNextID = -1;
}

/// <summary>Kind 38: card-flip mini-game.</summary>
public class MovieEditor_FlopGame : MoveEditorBase
{
    public int rigthNextID = -1;
    public float time = -1.0f;
    public string tableName = "GameFlop";
}

/// <summary>Kind 40: cloakroom door password.</summary>
public class MovieEditor_DoorPassWordGame : MoveEditorBase
{
    public List<MovieEditor_DoorPassWordData> totalErrors = new();
    public List<string> passwords = new();
    public int rigthNextID = -1;
}

/// <summary>Kind 43: combined password game (tablet, drawer, phone).</summary>
public class MovieEditor_MorePassWordGame : MoveEditorBase
{
    public List<MovieEditor_MorePassWordGameData> totalErrors = new();
    public List<int> passwords = new();
    public int rigthNextID = -1;
    public int errorNextID = -1;
    /// <summary>
    /// PrefabPassWordType has no member for 0, so the initializer makes sure a new node names a
    /// defined set-up, here the one with value 3.
    /// </summary>
    public PrefabPassWordType prefabType = PrefabPassWordType.开抽屉;
}
