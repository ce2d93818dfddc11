using System.Diagnostics;
using StoryShell.Core;
using StoryShell.Desktop;
using StoryShell.Engine;
using StoryShell.UI;

// Memory over a long session, headless and unpaced (the fixed frame time stays, so game time is exact):
//   dotnet run -c Release --project bench/SoakBench -- [hours=1] [stress cycles=20000]
// The sample is played in a loop through its real panels (title, story lines, choices, QTE keys, saves, endings,
// gallery, settings), then a stress loop opens and closes the start-up tip ten times per frame and round-trips a
// 200-element table through rapidjson. Managed heap (after a full collection) and resident memory are printed at
// the start, after warm-up and at the end, with the growth per hour of game time and per stress cycle.
var hours = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1.0;
var cycles = args.Length > 1 ? int.Parse(args[1]) : 20000;
const float FrameTime = 1f / 30;
var data = Path.Combine(Path.GetTempPath(), "soakbench-" + Guid.NewGuid().ToString("N"));
try
{
    using var runtime = new EngineRuntime(new EngineOptions
    {
        ScreenWidth = 1920, ScreenHeight = 1080, PersistentDataPath = data,
        Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
    });
    var settings = new GameSettings();
    foreach (var a in new[] { "isAssetsBundle=false", "isHotUpdate=false", "gameLogIsDebug=false" }) settings.SetAssignment(a);
    var game = StartScene.Build(settings);
    FacadeGlobal.GameUpdateManager.isInit = true;
    runtime.Step(FrameTime);
    FacadeGlobal.UIManager.CloseUI(UITypeEnum.theGameTipUI);
    game.SetGameState(GameStatus.Game_AD_TOKEN);
    game.SetGameState(GameStatus.Game_START);
    var driver = new SampleDriver(runtime);
    driver.Step(3);

    var start = Sample.Take("start", 0);
    var warmFrames = (long)(Math.Min(hours, 1) * 0.25 * 3600 / FrameTime);
    var totalFrames = (long)(hours * 3600 / FrameTime);
    Sample? warm = null;
    while (driver.Frames < totalFrames)
    {
        driver.PlayOnce();
        if (warm == null && driver.Frames >= warmFrames) warm = Sample.Take("warmed up", driver.Frames);
    }
    var end = Sample.Take("played", driver.Frames);
    if (Environment.GetEnvironmentVariable("SOAK_WALK") is { } walk) Console.WriteLine(FacadeGlobal.LuaManager.SafeDoString(File.ReadAllText(walk), "walk")?[0]);
    Console.WriteLine($"play: {driver.Frames} frames ({driver.Frames * FrameTime / 3600:F2} h of game time), {driver.Endings} endings, {driver.Lines} lines, {driver.Choices} choices, {driver.Saves} saves, {driver.Menus} menus");
    foreach (var s in new[] { start, warm!, end }) Console.WriteLine(s);
    var playedHours = (end.Frames - warm!.Frames) * FrameTime / 3600.0;
    Console.WriteLine($"growth after warm-up per hour of play: managed {(end.Managed - warm.Managed) / playedHours:+0.00;-0.00;0.00} MiB, resident {(end.Resident - warm.Resident) / playedHours:+0.00;-0.00;0.00} MiB");

    if (cycles > 0)
    {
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
        for (var c = 0; c < cycles / 10; c++) Cycle(runtime);
        var before = Sample.Take("stress warm", 0);
        for (var c = 0; c < cycles; c++) Cycle(runtime);
        var after = Sample.Take($"stress +{cycles}", 0);
        Console.WriteLine(before);
        Console.WriteLine(after);
        Console.WriteLine($"growth per open/close cycle: managed {(after.Managed - before.Managed) * 1048576 / cycles / 10:F1} B, resident {(after.Resident - before.Resident) * 1048576 / cycles / 10:F1} B");
    }
    return 0;
}
finally
{
    try { Directory.Delete(data, true); } catch (IOException) { }
}

static void Cycle(EngineRuntime runtime)
{
    FacadeGlobal.LuaManager.SafeDoString("SoakCycle()", "soak");
    runtime.Step(1f / 30);
}

sealed record Sample(string When, long Frames, double Managed, double Resident, double Lua)
{
    public static Sample Take(string when, long frames)
    {
        FacadeGlobal.LuaManager.SafeDoString("collectgarbage('collect')", "soak");
        // Large buffers (thumbnails) otherwise keep resident memory at its high-water mark.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var managed = GC.GetTotalMemory(true) / 1048576.0;
        using var p = Process.GetCurrentProcess();
        var lua = FacadeGlobal.LuaManager.SafeDoString("return collectgarbage('count')", "soak") is { Length: > 0 } r ? Convert.ToDouble(r[0]) : 0;
        return new Sample(when, frames, managed, p.WorkingSet64 / 1048576.0, lua);
    }

