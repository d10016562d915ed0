using System.Net;

namespace ORC.Network;

/// <summary>
/// Lets instances on one local network form named sessions that share one growing
/// block of bytes (the data store) and free user messages. Discovery announces every
/// instance as "number@user@session"; connections carry session packets. In each
/// session the member with the lowest participant number is the owner: it admits
/// newcomers, tells everybody who is in, and relays data changes. Alone, an
/// instance owns its own session.
/// </summary>
/// <remarks>
/// Locks are only ever taken from left to right: lists, discovery table or members;
/// admission or relay, members, connections. The join state and the data store
/// have locks of their own that are never held while another is taken. The list
/// events are raised once the list lock is released.
/// </remarks>
public partial class SessionServer : IDisposable
{
    private readonly NeighbourhoodDiscovery itsND;
    private readonly ConnectionServer<SessionServerPaket> itsCS;
    private readonly Dictionary<byte, IPAddress> itsSessionParticipants = new();
    private volatile string? itsWaitingForSessionInfoPaketOnSession;
    private volatile byte itsSessionParticipantID;
    private readonly SessionDataStore itsDataStore;
    private volatile string itsUserName = "Unnamed";
    private volatile string itsSessionName = "NewSession";
    // Local date and time in ticks; the zero date until a session is entered.
    private long itsSessionStartTime;
    private volatile string[] itsListSessions = Array.Empty<string>();
    private volatile string[] itsListUsers = Array.Empty<string>();
    private volatile string[] itsListUsersInSession = Array.Empty<string>();
    private readonly Dictionary<string, SessionInfo> itsDictSessionInfos = new();
    private Timer? itsTimerNetworkConnectTimeout;
    private List<string> itsIPsLocal = new();
    private readonly Dictionary<string, string> itsDictIPToUserName = new();
    private List<IPAddress> itsListIPsInSession = new();

    private readonly NetworkSettings itsSettings;
    private readonly IPlatformLog itsLog;
    private readonly object itsMemberLock = new();
    private readonly object itsListLock = new();
    private readonly EventOutbox itsListEvents;
    private readonly StatusTexts itsStatusTexts;

    public event EventHandler<DataEventArgs>? EventReceivedData;
    public event EventHandler<UserDataEventArgs>? EventReceivedPaket;
    public event EventHandler<HostEventArgs>? EventClientConnect;
    public event EventHandler<HostEventArgs>? EventClientConnected;
    public event EventHandler<HostEventArgs>? EventClientDisConnected;
    public event EventHandler<HostEventArgs>? EventConnectedToSessionOwner;
    public event EventHandler<string>? EventConnectedToSessionOwnerStarted;
    public event EventHandler<string>? EventConnectedToSessionOwnerFailed;
    public event EventHandler? EventAvailableSessionsChanged;
    public event EventHandler? EventUsersChanged;
    public event EventHandler<string>? EventUserJoinedSession;
    public event EventHandler<string>? EventUserLeftSession;
    public event EventHandler<ClientProgressEventArgs>? EventReceivePaketProgress;
    public event EventHandler? EventNetworkReset;
    public event EventHandler? EventSessionTimeUpdated;
    public event NetworkErrorHandler? EventNDError;

    public SessionServer(int thePortDiscovery, int thePortConnections, int theDataStoreSize)
        : this(new NetworkSettings { DiscoveryPort = thePortDiscovery, ConnectionPort = thePortConnections }, theDataStoreSize)
    {
    }

    public SessionServer(NetworkSettings theSettings, int theDataStoreSize)
    {
        itsSettings = theSettings;
        itsLog = theSettings.Log;
        RefreshLocalIPList();
        itsND = new NeighbourhoodDiscovery(theSettings);
        itsND.EventNeighbourAppeared += HandleEventNeighbourhoodChanged;
        itsND.EventNeighbourRefreshed += HandleEventNeighbourhoodChanged;
        itsND.EventNeighbourDisappeared += HandleEventNeighbourhoodChanged;
        itsND.EventError += HandleEventNDError;
        itsListEvents = new EventOutbox(itsLog);
        itsStatusTexts = new StatusTexts(itsND.PeerFaults);
        UpdateStatusMessage();
        itsCS = new ConnectionServer<SessionServerPaket>(theSettings);
        itsCS.EventPaketReceived += HandleEventPaketReceived;
        itsCS.EventHostDisconnected += HandleEventHostDisconnected;
        itsCS.EventReceiveProgress += HandleEventReceiveProgress;
        itsCS.EventNetworkReset += HandleEventNetworkReset;
        itsDataStore = new SessionDataStore(theDataStoreSize, itsLog);
    }

    public void Start()
    {
        itsND.Start();
        itsCS.Start();
    }

    public void Stop()
    {
        itsND.Stop();
        itsCS.Stop();
    }

