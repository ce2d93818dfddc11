using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(StoryShell.Bench.UI.PanelFrameBenchmarks).Assembly).Run(args);
