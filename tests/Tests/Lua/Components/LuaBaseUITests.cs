/*
 * Checks LuaBaseUI, which pairs a component with an instance of a Lua class module. Each test
 * writes its modules through host.Script, enters Lua, then creates objects and steps frames, in
 * that order. The module instance appears as scriptEnv and LuaModule, and it reaches back to the
 * component through its cshap field. Results are read from the Lua table log for script calls and
 * from host.LuaErrors for reported failures.
 */
using StoryShell.Lua.Binding;

namespace StoryShell.Tests.Lua.Components;

public sealed class LuaBaseUITests : IDisposable
{
    private readonly LuaUIHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// An explicit script file wins whatever the build. Otherwise the object name is used without
    /// its "(Clone)" ending, behind the folder of the build's family: "Panel_Shop(Clone)" gives
    /// "UISteam/Panel_Shop" for PC_Steam, and plain "Panel_Shop" for the value 0, which has no
    /// folder.
    /// </summary>
    [Theory]
    [InlineData(DeviceResType.PC_Steam, "", "UISteam/Panel_Shop")]
    [InlineData(DeviceResType.App_YY, "", "UIApp/Panel_Shop")]
    [InlineData((DeviceResType)0, "", "Panel_Shop")]
    [InlineData(DeviceResType.PC_Steam, "Custom/Explicit", "Custom/Explicit")]
    [InlineData(DeviceResType.App_YY, "Custom/Explicit", "Custom/Explicit")]
    public void The_module_comes_from_the_object_name_the_family_or_the_explicit_field(DeviceResType resType, string scriptFile, string expected)
    {
        // All four candidates exist and carry their own path as tag, so a wrong choice shows up as
        // a different tag instead of a load error.
        foreach (var module in new[] { "UISteam/Panel_Shop", "UIApp/Panel_Shop", "Panel_Shop", "Custom/Explicit" })
            host.Script(module, LuaUIHost.ClassModule(module));
        host.Panels.Game.resType = resType;
        host.Enter();
        // Activation creates the component and picks the module, so the object is kept inactive
        // until m_LuaScriptFile is set.
        var go = LuaUIHost.Inactive("Panel_Shop(Clone)");
        var ui = go.AddComponent<LuaBaseUI>();
        ui.m_LuaScriptFile = scriptFile;
        go.SetActive(true);

        Assert.Equal(expected, ui.scriptEnv!["tag"]);
        Assert.Same(go, ui.scriptEnv["gameObject"]);
        Assert.Same(go.Transform, ui.scriptEnv["transform"]);
        Assert.Same(ui, ui.scriptEnv["cshap"]);
    }

    [Fact]
    public void Lifecycle_reaches_the_instance_and_a_module_without_Update_is_skipped_quietly()
    {
        // Ticking has the whole set of methods and Quiet just two, so the same frames show both
        // the calls being made and the missing ones being passed over.
        host.Script("UISteam/Ticking", LuaUIHost.ClassModule("t", "Awake", "Start", "Update", "OnGUI", "HideUI", "SetUI", "OnDestroy"));
        host.Script("UISteam/Quiet", LuaUIHost.ClassModule("q", "Awake", "Start"));
        host.Enter();
        var ticking = new GameObject("Ticking").AddComponent<LuaBaseUI>();
        var quiet = new GameObject("Quiet").AddComponent<LuaBaseUI>();
        host.Step(2);
        ticking.HideUI();
        ticking.LuaSetUI([1, "two"]);
        EngineObject.Destroy(ticking.GameObject);
        EngineObject.Destroy(quiet.GameObject);
        host.Step();

        var log = host.Logged.Split(',');
        // Awake runs as each component is added. In the first frame both Start calls come before
        // any Update, and OnGUI follows Update. The number is the frame time passed to Update, one
        // thirtieth of a second.
        Assert.Equal(["t:Awake", "q:Awake", "t:Start", "q:Start", "t:Update 0.0333", "t:OnGUI"], log[..6]);
        Assert.Equal(3, log.Count(l => l == "t:Update 0.0333")); // the frame that destroys it still updates it
        Assert.DoesNotContain(log, l => l.StartsWith("q:Update", StringComparison.Ordinal));
        // Update and OnGUI entries lie between these three, so they are filtered out and just the
        // relative order is compared.
        Assert.Equal(["t:HideUI", "t:SetUI", "t:OnDestroy"], log.Where(l => l is "t:HideUI" or "t:SetUI" or "t:OnDestroy"));
        Assert.DoesNotContain(host.Log.Messages, m => m.Kind is LogKind.Error or LogKind.Exception);
        Assert.Null(ticking.scriptEnv);
    }

