using System.Diagnostics;

namespace Bumbalo.Framework.Tests.net;

public class SessionRelayLoadTests
{
    [Fact]
    public void FiveMembers_RelayingAThousandRandomDiffs_EndWithIdenticalStores()
    {
        using var aCluster = new SessionCluster();
        for (int aIndex = 0; aIndex < 5; aIndex++)
        {
            aCluster.Add("P" + aIndex, theStoreSize: 64);
        }
        aCluster.Form("Load");
        var aRandom = new Random(12345);
        var aExpected = new List<byte>();

        for (int aDiff = 0; aDiff < 1000; aDiff++)
        {
            byte[] aBytes = new byte[aRandom.Next(1, 200)];
            aRandom.NextBytes(aBytes);
            aCluster.itsNodes[aRandom.Next(5)].itsServer.AddData(aBytes);
            aExpected.AddRange(aBytes);
            // Changes from different members are ordered only once they have gone round.
            Assert.True(WaitForSize(aCluster, aExpected.Count), $"diff {aDiff} did not reach every member: sizes " +
                string.Join(", ", aCluster.itsNodes.Select(theNode => theNode.itsServer.GetCurrentDataSize())) + " of " + aExpected.Count);
        }

        Assert.All(aCluster.itsNodes, theNode => Assert.Equal(aExpected, theNode.itsServer.GetCurrentData()));
        Assert.Contains(aCluster.itsNodes[1].itsLog.Lines, theLine => theLine.StartsWith("I RESIZE datastore from 64B"));
    }

    private static bool WaitForSize(SessionCluster theCluster, int theSize)
    {
        var aWatch = Stopwatch.StartNew();
        // Generous, since a loaded machine can hold a relaying thread back for seconds.
        while (aWatch.ElapsedMilliseconds < 15000)
        {
            if (theCluster.itsNodes.All(theNode => theNode.itsServer.GetCurrentDataSize() >= theSize))
            {
                return true;
            }
            // Sleeping, not yielding: on a machine with few cores a spinning test starves the relaying threads.
            Thread.Sleep(1);
        }
        return false;
    }
}
