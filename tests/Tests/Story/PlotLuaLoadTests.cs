/*
 * Exports plots, loads them in a Lua interpreter and compares the result with the C# objects they
 * came from. LuaInterpreter.DumpPlot flattens the Lua table into a dictionary from dotted path to
 * type-prefixed text, and Expect walks the C# value by reflection, building the same paths until
 * it reaches scalars. Tests that add nodes finish them before calling CheckChangeData and
 * SaveFile, or the fixture's Export, and read the file only after that.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using StoryShell.Story;

namespace StoryShell.Tests.Story;

/// <summary>Exported plots load in the real Lua interpreter and hold the scene's values.</summary>
public class PlotLuaLoadTests
{
    [LuaFact]
    public void Every_kind_with_hostile_strings_loads_and_keeps_its_values()
    {
        using var f = new StoryFixture("all_kinds");
        var nodes = PlotSamples.AllKinds(f);
        f.Controller.CheckChangeData();
        var dump = LuaInterpreter.DumpPlot(f.Controller.SaveFile().FilePath);

        // The first path segment is the node id, so equal lists mean that no node is missing and
        // none is extra. Both sides are sorted as strings, which keeps the comparison independent
        // of the dictionary's order.
        Assert.Equal(nodes.Select(n => n.plotID.ToString(CultureInfo.InvariantCulture)).Order(),
            dump.Keys.Select(k => k.Split('.')[0]).Distinct().Order());
        foreach (var type in nodes)
        {
            var node = type.baseScript!;
            var id = type.plotID.ToString(CultureInfo.InvariantCulture);
            Assert.Equal("n:" + (int)type.type, dump[id + ".type"]);
            foreach (var name in new[] { "sceneID", "musicID", "sceneAnimID" })
                Expect(dump, id + "." + name, typeof(MoveEditorBase).GetField(name)!.GetValue(node), typeof(int));
            Expect(dump, id + ".animIDs", node.animIDs, typeof(List<int>));
            // Without exportOwnData these kinds have only the shared fields in the file, so there
            // is nothing more to compare.
            if (node.WritesCommonPartOnly) continue;
            // Keys of the dedicated formats that carry a field of the same name hold its value.
            foreach (var field in DataFields.OwnOf(node.GetType()))
            {
                var path = id + "." + field.Name;
                // Strings of MovieEditor_ChangeName are left out because the export adds a space
                // to them; they are checked separately below. Lists, enums and vectors are not
                // compared in this loop.
                var scalar = field.FieldType == typeof(int) || field.FieldType == typeof(float) || field.FieldType == typeof(bool)
                             || (field.FieldType == typeof(string) && node is not MovieEditor_ChangeName);
                // A field with no key of its name is skipped, not failed, because the dedicated
                // formats need not write every field under its own name. The loop therefore proves
                // values, not completeness.
                if (scalar && dump.ContainsKey(path)) Expect(dump, path, field.GetValue(node), field.FieldType);
            }
        }

        var naming = (MovieEditor_ChangeName)nodes.Single(n => n.type == MovieEditorTypeEnum.玩家起名).baseScript!;
        // The family name gains a trailing space and the player name a leading one, so the
        // expected hex includes them.
        Assert.Equal("s:" + LuaInterpreter.Hex(naming.playerFamily + " "), dump[naming.plotID + ".playerFamily"]);
        Assert.Equal("s:" + LuaInterpreter.Hex(" " + naming.playerName), dump[naming.plotID + ".playerName"]);
        var shelf = (MovieEditor_BookrackGame)nodes.Single(n => n.type == MovieEditorTypeEnum.书架游戏).baseScript!;
        // The inner list adds no key of its own: bookData[0].bookSingleData[0] in C# is
        // bookData.1.1 in Lua, both indexes shifted by one.
        Assert.Equal("s:" + LuaInterpreter.Hex(shelf.bookData[0].bookSingleData[0].imageName), dump[shelf.plotID + ".bookData.1.1.imageName"]);
        var qte1 = (MovieEditor_QTE1)nodes.Single(n => n.type == MovieEditorTypeEnum.QTE1).baseScript!;
        Expect(dump, qte1.plotID + ".qteData.1.pos", qte1.qteData[0].pos, typeof(Vector3));
        Expect(dump, qte1.plotID + ".qteData.1.failTime", qte1.qteData[0].failTime, typeof(float));
    }

    [LuaFact]
    public void With_the_own_data_option_common_part_kinds_carry_all_their_fields()
    {
        using var f = new StoryFixture("own_data");
        var nodes = PlotSamples.AllKinds(f, seed: 11);
        f.Controller.exportOwnData = true;
        f.Controller.CheckChangeData();
        var dump = LuaInterpreter.DumpPlot(f.Controller.SaveFile().FilePath);
        var checkedKinds = 0;
        foreach (var type in nodes.Where(n => n.baseScript!.WritesCommonPartOnly))
        {
            // Unlike the loop in the first test, this one has no ContainsKey guard, so a field
            // missing from the file fails in Get.
            foreach (var field in DataFields.OwnOf(type.baseScript!.GetType()))
                Expect(dump, type.plotID + "." + field.Name, field.GetValue(type.baseScript), field.FieldType);
            checkedKinds++;
        }
        // The count keeps the test from passing on an empty filter. It must be changed when a kind
        // starts or stops writing only the common part.
        Assert.Equal(27, checkedKinds);
    }

    [LuaFact]
    public void Empty_plot_and_a_plot_cut_short_by_a_faulty_node_still_load()
    {
        using var f = new StoryFixture("short");
        // An empty plot must still be a loadable table, which the dump shows as a single "{}"
        // entry.
        Assert.Equal("{}", Assert.Single(LuaInterpreter.DumpPlot(f.Controller.SaveFile().FilePath)).Value);
        f.Node(1, MovieEditorTypeEnum.对话);
        // The export stops at this node. Node 3 is sound but comes later, so only id 1 may appear,
        // and the shortened file must still be complete Lua.
        f.Node(2, MovieEditorTypeEnum.没有选择);
        f.Node(3, MovieEditorTypeEnum.对话);
        f.Controller.CheckChangeData();
        var dump = LuaInterpreter.DumpPlot(f.Controller.SaveFile().FilePath);
        Assert.Equal(["1"], dump.Keys.Select(k => k.Split('.')[0]).Distinct());
    }

    [LuaFact]
    public void A_sub_folder_plot_loads_as_a_module_named_with_slashes_or_dots()
    {
        using var f = new StoryFixture("chapter1/plot_3");
        Directory.CreateDirectory(Path.Combine(f.TableDir, "chapter1"));
        f.Node<MovieEditor_Talk>(12, t => t.talkID = 1001);
        f.Export();
        var luaRoot = Path.Combine(Application.DataPath, "Lua");
        // The search template ends in .txt so that require can find plot files, and Lua turns the
        // dots of a module name into folder separators. Both ways of loading must reach the same
        // file; the final 2 in the output is the type number of a Talk node.
        var (code, stdout, err) = LuaInterpreter.Run("""
            package.path = arg[1] .. "/?.txt"
            local a = require("Table.chapter1.plot_3")
            local b = dofile(arg[1] .. "/Table/chapter1/plot_3.txt")
            io.write(type(a), " ", a[12].talkID, " ", b[12].type)
            """, luaRoot);
        Assert.True(code == 0, err);
        Assert.Equal("table 1001 2", stdout);
    }

    /// <summary>Checks that the Lua value at <paramref name="path"/> equals the C# value.</summary>
    private static void Expect(Dictionary<string, string> dump, string path, object? value, Type type)
    {
        // The runtime value picks the case, while the declared type serves only to find the
        // element type of a list. A boxed enum does not match the int case, so it reaches its own
        // and is compared by number.
        switch (value)
        {
            case int i: Assert.Equal("n:" + i.ToString(CultureInfo.InvariantCulture), Get(dump, path)); return;
            case float x:
                var got = LuaInterpreter.Number(Get(dump, path));
                // The file holds decimal text that is read back as a double, so exact equality
                // with a float is too strict. The margin is relative, about 0.0001 at 100, and the
                // small fixed part still leaves some room at 0.
                Assert.True(Math.Abs(got - x) <= Math.Abs(x) * 1e-6 + 1e-9, $"{path}: {got} != {x}");
                return;
            case bool b: Assert.Equal("boolean:" + (b ? "true" : "false"), Get(dump, path)); return;
            case string s: Assert.Equal("s:" + LuaInterpreter.Hex(s), Get(dump, path)); return;
            case Enum e: Assert.Equal("n:" + Convert.ToInt32(e, CultureInfo.InvariantCulture), Get(dump, path)); return;
            case Vector3 v:
                Expect(dump, path + ".x", v.X, typeof(float));
                Expect(dump, path + ".y", v.Y, typeof(float));
                Expect(dump, path + ".z", v.Z, typeof(float));
                return;
            case IList list:
                if (list.Count == 0) { Assert.Equal("{}", Get(dump, path)); return; }
                var element = DataFields.ListElement(type)!;
                for (var n = 0; n < list.Count; n++) Expect(dump, path + "." + (n + 1), list[n], element);
                // Looks one past the end: for a list of three, any key that starts with path.4
                // means that the file holds more than the scene.
                Assert.False(dump.Keys.Any(k => k.StartsWith(path + "." + (list.Count + 1), StringComparison.Ordinal)), $"{path} has extra entries");
                return;
            // A null value is expected as an empty table, so in the file it looks the same as an
            // empty list.
            case null: Assert.Equal("{}", Get(dump, path)); return;
            default:
                // Anything else is treated as a record and compared field by field, leaving out
                // the remark fields.
                foreach (var f in DataFields.Of(value.GetType()))
                    if (!DataFields.IsRemark(f)) Expect(dump, path + "." + f.Name, f.GetValue(value), f.FieldType);
                return;
        }
    }

    /// <summary>
    /// Failing with the path says which value is missing, where a plain lookup would only throw for
    /// the key.
    /// </summary>
    private static string Get(Dictionary<string, string> dump, string path) =>
        dump.TryGetValue(path, out var v) ? v : throw new Xunit.Sdk.XunitException($"{path} is missing from the Lua table");
}
