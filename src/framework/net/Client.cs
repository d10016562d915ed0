using System.Net;
using System.Net.Sockets;
using ORC.Threading;

namespace ORC.Network;

/// <summary>
/// One TCP connection that moves whole packets of type T. A receive thread reads
/// header and body and raises EventPaketReceived; a send thread writes the packets
/// queued by SendPaket, so sending never blocks the caller.
/// </summary>
public class Client<T> : IDisposable where T : class, IPaket, new()
{
    private const int itsThreadEndTimeoutMs = 3000;

    private volatile Socket? itsSocket;
    private readonly IPAddress? itsAddress;
    private readonly int itsPort;
    // Packets are queued already encoded, so that the bytes waiting are known; a null item ends the send thread.
    private readonly ProducerConsumerQueue<byte[]?> itsSendingQueue = new();

    public event EventHandler<ConnectionServerPaketEventArgs<T>>? EventPaketReceived;
    public event EventHandler? EventClientClose;
    public event EventHandler<ClientProgressEventArgs>? EventPaketReceiveProgress;

    private readonly NetworkSettings itsSettings;
    private readonly IPlatformLog itsLog;
    private readonly object itsSocketLock = new();
    private bool itsStopped;
    private volatile bool itsShutdownAfterSending;
    private Thread? itsThreadReceive;
    private volatile Thread? itsThreadSend;
    // The connected socket while the receive thread runs; guarded by itsSocketLock. The send
    // thread is started only once there is something to send, so an idle peer costs one thread.
    private Socket? itsSendSocket;
    private IPAddress? itsRemoteIP;
    // Bytes in the sending queue.
    private long itsQueuedBytes;
    private volatile bool itsQueueOverflowed;
    // Environment.TickCount64 of the last bytes received or sent.
    private long itsLastActivity = Environment.TickCount64;
    private volatile bool itsHasReceivedPaket;
    private static long itsLastSequence;
    private static readonly TrafficCounter itsNoCounter = new();
    // Where a receive that timed out leaves the socket usable, the socket's own time-out guards every
    // receive and costs nothing; elsewhere (Windows) each wait inside a packet polls first.
    private static readonly bool itsSocketTimesOut = !OperatingSystem.IsWindows();

    /// <summary>An outgoing connection to theAddress:thePort, opened by Start.</summary>
    public Client(IPAddress theAddress, int thePort)
        : this(theAddress, thePort, new NetworkSettings())
    {
    }

    public Client(IPAddress theAddress, int thePort, NetworkSettings theSettings)
    {
        itsAddress = theAddress;
        itsPort = thePort;
        itsSettings = theSettings;
        itsLog = theSettings.Log;
    }

    /// <summary>Wraps an accepted socket.</summary>
    public Client(Socket theSocket)
        : this(theSocket, new NetworkSettings())
    {
    }

    public Client(Socket theSocket, NetworkSettings theSettings)
    {
        itsSocket = theSocket;
        itsSettings = theSettings;
        itsLog = theSettings.Log;
    }

    /// <summary>True when this side opened the connection.</summary>
    public bool IsOutgoing => itsAddress != null;

    /// <summary>The peer's address, or none while there is no socket.</summary>
    public IPAddress? RemoteIP => EndPointOf(theSocket => theSocket.RemoteEndPoint)?.Address;

    internal IPEndPoint? LocalEndPoint => EndPointOf(theSocket => theSocket.LocalEndPoint);

    internal IPEndPoint? RemoteEndPoint => EndPointOf(theSocket => theSocket.RemoteEndPoint);

    /// <summary>Milliseconds (Environment.TickCount64) when bytes last went either way.</summary>
    internal long LastActivity => Interlocked.Read(ref itsLastActivity);

    /// <summary>Where the bytes moved are counted; set before Start.</summary>
    internal TrafficCounter Traffic { get; init; } = itsNoCounter;

