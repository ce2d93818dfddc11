/*
 * Covers the node model behind the exporter: the kind numbers, the fields and labels found by
 * reflection, and the life of a node's component. A MovieEditorType holds the chosen kind and a
 * reference, baseScript, to the component that stores the data for it. After the kind is assigned,
 * a step of the host swaps the component and refreshes name and title. Most tests build their
 * nodes through StoryFixture and then look at the component, the display texts or the image
 * colour.
 */
using System.Reflection;
using StoryShell.Story;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Story;

public class NodeModelTests
{
    [Fact]
    public void Kind_enumeration_has_the_46_named_values()
    {
        var values = Enum.GetValues<MovieEditorTypeEnum>();
        // The values must run from 0 to 45 without gaps. Exported plots store the number as type,
        // so inserting a value in the middle would change the meaning of those after it.
        Assert.Equal(Enumerable.Range(0, 46), values.Select(v => (int)v));
        Assert.Equal("没有选择", ((MovieEditorTypeEnum)0).ToString());
        Assert.Equal("密码游戏组合_ipad抽屉手机", ((MovieEditorTypeEnum)43).ToString());
        Assert.Equal("视频动画", ((MovieEditorTypeEnum)45).ToString());
        // Two of the 46 values, 没有选择 and 对决, have no component, which leaves 44.
        Assert.Equal(44, NodeKinds.ComponentTypes.Count());
        Assert.Null(NodeKinds.ComponentTypeOf(MovieEditorTypeEnum.对决));
        Assert.Equal(typeof(MovieEditor_MovieEnding), NodeKinds.ComponentTypeOf(MovieEditorTypeEnum.视频动画));
    }

    [Fact]
    public void Fields_keep_their_order_defaults_and_labels()
    {
        // Inherited fields come before those the class declares itself. The list is compared in
        // order, so moving a field declaration breaks the test.
        Assert.Equal(["plotID", "sceneID", "musicID", "sceneAnimID", "animIDs", "movieEditorType", "test_eventFriendArray", "isTestFriend", "isTestDark",
                      "nextID", "talkID", "clueIDs", "isJump"],
            DataFields.Of(typeof(MovieEditor_Talk)).Select(f => f.Name));
        var b = new MovieEditor_Talk();
        // Gives 19081 to 19098, the same range that marks choice nodes yellow further down.
        Assert.Equal(Enumerable.Range(19081, 18), b.test_eventFriendArray);
        Assert.True(b.isTestFriend && b.isTestDark && b.isJump);
        Assert.Equal([-1, -1, -1, -1], new[] { b.plotID, b.sceneID, b.musicID, b.sceneAnimID });

        // OwnOf leaves out the inherited fields. The expected list expands to mapData1 through
        // mapData15 in number order, not alphabetical order.
        var map = DataFields.OwnOf(typeof(MovieEditor_Map)).Select(f => f.Name).ToList();
        Assert.Equal(["isFloorOne", "isFloorTwo", "isDefaultOne", "roleDatas", .. Enumerable.Range(1, 15).Select(i => "mapData" + i), "nextID", "handels", "clueCount"], map);
        Assert.Equal(PrefabPassWordType.开抽屉, new MovieEditor_MorePassWordGame().prefabType);
        Assert.Equal("GameFlop", new MovieEditor_FlopGame().tableName);
        Assert.Equal(ChoiceKeyBoard.a, new MovieEditor_ChoiceQTEData().key);

        Assert.Equal("组件ID", Label(typeof(MovieEditorType), "plotID"));
        Assert.Equal("备注", Label(typeof(MovieEditorType), "text_Remarks"));
        Assert.True(DataFields.IsHidden(typeof(MovieEditorType).GetField("baseScript")!));
        Assert.Equal("未满足条件是否显示", Label(typeof(MovieEditor_ChoiceData), "isShow"));
        Assert.Equal("点击每秒减少值：键盘长按 /  鼠标多次", Label(typeof(MovieEditor_QTE1Data), "reduceValue"));
        Assert.Equal("错误次数", Label(typeof(MovieEditor_MirrorGameData), "wrongNum"));
        Assert.Equal("触发事件", Label(typeof(MovieEditor_Anim), "handels"));

        // Every field of an entry record carries its panel label.
        var records = typeof(MovieEditor_ChoiceData).Assembly.GetTypes()
            .Where(t => t.Namespace == "StoryShell.Story" && t.IsClass && !t.IsAbstract && (t.Name.EndsWith("Data") || t.Name.EndsWith("Datas") || t.Name == "MovieEditor_MapLimit"));
        // Records are picked by namespace and name ending, so a new class ending in Data or Datas
        // is checked without touching this test. The message names the record and field at fault.
        foreach (var r in records)
            foreach (var f in DataFields.Of(r))
                Assert.True(f.GetCustomAttribute<LabelAttribute>() != null, $"{r.Name}.{f.Name} has no label");
    }

