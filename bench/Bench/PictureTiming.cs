using System.Diagnostics;
using StoryShell.Engine;

namespace StoryShell.Bench;

/// <summary>
/// How long a large picture holds up the main thread: read and decoded there (the synchronous load) against
/// <see cref="PictureLoader.LoadAsync"/>, whose frames are timed while the pool thread works and when the result
/// arrives. Prints milliseconds and the longest asynchronous frame as a share of the synchronous stall.
/// </summary>
public static class PictureTiming
{
    public static int Run(int width, int height)
    {
        var root = Path.Combine(Path.GetTempPath(), "storyshell-picbench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            var file = Path.Combine(root, "big.png");
            File.WriteAllBytes(file, TextureCodec.EncodePng(Picture(width, height)));
            Console.WriteLine($"picture: {width}x{height} PNG, {new FileInfo(file).Length / 1048576.0:F1} MiB");
            using var runtime = new EngineRuntime(new EngineOptions { PersistentDataPath = Path.Combine(root, "p"), DataPath = Path.Combine(root, "a") });

            var sync = double.MaxValue;
            for (var i = 0; i < 3; i++)
            {
                var sw = Stopwatch.StartNew();
                runtime.Step(1 / 60f);
                _ = TextureCodec.Decode(File.ReadAllBytes(file), "big");
                sync = Math.Min(sync, sw.Elapsed.TotalMilliseconds);
            }

            double worst = 0, completion = 0, total = 0;
            var frames = 0;
            for (var i = 0; i < 3; i++)
            {
                var done = false;
                var start = Stopwatch.StartNew();
                PictureLoader.LoadAsync(file, () => File.ReadAllBytes(file), asSprite: false, _ => done = true);
                double runWorst = 0, runCompletion = 0;
                while (!done)
                {
                    var sw = Stopwatch.StartNew();
                    runtime.Step(1 / 60f);
                    var ms = sw.Elapsed.TotalMilliseconds;
                    runWorst = Math.Max(runWorst, ms);
                    if (done) runCompletion = ms;
                    frames++;
                    Thread.Sleep(16); // the rest of a 60 Hz frame
                }
                worst = i == 0 ? runWorst : Math.Min(worst, runWorst);
                completion = i == 0 ? runCompletion : Math.Min(completion, runCompletion);
                total += start.Elapsed.TotalMilliseconds;
            }
            Console.WriteLine($"synchronous load on the main thread: {sync:F1} ms stall (best of 3)");
            Console.WriteLine($"asynchronous load: longest frame {worst:F3} ms, completion frame {completion:F3} ms, " +
                              $"{total / 3:F0} ms from start to texture, {frames / 3} frames each (best of 3)");
            Console.WriteLine($"longest asynchronous frame / synchronous stall: {worst / sync:F4}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>Gradients with noise, so the PNG does not compress to nothing.</summary>
    private static Texture2D Picture(int w, int h)
    {
        var t = new Texture2D(w, h);
        var rng = new Random(7);
        var px = t.Pixels;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            px[i] = (byte)(x * 255 / w);
            px[i + 1] = (byte)(y * 255 / h);
            px[i + 2] = (byte)rng.Next(64);
            px[i + 3] = 255;
        }
        return t;
    }
}
