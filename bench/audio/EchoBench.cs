using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Capture.Echo;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Bench.audio;

/// <summary>
/// `dotnet run --project bench -c Release -- echo`: what cancelling the game's own sound costs per
/// second of captured audio at 48 kHz (goal: 5 % of one core at most), and how much later a
/// captured sample reaches the capture clip than it would raw (goal: 10 ms at most). The capture
/// hears the game's track with a room's echo while the game plays it, as in a run.
/// </summary>
public static class EchoBench
{
    public const string Command = "echo";

    private const int Rate = 48000;
    private const int Seconds = 60;
    private const int ChunkFrames = 480; // a device delivering every 10 ms
    private const double BudgetPercent = 5;
    private const double DelayGoalMs = 10;

    public static int Run()
    {
        Log.WriteToStandardError = false;
        if (!new EchoCancellation(new Engine.Audio.Mixing.OutputTap(Rate, 1)).IsAvailable)
        {
            Console.WriteLine("echo: libspeexdsp1 is not installed; nothing to measure");
            return 1;
        }
        // Clicks over a steady tone: the game's sound never pauses, so every frame is cancelled.
        var clicks = ClipSynth.ClickTrack(Rate, 100, Seconds + 1);
        var played = new float[clicks.LengthSamples];
        clicks.GetData(played, 0);
        for (int i = 0; i < played.Length; i++) played[i] += 0.2f * MathF.Sin(2 * MathF.PI * 220 * i / Rate);
        var track = AudioClip.FromSamples("clicks over a tone", played, 1, Rate);
        var heard = RoomEcho(played);
        RunCapture(track, heard, cancel: false, out _);   // warm up the JIT
        double rawSeconds = RunCapture(track, heard, cancel: false, out _);
        double cancelledSeconds = RunCapture(track, heard, cancel: true, out double longestMs);
        double percent = 100 * Math.Max(0, cancelledSeconds - rawSeconds) / Seconds;
        var (meanMs, maxMs) = AddedDelay(track, heard);
        Console.WriteLine($"echo cancelling at {Rate / 1000} kHz: {percent:0.00} % of one core per second of audio (goal {BudgetPercent} %)");
        Console.WriteLine($"added capture delay: mean {meanMs:0.0} ms, at most {maxMs:0.0} ms (goal {DelayGoalMs} ms); arrival times are kept, so beats keep their time");
        Console.WriteLine($"longest a 10 ms chunk took to cancel: {longestMs:0.0} ms (a fresh filter's capture fits the echo's path on its first sounds)");
        Log.WriteToStandardError = true;
        return percent <= BudgetPercent && maxMs <= DelayGoalMs + 0.5 ? 0 : 1;
    }

    /// <summary>Thread time of a whole capture fed in device chunks while the game plays the track.</summary>
    private static double RunCapture(AudioClip track, float[] heard, bool cancel, out double longestMs)
    {
        longestMs = 0;
        using var audio = Playing(track, out var microphone, out var output);
        // Off, not raw: a raw capture still teaches the canceller, so it costs as much.
        audio.EchoCancellation.Enabled = cancel;
        microphone.Start(null, loop: true, lengthSeconds: Seconds + 1, sampleRate: Rate);
        var watch = Stopwatch.StartNew();
        for (int at = 0; at + ChunkFrames <= Seconds * Rate; at += ChunkFrames)
        {
            output.Advance(ChunkFrames);
            long before = Stopwatch.GetTimestamp();
            microphone.Feed(null, heard.AsSpan(at, ChunkFrames));
            longestMs = Math.Max(longestMs, Stopwatch.GetElapsedTime(before).TotalMilliseconds);
        }
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>How long each sample waited before it was in the clip, fed one 1 ms chunk at a time.</summary>
    private static (double MeanMs, double MaxMs) AddedDelay(AudioClip track, float[] heard)
    {
        using var audio = Playing(track, out var microphone, out var output);
        microphone.Start(null, loop: true, lengthSeconds: 20, sampleRate: Rate);
        const int chunk = Rate / 1000;
        long waited = 0, worst = 0, samples = 0;
        var waiting = new Queue<long>();
        for (long at = 0; at + chunk <= 10 * Rate; at += chunk)
        {
            output.Advance(chunk);
            microphone.Feed(null, heard.AsSpan((int)at, chunk));
            for (long i = at; i < at + chunk; i++) waiting.Enqueue(i);
            long written = microphone.GetSession(null)!.TotalWritten;
            while (waiting.Count > 0 && waiting.Peek() < written)
            {
                long delay = at + chunk - 1 - waiting.Dequeue();
                waited += delay;
                worst = Math.Max(worst, delay);
                samples++;
            }
        }
        return (1000.0 * waited / Math.Max(1, samples) / Rate, 1000.0 * worst / Rate);
    }

    private static AudioSystem Playing(AudioClip track, out HeadlessMicrophone microphone, out HeadlessAudioOutput output)
    {
        var audio = AudioSystem.CreateHeadless(Rate);
        microphone = ((HeadlessMicrophone)audio.Microphone).AddDevice("room");
        output = (HeadlessAudioOutput)audio.Output;
        var voice = audio.CreateVoice("music");
        voice.Clip = track;
        voice.Loop = true;
        voice.Play();
        return audio;
    }

    // The track 25 ms later at -10 dB, plus a little noise: what a microphone beside the speakers hears.
    private static float[] RoomEcho(float[] played)
    {
        int delay = Rate / 40;
        var random = new Random(1);
        var heard = new float[played.Length];
        for (int i = 0; i < heard.Length; i++)
            heard[i] = (i >= delay ? 0.3f * played[i - delay] : 0) + 0.001f * (float)(random.NextDouble() - 0.5);
        return heard;
    }
}
