using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using StoryShell.Engine;

namespace StoryShell.RaylibBackend.Audio;

/// <summary>
/// Plays a film's sound through a Raylib audio stream. The device's mixing thread pulls samples through the
/// stream callback from a ring filled by <see cref="Write"/>; what it pulls is the played position, so the
/// picture follows the sound actually sent to the device. When no audio device is open,
/// <see cref="Open"/> says so and the player keeps game time. Raylib's stream callback carries no user
/// pointer, so one film sounds at a time; a second one opened meanwhile plays silently on game time.
/// </summary>
public sealed unsafe class RaylibVideoAudioSink : IVideoAudioSink
{
    private const double RingSeconds = 0.5;

    private static readonly object s_gate = new();
    private static RaylibVideoAudioSink? s_active;

    private AudioStream _stream;
    private short[] _ring = [];
    private int _channels;
    private long _written, _played;
    private bool _open;

    public long WrittenFrames => Interlocked.Read(ref _written);
    public long PlayedFrames => Interlocked.Read(ref _played);

    public bool Open(int sampleRate, int channels)
    {
        if (_open || channels is < 1 or > 2 || sampleRate <= 0 || !Raylib.IsAudioDeviceReady()) return false;
        lock (s_gate)
        {
            if (s_active != null)
            {
                EngineLog.Warning("video sound: another film is sounding; this one plays silently");
                return false;
            }
            _channels = channels;
            _ring = new short[(int)(sampleRate * RingSeconds) * channels];
            _written = _played = 0;
            _stream = Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
            if (!Raylib.IsAudioStreamValid(_stream)) return false;
            s_active = this;
            Raylib.SetAudioStreamCallback(_stream, &Fill);
            // Film sound plays at its own level: undo the device layer's centre pan loss, as the game's mixer does.
            Raylib.SetAudioStreamVolume(_stream, 1f / RaylibAudioOutput.CentrePanGain);
            Raylib.PlayAudioStream(_stream);
            _open = true;
            return true;
        }
    }

    public int Write(ReadOnlySpan<short> samples)
    {
        if (!_open) return samples.Length / Math.Max(1, _channels);
        var capacityFrames = _ring.Length / _channels;
        var free = capacityFrames - (int)(WrittenFrames - PlayedFrames);
        var frames = Math.Min(free, samples.Length / _channels);
        if (frames <= 0) return 0;
        var start = (int)(WrittenFrames % capacityFrames) * _channels;
        var count = frames * _channels;
        var first = Math.Min(count, _ring.Length - start);
        samples[..first].CopyTo(_ring.AsSpan(start));
        samples[first..count].CopyTo(_ring);
        // Publish after the copy: the mixing thread reads only below the written mark.
        Interlocked.Add(ref _written, frames);
        return frames;
    }

    public void SetPaused(bool paused)
    {
        if (!_open) return;
        if (paused) Raylib.PauseAudioStream(_stream);
        else Raylib.ResumeAudioStream(_stream);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        // Raylib runs the callback under its mixing lock; after the unload it is not called again. Once the
        // device is closed its lock is gone too, and the stream's memory went with the process's audio.
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
        }
        lock (s_gate)
            if (s_active == this) s_active = null;
    }

    /// <summary>
    /// Ends the film sound that is playing, if any. Call before closing the audio device: Raylib destroys its
    /// mixing lock before it stops the device, so a stream still sounding then can crash the mixing thread.
    /// </summary>
    public static void CloseActive()
    {
        RaylibVideoAudioSink? active;
        lock (s_gate) active = s_active;
        active?.Dispose();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var sink = s_active;
        var output = new Span<short>(buffer, (int)frames * (sink?._channels ?? 2));
        if (sink == null)
        {
            output.Clear();
            return;
        }
        var ch = sink._channels;
        var capacityFrames = sink._ring.Length / ch;
        var available = (int)Math.Min(frames, Interlocked.Read(ref sink._written) - Interlocked.Read(ref sink._played));
        var start = (int)(Interlocked.Read(ref sink._played) % capacityFrames) * ch;
        var count = available * ch;
        var first = Math.Min(count, sink._ring.Length - start);
        sink._ring.AsSpan(start, first).CopyTo(output);
        sink._ring.AsSpan(0, count - first).CopyTo(output[first..]);
        // Running dry plays silence without moving the position, so the picture waits for the sound.
        output[count..].Clear();
        Interlocked.Add(ref sink._played, available);
    }
}