    /// <summary>Order of creation, which tells apart clients whose last activity fell in the same millisecond.</summary>
    internal long Sequence { get; } = Interlocked.Increment(ref itsLastSequence);

    /// <summary>True once a whole packet has arrived: the peer speaks the protocol.</summary>
    internal bool HasReceivedPaket => itsHasReceivedPaket;

    /// <summary>Starts the receive thread, which first connects an outgoing client.</summary>
    public void Start()
    {
        itsThreadReceive = new Thread(ReceiveThread) { IsBackground = true, Name = "Client receive" };
        itsThreadReceive.Start();
    }

    /// <summary>Closes the connection and ends the send thread; packets still queued are dropped.</summary>
    public void Stop()
    {
        Socket? aSocket;
        lock (itsSocketLock)
        {
            itsStopped = true;
            aSocket = itsSocket;
        }
        aSocket?.Close();
        itsSendingQueue.Enqueue(null);
    }

    /// <summary>
    /// Queues a packet; returns at once. A peer that does not read fills the queue:
    /// once more than the allowed bytes wait, the connection is closed, which ends it
    /// like any lost connection.
    /// </summary>
    public void SendPaket(T thePaket)
    {
        byte[]? aBytes = Encode(thePaket, itsLog);
        if (aBytes != null)
        {
            SendBytes(aBytes);
        }
    }

    /// <summary>The packet on the wire, or none (logged) when it cannot be encoded.</summary>
    internal static byte[]? Encode(T thePaket, IPlatformLog theLog)
    {
        try
        {
            return thePaket.ToBytes();
        }
        catch (Exception aException)
        {
            theLog.Error("ClientSend: could not encode a packet: " + aException);
            return null;
        }
    }

    /// <summary>Queues an encoded packet, closing the connection when the queue would grow past its bound.</summary>
    internal void SendBytes(byte[] theBytes)
    {
        if (itsQueueOverflowed)
        {
            return;
        }
        long aQueued = Interlocked.Add(ref itsQueuedBytes, theBytes.Length);
        // A single packet larger than the bound still goes, when nothing else waits.
        if (aQueued > theBytes.Length && aQueued > itsSettings.MaxSendQueueBytes)
        {
            Interlocked.Add(ref itsQueuedBytes, -theBytes.Length);
            CloseOverflowed();
            return;
        }
        itsSendingQueue.Enqueue(theBytes);
        if (itsThreadSend == null)
        {
            lock (itsSocketLock)
            {
                StartSenderIfNeeded();
            }
        }
    }

    private void CloseOverflowed()
    {
        Socket? aSocket;
        lock (itsSocketLock)
        {
            if (itsQueueOverflowed)
            {
                return;
            }
            itsQueueOverflowed = true;
            // Logged here once; the failures the close causes are not faults of their own.
            itsStopped = true;
            aSocket = itsSocket;
        }
        itsLog.Error("ClientSend: more than " + itsSettings.MaxSendQueueBytes + " B wait to be sent to " + (itsRemoteIP ?? itsAddress)
            + ", which does not read them: closing the connection");
        aSocket?.Close();
        itsSendingQueue.Enqueue(null);
    }

