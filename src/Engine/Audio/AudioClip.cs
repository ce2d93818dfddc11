using System.Runtime.CompilerServices;

namespace StoryShell.Engine;

public enum AudioFormat
{
    Wav,
    OggVorbis,
    Mp3,
    Flac,
}

/// <summary>
/// A sound as it is stored: the encoded bytes, their format and a name. Nothing is decoded until it plays;
/// music and voice lines stream from the bytes, effects are decoded once and kept in memory for replays.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly object _gate = new();
    private float[]? _decoded;
    private string? _error;
    private (int rate, int channels, long frames)? _info;

    /// <exception cref="AudioDecodeException">the bytes are not WAV, Ogg Vorbis, MP3 or FLAC</exception>
    public AudioClip(byte[] bytes, string name = "")
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
        Format = DetectFormat(bytes) ?? throw new AudioDecodeException($"audio clip {name} is not a WAV, Ogg Vorbis, MP3 or FLAC file");
    }

    public byte[] Bytes { get; }
    public AudioFormat Format { get; }

    /// <summary>Sample rate of the encoded sound (reads the header on first use; 0 when it is damaged).</summary>
    public int Frequency => Info()?.rate ?? 0;
    public int Channels => Info()?.channels ?? 0;

    /// <summary>Length in seconds (0 when the header is damaged).</summary>
    public double Length => Info() is { } i ? (double)i.frames / i.rate : 0;

    /// <summary>Why the clip cannot be decoded, or null when its header reads; checked once.</summary>
    public string? Error
    {
        get
        {
            Info();
            return _error;
        }
    }

    public static AudioFormat? DetectFormat(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8)) return AudioFormat.OggVorbis;
        if (b.Length >= 4 && b[..4].SequenceEqual("fLaC"u8)) return AudioFormat.Flac;
        if (b.Length >= 3 && b[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        if (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0 && (b[1] & 0x06) != 0) return AudioFormat.Mp3;
        return null;
    }

    /// <summary>Reads a sound file; the format comes from its contents, not its extension.</summary>
    public static AudioClip FromFile(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>A fresh decoder over the bytes at their own rate and channel count.</summary>
    public ISampleSource OpenDecoder() => Format switch
    {
        AudioFormat.Wav => new WavSource(Bytes),
        AudioFormat.OggVorbis => new VorbisSource(Bytes),
        AudioFormat.Mp3 => new Mp3Source(Bytes),
        _ => new FlacSource(Bytes),
    };

    /// <summary>A streaming decoder converted to <paramref name="rate"/> Hz stereo.</summary>
    internal ISampleSource OpenStream(int rate) => ConvertingSource.To(OpenDecoder(), rate);

    /// <summary>
    /// What a mixer plays at <paramref name="rate"/> Hz stereo: a streaming decoder, or (not streamed) a reader
    /// over the whole sound decoded once and kept, so a repeated effect costs no decoding.
    /// </summary>
    public ISampleSource OpenPlayback(int rate, bool streamed) =>
        streamed ? OpenStream(rate) : new PcmSource(DecodeAll(rate), rate, 2);

    /// <summary>The whole sound at <paramref name="rate"/> Hz stereo, decoded on first use and kept.</summary>
    internal float[] DecodeAll(int rate)
    {
        lock (_gate)
        {
            if (_decoded != null) return _decoded;
            using var src = OpenStream(rate);
            var buf = new float[8192];
            var all = new List<float>(Info() is { } i ? (int)Math.Min(i.frames * 2L * rate / i.rate + 16, 1 << 26) : 0);
            int n;
            while ((n = src.Read(buf, 0, buf.Length / 2)) > 0) all.AddRange(buf.AsSpan(0, n * 2));
            return _decoded = all.ToArray();
        }
    }

    private (int rate, int channels, long frames)? Info()
    {
        lock (_gate)
        {
            if (_info != null || _error != null) return _info;
            try
            {
                if (Format == AudioFormat.Flac)
                    _info = FlacSource.ReadStreamInfo(Bytes);
                else
                {
                    using var d = OpenDecoder();
                    _info = (d.SampleRate, d.Channels, d switch
                    {
                        WavSource w => w.LengthFrames,
                        VorbisSource v => v.LengthFrames,
                        Mp3Source m => m.LengthFrames,
                        _ => 0,
                    });
                }
            }
            catch (AudioDecodeException ex)
            {
                _error = ex.Message;
            }
            return _info;
        }
    }

    /// <summary>Lets asset bundles hand out sound entries as clips, before any host opens one.</summary>
#pragma warning disable CA2255 // a library initialiser on purpose: bundles can open before anything touches this type
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterBundleDecoders()
    {
        foreach (var ext in new[] { ".wav", ".ogg", ".mp3", ".flac" })
            AssetBundle.RegisterDecoder<AudioClip>(ext, static (bytes, name) =>
            {
                try { return new AudioClip(bytes, name); }
                catch (AudioDecodeException ex) { throw new InvalidDataException(ex.Message, ex); } // reported by the bundle as unreadable
            });
    }
}
