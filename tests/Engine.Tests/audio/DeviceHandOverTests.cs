using Bumbalo.Engine.Audio.Capture;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>A capture restarted at once must not open a device that the capture before still holds.</summary>
public sealed class DeviceHandOverTests
{
    [Fact]
    public async Task ANewTurn_WaitsUntilTheOldOneLetsGo_OnThatDeviceOnly()
    {
        var handOver = new DeviceHandOver();
        var old = handOver.Take("mic");
        var other = handOver.Take("headset");
        var next = handOver.Take("mic");

        Assert.True(other.WaitForPrevious(TimeSpan.Zero), "another device has nobody before it");
        var waiting = Task.Run(() => next.WaitForPrevious(TimeSpan.FromSeconds(10)));
        await Task.Delay(100);
        Assert.False(waiting.IsCompleted, "the new capture went ahead while the old one held the device");

        old.Release();
        Assert.True(await waiting, "the new capture did not go ahead once the device was free");
    }

    [Fact]
    public void AnOldTurnThatNeverLetsGo_HoldsTheNextOneOnlyForTheBound()
    {
        var handOver = new DeviceHandOver();
        handOver.Take("mic");
        var next = handOver.Take("mic");

        Assert.False(next.WaitForPrevious(TimeSpan.FromMilliseconds(20)));
        next.Release();
        // The one after that waits for the turn before it, not for the stuck one.
        Assert.True(handOver.Take("mic").WaitForPrevious(TimeSpan.Zero));
    }
}
