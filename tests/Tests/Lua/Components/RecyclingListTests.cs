/*
 * Checks RecyclingListView, which shows a long list through a small pool of items that are given
 * new row indices as the list scrolls. The List helper builds the view, its content and an
 * inactive template, and rows appear once host.Step runs a frame. LuaItemUI items cover the
 * binding to Lua modules and need host.Enter first, while RowItem covers the pooling alone and
 * runs without Lua.
 */
using System.Numerics;

namespace StoryShell.Tests.Lua.Components;

/// <summary>The recycling list view with Lua-bound items and with plain items.</summary>
public sealed class RecyclingListTests : IDisposable
{
    /// <summary>
    /// The value 0 is neither the Steam nor the app build; the app test sets its own build before
    /// it enters Lua.
    /// </summary>
    private readonly LuaUIHost host = new((DeviceResType)0);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// RefreshUI logs both the row index and the length of the array it is given, so "row 7 of 1"
    /// means index 7 in an array of one element.
    /// </summary>
    private const string ItemModule = """
        local Item = {}
        Item.__index = Item
        function Item.new() return setmetatable({}, Item) end
        function Item:Awake() log[#log + 1] = 'awake' end
        function Item:RefreshUI(args) log[#log + 1] = 'row ' .. args[0] .. ' of ' .. args.Length end
        return Item
        """;

    /// <summary>A 400×300 list of 50-unit rows (7 pooled items) whose item template is an inactive child.</summary>
    private RecyclingListView List<TItem>(int count, Action<TItem>? configure = null) where TItem : ListItemBase, new()
    {
        // A height of 300 shows six full rows of 50, and a seventh item covers the partial row
        // that appears when the offset is not a multiple of 50.
        var root = new GameObject("List", new RectTransform { SizeDelta = new Vector2(400, 300) });
        root.Transform.SetParent(host.Panels.UI.uiParent, false);
        var content = new GameObject("content", new RectTransform());
        content.Transform.SetParent(root.Transform, false);
        var template = new GameObject("item", new RectTransform());
        template.Transform.SetParent(root.Transform, false);
        // Deactivated before the item component is added, so the template is not created as a live
        // row and configure can still set its fields.
        template.SetActive(false);
        var item = template.AddComponent<TItem>();
        configure?.Invoke(item);
        var list = root.AddComponent<RecyclingListView>();
        list.ItemTemplate = template;
        list.Content = (RectTransform)content.Transform;
        list.ItemHeight = 50;
        list.ItemCount = count;
        return list;
    }

    [Fact]
    public void A_lua_item_binds_the_steam_family_for_other_builds_and_refreshes_with_its_index()
    {
        host.Script("UISteam/ShopItem", ItemModule);
        host.Enter();
        var list = List<LuaItemUI>(20, item => item.luaName = "ShopItem");
        host.Step();
        // Drops the entries of the first frame, so a match for row 7 can come just from the
        // scroll.
        host.ClearLog();

        list.ScrollToIndex(7);
        host.Step();

        var item = (LuaItemUI)list.ItemAt(7)!;
        Assert.Equal("UISteam/ShopItem", item.ModuleName);
        Assert.Contains("row 7 of 1", host.Logged.Split(','));
        Assert.Same(item, item.scriptEnv!["cshap"]);
        Assert.Empty(host.LuaErrors);
    }

    [Fact]
    public void The_app_build_binds_the_app_family()
    {
        host.Panels.Game.resType = DeviceResType.App_YY;
        host.Script("UIApp/ShopItem", ItemModule);
        host.Enter();
        var list = List<LuaItemUI>(3, item => item.luaName = "ShopItem");
        host.Step();
        // The items are all awake before the first one is refreshed, and three rows make three
        // items instead of a full pool of seven.
        Assert.Equal("awake,awake,awake,row 0 of 1,row 1 of 1,row 2 of 1", host.Logged);
        Assert.Equal(3, list.CreatedItemCount);
    }

