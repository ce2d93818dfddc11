/*
 * Maps story node kinds to their component classes and back, all from one hand-kept table. A
 * class's position in s_components is its kind number, and the two dictionaries are derived from
 * that table when the type is initialized, so lookups by kind, by class and by class name agree.
 * An unknown kind or name gives null, and an unknown class gives 没有选择.
 */
namespace StoryShell.Story;

/// <summary>Which node component serves which kind. Kinds 0 and 8 have none.</summary>
public static class NodeKinds
{
    /// <summary>
    /// Position is meaning here: MovieEditor_Talk sits at index 2, so it is kind 2. Inserting or
    /// removing an entry shifts the kinds after it, so add at the end and raise Count to match. The
    /// table must stay above s_kinds and s_byName, because static initializers run in textual
    /// order.
    /// </summary>
    private static readonly Type?[] s_components =
    [
        null, // 没有选择
        typeof(MovieEditor_Anim),
        typeof(MovieEditor_Talk),
        typeof(MovieEditor_Choice),
        typeof(MovieEditor_Ask),
        typeof(MovieEditor_Find),
        typeof(MovieEditor_Check),
        typeof(MovieEditor_QTE),
        null, // 对决: not developed
        typeof(MovieEditor_Friend),
        typeof(MovieEditor_QTE1),
        typeof(MovieEditor_Clue),
        typeof(MovieEditor_Chapter),
        typeof(MovieEditor_Diary),
        typeof(MovieEditor_Title),
        typeof(MovieEditor_Idle),
        typeof(MovieEditor_LittleGame),
        typeof(MovieEditor_ChoiceRole),
        typeof(MovieEditor_ChoiceRoleGroup),
        typeof(MovieEditor_Trustrank),
        typeof(MovieEditor_ChoiceClue),
        typeof(MovieEditor_UnlockGame),
        typeof(MovieEditor_MaigicGame),
        typeof(MovieEditor_LineLockGame),
        typeof(MovieEditor_SameGame),
        typeof(MovieEditor_DieChoice),
        typeof(MovieEditor_ChoiceLightAndDrak),
        typeof(MovieEditor_BookrackGame),
        typeof(MovieEditor_ComparePlayer),
        typeof(MovieEditor_LightGame),
        typeof(MovieEditor_DoorLockGame),
        typeof(MovieEditor_Map),
        typeof(MovieEditor_GameEnding),
        typeof(MovieEditor_ChoiceQTE),
        typeof(MovieEditor_ChangeName),
        typeof(MovieEditor_KeyboardWordGame),
        typeof(MovieEditor_MirrorGame),
        typeof(MovieEditor_PhonePassWordGame),
        typeof(MovieEditor_FlopGame),
        typeof(MovieEditor_MoreSceneFind),
        typeof(MovieEditor_DoorPassWordGame),
        typeof(MovieEditor_ClueMultipleChoices),
        typeof(MovieEditor_EvidenceAbout),
        typeof(MovieEditor_MorePassWordGame),
        typeof(MovieEditor_MoreChoice),
        typeof(MovieEditor_MovieEnding),
    ];

    /// <summary>
    /// The index is taken before the null slots are dropped, so MovieEditor_Friend, right after the
    /// gap at 8, still gets 9. A class listed twice would make ToDictionary throw and the type fail
    /// to initialize.
    /// </summary>
    private static readonly Dictionary<Type, MovieEditorTypeEnum> s_kinds = s_components
        .Select((t, i) => (t, i)).Where(x => x.t != null).ToDictionary(x => x.t!, x => (MovieEditorTypeEnum)x.i);

    private static readonly Dictionary<string, Type> s_byName = s_kinds.Keys.ToDictionary(t => t.Name);

    /// <summary>Number of kinds (0 to 45).</summary>
    public const int Count = 46;

    /// <summary>The node component of <paramref name="kind"/>, or null for 0, 8 and values outside 0–45.</summary>
    public static Type? ComponentTypeOf(MovieEditorTypeEnum kind)
    {
        var i = (int)kind;
        return i >= 0 && i < s_components.Length ? s_components[i] : null;
    }

    /// <summary>
    /// Matches the exact class only: a type derived from a listed component is not found.
    /// </summary>
    public static MovieEditorTypeEnum KindOf(Type componentType) =>
        s_kinds.TryGetValue(componentType, out var k) ? k : MovieEditorTypeEnum.没有选择;

    /// <summary>The node component class named <paramref name="className"/> ("MovieEditor_Talk"), or null.</summary>
    public static Type? ComponentTypeNamed(string className) => s_byName.GetValueOrDefault(className);

    public static IEnumerable<Type> ComponentTypes => s_kinds.Keys;
}