    [Fact]
    public void GetLuaComponent_takes_the_first_match_and_creates_it_on_demand()
    {
        host.Script("Mod/A", LuaUIHost.ClassModule("A", "Awake"));
        host.Script("Mod/B", LuaUIHost.ClassModule("B", "Awake"));
        host.Enter();
        // Both components share the name "shared" and the object is inactive, so any instance that
        // exists before SetActive was made by GetLuaComponent.
        var go = LuaUIHost.Inactive("Holder");
        var a = go.AddComponent<LuaBaseUI>();
        a.m_LuaScriptFile = "Mod/A";
        a.m_LuaScriptFileName = "shared";
        var b = go.AddComponent<LuaBaseUI>();
        b.m_LuaScriptFile = "Mod/B";
        b.m_LuaScriptFileName = "shared";

        var first = LuaBaseUI.GetLuaComponent(go, "shared");
        Assert.Equal("A", first!["tag"]);
        // The search stops at the first match in component order, so the second component has not
        // been given an instance yet.
        Assert.Null(b.scriptEnv);
        // The target may be a component as well as its object, and the key may be the script file
        // as well as the script file name.
        Assert.Equal("B", LuaBaseUI.GetLuaComponent(b, "Mod/B")!["tag"]);
        Assert.Null(LuaBaseUI.GetLuaComponent(go, "nobody"));
        Assert.Null(LuaBaseUI.GetLuaComponent("not an object", "shared"));

        go.SetActive(true); // the engine's creation step finds both already made
        // Each Awake is logged once, so activation reuses the instances made on demand and does
        // not build a second pair.
        Assert.Equal("A:Awake,B:Awake", host.Logged);
    }

    [Fact]
    public void A_failed_module_leaves_the_component_inert_and_is_reported_once()
    {
        host.Script("Broken/Module", "error('broken on load')");
        host.Enter();
        var go = LuaUIHost.Inactive("Broken");
        var ui = go.AddComponent<LuaBaseUI>();
        ui.m_LuaScriptFile = "Broken/Module";

        // Reading LuaModule tries to load the module. The second read must return null without
        // reporting the same failure again, and so must activation, a frame, HideUI and
        // CallLuaFunction further down.
        Assert.Null(ui.LuaModule);
        Assert.Null(ui.LuaModule);
        Assert.Single(host.LuaErrors);
        go.SetActive(true);
        host.Step();
        ui.HideUI();
        ui.CallLuaFunction("Anything", null);
        Assert.Single(host.LuaErrors);
        // A failed load still counts as initialised, which goes with the single report: the
        // attempt is over, not pending.
        Assert.True(ui.isInit);
    }

    [Fact]
    public void Before_the_game_enters_lua_the_component_is_inert()
    {
        // Without host.Enter there is no Lua to load from. Creation, a frame and destruction must
        // pass without an exception, and LuaModule reads as null.
        var ui = new GameObject("Early").AddComponent<LuaBaseUI>();
        host.Step();
        Assert.Null(ui.LuaModule);
        EngineObject.Destroy(ui.GameObject);
        host.Step();
    }

