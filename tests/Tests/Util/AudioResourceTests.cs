/*
 * Tests sound loading and playback by mixing into a MixingAudioOutput in memory and measuring what
 * arrived there. The constructor puts that output into the static Audio facade; a test then starts
 * a sound, advances frames with Step, and only afterwards reads times, peaks or RMS from the
 * output. Failures are checked through the return value and the host's log together, since a bad
 * sound answers false or null instead of throwing.
 */
using System.IO.Compression;
using StoryShell.Tests.Lua.Components;

namespace StoryShell.Tests.Util;

using Audio = StoryShell.Engine.Audio;

/// <summary>Audio clips from the built-in store, bundles and scripts; damaged sound files; the hover relay's sound.</summary>
public sealed class AudioResourceTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Res_App", "Game", "Audio");
    private readonly LuaUIHost host = new();
    private readonly MixingAudioOutput output = new();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the static output
    /// is replaced. xUnit builds a new instance for each test, which gives each one an output with
    /// nothing recorded yet.
    /// </summary>
    public AudioResourceTests() => Audio.Output = output;

    public void Dispose()
    {
        // Audio is static and outlives this instance, so it is reset here, while the host is still
        // alive.
        Audio.System.Reset();
        host.Dispose();
    }

    private void Step(int frames) => host.Panels.Host.Step(frames);

    /// <summary>
    /// Spans from the first sound to the end of the last, gaps included. With nothing heard, Value
    /// throws on the null and the test fails.
    /// </summary>
    private double HeardSeconds() => output.LastSoundEnd()!.Value - output.FirstSoundAt()!.Value;

    [Fact]
    public void Clips_come_from_the_built_in_store_and_from_bundles_and_play_their_length()
    {
        var builtin = StoryShell.Util.Util.ResourceLoadAudio("Res_App/Game/Audio/ui_click");
        Assert.NotNull(builtin);
        Assert.Equal((AudioFormat.OggVorbis, "ui_click", 48000, 1), (builtin.Format, builtin.Name, builtin.Frequency, builtin.Channels));
        // Compared to three decimals; 0.09 seconds at 48000 Hz are 4320 samples.
        Assert.Equal(0.09, builtin.Length, 3);

        using var zip = new MemoryStream();
        // ZipArchive writes its central directory on disposal, so this block has to end before
        // ToArray takes the bytes below.
        using (var a = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            a.CreateEntryFromFile(Path.Combine(Shipped, "ui_confirm.ogg"), "Assets/Res_App/Game/Audio/ui_confirm.ogg", CompressionLevel.NoCompression);
            using var w = a.CreateEntry("Assets/Res_App/Game/Audio/broken.ogg").Open();
            w.Write("not a sound"u8);
        }
        var bundle = AssetBundle.LoadFromMemory(zip.ToArray(), name: "audio/test.shh")!;
        var clip = StoryShell.Util.Util.LoadAssetAudio(bundle, "ui_confirm");
        Assert.NotNull(clip);
        // The short name and the full entry path must both resolve; the comparison is of runtime
        // types, not of instances.
        Assert.Same(clip.GetType(), StoryShell.Util.Util.LoadAssetAudio(bundle, "Assets/Res_App/Game/Audio/ui_confirm.ogg")!.GetType());
        Assert.Null(StoryShell.Util.Util.LoadAssetAudio(bundle, "broken"));
        Assert.Contains(host.Log.Lines, l => l.Contains("broken.ogg cannot be read as AudioClip") && l.Contains("not a WAV, Ogg Vorbis, MP3 or FLAC"));
        Assert.Null(StoryShell.Util.Util.LoadAssetAudio(null, "ui_confirm"));

        Assert.True(Audio.PlayEffect(clip));
        // The frames stepped must cover the whole clip, or the measured end would come too early.
        Step(20);
        Assert.Equal(0.44, HeardSeconds(), 2);
    }

    [Fact]
    public void The_hover_relay_plays_the_shipped_hover_sound()
    {
        var go = new GameObject("Hover");
        go.AddComponent<HoverUIButtonPlaySound>().OnPointerEnter(new PointerEventData());
        Step(5);
        Assert.Equal(0.04, HeardSeconds(), 2);
        // The lower bound rules out silence, the upper one a level above half of full scale.
        Assert.InRange(output.Peak(0, 1), 0.05, 0.5);
    }

    /// <summary>
    /// Pairs a file name with a part of the expected message. The test builds the bytes from the
    /// name, so a new row needs its own switch arm or it gets the FLAC bytes.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "noise.ogg", "is not a WAV, Ogg Vorbis, MP3 or FLAC file" },
        { "nofmt.wav", "WAVE file has no format chunk" },
        { "cut.ogg", "Ogg Vorbis stream cannot be read" },
        { "head.flac", "FLAC file has no STREAMINFO block" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_sound_file_is_reported_once_and_the_game_goes_on(string file, string reason)
    {
        // The noise starts 7, 138, 13 and so carries no known signature. The WAVE file goes
        // straight to a 16-byte data chunk, the Ogg file ends after 100 bytes, and the FLAC block
        // declares 10 bytes where STREAMINFO takes 34.
        byte[] bytes = file switch
        {
            "noise.ogg" => [.. Enumerable.Range(0, 4000).Select(i => (byte)(i * 131 + 7))],
            "nofmt.wav" => [.. "RIFF"u8, 40, 0, 0, 0, .. "WAVEdata"u8, 16, 0, 0, 0, .. new byte[16]],
            "cut.ogg" => File.ReadAllBytes(Path.Combine(Shipped, "ui_confirm.ogg"))[..100],
            _ => [.. "fLaC"u8, 0, 0, 0, 10, .. new byte[10]],
        };
        var folder = Path.Combine(Application.DataPath, "Res_App", "Game", "Audio");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, file), bytes);
        var name = Path.GetFileNameWithoutExtension(file);

        // Two attempts on the same file, as music and as effect, must leave one error between
        // them.
        Assert.False(Audio.PlayMusic(name, fadeSeconds: 1));
        Assert.False(Audio.PlayEffect(name));
        Step(3);
        var errors = host.Log.Messages.Where(m => m.Kind == LogKind.Error && m.Condition.Contains(reason)).ToList();
        Assert.Single(errors);
        Assert.Contains(name, errors[0].Condition);

        Assert.True(Audio.PlayEffect("ui_click")); // the next sound still plays
        Step(10);
        // Also shows that the failed attempts made no sound, because an earlier one would lengthen
        // the span.
        Assert.Equal(0.09, HeardSeconds(), 2);
        Assert.True(host.Panels.Host.Runtime.IsRunning);
    }

    [Fact]
    public void Damaged_data_behind_a_good_header_plays_what_is_readable_and_no_noise()
    {
        var bytes = File.ReadAllBytes(Path.Combine(Shipped, "bgm_title.ogg"));
        // Cloned because the loop below overwrites the array in place.
        var intact = new AudioClip((byte[])bytes.Clone(), "intact");
        // The first third stays untouched, headers included, so the clip still opens.
        for (var i = bytes.Length / 3; i < bytes.Length; i++) bytes[i] = (byte)(i * 37);
        Assert.True(Audio.PlayMusic(new AudioClip(bytes, "garbled"), loop: true));
        Step(300);
        // The damaged pages fail their checksums and are skipped: the readable third loops, never decoded garbage.
        var reference = new MixingAudioOutput();
        reference.Mixer.Add(intact.OpenPlayback(reference.SampleRate, streamed: true), 1, false, "intact");
        reference.Update(10);
        // Garbage decoded as sound would exceed the intact clip's peak; five percent is the
        // tolerance, and 0.05 proves that something plays.
        Assert.InRange(output.Peak(0, 10), 0.05, reference.Peak(0, 10) * 1.05);
        Assert.Equal(reference.Rms(0.5, 5), output.Rms(0.5, 5), 3); // the intact beginning plays as it is
        Assert.Equal("garbled", Audio.CurrentMusic);
        Assert.True(host.Panels.Host.Runtime.IsRunning);
    }

    [Fact]
    public void Scripts_play_music_effects_and_voice_and_set_volumes()
    {
        host.Enter();
        // A 0.4 that passes through a float comes back as about 0.400000006, hence five decimals.
        Assert.Equal(0.4, Convert.ToDouble(host.Eval("Audio.SetVolume(AudioCategory.Music, 0.4) return Audio.GetVolume(AudioCategory.Music)")), 5);
        Assert.Equal(true, host.Eval("return Audio.PlayMusic('ui_confirm', 0.5)"));
        Assert.Equal("ui_confirm", host.Eval("return Audio.CurrentMusic"));
        Assert.Equal(true, host.Eval("return Audio.PlayEffect(Util.ResourceLoadAudio('Res_App/Game/Audio/ui_click'), 0.5)"));
        Assert.Equal(false, host.Eval("return Audio.PlayVoice('no_such_line')"));
        Assert.Contains("audio: no sound named no_such_line", host.Log.Lines);
        host.Eval("Audio.StopMusic(0.2)");
        // The stop fades for 0.2 seconds, so frames must pass before the music counts as gone.
        Step(10);
        Assert.Null(Audio.CurrentMusic);
        Assert.Equal(0.4f, host.Panels.Host.Runtime.Preferences.GetFloat("audio_volume_music"));
        Assert.Equal(true, host.Eval("return Audio.Output == nil and Audio.System == nil")); // the device stays the host's
    }
}
