using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using StoryShell.Engine;

namespace StoryShell.RaylibBackend.Audio;

/// <summary>
/// The sound device: the engine's managed mixer feeds one float stereo stream of the device, pulled by the
/// device's own thread, so sound keeps flowing while the main thread is busy (loading, a long frame). Decoding
/// and mixing are the same code the tests measure; only the last step differs.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    // The device thread reaches the mixer through this; one device is open at a time.
    private static AudioMixer? s_mixer;

    // 0.5 * p * (3 - p * p) at the centre pan p = 0.5.
    internal const float CentrePanGain = 0.6875f;

    private readonly AudioMixer _mixer = new();
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioOutput() { }

    /// <summary>
    /// Opens the sound device, or returns null after one log line when there is none (a container, CI,
    /// a machine without a sound card); the game then plays silently.
    /// </summary>
    public static RaylibAudioOutput? TryOpen()
    {
        if (AudioDeviceProbe.WhyNoDevice() is { } reason)
        {
            EngineLog.Info($"audio: no sound device ({reason}); sound is off");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.Info("audio: the sound device did not open; sound is off");
            return null;
        }
        var output = new RaylibAudioOutput();
        // About 20 ms per device period keeps latency low; the device asks for more as it needs it.
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        output._stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(output._stream))
        {
            Raylib.CloseAudioDevice();
            EngineLog.Info("audio: the sound device refused a stream; sound is off");
            return null;
        }
        // The device layer mixes a centred stream with a constant-power pan law that leaves 0.6875 of the level on
        // each side; the mix is already final, so that is undone to play at unity.
        Raylib.SetAudioStreamVolume(output._stream, 1f / CentrePanGain);
        s_mixer = output._mixer;
        Raylib.SetAudioStreamCallback(output._stream, &Fill);
        Raylib.PlayAudioStream(output._stream);
        output._open = true;
        EngineLog.Info($"audio: playing through the sound device ({AudioMixer.SampleRate} Hz stereo)");
        return output;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var dest = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (s_mixer is { } m) m.Render(dest);
            else dest.Clear();
        }
        catch (Exception ex)
        {
            // Nothing may escape into the device thread; a failing mix is silence, reported on the main thread.
            dest.Clear();
            s_mixer?.Fail($"audio: mixing failed: {ex.Message}");
        }
    }

    public IAudioVoice Play(AudioClip clip, float gain, bool loop, bool streamed)
        => _mixer.Add(clip.OpenPlayback(AudioMixer.SampleRate, streamed), gain, loop, clip.Name);

    public void SetPaused(bool paused) => _mixer.Paused = paused;

    public void Update(float deltaTime) => _mixer.ReportFailures();

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_mixer = null;
        Raylib.CloseAudioDevice();
    }
}
