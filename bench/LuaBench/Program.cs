/*
 * Lets the command-line arguments select which of this assembly's benchmarks run.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(StoryShell.Bench.LuaCallBenchmarks).Assembly).Run(args);
