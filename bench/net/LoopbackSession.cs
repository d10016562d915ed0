using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using ORC.Network;

namespace Bumbalo.Bench.net;

/// <summary>Session servers of one measurement on loopback, each at its own address, with the shipped timings.</summary>
internal sealed class LoopbackSession : IDisposable
{
    public const int WaitMs = 20000;

    private static int itsNextHost;

    public readonly List<SessionServer> itsServers = new();
    private readonly Dictionary<SessionServer, IPAddress> itsAddresses = new();
    public readonly CountingLog itsLog = new();
    public readonly int itsDiscoveryPort = FreePort(SocketType.Dgram, ProtocolType.Udp);
    public readonly int itsConnectionPort = FreePort(SocketType.Stream, ProtocolType.Tcp);

    /// <summary>Five (or theCount) started servers that have formed the session theName, the first owning it.</summary>
    public static LoopbackSession Form(int theCount, string theName, int theStoreSize = 1024)
    {
        var aSession = new LoopbackSession();
        for (int aIndex = 0; aIndex < theCount; aIndex++)
        {
            aSession.Add("U" + aIndex, theStoreSize);
        }
        aSession.itsServers[0].EnterSession(theName);
        for (int aIndex = 1; aIndex < theCount; aIndex++)
        {
            if (aSession.Join(aSession.itsServers[aIndex], theName, aIndex + 1) < 0)
            {
                throw new InvalidOperationException($"member {aIndex} could not join {theName}");
            }
        }
        return aSession;
    }

    /// <summary>A started server at a fresh address in this session's ports.</summary>
    public SessionServer Add(string theUser, int theStoreSize = 1024, IPlatformLog? theLog = null)
    {
        IPAddress aAddress = NextAddress();
        var aServer = new SessionServer(Settings(aAddress, theLog ?? itsLog), theStoreSize) { UserName = theUser };
        aServer.EventReceivedData += (_, _) => Arrived();
        aServer.Start();
        itsServers.Add(aServer);
        itsAddresses[aServer] = aAddress;
        return aServer;
    }

    public IPAddress AddressOf(SessionServer theServer) => itsAddresses[theServer];

    public NetworkSettings Settings(IPAddress theAddress, IPlatformLog theLog) => new()
    {
        DiscoveryPort = itsDiscoveryPort,
        ConnectionPort = itsConnectionPort,
        BroadcastAddress = IPAddress.Parse("127.255.255.255"),
        LocalAddress = theAddress,
        ShareDiscoveryPort = true,
        Log = theLog,
    };

    /// <summary>
    /// Waits until theServer has heard the other members, joins and waits for the answer.
    /// Returns the milliseconds from the join request to the answer, or −1.
    /// </summary>
    public long Join(SessionServer theServer, string theName, int theMembersAfter)
    {
        // A join request goes only to the members heard of; the owner must be among them.
        if (!WaitUntil(() => theServer.GetUsersInSession(theName).Length == theMembersAfter - 1, WaitMs))
        {
            return -1;
        }
        var aWatch = Stopwatch.StartNew();
        theServer.EnterSession(theName);
        if (!WaitUntil(() => theServer.SessionUsable && theServer.GetCurrentSessionName() == theName
            && theServer.GetSessionParticipants().Count == theMembersAfter, WaitMs))
        {
            return -1;
        }
        return aWatch.ElapsedMilliseconds;
    }

    /// <summary>Waits, woken by every arrival of data, until every member holds theSize bytes.</summary>
    public bool WaitForSize(long theSize, int theTimeoutMs) => WaitForSize(theSize, theTimeoutMs, itsServers);

    public bool WaitForSize(long theSize, int theTimeoutMs, IEnumerable<SessionServer> theServers)
    {
        var aWatch = Stopwatch.StartNew();
        while (true)
        {
            itsArrivals.Reset();
            if (theServers.All(theServer => theServer.GetCurrentDataSize() >= theSize))
            {
                return true;
            }
            long aLeft = theTimeoutMs - aWatch.ElapsedMilliseconds;
            if (aLeft <= 0)
            {
                return false;
            }
            // Bounded, so that a size reached without a data event (the sender's own) is seen too.
            itsArrivals.Wait((int)Math.Min(aLeft, 20));
        }
    }

    /// <summary>Bytes every member holds.</summary>
    public long SmallestStore => itsServers.Min(theServer => (long)theServer.GetCurrentDataSize());

    // Set by every arrival of data; costs next to nothing while nobody waits.
    private readonly ManualResetEventSlim itsArrivals = new(false, 0);

    private void Arrived() => itsArrivals.Set();

    public bool StoresIdentical(IEnumerable<SessionServer> theServers)
    {
        byte[][] aStores = theServers.Select(theServer => theServer.GetCurrentData()).ToArray();
        return aStores.All(theStore => theStore.AsSpan().SequenceEqual(aStores[0]));
    }

    public long BytesSent => itsServers.Sum(theServer => theServer.BytesSent);

    public void Dispose()
    {
        foreach (SessionServer aServer in itsServers)
        {
            aServer.Dispose();
        }
    }

    /// <summary>Polls, sleeping between the polls, until the condition holds or the time is up.</summary>
    public static bool WaitUntil(Func<bool> theCondition, int theTimeoutMs)
    {
        var aWatch = Stopwatch.StartNew();
        while (!theCondition())
        {
            if (aWatch.ElapsedMilliseconds > theTimeoutMs)
            {
                return false;
            }
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>An address in 127.43.0.0/16 no other instance of this run uses.</summary>
    public static IPAddress NextAddress()
    {
        int aHost = Interlocked.Increment(ref itsNextHost);
        return new IPAddress(new byte[] { 127, 43, (byte)(aHost / 250), (byte)(aHost % 250 + 1) });
    }

    private static int FreePort(SocketType theType, ProtocolType theProtocol)
    {
        using var aSocket = new Socket(AddressFamily.InterNetwork, theType, theProtocol);
        aSocket.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)aSocket.LocalEndPoint!).Port;
    }
}

/// <summary>Keeps the console for the figures: counts the log lines instead of printing them.</summary>
internal sealed class CountingLog : IPlatformLog
{
    private int itsErrors;
    private int itsLines;

    public int Errors => Volatile.Read(ref itsErrors);

    /// <summary>Lines of every level.</summary>
    public int Lines => Volatile.Read(ref itsLines);

    public void Info(string theText) => Count(theText);

    public void Warning(string theText) => Count(theText);

    public void Error(string theText)
    {
        Interlocked.Increment(ref itsErrors);
        Count(theText);
    }

    private void Count(string theText) => Interlocked.Increment(ref itsLines);
}
