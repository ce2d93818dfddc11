/*
 * Drives the shell's message controller, buttons, panels and word filter from Lua snippets and
 * checks the effects from both sides. The constructor enters the game with empty scripts, so the
 * Lua code that matters is in the tests themselves. C# objects go in as Lua globals, and results
 * come back through Run as an array of converted values. Several tests change a table or destroy
 * the state between two native calls, so the order of their steps is part of what they check.
 */
using StoryShell.Lua.Binding;
using StoryShell.Tests.UI;

namespace StoryShell.Tests.Lua;

/// <summary>
/// What scripts written for the usual C#↔Lua binding rely on, in the game's own Lua state with the panels
/// of the shell: handler identity, shared parameter tables, callbacks in value arrays, enums, the members
/// the binding configuration excludes, and large tables passed to native calls.
/// </summary>
public sealed class ScriptBindingTests : IDisposable
{
    /// <summary>
    /// The panel host has to be built before the next field reads the manager from the global
    /// facade; initialisers run in textual order.
    /// </summary>
    private readonly PanelHost panels = new();
    private readonly LuaManager lua = FacadeGlobal.LuaManager;

    public ScriptBindingTests()
    {
        var scripts = Path.Combine(Application.DataPath, "Lua");
        Directory.CreateDirectory(Path.Combine(scripts, "FrameWork"));
        File.WriteAllText(Path.Combine(scripts, "FrameWork", "Main.txt"), "");
        File.WriteAllText(Path.Combine(scripts, "LuaMain.txt"), "");
        lua.EnterGame();
    }

    /// <summary>
    /// One test destroys the Lua state itself, so the state is checked first to avoid tearing it
    /// down twice.
    /// </summary>
    public void Dispose()
    {
        if (lua.IsLuaEnvCreated) lua.OnDestroy();
        panels.Dispose();
    }

    private object?[] Run(string code) => lua.luamain!.DoString(code, "=test");

    /// <summary>
    /// Removal can work only if the binding turns the same Lua function into an equal delegate on
    /// every pass. Two additions give 2 calls for the first message, one removal leaves one handler
    /// and brings the count to 3, and the second removal leaves none, so the last message adds
    /// nothing. For compat_b the function to remove is a new one, so the registered handler stays.
    /// </summary>
    [Fact]
    public void A_lua_function_is_the_same_handler_each_time_it_is_passed()
    {
        var r = Run("""
            local mc = FacadeGlobal.MessageController
            local calls = 0
            local function h(note) calls = calls + 1 end
            mc:AddNotification("compat_a", h)
            mc:AddNotification("compat_a", h)
            mc:SendNotification("compat_a", nil, nil)
            local twice = calls
            mc:RemoveNotification("compat_a", h)
            local stillOne = mc:HasNotificationHandler("compat_a")
            mc:SendNotification("compat_a", nil, nil)
            mc:RemoveNotification("compat_a", h)
            mc:SendNotification("compat_a", nil, nil)
            -- another function with the same body is another handler
            mc:AddNotification("compat_b", function() end)
            mc:RemoveNotification("compat_b", function() end)
            return twice, stillOne, calls, mc:HasNotificationHandler("compat_a"), mc:HasNotificationHandler("compat_b")
            """);
        Assert.Equal(new object?[] { 2, true, 3, false, true }, r);
    }

    [Fact]
    public void No_script_handler_fires_once_the_lua_state_is_gone()
    {
        var button = new GameObject("quit", new RectTransform()).AddComponent<Button>();
        lua.luamain!.Globals["quitButton"] = button;
        Run("""
            FacadeGlobal.MessageController:AddNotification("compat_quit", function() fired = true end)
            Util.SetButtonEventHandler(quitButton, function() clicked = true end, {})
            """);
        Assert.True(FacadeGlobal.MessageController.HasNotificationHandler("compat_quit"));
        var native = 0;
        // A native handler on the same message shows that tearing down Lua drops the script's
        // handlers without clearing the whole message.
        FacadeGlobal.MessageController.AddNotification("compat_quit", _ => native++);
        lua.OnDestroy();

        // The controller and the button outlive the Lua state. Both triggers must return without
        // calling into it or throwing.
        FacadeGlobal.MessageController.SendNotification("compat_quit", null, null);
        button.OnClick.Invoke();
        Assert.Equal(1, native); // the shell's own handler still runs; the script's is gone
        FacadeGlobal.MessageController.RemoveAllNotification();
        Assert.False(FacadeGlobal.MessageController.HasNotificationHandler("compat_quit"));
    }

    /// <summary>
    /// The handler gets a live view of the table, not a copy taken at registration. The view counts
    /// from zero, so p[0] is params[1]. The change made before the first click gives "changed" with
    /// length 2, and the third entry added between the clicks gives length 3.
    /// </summary>
    [Fact]
    public void A_table_passed_as_handler_parameters_is_seen_as_it_is_when_the_handler_runs()
    {
        var button = new GameObject("ok", new RectTransform()).AddComponent<Button>();
        lua.luamain!.Globals["button"] = button;
        Run("""
            params = { "first", 2 }
            seen = {}
            Util.SetButtonEventHandler(button, function(b, p) seen[#seen + 1] = b.GameObject.Name .. " " .. tostring(p[0]) .. " " .. #p end, params)
            params[1] = "changed"
            """);
        button.OnClick.Invoke();
        Run("params[3] = 'grown'");
        button.OnClick.Invoke();
        Assert.Equal(new object?[] { "ok changed 2", "ok changed 3" }, Run("return seen[1], seen[2]"));
    }

