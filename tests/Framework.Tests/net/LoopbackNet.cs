using System.Net;
using System.Net.Sockets;
using System.Text;
using ORC.Network;

namespace Bumbalo.Framework.Tests.net;

/// <summary>
/// Addresses and ports for instances that share one machine: each instance speaks
/// from its own address in 127.0.0.0/8, and discovery broadcasts go to the
/// loopback broadcast address on a port shared by the instances of one test.
/// </summary>
internal static class LoopbackNet
{
    public static readonly IPAddress Broadcast = IPAddress.Parse("127.255.255.255");

    // Test processes run side by side: each counts from a block of its own in 127.x.0.0/16.
    private static readonly byte itsBlock = (byte)(43 + Environment.ProcessId % 200);
    private static int itsNextHost;

    /// <summary>A loopback address no other test of this run uses.</summary>
    public static IPAddress NextAddress()
    {
        int aHost = Interlocked.Increment(ref itsNextHost);
        return new IPAddress(new byte[] { 127, itsBlock, (byte)(aHost / 250 % 256), (byte)(aHost % 250 + 1) });
    }

    public static int FreeUdpPort()
    {
        using var aSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        aSocket.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)aSocket.LocalEndPoint!).Port;
    }

    public static int FreeTcpPort()
    {
        using var aSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        aSocket.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)aSocket.LocalEndPoint!).Port;
    }

    /// <summary>Settings for one instance at theAddress, with the short timings the tests use.</summary>
    public static NetworkSettings Settings(IPAddress theAddress, int theDiscoveryPort, int theConnectionPort, IPlatformLog theLog) => new()
    {
        DiscoveryPort = theDiscoveryPort,
        ConnectionPort = theConnectionPort,
        BroadcastAddress = Broadcast,
        LocalAddress = theAddress,
        ShareDiscoveryPort = true,
        // Roomy: a join answered late on a loaded machine is not what these tests are about.
        JoinTimeoutMs = 5000,
        ConnectTimeoutMs = 2000,
        WatchdogStepMs = 20,
        RetryDelayMs = 100,
        Log = theLog,
    };

    /// <summary>Sends one discovery datagram as if from theFrom.</summary>
    public static void SendDatagram(IPAddress theFrom, int thePort, string theText)
    {
        using var aSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        aSocket.EnableBroadcast = true;
        aSocket.Bind(new IPEndPoint(theFrom, 0));
        aSocket.SendTo(Encoding.UTF8.GetBytes(theText), new IPEndPoint(Broadcast, thePort));
    }
}
