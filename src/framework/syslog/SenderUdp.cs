using System.Net;
using System.Net.Sockets;

namespace Syslog;

/// <summary>Sends each syslog message as one UDP datagram.</summary>
public sealed class SenderUdp : Sender, IDisposable
{
    private readonly UdpClient client;

    /// <summary>The client is bound to local.</summary>
    public SenderUdp(IPEndPoint local, IPEndPoint syslogServer)
    {
        client = new UdpClient(local);
        SyslogServer = syslogServer;
    }

    public SenderUdp(IPEndPoint syslogServer)
    {
        client = new UdpClient(syslogServer.AddressFamily);
        SyslogServer = syslogServer;
    }

    /// <summary>Where the datagrams go.</summary>
    public IPEndPoint SyslogServer { get; set; }

    /// <summary>Sends data as one datagram. A failed send is logged, never thrown: logging must not break the caller.</summary>
    public override void SendMessage(byte[] data)
    {
        try
        {
            client.Send(data, data.Length, SyslogServer);
        }
        catch (Exception aError) when (aError is SocketException or ObjectDisposedException)
        {
            Console.Error.WriteLine($"Syslog: cannot send to {SyslogServer}: {aError.Message}");
        }
    }

    public void Dispose() => client.Dispose();
}
