/*
 * Checks how LuaAnimUI ties the script in a text asset to the life of a component. Make builds an
 * inactive object with the script attached, and activating it runs the script, so host.Enter has
 * to come first or nothing is loaded. Stepped frames then drive start and update, while the tests
 * call LuaSetUI and OnRelease themselves. What the scripts did is read back from the Lua table
 * log.
 */
using StoryShell.Lua.Binding;

namespace StoryShell.Tests.Lua.Components;

public sealed class LuaAnimUITests : IDisposable
{
    private readonly LuaUIHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The object stays inactive so that textAsset is set before activation runs it. The asset name
    /// matches the table in which the component looks for its functions.
    /// </summary>
    private static LuaAnimUI Make(string assetName, string script)
    {
        var go = LuaUIHost.Inactive("Effect");
        var anim = go.AddComponent<LuaAnimUI>();
        anim.textAsset = new TextAsset(script, assetName);
        return anim;
    }

    [Fact]
    public void The_script_runs_privately_and_its_six_functions_are_called()
    {
        host.Enter();
        var anim = Make("FxGlow", """
            local count = 0
            FxGlow = {
              load = function(go) log[#log + 1] = 'load ' .. go.Name end,
              start = function() log[#log + 1] = 'start' end,
              setUI = function(p) log[#log + 1] = 'setUI ' .. p[0] end,
              update = function() count = count + 1 end,
              release = function() log[#log + 1] = 'release after ' .. count end,
              destroy = function() log[#log + 1] = 'destroy' end,
            }
            """);
        anim.GameObject.SetActive(true);
        host.Step(2);
        anim.LuaSetUI(["glow"]);
        anim.OnRelease();
        var env = anim.scriptEnv!;
        EngineObject.Destroy(anim.GameObject);
        host.Step();

        // Two frames bring count to 2 before OnRelease reads it; the frame that carries out the
        // destruction comes later and cannot change that entry.
        Assert.Equal("load Effect,start,setUI glow,release after 2,destroy", host.Logged);
        Assert.Null(host.Eval("return FxGlow")); // stayed in the component's environment
        Assert.True(env.IsReleased);
        Assert.Null(anim.luaupdate);
        Assert.Null(anim.luaDestroy);
    }

    [Fact]
    public void A_global_table_serves_and_absent_functions_are_skipped()
    {
        host.Enter();
        host.Eval("FxShared = { start = function() log[#log + 1] = 'shared start' end }");
        var anim = Make("FxShared", "-- relies on the global table");
        anim.GameObject.SetActive(true);
        host.Step(2);
        anim.LuaSetUI(null);
        anim.OnRelease();
        EngineObject.Destroy(anim.GameObject);
        host.Step();
        Assert.Equal("shared start", host.Logged);
    }

    [Fact]
    public void A_script_error_leaves_the_callbacks_unbound_and_before_lua_nothing_runs()
    {
        var early = Make("FxEarly", "error('never runs')");
        early.GameObject.SetActive(true);
        host.Step();
        Assert.Null(early.scriptEnv);

        host.Enter();
        // FxBroken already has its start function when the error is raised, so a null luaStart
        // shows that a half-run script binds nothing.
        var broken = Make("FxBroken", "FxBroken = { start = function() end } error('bad effect')");
        var thrown = Assert.Throws<LuaException>(() => broken.GameObject.SetActive(true));
        Assert.Contains("bad effect", thrown.Message);
        Assert.Null(broken.luaStart);
        host.Step();
    }
}
