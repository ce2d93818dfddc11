using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace StoryShell.Util;

public static partial class Util
{
    /// <summary>"Android", "IOS" or "PC".</summary>
    public static string GetOS() => Application.Platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhone => "IOS",
        _ => "PC",
    };

    /// <summary>The "&amp;os=" tag of the hot-fix request; Android test games ask for their own channel.</summary>
    public static string GetHotFixOS() => Application.Platform switch
    {
        RuntimePlatform.Android => Game.Instance is { isTestGame: true } ? "Android3" : "Android2",
        RuntimePlatform.IPhone => "IOS2",
        _ => "PC",
    };

    /// <summary>The first unicast IPv4 address of the first interface that has one, in the system's order; "" if none.</summary>
    public static string GetIP()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (!nic.Supports(NetworkInterfaceComponent.IPv4)) continue;
                foreach (var address in nic.GetIPProperties().UnicastAddresses)
                    if (address.Address.AddressFamily == AddressFamily.InterNetwork) return address.Address.ToString();
            }
        }
        catch (NetworkInformationException)
        {
            // No interface information: the same as having none.
        }
        return "";
    }
}
