/*
 * Tests the frame pacer and the frame statistics without real waiting. The clock moves when a test
 * advances it for a frame's work or when the pacer calls the sleep and spin callbacks it was built
 * with, so the timings are repeatable. The pacing tests read the clock as a frame's start, let the
 * pacer wait and judge it by where the clock stands afterwards. The statistics test feeds made-up
 * figures straight in and needs no clock.
 */
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Tests.Loop;

/// <summary>The pacer on a manual clock whose sleeps wake late, as real ones do.</summary>
public sealed class FramePacingTests
{
    private const double Period = 1.0 / 60;

    private sealed class SleepyClock
    {
        public readonly ManualClock Clock = new();
        public double Lateness;
        public double Slept;
        public double Spun;
        public int Sleeps;
        // A signal ends the next sleep half-way.
        public bool Interrupt;

        public FramePacer Pacer(double granularity) => new(Clock, Sleep, granularity, Spin);

        private void Sleep(double seconds)
        {
            Sleeps++;
            // An interrupted sleep covers half of what was asked; a normal one oversleeps by
            // Lateness, so 10 ms asked with 0.4 ms lateness moves the clock 10.4 ms. The flag is
            // cleared after one use, so the retry runs in full.
            double taken = Interrupt ? seconds / 2 : seconds + Lateness;
            Interrupt = false;
            Slept += taken;
            Clock.Advance(taken);
        }

        private void Spin()
        {
            // One spin step is 10 µs, which is why the tests allow a start to be up to 20 µs late.
            // If the clock stood still here, a pacer spinning towards a deadline would never reach
            // it.
            Spun += 0.00001;
            Clock.Advance(0.00001);
        }
    }

    [Theory]
    // sleep granularity (s), how late sleeps wake (s), longest spin allowed per frame (s)
    [InlineData(0.0, 0.00005, 0.0005)]
    [InlineData(0.0, 0.0004, 0.0009)]
    [InlineData(0.001, 0.0001, 0.0019)]
    public void Frames_BeginOnAFixedCadence_MostlySleeping(double granularity, double lateness, double maxSpin)
    {
        var time = new SleepyClock { Lateness = lateness };
        var pacer = time.Pacer(granularity);
        // Each length stays below the 16.67 ms period, so no frame in this test overruns its slot.
        double[] work = [0.002, 0.011, 0.0005, 0.015, 0.004];
        var starts = new List<double>();
        for (int frame = 0; frame < 200; frame++)
        {
            double start = time.Clock.Seconds;
            starts.Add(start);
            time.Clock.Advance(work[frame % work.Length]);
            double spunBefore = time.Spun;
            pacer.WaitForNextFrame(start, 60);
            // The spin margin has learnt how late sleeps wake after a second.
            if (frame >= 60) Assert.True(time.Spun - spunBefore <= maxSpin, $"frame {frame} spun {(time.Spun - spunBefore) * 1000:0.000} ms");
        }

        // Every frame begins on its slot (to within one spin step), whatever the work took.
        for (int i = 61; i < starts.Count; i++)
            Assert.InRange(starts[i] - starts[0] - i * Period, 0, 0.00002);
        Assert.True(time.Slept > 10 * time.Spun, $"slept {time.Slept:0.000} s, spun {time.Spun:0.000} s");
    }

    [Fact]
    public void AFrameThatRanPastItsSlot_StartsANewCadence_WithoutABurstOfShortFrames()
    {
        var time = new SleepyClock { Lateness = 0.0001 };
        var pacer = time.Pacer(0);
        var starts = new List<double>();
        // The second frame begins at 16.67 ms and ends at 41.67 ms, past its slot at 33.33 ms.
        // Keeping the old cadence would aim the next start at 50 ms, a frame of just 8.33 ms.
        double[] work = [0.003, 0.025, 0.003, 0.003, 0.003];
        foreach (double w in work)
        {
            double start = time.Clock.Seconds;
            starts.Add(start);
            time.Clock.Advance(w);
            pacer.WaitForNextFrame(start, 60);
        }
        // Records where the last wait ended; without it that wait would go unchecked.
        starts.Add(time.Clock.Seconds);

        Assert.Equal(Period, starts[1] - starts[0], 0.00002);
        Assert.Equal(0.025, starts[2] - starts[1], 0.00002);
        for (int i = 3; i < starts.Count; i++) Assert.Equal(Period, starts[i] - starts[i - 1], 0.00002);
    }

    [Fact]
    public void ASleepEndedEarly_IsSleptAgain_AndRateZeroDoesNotWait()
    {
        var time = new SleepyClock { Lateness = 0.0001, Interrupt = true };
        var pacer = time.Pacer(0);
        pacer.WaitForNextFrame(0, 60);
        // The first sleep stops half-way, so a second one has to cover the rest.
        Assert.Equal(2, time.Sleeps);
        Assert.InRange(time.Clock.Seconds - Period, 0, 0.00002);
        Assert.True(pacer.LastSpinSeconds < 0.001);

        double before = time.Clock.Seconds;
        pacer.WaitForNextFrame(before, 0);
        Assert.Equal(before, time.Clock.Seconds);
        // Back to a rate: the cadence starts from that frame.
        pacer.WaitForNextFrame(before, 30);
        Assert.InRange(time.Clock.Seconds - before - 1.0 / 30, 0, 0.00002);
    }

    [Fact]
    public void Stats_CountOnlySteadyFrames_AndReportWorkLengthsAndAllocation()
    {
        var stats = new FrameStats();
        // Slow warm-up frames must not show in the figures.
        for (int i = 0; i < FrameStats.WarmUpFrames; i++) stats.Record(0.2, 0.2, 100_000, 60);
        for (int i = 0; i < 100; i++)
        {
            // Ninety frames work 2 ms and the last ten 8 ms, which puts the median at 2 ms and the
            // 99th percentile at 8 ms.
            double work = i < 90 ? 0.002 : 0.008;
            // Every tenth interval is 3 ms too long and falls outside the 1 ms band; the other
            // ninety are 0.2 ms off and count as on time.
            double interval = i % 10 == 0 ? Period + 0.003 : Period + 0.0002;
            // A single 1000 bytes over 100 frames averages 10 a frame. The 100,000 bytes of a
            // warm-up frame would swamp that if it were counted.
            stats.Record(work, interval, i == 0 ? 1000 : 0, 60);
        }

        Assert.Equal(100, stats.Frames);
        Assert.Equal(0.002, stats.WorkPercentile(0.5), 0.00003);
        Assert.Equal(0.008, stats.WorkPercentile(0.99), 0.00003);
        Assert.Equal(Period + 0.0002, stats.IntervalPercentile(0.5), 0.00003);
        Assert.Equal(0.9, stats.OnTimeShare, 6);
        Assert.Equal(10, stats.BytesPerFrame, 6);
        Assert.Contains("90.0 % within ±1 ms", stats.Summary());
    }
}
