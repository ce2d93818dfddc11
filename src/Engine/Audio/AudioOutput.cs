namespace StoryShell.Engine;

/// <summary>Where the engine sends sound effects. A window build plugs in a real device; headless runs log.</summary>
public interface IAudioOutput
{
    /// <summary>Plays a short sound once; <paramref name="volume"/> is 0..1.</summary>
    void PlayOneShot(string clipName, float volume = 1f);
}

/// <summary>Plays nothing and logs what would have played (headless hosts and tests).</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public int PlayedCount { get; private set; }

    public void PlayOneShot(string clipName, float volume = 1f)
    {
        PlayedCount++;
        EngineLog.Info($"audio: would play {clipName} at volume {volume:0.##}");
    }
}

/// <summary>The process's audio output; the null output until a device is installed.</summary>
public static class Audio
{
    private static IAudioOutput s_output = new NullAudioOutput();

    public static IAudioOutput Output
    {
        get => s_output;
        set => s_output = value ?? new NullAudioOutput();
    }
}
