using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using ORC.Network;

namespace Bumbalo.Bench.net;

/// <summary>
/// Measuring command for the LAN sessions on loopback: relay correctness with five
/// members, a member killed mid-session, and the relay throughput. Prints figures.
/// Run: dotnet run -c Release --project bench -- net-load
/// </summary>
public static class NetLoad
{
    public const string Command = "net-load";

    private const int WaitMs = 20000;

    public static int Run()
    {
        bool aOk = RelayThousandRandomDiffs();
        aOk &= KillMemberMidSession();
        aOk &= KillOwnerMidSession();
        aOk &= MeasureThroughput(64 * 1024, 1024, "64 KiB diffs");
        aOk &= MeasureThroughput(64, 50_000, "64 B diffs");
        Console.WriteLine(aOk ? "net-load: all checks passed" : "net-load: CHECKS FAILED");
        return aOk ? 0 : 1;
    }

    private static bool RelayThousandRandomDiffs()
    {
        using var aSession = LoopbackSession.Form(5, "Relay");
        var aRandom = new Random(2024);
        long aBytes = 0;
        var aWatch = Stopwatch.StartNew();
        for (int aDiff = 0; aDiff < 1000; aDiff++)
        {
            byte[] aData = new byte[aRandom.Next(1, 512)];
            aRandom.NextBytes(aData);
            aSession.itsServers[aRandom.Next(5)].AddData(aData);
            aBytes += aData.Length;
            // Changes of different members are ordered only once they have gone round.
            if (!aSession.WaitForSize(aBytes, WaitMs))
            {
                Console.WriteLine($"relay: diff {aDiff} did not reach every member");
                return false;
            }
        }
        aWatch.Stop();
        bool aSame = aSession.StoresIdentical(aSession.itsServers);
        Console.WriteLine($"relay: 5 members, 1000 random diffs from random members ({aBytes} B) in {aWatch.ElapsedMilliseconds} ms, "
            + $"{aWatch.Elapsed.TotalMicroseconds / 1000:F0} µs per diff round trip; stores byte-identical: {aSame}; errors logged: {aSession.itsLog.Errors}");
        return aSame;
    }

    private static bool KillMemberMidSession() => KillMidSession(2, "member 2");

    private static bool KillOwnerMidSession() => KillMidSession(0, "owner 0");

    /// <summary>One member streams diffs; halfway through another member is killed; the rest must carry on in step.</summary>
    private static bool KillMidSession(int theVictim, string theName)
    {
        using var aSession = LoopbackSession.Form(5, "Kill" + theVictim);
        int aSender = theVictim == 1 ? 3 : 1;
        var aRemovedAt = new List<(int Server, long Ms)>();
        var aWatch = new Stopwatch();
        for (int aIndex = 0; aIndex < 5; aIndex++)
        {
            int aServer = aIndex;
            aSession.itsServers[aIndex].EventClientDisConnected += (_, theArgs) =>
            {
                if (theArgs.HostID == theVictim)
                {
                    lock (aRemovedAt)
                    {
                        aRemovedAt.Add((aServer, aWatch.ElapsedMilliseconds));
                    }
                }
            };
        }
        SessionServer[] aSurvivors = aSession.itsServers.Where((_, theIndex) => theIndex != theVictim).ToArray();
        var aRandom = new Random(7);
        long aBytes = 0;
        for (int aDiff = 0; aDiff < 400; aDiff++)
        {
            if (aDiff == 200)
            {
                aWatch.Start();
                aSession.itsServers[theVictim].Dispose();
            }
            byte[] aData = new byte[aRandom.Next(1, 256)];
            aRandom.NextBytes(aData);
            aSession.itsServers[aSender].AddData(aData);
            aBytes += aData.Length;
            if (aDiff < 200 && !aSession.WaitForSize(aBytes, WaitMs))
            {
                Console.WriteLine($"kill {theName}: diff {aDiff} did not reach every member");
                return false;
            }
        }
        bool aSettled = SpinUntil(() => aSurvivors.All(theServer => theServer.GetIsParticipantIDUsed((byte)theVictim) == false), WaitMs);
        // Going on: what is sent once everybody has settled reaches every survivor, behind everything sent before.
        byte[] aMark = [0xAB, 0xCD, 0xEF, 0x01];
        aSession.itsServers[aSender].AddData(aMark);
        bool aCarriedOn = SpinUntil(() => aSurvivors.All(theServer => theServer.GetCurrentData().AsSpan().EndsWith(aMark)), WaitMs);
        bool aSame = aSession.StoresIdentical(aSurvivors);
        long[] aSizes = aSurvivors.Select(theServer => (long)theServer.GetCurrentDataSize()).ToArray();
        long aSlowest;
        lock (aRemovedAt)
        {
            aSlowest = aRemovedAt.Count == 0 ? -1 : aRemovedAt.Max(theEntry => theEntry.Ms);
        }
        // Changes sent to an owner that dies before relaying them stay only in the sender's store:
        // the sessions have no acknowledgement and nothing is sent again.
        Console.WriteLine($"kill {theName}: removed by {aRemovedAt.Count} survivors within {aSlowest} ms; everybody settled: {aSettled}; "
            + $"changes after settling reached every survivor: {aCarriedOn}; stores byte-identical: {aSame}"
            + (aSame ? "" : $" ({aSizes.Max() - aSizes.Min()} B sent to the dying owner never relayed)")
            + $"; new owner is number {aSurvivors.First(theServer => theServer.GetIsSessionOwner()).GetMySessionParticipantID()}");
        return aSettled && aCarriedOn && (aSame || theVictim == 0);
    }

