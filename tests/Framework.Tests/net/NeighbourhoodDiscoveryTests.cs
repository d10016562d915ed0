/*
 * Exercises NeighbourhoodDiscovery, which keeps a table of peers heard over UDP broadcast and
 * raises events as they appear, refresh and disappear. A Fixture builds one instance on its own
 * loopback address and records those events as short texts. Some tests never call Start: they hand
 * datagrams to the decoder through Receive or turn the clock with WatchdogStep, and so decide when
 * a change happens. The others call Start and then poll with Eventually, because state, table and
 * events change on the service's threads. A valid datagram is a four-character code, "UP  ",
 * "DISC" or "DOWN", followed by free text.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using ORC.Network;

namespace Bumbalo.Framework.Tests.net;

public class NeighbourhoodDiscoveryTests
{
    /// <summary>
    /// Only ever passed in as a sender address; no socket is bound to it.
    /// </summary>
    private static readonly IPAddress Neighbour = IPAddress.Parse("192.168.1.20");

    private sealed class Fixture : IDisposable
    {
        public readonly LogCapture itsLog = new();
        public readonly IPAddress itsAddress = LoopbackNet.NextAddress();
        public readonly int itsPort = LoopbackNet.FreeUdpPort();
        public readonly NeighbourhoodDiscovery itsND;
        public readonly List<string> itsEvents = new();

        /// <summary>
        /// theChange receives the loopback settings and returns the ones to use, so a test states
        /// only what differs; null keeps them as they are.
        /// </summary>
        public Fixture(Func<NetworkSettings, NetworkSettings>? theChange = null)
        {
            NetworkSettings aSettings = LoopbackNet.Settings(itsAddress, itsPort, 0, itsLog);
            itsND = new NeighbourhoodDiscovery(theChange == null ? aSettings : theChange(aSettings));
            // The recorders subscribe before a test can add handlers of its own. Handlers run in
            // subscription order, so an event is already in the list when a test's handler sees
            // it.
            itsND.EventNeighbourAppeared += (_, theArgs) => Record("appeared", theArgs);
            itsND.EventNeighbourRefreshed += (_, theArgs) => Record("refreshed", theArgs);
            itsND.EventNeighbourDisappeared += (_, theArgs) => Record("disappeared", theArgs);
        }

        /// <summary>
        /// Hands out a copy made under the lock, since service threads may add events while a test
        /// compares the list.
        /// </summary>
        public string[] Events
        {
            get
            {
                lock (itsEvents)
                {
                    return itsEvents.ToArray();
                }
            }
        }

        /// <summary>
        /// Bypasses the socket and decodes on the calling thread, so it works without Start and
        /// with any sender address.
        /// </summary>
        public void Receive(string theText, IPAddress theFrom)
        {
            byte[] aBytes = Encoding.UTF8.GetBytes(theText);
            itsND.DecodeMessage(aBytes, aBytes.Length, theFrom);
        }

        public void Dispose() => itsND.Dispose();

        /// <summary>
        /// Joins kind, address and message with single spaces. An empty message therefore leaves a
        /// trailing space, which the expected texts must contain.
        /// </summary>
        private void Record(string theKind, NeighbourhoodDiscovery.NeighbourhoodDiscoveryEventArgs theArgs)
        {
            lock (itsEvents)
            {
                itsEvents.Add(theKind + " " + theArgs.Remote + " " + theArgs.Message);
            }
        }
    }

    [Fact]
    public void Datagrams_UpdateTheTableAndRaiseTheirEvents()
    {
        using var aFixture = new Fixture();

        aFixture.Receive("UP  Player2", Neighbour);
        aFixture.Receive("UP  Player2", Neighbour);
        aFixture.Receive("DOWN", IPAddress.Parse("192.168.1.99"));
        aFixture.Receive("UP  Player3", Neighbour);
        // Taken before the farewell, so the asserts below can still see the host with its latest
        // text, while a fresh call at the end finds the table empty.
        NeighbourhoodHost[] aHosts = aFixture.itsND.GetNeighbourhood();
        aFixture.Receive("DOWNbye", Neighbour);

        Assert.Equal(new[]
        {
            "appeared 192.168.1.20 Player2",
            "refreshed 192.168.1.20 Player2",
            "refreshed 192.168.1.20 Player3",
            "disappeared 192.168.1.20 bye",
        }, aFixture.Events);
        NeighbourhoodHost aHost = Assert.Single(aHosts);
        Assert.Equal(Neighbour, aHost.Remote);
        Assert.Equal("Player3", aHost.Message);
        Assert.Empty(aFixture.itsND.GetNeighbourhood());
    }

    [Theory]
    [InlineData("UP", "E", "Message too short (from 192.168.1.20")]
    [InlineData("HELOworld", "W", "Unknown Message:HELO (from 192.168.1.20")]
    [InlineData("\0\0UP\0", "E", "Message too short (from 192.168.1.20")]
    [InlineData("\nX\\'world", "W", "Unknown Message:\\u000AX\\\\\\' (from 192.168.1.20")]
    public void BadDatagrams_AreLoggedOnceEscapedAndChangeNothing(string theText, string theLevel, string theLine)
    {
        using var aFixture = new Fixture();

        // Fifty identical datagrams must leave a single log line, so a peer cannot fill the log by
        // repeating itself.
        for (int aRepeat = 0; aRepeat < 50; aRepeat++)
        {
            aFixture.Receive(theText, Neighbour);
        }

        Assert.True(aFixture.itsLog.Has(theLevel, theLine), string.Join("\n", aFixture.itsLog.Lines));
        Assert.Single(aFixture.itsLog.Lines);
        Assert.Empty(aFixture.Events);
        Assert.Empty(aFixture.itsND.GetNeighbourhood());
    }

    [Fact]
    public void JunkFromManyPeers_CostsOneLineEach()
    {
        using var aFixture = new Fixture();
        // The fixed seed makes the junk the same in each run, so a failure can be repeated.
        var aRandom = new Random(3);
        IPAddress[] aPeers = Enumerable.Range(1, 20).Select(theHost => IPAddress.Parse("10.0.0." + theHost)).ToArray();

        for (int aRound = 0; aRound < 30; aRound++)
        {
            foreach (IPAddress aPeer in aPeers)
            {
                byte[] aJunk = new byte[aRandom.Next(1, 40)];
                aRandom.NextBytes(aJunk);
                // Every kind of fault from every peer: too short, unknown code, random bytes.
                aFixture.Receive("X", aPeer);
                aFixture.Receive("ZZZZ" + aRound, aPeer);
                aFixture.itsND.DecodeMessage(aJunk, aJunk.Length, aPeer);
            }
        }

        // 30 rounds of 3 datagrams from 20 peers are 1800 datagrams, yet only 20 lines may result:
        // the limit holds per peer, not per kind of fault or per text.
        Assert.Equal(aPeers.Length, aFixture.itsLog.Lines.Length);
        foreach (IPAddress aPeer in aPeers)
        {
            Assert.Single(aFixture.itsLog.Lines, theLine => theLine.Contains("(from " + aPeer + ";"));
        }
    }

    [Fact]
    public void Stop_RaisesNoError()
    {
        var aErrors = new List<string>();
        using var aFixture = new Fixture();
        aFixture.itsND.EventError += (_, theError, _) =>
        {
            lock (aErrors)
            {
                aErrors.Add(theError);
            }
        };

        // Start may only follow once the threads of the previous run have ended, so each round
        // waits for ThreadsEnded. Three rounds show that an instance can be started again after
        // Stop.
        for (int aRun = 0; aRun < 3; aRun++)
        {
            aFixture.itsND.Start();
            Assert.True(Eventually.True(() => aFixture.itsND.State == 5));
            aFixture.itsND.Stop();
            Assert.True(Eventually.True(() => aFixture.itsND.ThreadsEnded));
        }
        aFixture.itsND.Start();
        Assert.True(Eventually.True(() => aFixture.itsND.State == 5));
        // Disposes while running, without Stop. ThreadsEnded is then checked without waiting, so
        // Dispose must not return before the threads are gone. The using disposes a second time at
        // the end, which must be harmless.
        aFixture.itsND.Dispose();

        Assert.True(aFixture.itsND.ThreadsEnded);
        lock (aErrors)
        {
            Assert.Empty(aErrors);
        }
    }

    [Fact]
    public void Events_AreRaisedWithoutTheTableLock_InTheirOrder()
    {
        using var aFixture = new Fixture();
        IPAddress aOther = IPAddress.Parse("192.168.1.21");
        bool aSecondThreadDone = false;
        // The first handler waits for a second thread that changes the table itself: under the
        // table lock this would hang until the wait gives up.
        aFixture.itsND.EventNeighbourAppeared += (_, theArgs) =>
        {
            // The second thread's datagram raises this same event for the other address; the check
            // keeps that inner call from starting yet another thread.
            if (theArgs.Remote.Equals(Neighbour))
            {
                var aSecond = new Thread(() => aFixture.Receive("UP  two", aOther));
                aSecond.Start();
                // Join gives up after 10 s, so a held lock fails the test instead of hanging it. A
                // length of 2 shows that both peers are in the table while the first event is
                // still being handled.
                aSecondThreadDone = aSecond.Join(10000) && aFixture.itsND.GetNeighbourhood().Length == 2;
            }
        };

        aFixture.Receive("UP  one", Neighbour);
        aFixture.Receive("DOWN", aOther);

        Assert.True(aSecondThreadDone);
        Assert.Equal(new[]
        {
            "appeared 192.168.1.20 one",
            "appeared 192.168.1.21 two",
            "disappeared 192.168.1.21 ",
        }, aFixture.Events);
    }

    [Fact]
    public void OwnDatagrams_AreIgnored()
    {
        using var aFixture = new Fixture();

        // The sender's address alone marks these as the instance's own, as both texts are
        // otherwise valid. Broadcasts also come back to their sender, which would else list itself
        // as a neighbour.
        aFixture.Receive("UP  me", aFixture.itsAddress);
        aFixture.Receive("DISCme", aFixture.itsAddress);

        Assert.Empty(aFixture.itsND.GetNeighbourhood());
    }

    [Fact]
    public void Discovery_IsAnsweredWithOneAnnouncementAndPostponesTheOwnRequest()
    {
        using var aFixture = new Fixture();
        using var aListener = new BroadcastListener(aFixture.itsPort);
        aFixture.itsND.StatusMessage = "0@Me@S";
        var aRandom = new Random(1);
        // Lets part of the request interval pass before DISC arrives, so that a restarted interval
        // can be told from one that simply ran on.
        for (int aStep = 0; aStep < 25; aStep++)
        {
            aFixture.itsND.WatchdogStep(0, aRandom);
        }

        aFixture.Receive("DISC", Neighbour);
        // By the end of this loop 70 steps have passed since the beginning, but only 45 since
        // DISC. No own request may have gone out yet; it is due within the 10 steps that follow.
        for (int aStep = 0; aStep < 45; aStep++)
        {
            aFixture.itsND.WatchdogStep(0, aRandom);
        }
        // Gives a request sent too early time to reach the listener; counting at once could miss
        // it and let the test pass wrongly.
        Thread.Sleep(100);
        int aRequestsBeforeInterval = aListener.Count(aFixture.itsAddress, "DISC0@Me@S");
        for (int aStep = 0; aStep < 10; aStep++)
        {
            aFixture.itsND.WatchdogStep(0, aRandom);
        }

        Assert.True(Eventually.True(() => aListener.Count(aFixture.itsAddress, "DISC0@Me@S") == 1));
        Assert.Equal(0, aRequestsBeforeInterval);
        // Counted over the whole run, so neither the status text set at the start nor the later
        // steps may add a second announcement.
        Assert.Equal(1, aListener.Count(aFixture.itsAddress, "UP  0@Me@S"));
        // A DISC also makes its sender known, here with an empty message because no text followed
        // the code.
        NeighbourhoodHost aHost = Assert.Single(aFixture.itsND.GetNeighbourhood());
        Assert.Equal("", aHost.Message);
        Assert.Equal(["appeared 192.168.1.20 "], aFixture.Events);
    }

    [Fact]
    public void SilentNeighbour_IsDroppedInTheStepAfterThirtySeconds()
    {
        using var aFixture = new Fixture();
        var aRandom = new Random(1);
        aFixture.Receive("UP  Player2", Neighbour);
        int aSteps = 0;
        float aTimeBefore = 0;

        // Turns the clock by hand until the neighbour is gone and remembers the time before the
        // last step. The limit of 1000 steps ends the loop if it is never dropped.
        while (aFixture.itsND.GetNeighbourhood().Length == 1 && aSteps < 1000)
        {
            aTimeBefore = aFixture.itsND.WatchDogTime;
            aFixture.itsND.WatchdogStep(0.5, aRandom);
            aSteps++;
        }

        // The clock after the removing step is past 30 s; before it, it was not past 30.2 s.
        Assert.InRange(aSteps, 150, 151);
        Assert.True(aFixture.itsND.WatchDogTime > 30f);
        Assert.True(aTimeBefore <= 30.001f);
        // The time-out event carries no message, although the last text heard was Player2; only a
        // farewell brings its own text.
        Assert.Equal(["appeared 192.168.1.20 Player2", "disappeared 192.168.1.20 "], aFixture.Events);
    }

    [Fact]
    public void Restart_KeepsTheTable_AndDropsSilentNeighboursOnTheNewClock()
    {
        using var aFixture = new Fixture(theSettings => theSettings with { WatchdogStepMs = 2, HostMaxTimeWithoutActivity = 3 });
        // Minus one means not dropped yet, as the clock itself does not go below zero.
        float aClockAtDrop = -1;
        aFixture.itsND.EventNeighbourDisappeared += (_, _) => aClockAtDrop = aFixture.itsND.WatchDogTime;
        aFixture.itsND.Start();
        Assert.True(Eventually.True(() => aFixture.itsND.WatchDogTime > 20));
        aFixture.itsND.Stop();
        Assert.True(Eventually.True(() => aFixture.itsND.ThreadsEnded));
        // Heard late in the first run (its clock is past 20 s), while no watchdog can drop it yet.
        aFixture.Receive("UP  Player2", Neighbour);

        aFixture.itsND.Start();

        // Dropped in the second run, so the table kept it; after 3 s on the new clock, not at 23 s.
        Assert.True(Eventually.True(() => aFixture.Events.Length == 2 && Volatile.Read(ref aClockAtDrop) >= 0));
        Assert.Equal(["appeared 192.168.1.20 Player2", "disappeared 192.168.1.20 "], aFixture.Events);
        Assert.Empty(aFixture.itsND.GetNeighbourhood());
        Assert.InRange(aClockAtDrop, 3f, 4f);
    }

    [Fact]
    public void StatusText_IsAnnouncedOnceWhenItChanges()
    {
        using var aFixture = new Fixture();
        using var aListener = new BroadcastListener(aFixture.itsPort);
        aFixture.itsND.Start();
        // Waits for the request sent on starting, so the status text changes while the service is
        // already running.
        Assert.True(Eventually.True(() => aListener.Count(aFixture.itsAddress, "DISC") == 1));

        aFixture.itsND.StatusMessage = "Player1";
        // Setting the same text again must not count as a change.
        aFixture.itsND.StatusMessage = "Player1";

        Assert.True(Eventually.True(() => aListener.Count(aFixture.itsAddress, "UP  Player1") == 1));
        // Watches for 200 ms for a second announcement; False is the good outcome, meaning that
        // none came.
        Assert.False(Eventually.True(() => aListener.Count(aFixture.itsAddress, "UP  Player1") > 1, 200));
    }

    [Fact]
    public void TwoInstances_FindEachOtherAndSeeTheFarewell()
    {
        using var aFirst = new Fixture();
        // Takes the first fixture's port, as the two only hear each other's broadcasts on a common
        // one; the second fixture's own itsPort stays unused.
        using var aSecond = new Fixture(theSettings => theSettings with { DiscoveryPort = aFirst.itsPort });
        aFirst.itsND.StatusMessage = "first";
        aSecond.itsND.StatusMessage = "second";

        aFirst.itsND.Start();
        aSecond.itsND.Start();
        Assert.True(Eventually.True(() => aFirst.itsND.GetNeighbourhood().Length == 1 && aSecond.itsND.GetNeighbourhood().Length == 1));
        aSecond.itsND.Stop();

        Assert.True(Eventually.True(() => aFirst.Events.Contains($"disappeared {aSecond.itsAddress} second")));
        // Takes the address, the second word of each recorded text. Single fails if any other
        // sender, including the first instance itself, raised an event.
        Assert.Equal(aSecond.itsAddress, aFirst.Events.Select(theEvent => theEvent.Split(' ')[1]).Distinct().Select(IPAddress.Parse).Single());
        // The table changes first, its event follows once the table lock is released.
        Assert.True(Eventually.True(() => aSecond.Events.Contains($"appeared {aFirst.itsAddress} first")));
        Assert.True(Eventually.True(() => aSecond.itsND.ThreadsEnded));
    }

    [Fact]
    public void UndecodableDatagram_DoesNotStopTheReceiver()
    {
        using var aFixture = new Fixture();
        aFixture.itsND.Start();
        Assert.True(Eventually.True(() => aFixture.itsND.State is 4 or 5));
        IPAddress aOther = LoopbackNet.NextAddress();

        using (var aSocket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            aSocket.EnableBroadcast = true;
            aSocket.Bind(new IPEndPoint(aOther, 0));
            // These bytes are not valid UTF-8: FF and FE never occur in it, and C3 needs a
            // continuation byte, which 28 is not. Six bytes are enough to get past the length
            // check, so they end as an unknown code.
            aSocket.SendTo(new byte[] { 0xFF, 0xFE, 0xC3, 0x28, 0xA0, 0xA1 }, new IPEndPoint(LoopbackNet.Broadcast, aFixture.itsPort));
        }
        // A valid datagram from the same peer proves that the receiver is still running.
        LoopbackNet.SendDatagram(aOther, aFixture.itsPort, "UP  still here");

        Assert.True(Eventually.True(() => aFixture.Events.Contains($"appeared {aOther} still here")));
        Assert.True(aFixture.itsLog.Has("W", "Unknown Message:"));
    }

    [Fact]
    public void TakenPort_IsRetriedUntilItIsFree()
    {
        var aBlocker = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        int aPort = LoopbackNet.FreeUdpPort();
        aBlocker.Bind(new IPEndPoint(IPAddress.Any, aPort));
        var aErrors = new List<string>();
        // With sharing off, the blocker's hold on the port makes the bind fail; a shared port
        // could be bound beside it.
        using var aFixture = new Fixture(theSettings => theSettings with { DiscoveryPort = aPort, ShareDiscoveryPort = false });
        aFixture.itsND.EventError += (_, theError, _) =>
        {
            lock (aErrors)
            {
                aErrors.Add(theError);
            }
        };

        aFixture.itsND.Start();
        bool aFailedToBind = Eventually.True(() => aFixture.itsND.State == -2);
        // The wait's result is asserted only after this, so the port is released even when the
        // expected state never came.
        aBlocker.Close();

        Assert.True(aFailedToBind);
        // Start is not called again: the running service must retry the bind by itself.
        Assert.True(Eventually.True(() => aFixture.itsND.State is 4 or 5));
        lock (aErrors)
        {
            Assert.Contains("could not bind ND Service", aErrors);
        }
    }
}
