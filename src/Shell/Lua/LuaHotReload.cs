namespace StoryShell.Lua;

/// <summary>
/// Development aid: while scripts are read from the data folder (not from bundles), a changed script file is
/// loaded again in the running game. The module is dropped from the loaded table and required anew; a global
/// function "onreload" is then called with the module name so a script can rebuild what it keeps.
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
        var lua = FacadeGlobal.LuaManager;
        foreach (var m in modules)
        {
            if (!lua.IsLuaEnvCreated) return;
            var quoted = m.Replace("\\", "\\\\").Replace("'", "\\'");
            GameLog.Info("<color=green>Lua reload " + m + "</color>");
            lua.SafeDoString($"package.loaded['{quoted}'] = nil; require('{quoted}'); if type(onreload) == 'function' then onreload('{quoted}') end");
        }
    }

    public void Dispose() => _watcher.Dispose();
}
