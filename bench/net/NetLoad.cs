using System.Diagnostics;
using ORC.Network;

namespace Bumbalo.Bench.net;

/// <summary>
/// Measuring command for the LAN sessions on loopback, with the shipped timings: relay
/// correctness with five members, a member killed mid-session, the relay throughput
/// (a warm-up, then three repeats printed as median and spread), and an attack section.
/// Run: dotnet run -c Release --project bench -- net-load
/// </summary>
public static class NetLoad
{
    public const string Command = "net-load";

    private const int WaitMs = LoopbackSession.WaitMs;

    // Half the shipped send-queue bound.
    private static readonly long Window = new NetworkSettings().MaxSendQueueBytes / 2;

    public static int Run()
    {
        Console.WriteLine($"net-load: medians of {Figures.Repeats} runs after a warm-up, spread (min–max) in brackets");
        bool aOk = RelayThousandRandomDiffs();
        aOk &= KillMidSession(2, "member 2");
        aOk &= KillMidSession(0, "owner 0");
        aOk &= MeasureThroughput(64 * 1024, 1024, "64 KiB diffs");
        aOk &= MeasureThroughput(64, 50_000, "64 B diffs");
        aOk &= NetAttack.Run();
        Console.WriteLine(aOk ? "net-load: all checks passed and all goals met" : "net-load: CHECKS FAILED OR GOALS MISSED");
        return aOk ? 0 : 1;
    }

    private static bool RelayThousandRandomDiffs()
    {
        bool aSame = true;
        int aErrors = 0;
        double[] aMicros = Figures.Repeat(() =>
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
                    aSame = false;
                    return double.NaN;
                }
            }
            aWatch.Stop();
            aSame &= aSession.StoresIdentical(aSession.itsServers);
            aErrors += aSession.itsLog.Errors;
            return aWatch.Elapsed.TotalMicroseconds / 1000;
        });
        Console.WriteLine($"relay: 5 members, 1000 random diffs (1–511 B) from random members, each waited for at every member: "
            + $"{Figures.Spread(aMicros, "F0")} µs per diff round trip; stores byte-identical: {aSame}; errors logged: {aErrors}");
        return aSame;
    }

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
        bool aSettled = LoopbackSession.WaitUntil(() => aSurvivors.All(theServer => !theServer.GetIsParticipantIDUsed((byte)theVictim)), WaitMs);
        // Going on: what is sent once everybody has settled reaches every survivor, behind everything sent before.
        byte[] aMark = [0xAB, 0xCD, 0xEF, 0x01];
        aSession.itsServers[aSender].AddData(aMark);
        bool aCarriedOn = LoopbackSession.WaitUntil(() => aSurvivors.All(theServer => theServer.GetCurrentData().AsSpan().EndsWith(aMark)), WaitMs);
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
        bool aSame = true;
        var aWire = new List<double>();
        var aDiffsPerSecond = new List<double>();
        long aTotal = (long)theDiffSize * theCount;
        double[] aPerMember = Figures.Repeat(() =>
        {
            using var aSession = LoopbackSession.Form(5, "Speed" + theDiffSize, theStoreSize: theDiffSize * theCount + 16);
            byte[] aData = new byte[theDiffSize];
            new Random(1).NextBytes(aData);
            long aSentBefore = aSession.BytesSent;
            var aWatch = Stopwatch.StartNew();
            for (int aDiff = 0; aDiff < theCount; aDiff++)
            {
                // A sender that ran further ahead than the send-queue bound would be cut off as a peer that does not read.
                long aAhead = (long)aDiff * theDiffSize - Window;
                if (aAhead > 0 && aSession.SmallestStore < aAhead
                    && !LoopbackSession.WaitUntil(() => aSession.SmallestStore >= aAhead, 60000))
                {
                    break;
                }
                aSession.itsServers[1].AddData(aData);
            }
            // Sleeping between looks: a waiter woken by every arrival would slow down the very stream it times.
            bool aArrived = LoopbackSession.WaitUntil(() => aSession.SmallestStore >= aTotal, 60000);
            aWatch.Stop();
            double aSeconds = aWatch.Elapsed.TotalSeconds;
            aSame &= aArrived && aSession.StoresIdentical(aSession.itsServers);
            // Counted at the sockets: headers, the relay and anything else the members sent meanwhile.
            aWire.Add((aSession.BytesSent - aSentBefore) / aSeconds / Figures.MiB);
            aDiffsPerSecond.Add(theCount / aSeconds);
            return aTotal / aSeconds / Figures.MiB;
        });
        // The warm-up's figures are the first of each list.
        Console.WriteLine($"throughput, {theName}: {theCount} x {theDiffSize} B = {aTotal / Figures.MiB:F1} MiB from member 1 via the owner to 4 members, "
            + $"at most {Window / Figures.MiB:F0} MiB ahead of the slowest: "
            + $"{Figures.Spread(aPerMember, "F1")} MiB/s per member, {Figures.Spread(aWire.Skip(1).ToArray(), "F1")} MiB/s on the wire (counted), "
            + $"{Figures.Spread(aDiffsPerSecond.Skip(1).ToArray(), "F0")} diffs/s; stores identical: {aSame}");
        return aSame;
    }
}
