using System.Net;
using System.Net.Sockets;

namespace ORC.Network;

/// <summary>
/// Keeps at most one TCP connection per remote IPv4 address and moves whole
/// packets of type T over it. Every instance listens on one port and connects to
/// the same port on its peers, so either side may open the connection.
/// </summary>
/// <remarks>
/// When both sides connect at the same moment, each sees an incoming socket for a
/// peer it is already connecting to. Both keep the connection opened by the lower
/// address: the side that opened the other one sends what it had queued on it and
/// closes it, and the peer reads that one to its end without using it, so no
/// packet written on either is lost.
/// </remarks>
public class ConnectionServer<T> : IDisposable where T : class, IPaket, new()
{
    // A connect that finds the system's accept queue full waits a second for its retransmission.
    private const int itsBacklog = 128;
    private const int itsThreadEndTimeoutMs = 3000;

    private volatile bool itsRunning;
    private volatile Socket? itsServerSocket;
    private readonly int itsPort;
    // Keyed by the remote address as text; also the lock for every change of the connections.
    private readonly Dictionary<string, Client<T>> itsConnections = new();
    // Connections read only until their peer closes them: the losers of crossing connects.
    private readonly List<Client<T>> itsSideConnections = new();
    // Connections closed to make room for newer ones, with their peer; their close is reported as a lost host.
    private readonly Dictionary<Client<T>, IPAddress> itsEvicted = new();

    public event EventHandler<ConnectionServerPaketEventArgs<T>>? EventPaketReceived;
    public event EventHandler<IPAddress?>? EventHostDisconnected;
    public event EventHandler<ClientProgressEventArgs>? EventReceiveProgress;
    public event EventHandler? EventNetworkReset;

    private readonly NetworkSettings itsSettings;
    private readonly IPlatformLog itsLog;
    private readonly object itsStartStopSync = new();
    private Thread? itsThreadAccept;
    private Thread? itsThreadAdmit;
    private readonly PendingSockets itsPending;
    // Set under the map lock by Dispose.
    private bool itsDisposed;
    private CancellationTokenSource? itsRun;
    private readonly PeerFaultLog itsEvictionLog;
    private readonly TrafficCounter itsTraffic = new();

    public ConnectionServer(int thePort)
        : this(new NetworkSettings { ConnectionPort = thePort })
    {
    }

    public ConnectionServer(NetworkSettings theSettings)
    {
        itsSettings = theSettings;
        itsLog = theSettings.Log;
        itsPort = theSettings.ConnectionPort;
        itsEvictionLog = new PeerFaultLog(itsLog);
        itsPending = new PendingSockets(theSettings.MaxConnections);
    }

    public bool IsActive => itsRunning;

    /// <summary>Bytes written to the sockets of every connection so far.</summary>
    public long BytesSent => itsTraffic.Sent;

    /// <summary>Bytes read from the sockets of every connection so far.</summary>
    public long BytesReceived => itsTraffic.Received;

    /// <summary>True while a listening socket is open.</summary>
    public bool IsListening => itsServerSocket != null;

    public void Start()
    {
        lock (itsStartStopSync)
        {
            if (itsRunning)
            {
                return;
            }
            JoinAcceptThread();
            DisposeRunIfEnded();
            itsRun = new CancellationTokenSource();
            itsRunning = true;
            CancellationToken aToken = itsRun.Token;
            itsThreadAccept = new Thread(() => AcceptThread(aToken)) { IsBackground = true, Name = "CS accept" };
            itsThreadAdmit = new Thread(() => AdmitThread(aToken)) { IsBackground = true, Name = "CS admit" };
            itsThreadAccept.Start();
            itsThreadAdmit.Start();
        }
    }

    public void Stop()
    {
        lock (itsStartStopSync)
        {
            if (!itsRunning)
            {
                return;
            }
            // Cleared first, so that the accept thread sees a deliberate stop and not a network reset.
            itsRunning = false;
            itsRun?.Cancel();
            itsPending.Wake();
            Interlocked.Exchange(ref itsServerSocket, null)?.Close();
            KillAllConnections();
        }
    }

