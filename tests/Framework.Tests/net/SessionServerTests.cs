/*
 * Runs real session servers against each other over loopback sockets and checks what each one
 * stores, whom it lists, and which events and log lines it produces. A test normally builds a
 * SessionCluster, forms a session, acts on one node and then looks at the others; ghosts, bare
 * datagrams and RawPeer connections play the peers that a proper server would not imitate. Packets
 * and events arrive on other threads, so a check first polls with Eventually for something that
 * must happen and only then asserts exact lists. Where something must not happen, a later message
 * or log line is usually awaited first, so that the absence means more than "not yet".
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using ORC.Network;

namespace Bumbalo.Framework.Tests.net;

/// <summary>
/// Keeps no fields: a test picks its own ports and addresses through its cluster, so neither
/// sessions nor neighbours carry over from one test to the next.
/// </summary>
public class SessionServerTests
{
    /// <summary>
    /// SessionNode decodes stores and events as ASCII too, so texts compare directly, and one
    /// character is one byte, which the size limits tested below count on.
    /// </summary>
    private static byte[] Ascii(string theText) => Encoding.ASCII.GetBytes(theText);

    /// <summary>
    /// The status is participant ID, user name and session name joined by '@'. An '@' inside a name
    /// would shift the fields for whoever splits the text, so "A@B" has to go out as "A B".
    /// </summary>
    [Fact]
    public void FreshInstance_AnnouncesItsDefaults_AndBlanksAtSignsInNames()
    {
        var aServer = new SessionServer(LoopbackNet.Settings(LoopbackNet.NextAddress(), 1, 1, new LogCapture()), 16);
        string aFresh = aServer.StatusMessage;

        aServer.UserName = "A@B";

        Assert.Equal("0@Unnamed@NewSession", aFresh);
        Assert.Equal("0@A B@NewSession", aServer.StatusMessage);
        aServer.Dispose();
    }

    [Fact]
    public void EnterSession_NobodyUses_CreatesItAloneWithoutPackets()
    {
        using var aCluster = new SessionCluster();
        SessionNode aOther = aCluster.Add("Other");
        // Puts a neighbour on the network that is in a different session, so the node under test
        // has somebody it could ask but nobody in "Solo".
        aOther.itsServer.EnterSession("Elsewhere");
        SessionNode aNode = aCluster.Add("A");
        // Shows that discovery already works: "Solo" is then unused as far as the node has heard,
        // not merely because it has heard nothing yet.
        Assert.True(Eventually.True(() => aNode.itsServer.GetSessions().Contains("Elsewhere")));

        aNode.itsServer.EnterSession("Solo");

        Assert.Equal("Solo", aNode.itsServer.GetCurrentSessionName());
        Assert.True(aNode.itsServer.SessionUsable);
        Assert.True(aNode.itsServer.GetIsSessionOwner());
        Assert.False(aNode.itsServer.GetIsNetworkSession());
        Assert.Equal(0, aNode.itsServer.GetMySessionParticipantID());
        Assert.Equal("0@A@Solo", aNode.itsServer.StatusMessage);
        Assert.Equal(0, aNode.itsServer.ConnectionCount);
        // "started" is recorded when a join begins, so its absence, with no connections open,
        // shows that the session was made without asking anyone.
        Assert.DoesNotContain(aNode.Events, theEvent => theEvent.StartsWith("started"));
    }

    /// <summary>
    /// A failed join must leave no trace: the node goes into it with session "Home" and store
    /// "home" and has to come out with both unchanged.
    /// </summary>
    [Fact]
    public void Join_OwnerDoesNotAnswer_TimesOutAndKeepsThePreviousSession()
    {
        using var aCluster = new SessionCluster();
        // Time enough for the ghost's answer to arrive while the join still waits.
        SessionNode aNode = aCluster.Add("A", theChange: theSettings => theSettings with { JoinTimeoutMs = 5000 });
        aNode.itsServer.EnterSession("Home");
        aNode.itsServer.AddData(Ascii("home"));
        IPAddress aGhost = LoopbackNet.NextAddress();
        using var aGhostListener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Joiners connect to a neighbour's address on the connection port all instances of the
        // cluster share, so the ghost must listen on exactly that port.
        aGhostListener.Bind(new IPEndPoint(aGhost, aCluster.itsConnectionPort));
        aGhostListener.Listen();
        // Participant ID 0 marks the ghost as the owner of "Ghosts", which gives the node somebody
        // to send its join request to.
        LoopbackNet.SendDatagram(aGhost, aCluster.itsDiscoveryPort, "UP  0@Ghost@Ghosts");
        Assert.True(Eventually.True(() => aNode.itsServer.GetSessions().Contains("Ghosts")));

        aNode.itsServer.EnterSession("Ghosts");
        // Read at once, while the join is still waiting; it is asserted only after the failure so
        // that the checks in between do not delay the ghost's answer.
        bool aUsableWhileJoining = aNode.itsServer.SessionUsable;
        // A change made during a join is discarded: the store must still read "home" afterwards,
        // not "homelost".
        aNode.itsServer.AddData(Ascii("lost"));
        // Accept would block without limit if no request came, so a bounded wait goes first and
        // fails with a clear message.
        Assert.True(aGhostListener.Poll(TimeSpan.FromSeconds(3), SelectMode.SelectRead), "no join request came");
        using Socket aAccepted = aGhostListener.Accept();
        aAccepted.ReceiveTimeout = 2000;
        byte[] aRequest = new byte[6];
        int aCount = aAccepted.Receive(aRequest);
        // The ghost answers, but names someone else as the owner: that answer must not be taken.
        aAccepted.Send(SessionServerPaket.CreateSessionInfo("Ghosts",
            new() { [0] = LoopbackNet.NextAddress(), [1] = aNode.itsAddress }, 0).ToBytes());

        // The rejected answer does not end the join; the failure comes when the 5000 ms join
        // time-out runs out, well within the 15000 ms that Eventually allows.
        Assert.True(Eventually.True(() => aNode.Saw("failed Ghosts")));
        Assert.False(aUsableWhileJoining);
        // The join request is a bare header: version 1, command 1, and a body size of 0 in four
        // big-endian bytes.
        Assert.Equal("01 01 00 00 00 00", BitConverter.ToString(aRequest, 0, aCount).Replace("-", " "));
        Assert.Equal(["started Ghosts", "failed Ghosts"], aNode.Events.Where(theEvent => theEvent.EndsWith("Ghosts")));
        Assert.Equal("Home", aNode.itsServer.GetCurrentSessionName());
        Assert.Equal("home", aNode.Store);
        Assert.True(aNode.itsServer.SessionUsable);
        // Proves that the ghost's answer arrived and was refused; without this line the test would
        // also pass if the answer had never been read.
        Assert.True(aNode.itsLog.Has("W", "SessionServer: dropped SessionInfo from " + aGhost));
    }

    [Fact]
    public void Newcomer_IsNumberedNext_AllMembersAreToldAndOnlyItGetsTheStore()
    {
        using var aCluster = new SessionCluster();
        SessionNode aOwner = aCluster.Add("A");
        SessionNode aFirst = aCluster.Add("B");
        aOwner.itsServer.EnterSession("Band");
        // Filled before anyone joins, so each joiner has to receive "abc" as a full store and not
        // as a diff.
        aOwner.itsServer.AddData(Ascii("abc"));
        aFirst.Join("Band", 2);
        SessionNode aNewcomer = aCluster.Add("C");

        aNewcomer.Join("Band", 3);

        Assert.Equal(2, aNewcomer.itsServer.GetMySessionParticipantID());
        Assert.True(Eventually.True(() => aNewcomer.itsServer.StatusMessage == "2@C@Band"));
        Assert.True(Eventually.True(() => aFirst.itsServer.GetIsParticipantIDUsed(2)));
        var aExpected = new Dictionary<byte, IPAddress> { [0] = aOwner.itsAddress, [1] = aFirst.itsAddress, [2] = aNewcomer.itsAddress };
        Assert.Equal(aExpected, aNewcomer.itsServer.GetSessionParticipants());
        Assert.Equal(aExpected, aFirst.itsServer.GetSessionParticipants());
        // The prefix "connect" also matches "connected" but not "disconnected", so this fixes the
        // whole order: each newcomer is announced and completed before the next one.
        aOwner.AssertEvents(["connect"], "connect 1", "connected 1", "connect 2", "connected 2");
        aNewcomer.AssertEvents(["owner", "full"], "owner 0", "full abc");
        Assert.Equal("abc", aNewcomer.Store);
        // The one "full abc" stems from B's own join. A second one would mean that the store was
        // sent to all members again when C arrived.
        aFirst.AssertEvents(["full"], "full abc");
        Assert.True(Eventually.True(() => aOwner.itsServer.GetUsersInSameSession().SequenceEqual(["B", "C"])));
        Assert.True(Eventually.True(() => aOwner.Saw("joined B") && aOwner.Saw("joined C")));
        // Discovery never lists the own instance.
        Assert.Equal(["A", "B"], aNewcomer.itsServer.GetUsersInSession("Band").Order());
        Assert.Equal("A", aNewcomer.itsServer.GetSessionOwnerName("Band"));
        // The newcomer's clock is read first, so the owner's reading is slightly later; the second
        // subtracted covers that gap and the time the value took to travel.
        Assert.True(aNewcomer.itsServer.GetSessionTimeTicks() >= aOwner.itsServer.GetSessionTimeTicks() - TimeSpan.TicksPerSecond);
    }

    /// <summary>
    /// Compares whole stores after joining under constant writing: a change lost between the full
    /// store and the following diffs, or applied twice, makes the newcomer's store differ from the
    /// owner's.
    /// </summary>
    [Fact]
    public void ChangesWhileNewcomersAreAdmitted_ReachThemExactlyOnce()
    {
        using var aCluster = new SessionCluster();
        SessionNode aOwner = aCluster.Add("A");
        aOwner.itsServer.EnterSession("Band");
        using var aStop = new CancellationTokenSource();
        var aWriter = new Thread(() =>
        {
            // Bounded in count; each change is one running letter.
            for (int aIndex = 0; aIndex < 20000 && !aStop.IsCancellationRequested; aIndex++)
            {
                // Index 0 gives 'a', 25 gives 'z' and 26 gives 'a' again, so neighbouring bytes
                // differ and a missing or repeated change shifts all that follows.
                aOwner.itsServer.AddData([(byte)('a' + aIndex % 26)]);
                Thread.SpinWait(2000);
                // Bursts with pauses, so that on a small machine the joins are not starved.
                if (aIndex % 16 == 15) Thread.Sleep(1);
            }
        });
        aWriter.Start();

        // Every admission is a chance for a change to cross the full store sent to the newcomer.
        var aNewcomers = new[] { "B", "C", "D" }.Select((theName, theIndex) =>
        {
            // ToArray runs this one name at a time, and Join returns only once the node is in, so
            // index 0 ("B") makes two members, "C" three and "D" four.
            SessionNode aNode = aCluster.Add(theName);
            aNode.Join("Band", theIndex + 2);
            return aNode;
        }).ToArray();
        // The writer must have ended before the stores are compared, otherwise the owner's store
        // would still be growing and the newcomers would chase it.
        aStop.Cancel();
        Assert.True(aWriter.Join(TimeSpan.FromSeconds(10)));

        foreach (SessionNode aNewcomer in aNewcomers)
        {
            Assert.True(Eventually.True(() => aNewcomer.Store == aOwner.Store),
                $"{aNewcomer.itsServer.UserName}: owner {aOwner.Store.Length}B, newcomer {aNewcomer.Store.Length}B");
        }
    }

    [Fact]
    public void DataDiff_IsRelayedToEveryOtherMemberButNotBack()
    {
        using SessionCluster aCluster = SessionCluster.Formed("Band", "A", "B", "C");
        (SessionNode aOwner, SessionNode aSender, SessionNode aThird) = (aCluster[0], aCluster[1], aCluster[2]);

        aSender.itsServer.AddData(Ascii("xy"));
        // Waits for the first change to go round before the owner adds the next; changes from
        // different members have no fixed order until then, and "xyz" would not be certain.
        Assert.True(Eventually.True(() => aOwner.Store == "xy" && aThird.Store == "xy"));
        aOwner.itsServer.AddData(Ascii("z"));

        Assert.True(Eventually.True(() => aSender.Store == "xyz" && aThird.Store == "xyz"));
        Assert.Equal("xyz", aOwner.Store);
        // Only the owner's "z" may show up here: a "diff xy" would mean that the sender got its
        // own change back and applied it twice.
        aSender.AssertEvents(["diff"], "diff z");
        aThird.AssertEvents(["diff"], "diff xy", "diff z");
        aOwner.AssertEvents(["diff"], "diff xy");
    }

    [Fact]
    public void UserMessages_GoBetweenOwnerAndMembersOnly()
    {
        using SessionCluster aCluster = SessionCluster.Formed("Band", "A", "B", "C");
        (SessionNode aOwner, SessionNode aSecond, SessionNode aThird) = (aCluster[0], aCluster[1], aCluster[2]);

        aSecond.itsServer.SendToOwner(Ascii("to owner"));
        // A message the owner sends to itself is not delivered: the owner's list below holds only
        // what B sent.
        aOwner.itsServer.SendToOwner(Ascii("owner to itself"));
        aOwner.itsServer.DistributeToClient(2, Ascii("only C"));
        // B is not the owner, so this call must reach nobody; the exact lists below would show the
        // text if it did.
        aSecond.itsServer.DistributeToClients(Ascii("not from a member"));
        aOwner.itsServer.DistributeToClients(Ascii("all"));
        // Packets on one connection keep their order, so the marker comes after anything sent before it.
        aSecond.itsServer.SendToOwner(Ascii("end"));

        Assert.True(Eventually.True(() => aOwner.Saw("user end") && aSecond.Saw("user all") && aThird.Saw("user all")));
        Assert.Equal(["user to owner", "user end"], aOwner.Events.Where(theEvent => theEvent.StartsWith("user")));
        Assert.Equal(["user all"], aSecond.Events.Where(theEvent => theEvent.StartsWith("user")));
        Assert.Equal(["user only C", "user all"], aThird.Events.Where(theEvent => theEvent.StartsWith("user")));
    }

    [Fact]
    public void SessionsCreatedAloneUnderOneName_AreJoinedOnlyThroughTheNeighbourChosen()
    {
        using var aCluster = new SessionCluster();
        (SessionNode aFirst, SessionNode aSecond, SessionNode aJoiner) = (aCluster.Add("A"), aCluster.Add("B"), aCluster.Add("C"));
        aFirst.itsServer.CreateSession("Band");
        Assert.True(Eventually.True(() => aSecond.itsServer.GetUsersInSession("Band").Length == 1));
        // B has already heard of A's "Band" and still gets a session of its own: unlike
        // EnterSession, CreateSession does not join an existing one. Two separate sessions now
        // share one name.
        aSecond.itsServer.CreateSession("Band");
        Assert.True(Eventually.True(() => aJoiner.itsServer.GetAddressesOfUser("Band", "B").Length == 1
            && aJoiner.itsServer.GetAddressesOfUser("Band", "A").Length == 1));
        Assert.Equal([aSecond.itsAddress], aJoiner.itsServer.GetAddressesOfUser("Band", "B"));
        Assert.Empty(aJoiner.itsServer.GetAddressesOfUser("Band", "C"));
        // Filled by a handler on another thread, hence the lock around each access. SessionNode
        // records only the text of a message, so the sender's ID has to be collected here.
        var aSenders = new List<byte>();
        aSecond.itsServer.EventReceivedPaket += (_, theArgs) =>
        {
            lock (aSenders) aSenders.Add(theArgs.SenderID);
        };

        aJoiner.itsServer.EnterSessionThrough("Band", [aSecond.itsAddress]);
        Assert.True(Eventually.True(() => aJoiner.itsServer.GetSessionParticipants().Count == 2), string.Join("\n", aJoiner.Events));
        aJoiner.itsServer.SendToOwner(Ascii("hi"));
        // Through a neighbour that is not in that session nothing happens, not even a session alone.
        aJoiner.itsServer.EnterSessionThrough("Other", [aFirst.itsAddress]);

        Assert.True(Eventually.True(() =>
        {
            lock (aSenders) return aSenders.Count > 0;
        }));
        Assert.Equal(aSecond.itsAddress, aJoiner.itsServer.GetSessionParticipants()[0]);
        Assert.Equal("Band", aJoiner.itsServer.GetCurrentSessionName());
        // The joiner became participant 1 of B's session, and its single message came from that
        // ID.
        lock (aSenders) Assert.Equal([(byte)1], aSenders);
        Assert.False(aFirst.itsServer.GetIsNetworkSession());
        Assert.DoesNotContain(aFirst.Events, theEvent => theEvent.StartsWith("connect", StringComparison.Ordinal));
        Assert.True(aSecond.itsServer.GetIsSessionOwner() && aFirst.itsServer.GetIsSessionOwner());
    }

    [Fact]
    public void ExitAllSessions_EntersTheFirstUnusedName()
    {
        // With "unused0" and "unused1" announced by two neighbours, the search has to go on to
        // "unused2". The datagrams come from different addresses so that they count as two
        // neighbours.
        using var aCluster = new SessionCluster();
        SessionNode aNode = aCluster.Add("A");
        LoopbackNet.SendDatagram(LoopbackNet.NextAddress(), aCluster.itsDiscoveryPort, "UP  0@X@unused0");
        LoopbackNet.SendDatagram(LoopbackNet.NextAddress(), aCluster.itsDiscoveryPort, "UP  0@Y@unused1");
        // Both names must be known before leaving, or the node could settle on one of them.
        Assert.True(Eventually.True(() => aNode.itsServer.GetSessions().Length == 2));

        aNode.itsServer.ExitAllSessions();

        Assert.Equal("unused2", aNode.itsServer.GetCurrentSessionName());
        Assert.Contains("I ExitAllSessions()", aNode.itsLog.Lines);
    }

    /// <summary>
    /// The numbers are the dead member, the later sender and the expected owner. In (2, 1, 0) C
    /// dies, and A stays owner; in (0, 2, 1) the owner A dies, and B, now the lowest ID, takes over
    /// while C sends.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 0)]
    [InlineData(0, 2, 1)]
    public void DeadMember_IsDroppedByEveryone_AndTheLowestSurvivorOwnsTheSession(int theDead, int theSender, int theNewOwner)
    {
        using SessionCluster aCluster = SessionCluster.Formed("Band", "A", "B", "C");
        SessionNode aDead = aCluster[theDead];
        string aDeadName = aDead.itsServer.UserName;
        SessionNode[] aSurvivors = aCluster.itsNodes.Where(theNode => theNode != aDead).ToArray();
        SessionNode aOwner = aCluster[theNewOwner];
        // The coming owner must list the dead member by name beforehand, since the "left" event
        // and the log line checked below carry that name.
        Assert.True(Eventually.True(() => aOwner.itsServer.GetUsersInSameSession().Contains(aDeadName)));

        // The cluster disposes this node again at the end; SessionNode remembers the first call,
        // so the second does nothing.
        aDead.Dispose();

        Assert.All(aSurvivors, theNode => Assert.True(Eventually.True(() => !theNode.itsServer.GetIsParticipantIDUsed((byte)theDead))));
        Assert.True(Eventually.True(() => aOwner.Saw("disconnected " + theDead) && aOwner.Saw("left " + aDeadName)));
        Assert.True(aOwner.itsLog.Has("I", "user left the session." + aDeadName));
        Assert.Equal([aOwner], aSurvivors.Where(theNode => theNode.itsServer.GetIsSessionOwner()));
        // Being listed is not enough: a change must still reach all survivors, which after the
        // owner's death needs the relay through the new owner.
        aCluster[theSender].itsServer.AddData(Ascii("on"));
        Assert.All(aSurvivors, theNode => Assert.True(Eventually.True(() => theNode.Store == "on"),
            string.Join("\n", aCluster.itsNodes.Select(theOther => theOther.itsServer.UserName + ": " + string.Join(" | ", theOther.Events.Concat(theOther.itsLog.Lines))))));
    }

    [Fact]
    public void MemberKnownOnlyToTheOwner_IsAdmittedOnce_AndItsLossIsToldToTheOthers()
    {
        using SessionCluster aCluster = SessionCluster.Formed("Band", "A", "B");
        (SessionNode aOwner, SessionNode aMember) = (aCluster[0], aCluster[1]);
        // This address never announces itself by discovery and connects only to the owner, so the
        // member can learn of participant 2 from the owner alone.
        IPAddress aLoner = LoopbackNet.NextAddress();

        using (var aPeer = new RawPeer(aLoner, aOwner.itsAddress, aCluster.itsConnectionPort))
        {
            aPeer.Send(SessionServerPaket.CreateEnterRequest().ToBytes());
            Assert.True(Eventually.True(() => aMember.itsServer.GetIsParticipantIDUsed(2)));
            // A request overtaken by its own admission: answering it again would overwrite the member's store.
            aPeer.Send(SessionServerPaket.CreateEnterRequest().ToBytes());
            Assert.True(Eventually.True(() => aOwner.itsLog.Has("W", "SessionServer: ignored a join request from " + aLoner)));
        }

        // The member has no connection of its own to the one lost; only the owner can tell it.
        Assert.True(Eventually.True(() => !aMember.itsServer.GetIsParticipantIDUsed(2)));
        // Exactly one "connect 2" and "connected 2", although the request was sent twice.
        aOwner.AssertEvents(["connect"], "connect 1", "connected 1", "connect 2", "connected 2");
        Assert.Equal([0, 1], aMember.itsServer.GetSessionParticipants().Keys.Order().Select(theID => (int)theID));
    }

    [Fact]
    public void WhatPeersWouldRefuseForItsSize_IsNotSent()
    {
        using var aCluster = new SessionCluster();
        // Room for the session info, not for the bytes below.
        Func<NetworkSettings, NetworkSettings> aSmallBodies = theSettings => theSettings with { MaxBodySize = 64 };
        // Exactly the limit of 64 bytes, which must pass; with one more character it is 65 and
        // must be refused by the sender itself.
        string aFits = new('f', 64);
        SessionNode aOwner = aCluster.Add("A", theChange: aSmallBodies);
        SessionNode aMember = aCluster.Add("B", theChange: aSmallBodies);
        aCluster.Form("Band");

        aMember.itsServer.AddData(Ascii(aFits + "x"));
        aMember.itsServer.SendToOwner(Ascii(aFits + "x"));
        aMember.itsServer.AddData(Ascii(aFits));
        Assert.True(Eventually.True(() => aOwner.Store == aFits));
        // The diff is only one byte and passes, but it brings the owner's store to 65 bytes, so
        // the full store no longer fits into one packet for a newcomer.
        aOwner.itsServer.AddData(Ascii("x"));
        SessionNode aLate = aCluster.Add("C", theChange: aSmallBodies);
        Assert.True(Eventually.True(() => aLate.itsServer.GetUsersInSession("Band").Length == 2));
        // Called directly, because SessionNode.Join asserts success and this join has to fail.
        aLate.itsServer.EnterSession("Band");

        // Sent, the store would make the newcomer drop the connection and stay in the session with nothing.
        Assert.True(Eventually.True(() => aLate.Saw("failed Band")));
        Assert.True(aOwner.itsLog.Has("E", $"SessionServer: the store for {aLate.itsAddress} of 65B is larger than the 64B"));
        // One refusal for the change and one for the message to the owner, both logged on the
        // sending side.
        Assert.Equal(2, aMember.itsLog.Lines.Count(theLine => theLine.EndsWith("of 65B is larger than the 64B a peer takes in one packet: not sent")));
        // 64 bytes plus the owner's "x": the refused change of 65 bytes was not kept in the
        // member's own store either.
        Assert.Equal(aFits + "x", aMember.Store);
        Assert.Equal(2, aOwner.itsServer.GetSessionParticipants().Count);
        Assert.DoesNotContain(aOwner.Events, theEvent => theEvent.StartsWith("user"));
        Assert.All(aCluster.itsNodes, theNode => Assert.DoesNotContain(theNode.itsLog.Lines, theLine => theLine.Contains("is outside 0..")));
    }

    [Fact]
    public void PacketsFromPeersNotEntitledToSendThem_AreLoggedAndDropped()
    {
        using SessionCluster aCluster = SessionCluster.Formed("Band", "A", "B", "C");
        (SessionNode aOwner, SessionNode aMember, SessionNode aOtherMember) = (aCluster[0], aCluster[1], aCluster[2]);
        aOwner.itsServer.AddData(Ascii("ok"));
        Assert.True(aCluster.itsNodes.All(theNode => Eventually.True(() => theNode.Store == "ok")));
        IPAddress aRogue = LoopbackNet.NextAddress();
        // Claims the rogue address as participant 0, the owner. Had the member accepted it, the
        // last assertion on participant 0 would see the wrong address.
        var aHostileHosts = new Dictionary<byte, IPAddress> { [0] = aRogue, [1] = aMember.itsAddress };
        // Two rules are covered: a member takes session info, stores, diffs and user messages only
        // from the owner, not even from a fellow member, while the owner takes diffs and user
        // messages only from members.
        var aCases = new (IPAddress From, SessionNode To, SessionServerPaket Paket, string Reason)[]
        {
            (aRogue, aMember, SessionServerPaket.CreateSessionInfo("Band", aHostileHosts, 0), "only the session owner may send it"),
            (aRogue, aMember, SessionServerPaket.CreateData(false, Ascii("evil")), "only the session owner may send it"),
            (aRogue, aMember, SessionServerPaket.CreateData(true, Ascii("evil")), "only the session owner may send it"),
            (aOtherMember.itsAddress, aMember, SessionServerPaket.CreateData(false, Ascii("evil")), "only the session owner may send it"),
            (aOtherMember.itsAddress, aMember, SessionServerPaket.CreateUser(Ascii("evil")), "only the session owner may send it"),
            (aRogue, aOwner, SessionServerPaket.CreateData(true, Ascii("evil")), "the sender is not a member of the session"),
            (aRogue, aOwner, SessionServerPaket.CreateUser(Ascii("evil")), "the sender is not a member of the session"),
        };

        // The peers stay connected until the end: one speaks from a member's address, and
        // closing it would rightly count as that member leaving.
        var aPeers = new Dictionary<(IPAddress, IPAddress), RawPeer>();
        try
        {
            foreach (var (aFrom, aTo, aPaket, aReason) in aCases)
            {
                // Cases with the same sender and receiver share one connection, so a refused
                // packet must not stop the next one on that connection from being read and judged.
                if (!aPeers.TryGetValue((aFrom, aTo.itsAddress), out RawPeer? aPeer))
                {
                    aPeer = new RawPeer(aFrom, aTo.itsAddress, aCluster.itsConnectionPort);
                    aPeers[(aFrom, aTo.itsAddress)] = aPeer;
                }
                aPeer.Send(aPaket.ToBytes());
                string aLine = $"SessionServer: dropped {aPaket.Command} from {aFrom}: {aReason}";
                // Waiting for each log line before the next case makes sure the packet was
                // handled, so the unchanged stores below are not just unread packets.
                Assert.True(Eventually.True(() => aTo.itsLog.Has("W", aLine)), aLine);
            }

            Assert.All(aCluster.itsNodes, theNode => Assert.Equal("ok", theNode.Store));
            Assert.All(aCluster.itsNodes, theNode => Assert.DoesNotContain(theNode.Events, theEvent => theEvent.Contains("evil")));
            Assert.Equal(3, aMember.itsServer.GetSessionParticipants().Count);
            Assert.Equal(aOwner.itsAddress, aMember.itsServer.GetSessionParticipants()[0]);
        }
        finally
        {
            foreach (RawPeer aPeer in aPeers.Values)
            {
                aPeer.Dispose();
            }
        }
    }

    [Fact]
    public void NeighbourWithAnUndecodableStatus_IsLoggedOnceAndNotListed()
    {
        using var aCluster = new SessionCluster();
        SessionNode aNode = aCluster.Add("A");
        IPAddress aJunk = LoopbackNet.NextAddress();
        IPAddress aGood = LoopbackNet.NextAddress();
        // Has no '@' to split at, a line break that must not break the log line, and more length
        // than the log shows.
        string aLong = "x\n" + new string('y', 200);

        for (int aRepeat = 0; aRepeat < 30; aRepeat++)
        {
            // A new text each time, so that every one is decoded anew.
            LoopbackNet.SendDatagram(aJunk, aCluster.itsDiscoveryPort, "UP  " + aLong + aRepeat);
        }
        // Sent after the junk; once Kim is listed, discovery has evidently gone on working in
        // spite of the undecodable texts.
        LoopbackNet.SendDatagram(aGood, aCluster.itsDiscoveryPort, "UP  1@Kim@Band");

        Assert.True(Eventually.True(() => aNode.itsServer.GetUsersInNetwork().Contains("Kim")));
        Assert.Equal(["Band"], aNode.itsServer.GetSessions());
        Assert.Equal(["Kim"], aNode.itsServer.GetUsersInNetwork());
        string aLine = Assert.Single(aNode.itsLog.Lines, theLine => theLine.Contains(aJunk.ToString()));
        Assert.Equal("E could not decode SSHostInfo:'x\\u000A" + new string('y', 78) + "…' (from " + aJunk + "; logged once per peer)", aLine);
    }

    [Fact]
    public void ListEvents_AreRaisedWithoutFrameworkLocks()
    {
        using var aCluster = new SessionCluster();
        SessionNode aNode = aCluster.Add("A");
        int aHandled = 0;
        bool aOtherThreadGotThrough = true;
        // A handler that waits for another thread reading the lists and the neighbourhood.
        aNode.itsServer.EventUsersChanged += (_, _) =>
        {
            // The calls run on a second thread because a lock held by the thread raising the event
            // could be entered again by that same thread and so go unnoticed.
            var aReader = new Thread(() =>
            {
                aNode.itsServer.GetUsersInSession("Band");
                aNode.itsServer.EnterSession("Band");
            });
            aReader.Start();
            // Bounded, so that a blocked reader makes the test fail instead of hanging; 10 seconds
            // also stay below the 15 that the check at the end waits.
            if (!aReader.Join(10000))
            {
                aOtherThreadGotThrough = false;
            }
            // Counted only after the verdict is stored, so whoever sees a count above 0 also sees
            // the result of that first run.
            Interlocked.Increment(ref aHandled);
        };

        LoopbackNet.SendDatagram(LoopbackNet.NextAddress(), aCluster.itsDiscoveryPort, "UP  1@Kim@Band");

        Assert.True(Eventually.True(() => Volatile.Read(ref aHandled) > 0));
        Assert.True(aOtherThreadGotThrough);
    }

    [Fact]
    public void MemberThatStopsReading_IsCutOffAndLost()
    {
        using var aCluster = new SessionCluster();
        // A limit of 1 MiB, the 1048576 B in the log line checked at the end; a few unsent changes
        // of 256 KiB exceed it.
        SessionNode aOwner = aCluster.Add("A", 16, theSettings => theSettings with { MaxSendQueueBytes = 1024 * 1024 });
        aOwner.itsServer.EnterSession("Band");
        // A member that joins and then never reads what the owner sends.
        using var aMember = new RawPeer(LoopbackNet.NextAddress(), aOwner.itsAddress, aCluster.itsConnectionPort);
        aMember.Send(SessionServerPaket.CreateEnterRequest().ToBytes());
        Assert.True(Eventually.True(() => aOwner.itsServer.GetSessionParticipants().Count == 2));
        byte[] aChange = new byte[256 * 1024];

        // The system's socket buffers take in some data before the queue starts to grow, so the
        // number of changes needed is not fixed. The loop ends at the cut-off, or after 400
        // changes, which is 100 MiB.
        for (int aIndex = 0; aIndex < 400 && !aOwner.Saw("disconnected 1"); aIndex++)
        {
            aOwner.itsServer.AddData(aChange);
        }

        Assert.True(Eventually.True(() => aOwner.Saw("disconnected 1")));
        // Only the owner itself is left: cutting the connection also removed the member from the
        // session.
        Assert.Single(aOwner.itsServer.GetSessionParticipants());
        Assert.True(aOwner.itsLog.Has("E", "ClientSend: more than 1048576 B wait to be sent to " + aMember.Address));
    }
}
