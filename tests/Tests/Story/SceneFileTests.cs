/*
 * Checks how plot scenes are written to JSON and read back through SceneFile. FullScene builds a
 * scene with every node kind and many odd cases; tests save it, export its plot, unload it, load
 * the file and require the same scene text and the same exported plot. Other tests feed
 * hand-written JSON to check errors, defaults, repeated keys and encodings. Comparing written text
 * stands in for comparing object trees, so a value that the writer leaves out has to be asserted
 * separately.
 */
using System.Text;
using System.Text.Json.Nodes;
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
        // From here on come nodes that AllKinds does not make: kinds chosen without a usable
        // component, a bare number as kind, nesting, an inactive object and a missing controller
        // link.
        var empty = f.Node(1, MovieEditorTypeEnum.没有选择);
        empty.text_Remarks = "to do";
        f.Node(2, MovieEditorTypeEnum.对决);
        f.Node(3, (MovieEditorTypeEnum)77);
        // The list is null here and empty on node 6. The file must keep the two apart, which the
        // assertions after loading check.
        var video = f.Node<MovieEditor_MovieEnding>(4, v => v.handels = null);
        var inner = f.Node<MovieEditor_Talk>(5, parent: video.Transform);
        // An object added under tran_Modular is content and must be stored, although the display
        // objects around it are not.
        new GameObject("fx helper").Transform.SetParent(inner.GetComponent<MovieEditorType>()!.tran_Modular!, false);
        f.Node<MovieEditor_MovieEnding>(6, v => v.handels = []).GameObject.SetActive(false);
        // Calling the factory directly leaves the controller link unset, unlike the fixture's
        // nodes. The assertion guards that, since the check for a null link after loading depends
        // on it.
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
        // The export has to happen before the unload, while the source nodes still exist. Its text
        // is compared with the loaded scene's export at the end.
        var exported = f.Export();
        Assert.Contains("\"type\": \"对话\"", text);
        scene.Unload();

        var loaded = SceneFile.Load(file);
        // Writing the loaded scene again compares everything that is stored in one step.
        Assert.Equal(text, SceneFile.Write(loaded.Root));
        var c = loaded.Controller!;
        Assert.Equal("chapter1/full", c.plotPath);
        Assert.Equal(3, c.edtior_PlotProgress);
        Assert.True(c.exportOwnData);
        Assert.Equal(c.GetComponent<MovieEidtorController>()!.des, c.des);

        // Components were created with the whole tree in place, as on a scene load.
        var nodes = loaded.AllNodes();
        // The link from a node component back to its type component is not in the file, so loading
        // has to restore it.
        Assert.All(nodes.Where(n => n.baseScript != null), n => Assert.Same(n, n.baseScript!.movieEditorType));
        var talk = nodes.Single(n => n.plotID == 5);
        // The title is display text built from id and kind while loading, so this shows that the
        // display was created.
        Assert.Equal("[5] 对话", talk.text_title!.text);
        Assert.Equal(["fx helper"], talk.tran_Modular!.Children.Select(x => x.GameObject.Name));
        Assert.Null(nodes.Single(n => n.plotID == 4).GetComponent<MovieEditor_MovieEnding>()!.handels);
        Assert.NotNull(nodes.Single(n => n.plotID == 6).GetComponent<MovieEditor_MovieEnding>()!.handels);
        Assert.False(nodes.Single(n => n.plotID == 6).GameObject.ActiveSelf);
        Assert.Equal((MovieEditorTypeEnum)77, nodes.Single(n => n.plotID == 3).type);
        // The unlinked node must stay unlinked, and the others must point to the controller of the
        // loaded scene.
        Assert.Null(nodes.Single(n => n.plotID == 9).movieEidtorController);
        Assert.Same(c, nodes.Single(n => n.plotID == 5).movieEidtorController);

        // The same plot comes out of the loaded scene.
        var path = c.SaveFile().FilePath;
        // SaveFile is called without CheckChangeData, so loading alone must leave the controller
        // ready to export.
        Assert.Equal(exported, File.ReadAllText(path));
    }

    [Fact]
    public void Scene_text_is_stable_and_lists_fields_in_declaration_order()
    {
        using var f = new StoryFixture("p");
        f.Node<MovieEditor_Talk>(12, t => { t.nextID = 13; t.clueIDs = [7]; });
        var whole = SceneFile.Write(f.Scene.Root);
        Assert.Equal(whole, SceneFile.Write(f.Scene.Root));
        // Searching starts at the node component because the type component before it also has a
        // plotID, which would otherwise be found first.
        var text = whole[whole.IndexOf("\"node\"", StringComparison.Ordinal)..];
        Assert.DoesNotContain("\r", whole);
        var order = new[] { "\"class\": \"MovieEditor_Talk\"", "\"plotID\": 12", "\"sceneID\"", "\"animIDs\"", "\"test_eventFriendArray\"", "\"isTestDark\"", "\"nextID\": 13", "\"talkID\"", "\"clueIDs\"", "\"isJump\"" };
        var positions = order.Select(k => text.IndexOf(k, StringComparison.Ordinal)).ToList();
        // IndexOf gives -1 for a missing key, and a leading -1 could still be in sorted order, so
        // missing keys are ruled out before the order is checked.
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);
        // Back links and generated display objects are rebuilt on loading and must not reach the
        // file.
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
    // A file with several faults is refused for bad JSON first, then for text that is not Unicode.
    [InlineData("""{"format":"storyshell.plot-scene","version":1,"root":{"name":"r","colour":1,"children":[}}""", "not valid JSON")]
    [InlineData("""{"format":"storyshell.plot-scene","version":1,"root":{"name":"r","colour":1,"children":[{"name":"\ud800"}]}}""", "$.root.children[0].name: text is not valid Unicode")]
    [InlineData("""{"root":{"name":"r","colour":1},"format":"other","version":1}""", "$.format")]
    [InlineData("""{"format":"storyshell.plot-scene","version":1,"root":{"name":"r","children":[{"name":"n","node":{"plotID":1}}]}}""", "$.root.children[0].node: missing \"class\"")]
    public void Bad_files_give_a_clear_error_and_leave_nothing_behind(string json, string expected)
    {
        using var host = new TestHost();
        var ex = Assert.Throws<SceneFormatException>(() => SceneFile.Read(json));
        Assert.Contains(expected, ex.Message);
        // Some rows fail only after valid parts of the tree have been read, so a failed read must
        // leave no root object in the runtime.
        Assert.Empty(host.Runtime.Roots);
    }

    [Fact]
    public void Missing_fields_keep_their_defaults_and_numbers_name_unknown_kinds()
    {
        using var host = new TestHost();
        // The kind is given as the number 2 rather than a name, and the controller link as a flag:
        // true means that the node belongs to the scene's controller.
        var scene = SceneFile.Read("""
            {"format":"storyshell.plot-scene","version":1,"root":{"name":"r","children":[
              {"name":"c","controller":{"plotPath":"x"}},
              {"name":"n","type":{"plotID":3,"type":2,"movieEidtorController":true},"node":{"class":"MovieEditor_Talk","nextID":4}}]}}
            """);
        var node = Assert.Single(scene.Controller!.baseList);
        Assert.Equal(MovieEditorTypeEnum.对话, node.type);
        var talk = Assert.IsType<MovieEditor_Talk>(node.baseScript);
        // Only nextID comes from the file; -1 and true are the defaults of fields that it leaves
        // out.
        Assert.Equal((4, -1, true), (talk.nextID, talk.talkID, talk.isJump));
        Assert.Same(scene.Controller, node.movieEidtorController);
        Assert.Equal(-1, scene.Controller.edtior_TalkProgress);
    }

    private static string Reordered(string text)
    {
        // Object keys are reversed at every level, but arrays keep their order because the order
        // of children is data. Leaves are cloned since a JsonNode can have only one parent.
        static JsonNode? Reverse(JsonNode? n) => n switch
        {
            JsonObject o => new JsonObject(o.Reverse().Select(p => KeyValuePair.Create(p.Key, Reverse(p.Value)))),
            JsonArray a => new JsonArray(a.Select(Reverse).ToArray()),
            _ => n?.DeepClone(),
        };
        return Reverse(JsonNode.Parse(text))!.ToJsonString();
    }

    [Theory]
    [InlineData("reversed keys, one line")]
    [InlineData("byte-order mark, comments, trailing commas")]
    public void A_scene_reads_the_same_whatever_its_key_order_and_the_extras_a_hand_edit_adds(string variant)
    {
        using var f = new StoryFixture("chapter1/full");
        Directory.CreateDirectory(Path.Combine(f.TableDir, "chapter1"));
        var text = SceneFile.Write(FullScene(f).Root);
        var exported = f.Export();
        f.Scene.Unload();
        var edited = variant.StartsWith("reversed")
            ? Reordered(text) // "class" now comes last in every node
            : "\uFEFF" + text.Replace("\n  \"version\"", "\n  // edited by hand\n  \"version\"").Replace("\n    ]\n  }\n}", ",\n    ],\n  },\n}");
        Assert.NotEqual(text, edited);
        var file = Path.Combine(f.Host.DataDir, "edited.plot.json");
        // This encoder adds no mark of its own, so the one placed in the text is the only one in
        // the file.
        File.WriteAllText(file, edited, new UTF8Encoding(false));

        var loaded = SceneFile.Load(file);
        // Whatever the input looked like, writing it again must give the tool's usual form.
        Assert.Equal(text, SceneFile.Write(loaded.Root));
        Assert.Equal(exported, File.ReadAllText(loaded.Controller!.SaveFile().FilePath));
    }

    [Fact]
    public void Repeated_keys_count_once_the_last_time_and_files_that_are_not_plain_UTF8_read_as_text()
    {
        using var host = new TestHost();
        // Two keys appear twice within an object: plotID is 3 then 4, and class is Anim then Talk,
        // with nextID 4 then 5. The last of each counts, so the result is one Talk node with id 4
        // and nextID 5.
        var scene = SceneFile.Read("""
            {"format":"storyshell.plot-scene","version":1,"root":{"name":"r","children":[
              {"name":"n","type":{"plotID":3,"type":2,"plotID":4},"node":{"class":"MovieEditor_Anim","nextID":4,"class":"MovieEditor_Talk","nextID":5}}]}}
            """);
        var type = scene.AllNodes().Single();
        Assert.Equal(4, type.plotID);
        Assert.Equal(5, Assert.IsType<MovieEditor_Talk>(type.baseScript).nextID);
        scene.Unload();

        var dir = Path.Combine(host.DataDir, "encodings");
        Directory.CreateDirectory(dir);
        var json = """{"format":"storyshell.plot-scene","version":1,"root":{"name":"雨夜 X"}}""";
        var utf16 = Path.Combine(dir, "utf16.plot.json");
        File.WriteAllText(utf16, json, new UnicodeEncoding(bigEndian: false, byteOrderMark: true));
        Assert.Equal("雨夜 X", SceneFile.Load(utf16).Root.Name);
        var broken = Path.Combine(dir, "broken.plot.json");
        // Only the X is replaced, since bytes of multi-byte UTF-8 characters are all 0x80 or
        // above. 0xFF cannot occur in UTF-8, and loading turns it into U+FFFD instead of failing.
        File.WriteAllBytes(broken, Encoding.UTF8.GetBytes(json).Select(b => b == (byte)'X' ? (byte)0xFF : b).ToArray());
        Assert.Equal("雨夜 \uFFFD", SceneFile.Load(broken).Root.Name);
    }

    [Fact]
    public void Without_display_a_scene_carries_only_its_stored_objects_and_exports_the_same_plot()
    {
        using var f = new StoryFixture("chapter1/full");
        Directory.CreateDirectory(Path.Combine(f.TableDir, "chapter1"));
        var file = Path.Combine(f.Host.DataDir, "full.plot.json");
        SceneFile.Save(FullScene(f), file);
        var exported = f.Export();
        f.Scene.Unload();

        var loaded = SceneFile.Load(file, withDisplay: false);
        // Inactive objects are included so that a hidden display object cannot slip past the name
        // checks.
        var names = loaded.Root.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.GameObject.Name).ToList();
        Assert.DoesNotContain("Base", names);
        Assert.DoesNotContain(NodeDisplay.ModularName, names);
        // The links between components and the exported text must be the same as with display, so
        // neither may depend on the display objects.
        Assert.All(loaded.AllNodes().Where(n => n.baseScript != null), n => Assert.Same(n, n.baseScript!.movieEditorType));
        Assert.Equal(exported, File.ReadAllText(loaded.Controller!.SaveFile().FilePath));
    }
}
