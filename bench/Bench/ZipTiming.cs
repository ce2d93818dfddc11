/*
 * Generates a folder of mixed files in the temp directory, compresses it in three ways, then
 * extracts the resulting ZipControl archive in two ways. Compression has to come first, because
 * both extractors read ours.zip, which also gives them identical input. Best times every contender
 * and Exec runs the external tools. The working folder carries the process id, so parallel runs
 * stay apart, and it is deleted at the end even after a failure.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using StoryShell.Util;

namespace StoryShell.Bench;

/// <summary>
/// Wall-clock comparison on a generated mixed folder: <see cref="ZipControl"/> at level 6 against Info-ZIP
/// "zip -r -6" and "unzip", with the platform's ZipFile (Optimal) for reference. Prints seconds and sizes.
/// </summary>
public static class ZipTiming
{
    public static int Run(int mebibytes)
    {
        var root = Path.Combine(Path.GetTempPath(), "storyshell-zipbench-" + Environment.ProcessId);
        var src = Path.Combine(root, "src");
        try
        {
            // The cast comes before the shift, because 2048 << 20 would already overflow an int.
            var bytes = MakeFolder(src, (long)mebibytes << 20);
            var files = Directory.GetFiles(src, "*", SearchOption.AllDirectories).Length;
            Console.WriteLine($"folder: {files} files, {bytes / 1048576.0:F0} MiB (text, binary, tables, pictures-like noise)");

            var ours = Path.Combine(root, "ours.zip");
            var theirs = Path.Combine(root, "infozip.zip");
            var platform = Path.Combine(root, "platform.zip");

            var tOurs = Best(() =>
            {
                // All three runs share the one Instance, so Reset must come before the files are
                // added in each of them.
                ZipControl.Instance.Reset();
                ZipControl.AddFilePath(src.Replace('\\', '/'));
                ZipControl.CompressToFile(ours.Replace('\\', '/'), src.Replace('\\', '/') + "/", 6);
            });
            // zip updates an archive that already exists, so the old one is removed to make each
            // run do the full work. Running inside src with "." stores relative names.
            var tInfo = Best(() => { File.Delete(theirs); Exec("zip", src, "-r", "-6", "-q", theirs, "."); });
            // CreateFromDirectory throws when the target exists, hence the delete; File.Delete
            // does nothing on the first run, when there is no file yet.
            var tPlatform = Best(() => { File.Delete(platform); ZipFile.CreateFromDirectory(src, platform, CompressionLevel.Optimal, false); });
            Console.WriteLine($"compress  ZipControl level 6 : {tOurs,7:F2} s  {new FileInfo(ours).Length / 1048576.0,7:F1} MiB");
            Console.WriteLine($"compress  zip -r -6          : {tInfo,7:F2} s  {new FileInfo(theirs).Length / 1048576.0,7:F1} MiB");
            Console.WriteLine($"compress  ZipFile Optimal    : {tPlatform,7:F2} s  {new FileInfo(platform).Length / 1048576.0,7:F1} MiB");

            var outOurs = Path.Combine(root, "out-ours");
            var outInfo = Path.Combine(root, "out-infozip");
            // Removing the previous output is part of the timed work here and in the unzip run
            // alike, so neither side gains from it.
            var eOurs = Best(() =>
            {
                if (Directory.Exists(outOurs)) Directory.Delete(outOurs, true);
                ZipControl.FileUpCompress(ours, outOurs + "/", null, true);
            });
            var eInfo = Best(() =>
            {
                if (Directory.Exists(outInfo)) Directory.Delete(outInfo, true);
                // unzip extracts into its working directory, which must exist before the process
                // can start there.
                Directory.CreateDirectory(outInfo);
                Exec("unzip", outInfo, "-q", ours);
            });
            Console.WriteLine($"extract   ZipControl         : {eOurs,7:F2} s");
            Console.WriteLine($"extract   unzip              : {eInfo,7:F2} s");
            // Below 1 means ZipControl was faster: 3 s against 4 s prints 0.75x.
            Console.WriteLine($"ratios    compress {tOurs / tInfo:F2}x of zip, extract {eOurs / eInfo:F2}x of unzip");
            return 0;
        }
        finally
        {
            // A failed clean-up is ignored, so it does not replace the result or an exception
            // already on its way out.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>Best of three runs, so the page cache is warm for every contender.</summary>
    private static double Best(Action run)
    {
        var best = double.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return best;
    }

    /// <summary>
    /// The tool's output goes straight to the console, which is why callers pass -q. A non-zero
    /// exit throws, so a failed run is not recorded as a fast one.
    /// </summary>
    private static void Exec(string tool, string dir, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { WorkingDirectory = dir, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} exited with {p.ExitCode}");
    }

    /// <summary>
    /// Writes whole files until the total is reached, so the result can exceed it by part of the
    /// last file; the real byte count is returned. The total must be above zero, since src only
    /// comes into being with the first file.
    /// </summary>
    private static long MakeFolder(string src, long total)
    {
        var rng = new Random(11);
        long written = 0;
        var index = 0;
        // 7919 shares no factor with 100000, so the 2000 words are all different; i = 1 gives
        // "w1eef".
        var words = Enumerable.Range(0, 2000).Select(i => "w" + (i * 7919 % 100000).ToString("x")).ToArray();
        while (written < total)
        {
            // 20 and 7 share no factor, so the files spread over 140 folders before a pair
            // repeats. Index 23 lands in d3/s2 and, as 23 % 4 = 3, holds structured binary.
            var dir = Path.Combine(src, "d" + index % 20, "s" + index % 7);
            Directory.CreateDirectory(dir);
            byte[] content;
            switch (index % 4)
            {
                case 0: // scripts and tables: compress well
                case 1:
                {
                    var sb = new StringBuilder();
                    var size = 2000 + rng.Next(200_000);
                    while (sb.Length < size) sb.Append(words[rng.Next(words.Length)]).Append(rng.Next(8) == 0 ? '\n' : ' ');
                    content = Encoding.UTF8.GetBytes(sb.ToString());
                    break;
                }
                case 2: // already compressed media: incompressible
                    content = new byte[10_000 + rng.Next(400_000)];
                    rng.NextBytes(content);
                    break;
                default: // structured binary: partly compressible
                    content = new byte[5_000 + rng.Next(150_000)];
                    // In each 64-byte block the first 48 bytes repeat the block number and the
                    // last 16 are random. Byte 130 is at offset 2 of block 2 and gets the value 2.
                    for (var i = 0; i < content.Length; i++) content[i] = (byte)(i % 64 < 48 ? i / 64 : rng.Next(256));
                    break;
            }
            File.WriteAllBytes(Path.Combine(dir, $"f{index}.bin"), content);
            written += content.Length;
            index++;
        }
        return written;
    }
}
