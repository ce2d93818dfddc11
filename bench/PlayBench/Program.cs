/*
 * Plays the sample chapter without a window and reports percentiles of the time each engine step
 * takes, with memory at the end. Each playthrough builds a fresh runtime, brings the game to its
 * title, then looks at which story panel is active and feeds the matching click or key until Lua
 * reports an ending. Every step goes through one helper that can add its duration to a list shared
 * by all playthroughs, and the list is sorted only after the last one.
 */
using System.Diagnostics;
using StoryShell.Core;
using StoryShell.Desktop;
using StoryShell.Engine;
using StoryShell.UI;

// Frame times and memory over a scripted playthrough of the sample chapter, headless, through the real panels:
//   dotnet run -c Release --project bench/PlayBench -- [playthroughs=5]
var runs = args.Length > 0 ? int.Parse(args[0]) : 5;
var data = Path.Combine(Path.GetTempPath(), "playbench-" + Guid.NewGuid().ToString("N"));
var frames = new List<double>();
try
{
    for (var run = 0; run < runs; run++)
    {
        using var runtime = new EngineRuntime(new EngineOptions
        {
            ScreenWidth = 1920, ScreenHeight = 1080, PersistentDataPath = Path.Combine(data, "p" + run),
            Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        });
        var settings = new GameSettings();
        foreach (var a in new[] { "isAssetsBundle=false", "isHotUpdate=false", "gameLogIsDebug=false" }) settings.SetAssignment(a);
        var game = StartScene.Build(settings);
        FacadeGlobal.GameUpdateManager.isInit = true;
        // Start-up steps are left out of the samples; recording begins with the click on the start
        // button.
        Step(runtime, frames, record: false);
        FacadeGlobal.UIManager.CloseUI(UITypeEnum.theGameTipUI);
        game.SetGameState(GameStatus.Game_AD_TOKEN);
        game.SetGameState(GameStatus.Game_START);
        for (var i = 0; i < 3; i++) Step(runtime, frames, record: false);
        Click(runtime, frames, Find("Panel_TitleUI")!.Transform.Find("menu/btn_start")!.GameObject);
        var story = Find("Panel_StoryUI")!;
        // Even runs take the first choice and odd runs the last, so two or more playthroughs cover
        // different branches.
        var pick = run % 2;
        // The guard limits the passes, so a story that stops advancing can't hang the bench.
        for (var guard = 0; guard < 6000 && Lua("return EndingReached") == null; guard++)
        {
            var choices = story.Transform.Find("choices")!;
            var buttons = choices.Children.Where(c => c.GameObject.Name.StartsWith("choice_") && c.GameObject.ActiveSelf).ToList();
            if (choices.GameObject.ActiveSelf && buttons.Count > 0)
                Click(runtime, frames, buttons[pick == 0 ? 0 : buttons.Count - 1].GameObject);
            else if (story.Transform.Find("qte")!.GameObject.ActiveSelf && Lua("return require('Game/UI').Module('Panel_StoryUI').qteKey") is string key)
            {
                // The Lua key name must match a KeyCode member once in upper case, or Parse
                // throws.
                var code = Enum.Parse<KeyCode>(key.ToUpperInvariant());
                // Press and release are fed in separate steps, so the game sees a frame with the
                // key down.
                runtime.Input.FeedKey(code, true);
                Step(runtime, frames);
                runtime.Input.FeedKey(code, false);
                Step(runtime, frames);
            }
            else if (story.Transform.Find("dialog")!.GameObject.ActiveSelf) Click(runtime, frames, story.Transform.Find("dialog")!.GameObject);
            else for (var i = 0; i < 5; i++) Step(runtime, frames);
        }
        Console.WriteLine($"playthrough {run + 1}: ending {Lua("return EndingReached")}, {frames.Count} frames so far");
        FacadeGlobal.LuaManager.OnDestroy();
    }
    frames.Sort();
    // With 1000 samples, P(0.99) reads index 990. The Min keeps q = 1 inside the list.
    double P(double q) => frames[Math.Min(frames.Count - 1, (int)(q * frames.Count))];
    Console.WriteLine($"frames: {frames.Count}; frame time ms: p50 {P(0.50):F3}, p95 {P(0.95):F3}, p99 {P(0.99):F3}, max {frames[^1]:F3}");
    Console.WriteLine($"peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F0} MiB; managed heap now {GC.GetTotalMemory(false) / 1048576.0:F1} MiB");
    return 0;
}
finally
{
    // A folder that is still in use is left behind, so that cleanup doesn't hide the result or an
    // earlier exception.
    try { Directory.Delete(data, true); } catch (IOException) { }
}

static GameObject? Find(string panel) => GameObject.Find("Game/UICanvas/UITop/" + panel + "(Clone)");

// Gives the first value the code returns, or null when there is none, so a missing result and a
// Lua nil look alike to the caller.
static object? Lua(string code) => FacadeGlobal.LuaManager.SafeDoString(code, "bench") is { Length: > 0 } r ? r[0] : null;

static void Step(EngineRuntime rt, List<double> frames, bool record = true)
{
    var t = Stopwatch.GetTimestamp();
    rt.Step(1f / 30);
    if (record) frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
}

// Feeds the click at the centre of the node's laid-out rectangle, then runs three recorded steps
// for the panels to react.
static void Click(EngineRuntime rt, List<double> frames, GameObject node)
{
    rt.Input.FeedClick(UILayout.FrameOf(node.Transform).WorldRect.Center);
    for (var i = 0; i < 3; i++) Step(rt, frames);
}
