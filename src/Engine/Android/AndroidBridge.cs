using System.Reflection;

namespace StoryShell.Engine;

/// <summary>The current Android activity as seen from managed code: named methods called synchronously.</summary>
public interface IAndroidActivity
{
    /// <summary>Calls a method of the activity; a missing method or a failure inside it throws.</summary>
    object? Call(string method, params object?[] args);
}

/// <summary>
/// Bridge to the Android side: the current activity, and messages from the Java side to a named scene object.
/// Desktop builds have no activity; hosts that simulate Android install one.
/// </summary>
public static class AndroidBridge
{
    private static IAndroidActivity? s_activity;

    public static IAndroidActivity? CurrentActivity
    {
        get => s_activity;
        set => s_activity = value;
    }

    public static IAndroidActivity RequireActivity() =>
        s_activity ?? throw new InvalidOperationException("no Android activity: this build does not run on an Android device");

    /// <summary>
    /// Delivers a message from the Java side: on the main thread, at the start of the next frame, calls the public
    /// method <paramref name="method"/> taking one string on the components of the active root object
    /// <paramref name="objectName"/>. Unknown objects or methods are logged and dropped. Callable from any thread.
    /// </summary>
    public static void SendMessage(string objectName, string method, string? value)
    {
        var rt = EngineRuntime.Require();
        rt.Post(() => Deliver(objectName, method, value ?? ""));
    }

    internal static void Deliver(string objectName, string method, string value)
    {
        var go = GameObject.Find(objectName);
        if (go == null)
        {
            EngineLog.Warning($"SendMessage: no active object '{objectName}' for {method}");
            return;
        }
        foreach (var c in go.Components)
        {
            var m = c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
            if (m == null) continue;
            m.Invoke(c, [value]);
            return;
        }
        EngineLog.Warning($"SendMessage: '{objectName}' has no method {method}(string)");
    }
}
