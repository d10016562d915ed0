/*
 * Replays made-up heartbeat and check times, in seconds, through a DeviceWatchdog and checks when
 * it reports a device as lost and when it reports steady calls. No real time passes, because each
 * call is given its time as an argument. Cases holds the timelines, built with Every and Join, and
 * Heartbeat_TellsALostDevice plays them one at a time.
 */
using Bumbalo.Engine.Audio.Output;

namespace Bumbalo.Engine.Tests.Audio;

public sealed class DeviceWatchdogTests
{
    /// <summary>
    /// Limit for a new device: the cases keep one that is silent for 4.5 s and give up one silent
    /// for 5.5 s.
    /// </summary>
    private const double FirstBeatTimeout = 5;
    /// <summary>
    /// Limit once calls flow: 0.9 s of silence passes, 1.1 s does not.
    /// </summary>
    private const double StallTimeout = 1;

    /// <summary>Times from first to last, a step apart.</summary>
    private static double[] Every(double step, double first, double last) =>
        Enumerable.Range(0, (int)Math.Round((last - first) / step) + 1).Select(i => first + i * step).ToArray();

    private static double[] Join(params double[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Silence runs from the last heartbeat, or from the start at 0 without one: check 5.1 less
    /// beat 0.04 gives 5.06. When the checks themselves stand still, it runs from the first check
    /// afterwards: checks at 2, 12 and 12.5 give 0.5.
    /// </summary>
    public static TheoryData<string, double[], double[], bool, double> Cases() => new()
    {
        // case, heartbeat times, frame check times, lost at the last check, silent seconds then
        { "a new device may be slow to start", Array.Empty<double>(), Every(0.5, 0, 4.5), false, 4.5 },
        { "a device that never calls is lost", Array.Empty<double>(), Every(0.5, 0, 5.5), true, 5.5 },
        { "short gaps in the heartbeat are fine", Every(0.01, 0.5, 2), Every(0.1, 0, 2.9), false, 0.9 },
        { "a flowing device that falls silent is lost", Every(0.01, 0.5, 2), Every(0.1, 0, 3.1), true, 1.1 },
        // A fresh PulseAudio server: two buffers filled at once, then 1.3 s of nothing, then steady calls.
        { "a new device may pause after its first calls",
            Join(new[] { 0.03, 0.04 }, Every(0.01, 1.35, 3)), Every(0.1, 0, 3), false, 0 },
        { "a new device that stops after its first calls is lost later",
            new[] { 0.03, 0.04 }, Every(0.1, 0, 5.1), true, 5.06 },
        { "a stand-still of the whole program is not the device's silence",
            Every(0.01, 0.5, 2), Join(Every(0.1, 0, 2), new[] { 12.0, 12.5 }), false, 0.5 },
        { "after a stand-still a device that stays silent is lost",
            Every(0.01, 0.5, 2), Join(Every(0.1, 0, 2), Every(0.1, 12, 13.2)), true, 1.2 },
        { "after a stand-still a device that calls again is kept",
            Join(Every(0.01, 0.5, 2), Every(0.01, 12.05, 14)), Join(Every(0.1, 0, 2), Every(0.1, 12, 14)), false, 0 },
    };

    [Fact]
    public void CallingSteadily_NeedsAnUnbrokenRunOfCalls_UpToNow()
    {
        var watchdog = new DeviceWatchdog(FirstBeatTimeout, StallTimeout, steadyBeats: 5);
        watchdog.Start(0);
        foreach (double t in Every(0.01, 0.01, 0.09)) watchdog.Beat(t);
        Assert.False(watchdog.IsCallingSteadily(0.09)); // nine calls, ten needed
        watchdog.Beat(0.10);
        Assert.True(watchdog.IsCallingSteadily(0.10));
        Assert.False(watchdog.IsCallingSteadily(0.5)); // and not any more once it pauses

        // Nine more calls: counted on from the first ten they would make nineteen, so false below
        // shows that the count began anew.
        foreach (double t in Every(0.01, 0.5, 0.58)) watchdog.Beat(t);
        Assert.False(watchdog.IsCallingSteadily(0.58)); // the pause broke the run
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Heartbeat_TellsALostDevice(string what, double[] beats, double[] checks, bool lost, double silentSeconds)
    {
        var watchdog = new DeviceWatchdog(FirstBeatTimeout, StallTimeout);
        watchdog.Start(0);
        bool failed = false;
        int next = 0;
        foreach (double check in checks)
        {
            while (next < beats.Length && beats[next] <= check) watchdog.Beat(beats[next++]);
            // Only the last verdict is kept, yet each check has to be made: a stand-still of the
            // program shows as a gap between checks.
            failed = watchdog.HasFailed(check);
        }

        Assert.True(lost == failed, what);
        // Compared to six decimals, as times built from steps of 0.01 are not exact in binary.
        Assert.Equal(silentSeconds, watchdog.SilentSeconds(checks[^1]), 6);
    }
}
