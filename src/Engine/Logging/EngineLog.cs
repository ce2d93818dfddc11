using System.Diagnostics;

namespace StoryShell.Engine;

public enum LogKind
{
    Info,
    Warning,
    Error,
    Assert,
    Exception,
}

/// <summary>One engine log message; <see cref="StackTrace"/> is filled for errors and exceptions.</summary>
public readonly record struct LogMessage(LogKind Kind, string Condition, string StackTrace);

/// <summary>
/// The engine log. Callable from any thread; listeners run on the calling thread and must be thread-safe.
/// </summary>
public static class EngineLog
{
    private static volatile Action<LogMessage>[] s_listeners = [];
    private static readonly object s_gate = new();

    public static void AddListener(Action<LogMessage> listener)
    {
        lock (s_gate) s_listeners = [.. s_listeners, listener];
    }

    public static void RemoveListener(Action<LogMessage> listener)
    {
        lock (s_gate)
        {
            var list = s_listeners.ToList();
            list.Remove(listener);
            s_listeners = list.ToArray();
        }
    }

    public static void Info(string message) => Publish(new LogMessage(LogKind.Info, message, ""));
    public static void Warning(string message) => Publish(new LogMessage(LogKind.Warning, message, ""));
    public static void Error(string message) => Publish(new LogMessage(LogKind.Error, message, Trace(2)));
    public static void Assert(string message) => Publish(new LogMessage(LogKind.Assert, message, Trace(2)));

    /// <summary>
    /// Raised after an exception is logged, with the exception itself (the log line keeps only its text), so
    /// that a layer above can show what it knows of it. Runs on the logging thread.
    /// </summary>
    public static event Action<Exception>? ExceptionLogged;

    public static void Exception(Exception ex)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : ex;
        Publish(new LogMessage(LogKind.Exception, $"{inner.GetType().Name}: {inner.Message}", inner.StackTrace ?? ""));
        try { ExceptionLogged?.Invoke(inner); }
        catch
        {
            // Same rule as listeners: logging never throws.
        }
    }

    private static string Trace(int skip) => new StackTrace(skip, false).ToString();

    private static void Publish(LogMessage message)
    {
        foreach (var l in s_listeners)
        {
            try { l(message); }
            catch
            {
                // A broken listener must not take logging down with it.
            }
        }
    }
}