    /// <summary>
    /// GetField without flags finds public fields only, inherited ones included, so a label on a
    /// private field cannot be read this way.
    /// </summary>
    private static string Label(Type t, string field) => DataFields.LabelOf(t.GetField(field)!);

    /// <summary>
    /// The title, the component and the links in both directions exist as soon as the fixture
    /// returns the node. The remarks are set later and are checked after a step.
    /// </summary>
    [Fact]
    public void New_node_is_titled_and_shows_its_remarks()
    {
        using var f = new StoryFixture();
        var node = f.Node(12, MovieEditorTypeEnum.对话);
        Assert.Equal("[12] 对话", node.text_title!.text);
        Assert.Same(node.GetComponent<MovieEditor_Talk>(), node.baseScript);
        Assert.Equal(MovieEditorTypeEnum.对话, node.lastType);
        Assert.Same(node, node.baseScript!.movieEditorType);
        node.text_Remarks = "opening line";
        f.Host.Step();
        Assert.Equal("opening line", node.text_info!.text);
    }

    [Fact]
    public void Changing_kind_replaces_the_node_component_renames_and_empties_Modular()
    {
        using var f = new StoryFixture();
        var node = f.Node(12, MovieEditorTypeEnum.对话, n => ((MovieEditor_Talk)n).talkID = 55);
        // Two children are added so that the final count of 0 proves Modular was emptied.
        var modular = node.tran_Modular!;
        new GameObject("helper1").Transform.SetParent(modular, false);
        new GameObject("helper2").Transform.SetParent(modular, false);
        var old = node.baseScript!;

        // Nothing is carried over from the old component: talkID was 55 and is -1 on the new one.
        // plotID is 12 again because it belongs to the node. The object name puts the kind first
        // and ends in a blank, while the title puts the number first.
        node.type = MovieEditorTypeEnum.选项;
        f.Host.Step();

        var choice = Assert.IsType<MovieEditor_Choice>(node.baseScript);
        Assert.Single(node.GameObject.GetComponents<MoveEditorBase>());
        Assert.True(old.IsDestroyed);
        Assert.Null(node.lastBaseScript);
        Assert.Equal(12, choice.plotID);
        Assert.Equal(-1, choice.talkID);
        Assert.Equal("选项[12] ", node.GameObject.Name);
        Assert.Equal("[12] 选项", node.text_title!.text);
        Assert.Equal(0, modular.ChildCount);
    }

    /// <summary>
    /// Calls the two halves of the swap by hand, without a step, to see the state between them.
    /// AddTypePrefab adds the new component and keeps the old one in lastBaseScript, which
    /// DelScript then removes. For that moment the object holds two components, so code that
    /// expects a single one must not run in between.
    /// </summary>
    [Fact]
    public void The_new_component_exists_before_the_old_one_is_removed()
    {
        using var f = new StoryFixture();
        var node = f.Node(3, MovieEditorTypeEnum.动画);
        node.type = MovieEditorTypeEnum.等待;
        node.AddTypePrefab();
        Assert.Equal(2, node.GameObject.GetComponents<MoveEditorBase>().Count);
        Assert.IsType<MovieEditor_Anim>(node.lastBaseScript);
        node.DelScript();
        Assert.IsType<MovieEditor_Idle>(Assert.Single(node.GameObject.GetComponents<MoveEditorBase>()));
    }

