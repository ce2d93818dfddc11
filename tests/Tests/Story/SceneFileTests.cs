using StoryShell.Story;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Story;

public class SceneFileTests
{
    private static AuthoringScene FullScene(StoryFixture f)
    {
        f.Controller.des = "note \"with\" quotes\nand lines";
        f.Controller.edtior_PlotProgress = 3;
        f.Controller.exportOwnData = true;
        var group = new GameObject("group \"one\"");
        group.Transform.SetParent(f.Root, false);
        PlotSamples.AllKinds(f, parent: group.Transform);
        var empty = f.Node(1, MovieEditorTypeEnum.没有选择);
        empty.text_Remarks = "to do";
        f.Node(2, MovieEditorTypeEnum.对决);
        f.Node(3, (MovieEditorTypeEnum)77);
        var video = f.Node<MovieEditor_MovieEnding>(4, v => v.handels = null);
        var inner = f.Node<MovieEditor_Talk>(5, parent: video.Transform);
        new GameObject("fx helper").Transform.SetParent(inner.GetComponent<MovieEditorType>()!.tran_Modular!, false);
        f.Node<MovieEditor_MovieEnding>(6, v => v.handels = []).GameObject.SetActive(false);
        var unlinked = StoryNodeFactory.CreateNode(f.Root, 9, MovieEditorTypeEnum.等待);
        Assert.Null(unlinked.movieEidtorController);
        return f.Scene;
    }

    [Fact]
    public void A_full_plot_survives_save_and_load_unchanged()
    {
        using var f = new StoryFixture("chapter1/full");
        Directory.CreateDirectory(Path.Combine(f.TableDir, "chapter1"));
        var scene = FullScene(f);
        var file = Path.Combine(f.Host.DataDir, "full.plot.json");
        SceneFile.Save(scene, file);
        var text = File.ReadAllText(file);
        var exported = f.Export();
        Assert.Contains("\"type\": \"对话\"", text);
        scene.Unload();

        var loaded = SceneFile.Load(file);
        Assert.Equal(text, SceneFile.Write(loaded.Root));
        var c = loaded.Controller!;
        Assert.Equal("chapter1/full", c.plotPath);
        Assert.Equal(3, c.edtior_PlotProgress);
        Assert.True(c.exportOwnData);
        Assert.Equal(c.GetComponent<MovieEidtorController>()!.des, c.des);

        // Components were created with the whole tree in place, as on a scene load.
        var nodes = loaded.AllNodes();
        Assert.All(nodes.Where(n => n.baseScript != null), n => Assert.Same(n, n.baseScript!.movieEditorType));
        var talk = nodes.Single(n => n.plotID == 5);
        Assert.Equal("[5] 对话", talk.text_title!.text);
        Assert.Equal(["fx helper"], talk.tran_Modular!.Children.Select(x => x.GameObject.Name));
        Assert.Null(nodes.Single(n => n.plotID == 4).GetComponent<MovieEditor_MovieEnding>()!.handels);
        Assert.NotNull(nodes.Single(n => n.plotID == 6).GetComponent<MovieEditor_MovieEnding>()!.handels);
        Assert.False(nodes.Single(n => n.plotID == 6).GameObject.ActiveSelf);
        Assert.Equal((MovieEditorTypeEnum)77, nodes.Single(n => n.plotID == 3).type);
        Assert.Null(nodes.Single(n => n.plotID == 9).movieEidtorController);
        Assert.Same(c, nodes.Single(n => n.plotID == 5).movieEidtorController);

        // The same plot comes out of the loaded scene.
        var path = c.SaveFile().FilePath;
        Assert.Equal(exported, File.ReadAllText(path));
    }

