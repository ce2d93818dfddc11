namespace StoryShell.Engine;

/// <summary>Volume groups; every sound belongs to one of the last three, and all of them go through Master.</summary>
public enum AudioCategory
{
    Master,
    Music,
    Effects,
    Voice,
}

/// <summary>
/// The game's sound: one music channel with fades and cross-fades, voice lines (a new line replaces the one
/// playing), one-shot effects, and a volume per category kept in the preferences. Fades advance with the
/// frame time the engine passes to <see cref="Update"/>, so a test stepping fixed frames hears them at exact
/// times. Main thread only.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Preference keys of the category volumes: this prefix and the category in lower case.</summary>
    public const string VolumeKeyPrefix = "audio_volume_";

    private readonly float[] _volumes = [1f, 1f, 1f, 1f];
    private readonly List<Track> _tracks = new();
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private IAudioOutput _output = new NullAudioOutput();
    private PreferencesStore? _prefs;
    private Track? _music;
    private Track? _voice;
    private bool _paused;
    private readonly HashSet<object> _duckers = new(ReferenceEqualityComparer.Instance);
    private float _duck = 1;

    /// <summary>Share of its volume the music keeps while something with its own sound (a film) plays.</summary>
    public const float DuckLevel = 0.2f;

    /// <summary>Seconds the music takes to go down to <see cref="DuckLevel"/> and back.</summary>
    public const float DuckSeconds = 0.4f;

    /// <summary>Finds a clip by name for the name-taking calls; the shell points it at its resource loading.</summary>
    public Func<string, AudioClip?> ClipResolver { get; set; } = name => Resources.Load<AudioClip>(name);

    public IAudioOutput Output
    {
        get => _output;
        set
        {
            foreach (var t in _tracks) t.Voice.Stop();
            _tracks.Clear();
            _music = _voice = null;
            _output = value ?? new NullAudioOutput();
            _output.SetPaused(_paused);
        }
    }

    /// <summary>Reads the category volumes from <paramref name="prefs"/> and stores later changes there.</summary>
    public void UsePreferences(PreferencesStore? prefs)
    {
        _prefs = prefs;
        if (prefs == null) return;
        foreach (var c in Enum.GetValues<AudioCategory>())
            _volumes[(int)c] = Math.Clamp(prefs.GetFloat(KeyOf(c), 1f), 0f, 1f);
    }

    public static string KeyOf(AudioCategory category) => VolumeKeyPrefix + category.ToString().ToLowerInvariant();

    public float GetVolume(AudioCategory category) => _volumes[(int)category];

    /// <summary>Sets a category's volume (clamped to 0..1); playing sounds follow on the next frame.</summary>
    public void SetVolume(AudioCategory category, float volume)
    {
        // Three decimals are finer than any slider and keep the preferences file readable.
        volume = float.IsNaN(volume) ? 0 : MathF.Round(Math.Clamp(volume, 0f, 1f), 3);
        _volumes[(int)category] = volume;
        _prefs?.SetFloat(KeyOf(category), volume);
    }

    /// <summary>Name of the music that is playing (not the one fading out), or null.</summary>
    public string? CurrentMusic => _music?.Clip.Name;
    public bool IsVoicePlaying => _voice is { } v && v.Voice.IsPlaying;
    public bool IsPaused => _paused;

    /// <summary>
    /// Plays music, looping by default. With <paramref name="fadeSeconds"/> it fades in, and music already
    /// playing fades out over the same time (a cross-fade); without, the old music stops at once. Asking for
    /// the music that is already playing changes nothing.
    /// </summary>
    public bool PlayMusic(AudioClip? clip, float fadeSeconds = 0, bool loop = true)
    {
        if (clip != null && _music is { } cur && ReferenceEquals(cur.Clip, clip) && cur.Voice.IsPlaying) return true;
        var track = Start(clip, AudioCategory.Music, 1f, loop, streamed: true, fadeIn: fadeSeconds);
        if (track == null) return false;
        if (_music != null) FadeOut(_music, fadeSeconds);
        _music = track;
        return true;
    }

    public bool PlayMusic(string name, float fadeSeconds = 0, bool loop = true) => PlayMusic(Resolve(name), fadeSeconds, loop);

    /// <summary>Stops the music, fading it out over <paramref name="fadeSeconds"/>.</summary>
    public void StopMusic(float fadeSeconds = 0)
    {
        if (_music != null) FadeOut(_music, fadeSeconds);
        _music = null;
    }

    /// <summary>Lowers the music while <paramref name="owner"/> holds it (a film playing its own sound); calls by
    /// the same owner don't stack.</summary>
    public void DuckMusic(object owner) => _duckers.Add(owner);

    /// <summary>Gives back what <paramref name="owner"/> held; the music comes up again when no one holds it.</summary>
    public void ReleaseMusic(object owner) => _duckers.Remove(owner);

    public bool IsMusicDucked => _duckers.Count > 0;

    /// <summary>Plays a voice line once; a line still playing is cut off.</summary>
    public bool PlayVoice(AudioClip? clip, float volume = 1f)
    {
        var track = Start(clip, AudioCategory.Voice, volume, loop: false, streamed: true, fadeIn: 0);
        if (track == null) return false;
        StopVoice();
        _voice = track;
        return true;
    }

    public bool PlayVoice(string name, float volume = 1f) => PlayVoice(Resolve(name), volume);

    public void StopVoice()
    {
        if (_voice == null) return;
        _voice.Voice.Stop();
        _tracks.Remove(_voice);
        _voice = null;
    }

    /// <summary>Plays a short effect once; effects overlap freely.</summary>
    public bool PlayEffect(AudioClip? clip, float volume = 1f) =>
        Start(clip, AudioCategory.Effects, volume, loop: false, streamed: false, fadeIn: 0) != null;

    public bool PlayEffect(string name, float volume = 1f) => PlayEffect(Resolve(name), volume);

    /// <summary>Advances fades by <paramref name="deltaTime"/> (held while paused), applies the volumes and lets the output run.</summary>
    public void Update(float deltaTime, bool paused)
    {
        if (paused != _paused)
        {
            _paused = paused;
            _output.SetPaused(paused);
        }
        var dt = paused ? 0 : Math.Max(0, deltaTime);
        var duckTarget = _duckers.Count > 0 ? DuckLevel : 1f;
        var duckStep = (1 - DuckLevel) / DuckSeconds * dt;
        _duck = _duck < duckTarget ? Math.Min(duckTarget, _duck + duckStep) : Math.Max(duckTarget, _duck - duckStep);
        for (var i = _tracks.Count - 1; i >= 0; i--)
        {
            var t = _tracks[i];
            if (t.FadeRate > 0)
            {
                t.Fade = t.Fade < t.FadeTarget ? Math.Min(t.FadeTarget, t.Fade + t.FadeRate * dt) : Math.Max(t.FadeTarget, t.Fade - t.FadeRate * dt);
                if (t.Fade == t.FadeTarget) t.FadeRate = 0;
            }
            if (t.StopWhenSilent && t.Fade <= 0) t.Voice.Stop();
            if (!t.Voice.IsPlaying)
            {
                _tracks.RemoveAt(i);
                if (ReferenceEquals(t, _music)) _music = null;
                if (ReferenceEquals(t, _voice)) _voice = null;
                continue;
            }
            t.Voice.Gain = GainOf(t);
        }
        _output.Update(Math.Max(0, deltaTime));
    }

    private float GainOf(Track t) =>
        _volumes[(int)AudioCategory.Master] * _volumes[(int)t.Category] * t.Volume * t.Fade * (t.Category == AudioCategory.Music ? _duck : 1);

    private Track? Start(AudioClip? clip, AudioCategory category, float volume, bool loop, bool streamed, float fadeIn)
    {
        if (clip == null) return null;
        if (clip.Error is { } error)
        {
            Report(clip.Name, $"audio: cannot play {clip.Name}: {error}");
            return null;
        }
        var track = new Track(clip, category, Math.Max(0, volume));
        if (fadeIn > 0)
        {
            track.Fade = 0;
            track.FadeTarget = 1;
            track.FadeRate = 1 / fadeIn;
        }
        try
        {
            track.Voice = _output.Play(clip, GainOf(track), loop, streamed);
        }
        catch (Exception ex) when (ex is AudioDecodeException or IOException)
        {
            Report(clip.Name, $"audio: cannot play {clip.Name}: {ex.Message}");
            return null;
        }
        _tracks.Add(track);
        return track;
    }

    private static void FadeOut(Track t, float seconds)
    {
        t.StopWhenSilent = true;
        t.FadeTarget = 0;
        if (seconds > 0) t.FadeRate = Math.Max(t.FadeRate, 1 / seconds);
        else
        {
            t.Fade = 0;
            t.Voice.Stop();
        }
    }

    private AudioClip? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // Misses are remembered too, so a missing or unreadable sound is not looked up again on every hover.
        if (!_clips.TryGetValue(name, out var clip) || clip is { IsDestroyed: true })
        {
            try
            {
                clip = ClipResolver(name);
            }
            catch (Exception ex) when (ex is AudioDecodeException or IOException)
            {
                Report(name, $"audio: cannot play {name}: {ex.Message}");
                clip = null;
            }
            _clips[name] = clip;
        }
        if (clip == null) Report(name, $"audio: no sound named {name}");
        return clip;
    }

    /// <summary>Back to a silent output, the default clip lookup and full volumes (test hosts).</summary>
    public void Reset()
    {
        Output = null!;
        ClipResolver = name => Resources.Load<AudioClip>(name);
        _paused = false;
        _duckers.Clear();
        _duck = 1;
        Array.Fill(_volumes, 1f);
        _prefs = null;
        ForgetClips();
    }

    /// <summary>Forgets clips found (or not found) by name, and with them decoded effects; called when the bundles'
    /// asset map is rebuilt and by <c>UnloadUnusedAssets</c>. Sounds playing finish.</summary>
    public void ForgetClips()
    {
        _clips.Clear();
        _reported.Clear();
    }

    // A missing or broken sound is reported once, not on every hover.
    private void Report(string name, string line)
    {
        if (_reported.Add(name)) EngineLog.Error(line);
    }

    private sealed class Track(AudioClip clip, AudioCategory category, float volume)
    {
        public AudioClip Clip { get; } = clip;
        public AudioCategory Category { get; } = category;
        public float Volume { get; } = volume;
        public IAudioVoice Voice { get; set; } = null!;
        public float Fade { get; set; } = 1;
        public float FadeTarget { get; set; } = 1;
        public float FadeRate { get; set; }
        public bool StopWhenSilent { get; set; }
    }
}

