using System.Diagnostics;
using System.Globalization;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;

namespace Bumbalo.Bench.audio;

/// <summary>
/// How long the audio thread takes per 10 ms device buffer while another thread (the main
/// thread of a busy frame loop) reads play positions and clocks as fast as it can, or changes
/// voices as fast as it can (volumes, loops, one-shots, play and stop, reading the latest
/// output, a voice made and dropped): p50, p99 and max of the render time, against an idle
/// main thread for comparison.
/// </summary>
internal static class RenderContentionBench
{
    private const int Rate = 48000;
    private const int BufferFrames = 480;
    private const int Renders = 5000;
    private const double BudgetMilliseconds = 2;

    private enum MainThread { Idle, Reading, Changing }

    public static bool Run()
    {
        var idle = Measure(MainThread.Idle, out _);
        var reading = Measure(MainThread.Reading, out long reads);
        var changing = Measure(MainThread.Changing, out long changes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render time of the audio thread ({Renders} buffers of {BufferFrames} frames, 8 voices): idle main thread {idle}; main thread reading positions flat out ({reads / 1e6:0.0} M reads) {reading}; main thread changing voices flat out ({changes / 1e3:0} k changes, the latest output read between them) {changing} (goal p99 < {BudgetMilliseconds} ms)"));
        return reading.P99 < BudgetMilliseconds && changing.P99 < BudgetMilliseconds;
    }

    private readonly record struct Spread(double P50, double P99, double P999, double Max)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"p50 {P50:0.000} ms, p99 {P99:0.000} ms, p99.9 {P999:0.000} ms, max {Max:0.000} ms");
    }

    private static Spread Measure(MainThread mode, out long operations)
    {
        var mixer = new AudioMixer(Rate, 2);
        var music = ClipSynth.ClickTrack(44100, 100, 30);
        var click = ClipSynth.Click(Rate);
        var voices = new List<AudioVoice>();
        for (int i = 0; i < 8; i++)
        {
            var voice = mixer.CreateVoice($"voice {i}");
            voice.Clip = music;
            voice.Loop = true;
            voice.Volume = 0.05f;
            voice.Play();
            voices.Add(voice);
        }
        var buffer = new float[BufferFrames * 2];
        for (int i = 0; i < 200; i++) mixer.Render(buffer);
        var times = new double[Renders];
        using var stop = new CancellationTokenSource();
        long count = 0;
        var main = new Thread(() =>
        {
            count = mode switch
            {
                MainThread.Reading => Read(mixer, voices, stop.Token),
                MainThread.Changing => Change(mixer, voices, click, stop.Token),
                _ => Idle(stop.Token),
            };
        }) { IsBackground = true, Name = "busy main thread" };
        main.Start();
        Thread.Sleep(20);
        for (int i = 0; i < Renders; i++)
        {
            long start = Stopwatch.GetTimestamp();
            mixer.Render(buffer);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The device asks every 10 ms; a shorter pause keeps the run short and the contention as high.
            Thread.Sleep(1);
        }
        stop.Cancel();
        main.Join();
        operations = count;
        Array.Sort(times);
        return new Spread(times[Renders / 2], times[(int)(Renders * 0.99)], times[(int)(Renders * 0.999)], times[^1]);
    }

    private static long Idle(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested) Thread.Sleep(1);
        return 0;
    }

    private static long Read(AudioMixer mixer, List<AudioVoice> voices, CancellationToken stop)
    {
        long sum = 0, n = 0;
        while (!stop.IsCancellationRequested)
        {
            foreach (var voice in voices)
            {
                sum += voice.TimeSamples + voice.StartFrame + (voice.IsPlaying ? 1 : 0);
                sum += (long)voice.CaptureDelaySeconds;
            }
            var snapshot = mixer.RenderSnapshot;
            sum += snapshot.Frames + snapshot.Timestamp + mixer.FramesMixed;
            n++;
        }
        return n * (voices.Count * 4 + 2) + (sum & 0);
    }

    // What a frame loop does to its voices, far more often than a game does: a burst of changes
    // every 0.1 ms (volumes, loops, a one-shot; play and stop, a voice made and dropped now and
    // then), and between the bursts the latest output and the positions read without pause.
    private static long Change(AudioMixer mixer, List<AudioVoice> voices, AudioClip click, CancellationToken stop)
    {
        var measured = new float[1024];
        long burstTicks = Stopwatch.Frequency / 10000;
        long next = Stopwatch.GetTimestamp();
        long changes = 0, sum = 0;
        for (long burst = 0; !stop.IsCancellationRequested;)
        {
            foreach (var voice in voices)
            {
                voice.GetOutputData(measured, 0);
                sum += voice.TimeSamples;
            }
            if (Stopwatch.GetTimestamp() < next) continue;
            next += burstTicks;
            foreach (var voice in voices)
            {
                voice.Volume = 0.04f + burst % 3 * 0.005f;
                voice.Loop = true;
            }
            var one = voices[(int)(burst % voices.Count)];
            one.PlayOneShot(click, 0.1f);
            changes += voices.Count * 2 + 1;
            if (burst % 10 == 0)
            {
                one.Stop();
                one.Play();
                changes += 2;
            }
            if (burst % 100 == 0)
            {
                mixer.CreateVoice("passing").Dispose();
                changes += 2;
            }
            burst++;
        }
        return changes + (sum & 0);
    }
}
