using System.Text.Json;

namespace StoryShell.Device;

/// <summary>
/// Stand-in for the Android activity and the account SDK behind it, for desktop runs that simulate an Android
/// device. Requests are answered later, as the real SDK does: after <see cref="AnswerDelay"/> a message is sent to
/// the receiver object, which the engine delivers on the main thread.
/// </summary>
public sealed class SimulatedSdkActivity : IAndroidActivity
{
    private int _logins;

    /// <param name="receiverObject">name of the scene object carrying <see cref="DeviceInteract"/></param>
    /// <param name="packageRoot">folder standing in for the installed package (the read-only package area)</param>
    public SimulatedSdkActivity(string receiverObject, string packageRoot)
    {
        ReceiverObject = receiverObject;
        PackageRoot = Path.GetFullPath(packageRoot);
    }

    public string ReceiverObject { get; }
    public string PackageRoot { get; }
    public TimeSpan AnswerDelay { get; set; } = TimeSpan.FromMilliseconds(600);
    public string ChannelCode { get; set; } = "sim-channel";

    /// <summary>Every call made, in order: method name and arguments.</summary>
    public List<(string method, object?[] args)> Calls { get; } = new();

    public object? Call(string method, params object?[] args)
    {
        lock (Calls) Calls.Add((method, args));
        var text = args.Length > 0 ? args[0]?.ToString() ?? "" : "";
        switch (method)
        {
            case "SDK_GetPlatformType": return 1;
            case "SDK_GetChannelCode": return ChannelCode;
            case "SDK_Init": Answer("initSuccess", Json(new { code = 0, msg = "init ok" })); return null;
            case "SDK_Login":
                var n = Interlocked.Increment(ref _logins);
                Answer("loginSuccess", Json(new { code = 0, uid = $"sim-user-{n}", token = Guid.NewGuid().ToString("N"), request = text }));
                return null;
            case "SDK_Logout": Answer("logoutSuccess", Json(new { code = 0 })); return null;
            case "SDK_SwitchAccount": Answer("onSwitchAccountSuccess", Json(new { code = 0, uid = $"sim-user-{Interlocked.Increment(ref _logins)}" })); return null;
            case "SDK_ExitGame": Answer("exitGame", Json(new { code = 0, exit = true })); return null;
            case "SDK_PutAcctData": return null;
            case "SDK_Authentication": Answer("RealName_Success", Json(new { code = 0, time = args.Length > 0 ? args[0] : null })); return null;
            case "ResourceLoad": return ReadPackageFile(text);
            default: throw new MissingMethodException($"activity has no method {method}");
        }
    }

    private byte[] ReadPackageFile(string path)
    {
        var full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(PackageRoot, path));
        if (!full.StartsWith(PackageRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"ResourceLoad outside the package: {path}");
        return File.ReadAllBytes(full);
    }

    private void Answer(string callback, string result)
    {
        if (AnswerDelay <= TimeSpan.Zero)
        {
            AndroidBridge.SendMessage(ReceiverObject, callback, result);
            return;
        }
        // The SDK answers from its own thread; the bridge hands the message to the main thread.
        _ = Task.Delay(AnswerDelay).ContinueWith(_ =>
        {
            if (EngineRuntime.Current is { IsRunning: true }) AndroidBridge.SendMessage(ReceiverObject, callback, result);
        }, TaskScheduler.Default);
    }

    private static string Json(object value) => JsonSerializer.Serialize(value);
}
