using System.Net;

namespace ORC.Network;

/// <summary>
/// Ports, addresses, limits and timings of the LAN session classes. The defaults
/// are what a real device uses; tests shorten the timings and give every
/// instance its own loopback address so that several run on one machine.
/// </summary>
public sealed record NetworkSettings
{
    /// <summary>UDP port of the neighbourhood discovery.</summary>
    public int DiscoveryPort { get; init; }

    /// <summary>TCP port every instance listens on and connects to.</summary>
    public int ConnectionPort { get; init; }

    /// <summary>Destination of the discovery datagrams; the limited broadcast by default.</summary>
    public IPAddress BroadcastAddress { get; init; } = IPAddress.Broadcast;

    /// <summary>
    /// The address this instance speaks from. Any (the default) means every
    /// interface, and the own addresses are those of the Ethernet and wireless
    /// interfaces. A concrete address binds the listener, the outgoing
    /// connections and the discovery senders to it and is then the only own address.
    /// </summary>
    public IPAddress LocalAddress { get; init; } = IPAddress.Any;

    /// <summary>Lets several instances on one machine bind the discovery port together.</summary>
    public bool ShareDiscoveryPort { get; init; }

    /// <summary>Largest packet body accepted from a peer; a larger or negative size ends the connection.</summary>
    public int MaxBodySize { get; init; } = 4 * 1024 * 1024;

    /// <summary>
    /// Connections kept at once, one more than a session can have members; a further
    /// incoming one closes the connection idle the longest.
    /// </summary>
    public int MaxConnections { get; init; } = 256;

    /// <summary>How long a packet that has started arriving may pause before the connection is closed, in milliseconds.</summary>
    public int BodyReadTimeoutMs { get; init; } = 10000;

    /// <summary>Bytes that may wait to be sent on one connection; a peer that leaves more unread is closed.</summary>
    public long MaxSendQueueBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>How long a join waits for the owner's session info, in milliseconds.</summary>
    public int JoinTimeoutMs { get; init; } = 3000;

    /// <summary>How long an outgoing connection may take to be accepted, in milliseconds.</summary>
    public int ConnectTimeoutMs { get; init; } = 10000;

    /// <summary>Real time one watchdog step sleeps, in milliseconds; the watchdog clock still advances 0.2 s per step.</summary>
    public int WatchdogStepMs { get; init; } = 200;

    /// <summary>Watchdog seconds between discovery requests, before the jitter.</summary>
    public float DiscoveryInterval { get; init; } = 10;

    /// <summary>Largest random extra on top of the discovery interval, in watchdog seconds.</summary>
    public float DiscoveryJitter { get; init; } = 2;

    /// <summary>Watchdog seconds of silence after which a neighbour is dropped.</summary>
    public float HostMaxTimeWithoutActivity { get; init; } = 30;

    /// <summary>Pause before a failed socket step is tried again, in milliseconds.</summary>
    public int RetryDelayMs { get; init; } = 2000;

    /// <summary>Where the network classes write their plain log lines.</summary>
    public IPlatformLog Log { get; init; } = new ConsolePlatformLog();

    /// <summary>True when this instance speaks from every interface.</summary>
    public bool BindsAnyAddress => LocalAddress.Equals(IPAddress.Any);

    /// <summary>The own IPv4 addresses as text. Throws when the interfaces cannot be listed.</summary>
    public List<string> ListOwnAddresses()
    {
        return BindsAnyAddress ? LocalInterfaces.ListIPv4Addresses() : new List<string> { LocalAddress.ToString() };
    }

    /// <summary>The end point sockets bind to before they send or connect, or none for the system's choice.</summary>
    public IPEndPoint? SendingEndPoint() => BindsAnyAddress ? null : new IPEndPoint(LocalAddress, 0);
}
