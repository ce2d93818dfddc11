/*
 * Turns ffprobe's description of a film into a VideoStreamInfo. Probe runs the tool on the source,
 * rejects a failed exit using the first line of its error text, and passes the JSON to Parse.
 * Parse picks one picture stream and at most one sound stream, and reads their values through
 * Rate, ParseRate and Seconds, which report unusable values as null or 0. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Text.Json;

namespace StoryShell.Engine;

/// <summary>Reads a film's picture size, frame rate, length and sound format with ffprobe.</summary>
public static class VideoProbe
{
    /// <summary>Throws <see cref="InvalidDataException"/> with ffprobe's own words when the bytes are not a playable video.</summary>
    public static VideoStreamInfo Probe(VideoSource source, string name)
    {
        string json, errors;
        int exit;
        using (var p = FfmpegProcess.Start("ffprobe", source, [],
                   ["-show_entries", "stream=codec_type,width,height,r_frame_rate,avg_frame_rate,duration,sample_rate,channels:format=duration", "-of", "json"]))
        {
            // Output is drained before waiting for the exit: a process blocked on a full pipe
            // would never end.
            json = new StreamReader(p.Output).ReadToEnd();
            exit = p.WaitForExit();
            errors = p.ErrorText;
        }
        if (exit != 0) throw new InvalidDataException($"video {name}: not a playable video ({FirstLine(errors, "ffprobe failed")})");
        try
        {
            return Parse(json, name);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or FormatException or InvalidOperationException)
        {
            // Wrong JSON types or malformed numbers end up here; the InvalidDataExceptions thrown
            // by Parse are outside the filter and keep their own message.
            throw new InvalidDataException($"video {name}: unreadable stream description ({ex.Message})");
        }
    }

    internal static VideoStreamInfo Parse(string json, string name)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        JsonElement? video = null, audio = null;
        if (root.TryGetProperty("streams", out var streams))
            foreach (var s in streams.EnumerateArray())
            {
                var kind = s.TryGetProperty("codec_type", out var k) ? k.GetString() : null;
                // The first stream of each kind wins; later ones are ignored.
                if (kind == "video" && video == null) video = s.Clone();
                else if (kind == "audio" && audio == null) audio = s.Clone();
            }
        if (video is not { } v) throw new InvalidDataException($"video {name}: the file has no picture stream");
        var width = v.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
        var height = v.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
        if (width <= 0 || height <= 0) throw new InvalidDataException($"video {name}: the picture has no size");
        // The average rate is preferred, and r_frame_rate is used only when Rate rejects it, as
        // with "0/0".
        var rateText = Rate(v, "avg_frame_rate") ?? Rate(v, "r_frame_rate") ?? throw new InvalidDataException($"video {name}: the picture has no frame rate");
        // The picture stream's own length comes first, then the container's.
        var duration = Seconds(v, "duration")
                       ?? (root.TryGetProperty("format", out var f) ? Seconds(f, "duration") : null)
                       ?? throw new InvalidDataException($"video {name}: the length is unknown");
        // Both stay 0 for a film without sound.
        int rate = 0, channels = 0;
        if (audio is { } a)
        {
            // The sample rate is read as a JSON string, the channel count as a JSON number.
            rate = a.TryGetProperty("sample_rate", out var sr) && int.TryParse(sr.GetString(), CultureInfo.InvariantCulture, out var r) ? r : 0;
            channels = a.TryGetProperty("channels", out var ch) ? ch.GetInt32() : 0;
        }
        return new VideoStreamInfo(width, height, rateText, ParseRate(rateText), duration, rate, channels);
    }

    private static string? Rate(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var r) || r.GetString() is not { } text) return null;
        return ParseRate(text) is > 0 and < 1000 ? text : null;
    }

    private static double ParseRate(string text)
    {
        // Accepts a fraction or a plain number: "30000/1001" gives about 29.97, "25" gives 25, and
        // a zero denominator gives 0.
        var parts = text.Split('/');
        if (!double.TryParse(parts[0], CultureInfo.InvariantCulture, out var num)) return 0;
        if (parts.Length == 1) return num;
        return double.TryParse(parts[1], CultureInfo.InvariantCulture, out var den) && den > 0 ? num / den : 0;
    }

    /// <summary>
    /// Missing, unparsable, zero or negative lengths become null, so the caller can try its next
    /// choice.
    /// </summary>
    private static double? Seconds(JsonElement e, string key) =>
        e.TryGetProperty(key, out var d) && double.TryParse(d.GetString(), CultureInfo.InvariantCulture, out var s) && s > 0 ? s : null;

    internal static string FirstLine(string text, string fallback)
    {
        // Skips blank lines, so "[h264 @ 0x55] Invalid data" yields "Invalid data"; a line holding
        // only the prefix yields the fallback.
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        // ffmpeg names its component and a memory address first ("[h264 @ 0x55…] "); the rest is the reason.
        line = line == null ? null : System.Text.RegularExpressions.Regex.Replace(line, @"^\[[^\]]* @ 0x[0-9a-fA-F]+\]\s*", "");
        return string.IsNullOrEmpty(line) ? fallback : line;
    }
}
