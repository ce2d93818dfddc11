/*
 * Pins the exact Lua text that GetLuaData returns for story nodes. Each text starts with a common
 * part (type, sceneID, musicID, sceneAnimID, animIDs), which some kinds follow with a part of
 * their own and others leave as it is. The tests build nodes in memory, set a few fields and
 * compare whole strings, so the defaults of the remaining fields are checked as well. Uneven
 * blanks and commas in the expected texts belong to the format and must not be tidied.
 */
using System.Numerics;
using StoryShell.Story;

namespace StoryShell.Tests.Story;

public class NodeFormatTests
{
    /// <summary>
    /// The common part of a node whose shared fields are untouched. It ends in a comma and a blank,
    /// so a kind's own part is appended directly.
    /// </summary>
    private const string Common0 = "sceneID = -1, musicID = -1, sceneAnimID = -1, animIDs = {}, ";

    /// <summary>
    /// Common(15) gives "type = 15, sceneID = -1, musicID = -1, sceneAnimID = -1, animIDs = {}, ".
    /// </summary>
    private static string Common(int kind) => "type = " + kind + ", " + Common0;

    /// <summary>
    /// Spelled out instead of using Common, because sceneID is set to 3 and so differs from the
    /// default.
    /// </summary>
    [Fact]
    public void Dialogue_body()
    {
        var talk = new MovieEditor_Talk { sceneID = 3, nextID = 12, talkID = 1001, clueIDs = [7, 8], isJump = true };
        Assert.Equal("type = 2, sceneID = 3, musicID = -1, sceneAnimID = -1, animIDs = {}, nextID = 12, talkID = 1001, clueIDs = {7, 8}, isJump = true",
            talk.GetLuaData());
    }

    [Fact]
    public void Kinds_without_a_format_write_the_common_part_with_its_trailing_blank()
    {
        Assert.Equal("type = 3, sceneID = -1, musicID = -1, sceneAnimID = -1, animIDs = {}, ", new MovieEditor_Choice().GetLuaData());
        // Creates one instance of each component type and keeps the numbers of those that report
        // WritesCommonPartOnly. Giving such a kind its own format, or adding another kind without
        // one, means changing the list below.
        var commonOnly = NodeKinds.ComponentTypes.Where(t => ((MoveEditorBase)Activator.CreateInstance(t)!).WritesCommonPartOnly)
            .Select(t => (int)NodeKinds.KindOf(t)).Order().ToArray();
        Assert.Equal([3, 4, 9, 11, 12, 13, 16, 17, 18, 19, 20, 21, 22, 23, 25, 26, 28, 30, 31, 33, 35, 36, 37, 38, 40, 43, 44], commonOnly);
    }

    /// <summary>
    /// Whole numbers are written without a decimal part: 2f gives "2", not "2.0".
    /// </summary>
    [Theory]
    [InlineData(1.5f, "time = 1.5")]
    [InlineData(2f, "time = 2")]
    public void Wait_time(float time, string expected)
    {
        var idle = new MovieEditor_Idle { time = time, nextID = 4, handels = [1, 2] };
        Assert.Equal(Common(15) + expected + ", nextID = 4, handels = {1, 2}", idle.GetLuaData());
    }

