/*
 * Plays generated films through VideoPlayer and compares the picture, sound position, events and
 * errors with known values. FilmFixture, shared by the class, makes the films and supplies a
 * checksum for each reference frame; each test wraps a clip in a Rig and steps its host. A step
 * lasts one film frame, so after n steps from the start frame n - 1 is on screen. The fixture
 * makes no films when ffmpeg is missing, so each test here must carry a NeedsTool attribute.
 */
using StoryShell.Tests.Support;
using System.IO.Compression;

namespace StoryShell.Tests.Engine.UI.Video;

/// <summary>Films decoded by ffmpeg while they play, in a headless runtime stepping a fixed 1/30 s clock.</summary>
public class FilmPlaybackTests(FilmFixture films) : IClassFixture<FilmFixture>
{
    /// <summary>
    /// Matches the 48000 Hz tone made by FilmFixture and converts between sample frames and
    /// seconds.
    /// </summary>
    private const int SampleRate = 48000;

    /// <summary>
    /// Owns one host, log capture, player and in-memory sound sink, and gathers the player's events
    /// for the asserts.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly LogCapture Log = new();
        public readonly VideoPlayer Player;
        public readonly MemoryVideoAudioSink Sink;
        public int Ends;
        public readonly List<string> Errors = new();

        public Rig(VideoClip clip, bool withSound = true, bool wait = true, bool loop = false, int capacity = 6, bool playOnAwake = true)
        {
            // The sink takes its time from the host's clock, so sound advances with the steps and
            // not with real time. It is attached to the player only when withSound is true.
            Sink = new MemoryVideoAudioSink(() => Host.Runtime.Clock.Time);
            var go = new GameObject("film", new RectTransform());
            // The object stays inactive until the clip, options and handlers are in place;
            // otherwise the player could wake up and start without them.
            go.SetActive(false);
            go.AddComponent<Image>();
            Player = go.AddComponent<VideoPlayer>();
            Player.Clip = clip;
            Player.PlayOnAwake = playOnAwake;
            Player.WaitForDecoder = wait;
            Player.IsLooping = loop;
            Player.FrameQueueCapacity = capacity;
            if (withSound) Player.AudioSink = Sink;
            Player.LoopPointReached += _ => Ends++;
            Player.ErrorReceived += (_, message) => Errors.Add(message);
            go.SetActive(true);
        }

        /// <summary>
        /// Hashes the pixels on screen in the same way as the reference frames, so the two strings
        /// compare directly. It needs a texture, so at least one frame must have been shown.
        /// </summary>
        public string Shown => FilmFixture.Checksum(Player.Texture!.Pixels);

