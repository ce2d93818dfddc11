/*
 * Measures one UI scene at two depths: Frame steps the whole engine, and DrawOnly rebuilds just
 * the canvas draw list from the state that Setup left. Setup runs for each value of PanelsOpen, so
 * the gap between the two results is the panels' share. Both benchmarks rely on the frame stepped
 * in Setup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using StoryShell.Core;
using StoryShell.Engine;
using StoryShell.UI;

namespace StoryShell.Bench.UI;

/// <summary>
/// Cost of a headless frame (updates, event system, layout and the canvas draw list) with the five built-in
/// panels open, against the same scene with nothing open. Time is frozen so the panels stay on screen.
/// </summary>
[MemoryDiagnoser]
public class PanelFrameBenchmarks
{
    private EngineRuntime _runtime = null!;
    private string _dir = "";

    [Params(false, true)]
    public bool PanelsOpen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "storyshell-uibench-" + Guid.NewGuid().ToString("N"));
        _runtime = new EngineRuntime(new EngineOptions { ScreenWidth = 1920, ScreenHeight = 1080, PersistentDataPath = _dir });
        var root = new GameObject("Game");
        var canvas = new GameObject("UICanvas");
        canvas.Transform.SetParent(root.Transform, false);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920, 1080);
        var top = new GameObject("UITop");
        top.Transform.SetParent(canvas.Transform, false);
        var ui = Singleton<UIManager>.Instance;
        // The parent is set before the first OpenUI call, so that the panels have their place
        // under the canvas when they open.
        ui.uiParent = top.Transform;
        if (PanelsOpen)
        {
            ui.OpenUI(UITypeEnum.theUpdataUI, []);
            ui.OpenUI(UITypeEnum.theMovieUI, []);
            ui.OpenUI(UITypeEnum.theAgreementUI, []);
            ui.OpenUI(UITypeEnum.theGameTipUI, []);
            ui.OpenUI(UITypeEnum.theCommonTipUI, [false, "网络连接失败，请检查网络后重试。", "退出", "重试", null, null]);
        }
        // This frame runs at normal speed and only then is time stopped; the other way round, the
        // panels' first frame would already see frozen time.
        _runtime.Step(1f / 30);
        _runtime.Clock.TimeScale = 0;
    }

    [Benchmark(Description = "whole headless frame")]
    public int Frame()
    {
        _runtime.Step(1f / 30);
        return _runtime.SceneDrawList.Commands.Count;
    }

    [Benchmark(Description = "canvas draw list only")]
    public int DrawOnly()
    {
        // A new list per call keeps commands from piling up across calls, and its allocations show
        // in the memory columns.
        var list = new DrawList();
        UISystem.Current!.Draw(list);
        return list.Commands.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
