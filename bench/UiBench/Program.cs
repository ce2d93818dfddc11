/*
 * Runs the editor timing on request and otherwise passes the arguments to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "editor-scale") return StoryShell.Bench.UI.EditorScale.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(StoryShell.Bench.UI.PanelFrameBenchmarks).Assembly).Run(args);
return 0;
