/*
 * Runs connection servers and raw sockets against each other over loopback TCP and checks
 * delivery, crossing connects, limits, time-outs and restarts. The nodes of one test share a port
 * number but have an address each, so peers are told apart by address. Node stores server events
 * in lists under locks, and the tests poll copies of them through Eventually until the expected
 * count or address shows up. RawPeer sends hand-made headers and bodies, while SilentPeer leaves a
 * connect unanswered. Where a test needs an established connection, it first waits for a packet or
 * an end point to appear before it goes on.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using ORC.Network;

namespace Bumbalo.Framework.Tests.net;

public class ConnectionServerTests
{
    /// <summary>A running connection server at its own loopback address that records what it receives.</summary>
    private sealed class Node : IDisposable
    {
        public readonly LogCapture itsLog = new();
        public readonly IPAddress itsAddress = LoopbackNet.NextAddress();
        public readonly ConnectionServer<SessionServerPaket> itsServer;
        private readonly List<(SessionServerPaket Paket, IPAddress? Remote, IPAddress? Local)> itsReceived = new();
        private readonly List<IPAddress?> itsDisconnected = new();
        private readonly List<ClientProgressEventArgs> itsProgress = new();

        /// <summary>
        /// theChange gets the default settings and returns the ones to use, for example a copy with
        /// MaxConnections = 4. The handlers are attached before Start so that no event is missed,
        /// and the constructor returns only once the server listens, so a peer can connect straight
        /// away.
        /// </summary>
        public Node(int thePort, Func<NetworkSettings, NetworkSettings>? theChange = null)
        {
            NetworkSettings aSettings = LoopbackNet.Settings(itsAddress, 0, thePort, itsLog);
            itsServer = new ConnectionServer<SessionServerPaket>(theChange == null ? aSettings : theChange(aSettings));
            itsServer.EventPaketReceived += (_, theArgs) => Add(itsReceived, (theArgs.Paket, theArgs.RemoteIP, theArgs.LocalIP));
            itsServer.EventHostDisconnected += (_, theAddress) => Add(itsDisconnected, theAddress);
            itsServer.EventReceiveProgress += (_, theArgs) => Add(itsProgress, theArgs);
            itsServer.Start();
            Assert.True(Eventually.True(() => itsServer.IsListening));
        }

        /// <summary>
        /// Each read copies the list under its lock, so the result can be indexed or enumerated
        /// while handlers add entries. Two reads in one check may differ.
        /// </summary>
        public (SessionServerPaket Paket, IPAddress? Remote, IPAddress? Local)[] Received => Snapshot(itsReceived);
        public IPAddress?[] Disconnected => Snapshot(itsDisconnected);
        public ClientProgressEventArgs[] Progress => Snapshot(itsProgress);

        public void Dispose() => itsServer.Dispose();

        /// <summary>
        /// The list is its own lock object: Add and Snapshot exclude each other per list, and
        /// handlers of different lists do not wait for one another.
        /// </summary>
        private static void Add<TItem>(List<TItem> theList, TItem theItem)
        {
            lock (theList)
            {
                theList.Add(theItem);
            }
        }

        private static TItem[] Snapshot<TItem>(List<TItem> theList)
        {
            lock (theList)
            {
                return theList.ToArray();
            }
        }
    }

    /// <summary>
    /// The first send opens the connection and the answer travels back over it; the single end
    /// point on each side shows that no second connection was made.
    /// </summary>
    [Fact]
    public void Packets_ArriveWithTheirAddresses_AndProgressOnlyWhereThisSideConnected()
    {
        int aPort = LoopbackNet.FreeTcpPort();
        using var aFirst = new Node(aPort);
        using var aSecond = new Node(aPort);
        byte[] aBig = new byte[300_000];
        // Random content makes a lost or misplaced piece fail the comparison with Data; the fixed
        // seed keeps runs alike.
        new Random(7).NextBytes(aBig);

        aFirst.itsServer.SendPaket(aSecond.itsAddress, SessionServerPaket.CreateEnterRequest());
        Assert.True(Eventually.True(() => aSecond.Received.Length == 1));
        aSecond.itsServer.SendPaket(aFirst.itsAddress, SessionServerPaket.CreateData(true, aBig));
        Assert.True(Eventually.True(() => aFirst.Received.Length == 1));

        var (aEnter, aRemote, aLocal) = aSecond.Received[0];
        Assert.Equal(ePaketCommand.EnterSession, aEnter.Command);
        Assert.Equal(0, aEnter.GetBodySize());
        Assert.Equal(aFirst.itsAddress, aRemote);
        Assert.Equal(aSecond.itsAddress, aLocal);
        Assert.Equal(aBig, aFirst.Received[0].Paket.Data);
        Assert.Single(aFirst.itsServer.ListConnectionEndPoints());
        Assert.Single(aSecond.itsServer.ListConnectionEndPoints());
        // Progress must reach the full size, with Current and All both at 300,000. Events with a
        // smaller Current may come before it.
        Assert.Contains(aFirst.Progress, theArgs => theArgs.All == aBig.Length && theArgs.Current == aBig.Length);
        Assert.Empty(aSecond.Progress);
    }

    /// <summary>
    /// Both nodes send at the same moment, so each may open a connection before it sees the
    /// other's. Each round must still deliver both packets and end with one connection seen from
    /// both sides: the local end point of one node is the remote end point of the other. The race
    /// can fall out differently each time, hence several rounds.
    /// </summary>
    [Fact]
    public void CrossingConnects_EndWithOneSharedConnectionAndLoseNothing()
    {
        int aPort = LoopbackNet.FreeTcpPort();
        using var aFirst = new Node(aPort);
        using var aSecond = new Node(aPort);
        const int aRounds = 15;

        for (int aRound = 0; aRound < aRounds; aRound++)
        {
            // Releases both senders together once the second has arrived. The bound of five
            // seconds keeps one from waiting forever for a partner that never comes.
            using var aBarrier = new Barrier(2);
            var aThreads = new[]
            {
                new Thread(() => { aBarrier.SignalAndWait(5000); aFirst.itsServer.SendPaket(aSecond.itsAddress, SessionServerPaket.CreateUser([(byte)aRound])); }),
                new Thread(() => { aBarrier.SignalAndWait(5000); aSecond.itsServer.SendPaket(aFirst.itsAddress, SessionServerPaket.CreateUser([(byte)aRound])); }),
            };
            foreach (Thread aThread in aThreads)
            {
                aThread.Start();
            }
            // The lambdas capture the loop variable itself, not its value. Joining here, before
            // aRound goes up, makes sure that both packets carry the number of this round.
            foreach (Thread aThread in aThreads)
            {
                Assert.True(aThread.Join(5000), "a sender did not return");
            }

            Assert.True(Eventually.True(() => aFirst.Received.Length == aRound + 1 && aSecond.Received.Length == aRound + 1),
                $"round {aRound}: {aFirst.Received.Length} and {aSecond.Received.Length} packets arrived");
            // A surplus connection can outlive the delivery of the packets, so the end points are
            // compared only after both side counts are down to zero.
            Assert.True(Eventually.True(() => aFirst.itsServer.SideConnectionCount == 0 && aSecond.itsServer.SideConnectionCount == 0));
            var aFirstEnds = Assert.Single(aFirst.itsServer.ListConnectionEndPoints());
            var aSecondEnds = Assert.Single(aSecond.itsServer.ListConnectionEndPoints());
            Assert.Equal(aFirstEnds.Local, aSecondEnds.Remote);
            Assert.Equal(aFirstEnds.Remote, aSecondEnds.Local);
            // Without a connection left, the next round has to connect, and can cross, again. The
            // lists are not cleared between rounds: after aRound 2 each node has 3 packets, and
            // both together at least 6 disconnections.
            aFirst.itsServer.KillAllConnections();
            aSecond.itsServer.KillAllConnections();
            Assert.True(Eventually.True(() => aFirst.Disconnected.Length + aSecond.Disconnected.Length >= 2 * (aRound + 1)));
        }
        // Each packet carries its round as its only byte, so the sequence 0 to 14 shows that
        // nothing was lost, doubled or reordered on the way to the first node.
        Assert.Equal(Enumerable.Range(0, aRounds).Select(theRound => (byte)theRound), aFirst.Received.Select(theEntry => theEntry.Paket.Data![0]));
    }

    [Fact]
    public void PeerClosingMidBody_IsLoggedAndDisconnected()
    {
        int aPort = LoopbackNet.FreeTcpPort();
        using var aNode = new Node(aPort);
        IPAddress aPeerAddress = LoopbackNet.NextAddress();

        // The header announces 100 body bytes, but the peer is disposed at the end of the block
        // after sending 10.
        using (var aPeer = new RawPeer(aPeerAddress, aNode.itsAddress, aPort))
        {
            aPeer.Send(RawPeer.Header((byte)ePaketCommand.DataDiff, 100));
            aPeer.Send(new byte[10]);
        }

        Assert.True(Eventually.True(() => aNode.Disconnected.Contains(aPeerAddress)));
        // This compares whole lines, not parts of them, so the text must match exactly, including
        // the level letter that LogCapture puts in front.
        Assert.Contains("E body size wanted:100 body received=10", aNode.itsLog.Lines);
        Assert.Empty(aNode.Received);
    }

    /// <summary>
    /// The limit is 4 MiB, or 4194304 bytes. The last case is the smallest size above it, while -1
    /// and int.MinValue are the two ends of the negative sizes.
    /// </summary>
    [Theory]
    [InlineData(100 * 1024 * 1024)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(4 * 1024 * 1024 + 1)]
    public void BodySizeOutsideTheLimit_ClosesTheConnectionWithoutReading(int theBodySize)
    {
        int aPort = LoopbackNet.FreeTcpPort();
        using var aNode = new Node(aPort);
        using var aPeer = new RawPeer(LoopbackNet.NextAddress(), aNode.itsAddress, aPort);

        // No body follows, so the close can only come from the announced size.
        aPeer.Send(RawPeer.Header((byte)ePaketCommand.DataDiff, theBodySize));

        Assert.True(aPeer.WasClosedByPeer());
        Assert.True(Eventually.True(() => aNode.Disconnected.Contains(aPeer.Address)));
        Assert.True(aNode.itsLog.Has("E", "body size " + theBodySize + " from " + aPeer.Address + " is outside 0..4194304"));
        Assert.Empty(aNode.Received);
    }

    /// <summary>
    /// The bad packet is framed correctly: its header says 5 and five bytes follow. The server
    /// therefore knows where the next packet starts and can drop this one without giving up the
    /// connection.
    /// </summary>
    [Fact]
    public void UndecodableBody_IsSkippedAndTheConnectionGoesOn()
    {
        int aPort = LoopbackNet.FreeTcpPort();
        using var aNode = new Node(aPort);
        using var aPeer = new RawPeer(LoopbackNet.NextAddress(), aNode.itsAddress, aPort);

        // A session info whose name claims more bytes than the body holds.
        aPeer.Send([.. RawPeer.Header((byte)ePaketCommand.SessionInfo, 5), 0x7F, 0xFF, 0xFF, 0xFF, 0x00]);
        // Goes down the same socket. It can be understood only if exactly the five bad bytes were
        // consumed; one more or less would shift this header.
        aPeer.Send(SessionServerPaket.CreateUser([42]).ToBytes());

        Assert.True(Eventually.True(() => aNode.Received.Length == 1));
        Assert.Equal(ePaketCommand.User, aNode.Received[0].Paket.Command);
        Assert.True(aNode.itsLog.Has("E", "skipped a packet from " + aPeer.Address));
        Assert.Empty(aNode.Disconnected);
    }

    [Fact]
    public void BeyondTheConnectionLimit_TheOldestIdleConnectionsAreClosed_NotAPeerThatSpeaks()
    {
        int aPort = LoopbackNet.FreeTcpPort();
        using var aNode = new Node(aPort, theSettings => theSettings with { MaxConnections = 4 });
        // Oldest of all, but it has sent a packet.
        using var aMember = new RawPeer(LoopbackNet.NextAddress(), aNode.itsAddress, aPort);
        aMember.Send(SessionServerPaket.CreateUser([1]).ToBytes());
        Assert.True(Eventually.True(() => aNode.Received.Length == 1));
        var aIdle = new List<RawPeer>();
        try
        {
            for (int aIndex = 0; aIndex < 9; aIndex++)
            {
                // Each peer has an address of its own, by which the check below recognises its
                // connection among the listed end points.
                var aPeer = new RawPeer(LoopbackNet.NextAddress(), aNode.itsAddress, aPort);
                aIdle.Add(aPeer);
                // Admitted one after another, so that "oldest" is well defined.
                Assert.True(Eventually.True(() => aNode.itsServer.ListConnectionEndPoints().Any(theEnds => aPeer.Address.Equals(theEnds.Remote?.Address))));
                // The count includes the member: 2, 3 and 4 for the first three peers. From the
                // fourth on it stays at 4, since each admission costs an older idle connection.
                Assert.Equal(Math.Min(aIndex + 2, 4), aNode.itsServer.ConnectionCount);
            }

            // Nine idle peers and the member make ten connections, six above the limit. Peers 0 to
            // 5 must go, and 6 to 8 stay beside the member.
            foreach (RawPeer aPeer in aIdle.Take(6))
            {
                Assert.True(aPeer.WasClosedByPeer());
                Assert.True(Eventually.True(() => aNode.Disconnected.Contains(aPeer.Address)));
            }
            // The member's connection is older than all the idle ones, so a second packet over it
            // shows that age alone does not decide who is closed.
            aMember.Send(SessionServerPaket.CreateUser([2]).ToBytes());
            Assert.True(Eventually.True(() => aNode.Received.Length == 2));
            Assert.Equal(4, aNode.itsServer.ConnectionCount);
            Assert.DoesNotContain(aNode.itsLog.Lines, theLine => theLine.Contains("not found"));
        }
        finally
        {
            // Runs after a failed assertion too, so peers added up to that point are released.
            aIdle.ForEach(thePeer => thePeer.Dispose());
        }
    }

    /// <summary>
    /// The 300 ms apply to a body that has begun and does not go on. aStalled stops after 10 of 100
    /// bytes and must be closed; aIdle has sent nothing, so no body is pending and it must stay.
    /// </summary>
    [Fact]
    public void StalledBody_IsClosedAfterTheReadTimeOut_ButAnIdleConnectionStays()
    {
        int aPort = LoopbackNet.FreeTcpPort();
        using var aNode = new Node(aPort, theSettings => theSettings with { BodyReadTimeoutMs = 300 });
        using var aIdle = new RawPeer(LoopbackNet.NextAddress(), aNode.itsAddress, aPort);
        using var aStalled = new RawPeer(LoopbackNet.NextAddress(), aNode.itsAddress, aPort);

        aStalled.Send(RawPeer.Header((byte)ePaketCommand.DataDiff, 100));
        aStalled.Send(new byte[10]);

        Assert.True(aStalled.WasClosedByPeer());
        Assert.True(Eventually.True(() => aNode.Disconnected.Contains(aStalled.Address)));
        Assert.True(aNode.itsLog.Has("E", "ClientReceive: closing a stalled connection: 10 of 100 B had arrived from " + aStalled.Address));
        // Well past the time-out: resting between packets is no stall.
        Thread.Sleep(1000);
        // Uses the connection opened at the start of the test, so its arrival shows that the
        // server still reads from it.
        aIdle.Send(SessionServerPaket.CreateUser([7]).ToBytes());
        Assert.True(Eventually.True(() => aNode.Received.Any(theEntry => aIdle.Address.Equals(theEntry.Remote))));
        Assert.DoesNotContain(aIdle.Address, aNode.Disconnected);
    }

    [Fact]
    public void PeerThatDoesNotRead_IsClosedOnceItsSendQueueIsFull()
    {
        int aPort = LoopbackNet.FreeTcpPort();
        using var aNode = new Node(aPort, theSettings => theSettings with { MaxSendQueueBytes = 1024 * 1024 });
        using var aPeer = new RawPeer(LoopbackNet.NextAddress(), aNode.itsAddress, aPort);
        // Waiting for this packet makes sure that the server knows the connection, so that the
        // sends below use it.
        aPeer.Send(SessionServerPaket.CreateUser([1]).ToBytes());
        Assert.True(Eventually.True(() => aNode.Received.Length == 1));
        // Four such blocks make up the limit of 1 MiB. The loop offers at most 400 of them, 100
        // MiB in all, and ends early once the disconnection is seen.
        byte[] aBlock = new byte[256 * 1024];

        // Far more than the socket buffers take; the peer reads nothing.
        for (int aIndex = 0; aIndex < 400 && !aNode.Disconnected.Contains(aPeer.Address); aIndex++)
        {
            aNode.itsServer.SendPaket(aPeer.Address, SessionServerPaket.CreateData(true, aBlock));
        }

        Assert.True(Eventually.True(() => aNode.Disconnected.Contains(aPeer.Address)));
        Assert.True(aNode.itsLog.Has("E", "ClientSend: more than 1048576 B wait to be sent to " + aPeer.Address));
    }

    /// <summary>A listener that never accepts: once its queue is full, further connects get no answer at all.</summary>
    private sealed class SilentPeer : IDisposable
    {
        public readonly IPAddress itsAddress = LoopbackNet.NextAddress();
        private readonly Socket itsListener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly List<Socket> itsFilling = new();

        /// <summary>
        /// Even Listen(0) can leave room for a waiting connection, so two connects that nobody
        /// accepts use it up. Their sockets are kept in itsFilling, since closing or collecting
        /// them could free the place again.
        /// </summary>
        public SilentPeer(int thePort)
        {
            itsListener.Bind(new IPEndPoint(itsAddress, thePort));
            itsListener.Listen(0);
            for (int aIndex = 0; aIndex < 2; aIndex++)
            {
                var aSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                itsFilling.Add(aSocket);
                // Not awaited: a connect that finds the queue full gets no answer and would hold
                // up the constructor.
                aSocket.ConnectAsync(new IPEndPoint(itsAddress, thePort));
            }
        }

        public void Dispose()
        {
            itsFilling.ForEach(theSocket => theSocket.Dispose());
            itsListener.Dispose();
        }
    }

    [Fact]
    public void SendingToAPeerThatDoesNotAnswer_ReturnsAtOnce_AndTheFailedConnectIsReported()
    {
        int aPort = LoopbackNet.FreeTcpPort();
        using var aNode = new Node(aPort, theSettings => theSettings with { ConnectTimeoutMs = 500 });
        using var aSilent = new SilentPeer(aPort);

        aNode.itsServer.SendPaket(aSilent.itsAddress, SessionServerPaket.CreateEnterRequest());
        // Read directly after the send. Had SendPaket waited for the connect to fail, the report
        // could already be there.
        bool aReportedBeforeReturn = aNode.Disconnected.Length > 0;

        Assert.False(aReportedBeforeReturn);
        Assert.True(Eventually.True(() => aNode.Disconnected.Contains(aSilent.itsAddress)));
        Assert.True(Eventually.True(() => aNode.itsServer.ListConnectionEndPoints().Count == 0));
        // Has compares only the start of a line, so any error text after the prefix will do.
        Assert.True(aNode.itsLog.Has("E", "ClientReceive: "));
    }

    [Fact]
    public void KillingAConnectThatWaitsForAnAnswer_EndsItAtOnce_NotAtItsTimeOut()
    {
        int aPort = LoopbackNet.FreeTcpPort();
        // At 120 s the time-out is eight times the 15 s that Eventually waits by default, so a
        // disconnection seen in time must come from the kill.
        using var aNode = new Node(aPort, theSettings => theSettings with { ConnectTimeoutMs = 120_000 });
        using var aSilent = new SilentPeer(aPort);
        aNode.itsServer.SendPaket(aSilent.itsAddress, SessionServerPaket.CreateEnterRequest());
        // Gives the connection thread time to be inside its connect.
        Thread.Sleep(300);

        aNode.itsServer.KillAllConnections();

        Assert.True(Eventually.True(() => aNode.Disconnected.Length == 1), "the connect went on waiting after the kill");
        Assert.False(aNode.itsLog.Has("E", "ClientReceive: "), "a deliberate stop was logged as a failure");
    }

    [Fact]
    public void SendingToNobody_ReportsTheDisconnection()
    {
        using var aNode = new Node(LoopbackNet.FreeTcpPort());
        // A new loopback address on which nothing listens, so the connect fails by refusal, unlike
        // the unanswered one of SilentPeer.
        IPAddress aNobody = LoopbackNet.NextAddress();

        aNode.itsServer.SendPaket(aNobody, SessionServerPaket.CreateEnterRequest());

        Assert.True(Eventually.True(() => aNode.Disconnected.Contains(aNobody)));
        Assert.True(Eventually.True(() => aNode.itsServer.ListConnectionEndPoints().Count == 0));
    }

    [Fact]
    public void StopThenStart_ListensAgain()
    {
        int aPort = LoopbackNet.FreeTcpPort();
        using var aNode = new Node(aPort);
        using var aOther = new Node(aPort);
        // A connection closed by the stop may linger in TIME_WAIT on the port.
        aOther.itsServer.SendPaket(aNode.itsAddress, SessionServerPaket.CreateEnterRequest());
        Assert.True(Eventually.True(() => aNode.Received.Length == 1));

        // The same instance is started again below, on the same address and port. In between
        // nothing listens there, so a connect must be refused.
        aNode.itsServer.Stop();
        bool aRefused = Refuses(aNode.itsAddress, aPort);
        // Until the other side has seen its old connection close, a send would go down that dead socket.
        bool aOtherSawTheClose = Eventually.True(() => aOther.Disconnected.Contains(aNode.itsAddress));
        aNode.itsServer.Start();
        Assert.True(Eventually.True(() => aNode.itsServer.IsListening));
        // Needs a new connection, as the stop ended the old one. Received still holds the packet
        // from before the stop, which is why two are expected.
        aOther.itsServer.SendPaket(aNode.itsAddress, SessionServerPaket.CreateEnterRequest());

        Assert.True(aRefused);
        Assert.True(aOtherSawTheClose);
        Assert.True(Eventually.True(() => aNode.Received.Length == 2));
        Assert.DoesNotContain(aNode.itsLog.Lines, theLine => theLine.Contains("connection reset"));
    }

    [Fact]
    public void SecondServerOnTheSamePort_DoesNotListenUntilTheFirstStops()
    {
        int aPort = LoopbackNet.FreeTcpPort();
        using var aFirst = new Node(aPort);
        var aLog = new LogCapture();
        // Not a Node, because that constructor asserts that the server listens, which cannot hold
        // while the first one has the same address and port.
        using var aSecond = new ConnectionServer<SessionServerPaket>(LoopbackNet.Settings(aFirst.itsAddress, 0, aPort, aLog));

        aSecond.Start();
        bool aRefused = Eventually.True(() => aLog.Has("E", "CS: could not listen on " + aFirst.itsAddress + ":" + aPort));
        // Must be read before the first server stops, as the second may begin to listen right
        // after that.
        bool aListened = aSecond.IsListening;
        aFirst.itsServer.Stop();

        Assert.True(aRefused);
        Assert.False(aListened);
        Assert.True(Eventually.True(() => aSecond.IsListening));
    }

    /// <summary>
    /// Here a plain socket holds the port. Start is called once and logs the failure, so listening
    /// after the blocker closes shows that the server tries again by itself.
    /// </summary>
    [Fact]
    public void TakenPort_IsRetriedUntilItIsFree()
    {
        int aPort = LoopbackNet.FreeTcpPort();
        IPAddress aAddress = LoopbackNet.NextAddress();
        var aBlocker = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        aBlocker.Bind(new IPEndPoint(aAddress, aPort));
        aBlocker.Listen();
        var aLog = new LogCapture();
        using var aServer = new ConnectionServer<SessionServerPaket>(LoopbackNet.Settings(aAddress, 0, aPort, aLog));

        aServer.Start();
        bool aLogged = Eventually.True(() => aLog.Has("E", "CS: could not listen on " + aAddress + ":" + aPort));
        aBlocker.Close();

        Assert.True(aLogged);
        Assert.True(Eventually.True(() => aServer.IsListening));
    }

    /// <summary>
    /// True only if the connect is answered with a refusal. A connect that succeeds gives false,
    /// and so does any other socket error such as a time-out, so a port that stays silent does not
    /// pass for a closed one.
    /// </summary>
    private static bool Refuses(IPAddress theAddress, int thePort)
    {
        using var aSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            aSocket.Connect(new IPEndPoint(theAddress, thePort));
            return false;
        }
        catch (SocketException aException)
        {
            return aException.SocketErrorCode == SocketError.ConnectionRefused;
        }
    }
}