    /// <summary>
    /// Kind 0 counts as "nothing chosen" and is silent; 8 has a name but no component, and 46 and
    /// -3 lie outside the enumeration, so these log exactly one error. The old component is removed
    /// in each case. A value without a name appears in the title as its digits, such as "[7] 46".
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(8, "没有找到对应预设或该功能暂未开发")]
    [InlineData(46, "没有找到对应预设或该功能暂未开发")]
    [InlineData(-3, "没有找到对应预设或该功能暂未开发")]
    public void Kinds_without_a_component_leave_the_node_without_one(int kind, string? error)
    {
        using var f = new StoryFixture();
        using var log = new LogCapture();
        var node = f.Node(7, MovieEditorTypeEnum.动画);
        node.type = (MovieEditorTypeEnum)kind;
        f.Host.Step();
        Assert.Null(node.baseScript);
        Assert.Empty(node.GameObject.GetComponents<MoveEditorBase>());
        Assert.Equal("[7] " + (MovieEditorTypeEnum)kind, node.text_title!.text);
        var errors = log.Messages.Where(m => m.Kind == LogKind.Error).Select(m => m.Condition).ToList();
        if (error == null) Assert.Empty(errors);
        else Assert.Equal([error], errors);
    }

    /// <summary>
    /// Two groups of handles mark a node: the range 19081 to 19098, with 19099 just outside, and
    /// numbers whose digits begin with 210. So 210 and 210077 count, but 21 and 2010 do not.
    /// </summary>
    [Theory]
    [InlineData(19081, true)]
    [InlineData(19098, true)]
    [InlineData(19099, false)]
    [InlineData(2100, true)]
    [InlineData(210077, true)]
    [InlineData(210, true)]
    [InlineData(21, false)]
    [InlineData(2010, false)]
    public void Choice_handles_mark_the_node_yellow(int handle, bool marked)
    {
        using var f = new StoryFixture();
        // The tested handle sits in the last of three entries, behind an unmarked one and one with
        // a null list, so the search has to pass over both and go on.
        var choice = f.Node<MovieEditor_Choice>(1, n => n.nextIDs = [new MovieEditor_ChoiceData { handels = [5] }, new MovieEditor_ChoiceData { handels = null! }, new MovieEditor_ChoiceData { handels = [handle] }]);
        var qte = f.Node<MovieEditor_ChoiceQTE>(2, n => n.nextIDs = [new MovieEditor_ChoiceQTEData { handels = [handle] }]);
        foreach (var node in new MoveEditorBase[] { choice, qte })
        {
            var image = NodeDisplay.Find<NodeImage>(node.GameObject, NodeDisplay.ImagePath)!;
            Assert.Equal(marked ? Color.Yellow : Color.White, image.color);
        }
        // The switches are stored with the scene and stay on, so the mark shows again on the next load.
        Assert.True(choice.isTestFriend && choice.isTestDark);
    }

    /// <summary>
    /// Each switch governs one group. With both off, neither 19081 nor 2100 marks the node. With
    /// only isTestDark off, 2100 still leaves it white, so isTestFriend does not cover the 210
    /// group.
    /// </summary>
    [Fact]
    public void Switched_off_tests_do_not_mark()
    {
        using var f = new StoryFixture();
        var choice = f.Node<MovieEditor_Choice>(1, n =>
        {
            n.nextIDs = [new MovieEditor_ChoiceData { handels = [19081, 2100] }];
            n.isTestFriend = false;
            n.isTestDark = false;
        });
        Assert.Equal(Color.White, NodeDisplay.Find<NodeImage>(choice.GameObject, NodeDisplay.ImagePath)!.color);
        var friendOnly = f.Node<MovieEditor_Choice>(2, n => { n.nextIDs = [new MovieEditor_ChoiceData { handels = [2100] }]; n.isTestDark = false; });
        Assert.Equal(Color.White, NodeDisplay.Find<NodeImage>(friendOnly.GameObject, NodeDisplay.ImagePath)!.color);
    }

    /// <summary>
    /// The red mark depends on the kind alone; no field of the node has to be set.
    /// </summary>
    [Fact]
    public void Deduction_node_is_red_and_other_kinds_unmarked()
    {
        using var f = new StoryFixture();
        var check = f.Node(1, MovieEditorTypeEnum.推理);
        var talk = f.Node(2, MovieEditorTypeEnum.对话);
        Assert.Equal(Color.Red, NodeDisplay.Find<NodeImage>(check.GameObject, NodeDisplay.ImagePath)!.color);
        Assert.Equal(Color.White, NodeDisplay.Find<NodeImage>(talk.GameObject, NodeDisplay.ImagePath)!.color);
        // Switching to a deduction node marks it as the new component is created.
        talk.type = MovieEditorTypeEnum.推理;
        f.Host.Step();
        Assert.Equal(Color.Red, NodeDisplay.Find<NodeImage>(talk.GameObject, NodeDisplay.ImagePath)!.color);
    }

    /// <summary>
    /// Uses a bare object instead of the fixture, so there is no title text and no Modular child.
    /// Changing the kind must still add the component and rename the object.
    /// </summary>
    [Fact]
    public void Node_without_display_children_has_no_title_and_nothing_to_empty()
    {
        using var host = new TestHost();
        var go = new GameObject("bare");
        var type = go.AddComponent<MovieEditorType>();
        Assert.Null(type.text_title);
        type.plotID = 4;
        type.type = MovieEditorTypeEnum.章节;
        host.Step();
        Assert.IsType<MovieEditor_Chapter>(type.baseScript);
        Assert.Equal("章节[4] ", go.Name);
    }
}
