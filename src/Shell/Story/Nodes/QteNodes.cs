/*
 * Holds the data of two quick-time nodes and turns it into the Lua fields of their plot entries.
 * In both classes GetLuaData starts from the inherited CommonPart and appends the node's own keys
 * through the LuaText helpers. MovieEditor_QTE writes a flat set of values, while MovieEditor_QTE1
 * also writes a nested table with one entry per step.
 */
using System.Text;

namespace StoryShell.Story;

/// <summary>Kind 7: a quick-time event with a success and a fail branch.</summary>
public class MovieEditor_QTE : MoveEditorBase
{
    /// <summary>
    /// Field names, odd spellings included, double as JSON keys in saved scenes: after a rename,
    /// FieldReaders refuses the old key as an unknown field. A field the scene leaves out keeps the
    /// initial value given here.
    /// </summary>
    public int langID = -1;
    public int nextID1 = -1;
    public List<int> handels1 = new();
    public int nextID2 = -1;
    public List<int> handels2 = new();
    public int tipLang = -1;
    public float time = 1.0f;
    public float clickValue = 0.1f;
    public float reduceValue = 0.1f;
    public string imageName = "";
    public List<int> clueIDs = new();
    public bool isShowHarness;

    /// <summary>
    /// Both branches go into one list by position, and an unset one is still written so the other
    /// keeps its place: nextID1 = 12 with nextID2 = -1 gives nextIDs = {12, -1}.
    /// </summary>
    public override string GetLuaData() => CommonPart()
        + "nextIDs = {" + LuaText.Int(nextID1) + ", " + LuaText.Int(nextID2) + "}, langID = " + LuaText.Int(langID)
        + ", tipLang = " + LuaText.Int(tipLang) + ", time = " + LuaText.Float(time)
        + ", clickValue = " + LuaText.Float(clickValue) + ", reduceValue = " + LuaText.Float(reduceValue)
        + ", imageName = " + LuaText.Str(imageName)
        + ", handels1 = {" + LuaText.Join(handels1) + "}"
        + ", handels2 = {" + LuaText.Join(handels2) + "}"
        + ", isShowHarness = " + LuaText.Bool(isShowHarness)
        + ", clueIDs = {" + LuaText.Join(clueIDs) + "}";
}

/// <summary>Kind 10: a quick-time event of several steps.</summary>
public class MovieEditor_QTE1 : MoveEditorBase
{
    public int nextID1 = -1;
    public int nextID2 = -1;
    public int allTime;
    public List<float> orderTime = new();
    public List<MovieEditor_QTE1Data> qteData = new();
    /// <summary>
    /// Scenes store this by name, but the Lua text carries its number, so renaming a member breaks
    /// loading and renumbering one changes the exported plot.
    /// </summary>
    public PrefabType prefabType = PrefabType.安全带;
    public List<int> handels1 = new();
    public List<int> handels2 = new();
    public int langID = -1;
    public int maxProgress = 100;

    public override string GetLuaData()
    {
        var sb = new StringBuilder(CommonPart());
        sb.Append("nextIDs = {").Append(LuaText.Int(nextID1)).Append(", ").Append(LuaText.Int(nextID2))
          .Append("} , langID = ").Append(LuaText.Int(langID))
          .Append(",allTime = ").Append(LuaText.Int(allTime))
          .Append(",maxProgress = ").Append(LuaText.Int(maxProgress))
          .Append(",prefabType = ").Append(LuaText.Int((int)prefabType))
          .Append(", handels1 = {").Append(LuaText.Join(handels1)).Append('}')
          .Append(", handels2 = {").Append(LuaText.Join(handels2)).Append('}')
          .Append(",qteData = {");
        var first = true;
        // A JSON null loads as a null list, which is treated as empty here and gives qteData = {}.
        foreach (var q in qteData ?? [])
        {
            if (!first) sb.Append(',');
            first = false;
            // The key is written as a string even without an enumerator name: an undefined value
            // 999 becomes the text 999, not a Lua number.
            sb.Append("{statusType = ").Append(LuaText.Int(q.statusType))
              .Append(",time = ").Append(LuaText.Float(q.time))
              .Append(",pos = ").Append(LuaText.Vector(q.pos))
              .Append(",failTime = ").Append(LuaText.Float(q.failTime))
              .Append(",progressValue = ").Append(LuaText.Float(q.progressValue))
              .Append(" ,key = ").Append(LuaText.Str(KeyName(q.key)))
              .Append(",clickValue = ").Append(LuaText.Float(q.clickValue))
              .Append(",reduceValue = ").Append(LuaText.Float(q.reduceValue))
              .Append(",pressValue = ").Append(LuaText.Float(q.pressValue))
              .Append(",langID = ").Append(LuaText.Int(q.langID)).Append("} ");
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>The key's enumerator name in lower case; a value outside the enumeration as its number.</summary>
    internal static string KeyName(KeyBoard key) =>
        Enum.IsDefined(key) ? key.ToString().ToLowerInvariant() : LuaText.Int((int)key);
}
