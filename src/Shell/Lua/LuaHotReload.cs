using StoryShell.Lua.Binding;

namespace StoryShell.Lua;

/// <summary>
/// Development aid: while scripts are read from the data folder (not from bundles), a changed script file is
/// loaded again in the running game (see <see cref="ReloadModule"/>); a global function "onreload" is then
/// called with the module name so a script can rebuild what it keeps.
/// Changes arrive from the file watcher's thread and are applied on the main thread, one frame later.
/// </summary>
public sealed class LuaHotReload : IDisposable
{
    private readonly FileSystemWatcher _watcher;
    private readonly string _root;
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public LuaHotReload(string scriptRoot)
    {
        _root = Path.GetFullPath(scriptRoot);
        _watcher = new FileSystemWatcher(_root, "*.txt") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += OnChanged;
        _watcher.Created += OnChanged;
        _watcher.Renamed += (s, e) => OnChanged(s, e);
        _watcher.EnableRaisingEvents = true;
        GameLog.Info("<color=green>Lua hot reload watching " + _root + "</color>");
    }

    /// <summary>Module name of a script path below the root ("Story/Player" for Story/Player.txt), or null.</summary>
    public static string? ModuleOf(string root, string fullPath)
    {
        var relative = Path.GetRelativePath(root, fullPath).Replace('\\', '/');
        if (relative.StartsWith("../", StringComparison.Ordinal) || !relative.EndsWith(".txt", StringComparison.Ordinal)) return null;
        return relative[..^4];
    }

    private void OnChanged(object sender, FileSystemEventArgs e)
    {
        var module = ModuleOf(_root, e.FullPath);
        if (module == null) return;
        bool first;
        lock (_gate) first = _pending.Add(module) && _pending.Count == 1;
        // Editors write in several steps: gather them and apply once on the main thread.
        if (first) EngineRuntime.Current?.Post(Apply);
    }

    private void Apply()
    {
        string[] modules;
        lock (_gate)
        {
            modules = _pending.ToArray();
            _pending.Clear();
        }
        foreach (var m in modules)
        {
            if (!FacadeGlobal.LuaManager.IsLuaEnvCreated) return;
            ReloadModule(m);
        }
    }

    // The new module's functions are merged into the table it replaces, so every holder of the old table (other
    // modules' locals, the metatables of live instances) sees the new code at once. A module that fails to
    // load leaves the old one in place. Module-level locals of the new chunk start afresh.
    private const string ReloadChunk = """
        return function(name)
          local old = package.loaded[name]
          package.loaded[name] = nil
          local ok, new = pcall(require, name)
          if not ok then
            package.loaded[name] = old
            error(new, 0)
          end
          if type(old) == "table" and type(new) == "table" and old ~= new then
            for k, v in pairs(old) do
              if type(v) == "function" and new[k] == nil then old[k] = nil end
            end
            -- Functions are replaced and new fields added; data the old table holds (state) is kept.
            for k, v in pairs(new) do
              if v == new then old[k] = old
              elseif type(v) == "function" or old[k] == nil then old[k] = v end
            end
            setmetatable(old, getmetatable(new))
            package.loaded[name] = old
          end
          if type(onreload) == "function" then onreload(name) end
        end
        """;

    /// <summary>
    /// Loads a module again in the running game, then brings the open panels it drives up to date in place:
    /// each keeps its object, widgets and instance (parameters, scroll and story position) and gets the new
    /// code; its "OnReload" is called when the module defines one. A panel whose instance could not be made or
    /// whose Awake failed is made anew. False (the error logged and raised) when the module fails to load.
    /// </summary>
    public static bool ReloadModule(string module)
    {
        var lua = FacadeGlobal.LuaManager;
        if (!lua.IsLuaEnvCreated) return false;
        module = module.Replace('.', '/');
        GameLog.Info("<color=green>Lua reload " + GameLog.Literal(module) + "</color>");
        try
        {
            var env = lua.luamain!;
            var results = env.DoString(ReloadChunk, "=reload");
            using var reload = (LuaFunction)results[0]!;
            reload.Call(module);
        }
        catch (LuaException e)
        {
            EngineLog.Error("[LuaEnv] reload of " + module + " failed; the running version stays: " + e.Message + "\n " + e.LuaStackTrace);
            LuaErrors.Report(e, inPendingList: false);
            return false;
        }
        LuaBaseUI.RefreshBound(module);
        Reloaded?.Invoke(module);
        return true;
    }

    /// <summary>Raised on the Lua thread after a module loaded again without error (by a saved file or by Reload).</summary>
    public static event Action<string>? Reloaded;

    public void Dispose() => _watcher.Dispose();
}
