using StoryShell.Tests.Support;

namespace StoryShell.Tests.Engine.Audio;

using Audio = StoryShell.Engine.Audio;

/// <summary>What the audio system plays, heard through the mixing output: lengths, levels, fades and volumes.</summary>
public sealed class AudioPlaybackTests : IDisposable
{
    private const float Dt = TestHost.FrameTime;
    private const double Sine = 0.5 / 1.4142135623730951; // RMS of a sine of amplitude 0.5
    private readonly TestHost host = new();
    private readonly MixingAudioOutput output = new();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "storyshell-tests", "audio-" + Guid.NewGuid().ToString("N"));

    public AudioPlaybackTests()
    {
        Directory.CreateDirectory(dir);
        Audio.Output = output;
    }

    public void Dispose()
    {
        Audio.System.Reset();
        host.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static AudioClip Clip(byte[] wav, string name) => new(wav, name);

    // sox arguments producing each format from the same half-second 440 Hz sine at -6 dB (amplitude 0.5).
    public static TheoryData<string, AudioFormat, string[], double> Formats => new()
    {
        { "mono16.wav", AudioFormat.Wav, ["-r", "44100", "-c", "1", "-b", "16"], 0.001 },
        { "stereo24.wav", AudioFormat.Wav, ["-r", "48000", "-c", "2", "-b", "24"], 0.001 },
        { "float.wav", AudioFormat.Wav, ["-r", "22050", "-c", "1", "-e", "floating-point", "-b", "32"], 0.001 },
        { "tone.ogg", AudioFormat.OggVorbis, ["-r", "44100", "-c", "2", "-C", "6"], 0.001 },
        { "tone.mp3", AudioFormat.Mp3, ["-r", "44100", "-c", "1", "-C", "192"], 0.06 },
        { "tone.flac", AudioFormat.Flac, ["-r", "48000", "-c", "1", "-b", "16"], 0.001 },
    };

    [SoxTheory]
    [MemberData(nameof(Formats))]
    public void An_effect_plays_for_its_length_at_its_level_and_starts_on_its_frame(string file, AudioFormat format, string[] encode, double lengthTolerance)
    {
        var path = Path.Combine(dir, file);
        SoundTools.Run(SoundTools.Sox!, ["-D", "-n", .. encode, path, "synth", "0.5", "sine", "440", "gain", "-6"]);
        var soxLength = SoundTools.SoxDuration(path);
        var soxRms = SoundTools.SoxRms(path);

        var clip = AudioClip.FromFile(path);
        Assert.Equal(format, clip.Format);
        Assert.Null(clip.Error);
        Assert.InRange(clip.Length, soxLength - lengthTolerance, soxLength + lengthTolerance);

        host.Step(10); // a third of a second of silence first
        Assert.True(Audio.PlayEffect(clip));
        host.Step(30);

        var start = output.FirstSoundAt()!.Value;
        var end = output.LastSoundEnd()!.Value;
        Assert.InRange(start, 10 * Dt - 0.0005, 10 * Dt + lengthTolerance); // MP3 encoders put silence in front
        Assert.InRange(end - start, soxLength - 2 * lengthTolerance - 0.002, soxLength + 0.002);
        // The middle of the tone, away from the edges, at the level sox measures in the file (lossy codecs: a few %).
        var rms = output.Rms(start + 0.1, start + 0.35, channel: 0);
        Assert.InRange(rms, soxRms * 0.97, soxRms * 1.03);
        Assert.Equal(rms, output.Rms(start + 0.1, start + 0.35, channel: 1), 3); // mono plays on both sides
        Assert.Equal(0, output.Mixer.VoiceCount);
    }

    // FLAC streams exercising every subframe kind: silence (constant), noise at level 0 (verbatim and fixed
    // predictors), tonal music at level 8 (LPC), 24-bit and mono; stereo ones use the decorrelation modes.
    public static TheoryData<string, string[]> FlacStreams => new()
    {
        { "16-bit stereo, level 8", ["-r", "44100", "-c", "2", "-b", "16", "-C", "8"] },
        { "16-bit stereo, level 0", ["-r", "48000", "-c", "2", "-b", "16", "-C", "0"] },
        { "24-bit mono, level 5", ["-r", "96000", "-c", "1", "-b", "24", "-C", "5"] },
        { "8-bit mono, level 3", ["-r", "22050", "-c", "1", "-b", "8", "-C", "3"] },
    };

    [SoxTheory]
    [MemberData(nameof(FlacStreams))]
    public void Flac_decodes_bit_exact_to_what_sox_decodes(string label, string[] encode)
    {
        var flac = Path.Combine(dir, "t.flac");
        // A chord, a stretch of silence, then noise with a sweep, so every predictor has something to do.
        SoundTools.Run(SoundTools.Sox!, ["-D", "-n", .. encode, flac, "synth", "1.3", "sine", "330", "sine", "495", "synth", "1.3", "sine", "mix", "600-3000",
            "pad", "0", "0.4", "synth", "0.6", "pinknoise", "mix", "gain", "-3"]);
        var raw = Path.Combine(dir, "t.s32");
        SoundTools.Run(SoundTools.Sox!, ["-D", flac, "-t", "s32", "-e", "signed-integer", raw]);
        var expected = File.ReadAllBytes(raw);
        var clip = AudioClip.FromFile(flac);
        using var decoder = clip.OpenDecoder();
        var bits = int.Parse(encode[Array.IndexOf(encode, "-b") + 1]);
        var buffer = new float[4096 * decoder.Channels];
        var at = 0;
        int n;
        while ((n = decoder.Read(buffer, 0, 4096)) > 0)
            for (var i = 0; i < n * decoder.Channels; i++, at += 4)
            {
                var want = BitConverter.ToInt32(expected, at) >> (32 - bits);
                var got = (int)Math.Round(buffer[i] * (1L << (bits - 1)));
                if (want != got) Assert.Fail($"{label}: sample {at / 4} is {got}, sox decodes {want}");
            }
        Assert.Equal(expected.Length, at);
        Assert.Equal(expected.Length / 4 / decoder.Channels, clip.Length * clip.Frequency, 0);
    }

    [Fact]
    public void A_music_cross_fade_moves_both_tracks_linearly_over_its_time()
    {
        // The old music in the left channel, the new in the right, so each level can be read apart.
        var a = Clip(SoundTools.SineWav(1, 440, 0.5, right: false), "a");
        var b = Clip(SoundTools.SineWav(1, 660, 0.5, rate: 44100, left: false), "b");
        Assert.True(Audio.PlayMusic(a));
        host.Step(30);
        Assert.True(Audio.PlayMusic(b, fadeSeconds: 2));
        Assert.Equal("b", Audio.CurrentMusic);
        host.Step(90);

        var t0 = 30 * Dt;
        Assert.Equal(Sine, output.Rms(0.2, t0, channel: 0), 2); // the first music loops at full level
        foreach (var at in new[] { 0.25, 0.5, 1.0, 1.5, 1.75 })
        {
            var fade = at / 2;
            Assert.InRange(output.Rms(t0 + at - 0.05, t0 + at + 0.05, channel: 0) / Sine, 1 - fade - 0.04, 1 - fade + 0.04);
            Assert.InRange(output.Rms(t0 + at - 0.05, t0 + at + 0.05, channel: 1) / Sine, fade - 0.04, fade + 0.04);
        }
        Assert.Equal(0, output.Rms(t0 + 2.05, t0 + 3, channel: 0), 4); // the old music has stopped
        Assert.Equal(Sine, output.Rms(t0 + 2.05, t0 + 3, channel: 1), 2); // and the new one loops past its 1 s end
        Assert.Equal(1, output.Mixer.VoiceCount);

        Audio.StopMusic(fadeSeconds: 0.5f);
        Assert.Null(Audio.CurrentMusic);
        host.Step(20);
        Assert.Equal(0, output.Mixer.VoiceCount);
        Assert.Equal(0, output.Rms(output.Seconds - 0.1, output.Seconds), 4);
    }

    [Fact]
    public void Pausing_the_application_holds_sound_and_fades_until_it_resumes()
    {
        Audio.PlayMusic(Clip(SoundTools.SineWav(1, 440, 0.5), "m"), fadeSeconds: 1);
        host.Step(15); // half faded in
        host.Runtime.SendPause(true);
        host.Step(30);
        host.Runtime.SendPause(false);
        host.Step(45);

        Assert.Equal(0, output.Rms(0.5 + 0.01, 1.5), 5); // a second of silence while paused
        Assert.InRange(output.Rms(1.5 + 0.2, 1.5 + 0.3) / Sine, 0.7, 0.8); // the fade goes on from half, not from the end
        Assert.Equal(Sine, output.Rms(2.1, 3.0), 2);
    }

    [Fact]
    public void Music_ducks_while_something_holds_it_and_effects_keep_their_level()
    {
        var film = new object();
        Audio.PlayMusic(Clip(SoundTools.SineWav(1, 440, 0.5, right: false), "m"));
        host.Step(15);
        Audio.System.DuckMusic(film);
        Audio.System.DuckMusic(film); // one owner holds once
        Audio.PlayEffect(Clip(SoundTools.SineWav(2, 660, 0.5, left: false), "fx"));
        host.Step(30);
        Audio.System.ReleaseMusic(film);
        host.Step(30);

        double t0 = 15 * Dt, t1 = 45 * Dt, level = AudioSystem.DuckLevel, span = AudioSystem.DuckSeconds;
        Assert.Equal(Sine, output.Rms(0.1, t0, channel: 0), 2);
        Assert.InRange(output.Rms(t0 + span / 2 - 0.05, t0 + span / 2 + 0.05, channel: 0) / Sine, 0.5, 0.7); // on its way down
        Assert.Equal(level, output.Rms(t0 + span + 0.05, t1, channel: 0) / Sine, 1);
        Assert.Equal(Sine, output.Rms(t0 + 0.05, t1, channel: 1), 2); // the effect is not ducked
        Assert.Equal(Sine, output.Rms(t1 + span + 0.05, t1 + 1, channel: 0), 2); // back up once released
        Assert.False(Audio.System.IsMusicDucked);
    }

    [Fact]
    public void Category_volumes_scale_what_plays_and_persist_in_the_preferences()
    {
        var tone = Clip(SoundTools.SineWav(0.5, 440, 0.5), "tone");
        Audio.SetVolume(AudioCategory.Master, 0.5f);
        Audio.SetVolume(AudioCategory.Effects, 0.5f);
        Audio.SetVolume(AudioCategory.Music, 0.25f);
        Audio.SetVolume(AudioCategory.Voice, 3f); // clamped
        Audio.PlayEffect(tone);
        Audio.PlayVoice(Clip(SoundTools.SineWav(0.5, 440, 0.5, left: false), "line"), volume: 0.5f);
        host.Step(10);
        Assert.Equal(Sine * 0.25, output.Rms(0.05, 0.3, channel: 0), 3);
        Assert.Equal(Sine * 0.5 * 0.5 + Sine * 0.25, output.Rms(0.05, 0.3, channel: 1), 3);

        host.Runtime.Shutdown(); // saves the preferences
        var prefsFile = host.Runtime.Preferences.FilePath;
        Assert.Contains("\"audio_volume_music\": 0.25", File.ReadAllText(prefsFile));
        using var next = new EngineRuntime(new EngineOptions { PersistentDataPath = Path.GetDirectoryName(prefsFile) });
        Assert.Equal(
            [0.5f, 0.25f, 0.5f, 1f],
            [Audio.GetVolume(AudioCategory.Master), Audio.GetVolume(AudioCategory.Music), Audio.GetVolume(AudioCategory.Effects), Audio.GetVolume(AudioCategory.Voice)]);
    }

    [Fact]
    public void A_new_voice_line_cuts_the_one_playing_and_a_volume_change_reaches_playing_music()
    {
        Audio.PlayMusic(Clip(SoundTools.SineWav(1, 440, 0.5, right: false), "m"));
        Audio.PlayVoice(Clip(SoundTools.SineWav(2, 440, 0.5, left: false), "first"));
        host.Step(15);
        Audio.PlayVoice(Clip(SoundTools.SineWav(0.2, 440, 0.5, left: false), "second"));
        Audio.SetVolume(AudioCategory.Music, 0.5f);
        host.Step(15);

        Assert.Equal(Sine * 0.5, output.Rms(0.6, 1.0, channel: 0), 2);
        Assert.Equal(0, output.Rms(0.5 + 0.25, 1.0, channel: 1), 4); // the first line did not come back
        Assert.False(Audio.IsVoicePlaying);
    }

    [Fact]
    public void A_decoder_failing_mid_stream_stops_that_voice_and_is_logged_on_the_main_thread()
    {
        using var log = new LogCapture();
        var ok = output.Mixer.Add(Clip(SoundTools.SineWav(1, 440, 0.5), "ok").OpenPlayback(48000, true), 1, true, "ok");
        var bad = output.Mixer.Add(new FailingSource(), 1, true, "bad");
        var block = new float[2048];
        output.Mixer.Render(block); // as the device thread would: nothing is logged from there
        Assert.DoesNotContain(log.Lines, l => l.Contains("bad"));
        Assert.False(bad.IsPlaying);
        Assert.True(ok.IsPlaying);
        output.Mixer.ReportFailures();
        Assert.Contains("audio: bad stopped: page 3 is damaged", log.Lines);
    }

    private sealed class FailingSource : ISampleSource
    {
        public int SampleRate => 48000;
        public int Channels => 2;
        public int Read(float[] buffer, int offset, int frames) => throw new AudioDecodeException("page 3 is damaged");
        public void Rewind() { }
        public void Dispose() { }
    }
}
