using System.Net;

namespace ORC.Network;

/// <summary>One neighbour the discovery has heard.</summary>
public class NeighbourhoodHost
{
    public NeighbourhoodHost(IPAddress theRemote, string theMessage, float theLastActivity)
    {
        Remote = theRemote;
        Message = theMessage;
        LastActivity = theLastActivity;
    }

    /// <summary>Address the neighbour's datagrams came from.</summary>
    public IPAddress Remote { get; set; }

    /// <summary>The neighbour's last status text.</summary>
    public string Message { get; set; } = "";

    /// <summary>Watchdog time, in seconds, of the last datagram from it.</summary>
    public float LastActivity { get; set; }

    internal NeighbourhoodHost Copy() => new(Remote, Message, LastActivity);
}