    [Fact]
    public void Ten_thousand_rows_scroll_through_a_pool_the_size_of_the_view()
    {
        var list = List<RowItem>(10_000);
        list.DataSource = i => "row" + i;
        host.Step();
        var seen = new HashSet<int>();
        // 450 steps of 1237 come to 556,650, more than the content height of 500,000, so the run
        // goes on past the point where the last row is reached.
        for (var frame = 0; frame < 450; frame++)
        {
            list.ScrollOffset += 1237; // several rows per frame, never aligned to a row
            host.Step();
            var shown = list.Items.Where(i => i.GameObject.ActiveSelf).Select(i => i.DataIndex).Order().ToArray();
            var first = (int)(list.ScrollOffset / 50);
            // At offset 1237 the first row is 24 and rows 24 to 30 are shown. Near the end the
            // start is capped at 9,993, so that seven rows still fill the pool and the last is
            // 9,999.
            Assert.Equal(Enumerable.Range(Math.Min(first, 10_000 - 7), 7), shown);
            Assert.All(list.Items, i => Assert.Equal("row" + i.DataIndex, i.Data));
            seen.UnionWith(shown);
        }
        Assert.Equal(7, list.CreatedItemCount);
        Assert.Contains(9_999, seen);
        Assert.Equal(10_000 * 50, list.ContentHeight);
    }

    [Fact]
    public void Items_start_unassigned_and_a_shrinking_list_hides_spare_items()
    {
        var template = new GameObject("t", new RectTransform()).AddComponent<RowItem>();
        // Minus one marks an item with no row, since 0 is a valid index.
        Assert.Equal(-1, template.DataIndex);

        var list = List<RowItem>(10);
        host.Step();
        var refreshes = list.Items.Sum(i => ((RowItem)i).Refreshes);
        host.Step(3); // nothing moved: no item is rendered again
        Assert.Equal(refreshes, list.Items.Sum(i => ((RowItem)i).Refreshes));

        list.ItemCount = 2;
        host.Step();
        // The spare items stay in the pool and are deactivated, so the check looks at active ones.
        Assert.Equal([0, 1], list.Items.Where(i => i.GameObject.ActiveSelf).Select(i => i.DataIndex).Order());
        list.Refresh();
        // No frame is stepped after Refresh, so the second rendering has to happen within the
        // call.
        Assert.All(list.Items.Where(i => i.GameObject.ActiveSelf), i => Assert.True(((RowItem)i).Refreshes >= 2));
    }

    [Fact]
    public void A_template_without_an_item_component_is_reported_and_makes_nothing()
    {
        var list = List<RowItem>(5);
        // The template is replaced before the first frame, while the pool is still empty. Two
        // frames are stepped to show that the report is not repeated.
        list.ItemTemplate = new GameObject("plain", new RectTransform());
        list.ItemTemplate.SetActive(false);
        host.Step(2);
        Assert.Equal(0, list.CreatedItemCount);
        Assert.Single(host.Log.Lines, l => l.Contains("has no list item component", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scroll_view_moving_the_content_moves_the_rows_in_view()
    {
        var list = List<RowItem>(100);
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        scroll.Content = list.Content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        host.Step();
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0; // the bottom edge shown
        host.Step();
        // 100 rows of 50 make 5000, less the view of 300 gives an offset of 4700. Row 94 is then
        // the first in view, and the pool takes 93 as well to keep seven rows.
        Assert.Equal(list.ContentHeight - list.ViewHeight, list.ScrollOffset, 1);
        Assert.Equal(Enumerable.Range(93, 7), list.Items.Select(i => i.DataIndex).Order());

        scroll.VerticalNormalizedPosition = 0.5f;
        host.Step();
        // Halfway is 2350, which divided by 50 gives row 47, so rows 47 to 53 are expected.
        var first = (int)((list.ContentHeight - list.ViewHeight) / 2 / 50);
        Assert.Equal(Enumerable.Range(first, 7), list.Items.Select(i => i.DataIndex).Order());
        Assert.Equal(7, list.CreatedItemCount);
    }

    [Fact]
    public void A_copied_list_reuses_the_copies_of_its_items()
    {
        var list = List<RowItem>(50);
        host.Step();
        var copy = EngineObject.Instantiate(list.GameObject, host.Panels.UI.uiParent).GetComponent<RecyclingListView>()!;
        host.Step();
        // The copied content already holds seven item copies. The new list must adopt them;
        // creating its own would leave fourteen children under the content.
        Assert.Equal(7, copy.CreatedItemCount);
        Assert.All(copy.Items, i => Assert.Same(copy.Content, i.Transform.Parent));
        Assert.Equal(7, copy.Content!.ChildCount);
        Assert.DoesNotContain(copy.Items, i => list.Items.Contains(i));
    }

    /// <summary>
    /// Counts its refreshes, so the tests can tell a row that was rendered again from one left
    /// alone.
    /// </summary>
    private sealed class RowItem : ListItemBase
    {
        public int Refreshes;
        protected override void OnRefresh() => Refreshes++;
    }
}