    /// <summary>
    /// The C# array arrives in Lua as one argument indexed from zero, so args[0] + args[1] is 2 + 3
    /// and "5" is logged. A field that is not a function and a missing name are both skipped, while
    /// an error raised inside a function that does run comes out as a LuaException.
    /// </summary>
    [Fact]
    public void CallLuaFunction_passes_the_array_and_script_errors_propagate_to_the_caller()
    {
        host.Script("UISteam/Caller", """
            local C = {}
            C.__index = C
            function C.new() return setmetatable({}, C) end
            function C:Sum(args) log[#log + 1] = tostring(args[0] + args[1]) end
            function C:Fail() error('from script') end
            C.NotAFunction = 5
            return C
            """);
        host.Enter();
        var ui = new GameObject("Caller").AddComponent<LuaBaseUI>();
        ui.CallLuaFunction("Sum", [2, 3]);
        ui.CallLuaFunction("NotAFunction", null);
        ui.CallLuaFunction("Missing", null);
        Assert.Equal("5", host.Logged);
        Assert.Throws<LuaException>(() => ui.CallLuaFunction("Fail", null));
    }

    [Fact]
    public void Destruction_stops_the_components_waits_and_releases_the_instance()
    {
        // The repeat interval of 0.02 is shorter than a frame, so ticks would keep coming if the
        // wait survived. OnDestroy also schedules a call of its own, to cover waits that are
        // started during destruction.
        host.Script("UISteam/Waiting", """
            local C = {}
            C.__index = C
            function C.new() return setmetatable({}, C) end
            function C:Start() self.cshap:InvokeRepeating(function() log[#log + 1] = 'tick' end, 0, 0.02) end
            function C:OnDestroy()
              log[#log + 1] = 'destroyed'
              self.cshap:Invoke(function() log[#log + 1] = 'after death' end, 0.01)
            end
            return C
            """);
        host.Enter();
        var ui = new GameObject("Waiting").AddComponent<LuaBaseUI>();
        host.Step(2);
        Assert.Contains("tick", host.Logged);
        // The component drops its reference when destroyed, so the instance is held here to check
        // that it was released.
        var instance = ui.scriptEnv!;
        EngineObject.Destroy(ui.GameObject);
        host.Step();
        // Clearing removes the earlier ticks and the "destroyed" entry. An empty log after five
        // more frames then proves that neither the repeating call nor the one scheduled in
        // OnDestroy ran.
        host.ClearLog();
        host.Step(5);

        Assert.Equal("", host.Logged);
        Assert.False(ui.IsInvoking());
        Assert.True(instance.IsReleased);
        Assert.Null(ui.scriptEnv);
        ui.LuaSetUI(null); // inert after destruction
    }

