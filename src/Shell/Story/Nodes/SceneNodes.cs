/*
 * Holds the data of the scene-flow nodes (animation, dialogue, chapter, diary, captions, waiting
 * and video) and, for most of them, builds the Lua fields of the plot entry. GetLuaData puts the
 * inherited CommonPart first and then the node's own keys. Dialogue works the other way round: its
 * text is produced by WriteLuaData, and GetLuaData only captures that output. Chapter and diary
 * nodes declare data alone and rely on what MoveEditorBase provides.
 */
using System.Globalization;
using System.Text;

namespace StoryShell.Story;

/// <summary>Kind 1: plays an animation.</summary>
public class MovieEditor_Anim : MoveEditorBase
{
    public int nextID = -1;
    public int animID = -1;
    public List<int> clueIDs = new();
    [Label("触发事件")] public List<int> handels = new();

    /// <summary>
    /// In the interpolated string a doubled brace is a literal one, so three in a row print a Lua
    /// brace around the joined list. The invariant culture keeps the minus sign of an unset -1 the
    /// same on every machine.
    /// </summary>
    public override string GetLuaData() => string.Create(CultureInfo.InvariantCulture,
        $"{CommonPart()}nextID = {nextID}, animID = {animID}, handels = {{{LuaText.Join(handels)}}}, clueIDs = {{{LuaText.Join(clueIDs)}}}");
}

/// <summary>Kind 2: one line of dialogue.</summary>
public class MovieEditor_Talk : MoveEditorBase
{
    public int nextID = -1;
    public int talkID = -1;
    public List<int> clueIDs = new();
    public bool isJump = true;

    /// <summary>
    /// Runs the streaming version into a string, so both ways of getting the entry share one
    /// definition of its keys. Change the format in WriteLuaData only.
    /// </summary>
    public override string GetLuaData()
    {
        using var w = new StringWriter(CultureInfo.InvariantCulture);
        WriteLuaData(w);
        return w.ToString();
    }

    // Dialogue is most of a plot: its entries go to the file without a string of their own.
    public override void WriteLuaData(TextWriter w)
    {
        // The common part has to come first, as in the other nodes, and the separators are written
        // by hand: each later key brings its own leading comma, and the last value has none after
        // it.
        WriteCommonPart(w);
        w.Write("nextID = ");
        WriteInt(w, nextID);
        w.Write(", talkID = ");
        WriteInt(w, talkID);
        w.Write(", clueIDs = {");
        WriteInts(w, clueIDs);
        w.Write("}, isJump = ");
        w.Write(LuaText.Bool(isJump));
    }
}

/// <summary>Kind 12: a chapter break.</summary>
public class MovieEditor_Chapter : MoveEditorBase
{
    public int nextID = -1;
}

/// <summary>Kind 13: a diary page.</summary>
public class MovieEditor_Diary : MoveEditorBase
{
    public string bgName = "";
    public int nextID = -1;
    public int langID = -1;
    public bool isOpen;
    public bool isClose;
}

/// <summary>Kind 14: captions over the picture.</summary>
public class MovieEditor_Title : MoveEditorBase
{
    public int nextID = -1;
    public bool isHide;
    public List<MovieEditor_TitleData> datas = new();
    [Label("触发事件")] public List<int> handels = new();

    public override string GetLuaData()
    {
        var sb = new StringBuilder(CommonPart());
        sb.Append("nextID = ").Append(LuaText.Int(nextID)).Append(", isHide = ").Append(LuaText.Bool(isHide)).Append(", datas = {");
        var first = true;
        // A null list, which a JSON null produces on loading, is written as an empty datas table.
        foreach (var d in datas ?? [])
        {
            // The comma goes before each caption but the first, so two captions give { ... }, {
            // ... } with nothing trailing.
            if (!first) sb.Append(", ");
            first = false;
            sb.Append("{ languageID = ").Append(LuaText.Int(d.languageID))
              .Append(", pos = ").Append(LuaText.Vector(d.pos))
              .Append(", width = ").Append(LuaText.Int(d.width))
              .Append(", speed = ").Append(LuaText.Int(d.speed))
              .Append(", isShow = ").Append(LuaText.Bool(d.isShow))
              .Append(", isHide = ").Append(LuaText.Bool(d.isHide)).Append(" }");
        }
        sb.Append('}').Append(", handels = {").Append(LuaText.Join(handels)).Append('}');
        return sb.ToString();
    }
}

/// <summary>Kind 15: waits before going on.</summary>
public class MovieEditor_Idle : MoveEditorBase
{
    public float time;
    public int nextID = -1;
    [Label("触发事件")] public List<int> handels = new();

    public override string GetLuaData() => CommonPart()
        + "time = " + LuaText.Float(time) + ", nextID = " + LuaText.Int(nextID)
        + ", handels = {" + LuaText.Join(handels) + "}";
}

/// <summary>Kind 45: plays a video. Its handels list may be absent (scenes made before it existed); the file then leaves the key out.</summary>
public class MovieEditor_MovieEnding : MoveEditorBase
{
    /// <summary>
    /// Starts at 0, not at -1 like nextID in the other nodes here, so a scene that omits the field
    /// loads with 0.
    /// </summary>
    public int nextID;
    public string moviePrefabName = "";
    public bool isJump;
    public bool isContinue;
    public bool isBack;
    public int next_Back = -1;
    /// <summary>
    /// On loading, only an explicit JSON null makes this null; a scene without the key keeps the
    /// empty list created here.
    /// </summary>
    [Label("触发事件"), MayBeAbsent] public List<int>? handels = new();

    public override string GetLuaData()
    {
        var text = CommonPart()
            + "nextID = " + LuaText.Int(nextID) + ", moviePrefabName = " + LuaText.Str(moviePrefabName)
            + ",isJump = " + LuaText.Bool(isJump) + ",isContinue = " + LuaText.Bool(isContinue)
            + ",isBack = " + LuaText.Bool(isBack) + ",next_Back = " + LuaText.Int(next_Back);
        // Null and empty differ in the output: null ends the entry after next_Back, while an empty
        // list still writes the handels key with an empty table.
        return handels == null ? text : text + ", handels =  {" + LuaText.Join(handels) + "}";
    }
}