    /// <summary>One member sends diffs as fast as it can; the owner relays them to the three others.</summary>
    private static bool MeasureThroughput(int theDiffSize, int theCount, string theName)
    {
        using var aSession = LoopbackSession.Form(5, "Speed" + theDiffSize, theStoreSize: theDiffSize * theCount + 16);
        byte[] aData = new byte[theDiffSize];
        new Random(1).NextBytes(aData);
        long aTotal = (long)theDiffSize * theCount;
        var aWatch = Stopwatch.StartNew();
        for (int aDiff = 0; aDiff < theCount; aDiff++)
        {
            aSession.itsServers[1].AddData(aData);
        }
        long aQueuedMs = aWatch.ElapsedMilliseconds;
        bool aArrived = aSession.WaitForSize(aTotal, 60000);
        aWatch.Stop();
        double aSeconds = aWatch.Elapsed.TotalSeconds;
        double aPerReceiver = aTotal / aSeconds / (1024 * 1024);
        // Relayed: sender -> owner once, owner -> three others.
        double aOnWire = aTotal * 4 / aSeconds / (1024 * 1024);
        bool aSame = aArrived && aSession.StoresIdentical(aSession.itsServers);
        Console.WriteLine($"throughput, {theName}: {theCount} x {theDiffSize} B = {aTotal / (1024.0 * 1024):F1} MiB to 4 members in {aWatch.ElapsedMilliseconds} ms "
            + $"(queued in {aQueuedMs} ms): {aPerReceiver:F1} MB/s per member, {aOnWire:F1} MB/s on the wire, "
            + $"{theCount / aSeconds:F0} diffs/s; stores identical: {aSame}");
        return aSame;
    }

    private static bool SpinUntil(Func<bool> theCondition, int theTimeoutMs)
    {
        var aWatch = Stopwatch.StartNew();
        while (!theCondition())
        {
            if (aWatch.ElapsedMilliseconds > theTimeoutMs)
            {
                return false;
            }
            Thread.Yield();
        }
        return true;
    }

    /// <summary>Session servers of one measurement on loopback, each at its own address.</summary>
    private sealed class LoopbackSession : IDisposable
    {
        private static int itsNextHost;

        public readonly List<SessionServer> itsServers = new();
        public readonly CountingLog itsLog = new();

        public static LoopbackSession Form(int theCount, string theName, int theStoreSize = 1024)
        {
            var aSession = new LoopbackSession();
            int aDiscoveryPort = FreePort(SocketType.Dgram, ProtocolType.Udp);
            int aConnectionPort = FreePort(SocketType.Stream, ProtocolType.Tcp);
            for (int aIndex = 0; aIndex < theCount; aIndex++)
            {
                int aHost = Interlocked.Increment(ref itsNextHost);
                var aSettings = new NetworkSettings
                {
                    DiscoveryPort = aDiscoveryPort,
                    ConnectionPort = aConnectionPort,
                    BroadcastAddress = IPAddress.Parse("127.255.255.255"),
                    LocalAddress = new IPAddress(new byte[] { 127, 43, (byte)(aHost / 250), (byte)(aHost % 250 + 1) }),
                    ShareDiscoveryPort = true,
                    WatchdogStepMs = 50,
                    Log = aSession.itsLog,
                };
                var aServer = new SessionServer(aSettings, theStoreSize) { UserName = "U" + aIndex };
                aServer.Start();
                aSession.itsServers.Add(aServer);
            }
            aSession.itsServers[0].EnterSession(theName);
            for (int aIndex = 1; aIndex < theCount; aIndex++)
            {
                SessionServer aServer = aSession.itsServers[aIndex];
                int aMembers = aIndex + 1;
                // A join request goes only to the members heard of; the owner must be among them.
                if (!SpinUntil(() => aServer.GetUsersInSession(theName).Length == aIndex, WaitMs))
                {
                    throw new InvalidOperationException($"member {aIndex} never heard of every member of {theName}");
                }
                aServer.EnterSession(theName);
                if (!SpinUntil(() => aServer.SessionUsable && aServer.GetSessionParticipants().Count == aMembers, WaitMs))
                {
                    throw new InvalidOperationException($"member {aIndex} could not join {theName}");
                }
            }
            return aSession;
        }

        public bool WaitForSize(long theSize, int theTimeoutMs) =>
            SpinUntil(() => itsServers.All(theServer => theServer.GetCurrentDataSize() >= theSize), theTimeoutMs);

        public bool StoresIdentical(IEnumerable<SessionServer> theServers)
        {
            byte[][] aStores = theServers.Select(theServer => theServer.GetCurrentData()).ToArray();
            return aStores.All(theStore => theStore.AsSpan().SequenceEqual(aStores[0]));
        }

        public void Dispose()
        {
            foreach (SessionServer aServer in itsServers)
            {
                aServer.Dispose();
            }
        }

        private static int FreePort(SocketType theType, ProtocolType theProtocol)
        {
            using var aSocket = new Socket(AddressFamily.InterNetwork, theType, theProtocol);
            aSocket.Bind(new IPEndPoint(IPAddress.Any, 0));
            return ((IPEndPoint)aSocket.LocalEndPoint!).Port;
        }
    }

    /// <summary>Keeps the console for the figures: counts the error lines instead of printing them.</summary>
    private sealed class CountingLog : IPlatformLog
    {
        private int itsErrors;

        public int Errors => itsErrors;

        public void Info(string theText)
        {
        }

        public void Warning(string theText)
        {
        }

        public void Error(string theText) => Interlocked.Increment(ref itsErrors);
    }
}