    /// <summary>
    /// The first entry sets most fields, the second only its key, which shows the entry defaults:
    /// 0.1 for the click, reduce and press values, 0 for the others. maxProgress = 100 is a default
    /// too. prefabType is written as a number but key as quoted text: A becomes "a", and the cast
    /// value 50 becomes "50".
    /// </summary>
    [Fact]
    public void Multi_step_qte_with_one_step()
    {
        var qte = new MovieEditor_QTE1
        {
            nextID1 = 5, nextID2 = 6, allTime = 10, langID = 3, prefabType = PrefabType.爬坑, handels1 = [1], handels2 = [2, 3],
            qteData =
            [
                new MovieEditor_QTE1Data { statusType = 1, time = 2.5f, pos = new Vector3(1, -2, 0.5f), failTime = 0.25f, progressValue = 10, key = KeyBoard.A, langID = 9 },
                new MovieEditor_QTE1Data { key = (KeyBoard)50 },
            ],
        };
        Assert.Equal(Common(10) + "nextIDs = {5, 6} , langID = 3,allTime = 10,maxProgress = 100,prefabType = 2, handels1 = {1}, handels2 = {2, 3},qteData = {"
            + "{statusType = 1,time = 2.5,pos = Vector3.New(1, -2, 0.5),failTime = 0.25,progressValue = 10 ,key = \"a\",clickValue = 0.1,reduceValue = 0.1,pressValue = 0.1,langID = 9} ,"
            + "{statusType = 0,time = 0,pos = Vector3.New(0, 0, 0),failTime = 0,progressValue = 0 ,key = \"50\",clickValue = 0.1,reduceValue = 0.1,pressValue = 0.1,langID = 0} }",
            qte.GetLuaData());
    }

    /// <summary>
    /// The default names carry a blank, after 楚 and before 逸, and it is written out with them.
    /// </summary>
    [Fact]
    public void Player_naming_defaults()
    {
        Assert.Equal(Common(34) + "nextID = -1,playerFamily =  \"楚 \",playerName =\" 逸\"", new MovieEditor_ChangeName().GetLuaData());
    }

    /// <summary>
    /// The braces nest three deep: the list, one group for each BookrackData, and one table for
    /// each book. Two books in one group give {{{...} ,{...} }}, and a group without books gives
    /// {}. Within a book, relevance is joined with ", " but downIDs with "," alone.
    /// </summary>
    [Fact]
    public void Bookshelf_example()
    {
        var shelf = new MovieEditor_BookrackGame
        {
            nextID = 9,
            bookData = [new BookrackData { bookSingleData = [new BookSingleData { bookID = 1, imageName = "a" }, new BookSingleData { bookID = 2, imageName = "b" }] }],
        };
        Assert.Equal(Common(27) + "nextID = 9, bookData = {{{ bookID = 1,imageName = \"a\", relevance = {}, downIDs= {  }} ,{ bookID = 2,imageName = \"b\", relevance = {}, downIDs= {  }} }}",
            shelf.GetLuaData());
        var two = new MovieEditor_BookrackGame
        {
            bookData = [new BookrackData { bookSingleData = [new BookSingleData { bookID = 3, relevance = [1, 2], downID = [4, 5] }] }, new BookrackData()],
        };
        Assert.EndsWith("bookData = {{{ bookID = 3,imageName = \"\", relevance = {1, 2}, downIDs= { 4,5 }} },{}}", two.GetLuaData());
    }

    /// <summary>
    /// Here null and empty differ: null leaves the handels field out altogether, while an empty
    /// list, which is the default, writes "handels =  {}". The other kinds tested with null lists
    /// write {} for them.
    /// </summary>
    [Fact]
    public void Video_node_with_and_without_handels()
    {
        var video = new MovieEditor_MovieEnding { nextID = 3, moviePrefabName = "op", isJump = true, next_Back = 7 };
        var head = Common(45) + "nextID = 3, moviePrefabName = \"op\",isJump = true,isContinue = false,isBack = false,next_Back = 7";
        Assert.Empty(new MovieEditor_MovieEnding().handels!);
        video.handels = null;
        Assert.Equal(head, video.GetLuaData());
        video.handels = [];
        Assert.Equal(head + ", handels =  {}", video.GetLuaData());
        video.handels = [1, 2];
        Assert.Equal(head + ", handels =  {1, 2}", video.GetLuaData());
    }

