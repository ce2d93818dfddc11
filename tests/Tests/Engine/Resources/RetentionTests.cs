using System.Runtime.CompilerServices;
using StoryShell.Tests.Support;
using StoryShell.Tools.BundleBuild;

namespace StoryShell.Tests.Engine.Resources;

/// <summary>
/// Panels opened and closed many times leave nothing behind once collected: the objects a cycle creates are
/// reachable from nowhere (weak references), whether the panel came from a bundle or the built-in store and
/// whether C# or Lua opened it.
/// </summary>
public sealed class RetentionTests : IDisposable
{
    private const int Cycles = 50;
    private readonly TestHost host = new();
    private readonly string work = Path.Combine(Path.GetTempPath(), "retention-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (FacadeGlobal.LuaManager.IsLuaEnvCreated) FacadeGlobal.LuaManager.OnDestroy();
        host.Dispose();
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    private static string ContentDir([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "..", "content"));

    /// <summary>The sample's built-in panels as the package's bundle, in use as a released game reads them.</summary>
    private void UsePanelBundle()
    {
        BuiltinUIContent.Register(); // the textures the templates name
        BootFixture.Build("isAssetsBundle=true");
        var bm = FacadeGlobal.BundleManager;
        var spec = new BundleSpec
        {
            AppVersion = "1.0.0", ResVersion = "1.0.0",
            bundles =
            {
                new BundleSpec.BundleDef
                {
                    name = "ui/panels.shh", source = Path.Combine(ContentDir(), "UI", "Panels"),
                    entryPrefix = "Assets/Res_App/0_Global/Prefab/UI1/", assetPrefix = "Res_App/0_Global/Prefab/UI1/",
                },
            },
        };
        bm.local_PA_Info = BundleBuilder.Build(spec, work, bm.LocalBashPath);
        bm.LoadAssetsData();
    }

    /// <summary>Opens and closes the tip panel; weak references to every instance and its panel component.</summary>
    private List<WeakReference> Cycle(Action open, Action close)
    {
        var refs = new List<WeakReference>();
        for (var i = 0; i < Cycles; i++)
        {
            open();
            var instance = FacadeGlobal.UIManager.uiDic[UITypeEnum.theGameTipUI];
            refs.Add(new WeakReference(instance));
            refs.Add(new WeakReference(instance.GetComponent<UIBase>()));
            close();
            host.Step();
        }
        return refs;
    }

    /// <summary>
    /// Collects both heaps in turn until they settle: C# finalizers queue the release of Lua references, the Lua
    /// state applies them on its tick, and Lua's collection then frees the slots that kept C# objects.
    /// </summary>
    private int Alive(List<WeakReference> refs)
    {
        host.Step(3); // destruction and the event system's hover settle over the next frames
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            if (FacadeGlobal.LuaManager.IsLuaEnvCreated)
            {
                FacadeGlobal.LuaManager.luamain!.Tick();
                FacadeGlobal.LuaManager.SafeDoString("collectgarbage('collect')", "test");
            }
        }
        GC.Collect();
        return refs.Count(r => r.IsAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Panels_opened_and_closed_from_CSharp_are_collected(bool fromBundle)
    {
        if (fromBundle) UsePanelBundle();
        else
        {
            BootFixture.Build();
            BootFixture.RegisterStandInPanels();
        }
        var ui = FacadeGlobal.UIManager;
        var refs = Cycle(() => ui.OpenUI(UITypeEnum.theGameTipUI, []), () => ui.CloseUI(UITypeEnum.theGameTipUI));
        Assert.Equal(0, Alive(refs));
    }

    [Fact]
    public void A_bundle_hands_out_one_template_per_entry_however_often_it_is_loaded()
    {
        UsePanelBundle();
        var path = UIManager.TemplateFolder + "Panel_GameTipUI";
        var first = StoryShell.Util.Util.ResourceLoad<GameObject>(path);
        Assert.NotNull(first);
        var refs = Enumerable.Range(0, Cycles).Select(_ => StoryShell.Util.Util.ResourceLoad<GameObject>(path)).ToList();
        Assert.All(refs, r => Assert.Same(first, r));
    }

    [Fact]
    public void UnloadUnusedAssets_lets_go_of_decoded_templates_and_later_loads_decode_again()
    {
        UsePanelBundle();
        var path = UIManager.TemplateFolder + "Panel_GameTipUI";
        var template = LoadWeakly(path);
        Application.UnloadUnusedAssets();
        Assert.Equal(0, Alive([template]));
        var again = StoryShell.Util.Util.ResourceLoad<GameObject>(path);
        Assert.NotNull(again);
        FacadeGlobal.UIManager.OpenUI(UITypeEnum.theGameTipUI, []);
        Assert.True(FacadeGlobal.UIManager.IsOpen(UITypeEnum.theGameTipUI));
    }

    private static WeakReference LoadWeakly(string path) => new(StoryShell.Util.Util.ResourceLoad<GameObject>(path) ?? throw new InvalidOperationException(path));

    [Fact]
    public void Panels_opened_from_Lua_and_held_there_are_collected_with_the_Lua_references()
    {
        UsePanelBundle();
        ScriptSource.RegisterBuiltin("FrameWork/Main", "");
        ScriptSource.RegisterBuiltin("LuaMain", "held = {}");
        FacadeGlobal.LuaManager.EnterGame();
        var lua = FacadeGlobal.LuaManager;
        var refs = Cycle(
            () => lua.SafeDoString("FacadeGlobal.UIManager:OpenUI(UITypeEnum.theGameTipUI, {})", "test"),
            () => lua.SafeDoString("""
                local go = GameObject.Find("Game/UICanvas/UITop/Panel_GameTipUI(Clone)")
                assert(go, "the tip panel is open")
                held[#held + 1] = go
                FacadeGlobal.UIManager:CloseUI(UITypeEnum.theGameTipUI)
                """, "test"));
        Assert.True(Alive(refs) > 0, "Lua still holds the closed panels");
        lua.SafeDoString("held = {}", "test");
        Assert.Equal(0, Alive(refs));
    }

    [Fact]
    public void Script_handlers_that_capture_their_panel_do_not_keep_it_after_it_is_destroyed()
    {
        // The handler holds the script's table, the table holds the components, and the components hold the
        // handler: a cycle across the two heaps that only the destruction can break.
        BootFixture.Build();
        ScriptSource.RegisterBuiltin("FrameWork/Main", "");
        ScriptSource.RegisterBuiltin("LuaMain", "");
        var lua = FacadeGlobal.LuaManager;
        lua.EnterGame();
        var refs = new List<WeakReference>();
        for (var i = 0; i < 10; i++) WireAndDestroy(lua, refs);
        Assert.Equal(0, Alive(refs));
    }

    [MethodImpl(MethodImplOptions.NoInlining)] // no local of the caller's frame may keep the last panel
    private void WireAndDestroy(LuaManager lua, List<WeakReference> refs)
    {
        var go = new GameObject("panel");
        var video = go.AddComponent<VideoPlayer>();
        var button = go.AddComponent<Button>();
        lua.luamain!.Globals["panelVideo"] = video;
        lua.luamain.Globals["panelButton"] = button;
        lua.SafeDoString("""
            local self = { video = panelVideo, button = panelButton, clicks = 0 }
            Util.AddVideoEventHandler(self.video, function() self.ended = true end)
            Util.SetButtonEventHandler(self.button, function() self.clicks = self.clicks + 1 end, {})
            panelVideo, panelButton = nil, nil
            """, "test");
        refs.Add(new WeakReference(go));
        refs.Add(new WeakReference(video));
        EngineObject.Destroy(go);
        host.Step();
    }
}
