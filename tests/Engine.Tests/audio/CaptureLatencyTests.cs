/*
 * Measures the delay of a click from a simulated microphone to a looping voice that plays the
 * capture, and compares it over repeated starts and with the echo canceller on and off.
 * LatencyOfOneStart sets up a new mixer, a PacedRenderer thread that pulls blocks and a
 * BurstFeeder thread that pushes samples, waits for the renderer to finish, then looks for the
 * click in the voice's output history. Both threads and the measurement take their times from
 * Stopwatch, so capture time and play time can be subtracted directly.
 */
using Xunit.Abstractions;
using System.Diagnostics;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Capture.Echo;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>
/// A capture played on a voice must hear a sound equally late at every start, whatever the
/// phase of the device's bursts and the output's blocks: a calibration measured in one capture
/// has to hold for the next. Both sides run in real time on their own threads, as devices do.
/// </summary>
[Collection(nameof(CaptureLatencyTests))]
[Trait("Category", "RealTime")]
public sealed class CaptureLatencyTests(ITestOutputHelper output)
{
    private const int Rate = 48000;
    private const int Block = 480;
    private const double ClickSeconds = 0.3;
    [Theory]
    [InlineData("device in 20 ms bursts, up to 4 ms late")]
    [InlineData("device with a 60 ms backlog at the start")]
    public void EveryCaptureStart_HearsAClickEquallyLate(string theSource)
    {
        // The 0.8 s of samples outlast the 0.45 s or so that the renderer plays, so the feeder
        // does not run out before the measurement ends.
        var click = Click(ClickSeconds + 0.5);
        var starts = new List<double>();
        // The fixed seed gives the same pauses and the same burst delays in each execution of the
        // test.
        var random = new Random(5);
        for (int run = 0; run < 6; run++)
        {
            Thread.Sleep(random.Next(0, 25));
            starts.Add(LatencyOfOneStart(theSource, click, random.Next()));
        }
        output.WriteLine($"{theSource}: " + string.Join(", ", starts.Select(s => $"{s:0.00}")) + " ms");
        Assert.All(starts, s => Assert.InRange(s, 40, 120));
        // Sizes may lie anywhere in the range above, but must agree: starts of 60.0 and 61.4 ms
        // pass, 60.0 and 61.6 ms fail.
        Assert.True(starts.Max() - starts.Min() <= 1.5, $"latency differs by {starts.Max() - starts.Min():0.00} ms between starts");
    }