    /// <summary>Stops and waits a bounded time for every thread to end.</summary>
    public void Dispose()
    {
        StopJoinTimer();
        itsND.Dispose();
        itsCS.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The own user name; a new one is announced at once.</summary>
    public string UserName
    {
        get => itsUserName;
        set
        {
            itsUserName = value ?? "";
            UpdateStatusMessage();
        }
    }

    /// <summary>The text this instance announces in the neighbourhood.</summary>
    public string StatusMessage => itsND.StatusMessage;

    public bool IsListening => itsCS.IsListening;

    /// <summary>Bytes this instance has written to its connections, headers included.</summary>
    public long BytesSent => itsCS.BytesSent;

    /// <summary>Bytes this instance has read from its connections, headers included.</summary>
    public long BytesReceived => itsCS.BytesReceived;

    /// <summary>Open connections to other instances.</summary>
    internal int ConnectionCount => itsCS.ListConnectionEndPoints().Count;

    /// <summary>False while a join waits for the owner's answer.</summary>
    public bool SessionUsable => itsWaitingForSessionInfoPaketOnSession == null;

    public byte GetMySessionParticipantID() => itsSessionParticipantID;

    public bool GetIsParticipantIDUsed(byte theID)
    {
        lock (itsMemberLock)
        {
            return itsSessionParticipants.ContainsKey(theID);
        }
    }

    /// <summary>True with more than one member.</summary>
    public bool GetIsNetworkSession()
    {
        lock (itsMemberLock)
        {
            return itsSessionParticipants.Count > 1;
        }
    }

    public bool GetIsSessionOwner()
    {
        lock (itsMemberLock)
        {
            if (itsSessionParticipants.Count < 2)
            {
                return true;
            }
            return GetIsLocalIP(itsSessionParticipants[GetSessionParticipantMinID()]);
        }
    }

    /// <summary>The members of the own session, participant number to address.</summary>
    public Dictionary<byte, IPAddress> GetSessionParticipants()
    {
        lock (itsMemberLock)
        {
            return new Dictionary<byte, IPAddress>(itsSessionParticipants);
        }
    }

    public string GetCurrentSessionName() => itsSessionName;

    /// <summary>Time since the own session started, in 100 ns ticks.</summary>
    public long GetSessionTimeTicks() => DateTime.Now.Ticks - Interlocked.Read(ref itsSessionStartTime);

    /// <summary>Local date and time the own session started.</summary>
    public DateTime SessionStartTime => new(Interlocked.Read(ref itsSessionStartTime), DateTimeKind.Local);

    public bool GetIsLocalIP(IPAddress theAddress) => itsIPsLocal.Contains(AddressText(theAddress));

    public byte[] GetCurrentData() => itsDataStore.Copy();

    public int GetCurrentDataSize() => itsDataStore.Size;

    public int GetMaxDataSize() => itsDataStore.Capacity;

    /// <summary>Lowest member number, 255 when there are none. Call under the member lock.</summary>
    private byte GetSessionParticipantMinID() => itsSessionParticipants.Count == 0 ? (byte)255 : itsSessionParticipants.Keys.Min();

    /// <summary>Highest member number, 0 when there are none. Call under the member lock.</summary>
    private byte GetSessionParticipantMaxID() => itsSessionParticipants.Count == 0 ? (byte)0 : itsSessionParticipants.Keys.Max();

    private void UpdateStatusMessage()
    {
        itsND.StatusMessage = new SSHostInfo(itsSessionParticipantID, itsUserName, itsSessionName).Encode();
    }

    private void RefreshLocalIPList()
    {
        try
        {
            itsIPsLocal = itsSettings.ListOwnAddresses();
        }
        catch (Exception aException)
        {
            itsLog.Error("SessionServer: if this exception happens on device, please inform pim! (REMEMBER WHAT YOU DID!!!)" + aException);
        }
    }

    private void SetSessionStartTime(DateTime theStart) => Interlocked.Exchange(ref itsSessionStartTime, theStart.Ticks);

    private static string AddressText(IPAddress theAddress) =>
        (theAddress.IsIPv4MappedToIPv6 ? theAddress.MapToIPv4() : theAddress).ToString();

    private void HandleEventNeighbourhoodChanged(object? theSender, NeighbourhoodDiscovery.NeighbourhoodDiscoveryEventArgs theArgs)
    {
        UpdateUserSessionLists(true);
    }

    private void HandleEventNDError(object theSender, string theError, Exception? theException)
    {
        SafeEvents.Run(() => EventNDError?.Invoke(this, theError, theException), itsLog);
    }

    private void HandleEventReceiveProgress(object? theSender, ClientProgressEventArgs theArgs)
    {
        SafeEvents.Raise(EventReceivePaketProgress, this, theArgs, itsLog);
    }

    private void HandleEventNetworkReset(object? theSender, EventArgs theArgs)
    {
        ExitAllSessions();
        SafeEvents.Raise(EventNetworkReset, this, itsLog);
    }
}
