using System.Diagnostics;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Engine.Time;
using Xunit.Abstractions;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>
/// The output stands still for a while (a sound server went away and that is not noticed at
/// once) while the microphone goes on capturing; then the silent stand-in makes up the time.
/// What was captured meanwhile must be played, at the same distance as before the stall, so a
/// stroke in that time is heard and judged at its moment. The two sides run in real time, as
/// devices do: the capture's own clock is read off the stopwatch.
/// </summary>
[Collection(nameof(CaptureLatencyTests))]
public sealed class CaptureCatchUpTests(ITestOutputHelper output)
{
    private const int Rate = 48000;
    private const int Chunk = 480;
    private const double BeforeStallSeconds = 0.5;
    private const double StallSeconds = 0.8;
    private const double AfterStallSeconds = 0.3;
    // Strokes into the capture: one before the stall (once the capture's clock is known), one
    // while the output stands still.
    private const double FirstStrokeSeconds = 0.35;
    private const double StrokeInStallSeconds = BeforeStallSeconds + 0.4;

    [Fact]
    public void AStrokeCapturedWhileTheOutputStoodStill_IsPlayedAtTheDistanceOfTheOthers()
    {
        var mixer = new AudioMixer(Rate, 1);
        using var microphone = new HeadlessMicrophone().AddDevice("mic");
        var voice = mixer.CreateVoice("capture");
        voice.Clip = microphone.Start(null, true, 10, Rate)!;
        voice.Loop = true;
        voice.Play();
        var capture = Capture();
        long start = Stopwatch.GetTimestamp();
        int fed = 0;
        void FeedDue()
        {
            int due = Math.Min(capture.Length, (int)(Since(start) * Rate) / Chunk * Chunk);
            if (due > fed) microphone.Feed(null, capture.AsSpan(fed, due - fed));
            fed = Math.Max(fed, due);
        }

        // The device asks for a block every 10 ms of its own clock.
        var block = new float[Chunk];
        long lastRender = start;
        for (int done = 0; done < BeforeStallSeconds * Rate; done += Chunk)
        {
            SleepUntil(start + Ticks(done / (double)Rate));
            FeedDue();
            mixer.Render(block);
            lastRender = Stopwatch.GetTimestamp();
        }
        // It stops; the capture goes on.
        while (Since(start) < BeforeStallSeconds + StallSeconds)
        {
            Thread.Sleep(5);
            FeedDue();
        }
        // The stand-in takes over with the time the device left unplayed.
        var clock = new ManualClock();
        using var silent = new SilentAudioOutput(Rate, 1, Since(lastRender), clock);
        silent.Start(mixer);
        long taken = Stopwatch.GetTimestamp();
        while (Since(start) < BeforeStallSeconds + StallSeconds + AfterStallSeconds)
        {
            Thread.Sleep(5);
            FeedDue();
            clock.Advance(Math.Max(0, Since(taken) - clock.Seconds));
            silent.Pump();
        }

        var played = new float[mixer.Tap.FramesWritten];
        Assert.True(mixer.Tap.Read(0, played));
        int first = Onset(played, 0);
        int inStall = Onset(played, first + Rate / 10);
        output.WriteLine($"first stroke played {(first - FirstStrokeSeconds * Rate) / Rate * 1000:0.0} ms after its capture, "
            + $"the one in the stall {(inStall - StrokeInStallSeconds * Rate) / Rate * 1000:0.0} ms; {voice.CaptureKeeping}");
        Assert.True(first >= 0, "the stroke before the stall was not played");
        Assert.True(inStall >= 0, "the stroke captured while the output stood still was never played");
        double moved = ((inStall - first) / (double)Rate - (StrokeInStallSeconds - FirstStrokeSeconds)) * 1000;
        Assert.True(Math.Abs(moved) <= 3, $"the stroke in the stall is played {moved:+0.0;-0.0} ms off the distance of the first");
    }

    private static float[] Capture()
    {
        var samples = new float[(int)((BeforeStallSeconds + StallSeconds + AfterStallSeconds + 0.2) * Rate)];
        foreach (double at in new[] { FirstStrokeSeconds, StrokeInStallSeconds })
            for (int i = 0; i < 200; i++) samples[(int)(at * Rate) + i] = 0.8f * (i % 2 == 0 ? 1 : -1);
        return samples;
    }

    private static int Onset(float[] played, int from)
    {
        for (int i = Math.Max(0, from); i < played.Length; i++)
            if (Math.Abs(played[i]) > 0.4f) return i;
        return -1;
    }

    private static double Since(long timestamp) => (Stopwatch.GetTimestamp() - timestamp) / (double)Stopwatch.Frequency;

    private static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);

    private static void SleepUntil(long timestamp)
    {
        while (Stopwatch.GetTimestamp() < timestamp) Thread.Sleep(1);
    }
}
