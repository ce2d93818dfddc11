/*
 * Exercises the device layer that connects the game to a platform SDK, on the desktop device and
 * on a simulated Android activity. Calls go through DeviceUtil to the current device, and answers
 * come back as notifications that Listen collects: the desktop device sends them itself during the
 * call, while Android answers pass through the DeviceInteract receiver on a later frame. The
 * platform, the current activity and the settings must be in place before the boot object's first
 * frame, which starts the SDK.
 */
using StoryShell.Device;
using StoryShell.Tests.Support;

namespace StoryShell.Tests.Device;

public class DeviceTests
{
    /// <summary>
    /// The returned list is live: it fills as notifications arrive, in order of arrival across all
    /// the names. Call it before the action under test, or the answer is missed.
    /// </summary>
    private static List<(string name, object? sender, object?[]? param)> Listen(params string[] names)
    {
        var got = new List<(string, object?, object?[]?)>();
        foreach (var n in names) FacadeGlobal.MessageController.AddNotification(n, x => got.Add((x.Name, x.Sender, x.Param)));
        return got;
    }

    [Fact]
    public void Desktop_build_answers_at_once_with_the_sdk_notifications()
    {
        using var host = new TestHost();
        BootFixture.Build();
        var got = Listen(NotificationNames.TOLUA_Device_OnLoginSuccess, NotificationNames.TOLUA_Device_OnExitGame);
        var du = DeviceUtil.Instance;
        du.SDKLogin("x");
        du.SDKExitGame("bye");
        // No frame is stepped between the calls and this check, so the desktop answers must arrive
        // inside the calls themselves.
        Assert.Equal([(NotificationNames.TOLUA_Device_OnLoginSuccess, "x"), (NotificationNames.TOLUA_Device_OnExitGame, "bye")],
            got.Select(g => (g.name, (string)g.param![0]!)));
        Assert.IsType<WinDevice>(got[0].sender);
        Assert.Equal("-1", du.SDKGetChannelCode());
        // DeviceUtil does not simply pass on the device's value: here it gives 0 where the device
        // says -1, and below 1 where the device reports network status 0.
        Assert.Equal(0, du.SDKGetPlatformType());
        Assert.Equal(-1, du.GetDevice().SDKGetPlatformType());
        Assert.Equal("Local", du.SDKGetCDNType());
        Assert.Equal(1, du.GetNetworkStatus()); // the test host reaches the network by LAN
        Assert.Equal(0, du.GetDevice().GetNetworkStatus());
    }

    [Fact]
    public void Maker_platform_calls_the_activity_and_its_answers_come_back_through_the_receiver()
    {
        using var host = new TestHost(platform: RuntimePlatform.Android);
        var activity = new SimulatedSdkActivity("Game", host.Runtime.Application.StreamingAssetsPath) { AnswerDelay = TimeSpan.Zero };
        // The activity is set before the boot so that the SDK start in the first frame finds it.
        // AnswerDelay is zero to keep the test from waiting on real time.
        AndroidBridge.CurrentActivity = activity;
        BootFixture.Build("platform=Plumo");
        // Registered before the first step, since that frame starts the SDK whose success
        // notification is expected first in the list.
        var got = Listen(NotificationNames.SDKInitSuccess, NotificationNames.TOLUA_Device_OnLoginSuccess);
        host.Step(); // the boot's first frame starts the SDK
        Assert.Contains(activity.Calls, c => c.method == "SDK_Init" && (string)c.args[0]! == "");
        Assert.Equal("Plumo", DeviceUtil.Instance.SDKGetCDNType());
        Assert.IsType<MobileDevice_Android>(DeviceUtil.Instance.GetDevice());

        DeviceUtil.Instance.SDKLogin("{\"a\":1}");
        // Even with no delay the answer is not delivered inside the call; the next step brings it.
        Assert.DoesNotContain(got, g => g.name == NotificationNames.TOLUA_Device_OnLoginSuccess); // answers come later
        host.Step();
        Assert.Equal([NotificationNames.SDKInitSuccess, NotificationNames.TOLUA_Device_OnLoginSuccess], got.Select(g => g.name));
        Assert.Contains("sim-user-1", (string)got[1].param![0]!);
        Assert.Same(DeviceInteract.Instance, got[1].sender);
    }

    [Fact]
    public void Receiver_logs_relays_and_keeps_the_first_instance()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        BootFixture.Build();
        var first = DeviceInteract.Instance!;
        var second = new GameObject("second").AddComponent<DeviceInteract>();
        Assert.Same(first, DeviceInteract.Instance);
        // Removing the second receiver at once means that the pause messages below can come only
        // from the first, giving exactly one true and one false.
        EngineObject.DestroyImmediate(second.GameObject);
        var got = Listen(NotificationNames.TOLUA_Device_OnLoginSuccess, NotificationNames.TOLUA_Device_OnReceiveMemWarning, NotificationNames.TOLUA_Device_OnApplicationPause);

        first.loginSuccess("abc");
        first.lowMem("");
        // The braces must reach the log as they are, not be taken for a placeholder.
        first.RealNameFail("{json}");
        host.Runtime.SendPause(true);
        host.Runtime.SendPause(false);

        Assert.Equal("abc", got[0].param![0]);
        Assert.Equal("", got[1].param![0]);
        Assert.Equal([true, false], got.Where(g => g.name == NotificationNames.TOLUA_Device_OnApplicationPause).Select(g => (bool)g.param![0]!));
        // The login payload is relayed to listeners but kept out of the log, unlike the memory,
        // real-name and pause callbacks checked next.
        Assert.DoesNotContain(log.Lines, l => l.Contains("abc"));
        Assert.Contains(log.Lines, l => l.EndsWith("[Debug]:内存警告andrio回调："));
        Assert.Contains(log.Lines, l => l.EndsWith("[Debug]:实名认证失败回调：{json}"));
        Assert.Contains(log.Lines, l => l.EndsWith("[Debug]:OnApplicationPause:True"));
    }

    /// <summary>
    /// The first pass turns "a" into "YQ==", and encoding that text again gives "WVE9PQ==". A
    /// reader of the value has to decode twice.
    /// </summary>
    [Fact]
    public void Base64_is_applied_twice() => Assert.Equal("WVE9PQ==", DeviceInteract.Base64Encode("a"));

    [Fact]
    public void Simulated_package_reads_stay_inside_the_package()
    {
        using var host = new TestHost(platform: RuntimePlatform.Android);
        var root = host.Runtime.Application.StreamingAssetsPath;
        Directory.CreateDirectory(Path.Combine(root, "AssetsBundle"));
        File.WriteAllBytes(Path.Combine(root, "AssetsBundle", "a.shh"), [1, 2, 3]);
        AndroidBridge.CurrentActivity = new SimulatedSdkActivity("Game", root);
        BootFixture.Build("platform=Plumo");
        var device = (MobileDevice_Android)DeviceUtil.Instance.GetDevice();
        Assert.Equal([1, 2, 3], device.ResourceLoad("AssetsBundle/a.shh"));
        // The path climbs two levels above the package root, so the read must fail with an
        // exception instead of returning bytes; the relative path above stays below the root and
        // loads.
        Assert.Throws<UnauthorizedAccessException>(() => device.ResourceLoad("../../etc/passwd"));
    }
}
