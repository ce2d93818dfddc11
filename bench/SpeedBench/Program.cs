using StoryShell.Bench.Speed;

// Run under xvfb-run -a -s "-screen 0 1280x720x24": the atlas and boot figures need a window.
var what = args.Length > 0 ? args[0] : "all";
if (what == "bare-window") return BootBench.BareWindow();
var n = args.Length > 1 && int.TryParse(args[1], out var v) ? v : 3000;
var repo = AppContext.BaseDirectory;
while (!File.Exists(Path.Combine(repo, "StoryShell.slnx"))) repo = Path.GetDirectoryName(repo.TrimEnd('/'))!;
if (what is "lua" or "all") LuaBench.Run();
if (what is "atlas" or "all") AtlasBench.Run(n);
if (what is "boot" or "all") BootBench.Run(repo);
if (what is "export" or "all") ExportBench.Run(what == "export" && args.Length > 1 ? n : 10_000);
return 0;
