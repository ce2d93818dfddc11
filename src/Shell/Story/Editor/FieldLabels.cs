/*
 * Turns a field's name into the caption an editor user reads, in Chinese or English. Both lookups
 * share one static table keyed by field name and fall back to the raw name, so a field without an
 * entry still gets a caption. The lookup that takes a FieldInfo also weighs the field's label
 * attribute, while the one that takes a string sees the table alone. Neither consults the set of
 * internal names, which have table entries like other fields, so hiding them is up to the caller.
 */
using System.Reflection;

namespace StoryShell.Story;

/// <summary>
/// The property panel's labels in the editor's language. A field's Chinese label is its label attribute where it
/// has one; the table below gives both languages for the fields nodes share and the common ones of the kinds.
/// Fields the tool keeps for its own tests are internal and shown only when asked for.
/// </summary>
public static class FieldLabels
{
    /// <summary>Switches of the authoring tool's own test runs, not part of the story.</summary>
    public static readonly IReadOnlySet<string> Internal = new HashSet<string> { "test_eventFriendArray", "isTestFriend", "isTestDark", "edtior_PlotProgress", "edtior_TalkProgress" };

    /// <summary>
    /// Keys must match the declared field name exactly, including case and odd spellings, which is
    /// why "des" and "Des" each have an entry. The declaring class plays no part, so a label has to
    /// suit every class that uses the name. The indexer form lets a repeated key silently replace
    /// the earlier one instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, (string Cn, string En)> s_labels = new()
    {
        ["plotID"] = ("节点ID", "node ID"),
        ["type"] = ("类型", "kind"),
        ["text_Remarks"] = ("备注", "remarks"),
        ["plotPath"] = ("导出路径", "export path"),
        ["des"] = ("备注", "remarks"),
        ["Des"] = ("备注", "remarks"),
        ["exportOwnData"] = ("导出节点数据", "export node data"),
        ["edtior_PlotProgress"] = ("编辑器剧情进度", "editor plot progress"),
        ["edtior_TalkProgress"] = ("编辑器对话进度", "editor talk progress"),
        ["sceneID"] = ("场景ID", "scene ID"),
        ["musicID"] = ("音乐ID", "music ID"),
        ["sceneAnimID"] = ("场景动画ID", "scene animation ID"),
        ["animIDs"] = ("动画ID列表", "animation IDs"),
        ["test_eventFriendArray"] = ("测试好感事件", "test affection events"),
        ["isTestFriend"] = ("测试好感度", "test affection"),
        ["isTestDark"] = ("测试光暗值", "test light and dark"),
        ["nextID"] = ("后续ID", "next node"),
        ["nextID1"] = ("后续ID（成功）", "next on success"),
        ["nextID2"] = ("后续ID（失败）", "next on failure"),
        ["nextIDs"] = ("选项", "choices"),
        ["rigthNextID"] = ("正确后续ID", "next when right"),
        ["errorNextID"] = ("错误后续ID", "next when wrong"),
        ["dieNextID"] = ("死亡后续ID", "next on death"),
        ["next_Back"] = ("返回ID", "back to"),
        ["talkID"] = ("对话ID", "dialogue (talkID)"),
        ["langID"] = ("语言表ID", "text (langID)"),
        ["tipLang"] = ("提示语言ID", "hint text ID"),
        ["clueID"] = ("线索ID", "clue ID"),
        ["clueIDs"] = ("获得线索", "clues given"),
        ["isJump"] = ("可跳过", "skippable"),
        ["isAll"] = ("全部选完", "all choices in turn"),
        ["isShowSelect"] = ("显示已选", "show chosen"),
        ["time"] = ("时间（秒）", "time (s)"),
        ["moviePrefabName"] = ("视频名", "video"),
        ["isContinue"] = ("继续播放", "continue"),
        ["isBack"] = ("可返回", "can go back"),
        ["handels"] = ("触发事件", "events"),
        ["handels1"] = ("成功事件", "events on success"),
        ["handels2"] = ("失败事件", "events on failure"),
        ["clickValue"] = ("点击增量", "gain per press"),
        ["reduceValue"] = ("衰减", "decay"),
        ["imageName"] = ("图片名", "image"),
        ["isShowHarness"] = ("显示安全带", "show harness"),
        ["allTime"] = ("总时间", "total time"),
        ["orderTime"] = ("步骤时间", "step times"),
        ["qteData"] = ("按键步骤", "key steps"),
        ["prefabType"] = ("界面类型", "panel type"),
        ["maxProgress"] = ("最大进度", "max progress"),
        ["key"] = ("键盘键位", "key"),
        ["pos"] = ("位置", "position"),
        ["roleID"] = ("人物ID", "character ID"),
        ["friend"] = ("好感度", "affection"),
        ["friendValue"] = ("好感度", "affection"),
        ["level"] = ("侦探等级", "detective level"),
        ["light"] = ("光值", "light"),
        ["dark"] = ("暗值", "dark"),
        ["isShow"] = ("未满足条件是否显示", "show when locked"),
        ["endDate"] = ("结局条件", "ending conditions"),
        ["lvLimit"] = ("等级限制", "level limit"),
        ["clueDatas"] = ("线索条件", "clue conditions"),
        ["friendDatas"] = ("好感条件", "affection conditions"),
        ["animID"] = ("动画ID", "animation ID"),
        ["objID"] = ("物件ID", "object ID"),
        ["statusType"] = ("状态类型", "status"),
        ["failTime"] = ("失败时间", "fail time"),
        ["progressValue"] = ("进度值", "progress"),
        ["pressValue"] = ("按压值", "press value"),
        ["choiceType"] = ("选项类型", "choice type"),
        ["isShowTime"] = ("显示时间", "show timer"),
        ["playerFamily"] = ("姓", "family name"),
        ["playerName"] = ("名", "given name"),
    };

    /// <summary>
    /// The order of sources depends on the language. Chinese tries attribute, table, then name;
    /// English tries table, attribute, then name.
    /// </summary>
    public static string Of(FieldInfo field, TextLanguage language)
    {
        // Null when the field carries no label attribute, and the steps below rely on that to fall
        // through.
        var attribute = field.GetCustomAttribute<LabelAttribute>()?.Text;
        // Only null is tested, so an attribute with an empty text would still win over the table
        // here.
        if (language == TextLanguage.CN && attribute != null) return attribute;
        // A language other than EN takes the Chinese entry.
        if (s_labels.TryGetValue(field.Name, out var both)) return language == TextLanguage.EN ? both.En : both.Cn;
        // In English, an attribute on an unlisted field is shown as it stands, so add a table
        // entry to get an English caption.
        return attribute ?? field.Name;
    }

    /// <summary>
    /// With no FieldInfo there is no attribute to read, so in Chinese this can differ from the
    /// other overload for the same field. For example, "nextID" gives "next node" in English, and
    /// an unlisted name comes back unchanged.
    /// </summary>
    public static string Of(string field, TextLanguage language) =>
        s_labels.TryGetValue(field, out var both) ? (language == TextLanguage.EN ? both.En : both.Cn) : field;
}
