/*
 * Picks one Ogg clip, by default from the repository found by walking up from the binary, and lets
 * sox write MP3, WAV and FLAC copies when it is on the PATH. Each file is then decoded in full by
 * up to three decoders, timed through Best, and printed as a table row with ratios. A second block
 * times the mixer alone, rendering one minute of audio in fixed blocks. A sox or ffmpeg run that
 * exits with an error throws and ends the program.
 */
using System.Diagnostics;
using Raylib_cs;
using StoryShell.Engine;

// Decoding and mixing cost of the engine's managed audio path, next to the native decoders built into the window
// library (stb_vorbis, dr_mp3, dr_wav through raylib) and to ffmpeg decoding the same file, all in this run.
// Usage: AudioBench [content/Res_App/Game/Audio/bgm_rain.ogg]
var repo = FindRepo();
var ogg = args.Length > 0 ? args[0] : Path.Combine(repo, "content", "Res_App", "Game", "Audio", "bgm_rain.ogg");
var work = Path.Combine(Path.GetTempPath(), "storyshell-audiobench");
Directory.CreateDirectory(work);
// The label is also the file extension: "." + label tells raylib which decoder to use, and "flac"
// switches the raylib column off.
var files = new List<(string label, string path)> { ("ogg", ogg) };
if (Which("sox") is { } sox)
{
    foreach (var (ext, extra) in new[] { ("mp3", new[] { "-C", "192" }), ("wav", new[] { "-b", "16" }), ("flac", Array.Empty<string>()) })
    {
        var target = Path.Combine(work, "clip." + ext);
        // sox applies format options to the file name that follows them, so the extras must stand
        // between the input and the target.
        Run(sox, [ogg, .. extra, target]);
        files.Add((ext, target));
    }
}
else Console.WriteLine("sox not installed: OGG only");
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

Console.WriteLine($"{"file",-5} {"length",8} {"managed (engine)",18} {"raylib native",14} {"ffmpeg",10}  managed/native  managed/ffmpeg");
foreach (var (label, path) in files)
{
    var bytes = File.ReadAllBytes(path);
    var clip = new AudioClip(bytes, label);
    var managed = Best(() => DecodeManaged(clip));
    double? native = label == "flac" ? null : Best(() => DecodeNative(bytes, "." + label));
    // This time includes starting the ffmpeg process, while the other two decoders run in-process.
    // The null output format decodes everything and writes no file.
    double? ffmpeg = Which("ffmpeg") is { } ff ? Best(() => Run(ff, ["-v", "error", "-i", path, "-f", "null", "-"])) : null;
    Console.WriteLine($"{label,-5} {clip.Length,7:0.0}s {managed * 1000,15:0.0} ms {(native is { } n ? $"{n * 1000,11:0.0} ms" : "         n/a")} {(ffmpeg is { } f ? $"{f * 1000,7:0.0} ms" : "    n/a")}" +
                      $"  {(native is { } n2 ? $"{managed / n2,13:0.00}x" : "             -")}  {(ffmpeg is { } f2 ? $"{managed / f2,13:0.00}x" : "")}" +
                      $"   ({clip.Length / managed:0}x real time)");
}

// The device path's steady load: two music tracks cross-fading, a voice line and eight effects, one minute mixed in
// device-sized blocks, against the minute itself.
{
    var music = new AudioClip(File.ReadAllBytes(ogg), "music");
    var fx = new AudioClip(File.ReadAllBytes(Path.Combine(repo, "content", "Res_App", "Game", "Audio", "ui_click.ogg")), "fx");
    var mixer = new AudioMixer();
    mixer.Add(music.OpenPlayback(AudioMixer.SampleRate, true), 0.5f, true, "a");
    mixer.Add(music.OpenPlayback(AudioMixer.SampleRate, true), 0.5f, true, "b");
    mixer.Add(music.OpenPlayback(AudioMixer.SampleRate, true), 1f, true, "voice");
    // 1024 frames of two floats each, which is why the loop below advances by 1024 and not by the
    // array length.
    var block = new float[1024 * 2];
    var sw = Stopwatch.StartNew();
    var frames = 0;
    while (frames < 60 * AudioMixer.SampleRate)
    {
        // At most one effect joins per block, so the full 3 + 8 = 11 voices are reached no earlier
        // than the eighth block. Opening the effect counts towards the measured time.
        if (mixer.VoiceCount < 11) mixer.Add(fx.OpenPlayback(AudioMixer.SampleRate, false), 0.3f, false, "fx");
        mixer.Render(block);
        frames += 1024;
    }
    var cpu = sw.Elapsed.TotalSeconds;
    // With 0.3 s elapsed this prints 0.50 % and 200x.
    Console.WriteLine($"mix: 60 s of 3 streamed Vorbis tracks + 8 effects in {cpu * 1000:0} ms = {cpu / 60 * 100:0.00} % of one core ({60 / cpu:0}x real time)");
}

static double DecodeManaged(AudioClip clip)
{
    // Reads 4096 frames at a time until Read returns 0. The sum has no meaning as audio; it only
    // gives the decoded data a use and the method a result.
    using var src = clip.OpenPlayback(AudioMixer.SampleRate, streamed: true);
    var buf = new float[4096 * 2];
    double sum = 0;
    int n;
    while ((n = src.Read(buf, 0, 4096)) > 0) sum += buf[0];
    return sum;
}

static unsafe double DecodeNative(byte[] bytes, string ext)
{
    var wave = Raylib.LoadWaveFromMemory(ext, bytes);
    var samples = Raylib.LoadWaveSamples(wave);
    // Copied out before the unload calls, because the pointer refers to native memory that they
    // release.
    var first = samples[0];
    Raylib.UnloadWaveSamples(samples);
    Raylib.UnloadWave(wave);
    return first;
}

// Returns seconds. The minimum of five runs is kept because interference from other work can only
// make a run slower.
static double Best(Func<object> run)
{
    run(); // warm-up (JIT, page cache)
    var best = double.MaxValue;
    for (var i = 0; i < 5; i++)
    {
        var sw = Stopwatch.StartNew();
        run();
        best = Math.Min(best, sw.Elapsed.TotalSeconds);
    }
    return best;
}

// The returned exit code is always 0, since anything else throws; it exists so that a call fits
// the Func<object> that Best takes.
static object Run(string exe, string[] a)
{
    var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var x in a) psi.ArgumentList.Add(x);
    using var p = Process.Start(psi)!;
    p.StandardOutput.ReadToEnd();
    var err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} failed: {err}");
    return p.ExitCode;
}

static string? Which(string name) =>
    (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

// Without the solution file in any parent directory, the current directory stands in and the
// content paths are resolved from there.
static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "StoryShell.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
