using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace StoryShell.Story;

/// <summary>
/// Base of every node component: the data all kinds share and the node's entry in the plot file.
/// Kinds that do not override <see cref="GetLuaData()"/> write the common part only.
/// </summary>
public abstract class MoveEditorBase : Component
{
    private static readonly ConcurrentDictionary<Type, bool> s_commonOnly = new();
    private static readonly int[] s_friendEvents = Enumerable.Range(19081, 18).ToArray();

    public int plotID = -1;
    public int sceneID = -1;
    public int musicID = -1;
    public int sceneAnimID = -1;
    public List<int> animIDs = new();
    [HideInPanel] public MovieEditorType? movieEditorType;
    public List<int> test_eventFriendArray = new(s_friendEvents);
    public bool isTestFriend = true;
    public bool isTestDark = true;

    /// <summary>The kind this component serves.</summary>
    public MovieEditorTypeEnum Kind => NodeKinds.KindOf(GetType());

    /// <summary>True for the kinds whose entry is the common part alone.</summary>
    public bool WritesCommonPartOnly => s_commonOnly.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(GetLuaData), BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)!.DeclaringType == typeof(MoveEditorBase));

    protected override void Awake()
    {
        movieEditorType = GetComponent<MovieEditorType>();
        MarkForWriter();
    }

    /// <summary>Colours the node's image when its data deserves the writer's attention.</summary>
    protected virtual void MarkForWriter() { }

    /// <summary>The body of the node's entry in the plot table (fields without the enclosing braces).</summary>
    public virtual string GetLuaData() => CommonPart();

    /// <summary>
    /// Like <see cref="GetLuaData()"/>; with <paramref name="withOwnData"/> the kinds that write the common
    /// part only append their own fields as key = value pairs.
    /// </summary>
    public string GetLuaData(bool withOwnData) =>
        withOwnData && WritesCommonPartOnly ? CommonPart() + LuaFieldWriter.OwnFields(this) : GetLuaData();

    /// <summary>
    /// Writes the same text as <see cref="GetLuaData()"/> to <paramref name="w"/>. The plot file is written
    /// through this, so that the kinds most plots are made of (override it) make no string per entry.
    /// </summary>
    public virtual void WriteLuaData(TextWriter w)
    {
        if (WritesCommonPartOnly) WriteCommonPart(w);
        else w.Write(GetLuaData());
    }

    /// <summary>Like <see cref="GetLuaData(bool)"/>, written to <paramref name="w"/>.</summary>
    public void WriteLuaData(TextWriter w, bool withOwnData)
    {
        if (withOwnData && WritesCommonPartOnly)
        {
            WriteCommonPart(w);
            w.Write(LuaFieldWriter.OwnFields(this));
        }
        else WriteLuaData(w);
    }

    /// <summary>The text of <see cref="CommonPart"/>, written to <paramref name="w"/>.</summary>
    protected void WriteCommonPart(TextWriter w)
    {
        var kind = movieEditorType != null ? movieEditorType.type : Kind;
        w.Write("type = ");
        WriteInt(w, (int)kind);
        w.Write(", sceneID = ");
        WriteInt(w, sceneID);
        w.Write(", musicID = ");
        WriteInt(w, musicID);
        w.Write(", sceneAnimID = ");
        WriteInt(w, sceneAnimID);
        w.Write(", animIDs = {");
        WriteInts(w, animIDs);
        w.Write("}, ");
    }

    /// <summary>A number as <see cref="LuaText.Int"/> writes it.</summary>
    protected static void WriteInt(TextWriter w, int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        w.Write(digits[..n]);
    }

    /// <summary>The numbers as <see cref="LuaText.Join"/> writes them.</summary>
    protected static void WriteInts(TextWriter w, List<int>? values)
    {
        if (values == null) return;
        for (var i = 0; i < values.Count; i++)
        {
            if (i > 0) w.Write(", ");
            WriteInt(w, values[i]);
        }
    }

    /// <summary>"type = 2, sceneID = -1, musicID = -1, sceneAnimID = -1, animIDs = {}, "</summary>
    protected string CommonPart()
    {
        var kind = movieEditorType != null ? movieEditorType.type : Kind;
        return string.Create(CultureInfo.InvariantCulture, stackalloc char[128],
            $"type = {(int)kind}, sceneID = {sceneID}, musicID = {musicID}, sceneAnimID = {sceneAnimID}, animIDs = {{{LuaText.Join(animIDs)}}}, ");
    }

    /// <summary>
    /// Marks the node yellow for a handle that changes affection (one of <see cref="test_eventFriendArray"/>)
    /// or the dark value (decimal text starting with "210"), each test at most once per creation and only
    /// while its switch (<see cref="isTestFriend"/>, <see cref="isTestDark"/>) is on.
    /// </summary>
    /// <remarks>
    /// The switches are stored with the scene, so they are not cleared here: a cleared switch would
    /// be saved and the mark would be missing the next time the scene is opened.
    /// </remarks>
    protected void MarkEventHandles(IEnumerable<List<int>?> handleLists)
    {
        var testFriend = isTestFriend;
        var testDark = isTestDark;
        foreach (var handels in handleLists)
        {
            if (handels == null) continue;
            foreach (var h in handels)
            {
                if (testFriend && test_eventFriendArray != null && test_eventFriendArray.Contains(h))
                {
                    Tint(Color.Yellow);
                    testFriend = false;
                }
                if (testDark)
                {
                    var text = LuaText.Int(h);
                    if (text.Length >= 3 && text.StartsWith("210", StringComparison.Ordinal))
                    {
                        Tint(Color.Yellow);
                        testDark = false;
                    }
                }
            }
        }
    }

    protected void Tint(Color color)
    {
        var image = NodeDisplay.Find<NodeImage>(GameObject, NodeDisplay.ImagePath);
        if (image != null) image.color = color;
    }
}
