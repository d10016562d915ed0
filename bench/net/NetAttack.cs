/*
 * Loads one session owner on loopback and reports whether it stays within fixed goals. Run adds
 * the owner as the first server of a LoopbackSession, times one good peer undisturbed, then runs
 * Junk, IdleBurst and SlowBodies in turn, each sending from a background thread while GoodPeer
 * joins on the calling thread. The phases find the owner at itsServers[0], and one good peer must
 * leave before the next joins, because Join waits for exactly two members. Join times gather in
 * one list that Run judges at the end. Both sides share one process, so thread and memory figures
 * cover the senders too.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using ORC.Network;

namespace Bumbalo.Bench.net;

/// <summary>
/// Attacks one session owner from many loopback addresses, with the shipped limits:
/// junk discovery datagrams, a burst of idle connections, slow senders of large
/// bodies. Meanwhile a well-behaved peer joins the owner's session and measures
/// round trips. Every loop is bounded in count and time; every target is on loopback.
/// </summary>
internal static class NetAttack
{
    private const string Session = "Attacked";
    private const int JunkPeers = 250;
    private const int JunkPerPeer = 80;
    private const int IdleConnections = 1000;
    private const int SlowSenders = 100;
    private const int SlowChunk = 64 * 1024;
    /// <summary>
    /// With the 100 ms pause after each round, 60 rounds keep the slow connections busy for at
    /// least 6 s, during which the good peer tries to join.
    /// </summary>
    private const int SlowRounds = 60;
    private const int SlowPauseMs = 100;
    private const int SettleAfterMs = 10000;
    private const double JoinGoalMs = 1000;
    /// <summary>
    /// Decimal megabytes, while the measurements are in MiB; SlowBodies converts: 50 × 1,000,000 /
    /// 1,048,576 = 47.7 MiB.
    /// </summary>
    private const double RssGoalMB = 50;

    /// <summary>
    /// Read from default settings, which the owner also runs with, since LoopbackSession.Settings
    /// leaves MaxConnections untouched. If it were set there, the thread goal in IdleBurst would
    /// have to follow.
    /// </summary>
    private static readonly int itsCap = new NetworkSettings().MaxConnections;

    /// <summary>
    /// Returns true only if all three phases met their goals and each join made under load
    /// succeeded in less than JoinGoalMs.
    /// </summary>
    public static bool Run()
    {
        Console.WriteLine("attack: one owner on loopback, shipped limits (connections " + itsCap + ", body read time-out "
            + new NetworkSettings().BodyReadTimeoutMs + " ms, send queue " + new NetworkSettings().MaxSendQueueBytes / Figures.MiB + " MiB)");
        using var aSession = new LoopbackSession();
        var aOwnerLog = new CountingLog();
        // Must be the first server added, as the phases look the owner up at index 0. It gets a
        // log of its own so that Junk counts the owner's lines and not those of the peers.
        SessionServer aOwner = aSession.Add("Owner", theLog: aOwnerLog);
        aOwner.EnterSession(Session);
        // The owner answers every user message, so a member can time round trips.
        aOwner.EventReceivedPaket += (_, theArgs) =>
        {
            foreach (KeyValuePair<byte, IPAddress> aMember in aOwner.GetSessionParticipants())
            {
                // Skips the owner's own entry among the participants, so the echo goes only to the
                // other members.
                if (!aOwner.GetIsLocalIP(aMember.Value))
                {
                    aOwner.DistributeToClient(aMember.Key, theArgs.Data);
                }
            }
        };
        var aJoins = new List<double>();
        // Unattacked first, as the reference.
        GoodPeer(aSession, "unattacked", aJoins);
        // Drops the reference join, so that only joins made under load count towards the verdict.
        aJoins.Clear();

        bool aOk = Junk(aSession, aOwnerLog, aJoins);
        // The &= operator does not short-circuit, so a missed goal in one phase still lets the
        // later phases run and print their figures.
        aOk &= IdleBurst(aSession, aJoins);
        aOk &= SlowBodies(aSession, aJoins);
        // A failed join is recorded as -1, which the lower bound turns into a miss; an empty list
        // is a miss as well.
        bool aJoinsOk = aJoins.Count > 0 && aJoins.All(theMs => theMs >= 0 && theMs < JoinGoalMs);
        Console.WriteLine($"attack: good peer's joins under attack: {aJoins.Count}, slowest {aJoins.DefaultIfEmpty(-1).Max():F0} ms "
            + $"(goal: every one under {JoinGoalMs:F0} ms) {Verdict(aJoinsOk)}");
        return aOk && aJoinsOk;
    }

    /// <summary>20,000 datagrams of every kind of junk from 250 addresses; the owner's log must grow by at most one line per peer.</summary>
    private static bool Junk(LoopbackSession theSession, CountingLog theOwnerLog, List<double> theJoins)
    {
        int aLinesBefore = theOwnerLog.Lines;

        var aWatch = Stopwatch.StartNew();
        var aSender = new Thread(() => SendJunk(theSession.itsDiscoveryPort)) { IsBackground = true };
        aSender.Start();
        // It leaves only once the lines are counted: its leaving writes lines of its own at the owner.
        SessionServer aGood = GoodPeer(theSession, "during junk datagrams", theJoins, false);
        // The sender must be finished before the marker goes out, or junk could still follow it
        // and the line count would be taken too early.
        aSender.Join();
        // A well-formed announcement sent last: once it is listed, the junk before it has been handled.
        IPAddress aMarker = LoopbackSession.NextAddress();
        SendDatagram(aMarker, theSession.itsDiscoveryPort, Encoding.UTF8.GetBytes("UP  9@Marker@Elsewhere"));
        SessionServer aOwner = theSession.itsServers[0];
        bool aHandled = LoopbackSession.WaitUntil(() => aOwner.GetUsersInNetwork().Contains("Marker"), LoopbackSession.WaitMs);
        int aLines = theOwnerLog.Lines - aLinesBefore;
        Leave(theSession, aGood);
        // If the marker is not listed in time the goal is missed whatever the count, because junk
        // may then still be waiting unhandled.
        bool aOk = aHandled && aLines <= JunkPeers;
        Console.WriteLine($"attack, junk datagrams: {JunkPeers * JunkPerPeer} from {JunkPeers} addresses in {aWatch.ElapsedMilliseconds} ms, "
            + $"all handled: {aHandled}; log lines written meanwhile: {aLines} (goal: at most 1 per bad peer, {JunkPeers}) {Verdict(aOk)}");
        return aOk;
    }

    /// <summary>
    /// Opens all sockets first and then sends round by round, one datagram per address, so each
    /// round brings junk from 250 peers at once. The sockets are closed even if a send throws.
    /// </summary>
    private static void SendJunk(int thePort)
    {
        // The fixed seed makes the junk repeat from run to run, so results can be compared.
        var aRandom = new Random(11);
        var aSockets = new List<Socket>();
        try
        {
            for (int aPeer = 0; aPeer < JunkPeers; aPeer++)
            {
                // The target is the broadcast address of the loopback network, and sending there
                // requires the broadcast option.
                var aSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };
                aSocket.Bind(new IPEndPoint(new IPAddress(new byte[] { 127, 45, (byte)(aPeer / 250), (byte)(aPeer % 250 + 1) }), 0));
                aSockets.Add(aSocket);
            }
            var aTo = new IPEndPoint(IPAddress.Parse("127.255.255.255"), thePort);
            for (int aRound = 0; aRound < JunkPerPeer; aRound++)
            {
                foreach (Socket aSocket in aSockets)
                {
                    aSocket.SendTo(Junk(aRandom, aRound), aTo);
                }
                // Paced so that the datagrams are handled, not dropped by a full receive buffer.
                Thread.Sleep(2);
            }
        }
        finally
        {
            aSockets.ForEach(theSocket => theSocket.Dispose());
        }
    }

    /// <summary>
    /// The round number picks the kind of junk, so all peers send the same kind in one round, and
    /// 80 rounds give each of the four kinds 20 times, or 5,000 datagrams. The random part is 1 to
    /// 299 bytes long, as the upper bound of Next is exclusive.
    /// </summary>
    private static byte[] Junk(Random theRandom, int theRound)
    {
        byte[] aRandomBytes = new byte[theRandom.Next(1, 300)];
        theRandom.NextBytes(aRandomBytes);
        string aText = Convert.ToBase64String(aRandomBytes);
        return (theRound % 4) switch
        {
            0 => Encoding.UTF8.GetBytes("UP  " + aText + "\n@" + theRound),
            1 => aRandomBytes,
            2 => Encoding.UTF8.GetBytes("UP"),
            _ => Encoding.UTF8.GetBytes("HELO" + aText),
        };
    }

    /// <summary>1,000 connections from distinct addresses that never send: threads and memory must stay bounded by the cap.</summary>
    private static bool IdleBurst(LoopbackSession theSession, List<double> theJoins)
    {
        // Taken before the sampler and the burst thread start, so both count towards the peak that
        // is compared with the goal.
        int aThreadsBefore = Figures.Threads();
        double aRssBefore = Figures.SettledRssMiB();
        // Each parallel iteration writes only its own index in the two arrays, so they need no
        // lock. A failed connection leaves a null socket and a time of -1.
        var aSockets = new Socket?[IdleConnections];
        var aConnectMs = new double[IdleConnections];
        using var aSampler = new PeakSampler();
        var aBurstWatch = Stopwatch.StartNew();
        long aBurstMs = 0;
        var aBurst = new Thread(() =>
        {
            Parallel.For(0, IdleConnections, new ParallelOptions { MaxDegreeOfParallelism = 16 }, theIndex =>
            {
                var aAddress = new IPAddress(new byte[] { 127, 46, (byte)(theIndex / 250), (byte)(theIndex % 250 + 1) });
                (aSockets[theIndex], aConnectMs[theIndex]) = Connect(aAddress, theSession.AddressOf(theSession.itsServers[0]), theSession.itsConnectionPort);
            });
            aBurstMs = aBurstWatch.ElapsedMilliseconds;
        }) { IsBackground = true };
        aBurst.Start();
        GoodPeer(theSession, "during the connection burst", theJoins);
        // Waiting for the thread guarantees that the arrays and aBurstMs are complete before they
        // are read below.
        aBurst.Join();
        // This second join runs while all the idle connections that succeeded are still open, and
        // so shows whether a newcomer gets in beside them.
        GoodPeer(theSession, "with the idle connections held", theJoins);
        Thread.Sleep(1000);
        int aThreadsHeld = Figures.Threads();
        double aRssHeld = Figures.RssMiB();
        // Read before the sockets are closed, so the peak covers the burst and the time the
        // connections were held.
        int aPeakThreads = aSampler.PeakThreads;
        foreach (Socket? aSocket in aSockets)
        {
            aSocket?.Dispose();
        }
        // Disposing does not clear the array entries, so this still counts the connections that
        // were made.
        int aConnected = aSockets.Count(theSocket => theSocket != null);
        double[] aTimes = aConnectMs.Where(theMs => theMs >= 0).ToArray();
        // Allows two threads per permitted connection on top of those already there: a cap of 64
        // with 30 threads before would give 158. Only this decides the result; the memory figures
        // are just printed.
        int aGoal = 2 * itsCap + aThreadsBefore;
        bool aOk = aPeakThreads <= aGoal;
        Console.WriteLine($"attack, idle connections: {aConnected} of {IdleConnections} connected by 16 threads in {aBurstMs} ms, connect time median {Figures.Median(aTimes):F1} ms, "
            + $"slowest {aTimes.DefaultIfEmpty(-1).Max():F0} ms, {aTimes.Count(theMs => theMs > 500)} over 500 ms; threads {aThreadsBefore} before, {aThreadsHeld} held, peak {aPeakThreads} "
            + $"(goal: at most 2 x {itsCap} + {aThreadsBefore} = {aGoal}) {Verdict(aOk)}; RSS {aRssBefore:F0} MiB before (settled), {aRssHeld:F0} MiB held");
        return aOk;
    }

    /// <summary>
    /// Binds to the given local address so that the owner sees a distinct peer. On success the
    /// caller owns the socket and must dispose it; on any failure it is disposed here and the
    /// result is null with -1.
    /// </summary>
    private static (Socket?, double) Connect(IPAddress theFrom, IPAddress theTo, int thePort)
    {
        var aSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var aWatch = Stopwatch.StartNew();
        try
        {
            aSocket.Bind(new IPEndPoint(theFrom, 0));
            // Wait returns false after 5 s without a connection, while a refused one makes it
            // throw; both end in the same failure result.
            if (!aSocket.ConnectAsync(new IPEndPoint(theTo, thePort)).Wait(5000))
            {
                aSocket.Dispose();
                return (null, -1);
            }
            return (aSocket, aWatch.Elapsed.TotalMilliseconds);
        }
        catch (Exception)
        {
            aSocket.Dispose();
            return (null, -1);
        }
    }

    /// <summary>100 connections that announce a body just under the limit and send it slowly, then close.</summary>
    private static bool SlowBodies(LoopbackSession theSession, List<double> theJoins)
    {
        SessionServer aOwner = theSession.itsServers[0];
        double aRssBefore = Figures.SettledRssMiB();
        // Read after the forced collection in SettledRssMiB, so that one is not counted among the
        // full collections reported later.
        int aCollectionsBefore = GC.CollectionCount(2);
        var aSockets = new List<Socket>();
        using var aSampler = new PeakSampler();
        int aBodySize = new NetworkSettings().MaxBodySize - 1;
        var aWatch = Stopwatch.StartNew();
        var aSender = new Thread(() =>
        {
            for (int aIndex = 0; aIndex < SlowSenders; aIndex++)
            {
                var aAddress = new IPAddress(new byte[] { 127, 47, 0, (byte)(aIndex + 1) });
                (Socket? aSocket, _) = Connect(aAddress, theSession.AddressOf(aOwner), theSession.itsConnectionPort);
                if (aSocket != null)
                {
                    // Bounds each blocking send: if the owner stops reading and the buffers fill,
                    // the send throws a SocketException after 5 s and the round goes on to the
                    // next socket.
                    aSocket.SendTimeout = 5000;
                    aSocket.Send(Header(aBodySize));
                    aSockets.Add(aSocket);
                }
            }
            byte[] aChunk = new byte[SlowChunk];
            for (int aRound = 0; aRound < SlowRounds; aRound++)
            {
                foreach (Socket aSocket in aSockets)
                {
                    try
                    {
                        aSocket.Send(aChunk);
                    }
                    catch (SocketException)
                    {
                        // Closed by the owner: nothing more to send on it.
                    }
                }
                Thread.Sleep(SlowPauseMs);
            }
        }) { IsBackground = true };
        aSender.Start();
        GoodPeer(theSession, "during slow senders", theJoins);
        aSender.Join();
        // Worked out from sockets, rounds and chunk size; with all 100 connected it is 100 × 60 ×
        // 64 KiB = 375 MiB.
        double aSent = aSockets.Count * (double)SlowRounds * SlowChunk / Figures.MiB;
        double aPeak = aSampler.PeakRssMiB;
        aSockets.ForEach(theSocket => theSocket.Dispose());
        long aSendingMs = aWatch.ElapsedMilliseconds;
        // Gives the owner time to notice the closed connections and release their buffers. No
        // collection is forced before the next reading, so it shows what the runtime gives back by
        // itself.
        Thread.Sleep(SettleAfterMs);
        double aAfter = Figures.RssMiB();
        GCMemoryInfo aHeap = GC.GetGCMemoryInfo();
        Console.WriteLine($"  managed heap after: {aHeap.HeapSizeBytes / Figures.MiB:F0} MiB, committed {aHeap.TotalCommittedBytes / Figures.MiB:F0} MiB, "
            + $"full collections meanwhile: {GC.CollectionCount(2) - aCollectionsBefore}");
        double aGoalMiB = RssGoalMB * 1e6 / Figures.MiB;
        // Only growth over the settled start counts, and the peak during sending is printed
        // without being judged.
        bool aOk = aAfter - aRssBefore <= aGoalMiB;
        Console.WriteLine($"attack, slow senders: {aSockets.Count} connections announced {aBodySize} B each and sent {aSent:F0} MiB in all over {aSendingMs} ms; "
            + $"RSS {aRssBefore:F0} MiB before (settled), peak {aPeak:F0} MiB during, {aAfter:F0} MiB {SettleAfterMs / 1000} s after they closed "
            + $"(goal: within {RssGoalMB:F0} MB = {aGoalMiB:F1} MiB of before) {Verdict(aOk)}");
        return aOk;
    }

    /// <summary>
    /// Builds the six bytes sent ahead of a body: two single bytes, then the body length as a
    /// big-endian 32-bit integer, so 65,536 would become 00 01 00 00.
    /// </summary>
    private static byte[] Header(int theBodySize)
    {
        byte[] aHeader = new byte[6];
        aHeader[0] = 1;
        aHeader[1] = (byte)ePaketCommand.DataDiff;
        BinaryPrimitives.WriteInt32BigEndian(aHeader.AsSpan(2), theBodySize);
        return aHeader;
    }

    /// <summary>A fresh instance joins the owner's session, times 20 round trips of a user message, and leaves.</summary>
    private static SessionServer GoodPeer(LoopbackSession theSession, string theWhen, List<double> theJoins, bool theLeave = true)
    {
        var aLog = new CountingLog();
        SessionServer aPeer = theSession.Add("Good", theLog: aLog);
        // Stays true until the measurement is complete, so a peer whose measurement throws is
        // still removed. Only then does theLeave apply, and with false the caller must call Leave
        // itself.
        bool aLeave = true;
        try
        {
            var aWatch = Stopwatch.StartNew();
            long aJoinMs = theSession.Join(aPeer, Session, 2);
            // Join's result covers only the time from request to answer, so the rest was spent
            // hearing of the owner: 1,300 ms in all with a 40 ms join gives 1,260. After a failed
            // join the whole time is reported.
            long aHeardMs = aWatch.ElapsedMilliseconds - Math.Max(aJoinMs, 0);
            var aTrips = new List<double>();
            if (aJoinMs >= 0)
            {
                using var aAnswer = new AutoResetEvent(false);
                aPeer.EventReceivedPaket += (_, _) => aAnswer.Set();
                // Trips run one after another, each waiting up to 5 s for the owner's echo; an
                // unanswered one is left out of the median and lowers the printed count.
                for (int aTrip = 0; aTrip < 20; aTrip++)
                {
                    var aTripWatch = Stopwatch.StartNew();
                    aPeer.SendToOwner([1, 2, 3, 4]);
                    if (aAnswer.WaitOne(5000))
                    {
                        aTrips.Add(aTripWatch.Elapsed.TotalMilliseconds);
                    }
                }
            }
            lock (theJoins)
            {
                theJoins.Add(aJoinMs);
            }
            Console.WriteLine($"  good peer {theWhen}: heard the owner after {aHeardMs} ms, joined in {aJoinMs} ms, "
                + $"round trip median {Figures.Median(aTrips):F2} ms ({aTrips.Count} of 20 answered)");
            aLeave = theLeave;
            return aPeer;
        }
        finally
        {
            if (aLeave)
            {
                Leave(theSession, aPeer);
            }
        }
    }

    /// <summary>
    /// Takes the peer off the list before disposing it, so the session's own Dispose does not reach
    /// it again and the owner keeps index 0.
    /// </summary>
    private static void Leave(LoopbackSession theSession, SessionServer thePeer)
    {
        theSession.itsServers.Remove(thePeer);
        thePeer.Dispose();
    }

    /// <summary>
    /// Sends one datagram from a chosen address by way of a short-lived socket; port 0 lets the
    /// system pick the source port.
    /// </summary>
    private static void SendDatagram(IPAddress theFrom, int thePort, byte[] theBytes)
    {
        using var aSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };
        aSocket.Bind(new IPEndPoint(theFrom, 0));
        aSocket.SendTo(theBytes, new IPEndPoint(IPAddress.Parse("127.255.255.255"), thePort));
    }

    private static string Verdict(bool theOk) => theOk ? "[met]" : "[MISSED]";
}
