using System.Globalization;
using StoryShell.Lua.Binding;
using StoryShell.Lua.Modules;

namespace StoryShell.Lua;

/// <summary>
/// Host of the Lua game: owns the process's one environment, tells it where scripts come from, starts the
/// entry modules and calls their start, update, ondestroy and onnotification functions. Main thread only.
/// </summary>
public class LuaManager : Singleton<LuaManager>
{
    public const string commonMainScriptName = "FrameWork/Main";
    private const string ErrorPrefix = "[LuaEnv]";

    public LuaEnv? luamain;
    public LuaTable? luatable_main;
    public Action? luamain_start;
    public Action<float>? luamain_update;
    public Action? luamain_destroy;
    public LuaNotification? luamain_Notification;
    public string luapath;
    public string luaScriptPath;
    public string str;

    static LuaManager()
    {
        // The notification callback is the hottest call into Lua: no argument array, no result array.
        DelegateFactory.Register<LuaNotification>(f => (name, p) => !f.Env.IsDisposed && f.Env.CallPredicate(f, name, p));
    }

    public LuaManager()
    {
        luapath = "Lua/";
        luaScriptPath = "LuaScript/";
        str = "require '{0}'";
    }

    /// <summary>True while a Lua environment exists.</summary>
    public bool IsLuaEnvCreated => luamain != null && !luamain.IsDisposed;

    /// <summary>A running Lua game that can be asked about notifications (its entry module defined onnotification).</summary>
    public bool CanAskScripts => IsLuaEnvCreated && luamain_Notification != null;

    /// <summary>Limits and library policy of the running state (memory ceiling, watchdog, file writes); null before the game.</summary>
    public ScriptGuard? Guard { get; private set; }

    /// <summary>Lua heap in kilobytes; 0 without an environment.</summary>
    public long LuaMemoryKb => IsLuaEnvCreated ? luamain!.MemoryKb : 0;

    /// <summary>Full collections run by <see cref="OnUpdate"/> (diagnostics).</summary>
    public int FullCollections { get; private set; }

    public void OnStart() { }

    /// <summary>Creates the environment and runs the entry modules; errors of "LuaMain" propagate. Runs once; later calls only warn.</summary>
    public void EnterGame()
    {
        if (IsLuaEnvCreated)
        {
            // A second entry would orphan the running environment and restart the game under it.
            EngineLog.Warning("EnterGame: the Lua game is already running");
            return;
        }
        LuaErrors.Hook();
        var env = new LuaEnv(ExampleGenConfig.BlackList);
        luamain = env;
        ExampleGenConfig.Apply(env);

        luatable_main = env.NewTable();
        using (var meta = env.NewTable())
        {
            meta["__index"] = env.Globals;
            luatable_main.SetMetaTable(meta);
        }

        ScriptSource.RegisterShippedResources(luapath);
        LpegModule.Register(env);
        RapidJsonModule.Register(env);
        PbModule.Register(env);
        env.AddLoader(name =>
        {
            var rewritten = name;
            var bytes = customloader(ref rewritten);
            return (bytes, rewritten);
        });
        var game = Game.Instance;
        Guard = ScriptGuard.Install(env,
            new ScriptGuard.Limits((game?.luaMemoryLimitMB ?? 512) * 1048576L, game?.luaCallBudgetSeconds ?? 5),
            signed: Update.UpdateTrust.Current.RequiresSignature, writableRoot: Application.PersistentDataPath,
            quit: code =>
            {
                EngineLog.Info($"os.exit({code}) from a script: quitting the game");
                Application.Quit();
            });
        // The debugger and the profiler take the debug hook from the watchdog while they use it (a call stopped
        // at a breakpoint must not time out); the debugger hands it back when it no longer needs it.
        if (Debugging.LuaDebugger.Active is { } debugger)
        {
            debugger.HookReleased = () => Guard?.Apply(Guard.Current);
            debugger.Attach(env);
        }
        Debugging.LuaProfiler.Active?.Attach(env);

        SafeDoString(string.Format(CultureInfo.InvariantCulture, "require('{0}')", commonMainScriptName));
        RequireLua("LuaMain");

        luamain_start = luatable_main.GetDelegate<Action>("start");
        luamain_update = luatable_main.GetDelegate<Action<float>>("update");
        luamain_destroy = luatable_main.GetDelegate<Action>("ondestroy");
        luamain_Notification = luatable_main.GetDelegate<LuaNotification>("onnotification");
        luamain_start?.Invoke();
        StartHotReload();
    }

    private LuaHotReload? hotReload;

    /// <summary>In test builds that read scripts from the data folder, changed scripts reload while the game runs.</summary>
    private void StartHotReload()
    {
        if (Game.Instance is not { isTest: true, isAssetsBundle: false }) return;
        var root = Path.Combine(Application.DataPath, luapath.TrimEnd('/'));
        if (!Directory.Exists(root)) return;
        try
        {
            hotReload = new LuaHotReload(root);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or PlatformNotSupportedException)
        {
            GameLog.Warn("Lua hot reload unavailable: " + GameLog.Literal(ex.Message));
        }
    }

