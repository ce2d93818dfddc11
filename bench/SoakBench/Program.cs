using System.Diagnostics;
using StoryShell.Core;
using StoryShell.Desktop;
using StoryShell.Engine;
using StoryShell.UI;

// Memory over a long session, headless and unpaced:
//   dotnet run -c Release --project bench/SoakBench -- stress [cycles=20000]
var mode = args.Length > 0 ? args[0] : "stress";
var data = Path.Combine(Path.GetTempPath(), "soakbench-" + Guid.NewGuid().ToString("N"));
try
{
    using var runtime = new EngineRuntime(new EngineOptions
    {
        ScreenWidth = 1920, ScreenHeight = 1080, PersistentDataPath = data,
        Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
    });
    var settings = new GameSettings();
    foreach (var a in new[] { "isAssetsBundle=false", "isHotUpdate=false", Environment.GetEnvironmentVariable("SOAK_DEBUGLOG") == "1" ? "gameLogIsDebug=true" : "gameLogIsDebug=false" }) settings.SetAssignment(a);
    var game = StartScene.Build(settings);
    FacadeGlobal.GameUpdateManager.isInit = true;
    runtime.Step(1f / 30);
    FacadeGlobal.UIManager.CloseUI(UITypeEnum.theGameTipUI);
    game.SetGameState(GameStatus.Game_AD_TOKEN);
    game.SetGameState(GameStatus.Game_START);
    for (var i = 0; i < 3; i++) runtime.Step(1f / 30);
    var cycles = args.Length > 1 ? int.Parse(args[1]) : 20000;
    FacadeGlobal.LuaManager.SafeDoString("""
        local json = require("rapidjson")
        local data = {}
        for i = 1, 200 do data[i] = { id = i, name = "item" .. i, v = i * 1.5 } end
        function SoakCycle()
          local uim = FacadeGlobal.UIManager
          for i = 1, 10 do
            uim:OpenUI(UITypeEnum.theGameTipUI, {})
            uim:CloseUI(UITypeEnum.theGameTipUI)
          end
          json.decode(json.encode(data))
        end
        """, "soak");
    var check = FacadeGlobal.LuaManager.SafeDoString("SoakCycle(); FacadeGlobal.UIManager:OpenUI(UITypeEnum.theGameTipUI, {}); local open = FacadeGlobal.UIManager:IsOpen(UITypeEnum.theGameTipUI); FacadeGlobal.UIManager:CloseUI(UITypeEnum.theGameTipUI); return open", "soak");
    if (check is not { Length: > 0 } || check[0] is not true) throw new InvalidOperationException("the soak cycle does not open the tip panel");
    Report("start");
    for (var c = 1; c <= cycles; c++)
    {
        FacadeGlobal.LuaManager.SafeDoString("SoakCycle()", "soak");
        runtime.Step(1f / 30);
        if (c % (cycles / 10) == 0) Report($"cycle {c}");
    }
    return 0;
}
finally
{
    try { Directory.Delete(data, true); } catch (IOException) { }
}

static void Report(string when)
{
    var managed = GC.GetTotalMemory(true) / 1048576.0;
    using var p = Process.GetCurrentProcess();
    var lua = FacadeGlobal.LuaManager.SafeDoString("return collectgarbage('count')", "soak") is { Length: > 0 } r ? Convert.ToDouble(r[0]) : 0;
    Console.WriteLine($"{when,-14} managed {managed,8:F1} MiB  resident {p.WorkingSet64 / 1048576.0,8:F1} MiB  lua {lua,8:F0} KiB");
}