    /// <summary>
    /// The field endDate is written under the name endData. Clue entries shrink to their bare ids,
    /// {5,6}, while friend entries stay tables with roleID and friendValue. An entry without clues
    /// or friends still writes both lists as {}.
    /// </summary>
    [Fact]
    public void Ending_decision_with_and_without_entries()
    {
        Assert.Equal(Common(32) + "endData =  {}", new MovieEditor_GameEnding().GetLuaData());
        var ending = new MovieEditor_GameEnding
        {
            endDate =
            [
                new GameEndingData { nextID = 1, isBig = true, lvLimit = 2, clueDatas = [new GameClueDatas { clueID = 5 }, new GameClueDatas { clueID = 6 }],
                    friendDatas = [new GameFriendDatas { roleID = 1, friendValue = 50 }, new GameFriendDatas { roleID = 2, friendValue = 60 }] },
                new GameEndingData { nextID = 2, isDark = true },
            ],
        };
        Assert.Equal(Common(32) + "endData =  {{nextID = 1,isBig = true,isSmall = false,isLight = false,isDark = false,isEqual = false,lvLimit = 2,clueData = {5,6},friendData = {{roleID = 1,friendValue = 50},{roleID = 2,friendValue = 60}}},"
            + "{nextID = 2,isBig = false,isSmall = false,isLight = false,isDark = true,isEqual = false,lvLimit = 0,clueData = {},friendData = {}}}", ending.GetLuaData());
    }

    /// <summary>
    /// Each row pairs a node with the text expected after its common part. Written names may differ
    /// from field names: the clueDatas of MovieEditor_Check appear as clueIDs, and nextID in a
    /// MovieEditor_SameGameData as next. Some entries are reduced to one number, so two
    /// MovieEditor_MoreSceneData with sceneId 4 and 5 give {4, 5}. Defaults vary by kind as well:
    /// count is -1 for MovieEditor_Find but 3 for MovieEditor_Check. An extra entry left at its
    /// defaults shows what an unfilled one writes.
    /// </summary>
    public static TheoryData<MoveEditorBase, string> OwnParts => new()
    {
        { new MovieEditor_Anim { nextID = 2, animID = 30, handels = [1], clueIDs = [4, 5] }, "nextID = 2, animID = 30, handels = {1}, clueIDs = {4, 5}" },
        { new MovieEditor_LightGame { nextID = 8 }, "nextID = 8, handels = {}" },
        { new MovieEditor_Find { nextID = 2, clueData = [new MovieEditor_FindData { objID = 1, isUnlock = true, nextID = 3 }, new MovieEditor_FindData()] },
            "nextID = 2, count = -1 ,isShowHint = true, isHideClue = false, clueData = {{ objID = 1, isUnlock = true, nextID = 3}, { objID = -1, isUnlock = false, nextID = -1}}, teachID = -1" },
        { new MovieEditor_MoreSceneFind { sceneData = [new MovieEditor_MoreSceneData { sceneId = 4 }, new MovieEditor_MoreSceneData { sceneId = 5 }] },
            "nextID = -1, count = -1 ,isShowHint = true, isHideClue = false, clueData = {}, teachID = -1, sceneData = {4, 5} " },
        { new MovieEditor_Check { clueArray = [1, 2], clueDatas = [new MovieEditor_CheckData { clueID = 1, langID = 10 }, new MovieEditor_CheckData { clueID = 2, langID = 11 }] },
            "count = 3, nextID1 = -1, nextID2 = -1, checkType = 0, showLang = -1, tipLang = -1, clueIDs = {{ clueID = 1, langID = 10 },{ clueID = 2, langID = 11 }}, clueArray = {1, 2}" },
        { new MovieEditor_QTE { nextID1 = 4, nextID2 = 5, imageName = "btn", handels2 = [9], isShowHarness = true },
            "nextIDs = {4, 5}, langID = -1, tipLang = -1, time = 1, clickValue = 0.1, reduceValue = 0.1, imageName = \"btn\", handels1 = {}, handels2 = {9}, isShowHarness = true, clueIDs = {}" },
        { new MovieEditor_Title { nextID = 1, datas = [new MovieEditor_TitleData { languageID = 2, pos = new Vector3(0.5f, 1, 0), width = 300, speed = 2, isShow = true }, new MovieEditor_TitleData()] },
            "nextID = 1, isHide = false, datas = {{ languageID = 2, pos = Vector3.New(0.5, 1, 0), width = 300, speed = 2, isShow = true, isHide = false }, { languageID = -1, pos = Vector3.New(0, 0, 0), width = 0, speed = 0, isShow = false, isHide = false }}, handels = {}" },
        { new MovieEditor_SameGame { nextID = 3, handels = [1], gameDatas = [new MovieEditor_SameGameData { roleID1 = 1, roleID2 = 2, langID = 3, nextID = 4, handels = [5, 6] }, new MovieEditor_SameGameData()] },
            "nextID = 3, handels = {1}, gameDatas = {{roleID1 = 1, roleID2 = 2, langID = 3, next = 4, handels= { 5, 6 }}, {roleID1 = -1, roleID2 = -1, langID = -1, next = -1, handels= {  }}}" },
        { new MovieEditor_ClueMultipleChoices { rigthNextID = 7, showLang = 2, clueDatas = [1, 2], clueArray = [3], totalErrors = [new() { wrongNum = 1, langID = 5 }, new() { wrongNum = 2, langID = 6 }] },
            "rigthNextID = 7, showLang = 2, clueIDs = {1, 2}, clueArray = {3},totalErrorsData = {{wrongNum = 1,langID = 5},{wrongNum = 2,langID = 6}}" },
        { new MovieEditor_EvidenceAbout { rigthNextID = 1, errorNextID = 2, rightClueId = 3, clueDatas = [new() { clueID = 8 }, new() { clueID = 9 }], totalErrors = [new() { wrongNum = 1, langID = 4 }] },
            " rigthNextID = 1,errorNextID = 2,rightClueId = 3, showLang = -1, clueDatas = {8, 9},totalErrorsData = {{wrongNum = 1,langID = 4}}" },
    };

