using StoryShell.Bench.Speed;

var what = args.Length > 0 ? args[0] : "all";
var n = args.Length > 1 && int.TryParse(args[1], out var v) ? v : 3000;
if (what is "atlas" or "all") AtlasBench.Run(n);