    /// <summary>Stops the connection and waits a bounded time for its threads.</summary>
    public void Dispose()
    {
        Stop();
        Join();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Sends what is queued, then closes the sending direction. The peer reads
    /// everything and closes, which ends the receive thread.
    /// </summary>
    internal void StopAfterSending()
    {
        lock (itsSocketLock)
        {
            itsShutdownAfterSending = true;
            itsSendingQueue.Enqueue(null);
            StartSenderIfNeeded();
        }
    }

    // Call under itsSocketLock.
    private void StartSenderIfNeeded()
    {
        Socket? aSocket = itsSendSocket;
        if (aSocket == null || itsThreadSend != null || (Interlocked.Read(ref itsQueuedBytes) == 0 && !itsShutdownAfterSending))
        {
            return;
        }
        itsThreadSend = new Thread(() => SendThread(aSocket)) { IsBackground = true, Name = "Client send" };
        itsThreadSend.Start();
    }

    /// <summary>Waits a bounded time for both threads to end.</summary>
    internal void Join()
    {
        JoinOne(itsThreadReceive);
        // The receive thread starts the send thread, so it is known only once the receive thread has ended.
        JoinOne(itsThreadSend);
    }

    private void JoinOne(Thread? theThread)
    {
        if (theThread != null && theThread != Thread.CurrentThread)
        {
            theThread.Join(itsThreadEndTimeoutMs);
        }
    }

    /// <summary>
    /// Receives exactly theSizeWanted bytes, or fewer when the peer closes.
    /// Returns the count received; theBuffer holds the bytes only when all arrived.
    /// </summary>
    public int Receive(out byte[] theBuffer, int theSizeWanted) => Receive(out theBuffer, theSizeWanted, false);

    /// <summary>
    /// As Receive; with theMayIdle the first bytes may take as long as they like (a
    /// connection rests between packets), otherwise every wait for more bytes is
    /// limited to the body read time-out and a stalled peer raises a TimeoutException.
    /// </summary>
    private int Receive(out byte[] theBuffer, int theSizeWanted, bool theMayIdle)
    {
        Socket aSocket = itsSocket ?? throw new InvalidOperationException("no socket to receive from");
        if (theSizeWanted <= BodyBuffer.ChunkSize)
        {
            return ReceiveSmall(aSocket, out theBuffer, theSizeWanted, theMayIdle);
        }
        using var aBuffer = new BodyBuffer(theSizeWanted);
        while (!aBuffer.IsFull)
        {
            WaitForMore(aSocket, aBuffer.Count, theSizeWanted, theMayIdle);
            int aCount = ReceiveSome(aSocket, aBuffer.FreeSpace(), aBuffer.Count, theSizeWanted, theMayIdle);
            if (aCount < 0)
            {
                continue;
            }
            if (aCount == 0)
            {
                break;
            }
            aBuffer.Advance(aCount);
            Arrived(aCount, aBuffer.Count, theSizeWanted);
        }
        // A part cut short is never used: copying it would only double what a slow sender cost.
        theBuffer = aBuffer.IsFull ? aBuffer.ToArray() : Array.Empty<byte>();
        return aBuffer.Count;
    }

    // Headers and small bodies, the most packets by far, take no more than one chunk would: read straight into their array.
    private int ReceiveSmall(Socket theSocket, out byte[] theBuffer, int theSizeWanted, bool theMayIdle)
    {
        byte[] aBuffer = new byte[theSizeWanted];
        int aReceived = 0;
        while (aReceived < theSizeWanted)
        {
            WaitForMore(theSocket, aReceived, theSizeWanted, theMayIdle);
            int aCount = ReceiveSome(theSocket, new ArraySegment<byte>(aBuffer, aReceived, theSizeWanted - aReceived), aReceived, theSizeWanted, theMayIdle);
            if (aCount < 0)
            {
                continue;
            }
            if (aCount == 0)
            {
                break;
            }
            aReceived += aCount;
            Arrived(aCount, aReceived, theSizeWanted);
        }
        theBuffer = aBuffer;
        return aReceived;
    }

    private void WaitForMore(Socket theSocket, int theReceived, int theSizeWanted, bool theMayIdle)
    {
        if (!itsSocketTimesOut && (theReceived > 0 || !theMayIdle)
            && !theSocket.Poll(TimeSpan.FromMilliseconds(itsSettings.BodyReadTimeoutMs), SelectMode.SelectRead))
        {
            throw Stalled(theReceived, theSizeWanted);
        }
    }

    /// <summary>One receive into theSpace; −1 when a resting connection's time-out passed and it is only to wait again.</summary>
    private int ReceiveSome(Socket theSocket, ArraySegment<byte> theSpace, int theReceived, int theSizeWanted, bool theMayIdle)
    {
        try
        {
            return theSocket.Receive(theSpace.Array!, theSpace.Offset, theSpace.Count, SocketFlags.None);
        }
        catch (SocketException aException) when (aException.SocketErrorCode == SocketError.TimedOut)
        {
            if (theMayIdle && theReceived == 0)
            {
                return -1;
            }
            throw Stalled(theReceived, theSizeWanted);
        }
    }

    private TimeoutException Stalled(int theReceived, int theSizeWanted) =>
        new(theReceived + " of " + theSizeWanted + " B had arrived from " + itsRemoteIP
            + " when it sent nothing for " + itsSettings.BodyReadTimeoutMs + " ms");

    private void Arrived(int theCount, int theReceived, int theSizeWanted)
    {
        Traffic.AddReceived(theCount);
        Interlocked.Exchange(ref itsLastActivity, Environment.TickCount64);
        SafeEvents.Raise(EventPaketReceiveProgress, this, new ClientProgressEventArgs(itsRemoteIP, theReceived, theSizeWanted), itsLog);
    }

    private void ReceiveThread()
    {
        try
        {
            Socket? aSocket = IsOutgoing ? Connect() : itsSocket;
            if (aSocket == null)
            {
                return;
            }
            aSocket.NoDelay = true;
            if (itsSocketTimesOut)
            {
                aSocket.ReceiveTimeout = itsSettings.BodyReadTimeoutMs;
            }
            itsRemoteIP = RemoteIP;
            lock (itsSocketLock)
            {
                itsSendSocket = aSocket;
                StartSenderIfNeeded();
            }
            ReceiveLoop(aSocket);
        }
        catch (SocketException aException)
        {
            LogUnlessStopped("ClientReceive: SocketException:" + aException);
        }
        catch (TimeoutException aException)
        {
            LogUnlessStopped("ClientReceive: closing a stalled connection: " + aException.Message);
        }
        catch (Exception aException)
        {
            LogUnlessStopped("ClientReceive: Exception:" + aException);
        }
        finally
        {
            lock (itsSocketLock)
            {
                itsSendSocket = null;
            }
            itsSocket?.Close();
            itsSendingQueue.Enqueue(null);
            ReleaseQueueWhenSenderEnded();
            SafeEvents.Raise(EventClientClose, this, itsLog);
        }
    }

    // The send thread fails at once on the closed socket; the queue's handle goes once nobody can wait on it.
    private void ReleaseQueueWhenSenderEnded()
    {
        Thread? aSender;
        lock (itsSocketLock)
        {
            aSender = itsThreadSend;
        }
        if (aSender == null || aSender.Join(itsThreadEndTimeoutMs))
        {
            itsSendingQueue.Dispose();
        }
    }

    private Socket? Connect()
    {
        var aSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            IPEndPoint? aLocal = itsSettings.SendingEndPoint();
            if (aLocal != null)
            {
                aSocket.Bind(aLocal);
            }
        }
        catch
        {
            aSocket.Dispose();
            throw;
        }
        lock (itsSocketLock)
        {
            if (itsStopped)
            {
                aSocket.Dispose();
                return null;
            }
            itsSocket = aSocket;
        }
        ConnectWithin(aSocket, new IPEndPoint(itsAddress!, itsPort), itsSettings.ConnectTimeoutMs);
        return aSocket;
    }