    [Fact]
    public void Scene_text_is_stable_and_lists_fields_in_declaration_order()
    {
        using var f = new StoryFixture("p");
        f.Node<MovieEditor_Talk>(12, t => { t.nextID = 13; t.clueIDs = [7]; });
        var whole = SceneFile.Write(f.Scene.Root);
        Assert.Equal(whole, SceneFile.Write(f.Scene.Root));
        var text = whole[whole.IndexOf("\"node\"", StringComparison.Ordinal)..];
        Assert.DoesNotContain("\r", whole);
        var order = new[] { "\"class\": \"MovieEditor_Talk\"", "\"plotID\": 12", "\"sceneID\"", "\"animIDs\"", "\"test_eventFriendArray\"", "\"isTestDark\"", "\"nextID\": 13", "\"talkID\"", "\"clueIDs\"", "\"isJump\"" };
        var positions = order.Select(k => text.IndexOf(k, StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);
        Assert.DoesNotContain("movieEditorType", whole);
        Assert.DoesNotContain("\"Base\"", whole);
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{"format":"other","version":1,"root":{"name":"r"}}""", "$.format")]
    [InlineData("""{"format":"storyshell.plot-scene","version":9,"root":{"name":"r"}}""", "$.version")]
    [InlineData("""{"format":"storyshell.plot-scene","version":1,"root":{"name":"r","children":[{"name":"n","type":{"plotID":"x"}}]}}""", "$.root.children[0].type.plotID: expected a value of type Int32")]
    [InlineData("""{"format":"storyshell.plot-scene","version":1,"root":{"name":"r","children":[{"name":"n","type":{"type":"不存在"}}]}}""", "$.root.children[0].type.type: \"不存在\" is not a value of MovieEditorTypeEnum")]
    [InlineData("""{"format":"storyshell.plot-scene","version":1,"root":{"name":"r","children":[{"name":"n","node":{"class":"MovieEditor_Talk","nextIDz":1}}]}}""", "unknown field \"nextIDz\" of MovieEditor_Talk")]
    [InlineData("""{"format":"storyshell.plot-scene","version":1,"root":{"name":"r","children":[{"name":"n","node":{"class":"Nope"}}]}}""", "\"Nope\" is not a node component")]
    [InlineData("""{"format":"storyshell.plot-scene","version":1,"root":{"name":"r","children":[{"name":"n","node":{"class":"MovieEditor_Talk","clueIDs":5}}]}}""", "clueIDs: expected a list")]
    [InlineData("""{"format":"storyshell.plot-scene","version":1,"root":{"name":"r","colour":1}}""", "unknown key \"colour\"")]
    [InlineData("""{"format":"storyshell.plot-scene","version":1,"root":{"name":"r","children":[{"name":"a","controller":{}},{"name":"b","controller":{}}]}}""", "more than one controller")]
    public void Bad_files_give_a_clear_error_and_leave_nothing_behind(string json, string expected)
    {
        using var host = new TestHost();
        var ex = Assert.Throws<SceneFormatException>(() => SceneFile.Read(json));
        Assert.Contains(expected, ex.Message);
        Assert.Empty(host.Runtime.Roots);
    }

    [Fact]
    public void Missing_fields_keep_their_defaults_and_numbers_name_unknown_kinds()
    {
        using var host = new TestHost();
        var scene = SceneFile.Read("""
            {"format":"storyshell.plot-scene","version":1,"root":{"name":"r","children":[
              {"name":"c","controller":{"plotPath":"x"}},
              {"name":"n","type":{"plotID":3,"type":2,"movieEidtorController":true},"node":{"class":"MovieEditor_Talk","nextID":4}}]}}
            """);
        var node = Assert.Single(scene.Controller!.baseList);
        Assert.Equal(MovieEditorTypeEnum.对话, node.type);
        var talk = Assert.IsType<MovieEditor_Talk>(node.baseScript);
        Assert.Equal((4, -1, true), (talk.nextID, talk.talkID, talk.isJump));
        Assert.Same(scene.Controller, node.movieEidtorController);
        Assert.Equal(-1, scene.Controller.edtior_TalkProgress);
    }
}
