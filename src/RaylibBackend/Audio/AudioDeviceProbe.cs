namespace StoryShell.RaylibBackend.Audio;

/// <summary>
/// Tells whether a sound server or sound card is there before the device is opened. The device layer would
/// otherwise settle on its null backend and "play" into nothing without saying so.
/// </summary>
public static class AudioDeviceProbe
{
    /// <summary>Null when a PulseAudio/PipeWire server or an ALSA playback device is reachable; else why not.</summary>
    public static string? WhyNoDevice()
    {
        if (Environment.GetEnvironmentVariable("STORYSHELL_AUDIO") is "off" or "0") return "sound turned off by STORYSHELL_AUDIO";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        foreach (var socket in new[]
                 {
                     runtimeDir == null ? null : Path.Combine(runtimeDir, "pulse", "native"),
                     runtimeDir == null ? null : Path.Combine(runtimeDir, "pipewire-0"),
                     "/var/run/pulse/native",
                     "/run/pulse/native",
                 })
            if (socket != null && File.Exists(socket)) return null;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any()) return null;
        }
        catch (UnauthorizedAccessException) { }
        return OperatingSystem.IsLinux() ? "no PulseAudio or PipeWire server and no ALSA playback device" : null;
    }
}