    /// <summary>
    /// The type number comes from the node's own Kind, so a row needs no number; the fixed numbers
    /// in the other tests are what tie a class to its kind.
    /// </summary>
    [Theory]
    [MemberData(nameof(OwnParts))]
    public void Own_parts_follow_the_common_part(MoveEditorBase node, string ownPart) =>
        Assert.Equal(Common((int)node.Kind) + ownPart, node.GetLuaData());

    /// <summary>
    /// Covers a null in the shared animIDs as well as in the kind's own lists; each comes out as {}
    /// and none throws.
    /// </summary>
    [Fact]
    public void Absent_lists_are_written_like_empty_ones()
    {
        var anim = new MovieEditor_Anim { animIDs = null!, handels = null!, clueIDs = null! };
        Assert.Equal(Common(1) + "nextID = -1, animID = -1, handels = {}, clueIDs = {}", anim.GetLuaData());
    }

    /// <summary>
    /// withOwnData affects kinds that otherwise stop after the common part: their fields follow in
    /// the same "name = value" style, with entry lists as nested tables. The des remark is left out
    /// even when it is set. With false the text is the plain common part.
    /// </summary>
    [Fact]
    public void Own_data_option_appends_the_fields_of_common_part_kinds_only()
    {
        var choice = new MovieEditor_Choice
        {
            talkID = 5, time = 2.5f,
            nextIDs = [new MovieEditor_ChoiceData { langID = 1, nextID = 2, handels = [3], des = "remark never exported" }],
        };
        Assert.Equal(Common(3) + "nextIDs = {{langID = 1, nextID = 2, clueID = -1, roleID = -1, level = -1, friend = -1, light = -1, dark = -1, isShow = false, handels = {3}}}, "
            + "talkID = 5, clueID = -1, isAll = false, isShowSelect = false, nextID = -1, time = 2.5", choice.GetLuaData(withOwnData: true));
        Assert.Equal(Common(3), choice.GetLuaData(withOwnData: false));
        // Strings inside a list are escaped like single ones, so the quote in a"b does not end the
        // Lua string.
        var keyboard = new MovieEditor_KeyboardWordGame { passwords = ["a\"b"] };
        Assert.Contains("passwords = {\"a\\\"b\"}", keyboard.GetLuaData(true));
        // Talk already has a format of its own, so the option must not add its fields a second
        // time.
        var talk = new MovieEditor_Talk();
        Assert.Equal(talk.GetLuaData(), talk.GetLuaData(true));
    }
}
