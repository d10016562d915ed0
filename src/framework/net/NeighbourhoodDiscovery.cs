using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ORC.Network;

/// <summary>
/// Finds other instances on the local network by UDP broadcast, without a server.
/// Every instance sends "DISC" when it starts and about every 10 to 12 s, "UP  "
/// when asked or when its status text changes, and "DOWN" when it stops; each
/// datagram is the 4-character code followed by the sender's status text.
/// Neighbours silent for 30 s are dropped. All times are on the watchdog clock,
/// which advances exactly 0.2 s per watchdog step.
/// </summary>
public class NeighbourhoodDiscovery : IDisposable
{
    public class NeighbourhoodDiscoveryEventArgs : EventArgs
    {
        public NeighbourhoodDiscoveryEventArgs(IPAddress theRemote, string theMessage)
        {
            Remote = theRemote;
            Message = theMessage;
        }

        public IPAddress Remote { get; }
        public string Message { get; } = "";
    }

    private const float itsWatchdogStepSeconds = 0.2f;
    private const int itsBufferSize = 1000;
    // A receive that fails without closing the socket is retried after this pause, not in a tight loop.
    private const int itsReceiveRetryPauseMs = 100;
    private const int itsThreadEndTimeoutMs = 3000;

    private Thread? itsThreadServer;
    private Thread? itsThreadWatchdog;
    private readonly int itsPort;
    private volatile bool itsRunning;
    private volatile float itsTimeWatchDog;
    private volatile float itsTimeLastDiscovery;
    private readonly float itsIntervalDiscovery;
    private readonly float itsHostMaxTimeWithoutActivty;
    private readonly Dictionary<IPAddress, NeighbourhoodHost> itsNeighbourhood = new();
    private volatile Socket? itsSocketServer;
    private const string itsMessageAppear = "UP  ";
    private const string itsMessageDisAppear = "DOWN";
    private const string itsMessageDiscovery = "DISC";
    // Table changes post their events under it; they are raised once it is released.
    private readonly object itsSyncObjectNeighbourhood = new();
    private readonly object itsStartStopSync = new();
    private volatile string itsStatusMessage = "";
    private volatile int itsState;

    private readonly NetworkSettings itsSettings;
    private readonly IPlatformLog itsLog;
    // Cancelled by Stop; wakes the threads of that run from their pauses.
    private CancellationTokenSource? itsRun;
    private readonly EventOutbox itsOutbox;
    private readonly PeerFaultLog itsPeerFaults;

    public event EventHandler<NeighbourhoodDiscoveryEventArgs>? EventNeighbourAppeared;
    public event EventHandler<NeighbourhoodDiscoveryEventArgs>? EventNeighbourRefreshed;
    public event EventHandler<NeighbourhoodDiscoveryEventArgs>? EventNeighbourDisappeared;
    public event NetworkErrorHandler? EventError;

    /// <param name="thePort">UDP port for sending and receiving.</param>
    /// <param name="theWaitAnswerPeriod">Not used.</param>
    public NeighbourhoodDiscovery(int thePort, int theWaitAnswerPeriod)
        : this(new NetworkSettings { DiscoveryPort = thePort })
    {
    }

    public NeighbourhoodDiscovery(NetworkSettings theSettings)
    {
        itsSettings = theSettings;
        itsLog = theSettings.Log;
        itsPort = theSettings.DiscoveryPort;
        itsIntervalDiscovery = theSettings.DiscoveryInterval;
        itsHostMaxTimeWithoutActivty = theSettings.HostMaxTimeWithoutActivity;
        itsOutbox = new EventOutbox(itsLog);
        itsPeerFaults = new PeerFaultLog(itsLog);
    }

    /// <summary>The own status text, sent after every code. A new text is announced at once while running.</summary>
    public string StatusMessage
    {
        get => itsStatusMessage;
        set
        {
            string aNew = value ?? "";
            if (aNew == itsStatusMessage)
            {
                return;
            }
            itsStatusMessage = aNew;
            if (itsRunning)
            {
                SendMessageAppear();
            }
        }
    }

    public bool IsRunning => itsRunning;

    /// <summary>Step of the receive thread: 1 create, 2 bind, 3 first discovery, 4 endpoint, 5 receive; negative while a failed step waits.</summary>
    public int State => itsState;

    /// <summary>The watchdog clock, in seconds.</summary>
    internal float WatchDogTime => itsTimeWatchDog;

    /// <summary>Peers that sent something faulty; users of the status texts report theirs here too, so each peer is logged once.</summary>
    internal PeerFaultLog PeerFaults => itsPeerFaults;

