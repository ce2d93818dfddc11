/*
 * Listens to EngineLog from construction to Dispose, passing each message through Write, where
 * _gate keeps lines from different threads from mixing.
 */
using StoryShell.Engine;

namespace StoryShell.Desktop;

/// <summary>Writes engine log lines to the console and, if asked, to a file; thread-safe.</summary>
public sealed class LogSink : IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter? _file;
    private readonly bool _echo;

    public LogSink(string? path, bool echo)
    {
        _echo = echo;
        if (path != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        // Registered last, so no message can reach Write before _file is set.
        EngineLog.AddListener(Write);
    }

    private void Write(LogMessage m)
    {
        var text = m.Kind is LogKind.Exception ? m.Condition + Environment.NewLine + m.StackTrace : m.Condition;
        lock (_gate)
        {
            _file?.WriteLine(text);
            if (_echo)
            {
                // Only the console gets stripped text; the file keeps the line as logged.
                var plain = RichText.Strip(text);
                if (m.Kind is LogKind.Error or LogKind.Exception or LogKind.Assert) Console.Error.WriteLine(plain);
                else Console.WriteLine(plain);
            }
        }
    }

    public void Dispose()
    {
        // Unregister first, then close under the lock, so a Write in progress finishes before its
        // file goes away.
        EngineLog.RemoveListener(Write);
        lock (_gate) _file?.Dispose();
    }
}
