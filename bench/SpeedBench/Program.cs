using StoryShell.Bench.Speed;

// Run under xvfb-run -a -s "-screen 0 1280x720x24": the atlas and boot figures need a window.
var what = args.Length > 0 ? args[0] : "all";
var n = args.Length > 1 && int.TryParse(args[1], out var v) ? v : 3000;
if (what is "lua" or "all") LuaBench.Run();
if (what is "atlas" or "all") AtlasBench.Run(n);
