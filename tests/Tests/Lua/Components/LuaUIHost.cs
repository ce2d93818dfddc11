using StoryShell.Tests.Support;
using StoryShell.Tests.UI;

namespace StoryShell.Tests.Lua.Components;

/// <summary>
/// A panel host with the real Lua environment: scripts are written to the data folder's "Lua/" before
/// <see cref="Enter"/>; the global table "log" collects what scripts record.
/// </summary>
internal sealed class LuaUIHost : IDisposable
{
    public LuaUIHost(DeviceResType resType = DeviceResType.PC_Steam)
    {
        Panels = new PanelHost();
        Panels.Game.resType = resType;
        Script("FrameWork/Main", "return {}");
        Script("LuaMain", "log = {}");
    }

    public PanelHost Panels { get; }
    public LogCapture Log => Panels.Log;
    public LuaManager Lua => FacadeGlobal.LuaManager;

    public void Script(string module, string text)
    {
        var path = Path.Combine(Application.DataPath, "Lua", module + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public LuaUIHost Enter()
    {
        Lua.EnterGame();
        return this;
    }

    public object? Eval(string code) => Lua.SafeDoString(code, "test") is { Length: > 0 } r ? r[0] : null;

    /// <summary>Everything scripts appended to "log", comma-separated.</summary>
    public string Logged => (string)Eval("return table.concat(log, ',')")!;

    public void ClearLog() => Eval("log = {}");

    public IEnumerable<string> LuaErrors => Log.Lines.Where(l => l.StartsWith("[LuaEnv]", StringComparison.Ordinal));

    public void Step(int frames = 1) => Panels.Step(frames);

    /// <summary>
    /// A class module: new() gives an instance with the field "tag"; each named method appends "tag:Method"
    /// (and its argument, when it is a number) to "log".
    /// </summary>
    public static string ClassModule(string tag, params string[] methods)
    {
        var body = string.Concat(methods.Select(m =>
            $"function C:{m}(arg) log[#log + 1] = self.tag .. ':{m}' .. (type(arg) == 'number' and string.format(' %.4f', arg) or '') end\n"));
        return $"local C = {{}}\nC.__index = C\nfunction C.new() return setmetatable({{ tag = '{tag}' }}, C) end\n{body}return C\n";
    }

    /// <summary>An object that stays inactive (its components not yet created) until <see cref="GameObject.SetActive"/>.</summary>
    public static GameObject Inactive(string name)
    {
        var go = new GameObject(name, new RectTransform());
        go.SetActive(false);
        return go;
    }

    public void Dispose()
    {
        if (Lua.IsLuaEnvCreated) Lua.OnDestroy();
        Panels.Dispose();
    }
}