    [Fact]
    public void Lua_functions_in_a_value_array_become_callable_actions_and_trailing_nils_read_as_null()
    {
        // The Lua table becomes the panel's value array, with its two functions at Lua positions 5
        // and 6 turned into actions for the left and right button.
        Run("""
            clicks = {}
            FacadeGlobal.UIManager:OpenUI(UITypeEnum.theCommonTipUI, { false, "标题", "离开", "继续",
              function() clicks[#clicks + 1] = "left" end, function() clicks[#clicks + 1] = "right" end })
            """);
        var dialog = panels.UI.GetPanel<Panel_CommonTipUI>(UITypeEnum.theCommonTipUI)!;
        Assert.Equal("标题", dialog.titleText!.text);
        dialog.OnClickRight();
        // The table now ends at position 5. The missing sixth value must arrive as null instead of
        // an index error or the action left from the first opening.
        Run("""
            FacadeGlobal.UIManager:OpenUI(UITypeEnum.theCommonTipUI, { true, "只有左边", nil, nil,
              function() clicks[#clicks + 1] = "only left" end })
            """);
        dialog = panels.UI.GetPanel<Panel_CommonTipUI>(UITypeEnum.theCommonTipUI)!;
        Assert.Null(dialog.rightAct);
        dialog.OnClickLeft();
        Assert.Equal(new object?[] { "right", "only left" }, Run("return clicks[1], clicks[2]"));

        // The same function reaches native code as the same callback, and goes back to Lua as itself.
        Assert.Equal(new object?[] { true }, Run("""
            local f = function() end
            local a, b = Util.GetParamsLength({ f }), nil
            local n = Notification("x", nil, nil, { f })
            return n.Param[0] == f
            """));
    }

    /// <summary>
    /// The value must stay a UITypeEnum when passed as a plain object, or the path lookup would see
    /// a bare number. In Lua it still compares by value, prints its name and gives 4 through ToInt.
    /// The last assertion checks that C# gets the enum back, not an integer.
    /// </summary>
    [Fact]
    public void Enum_values_keep_their_type_on_the_way_to_object_parameters()
    {
        var r = Run("""
            local ui = FacadeGlobal.UIManager
            local t = UITypeEnum.theCommonTipUI
            return ui:GetPrefabPathFromType(t), ui:GetPrefabPathFromType(UITypeEnum.theMovieUI), t:ToInt(),
              tostring(t), t == UITypeEnum.theCommonTipUI, t == UITypeEnum.theMovieUI, ui:IsOpen(t)
            """);
        Assert.Equal(new object?[] { "Panel_CommonTipUI", "Panel_MovieUI", 4, "theCommonTipUI", true, false, false }, r);
        Assert.Equal(UITypeEnum.theAgreementUI, Run("return UITypeEnum.theAgreementUI")[0]);
    }

    /// <summary>
    /// Reading an excluded member gives nil, while writing it raises an error. isTest and
    /// reConnectLimit on the same object stay reachable, so the exclusion works per member. The
    /// generated annotations must leave the name out as well.
    /// </summary>
    [Fact]
    public void Members_the_binding_configuration_excludes_are_not_reachable()
    {
        panels.Game.targetFrameRate = 30;
        lua.luamain!.Globals["game"] = panels.Game;
        Assert.Equal(new object?[] { null, true }, Run("return game.targetFrameRate, game.isTest"));
        var write = Assert.Throws<LuaException>(() => Run("game.targetFrameRate = 5"));
        Assert.Contains("no writable member 'targetFrameRate'", write.Message);
        Run("game.reConnectLimit = 7");
        Assert.Equal(30, panels.Game.targetFrameRate);
        Assert.Equal(7, panels.Game.reConnectLimit);
        Assert.DoesNotContain("targetFrameRate", LuaAnnotations.Generate());
    }

    /// <summary>
    /// A converted copy of the table may be reused only while the content is unchanged. The steps
    /// cover a repeat without change, a replacement that keeps the length at 3000, growth by one,
    /// and shrinking together with a number in place of a string. Each masked character gives one
    /// star, so a two-character word becomes **. The final pcall adds two results, and its message
    /// names the element that is neither text nor number.
    /// </summary>
    [Fact]
    public void A_word_table_passed_again_is_read_again_when_it_changed()
    {
        var r = Run("""
            local words = {}
            for i = 1, 3000 do words[i] = "词" .. i end
            words[1] = "坏蛋"
            local function f() return Util.filter(words, "你是坏蛋吗好人", 0, false, false, "*") end
            local a = f()
            local same = f()
            words[1] = "好人"
            local b = f()
            words[#words + 1] = "你是"
            local c = f()
            words[#words] = nil
            words[2] = 7
            local d = f()
            return a, same, b, c, d, pcall(Util.filter, { "x", {} }, "x", 0, false, false, "*")
            """);
        Assert.Equal("你是**吗好人", r[0]);
        Assert.Equal(r[0], r[1]);
        Assert.Equal("你是坏蛋吗**", r[2]);
        Assert.Equal("**坏蛋吗**", r[3]);
        Assert.Equal("你是坏蛋吗**", r[4]);
        Assert.Equal(false, r[5]);
        Assert.Contains("String expected, got table (element 2)", (string)r[6]!);
    }
}
