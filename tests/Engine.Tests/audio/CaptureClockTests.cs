using System.Diagnostics;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Mixing;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>
/// The capture's sample clock as read off the times its samples arrive: a busy stretch, in which
/// every write comes late, must not move the clock (a beat heard then would be placed late).
/// </summary>
public sealed class CaptureClockTests
{
    private const int Rate = 48000;
    private const int Block = 480;

    // Writes of 10 ms arriving at the capture's true time plus a lateness (ms) drawn per write.
    private static void Arrive(CaptureSession theSession, long theStart, ref long theFrames, int theWrites, Func<double> theLateness)
    {
        var aBlock = new float[Block];
        for (int i = 0; i < theWrites; i++)
        {
            theFrames += Block;
            long aDue = theStart + (long)(theFrames / (double)Rate * Stopwatch.Frequency);
            theSession.Commit(aBlock, aDue + (long)(theLateness() / 1000 * Stopwatch.Frequency));
        }
    }

    // Milliseconds the clock puts the captured count away from the truth at the latest write's time.
    private static double ClockError(CaptureSession theSession, long theStart, long theFrames)
    {
        long aAt = theStart + (long)(theFrames / (double)Rate * Stopwatch.Frequency);
        Assert.True(theSession.TryGetCapturedAt(aAt, out double aCaptured));
        return (aCaptured - theFrames) / Rate * 1000;
    }

    [Theory]
    // Prompt and late writes mixed for a while, then only late ones, for longer than any window of writes kept.
    [InlineData(2, 20, 0, 2, 15, 25)]
    [InlineData(5, 30, 0, 1, 8, 30)]
    // A machine busy from the start: the clock stays where its best write put it.
    [InlineData(3, 20, 6, 9, 12, 20)]
    public void ABusyStretch_DoesNotMoveTheCapturesClock(double theQuietSeconds, double theBusySeconds,
        double theQuietLow, double theQuietHigh, double theBusyLow, double theBusyHigh)
    {
        using var aMicrophone = new HeadlessMicrophone().AddDevice("mic");
        aMicrophone.Start(null, loop: true, lengthSeconds: 5, sampleRate: Rate);
        var aSession = aMicrophone.GetSession(null)!;
        var aRandom = new Random(7);
        long aStart = Stopwatch.GetTimestamp(), aFrames = 0;

        Arrive(aSession, aStart, ref aFrames, (int)(theQuietSeconds * Rate / Block), () => theQuietLow + aRandom.NextDouble() * (theQuietHigh - theQuietLow));
        double aQuiet = ClockError(aSession, aStart, aFrames);
        Arrive(aSession, aStart, ref aFrames, (int)(theBusySeconds * Rate / Block), () => theBusyLow + aRandom.NextDouble() * (theBusyHigh - theBusyLow));
        double aBusy = ClockError(aSession, aStart, aFrames);

        // The clock tells the captured count late by the best lateness it has seen, never by the busy stretch's.
        Assert.InRange(aQuiet, -theQuietLow - 0.5, 0);
        Assert.InRange(aBusy - aQuiet, -0.0001 * theBusySeconds * 1000 - 0.5, 0.5);
    }

    [Fact]
    public void AClockSlowerThanTheStopwatch_IsFollowed()
    {
        using var aMicrophone = new HeadlessMicrophone().AddDevice("mic");
        aMicrophone.Start(null, loop: true, lengthSeconds: 5, sampleRate: Rate);
        var aSession = aMicrophone.GetSession(null)!;
        long aStart = Stopwatch.GetTimestamp(), aFrames = 0;
        var aBlock = new float[Block];
        // 50 ppm slow: each frame arrives a little later than the nominal rate says, for a minute.
        for (int i = 0; i < 60 * Rate / Block; i++)
        {
            aFrames += Block;
            aSession.Commit(aBlock, aStart + (long)(aFrames / (Rate * (1 - 50e-6)) * Stopwatch.Frequency));
        }

        long aAt = aStart + (long)(aFrames / (Rate * (1 - 50e-6)) * Stopwatch.Frequency);
        Assert.True(aSession.TryGetCapturedAt(aAt, out double aCaptured));
        Assert.InRange((aCaptured - aFrames) / Rate * 1000, -0.5, 0.5);
    }

    [Fact]
    public void ABusyOutputThread_DoesNotMoveWhereTheCaptureIsPlayed()
    {
        long aStart = Stopwatch.GetTimestamp(), aNow = aStart;
        var aMixer = new AudioMixer(Rate, 1, () => aNow);
        using var aMicrophone = new HeadlessMicrophone().AddDevice("mic");
        var aVoice = aMixer.CreateVoice("capture");
        aVoice.Clip = aMicrophone.Start(null, loop: true, lengthSeconds: 10, sampleRate: Rate)!;
        aVoice.Loop = true;
        aVoice.Play();
        var aSession = aMicrophone.GetSession(null)!;
        var aBlock = new float[Block];
        var aRandom = new Random(3);
        double aQuiet = double.NaN;
        // Blocks of 10 ms, each captured on time; the device's thread asks for its block 0–1 ms
        // late for 2 s, then 15–25 ms late (a busy machine) for 20 s.
        for (int i = 1; i <= 2200; i++)
        {
            long aDue = aStart + (long)(i * Block / (double)Rate * Stopwatch.Frequency);
            aSession.Commit(aBlock, aDue);
            double aLate = i <= 200 ? aRandom.NextDouble() : 15 + 10 * aRandom.NextDouble();
            aNow = aDue + (long)(aLate / 1000 * Stopwatch.Frequency);
            aMixer.Render(aBlock);
            if (i == 200) aQuiet = aVoice.CaptureDelaySeconds;
        }

        Assert.InRange((aVoice.CaptureDelaySeconds - aQuiet) * 1000, -0.5, 0.0001 * 20 * 1000 + 0.5);
    }
}