    /// <summary>Stops and waits a bounded time for the accept and connection threads to end.</summary>
    public void Dispose()
    {
        List<Client<T>> aClients;
        lock (itsConnections)
        {
            // From here on no connection is made or admitted, so every thread is among these.
            itsDisposed = true;
            aClients = itsConnections.Values.Concat(itsSideConnections).ToList();
        }
        Stop();
        KillAllConnections();
        lock (itsStartStopSync)
        {
            JoinAcceptThread();
            DisposeRunIfEnded();
        }
        foreach (Client<T> aClient in aClients)
        {
            aClient.Dispose();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Stops every connection and empties the map.</summary>
    public void KillAllConnections()
    {
        lock (itsConnections)
        {
            foreach (Client<T> aClient in itsConnections.Values.Concat(itsSideConnections))
            {
                aClient.Stop();
            }
            itsConnections.Clear();
            itsSideConnections.Clear();
            itsEvicted.Clear();
        }
    }

    /// <summary>Queues a packet for theAddress, opening a connection first when there is none. Never blocks on the network.</summary>
    public void SendPaket(IPAddress theAddress, T thePaket)
    {
        string aKey = KeyOf(theAddress);
        // Encoded before the lock: a large packet must not hold up the other connections.
        byte[]? aBytes = Client<T>.Encode(thePaket, itsLog);
        if (aBytes == null)
        {
            return;
        }
        lock (itsConnections)
        {
            if (itsDisposed)
            {
                return;
            }
            if (!itsConnections.TryGetValue(aKey, out Client<T>? aClient))
            {
                aClient = new Client<T>(theAddress, itsPort, itsSettings) { Traffic = itsTraffic };
                aClient.EventPaketReceived += OnClientPaketReceived;
                aClient.EventClientClose += OnClientClosed;
                aClient.EventPaketReceiveProgress += OnClientProgress;
                itsConnections[aKey] = aClient;
                aClient.Start();
            }
            // Queued under the lock: a crossing connect may retire this client, and
            // must not slip its end marker in front of the packet.
            aClient.SendBytes(aBytes);
        }
    }

    /// <summary>Local and remote end point of every connection in the map.</summary>
    internal List<(IPEndPoint? Local, IPEndPoint? Remote)> ListConnectionEndPoints()
    {
        lock (itsConnections)
        {
            return itsConnections.Values.Select(theClient => (theClient.LocalEndPoint, theClient.RemoteEndPoint)).ToList();
        }
    }

    /// <summary>Connections of every kind, those being retired included.</summary>
    internal int ConnectionCount
    {
        get
        {
            lock (itsConnections)
            {
                return itsConnections.Count + itsSideConnections.Count;
            }
        }
    }

    internal int SideConnectionCount
    {
        get
        {
            lock (itsConnections)
            {
                return itsSideConnections.Count;
            }
        }
    }

    private void AcceptThread(CancellationToken theStop)
    {
        while (itsRunning && !theStop.IsCancellationRequested)
        {
            Socket? aListener = itsServerSocket ?? Listen();
            if (aListener == null)
            {
                theStop.WaitHandle.WaitOne(itsSettings.RetryDelayMs);
                continue;
            }
            try
            {
                itsPending.Add(aListener.Accept());
            }
            catch (SocketException aException) when (aException.SocketErrorCode == SocketError.NetworkDown)
            {
                Interlocked.CompareExchange(ref itsServerSocket, null, aListener);
                aListener.Close();
                ReportNetworkReset();
            }
            catch (SocketException)
            {
                ReportResetIfListenerLost();
            }
            catch (Exception aException)
            {
                if (itsRunning)
                {
                    itsLog.Error("ex:" + aException);
                }
                ReportResetIfListenerLost();
            }
        }
    }

    private void AdmitThread(CancellationToken theStop)
    {
        while (itsPending.Take(theStop) is Socket aIncoming)
        {
            try
            {
                Admit(aIncoming);
            }
            catch (Exception aException)
            {
                itsLog.Error("CS: could not admit a connection: " + aException.Message);
                aIncoming.Close();
            }
        }
        itsPending.CloseAll();
    }

    private Socket? Listen()
    {
        Socket? aSocket = null;
        try
        {
            aSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            AllowRebind(aSocket);
            aSocket.Bind(new IPEndPoint(itsSettings.LocalAddress, itsPort));
            aSocket.Listen(itsBacklog);
            Interlocked.Exchange(ref itsServerSocket, aSocket);
            if (!itsRunning)
            {
                Interlocked.CompareExchange(ref itsServerSocket, null, aSocket);
                aSocket.Close();
                return null;
            }
            return aSocket;
        }
        catch (Exception aException)
        {
            aSocket?.Close();
            itsLog.Error("CS: could not listen on " + itsSettings.LocalAddress + ":" + itsPort + ", trying again in "
                + itsSettings.RetryDelayMs + " ms: " + aException.Message);
            return null;
        }
    }

    // Lets a restarted server listen again while connections of its last run linger in
    // TIME_WAIT. ReuseAddress is not used: on Linux it also sets SO_REUSEPORT, with which a
    // second instance could listen on the same port and silently take a share of the connections.
    private static void AllowRebind(Socket theSocket)
    {
        const int aOn = 1;
        if (OperatingSystem.IsLinux())
        {
            theSocket.SetRawSocketOption(1, 2, BitConverter.GetBytes(aOn)); // SOL_SOCKET, SO_REUSEADDR
        }
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            theSocket.SetRawSocketOption(0xFFFF, 0x4, BitConverter.GetBytes(aOn));
        }
    }

    private void Admit(Socket theIncoming)
    {
        IPEndPoint aRemote;
        IPEndPoint aLocal;
        try
        {
            aRemote = (IPEndPoint)theIncoming.RemoteEndPoint!;
            aLocal = (IPEndPoint)theIncoming.LocalEndPoint!;
        }
        catch (SocketException)
        {
            // The peer went away between connecting and being accepted.
            theIncoming.Close();
            return;
        }
        string aKey = KeyOf(aRemote.Address);
        lock (itsConnections)
        {
            // A connection accepted just as the server stopped is not kept.
            if (itsDisposed || !itsRunning)
            {
                theIncoming.Close();
                return;
            }
            if (!itsConnections.TryGetValue(aKey, out Client<T>? aExisting))
            {
                MakeRoom();
                itsConnections[aKey] = StartIncoming(theIncoming);
                return;
            }
            if (aExisting.IsOutgoing && IsLower(aRemote.Address, aLocal.Address))
            {
                // Crossing connects: the peer's connection is the one both sides keep.
                Retire(aExisting);
                itsConnections[aKey] = StartIncoming(theIncoming);
                return;
            }
            if (!itsSideConnections.Any(theClient => KeyOf(theClient.RemoteIP) == aKey))
            {
                StartSide(new Client<T>(theIncoming, itsSettings) { Traffic = itsTraffic });
                return;
            }
        }
        theIncoming.Close();
    }

    /// <summary>
    /// At the connection limit, closes the connection idle the longest, preferring
    /// those that never delivered a whole packet: a peer that only holds a
    /// connection open goes before a member that is merely quiet. Call under the map lock.
    /// </summary>
    private void MakeRoom()
    {
        while (itsConnections.Count + itsSideConnections.Count >= itsSettings.MaxConnections)
        {
            // One pass, not a sort: this runs on the accept thread for every connection of a burst.
            KeyValuePair<string, Client<T>> aVictim = default;
            foreach (KeyValuePair<string, Client<T>> aEntry in itsConnections)
            {
                if (aVictim.Value == null || IsMoreIdle(aEntry.Value, aVictim.Value))
                {
                    aVictim = aEntry;
                }
            }
            if (aVictim.Value == null)
            {
                return;
            }
            IPAddress aAddress = IPAddress.Parse(aVictim.Key);
            itsConnections.Remove(aVictim.Key);
            itsEvicted[aVictim.Value] = aAddress;
            itsEvictionLog.Warning(aAddress, "CS: " + itsSettings.MaxConnections + " connections open: closed the one idle the longest");
            aVictim.Value.Stop();
        }
    }

    private static bool IsMoreIdle(Client<T> theFirst, Client<T> theSecond)
    {
        if (theFirst.HasReceivedPaket != theSecond.HasReceivedPaket)
        {
            return !theFirst.HasReceivedPaket;
        }
        if (theFirst.LastActivity != theSecond.LastActivity)
        {
            return theFirst.LastActivity < theSecond.LastActivity;
        }
        return theFirst.Sequence < theSecond.Sequence;
    }

    private Client<T> StartIncoming(Socket theSocket)
    {
        var aClient = new Client<T>(theSocket, itsSettings) { Traffic = itsTraffic };
        aClient.EventPaketReceived += OnClientPaketReceived;
        aClient.EventClientClose += OnClientClosed;
        aClient.Start();
        return aClient;
    }

    private void Retire(Client<T> theClient)
    {
        theClient.EventClientClose -= OnClientClosed;
        theClient.EventPaketReceiveProgress -= OnClientProgress;
        theClient.EventClientClose += OnSideClosed;
        itsSideConnections.Add(theClient);
        theClient.StopAfterSending();
    }

    private void StartSide(Client<T> theClient)
    {
        theClient.EventPaketReceived += OnClientPaketReceived;
        theClient.EventClientClose += OnSideClosed;
        itsSideConnections.Add(theClient);
        theClient.Start();
    }

    private void OnSideClosed(object? theSender, EventArgs theArgs)
    {
        var aClient = (Client<T>)theSender!;
        lock (itsConnections)
        {
            aClient.Stop();
            itsSideConnections.Remove(aClient);
        }
    }

    private void OnClientClosed(object? theSender, EventArgs theArgs)
    {
        var aClient = (Client<T>)theSender!;
        IPAddress? aAddress = null;
        lock (itsConnections)
        {
            aClient.Stop();
            string? aKey = itsConnections.FirstOrDefault(theEntry => ReferenceEquals(theEntry.Value, aClient)).Key;
            if (aKey != null)
            {
                itsConnections.Remove(aKey);
                aAddress = IPAddress.Parse(aKey);
            }
            else if (itsEvicted.Remove(aClient, out IPAddress? aEvicted))
            {
                aAddress = aEvicted;
            }
            else
            {
                itsLog.Error("could not remove connection from list: not found");
            }
        }
        SafeEvents.Raise(EventHostDisconnected, this, aAddress, itsLog);
    }

    private void OnClientPaketReceived(object? theSender, ConnectionServerPaketEventArgs<T> theArgs)
    {
        SafeEvents.Raise(EventPaketReceived, this, theArgs, itsLog);
    }

    private void OnClientProgress(object? theSender, ClientProgressEventArgs theArgs)
    {
        SafeEvents.Raise(EventReceiveProgress, this, theArgs, itsLog);
    }

    private void ReportResetIfListenerLost()
    {
        if (itsServerSocket == null && itsRunning)
        {
            ReportNetworkReset();
        }
    }

    private void ReportNetworkReset()
    {
        SafeEvents.Raise(EventNetworkReset, this, itsLog);
        itsLog.Warning("CS: Complete connection reset happened");
    }

    // A source is disposed only once its thread is gone: a thread still waiting on it would fail.
    private void DisposeRunIfEnded()
    {
        if (itsRun != null && itsThreadAccept?.IsAlive != true && itsThreadAdmit?.IsAlive != true)
        {
            itsRun.Dispose();
            itsRun = null;
        }
    }

    private void JoinAcceptThread()
    {
        foreach (Thread? aThread in new[] { itsThreadAccept, itsThreadAdmit })
        {
            if (aThread != null && aThread != Thread.CurrentThread)
            {
                aThread.Join(itsThreadEndTimeoutMs);
            }
        }
    }

    private static string KeyOf(IPAddress? theAddress)
    {
        if (theAddress == null)
        {
            return "";
        }
        return (theAddress.IsIPv4MappedToIPv6 ? theAddress.MapToIPv4() : theAddress).ToString();
    }

    private static bool IsLower(IPAddress theFirst, IPAddress theSecond)
    {
        byte[] aFirst = theFirst.GetAddressBytes();
        byte[] aSecond = theSecond.GetAddressBytes();
        return aFirst.AsSpan().SequenceCompareTo(aSecond) < 0;
    }
}
