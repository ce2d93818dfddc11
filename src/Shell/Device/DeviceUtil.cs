namespace StoryShell.Device;

/// <summary>Entry point to the platform account SDK.</summary>
public class DeviceUtil
{
    private static DeviceUtil? instance;

    public static DeviceUtil Instance => instance ??= new DeviceUtil();

    public void SDKInit(string msg) => GameLog.Info("<color=blue>SDKInit</color> " + msg);
}