/// <summary>The process's sound (<see cref="AudioSystem"/>); a silent output until a host installs a device.</summary>
public static class Audio
{
    public static AudioSystem System { get; } = new();

    public static IAudioOutput Output
    {
        get => System.Output;
        set => System.Output = value;
    }

    public static bool PlayMusic(string name, float fadeSeconds = 0, bool loop = true) => System.PlayMusic(name, fadeSeconds, loop);
    public static bool PlayMusic(AudioClip clip, float fadeSeconds = 0, bool loop = true) => System.PlayMusic(clip, fadeSeconds, loop);
    public static void StopMusic(float fadeSeconds = 0) => System.StopMusic(fadeSeconds);
    public static string? CurrentMusic => System.CurrentMusic;
    public static bool PlayEffect(string name, float volume = 1f) => System.PlayEffect(name, volume);
    public static bool PlayEffect(AudioClip clip, float volume = 1f) => System.PlayEffect(clip, volume);
    public static bool PlayVoice(string name, float volume = 1f) => System.PlayVoice(name, volume);
    public static bool PlayVoice(AudioClip clip, float volume = 1f) => System.PlayVoice(clip, volume);
    public static void StopVoice() => System.StopVoice();
    public static bool IsVoicePlaying => System.IsVoicePlaying;
    public static float GetVolume(AudioCategory category) => System.GetVolume(category);
    public static void SetVolume(AudioCategory category, float volume) => System.SetVolume(category, volume);

    /// <summary>Plays an effect by name (UI sounds).</summary>
    public static void PlayOneShot(string clipName, float volume = 1f) => System.PlayEffect(clipName, volume);

    /// <summary>Called by the runtime once a frame.</summary>
    internal static void Update(float deltaTime, bool paused) => System.Update(deltaTime, paused);
}