    /// <summary>
    /// Connects on this thread alone: an asynchronous connect completes on the thread pool, which a
    /// busy process may not serve for seconds, and a join waits only a few seconds for its answer.
    /// </summary>
    private static void ConnectWithin(Socket theSocket, IPEndPoint theRemote, int theTimeoutMs)
    {
        theSocket.Blocking = false;
        try
        {
            theSocket.Connect(theRemote);
        }
        catch (SocketException aException) when (aException.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
            if (!theSocket.Poll(TimeSpan.FromMilliseconds(theTimeoutMs), SelectMode.SelectWrite))
            {
                throw new TimeoutException("connect to " + theRemote + " timed out after " + theTimeoutMs + " ms");
            }
            var aError = (SocketError)(int)theSocket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
            if (aError != SocketError.Success)
            {
                throw new SocketException((int)aError);
            }
        }
        theSocket.Blocking = true;
    }

    private void ReceiveLoop(Socket theSocket)
    {
        while (true)
        {
            var aPaket = new T();
            int aHeaderSize = aPaket.GetHeaderSize();
            int aCount = Receive(out byte[] aHeader, aHeaderSize, true);
            if (aCount < aHeaderSize)
            {
                itsLog.Error("header size wanted:" + aHeaderSize + " header received=" + aCount);
                return;
            }
            aPaket.DecodeHeader(aHeader);
            int aBodySize = aPaket.GetBodySize();
            if (aBodySize < 0 || aBodySize > itsSettings.MaxBodySize)
            {
                itsLog.Error("body size " + aBodySize + " from " + itsRemoteIP + " is outside 0.." + itsSettings.MaxBodySize
                    + ": closing the connection");
                return;
            }
            if (aBodySize > 0)
            {
                aCount = Receive(out byte[] aBody, aBodySize);
                if (aCount < aBodySize)
                {
                    itsLog.Error("body size wanted:" + aBodySize + " body received=" + aCount);
                    return;
                }
                if (!TryDecodeBody(aPaket, aBody))
                {
                    continue;
                }
            }
            itsHasReceivedPaket = true;
            var aArgs = new ConnectionServerPaketEventArgs<T>(aPaket, itsRemoteIP, LocalEndPoint?.Address);
            SafeEvents.Raise(EventPaketReceived, this, aArgs, itsLog);
        }
    }

