using System.Text;
using System.Text.RegularExpressions;
using StoryShell.Lua.Binding;

namespace StoryShell.Lua;

/// <summary>
/// A Lua error as a developer needs to see it: the message, the traceback, the script module and line it points
/// at and the source lines around that line (read through the game's own module loader, so packed scripts and
/// scripts in bundles show their source too).
/// </summary>
public sealed partial class LuaErrorReport
{
    /// <summary>Lines shown above and below the error line.</summary>
    public const int Context = 4;

    public required string Message { get; init; }
    public required string Traceback { get; init; }
    /// <summary>Module name ("UISteam/Panel_StoryUI"), or null when the error points at no script module.</summary>
    public string? Module { get; init; }
    public int Line { get; init; }
    /// <summary>Source lines around <see cref="Line"/>: (line number, text).</summary>
    public IReadOnlyList<(int Number, string Text)> Source { get; init; } = [];

    [GeneratedRegex(@"^(?<chunk>[^\s:][^:\n]*):(?<line>\d+):", RegexOptions.Multiline)]
    private static partial Regex Location();

    [GeneratedRegex(@"^\s*(?<chunk>[^\s:][^:\n]*):(?<line>\d+):", RegexOptions.Multiline)]
    private static partial Regex TraceLocation();

    /// <summary>
    /// The report of an exception; when the error began in a script that a native call ran (its message is the
    /// tail of this one), that script's traceback comes first.
    /// </summary>
    public static LuaErrorReport From(LuaException e, Func<string, byte[]?> readModule)
    {
        var trace = e.LuaStackTrace;
        var inner = LuaException.RecentOnThisThread
            .Where(r => !ReferenceEquals(r, e) && r.Message.Length < e.Message.Length && e.Message.EndsWith(r.Message, StringComparison.Ordinal))
            .MinBy(r => r.Message.Length);
        if (inner != null && inner.LuaStackTrace.Length > 0)
            trace = inner.LuaStackTrace + "\n(raised again in the calling script)\n" + e.LuaStackTrace;
        return From(e.Message, trace, readModule);
    }

    /// <summary>
    /// Finds the module and line: the message's own location when it names a script module, otherwise the first
    /// traceback frame that does (an error raised in a chunk string still points at the script that ran it).
    /// </summary>
    public static LuaErrorReport From(string message, string traceback, Func<string, byte[]?> readModule)
    {
        var candidates = new List<(string chunk, int line)>();
        // An error raised again through native calls reads "outer:1: inner:2: message": the innermost place first.
        var rest = message;
        var chain = new List<(string, int)>();
        while (Location().Match(rest) is { Success: true, Index: 0 } m)
        {
            chain.Add((m.Groups["chunk"].Value, int.Parse(m.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture)));
            rest = rest[m.Length..].TrimStart();
        }
        chain.Reverse();
        candidates.AddRange(chain);
        // "error loading module … :\n\tModule:3: unexpected symbol": a place on a later line of the message.
        foreach (Match t in TraceLocation().Matches(message))
            candidates.Add((t.Groups["chunk"].Value, int.Parse(t.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture)));
        foreach (Match t in TraceLocation().Matches(traceback ?? ""))
            candidates.Add((t.Groups["chunk"].Value, int.Parse(t.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture)));
        foreach (var (chunk, line) in candidates)
        {
            if (chunk.StartsWith('[') || chunk.StartsWith('=')) continue; // "[string …]", "=binding": no file behind it
            byte[]? bytes;
            try { bytes = readModule(chunk); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { bytes = null; }
            if (bytes == null) continue;
            return new LuaErrorReport { Message = message, Traceback = traceback ?? "", Module = chunk, Line = line, Source = Around(bytes, line) };
        }
        return new LuaErrorReport { Message = message, Traceback = traceback ?? "" };
    }

    private static List<(int, string)> Around(byte[] source, int line)
    {
        var lines = Encoding.UTF8.GetString(source).Replace("\r\n", "\n").Split('\n');
        var list = new List<(int, string)>();
        for (var n = Math.Max(1, line - Context); n <= Math.Min(lines.Length, line + Context); n++)
            list.Add((n, lines[n - 1].Replace("\t", "    ")));
        return list;
    }

    /// <summary>The whole report as plain text (what Copy puts on the clipboard).</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        sb.AppendLine(Message);
        if (Module != null) sb.AppendLine($"at {Module}:{Line}");
        foreach (var (n, text) in Source) sb.AppendLine($"{(n == Line ? ">" : " ")}{n,5}  {text}");
        if (Traceback.Length > 0) sb.AppendLine(Traceback);
        return sb.ToString();
    }
}
