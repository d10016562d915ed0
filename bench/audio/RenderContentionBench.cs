using System.Diagnostics;
using System.Globalization;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;

namespace Bumbalo.Bench.audio;

/// <summary>
/// How long the audio thread takes per 10 ms device buffer while another thread (the main
/// thread of a busy frame loop) reads play positions and clocks as fast as it can: p50, p99 and
/// max of the render time, against an idle reader for comparison.
/// </summary>
internal static class RenderContentionBench
{
    private const int Rate = 48000;
    private const int BufferFrames = 480;
    private const int Renders = 5000;
    private const double BudgetMilliseconds = 2;

    public static bool Run()
    {
        var idle = Measure(false, out _);
        var busy = Measure(true, out long reads);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render time of the audio thread ({Renders} buffers of {BufferFrames} frames, 8 voices): idle main thread p50 {idle.P50:0.000} ms, p99 {idle.P99:0.000} ms, p99.9 {idle.P999:0.000} ms, max {idle.Max:0.000} ms; main thread reading positions flat out ({reads / 1e6:0.0} M reads) p50 {busy.P50:0.000} ms, p99 {busy.P99:0.000} ms, p99.9 {busy.P999:0.000} ms, max {busy.Max:0.000} ms (goal p99 < {BudgetMilliseconds} ms)"));
        return busy.P99 < BudgetMilliseconds;
    }

    private static (double P50, double P99, double P999, double Max) Measure(bool busyReader, out long reads)
    {
        var mixer = new AudioMixer(Rate, 2);
        var music = ClipSynth.ClickTrack(44100, 100, 30);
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
        var reader = new Thread(() =>
        {
            long sum = 0, n = 0;
            while (!stop.IsCancellationRequested)
            {
                if (!busyReader) { Thread.Sleep(1); continue; }
                foreach (var voice in voices)
                {
                    sum += voice.TimeSamples + voice.StartFrame + (voice.IsPlaying ? 1 : 0);
                    sum += (long)voice.CaptureDelaySeconds;
                }
                var snapshot = mixer.RenderSnapshot;
                sum += snapshot.Frames + snapshot.Timestamp + mixer.FramesMixed;
                n++;
            }
            count = n * (voices.Count * 4 + 2) + (sum & 0);
        }) { IsBackground = true, Name = "busy main thread" };
        reader.Start();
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
        reader.Join();
        reads = count;
        Array.Sort(times);
        return (times[Renders / 2], times[(int)(Renders * 0.99)], times[(int)(Renders * 0.999)], times[^1]);
    }
}
