using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace ORC.Network;

/// <summary>The machine's own LAN addresses.</summary>
public static class LocalInterfaces
{
    /// <summary>
    /// Text of every IPv4 unicast address of the Ethernet and wireless interfaces.
    /// Throws when the interfaces cannot be listed.
    /// </summary>
    public static List<string> ListIPv4Addresses()
    {
        var aResult = new List<string>();
        foreach (NetworkInterface aInterface in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (aInterface.NetworkInterfaceType != NetworkInterfaceType.Wireless80211
                && aInterface.NetworkInterfaceType != NetworkInterfaceType.Ethernet)
            {
                continue;
            }
            foreach (UnicastIPAddressInformation aAddress in aInterface.GetIPProperties().UnicastAddresses)
            {
                if (aAddress.Address.AddressFamily == AddressFamily.InterNetwork)
                {
                    aResult.Add(aAddress.Address.ToString());
                }
            }
        }
        return aResult;
    }
}