        public void Dispose()
        {
            // The player stops first, while the host and the log it works with still exist.
            Player.Stop();
            Log.Dispose();
            Host.Dispose();
        }
    }

    [NeedsToolTheory("ffmpeg")]
    [InlineData("mp4")]
    [InlineData("webm")]
    public void Every_frame_matches_ffmpeg_the_sound_keeps_to_the_picture_and_the_end_fires_once(string kind)
    {
        var file = kind == "mp4" ? films.Mp4 : films.WebM;
        var reference = films.ReferenceFrames(file);
        Assert.Equal(60, reference.Count);
        using var rig = new Rig(VideoClip.FromFile(file));
        var shown = new List<(int Frame, string Sum, long Played, bool White)>();
        // The film lasts 60 steps; the other 30 would reveal a second end event or a late frame.
        for (var step = 0; step < 90; step++)
        {
            rig.Host.Step();
            // Records a frame only when it changes, so a repeated picture is not counted twice,
            // while a skipped one leaves a gap in the sequence checked below.
            if (rig.Player.Texture == null || (shown.Count > 0 && shown[^1].Frame == rig.Player.Frame)) continue;
            var px = rig.Player.Texture.GetPixel(80, 45);
            shown.Add((rig.Player.Frame, rig.Shown, rig.Sink.PlayedFrames, px.R > 0.95f && px.G > 0.95f && px.B > 0.95f));
            // While the film plays, sound must be the clock; once it has ended this no longer
            // applies.
            Assert.True(rig.Player.IsAudioClock || !rig.Player.IsPlaying);
        }

        Assert.Equal(Enumerable.Range(0, 60), shown.Select(s => s.Frame));
        Assert.All(shown, s => Assert.Equal(reference[s.Frame], s.Sum));
        Assert.Equal(0, rig.Player.Stats.FramesDropped);
        Assert.Equal(1, rig.Ends);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(rig.Player.Clip!.Length, rig.Player.Time, 6);
        Assert.Empty(rig.Errors);

        // The first white picture is on screen within one frame of the first sample of the tone being heard.
        var flash = shown.First(s => s.White);
        // The picture turns white at 1.0 s, which at 30 frames per second is frame 30.
        Assert.Equal((int)(FilmFixture.FlashAt * FilmFixture.Fps), flash.Frame);
        var samples = rig.Sink.Samples;
        // Samples interleave two channels, so 2 * i reads the first channel of sample frame i. The
        // threshold of 3000 skips faint codec noise ahead of the tone.
        var onset = Enumerable.Range(0, samples.Count / 2).First(i => Math.Abs((int)samples[2 * i]) > 3000);
        // Played was noted when the white frame appeared, so the difference is the sync error; one
        // film frame is 1600 sample frames.
        Assert.InRange((flash.Played - onset) / (double)SampleRate, -1.0 / FilmFixture.Fps, 1.0 / FilmFixture.Fps);
        Assert.InRange(onset / (double)SampleRate, FilmFixture.FlashAt - 1.0 / FilmFixture.Fps, FilmFixture.FlashAt + 1.0 / FilmFixture.Fps);
        // The sound is cut or padded to the clip's length, so loops line up.
        var expected = rig.Player.Clip!.Length * SampleRate;
        Assert.InRange(rig.Sink.WrittenFrames, expected - 1, expected + 1);
        Assert.InRange(rig.Player.Clip.Length, FilmFixture.Length, FilmFixture.Length + 0.02);
    }

    [NeedsToolFact("ffmpeg")]
    public void A_looping_film_restarts_in_step_with_its_sound_and_pause_holds_picture_and_sound()
    {
        var reference = films.ReferenceFrames(films.Mp4);
        using var rig = new Rig(VideoClip.FromFile(films.Mp4), loop: true);
        // The first pass fills steps 1 to 60 and step 61 shows frame 0 again, so step 76 shows
        // frame 15, at 0.5 s.
        rig.Host.Step(76);
        Assert.Equal(1, rig.Ends);
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(15, rig.Player.Frame);
        Assert.Equal(reference[15], rig.Shown);
        Assert.InRange(rig.Player.Time, 0.5 - 1e-3, 0.5 + 1.0 / 30);

        rig.Player.Pause();
        var (frame, time, played) = (rig.Player.Frame, rig.Player.Time, rig.Sink.PlayedFrames);
        // A full second passes on the host's clock, yet frame, time and played sound must all stay
        // put.
        rig.Host.Step(30);
        Assert.Equal((frame, time, played), (rig.Player.Frame, rig.Player.Time, rig.Sink.PlayedFrames));

        rig.Player.Play();
        rig.Host.Step(60);
        Assert.Equal(2, rig.Ends);
        Assert.True(rig.Player.IsPlaying);
        // The frame number is read from the player, since the clip may be slightly longer than 2 s
        // and shift later passes.
        Assert.Equal(reference[rig.Player.Frame], rig.Shown);
        Assert.Equal(0, rig.Player.Stats.FramesDropped);
        // Each pass of sound is exactly the film's length: the tone of the second pass starts at 3.0 s.
        var samples = rig.Sink.Samples;
        Assert.Equal(0, samples[2 * (int)(2.9 * SampleRate)]);
        // A single sample of a sine can be zero where the wave crosses, so two neighbours of the
        // same channel are combined.
        Assert.NotEqual(0, samples[2 * (int)(3.05 * SampleRate)] | samples[2 * (int)(3.05 * SampleRate) + 2]);
    }

    [NeedsToolTheory("ffmpeg")]
    [InlineData(true)]
    [InlineData(false)]
    public void A_film_with_sound_holds_the_music_down_until_it_ends(bool withSound)
    {
        try
        {
            using var rig = new Rig(VideoClip.FromFile(films.Mp4), withSound);
            rig.Host.Step(10);
            Assert.True(rig.Player.IsPlaying);
            Assert.Equal(withSound, global::StoryShell.Engine.Audio.System.IsMusicDucked);
            // In total 70 steps have run, ten more than the film has frames, so the music must be
            // released again.
            rig.Host.Step(60);
            Assert.Equal(1, rig.Ends);
            Assert.False(global::StoryShell.Engine.Audio.System.IsMusicDucked);
        }
        finally
        {
            // Ducking is static state shared with other tests, so it is reset even after a failed
            // assert. The rig is disposed before this runs, because it is scoped to the try block.
            global::StoryShell.Engine.Audio.System.Reset();
        }
    }

    [NeedsToolFact("ffmpeg")]
    public void A_film_in_a_bundle_plays_from_the_entry_and_not_after_the_bundle_is_unloaded()
    {
        var reference = films.ReferenceFrames(films.Mp4);
        using var zipBytes = new MemoryStream();
        // The inner block must close before ToArray, because ZipArchive writes its directory on
        // disposal. One film is stored as it is and the other compressed, to cover both kinds of
        // entry.
        using (var zip = new ZipArchive(zipBytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            zip.CreateEntryFromFile(films.Mp4, "Assets/Video/sync.mp4", CompressionLevel.NoCompression);
            zip.CreateEntryFromFile(films.WebM, "Assets/Video/packed.webm", CompressionLevel.Optimal);
        }
        var bundle = AssetBundle.LoadFromMemory(zipBytes.ToArray(), name: "movies")!;
        var clip = bundle.LoadAsset<VideoClip>("sync")!;
        Assert.True(clip.IsStreamed);
        // No file path means the player has to read the film out of the bundle.
        Assert.Null(clip.Source!.FilePath);
        Assert.Equal((160, 90, 30f), (clip.Width, clip.Height, clip.FrameRate));

        using (var rig = new Rig(clip, withSound: false))
        {
            var sums = new List<string>();
            for (var i = 0; i < 70; i++)
            {
                rig.Host.Step();
                // Sums are taken only while playing, so the step that ends the film may or may not
                // add the last frame: 59 or 60 are both accepted.
                if (rig.Player.IsPlaying) sums.Add(rig.Shown);
            }
            Assert.Equal(reference.Take(sums.Count), sums);
            Assert.InRange(sums.Count, 59, 60);
            Assert.Equal(1, rig.Ends);
            // With no sink attached there is no sound to follow, so the player must keep time
            // another way.
            Assert.False(rig.Player.IsAudioClock);
        }

        using (var rig = new Rig(bundle.LoadAsset<VideoClip>("packed")!))
        {
            rig.Host.Step(10);
            Assert.Equal(films.ReferenceFrames(films.WebM)[9], rig.Shown);
        }

        // The clip object outlives the bundle, but playing it now must give one error that names
        // the cause.
        bundle.Unload(false);
        using (var rig = new Rig(clip))
        {
            rig.Host.Step(3);
            Assert.Contains("bundle was unloaded", Assert.Single(rig.Errors));
        }
    }

    [NeedsToolTheory("ffmpeg")]
    [InlineData("garbage")]
    [InlineData("cut mp4")]
    [InlineData("cut webm")]
    public void A_damaged_film_reports_one_clear_error_and_the_game_goes_on(string damage)
    {
        // The file name becomes part of the expected error: "cut mp4" is saved as cut_mp4.mp4 and
        // reported as "video cut_mp4: ". The file goes into the fixture's folder and is deleted
        // along with it.
        var path = Path.Combine(films.Folder, damage.Replace(' ', '_') + (damage.EndsWith("webm") ? ".webm" : ".mp4"));
        // Garbage is computed, so each run gets the same bytes. The cut films keep the first 60 or
        // 40 percent, so they begin like valid files and run out partway.
        byte[] bytes = damage switch
        {
            "garbage" => Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7919 >> 3)).ToArray(),
            "cut mp4" => File.ReadAllBytes(films.Mp4)[..(int)(new FileInfo(films.Mp4).Length * 6 / 10)],
            _ => File.ReadAllBytes(films.WebM)[..(int)(new FileInfo(films.WebM).Length * 4 / 10)],
        };
        File.WriteAllBytes(path, bytes);
        var name = Path.GetFileNameWithoutExtension(path);

        using var rig = new Rig(VideoClip.FromFile(path));
        // The loop leaves as soon as the error stops the player, with 90 steps as the limit if it
        // does not.
        for (var i = 0; i < 90 && rig.Player.IsPlaying; i++) rig.Host.Step();
        Assert.False(rig.Player.IsPlaying);
        var error = Assert.Single(rig.Errors);
        Assert.StartsWith($"video {name}: ", error);
        Assert.Contains(rig.Log.Messages, m => m.Kind == LogKind.Error && m.Condition == error);
        // A failure must not pass for a normal end, so LoopPointReached stays silent.
        Assert.Equal(0, rig.Ends);

        // The same player must recover with a good clip; five steps bring it to frame 4.
        rig.Player.Clip = VideoClip.FromFile(films.Mp4);
        rig.Player.Play();
        rig.Host.Step(5);
        Assert.Equal(films.ReferenceFrames(films.Mp4)[4], rig.Shown);
    }

    [NeedsToolFact("ffmpeg")]
    public void The_frame_queue_stays_bounded_while_the_game_does_not_take_frames()
    {
        // Without waiting, a step does not hold the game up for the decoder, so the decoder is
        // free to run ahead during the real-time sleep. The queue may then peak at its capacity of
        // 3, with at most 5 buffers allocated.
        using var rig = new Rig(VideoClip.FromFile(films.Mp4), wait: false, capacity: 3);
        rig.Host.Step();
        Thread.Sleep(800);
        rig.Host.Step();
        Assert.InRange(rig.Player.Stats.PeakQueuedFrames, 1, 3);
        Assert.InRange(rig.Player.Stats.FrameBuffersAllocated, 1, 5);

        // Waiting is switched on so that 70 steps reliably reach the end; the same limits must
        // hold over the whole film.
        rig.Player.WaitForDecoder = true;
        rig.Host.Step(70);
        Assert.Equal(1, rig.Ends);
        Assert.InRange(rig.Player.Stats.PeakQueuedFrames, 1, 3);
        Assert.InRange(rig.Player.Stats.FrameBuffersAllocated, 1, 5);
    }

    [NeedsToolFact("ffmpeg")]
    public void A_prepared_film_shows_its_first_frame_on_the_frame_after_Play()
    {
        using var rig = new Rig(VideoClip.FromFile(films.Mp4), wait: false, playOnAwake: false);
        rig.Player.Prepare();
        // Preparation runs in real time without any steps, so it is polled against a 20 s deadline
        // that keeps a stuck decoder from hanging the test.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!rig.Player.IsPrepared && DateTime.UtcNow < until) Thread.Sleep(10);
        rig.Host.Step(5);
        // Preparing alone shows nothing, even after five frames.
        Assert.Null(rig.Player.Texture);
        rig.Player.Play();
        // Waiting is off, so frame 0 can appear on this one step only because Prepare already had
        // it decoded.
        rig.Host.Step();
        Assert.Equal(films.ReferenceFrames(films.Mp4)[0], rig.Shown);
        Assert.True(rig.Player.IsAudioClock);
    }
}
