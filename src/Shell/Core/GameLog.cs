using System.Globalization;

namespace StoryShell.Core;

/// <summary>
/// The shell's log front-end. Lines read "hh:mm:ss[Level]:message". Nothing is written unless
/// <see cref="IsDebug"/> is set; debug, info and warning lines only in test builds. Never throws; callable from any thread.
/// </summary>
public class GameLog : Component
{
    public enum LogType
    {
        Debug = 0,
        Info = 1,
        Warn = 2,
        Error = 3,
        Assert = 4,
    }

    private static volatile GameLog? _instance;

    /// <summary>Master switch; when false nothing is written.</summary>
    public bool IsDebug;

    public static GameLog? LogCtrl
    {
        get => _instance;
        set => _instance = value;
    }

    /// <summary>Debug and info lines would be written: lets a hot path skip building lines no one sees.</summary>
    public static bool WritesInfo => _instance is { IsDebug: true } && Game.Instance is { isTest: true };

    public static void Debug(object msg, params object[] objs) => _instance?.LogToConsole(LogType.Debug, msg, objs);
    public static void Info(object msg, params object[] objs) => _instance?.LogToConsole(LogType.Info, msg, objs);
    public static void Warn(object msg, params object[] objs) => _instance?.LogToConsole(LogType.Warn, msg, objs);
    public static void Error(object msg, params object[] objs) => _instance?.LogToConsole(LogType.Error, msg, objs);

    public static void Assert(bool condition, object msg, params object[] objs)
    {
        if (!condition) _instance?.LogToConsole(LogType.Assert, msg, objs);
    }

    /// <summary>Text from outside (SDK results, server errors) to write as it is: braces doubled so the line's formatting keeps them.</summary>
    public static string Literal(string text) => text.Replace("{", "{{").Replace("}", "}}");

    public void LogToConsole(LogType type, object msg, object[] objs)
    {
        if (!IsDebug) return;
        try
        {
            var text = DateTime.Now.ToString("hh:mm:ss", CultureInfo.InvariantCulture) + "[" + type + "]:" + msg;
            // The whole line is a composite format; braces that are not placeholders drop the line.
            var line = string.Format(CultureInfo.InvariantCulture, text, objs ?? []);
            switch (type)
            {
                case LogType.Debug:
                case LogType.Info:
                    if (Game.Instance!.isTest) EngineLog.Info(line);
                    break;
                case LogType.Warn:
                    if (Game.Instance!.isTest) EngineLog.Warning(line);
                    break;
                default:
                    EngineLog.Error(line);
                    break;
            }
        }
        catch
        {
            // Logging never throws.
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
