using StoryShell.Lua.Binding;

namespace StoryShell.Lua;

/// <summary>
/// Binds a UI panel or widget to a Lua class module. The module is named after the object (without
/// "(Clone)", under "UISteam/" or "UIApp/" by the build's UI family) unless <see cref="m_LuaScriptFile"/> names
/// it; its instance receives Awake, Start, Update(dt), OnGUI, HideUI, SetUI and OnDestroy. Without a working
/// module the component does nothing. Main thread only.
/// </summary>
public class LuaBaseUI : UIBehaviour
{
    /// <summary>Reference offered to scripts; the shell itself does not read it.</summary>
    public EngineObject? m_LuaScriptShadow;
    /// <summary>Explicit module name; replaces the one derived from the object.</summary>
    public string m_LuaScriptFile = "";
    /// <summary>Name by which <see cref="GetLuaComponent"/> finds this component.</summary>
    public string m_LuaScriptFileName = "";
    public LuaTable? scriptEnv;
    public bool isInit;

    /// <summary>The module instance; made on first use when the creation step has not run yet.</summary>
    public LuaTable? LuaModule
    {
        get
        {
            if (scriptEnv == null) Init();
            return scriptEnv;
        }
    }

    /// <summary>The module name the creation step requires for this component.</summary>
    public string ModuleName
    {
        get
        {
            if (!string.IsNullOrEmpty(m_LuaScriptFile)) return m_LuaScriptFile;
            var name = GameObject.Name.Replace("(Clone)", "", StringComparison.Ordinal);
            return LuaInstance.ResType switch
            {
                DeviceResType.PC_Steam => "UISteam/" + name,
                DeviceResType.App_YY => "UIApp/" + name,
                _ => name,
            };
        }
    }

    /// <summary>
    /// The instance of the first <see cref="LuaBaseUI"/> on <paramref name="go"/> (a scene object or one of its
    /// components) whose <see cref="m_LuaScriptFileName"/> or <see cref="m_LuaScriptFile"/> equals the name.
    /// </summary>
    public static LuaTable? GetLuaComponent(object? go, string name)
    {
        var target = go switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (target == null) return null;
        foreach (var c in target.GetComponents<LuaBaseUI>())
            if (c.m_LuaScriptFileName == name || c.m_LuaScriptFile == name) return c.LuaModule;
        return null;
    }

    public void LuaSetUI(object?[]? uiparams) => LuaInstance.Call(scriptEnv, "SetUI", uiparams);

    public void HideUI() => LuaInstance.Call(scriptEnv, "HideUI", LuaInstance.NoArgs);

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
        var copy = (LuaBaseUI)base.CloneComponent();
        copy.scriptEnv = null;
        copy.isInit = false;
        return copy;
    }

    // Live components by creation, so a reloaded module reaches the panels it drives.
    private static readonly List<LuaBaseUI> s_live = new();
    private bool _awakeFailed;
    private bool _started;

    /// <summary>
    /// After a reload of <paramref name="module"/>: bound instances already run the new code (the module table is
    /// updated in place) and get "OnReload"; a component whose instance is missing or whose Awake failed is
    /// made anew (Awake, then Start when it had started).
    /// </summary>
    public static void RefreshBound(string module)
    {
        foreach (var c in s_live.ToList())
        {
            if (c.IsDestroyed || c.ModuleName.Replace('.', '/') != module) continue;
            if (c.scriptEnv == null || c._awakeFailed)
            {
                LuaInstance.Release(c.scriptEnv);
                c.scriptEnv = null;
                c.isInit = false;
                c.Init();
                if (c._started) LuaInstance.Call(c.scriptEnv, "Start", LuaInstance.NoArgs);
            }
            else LuaInstance.Call(c.scriptEnv, "OnReload", module);
        }
    }

    protected override void Awake()
    {
        s_live.Add(this);
        Init();
    }

    protected override void Start()
    {
        _started = true;
        LuaInstance.Call(scriptEnv, "Start", LuaInstance.NoArgs);
    }

    protected override void Update()
    {
        if (scriptEnv != null) LuaInstance.Call(scriptEnv, "Update", Time.DeltaTime);
    }

    protected override void OnGUI(Gui gui)
    {
        if (scriptEnv != null) LuaInstance.Call(scriptEnv, "OnGUI", LuaInstance.NoArgs);
    }

    protected override void OnDestroy()
    {
        s_live.Remove(this);
        LuaDestroy();
    }

    private void Init()
    {
        if (isInit) return;
        isInit = true;
        scriptEnv = LuaInstance.Create(ModuleName, this);
        _awakeFailed = true;
        LuaInstance.Call(scriptEnv, "Awake", LuaInstance.NoArgs);
        _awakeFailed = false;
    }
}
