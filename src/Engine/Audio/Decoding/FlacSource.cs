using System.Diagnostics;

namespace StoryShell.Engine;

/// <summary>
/// FLAC decoded by an ffmpeg process (no managed FLAC decoder is available to the build): the encoded bytes go
/// to its standard input from a background task and raw float samples are read from its output as the mixer
/// asks, so a long track is never decoded whole. The header (STREAMINFO) is read here, so a damaged file is
/// refused before anything plays.
/// </summary>
internal sealed class FlacSource : ISampleSource
{
    private readonly byte[] _bytes;
    private Process? _process;
    private Stream? _pcm;
    private byte[] _raw = [];

    public FlacSource(byte[] bytes)
    {
        _bytes = bytes;
        (SampleRate, Channels, LengthFrames) = ReadStreamInfo(bytes);
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public long LengthFrames { get; }

    /// <summary>Rate, channels and frame count from the mandatory first metadata block.</summary>
    internal static (int rate, int channels, long frames) ReadStreamInfo(ReadOnlySpan<byte> b)
    {
        if (b.Length < 42 || !b[..4].SequenceEqual("fLaC"u8) || (b[4] & 0x7F) != 0)
            throw new AudioDecodeException("FLAC file has no STREAMINFO block");
        var s = b.Slice(8, 34);
        var rate = s[10] << 12 | s[11] << 4 | s[12] >> 4;
        var channels = ((s[12] >> 1) & 7) + 1;
        var frames = (long)(s[13] & 0x0F) << 32 | (long)s[14] << 24 | (long)s[15] << 16 | (long)s[16] << 8 | s[17];
        if (rate is < 1000 or > 655350) throw new AudioDecodeException($"FLAC header is damaged (rate {rate} Hz)");
        return (rate, channels, frames);
    }

    public int Read(float[] buffer, int offset, int frames)
    {
        _pcm ??= Start();
        var need = frames * Channels * sizeof(float);
        if (_raw.Length < need) _raw = new byte[need];
        var got = 0;
        while (got < need)
        {
            var n = _pcm.Read(_raw, got, need - got);
            if (n <= 0) break;
            got += n;
        }
        var whole = got / (Channels * sizeof(float));
        Buffer.BlockCopy(_raw, 0, buffer, offset * sizeof(float), whole * Channels * sizeof(float));
        if (whole == 0 && _process is { } p)
        {
            p.WaitForExit(2000);
            if (p.HasExited && p.ExitCode != 0)
                throw new AudioDecodeException($"FLAC data is damaged (ffmpeg: {p.StandardError.ReadToEnd().Trim()})");
        }
        return whole;
    }

    private Stream Start()
    {
        var psi = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", "error", "-f", "flac", "-i", "pipe:0", "-f", "f32le", "-acodec", "pcm_f32le", "pipe:1" })
            psi.ArgumentList.Add(a);
        try
        {
            _process = Process.Start(psi) ?? throw new AudioDecodeException("ffmpeg did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new AudioDecodeException("FLAC needs ffmpeg, which is not installed", ex);
        }
        var p = _process;
        _ = Task.Run(() =>
        {
            try
            {
                p.StandardInput.BaseStream.Write(_bytes);
                p.StandardInput.Close();
            }
            catch (IOException) { } // the decoder stopped early (rewound or disposed)
        });
        return p.StandardOutput.BaseStream;
    }

    public void Rewind()
    {
        Stop();
    }

    private void Stop()
    {
        if (_process is { } p)
        {
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        _process = null;
        _pcm = null;
    }

    public void Dispose() => Stop();
}
