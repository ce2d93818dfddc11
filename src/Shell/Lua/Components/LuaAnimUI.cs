using StoryShell.Lua.Binding;

namespace StoryShell.Lua;

/// <summary>
/// Runs the script of <see cref="textAsset"/> in a private environment and binds the plain functions
/// load, start, setUI, update, release and destroy of the table it leaves under the asset's name.
/// Main thread only.
/// </summary>
public class LuaAnimUI : UIBehaviour
{
    public OnloadoObj? luaLoadObj;
    public Action? luaStart;
    public LuaUIPushParams? luaPushParams;
    public Action? luaupdate;
    public Action? luaRelease;
    public Action? luaDestroy;
    public LuaTable? scriptEnv;
    /// <summary>The script; its name is the chunk name and the module name.</summary>
    public TextAsset? textAsset;

    public void LuaSetUI(object?[]? uiparams) => luaPushParams?.Invoke(uiparams);

    public void OnRelease() => luaRelease?.Invoke();

    protected override Component CloneComponent()
    {
        var copy = (LuaAnimUI)base.CloneComponent();
        copy.scriptEnv = null;
        copy.luaLoadObj = null;
        copy.luaStart = copy.luaupdate = copy.luaRelease = copy.luaDestroy = null;
        copy.luaPushParams = null;
        return copy;
    }

    protected override void Awake()
    {
        var lua = FacadeGlobal.LuaManager;
        lua.InitScriptEnv(ref scriptEnv);
        if (scriptEnv == null || textAsset == null) return;
        var module = textAsset.Name;
        // Not protected: a script error belongs to whoever created the component.
        lua.RequireLua(textAsset.Text, module, scriptEnv);
        luaLoadObj = lua.GetLuaAction<OnloadoObj>(scriptEnv, module, "load");
        luaLoadObj?.Invoke(GameObject);
        luaStart = lua.GetLuaAction<Action>(scriptEnv, module, "start");
        luaPushParams = lua.GetLuaAction<LuaUIPushParams>(scriptEnv, module, "setUI");
        luaupdate = lua.GetLuaAction<Action>(scriptEnv, module, "update");
        luaRelease = lua.GetLuaAction<Action>(scriptEnv, module, "release");
        luaDestroy = lua.GetLuaAction<Action>(scriptEnv, module, "destroy");
    }

    protected override void Start() => luaStart?.Invoke();

    protected override void Update() => luaupdate?.Invoke();

    protected override void OnDestroy()
    {
        StopAllCoroutines();
        CancelInvoke();
        luaLoadObj = null;
        luaStart = null;
        luaPushParams = null;
        luaupdate = null;
        luaRelease = null;
        var destroy = luaDestroy;
        luaDestroy = null;
        try
        {
            if (scriptEnv is { IsReleased: false } env && !env.Env.IsDisposed) destroy?.Invoke();
        }
        finally
        {
            LuaInstance.Release(scriptEnv);
            scriptEnv = null;
        }
    }
}