    [SkippableFact]
    public void TheEchoCanceller_AddsNoDelay_ThatARawCaptureLacks()
    {
        Skip.IfNot(new EchoCancellation(new OutputTap(Rate, 1)).IsAvailable, "libspeexdsp1 is not installed");
        var click = Click(ClickSeconds + 0.5);
        var raw = new List<double>();
        var cancelled = new List<double>();
        for (int run = 0; run < 4; run++)
        {
            // Both captures of a run get the same seed, so their bursts are planned equally late
            // and the canceller is the intended difference.
            raw.Add(LatencyOfOneStart("bursts", click, run, cancel: false));
            cancelled.Add(LatencyOfOneStart("bursts", click, run, cancel: true));
        }
        output.WriteLine($"raw: {string.Join(", ", raw.Select(s => $"{s:0.00}"))} ms; cancelled: {string.Join(", ", cancelled.Select(s => $"{s:0.00}"))} ms");
        double difference = Median(cancelled) - Median(raw);
        Assert.True(Math.Abs(difference) <= 1, $"the canceller moves a click by {difference:0.00} ms");
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values: of four, the third
    /// smallest. Both lists have the same length, so they are treated alike.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// Milliseconds from when the click was captured to when the capture's voice played it. The
    /// voice is muted, as the game's is; with the canceller the game sounds meanwhile, so it works.
    /// </summary>
    private double LatencyOfOneStart(string source, float[] click, int seed, bool cancel = false)
    {
        var mixer = new AudioMixer(Rate, 1);
        // Rendering begins in this constructor, before the voice exists, so the first blocks hold
        // no capture. The length leaves the click about 150 ms after 0.3 s to come out; a later
        // one would be missing from the history.
        using var renderer = new PacedRenderer(mixer, (int)((ClickSeconds + 0.15) * Rate));
        using var microphone = new HeadlessMicrophone().AddDevice("mic");
        using var canceller = cancel ? new EchoCancellation(mixer.Tap) : null;
        microphone.Processing = canceller;
        if (cancel)
        {
            var game = mixer.CreateVoice("game");
            game.Clip = ClipSynth.Sine(Rate, 220, 2, 0.3f);
            game.Play();
        }
        var clip = microphone.Start(null, true, 10, Rate)!;
        // Time zero of the capture: the feeder counts sample n as taken n / Rate seconds after
        // this moment, and clickAt below rests on the same origin.
        long capturedFrom = Stopwatch.GetTimestamp();
        var muted = mixer.CreateGroup("capture");
        muted.Mute = true;
        var voice = mixer.CreateVoice("capture", muted);
        voice.Clip = clip;
        voice.Loop = true;
        voice.Play();
        // Only the word "backlog" in the source's text selects the large first burst; a new
        // wording without it would test plain bursts. Declared last, the feeder is disposed first,
        // so its thread has ended before the microphone goes.
        using var feeder = new BurstFeeder(microphone, click, capturedFrom, seed, backlog: source.Contains("backlog"));
        renderer.WaitUntilDone();

        Assert.Equal(cancel, microphone.GetSession(null)!.IsProcessed);
        var heard = new float[AudioMixer.OutputHistoryFrames];
        // The result is the frame just after the last one copied, so heard[i] is mixer frame end -
        // heard.Length + i.
        long end = voice.GetOutputData(heard, 0, renderer.Played.Length);
        float loudest = heard.Max(Math.Abs);
        // The click starts at full strength, so half the peak (0.4 for a peak of 0.8) finds its
        // first sample and passes over weaker sound before it. In pure silence nothing exceeds 0
        // and the onset is -1, which the next assertion reports.
        int onset = Array.FindIndex(heard, s => Math.Abs(s) > 0.5f * loudest);
        Assert.True(loudest > 0 && onset >= 0, "the click was never played");
        double playedAt = renderer.TimeOfFrame((int)(end - heard.Length + onset));
        double clickAt = capturedFrom / (double)Stopwatch.Frequency + ClickSeconds;
        return (playedAt - clickAt) * 1000;
    }

    private static float[] Click(double seconds)
    {
        var samples = new float[(int)(seconds * Rate)];
        int at = (int)(ClickSeconds * Rate);
        // The click is 200 samples, about 4 ms, from sample 14400 on. The array must reach that
        // far, so seconds has to exceed ClickSeconds by at least this much.
        for (int i = 0; i < 200; i++) samples[at + i] = 0.8f * (i % 2 == 0 ? 1 : -1);
        return samples;
    }

    /// <summary>An output device: asks for a block every 10 ms of its own steady clock.</summary>
    private sealed class PacedRenderer : IDisposable
    {
        private readonly Thread _thread;
        private readonly long _start = Stopwatch.GetTimestamp();
        private volatile bool _stop;

        public PacedRenderer(AudioMixer mixer, int frames)
        {
            Played = new float[frames];
            _thread = new Thread(() =>
            {
                for (int done = 0; done + Block <= frames && !_stop; done += Block)
                {
                    // Each due time is counted from _start, not from the block before, so one late
                    // wake-up does not shift the rest: the block at frame 1440 is due at 30 ms
                    // whatever happened earlier.
                    SleepUntil(_start + (long)((double)done / Rate * Stopwatch.Frequency));
                    mixer.Render(Played.AsSpan(done, Block));
                }
            }) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
            _thread.Start();
        }

        public float[] Played { get; }

        /// <summary>
        /// Gives the planned time of a frame, not the moment its block was really rendered, so the
        /// thread's own wake-up jitter stays out of the latency.
        /// </summary>
        public double TimeOfFrame(int frame) => _start / (double)Stopwatch.Frequency + frame / (double)Rate;

        public void WaitUntilDone() => Assert.True(_thread.Join(TimeSpan.FromSeconds(10)), "the output stalled");

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }
    }

    /// <summary>A capture device: hands over what it took in bursts, each a little late.</summary>
    private sealed class BurstFeeder : IDisposable
    {
        private readonly Thread _thread;
        private volatile bool _stop;

        public BurstFeeder(HeadlessMicrophone microphone, float[] samples, long capturedFrom, int seed, bool backlog)
        {
            var random = new Random(seed);
            _thread = new Thread(() =>
            {
                int burst = Rate / 50;
                int delivered = 0;
                // A plain burst is 960 samples (20 ms). With a backlog the first one ends at 2880,
                // so 60 ms arrive in one piece, and bursts of 960 follow.
                for (int end = backlog ? Rate * 60 / 1000 : burst; end <= samples.Length && !_stop; end += burst)
                {
                    // A burst is handed over once its last sample would have been taken, plus up
                    // to 4 ms: the one ending at 960 comes 20 to 24 ms after capturedFrom.
                    SleepUntil(capturedFrom + (long)((end / (double)Rate + random.NextDouble() * 0.004) * Stopwatch.Frequency));
                    microphone.Feed(null, samples.AsSpan(delivered, end - delivered));
                    delivered = end;
                }
            }) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
            _thread.Start();
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }
    }

    /// <summary>
    /// Sleeps while more than 2 ms remain and spins for the rest, since a sleep may overshoot by
    /// more than the tests tolerate. A time already past returns at once, which lets a late thread
    /// catch up.
    /// </summary>
    private static void SleepUntil(long timestamp)
    {
        while (true)
        {
            double left = (timestamp - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
    }
}

/// <summary>Real-time timing alone on the machine's cores: other tests' load would be measured too.</summary>
[CollectionDefinition(nameof(CaptureLatencyTests), DisableParallelization = true)]
public sealed class CaptureLatencyCollection
{
}
