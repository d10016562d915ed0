using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>Positions and clocks read on one thread while another renders.</summary>
public sealed class ConcurrentReadTests
{
    private const int Rate = 48000;
    private const int BufferFrames = 480;
    private const int Renders = 3000;

    [Fact]
    public void PositionsAndClock_ReadWhileRendering_AreWholeAndNeverRunBack()
    {
        var mixer = new AudioMixer(Rate, 2);
        var voice = mixer.CreateVoice("music");
        voice.Clip = AudioClip.FromSamples("long", new float[Rate * 60], 1, Rate);
        voice.Play();
        var failures = new List<string>();
        long reads = 0;
        using var done = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            var last = (Frames: 0L, Timestamp: 0L);
            int lastPosition = 0;
            while (!done.IsSet && failures.Count == 0)
            {
                var clock = mixer.RenderSnapshot;
                int position = voice.TimeSamples;
                long mixedAfter = mixer.FramesMixed;
                // A torn pair shows as one frame count with two timestamps, or a timestamp that runs back.
                if (clock.Frames == last.Frames && clock.Timestamp != last.Timestamp
                    || clock.Frames < last.Frames || clock.Timestamp < last.Timestamp)
                    failures.Add($"clock {last} then {clock}");
                if (clock.Frames % BufferFrames != 0) failures.Add($"frames {clock.Frames} between buffers");
                if (position < lastPosition) failures.Add($"position {lastPosition} then {position}");
                // The clip started with the mixer, at its rate: it cannot be ahead of the device.
                if (position > mixedAfter) failures.Add($"position {position} ahead of {mixedAfter} frames mixed");
                last = clock;
                lastPosition = position;
                Interlocked.Increment(ref reads);
            }
        });
        RenderBeside(reader, () => Interlocked.Read(ref reads), Renders / 10, mixer, new float[BufferFrames * 2], failures, done);

        Assert.Empty(failures);
        Assert.True(reads > Renders / 10, $"only {reads} reads overlapped the renders");
        Assert.Equal(Renders * (long)BufferFrames, voice.TimeSamples);
        Assert.Equal(voice.TimeSamples, mixer.FramesMixed);
    }

    [Fact]
    public void LatestOutput_ReadWhileRendering_IsNeverTorn()
    {
        var mixer = new AudioMixer(Rate, 1);
        var voice = mixer.CreateVoice("ramp");
        // Every frame's sample tells which frame it is (exact in a float up to 2^24).
        var ramp = Enumerable.Range(1, Rate * 60).Select(i => (float)i).ToArray();
        voice.Clip = AudioClip.FromSamples("ramp", ramp, 1, Rate);
        voice.Play();
        var buffer = new float[BufferFrames];
        mixer.Render(buffer);
        var failures = new List<string>();
        long reads = 0;
        using var done = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            // The whole history, so the writer keeps coming round to the oldest frames while they are copied.
            var heard = new float[AudioMixer.OutputHistoryFrames];
            while (!done.IsSet && failures.Count == 0)
            {
                long end = voice.GetOutputData(heard, 0, long.MaxValue);
                long first = end - heard.Length;
                bool kept = false;
                for (int i = 0; i < heard.Length && failures.Count == 0; i++)
                {
                    // Frame f of the mixer carried ramp sample f + 1; frames no longer kept read 0, only the oldest.
                    float expected = first + i + 1;
                    if (heard[i] == 0 && !kept) continue;
                    kept = true;
                    if (heard[i] != expected) failures.Add($"frame {first + i}: {heard[i]} (read ending at {end})");
                }
                Interlocked.Increment(ref reads);
            }
        });
        RenderBeside(reader, () => Interlocked.Read(ref reads), 10, mixer, buffer, failures, done);

        Assert.Empty(failures);
        Assert.True(reads > 10, $"only {reads} reads overlapped the renders");
    }

    // Renders while the reader runs, until done or a failure; then lets the reader end. A busy
    // machine may leave the reader unscheduled for a while: before each hundred renders the reader
    // is given (a bounded while) to have done its share of the reads the end asks for.
    private static void RenderBeside(Thread reader, Func<long> reads, long wanted, AudioMixer mixer, float[] buffer, List<string> failures, ManualResetEventSlim done)
    {
        reader.Start();
        for (int i = 0; i < Renders && failures.Count == 0; i++)
        {
            if (i % 100 == 0)
            {
                long due = wanted * (i + 100) / Renders;
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (reads() <= due && failures.Count == 0 && waited.Elapsed.TotalSeconds < 5) Thread.Yield();
            }
            mixer.Render(buffer);
        }
        done.Set();
        reader.Join();
    }

    [Fact]
    public void ChangesOnTheMainThread_AreSeenAtOnce_BeforeAnyRender()
    {
        var mixer = new AudioMixer(1000, 2);
        var voice = mixer.CreateVoice("music");
        voice.Clip = AudioClip.FromSamples("one second", new float[1000], 1, 1000);
        Assert.False(voice.IsPlaying);
        voice.Play();
        Assert.True(voice.IsPlaying);
        Assert.True(voice.IsSounding);
        Assert.Equal(-1, voice.StartFrame);
        voice.TimeSamples = 250;
        Assert.Equal(250, voice.TimeSamples);
        Assert.Equal(0.25, voice.Time, 9);
        voice.Pause();
        Assert.True(voice.IsPaused);
        Assert.False(voice.IsSounding);
        voice.Stop();
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, voice.TimeSamples);
    }
}