    public void Start()
    {
        lock (itsStartStopSync)
        {
            if (itsRunning)
            {
                return;
            }
            // Threads of an earlier run end quickly once stopped; wait for them so two runs never share the state.
            JoinThreads(itsThreadEndTimeoutMs);
            DisposeRunIfEnded();
            itsRun = new CancellationTokenSource();
            itsRunning = true;
            CancellationToken aToken = itsRun.Token;
            itsThreadServer = new Thread(() => ServerThread(aToken)) { IsBackground = true, Name = "ND receive" };
            itsThreadWatchdog = new Thread(() => WatchdogThread(aToken)) { IsBackground = true, Name = "ND watchdog" };
            itsThreadServer.Start();
            itsThreadWatchdog.Start();
        }
    }

    public void Stop()
    {
        lock (itsStartStopSync)
        {
            itsRunning = false;
            itsRun?.Cancel();
            Socket? aSocket = Interlocked.Exchange(ref itsSocketServer, null);
            aSocket?.Close();
        }
    }

    /// <summary>Stops and waits a bounded time for both threads to end.</summary>
    public void Dispose()
    {
        Stop();
        lock (itsStartStopSync)
        {
            JoinThreads(itsThreadEndTimeoutMs);
            DisposeRunIfEnded();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>A snapshot of the heard neighbours.</summary>
    public NeighbourhoodHost[] GetNeighbourhood()
    {
        lock (itsSyncObjectNeighbourhood)
        {
            return itsNeighbourhood.Values.Select(theHost => theHost.Copy()).ToArray();
        }
    }

    /// <summary>Asks the neighbourhood at once to announce itself.</summary>
    public void Refresh()
    {
        itsTimeLastDiscovery = itsTimeWatchDog;
        SendMessageDiscovery();
    }

    public void SendMessageDiscovery() => SendBroadcast(itsPort, itsMessageDiscovery + itsStatusMessage);

    public void SendMessageAppear() => SendBroadcast(itsPort, itsMessageAppear + itsStatusMessage);

    public void SendBroadcast(int thePort, string theData) => SendBroadcast(thePort, Encoding.UTF8.GetBytes(theData));

    public void SendBroadcast(int thePort, byte[] theData)
    {
        try
        {
            using var aSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            aSocket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Broadcast, true);
            aSocket.EnableBroadcast = true;
            IPEndPoint? aLocal = itsSettings.SendingEndPoint();
            if (aLocal != null)
            {
                aSocket.Bind(aLocal);
            }
            aSocket.SendTo(theData, new IPEndPoint(itsSettings.BroadcastAddress, thePort));
        }
        catch (Exception aException)
        {
            RaiseError("could not send broadcast for ND", aException);
        }
    }

    /// <summary>True when the address is one of this machine's own LAN addresses.</summary>
    public bool GetIsLocalIP(IPAddress theAddress)
    {
        try
        {
            return itsSettings.ListOwnAddresses().Contains(theAddress.ToString());
        }
        catch (Exception aException)
        {
            itsLog.Error("NeighbourhoodDiscovery: if this exception happens on device, please inform pim! (REMEMBER WHAT YOU DID!!!)" + aException);
            return false;
        }
    }

    public void DebugPrintNeighbourhood()
    {
        lock (itsSyncObjectNeighbourhood)
        {
            itsLog.Info("Current Neighbours:");
            foreach (KeyValuePair<IPAddress, NeighbourhoodHost> aEntry in itsNeighbourhood)
            {
                itsLog.Info(" - Host=" + aEntry.Key + "  Message=" + aEntry.Value.Message + "  LastActive="
                    + aEntry.Value.LastActivity + "  Remote=" + aEntry.Value.Remote);
            }
        }
    }

    private void ServerThread(CancellationToken theStop)
    {
        byte[] aBuffer = new byte[itsBufferSize];
        EndPoint aSender = new IPEndPoint(IPAddress.Any, 0);
        Socket? aSocket = null;
        itsState = 1;
        while (!theStop.IsCancellationRequested)
        {
            switch (itsState)
            {
                case 1:
                    aSocket = CreateSocket(theStop);
                    break;
                case 2:
                    BindSocket(aSocket!);
                    break;
                case 3:
                    itsTimeLastDiscovery = itsTimeWatchDog;
                    SendMessageDiscovery();
                    itsState = 4;
                    break;
                case 4:
                    aSender = new IPEndPoint(IPAddress.Any, 0);
                    itsState = 5;
                    break;
                case 5:
                    ReceiveOne(ref aSocket, aBuffer, ref aSender, theStop);
                    break;
            }
            if (itsState < 0)
            {
                WaitBeforeRetry(theStop);
                itsState = -itsState;
            }
        }
        CloseQuietly(aSocket);
        SendBroadcast(itsPort, itsMessageDisAppear + itsStatusMessage);
    }

    private Socket? CreateSocket(CancellationToken theStop)
    {
        try
        {
            var aSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            aSocket.EnableBroadcast = true;
            if (itsSettings.ShareDiscoveryPort)
            {
                aSocket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            }
            itsSocketServer = aSocket;
            // Stop may have run between the check of the loop and the store above.
            if (theStop.IsCancellationRequested)
            {
                CloseQuietly(aSocket);
                itsSocketServer = null;
            }
            itsState = 2;
            return aSocket;
        }
        catch (Exception aException)
        {
            itsState = -1;
            RaiseError("Could not init ND ServerSocket", aException);
            return null;
        }
    }

    private void BindSocket(Socket theSocket)
    {
        try
        {
            // Broadcasts are addressed to the broadcast address, so the receiver listens on every address.
            theSocket.Bind(new IPEndPoint(IPAddress.Any, itsPort));
            itsState = 3;
        }
        catch (Exception aException)
        {
            itsState = -2;
            RaiseError("could not bind ND Service", aException);
        }
    }

    private void ReceiveOne(ref Socket? theSocket, byte[] theBuffer, ref EndPoint theSender, CancellationToken theStop)
    {
        int aCount = 0;
        try
        {
            Array.Clear(theBuffer);
            aCount = theSocket!.ReceiveFrom(theBuffer, ref theSender);
            itsState = 4;
        }
        catch (Exception aException)
        {
            if (aException is ObjectDisposedException || aException is NullReferenceException
                || aException is SocketException { SocketErrorCode: SocketError.NotConnected or SocketError.NotSocket })
            {
                itsState = -1;
                CloseQuietly(theSocket);
                if (itsSocketServer == theSocket)
                {
                    itsSocketServer = null;
                }
                theSocket = null;
            }
            // Stop closes the socket to end the blocking receive: that failure is no fault.
            if (theStop.IsCancellationRequested)
            {
                return;
            }
            RaiseError("could not receive in ND service", aException);
            RaiseError("received empty paket in ND service", null);
            if (itsState == 5)
            {
                theStop.WaitHandle.WaitOne(itsReceiveRetryPauseMs);
            }
            return;
        }
        IPAddress aFrom = ((IPEndPoint)theSender).Address;
        if (aCount != 0)
        {
            DecodeMessageSafely(theBuffer, aCount, aFrom);
        }
        else if (itsPeerFaults.IsFirstFault(aFrom))
        {
            RaiseError("received empty paket in ND service", null);
        }
    }

    private void DecodeMessageSafely(byte[] theBuffer, int theCount, IPAddress theSender)
    {
        try
        {
            DecodeMessage(theBuffer, theCount, theSender);
        }
        catch (Exception aException)
        {
            itsPeerFaults.Error(theSender, "ND: skipped a datagram that could not be handled: " + aException.Message);
        }
    }

    /// <summary>Handles one received datagram of theCount bytes from theSender.</summary>
    internal void DecodeMessage(byte[] theBuffer, int theCount, IPAddress theSender)
    {
        string aText = Encoding.UTF8.GetString(theBuffer, 0, theCount).Trim('\0');
        if (aText.Length < 4)
        {
            itsPeerFaults.Error(theSender, "Message too short");
            return;
        }
        if (GetIsLocalIP(theSender))
        {
            return;
        }
        string aCode = aText[..4];
        string aMessage = aText[4..];
        switch (aCode)
        {
            case itsMessageAppear:
                OnRefreshedHost(theSender, aMessage);
                break;
            case itsMessageDisAppear:
                OnHostLeft(theSender, aMessage);
                break;
            case itsMessageDiscovery:
                itsTimeLastDiscovery = itsTimeWatchDog;
                SendMessageAppear();
                OnRefreshedHost(theSender, aMessage);
                break;
            default:
                itsPeerFaults.Warning(theSender, "Unknown Message:" + PeerFaultLog.Excerpt(aCode));
                break;
        }
    }

    private void OnRefreshedHost(IPAddress theSender, string theMessage)
    {
        lock (itsSyncObjectNeighbourhood)
        {
            if (itsNeighbourhood.TryGetValue(theSender, out NeighbourhoodHost? aHost))
            {
                aHost.Message = theMessage;
                aHost.LastActivity = itsTimeWatchDog;
                PostEvent(() => EventNeighbourRefreshed, theSender, theMessage);
            }
            else
            {
                itsNeighbourhood[theSender] = new NeighbourhoodHost(theSender, theMessage, itsTimeWatchDog);
                PostEvent(() => EventNeighbourAppeared, theSender, theMessage);
            }
        }
        itsOutbox.Drain();
    }

    private void OnHostLeft(IPAddress theSender, string theMessage)
    {
        lock (itsSyncObjectNeighbourhood)
        {
            if (itsNeighbourhood.Remove(theSender))
            {
                PostEvent(() => EventNeighbourDisappeared, theSender, theMessage);
            }
        }
        itsOutbox.Drain();
    }

    // The handlers are read when the event is raised, so a subscription made meanwhile is honoured.
    private void PostEvent(Func<EventHandler<NeighbourhoodDiscoveryEventArgs>?> theEvent, IPAddress theSender, string theMessage)
    {
        var aArgs = new NeighbourhoodDiscoveryEventArgs(theSender, theMessage);
        itsOutbox.Post(() => theEvent()?.Invoke(this, aArgs));
    }

    private void WatchdogThread(CancellationToken theStop)
    {
        itsTimeWatchDog = 0;
        RebaseAfterRestart();
        var aRandom = new Random();
        double aJitter = aRandom.NextDouble();
        while (!theStop.IsCancellationRequested)
        {
            try
            {
                theStop.WaitHandle.WaitOne(itsSettings.WatchdogStepMs);
            }
            catch (Exception aException)
            {
                itsLog.Error("Could not wait in watchdog in ND service:" + aException);
            }
            if (theStop.IsCancellationRequested)
            {
                break;
            }
            aJitter = WatchdogStep(aJitter, aRandom);
        }
    }

    /// <summary>One watchdog step; returns the jitter factor for the next discovery request.</summary>
    internal double WatchdogStep(double theJitter, Random theRandom)
    {
        if (itsTimeWatchDog > itsTimeLastDiscovery + itsIntervalDiscovery + itsSettings.DiscoveryJitter * theJitter)
        {
            theJitter = theRandom.NextDouble();
            itsTimeLastDiscovery = itsTimeWatchDog;
            SendMessageDiscovery();
        }
        itsTimeWatchDog += itsWatchdogStepSeconds;
        CheckForInactiveHosts();
        return theJitter;
    }

    // The clock starts again at 0 with every run: times kept from an earlier run
    // would otherwise keep stale neighbours far longer than the allowed silence.
    private void RebaseAfterRestart()
    {
        itsTimeLastDiscovery = 0;
        lock (itsSyncObjectNeighbourhood)
        {
            foreach (NeighbourhoodHost aHost in itsNeighbourhood.Values)
            {
                aHost.LastActivity = 0;
            }
        }
    }

    private void CheckForInactiveHosts()
    {
        lock (itsSyncObjectNeighbourhood)
        {
            List<NeighbourhoodHost> aInactive = itsNeighbourhood.Values
                .Where(theHost => itsTimeWatchDog > theHost.LastActivity + itsHostMaxTimeWithoutActivty)
                .ToList();
            foreach (NeighbourhoodHost aHost in aInactive)
            {
                itsNeighbourhood.Remove(aHost.Remote);
                PostEvent(() => EventNeighbourDisappeared, aHost.Remote, "");
            }
        }
        itsOutbox.Drain();
    }

    private void WaitBeforeRetry(CancellationToken theStop)
    {
        try
        {
            theStop.WaitHandle.WaitOne(itsSettings.RetryDelayMs);
        }
        catch (Exception aException)
        {
            RaiseError("could not sleep after exception in ND service", aException);
        }
    }

    private void CloseQuietly(Socket? theSocket)
    {
        try
        {
            theSocket?.Close();
        }
        catch (Exception aException)
        {
            itsLog.Error("ex on close:" + aException);
        }
    }

    private void JoinThreads(int theTimeoutMs)
    {
        // A handler on one of the threads may stop the discovery; a thread never waits for itself.
        foreach (Thread? aThread in new[] { itsThreadServer, itsThreadWatchdog })
        {
            if (aThread != null && aThread != Thread.CurrentThread)
            {
                aThread.Join(theTimeoutMs);
            }
        }
    }

    // A source is disposed only once its threads are gone: a thread still waiting on it would fail.
    private void DisposeRunIfEnded()
    {
        if (itsRun != null && ThreadsEnded)
        {
            itsRun.Dispose();
            itsRun = null;
        }
    }

    /// <summary>True when both threads of the last run have ended.</summary>
    internal bool ThreadsEnded => itsThreadServer?.IsAlive != true && itsThreadWatchdog?.IsAlive != true;

    private void RaiseError(string theError, Exception? theException)
    {
        SafeEvents.Run(() => EventError?.Invoke(this, theError, theException), itsLog);
    }
}