    // The frame was read completely, so a body that cannot be decoded costs only that packet.
    private bool TryDecodeBody(T thePaket, byte[] theBody)
    {
        try
        {
            thePaket.DecodeBody(theBody);
            return true;
        }
        catch (Exception aException)
        {
            itsLog.Error("skipped a packet from " + itsRemoteIP + " whose body could not be decoded: " + aException.Message);
            return false;
        }
    }

    private void SendThread(Socket theSocket)
    {
        while (true)
        {
            byte[]? aBytes = itsSendingQueue.Dequeue();
            if (aBytes == null)
            {
                break;
            }
            bool aSent = SendOne(theSocket, aBytes);
            Interlocked.Add(ref itsQueuedBytes, -aBytes.Length);
            if (!aSent)
            {
                return;
            }
        }
        if (itsShutdownAfterSending)
        {
            try
            {
                theSocket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception aException)
            {
                LogUnlessStopped("ClientSend: could not close the sending direction: " + aException.Message);
            }
        }
    }

    private bool SendOne(Socket theSocket, byte[] theBytes)
    {
        try
        {
            int aSent = 0;
            while (aSent < theBytes.Length)
            {
                int aCount = theSocket.Send(theBytes, aSent, theBytes.Length - aSent, SocketFlags.None);
                aSent += aCount;
                Traffic.AddSent(aCount);
                Interlocked.Exchange(ref itsLastActivity, Environment.TickCount64);
            }
            return true;
        }
        catch (Exception aException)
        {
            // A connection that cannot send is closed, so that it is dropped and
            // the next packet opens a new one instead of vanishing in this queue.
            LogUnlessStopped("ClientSend: " + aException.Message);
            theSocket.Close();
            return false;
        }
    }

    private void LogUnlessStopped(string theText)
    {
        bool aStopped;
        lock (itsSocketLock)
        {
            aStopped = itsStopped;
        }
        // A socket closed by Stop makes the blocked calls fail; that is no fault to report.
        if (!aStopped)
        {
            itsLog.Error(theText);
        }
    }

    private IPEndPoint? EndPointOf(Func<Socket, EndPoint?> theSelect)
    {
        try
        {
            Socket? aSocket = itsSocket;
            return aSocket == null ? null : theSelect(aSocket) as IPEndPoint;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