    [Fact]
    public void A_panel_template_with_LuaBaseUI_opens_through_the_ui_manager_and_is_driven_by_its_module()
    {
        // Panel drives a whole panel from Lua: it finds the button through the transform,
        // registers a click handler and fetches the badge's instance. The updated flag limits the
        // log to one Update entry, however many frames run.
        host.Script("UISteam/Panel_LuaSample", """
            local Panel = {}
            Panel.__index = Panel
            function Panel.new() return setmetatable({ clicks = 0 }, Panel) end
            function Panel:Awake()
              log[#log + 1] = 'Awake ' .. self.gameObject.Name
              local button = self.transform:Find('content/ok').GameObject:GetComponent('Button')
              self.clickParams = { 'ok' }
              Util.SetButtonEventHandler(button, function(b, params)
                self.clicks = self.clicks + 1
                log[#log + 1] = 'click ' .. b.GameObject.Name .. ' ' .. params[0]
              end, self.clickParams)
            end
            function Panel:Start()
              local badge = LuaBaseUI.GetLuaComponent(self.transform:Find('content/badge').GameObject, 'badge')
              log[#log + 1] = 'Start with ' .. badge.tag
            end
            function Panel:Update(dt)
              if not self.updated then self.updated = true; log[#log + 1] = string.format('Update %.4f', dt) end
            end
            function Panel:OnDestroy() log[#log + 1] = 'OnDestroy after ' .. self.clicks .. ' click(s)' end
            return Panel
            """);
        host.Script("Widget/Badge", LuaUIHost.ClassModule("badge"));
        host.Enter();
        // The template is registered under the path the UI manager opens for theAgreementUI, but
        // its root is named Panel_LuaSample. The module follows the object name, so
        // UISteam/Panel_LuaSample is the one that runs.
        Resources.Register(UIManager.TemplateFolder + "Panel_AgreementUI", TemplateReader.Read("""
            {
              "name": "Panel_LuaSample",
              "stretch": true,
              "components": [ { "type": "LuaBaseUI" } ],
              "children": [ {
                "name": "content", "stretch": true,
                "children": [ {
                  "name": "ok", "anchor": [0.5, 0.5], "size": [300, 100],
                  "components": [ { "type": "Image" }, { "type": "Button" } ]
                }, {
                  "name": "badge",
                  "components": [ { "type": "LuaBaseUI", "m_LuaScriptFile": "Widget/Badge", "m_LuaScriptFileName": "badge" } ]
                } ]
              } ]
            }
            """, "Panel_LuaSample"));

        var panel = host.Panels.Open(UITypeEnum.theAgreementUI);
        host.Step(2);
        host.Panels.Click(panel.Transform.Find("content/ok")!.GameObject);
        host.Panels.UI.CloseUI(UITypeEnum.theAgreementUI);
        host.Step();

        // In "click ok ok" the first word is the name of the button's object and the second is
        // params[0]. The Lua table { 'ok' } holds it at index 1, and the handler receives it
        // counted from zero. The badge module has no methods and so adds no entries.
        Assert.Equal("Awake Panel_LuaSample(Clone),Start with badge,Update 0.0333,click ok ok,OnDestroy after 1 click(s)", host.Logged);
        Assert.Empty(host.LuaErrors);
    }

    [Fact]
    public void Scripts_reach_the_components_operations_and_fields_through_the_bindings()
    {
        // The host script writes a C# field, adds a field to the other instance and calls two
        // component methods, each through cshap. The last entry checks that LuaModule hands Lua
        // the same table as self and not a wrapper around it.
        host.Script("UISteam/Host", """
            local C = {}
            C.__index = C
            function C.new() return setmetatable({}, C) end
            function C:Start()
              self.cshap.m_LuaScriptFileName = 'host'
              local other = LuaBaseUI.GetLuaComponent(self.gameObject, 'Widget/Child')
              other.owner = self
              log[#log + 1] = 'found ' .. other.tag .. ' named ' .. self.cshap.m_LuaScriptFileName
              other.cshap:CallLuaFunction('Ping', { 'from host' })
              other.cshap:HideUI()
              log[#log + 1] = 'same module ' .. tostring(self.cshap.LuaModule == self)
            end
            return C
            """);
        host.Script("Widget/Child", """
            local C = {}
            C.__index = C
            function C.new() return setmetatable({ tag = 'child' }, C) end
            function C:Ping(args) log[#log + 1] = 'ping ' .. args[0] end
            function C:HideUI() log[#log + 1] = 'hidden' end
            return C
            """);
        host.Enter();
        var go = LuaUIHost.Inactive("Host");
        // Two components share one object. The first has no script file and takes UISteam/Host
        // from the object name; the second names Widget/Child, which is also the key the host
        // script searches with.
        go.AddComponent<LuaBaseUI>();
        go.AddComponent<LuaBaseUI>().m_LuaScriptFile = "Widget/Child";
        go.SetActive(true);
        host.Step();

        Assert.Equal("found child named host,ping from host,hidden,same module true", host.Logged);
        // GetComponent returns the first component, the one whose field the script set, so the
        // value written in Lua is visible from C#.
        Assert.Equal("host", go.GetComponent<LuaBaseUI>()!.m_LuaScriptFileName);
    }
}
