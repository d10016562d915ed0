using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Diagnostics;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Bench.audio;

/// <summary>
/// `dotnet run --project bench -c Release -- audio`: what mixing costs (16 voices at 48 kHz,
/// budget 2 % of one core), what one device buffer allocates (nothing), and the round trip
/// measured through a loopback sound server when there is one (scripts/pulse-setup.sh).
/// </summary>
public static class AudioBench
{
    public const string Command = "audio";

    private const int Rate = 48000;
    private const int Voices = 16;
    private const int BufferFrames = 480; // 10 ms, as the device asks
    private const double SecondsMixed = 120;
    private const double BudgetPercent = 2;

    public static int Run()
    {
        Log.WriteToStandardError = false;
        double percent = MixingCostPercent(out long allocated);
        Console.WriteLine($"mixing {Voices} voices at {Rate / 1000} kHz: {percent:0.000} % of one core (budget {BudgetPercent} %)");
        Console.WriteLine($"allocated while mixing {SecondsMixed:0} s in {BufferFrames}-frame buffers: {allocated} bytes");
        bool playPress = PlayPressBench.Run();
        bool render = RenderContentionBench.Run();
        Log.WriteToStandardError = true;
        Console.WriteLine($"loopback: {MeasureLoopback()}");
        return percent < BudgetPercent && allocated == 0 && playPress && render ? 0 : 1;
    }

    /// <summary>CPU time of the mixer as a share of the real time it produced.</summary>
    private static double MixingCostPercent(out long allocated)
    {
        var mixer = new AudioMixer(Rate, 2);
        var music = ClipSynth.ClickTrack(44100, 100, 30);   // resampled while it plays
        var native = ClipSynth.Sine(Rate, 440, 7.5f);
        var click = ClipSynth.Click(Rate);
        var voices = new List<AudioVoice>();
        for (int i = 0; i < Voices; i++)
        {
            var voice = mixer.CreateVoice($"voice {i}", i % 4 == 0 ? mixer.CreateGroup("muted") : null);
            voice.Clip = i % 2 == 0 ? music : native;
            voice.Loop = true;
            voice.Volume = 0.05f;
            voice.Play();
            voices.Add(voice);
        }
        var buffer = new float[BufferFrames * 2];
        int buffers = (int)(SecondsMixed * Rate / BufferFrames);
        for (int i = 0; i < 500; i++) mixer.Render(buffer); // warm up the JIT

        using var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        allocated = 0;
        for (int i = 0; i < buffers; i++)
        {
            // Overlapping one-shots on top, as a busy game scene has them. Queuing them is the
            // main thread's cost; only what the render itself allocates counts here.
            if (i % 25 == 0) voices[i / 25 % Voices].PlayOneShot(click);
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            mixer.Render(buffer);
            allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        }
        wall.Stop();
        process.Refresh();
        double cpuSeconds = (process.TotalProcessorTime - cpu).TotalSeconds;
        // The process's CPU time includes the runtime's other threads; the wall time of this
        // single thread bounds the mixer's own share from above as well, so take the smaller.
        double seconds = Math.Min(cpuSeconds, wall.Elapsed.TotalSeconds);
        return 100 * seconds / SecondsMixed;
    }

    private static string MeasureLoopback()
    {
        using var audio = AudioSystem.Open(new AudioOptions());
        return LoopbackLatencyMeter.Measure(audio, clicks: 10).ToString();
    }
}