    /// <summary>
    /// The module loader: dots of the name become slashes (the rewritten name is the chunk name), then the
    /// script is read from the data folder (or the build's shipped copy), or with bundles from a bundle or the
    /// built-in resources. Packed scripts are descrambled here, so a build may ship them.
    /// </summary>
    public byte[]? customloader(ref string name)
    {
        name = name.Replace('.', '/');
        var path = luapath + name;
        var useBundles = Game.Instance?.isAssetsBundle ?? false;
        var bytes = useBundles
            ? Util.Util.ResourceLoadText(name, "Assets/" + path + ".txt", false)?.Bytes
            : Util.Util.GetFileBytes(Application.DataPath + "/" + path + ".txt") ?? ScriptSource.ReadShipped(path + ".txt");
        return bytes == null ? null : Util.Util.RSADecrypt(bytes);
    }

    public void OnUpdate()
    {
        Debugging.LuaDebugger.Active?.Pump();
        Guard?.MarkEntry(); // each frame's calls get the whole time budget
        luamain_update?.Invoke(Time.DeltaTime);
        if (!IsLuaEnvCreated) return;
        luamain!.Tick();
        if (Time.FrameCount % 100 == 0)
        {
            luamain.FullGc();
            FullCollections++;
        }
    }

    public void OnDestroy()
    {
        hotReload?.Dispose();
        hotReload = null;
        luamain_Notification = null;
        luamain_start = null;
        luamain_update = null;
        var destroy = luamain_destroy;
        luamain_destroy = null;
        try
        {
            destroy?.Invoke();
        }
        finally
        {
            luatable_main = null;
            var env = luamain;
            env?.Dispose();
            Guard?.Dispose();
            Guard = null;
            // Handlers the scripts registered die with their environment: none may fire during the rest of quit.
            if (env != null) FacadeGlobal.MessageController.RemoveNotifications(env.IsScriptCallback);
        }
    }

    /// <summary>Runs script text as the chunk "chunk" in the global environment; errors are logged, never raised.</summary>
    public void SafeDoString(string script)
    {
        if (!IsLuaEnvCreated) return;
        Guard?.MarkEntry();
        try
        {
            luamain!.DoString(script, "chunk");
        }
        catch (LuaException e)
        {
            EngineLog.Error(ErrorPrefix + " exception : " + e.Message + "\n " + e.LuaStackTrace);
            LuaErrors.Report(e, inPendingList: false);
        }
    }

    /// <summary>Runs script text as a named chunk; returns its results, or null on error (logged) or before the game starts.</summary>
    public object?[]? SafeDoString(string script, string chunkName)
    {
        if (!IsLuaEnvCreated) return null;
        Guard?.MarkEntry();
        try
        {
            return luamain!.DoString(script, chunkName);
        }
        catch (LuaException e)
        {
            EngineLog.Error(ErrorPrefix + " exception : " + script + "\n " + e.Message + "\n " + e.LuaStackTrace);
            LuaErrors.Report(e, inPendingList: false);
            return null;
        }
    }

    /// <summary>require of a module; not protected.</summary>
    public void RequireLua(string name)
    {
        if (!IsLuaEnvCreated) return;
        luamain!.DoString(string.Format(CultureInfo.InvariantCulture, str, name), "chunk");
    }

    /// <summary>Runs script text as a chunk with its own environment table (null: the globals); not protected.</summary>
    public void RequireLua(string script, string name, LuaTable? env)
    {
        if (!IsLuaEnvCreated) return;
        luamain!.DoString(script, name, env);
    }

    /// <summary>A new private environment: an empty table that still sees every global.</summary>
    public void InitScriptEnv(ref LuaTable? cur)
    {
        if (!IsLuaEnvCreated) return;
        cur = luamain!.NewTable();
        using var meta = luamain.NewTable();
        meta["__index"] = luamain.Globals;
        cur.SetMetaTable(meta);
    }

    /// <summary>curScript[module][key] as a callback of type T, or null.</summary>
    public T? GetLuaAction<T>(LuaTable curScript, string module, string key) where T : Delegate
    {
        if (string.IsNullOrEmpty(module)) return null;
        using var table = curScript.GetTable(module);
        return table?.GetDelegate<T>(key);
    }

    /// <summary>Calls curScript[module][funcName](moduleTable, args) when it is a function.</summary>
    public void CallLuaFunction(LuaTable curScript, string module, string funcName, object?[]? args)
    {
        if (string.IsNullOrEmpty(module)) return;
        EngineLog.Info("__________________ module : " + module);
        using var table = curScript.GetTable(module);
        if (table == null) return;
        EngineLog.Info("__________________ funcName : " + funcName);
        using var fn = table.GetFunction(funcName);
        fn?.Call(table, args);
    }

    /// <summary>
    /// Offers a notification to the script; true when the script consumed it. A notification sent on another
    /// thread never reaches the environment (Lua is single-threaded): only native handlers see it.
    /// </summary>
    public bool DoHandleByDispatcher(Notification notification)
    {
        if (luamain_Notification == null) return false;
        if (!luamain!.IsOwnerThread)
        {
            EngineLog.Warning("LuaManager: notification " + notification.Name + " sent off the main thread; not offered to Lua");
            return false;
        }
        return luamain_Notification(notification.Name, notification.Param);
    }

    /// <summary>Offers a network message to the script as "tolua_net_message_call" with the record itself.</summary>
    public bool DoHandleNetMessage(Notification notification) =>
        luamain_Notification != null && luamain_Notification(NotificationNames.TOLUA_Net_Message_Call, new object?[] { notification });
}