    public override string ToString() => $"{When,-16} managed {Managed,8:F2} MiB  resident {Resident,8:F1} MiB  lua {Lua,8:F0} KiB";
}

/// <summary>Plays the sample through its panels as a player would: clicks and keys fed as input.</summary>
sealed class SampleDriver(EngineRuntime runtime)
{
    public long Frames;
    public int Endings, Lines, Choices, Saves, Menus;
    private int _round;

    private static GameObject? Panel(string name) => GameObject.Find("Game/UICanvas/UITop/" + name + "(Clone)");

    private static object? Lua(string code) => FacadeGlobal.LuaManager.SafeDoString(code, "soak") is { Length: > 0 } r ? r[0] : null;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) runtime.Step(1f / 30);
        Frames += frames;
    }

    private bool Click(GameObject? panel, string path)
    {
        var node = panel?.Transform.Find(path);
        if (node == null || !node.GameObject.ActiveInHierarchy) return false;
        runtime.Input.FeedClick(UILayout.FrameOf(node).WorldRect.Center);
        Step(3);
        return true;
    }

    /// <summary>Saves into one of three slots in turn, through the story screen's own save (thumbnail, line, date).</summary>
    private void Save(GameObject story)
    {
        if (Lua($"return require('Game/UI').Module('Panel_StoryUI'):SaveTo({Saves % 3 + 1})") is true) Saves++;
        Step(3);
    }

    /// <summary>Opens the history (backlog) over the story and closes it again.</summary>
    private void History(GameObject story)
    {
        Lua("require('Game/UI').Open('Panel_HistoryUI')");
        Step(3);
        if (Panel("Panel_HistoryUI") != null) Menus++;
        Click(Panel("Panel_HistoryUI"), "box/btn_back");
        Lua("require('Game/UI').Close('Panel_HistoryUI')");
        Step(2);
    }

    /// <summary>A visit to the title's menus, then the chapter from the start to an ending and back to the title.</summary>
    public void PlayOnce()
    {
        var title = Panel("Panel_TitleUI") ?? throw new InvalidOperationException("the title is not open");
        _round++;
        if (Click(title, "menu/btn_gallery"))
        {
            Menus++;
            var gallery = Panel("Panel_GalleryUI");
            Click(gallery, "btn_next");
            Click(gallery, "btn_back");
        }
        if (Click(title, "menu/btn_settings"))
        {
            Menus++;
            Click(Panel("Panel_SettingsUI"), "box/btn_back");
        }
        if (!Click(title, "menu/btn_start")) throw new InvalidOperationException("the title has no start button");
        var story = Panel("Panel_StoryUI") ?? throw new InvalidOperationException("the story did not open");
        for (var guard = 0; guard < 20000 && Lua("return EndingReached") == null; guard++)
        {
            var choices = story.Transform.Find("choices")!;
            var buttons = choices.Children.Where(c => c.GameObject.Name.StartsWith("choice_") && c.GameObject.ActiveSelf).ToList();
            if (choices.GameObject.ActiveSelf && buttons.Count > 0)
            {
                Choices++;
                Click(story, "choices/" + buttons[(_round + Choices) % buttons.Count].GameObject.Name);
            }
            else if (story.Transform.Find("qte")!.GameObject.ActiveSelf && Lua("return require('Game/UI').Module('Panel_StoryUI').qteKey") is string key)
            {
                var code = Enum.Parse<KeyCode>(key.ToUpperInvariant());
                runtime.Input.FeedKey(code, true);
                Step();
                runtime.Input.FeedKey(code, false);
                Step();
            }
            else if (story.Transform.Find("dialog")!.GameObject.ActiveSelf)
            {
                Lines++;
                if (Lines % 25 == 0) Save(story);
                if (Lines % 40 == 0) History(story);
                Click(story, "dialog");
            }
            else Step(5);
        }
        if (Lua("return EndingReached") == null) throw new InvalidOperationException("no ending reached");
        Endings++;
        Step(30);
        Click(Panel("Panel_StoryUI"), "ending/btn_back");
        Lua("EndingReached = nil");
        for (var i = 0; i < 10 && Panel("Panel_TitleUI") == null; i++) Step(5);
    }
}
