using StoryShell.Lua.Binding;

namespace StoryShell.Lua;

/// <summary>
/// Binds an item of a <see cref="RecyclingListView"/> to the Lua module "UISteam/" + <see cref="luaName"/>
/// ("UIApp/" in the App build). Each time the list gives the item a data index the instance's RefreshUI
/// receives it. Main thread only.
/// </summary>
public class LuaItemUI : ListItemBase
{
    public LuaTable? scriptEnv;
    /// <summary>Module name without its family prefix.</summary>
    public string luaName = "";

    public string ModuleName => (LuaInstance.ResType == DeviceResType.App_YY ? "UIApp/" : "UISteam/") + luaName;

    public void LuaSetUI(object?[]? uiparams) => LuaInstance.Call(scriptEnv, "SetUI", uiparams);

    public void CallLuaFunction(string funcName, object?[]? args) => LuaInstance.Call(scriptEnv, funcName, args);

    /// <summary>The destruction step: OnDestroy, then the component's routines stop and the instance is released.</summary>
    public void LuaDestroy()
    {
        try
        {
            LuaInstance.Destroy(this, scriptEnv);
        }
        finally
        {
            scriptEnv = null;
        }
    }

    protected override Component CloneComponent()
    {
        var copy = (LuaItemUI)base.CloneComponent();
        copy.scriptEnv = null;
        return copy;
    }

    protected override void Awake()
    {
        scriptEnv = LuaInstance.Create(ModuleName, this);
        LuaInstance.Call(scriptEnv, "Awake", LuaInstance.NoArgs);
    }

    protected override void Start() => LuaInstance.Call(scriptEnv, "Start", LuaInstance.NoArgs);

    protected override void Update()
    {
        if (scriptEnv != null) LuaInstance.Call(scriptEnv, "Update", new object?[] { Time.DeltaTime });
    }

    protected override void OnRefresh() => LuaInstance.Call(scriptEnv, "RefreshUI", new object?[] { DataIndex });

    protected override void OnDestroy() => LuaDestroy();
}
