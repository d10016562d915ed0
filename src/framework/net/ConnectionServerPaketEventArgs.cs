using System.Net;

namespace ORC.Network;

/// <summary>A received packet with the two end addresses of its connection.</summary>
public class ConnectionServerPaketEventArgs<T> : EventArgs
{
    public ConnectionServerPaketEventArgs(T thePaket, IPAddress? theRemoteIP, IPAddress? theLocalIP)
    {
        Paket = thePaket;
        RemoteIP = theRemoteIP;
        LocalIP = theLocalIP;
    }

    public T Paket { get; }
    public IPAddress? RemoteIP { get; }
    public IPAddress? LocalIP { get; }
}
