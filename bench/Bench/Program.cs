using BenchmarkDotNet.Running;

namespace StoryShell.Bench;

public static class Program
{
    /// <summary>
    /// "zip [MiB]" runs the timed archive comparison with Info-ZIP, "pictures [width height]" the large-picture load
    /// timing; anything else goes to BenchmarkDotNet
    /// (for example "--filter * --job short").
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "zip") return ZipTiming.Run(args.Length > 1 ? int.Parse(args[1]) : 200);
        if (args.Length > 0 && args[0] == "pictures")
            return PictureTiming.Run(args.Length > 1 ? int.Parse(args[1]) : 3840, args.Length > 2 ? int.Parse(args[2]) : 2160);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
