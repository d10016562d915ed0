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
                reads++;
            }
        });
        reader.Start();
        var buffer = new float[BufferFrames * 2];
        for (int i = 0; i < Renders && failures.Count == 0; i++)
        {
            mixer.Render(buffer);
            if (i % 100 == 0) Thread.Yield();
        }
        done.Set();
        reader.Join();

        Assert.Empty(failures);
        Assert.True(reads > Renders / 10, $"only {reads} reads overlapped the renders");
        Assert.Equal(Renders * (long)BufferFrames, voice.TimeSamples);
        Assert.Equal(voice.TimeSamples, mixer.FramesMixed);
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
