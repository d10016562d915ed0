using System.Diagnostics;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;

namespace Bumbalo.Engine.Tests.Audio;

public sealed class OutputClockTests
{
    /// <summary>A device that takes blocks of 480 frames at a jittered pace, read 1000 times a second.</summary>
    [Fact]
    public void SmoothClock_NeverRunsBack_StaysNearTheTruth_AndSnapsOnlyAfterAGap()
    {
        const int aRate = 48000;
        long aTicksPerMs = Stopwatch.Frequency / 1000;
        long aNow = 1000 * aTicksPerMs;
        long aFrames = 0, aRenderedAt = 0;
        var aRandom = new Random(3);
        var aClock = new SmoothOutputClock(() => (aFrames, aRenderedAt), aRate, () => true, () => aNow);
        // Blocks are due every 10 ms of the device's steady pace and come up to 3 ms late or early.
        long aStart = aNow;
        int aBlock = 0;
        long aNextBlock = aNow;
        double aLast = 0, aWorst = 0;
        for (int ms = 0; ms < 3000; ms++)
        {
            aNow += aTicksPerMs;
            if (aNow >= aNextBlock)
            {
                aFrames += 480;
                aRenderedAt = aNow;
                aBlock++;
                aNextBlock = aStart + (10 * aBlock + aRandom.Next(-3, 4)) * aTicksPerMs;
            }
            double aRead = aClock.Frames();
            Assert.True(aRead >= aLast, $"ran back at {ms} ms");
            aLast = aRead;
            if (ms > 200) aWorst = Math.Max(aWorst, Math.Abs(aRead - (ms + 1) * 48.0));
        }
        Assert.InRange(aWorst, 0, 0.012 * aRate);

        // The device stops: the clock stops a little ahead of the last block and no further.
        for (int ms = 0; ms < 200; ms++)
        {
            aNow += aTicksPerMs;
            aLast = aClock.Frames();
        }
        Assert.InRange(aLast, aFrames, aFrames + SmoothOutputClock.MaxAheadSeconds * aRate);
        // A stand-in makes up a second at once: taken at once, not slewed over seconds.
        aFrames += aRate;
        aRenderedAt = aNow;
        Assert.Equal(aFrames, aClock.Frames(), 1);
    }

    [Fact]
    public void WithoutInterpolation_TheClockIsTheRawCount()
    {
        long aFrames = 123;
        var aClock = new SmoothOutputClock(() => (aFrames, 5), 48000, () => false, () => 999999);
        Assert.Equal(123, aClock.Frames());
        aFrames = 200;
        Assert.Equal(200, aClock.Frames());
    }

    [Fact]
    public void OutputHistory_ReadsAStretchEndingAtAMixerFrame()
    {
        var aMixer = new AudioMixer(1000, 1);
        var aBlock = new float[100];
        aMixer.Render(aBlock);
        var aVoice = aMixer.CreateVoice("probe");
        var aRamp = Enumerable.Range(0, 600).Select(i => (float)i).ToArray();
        aVoice.Clip = AudioClip.FromSamples("ramp", aRamp, 1, 1000);
        aVoice.Play();
        for (int i = 0; i < 5; i++) aMixer.Render(aBlock);

        var aRead = new float[4];
        Assert.Equal(100, aVoice.StartFrame);
        Assert.Equal(600, aVoice.OutputEndFrame);
        Assert.Equal(350, aVoice.GetOutputData(aRead, 0, 350));
        Assert.Equal(new[] { 246f, 247f, 248f, 249f }, aRead);
        // Not mixed yet: the read ends at the newest frame.
        Assert.Equal(600, aVoice.GetOutputData(aRead, 0, 900));
        Assert.Equal(new[] { 496f, 497f, 498f, 499f }, aRead);
    }
}
