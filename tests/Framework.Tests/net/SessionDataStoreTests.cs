/*
 * Checks how SessionDataStore grows, empties and logs, using small capacities so that a few bytes
 * overflow it.
 */
using ORC.Network;

namespace Bumbalo.Framework.Tests.net;

public class SessionDataStoreTests
{
    [Fact]
    public void FullStore_GrowsToTwiceTheSumAndLogsIt()
    {
        var aLog = new LogCapture();
        var aStore = new SessionDataStore(10, aLog);
        aStore.Add([1, 2, 3, 4, 5, 6, 7, 8]);

        aStore.Add([9, 10, 11, 12, 13]);

        // 8 bytes held plus 5 new ones exceed 10, so the capacity becomes 2 * (10 + 5) = 30: the
        // old capacity counts, not the bytes in use.
        Assert.Equal(30, aStore.Capacity);
        Assert.Equal(13, aStore.Size);
        Assert.Equal(Enumerable.Range(1, 13).Select(theValue => (byte)theValue), aStore.Copy());
        Assert.Equal(["I RESIZE datastore from 10B to 30B because of additional data request of 5B"], aLog.Lines);
    }

    [Fact]
    public void EmptyingKeepsTheCapacity_AndEmptyAddsChangeNothing()
    {
        var aLog = new LogCapture();
        var aStore = new SessionDataStore(4, aLog);
        aStore.Add([1, 2, 3, 4, 5]);
        int aGrown = aStore.Capacity;

        aStore.Add([]);
        aStore.Add(null);
        aStore.Replace([7]);

        // 2 * (4 + 5) = 18, and replacing the contents with one byte does not shrink it.
        Assert.Equal(18, aGrown);
        Assert.Equal(18, aStore.Capacity);
        Assert.Equal([7], aStore.Copy());
        aStore.Clear();
        Assert.Equal(0, aStore.Size);
        // Only the growth was logged.
        Assert.Single(aLog.Lines);
    }
}
