using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>
/// Changes made on the main thread reach the audio thread in the order they were made, are read
/// back at once by the thread that made them, and neither thread waits for the other.
/// </summary>
public sealed class VoiceChangeTests
{
    private const int Rate = 1000;
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private static AudioClip Level(float level, int frames = Rate * 60) =>
        AudioClip.FromSamples($"dc {level}", Enumerable.Repeat(level, frames).ToArray(), 1, Rate);

    // The mixer's own gates, held here as a stalled thread would hold them.
    private static object Gate(AudioMixer mixer, string name) =>
        typeof(AudioMixer).GetProperty(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(mixer)!;

    // Holds a lock on a thread of its own until disposed, as a thread stopped while holding it would.
    private static IDisposable Stall(object gate)
    {
        var holding = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            lock (gate)
            {
                holding.Set();
                release.Wait();
            }
        }) { IsBackground = true };
        thread.Start();
        holding.Wait();
        return new Release(() =>
        {
            release.Set();
            thread.Join();
            holding.Dispose();
            release.Dispose();
        });
    }

    private sealed class Release(Action release) : IDisposable
    {
        public void Dispose() => release();
    }

    // Runs on a thread of its own, which must be done within the bound.
    private static T Within<T>(Func<T> work, string waited)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(Bound), waited);
        if (failure != null) throw new InvalidOperationException("the work failed", failure);
        return result;
    }

    private static float RenderLeft(AudioMixer mixer, int frames = 10)
    {
        var buffer = new float[frames * mixer.Channels];
        mixer.Render(buffer);
        return buffer[^mixer.Channels];
    }

    // Each word a change; all are made before one render.
    [Theory]
    [InlineData("play stop", 0f, false, false)]
    [InlineData("stop play", 0.5f, true, false)]
    [InlineData("play volume:0.2 volume:0.7", 0.35f, true, false)]
    [InlineData("play other-clip", 0f, false, false)]
    [InlineData("other-clip play", 0.25f, true, false)]
    [InlineData("play mute unmute", 0.5f, true, false)]
    [InlineData("play unmute mute", 0f, true, false)]
    [InlineData("play pause", 0f, true, true)]
    [InlineData("play pause resume", 0.5f, true, false)]
    [InlineData("play seek:59999 stop play", 0.5f, true, false)]
    [InlineData("play group:quiet", 0.05f, true, false)]
    [InlineData("play group:quiet group:master", 0.5f, true, false)]
    public void ChangesBeforeARender_TakeEffectInTheOrderMade_AsReadBackBeforeIt(string changes, float heard, bool playing, bool paused)
    {
        var mixer = new AudioMixer(Rate, 2);
        var quiet = mixer.CreateGroup("quiet");
        quiet.Volume = 0.1f;
        var voice = mixer.CreateVoice("music");
        voice.Clip = Level(0.5f);
        RenderLeft(mixer);
        foreach (string change in changes.Split(' '))
        {
            string[] parts = change.Split(':');
            switch (parts[0])
            {
                case "play": voice.Play(); break;
                case "stop": voice.Stop(); break;
                case "pause": voice.Pause(); break;
                case "resume": voice.Resume(voice.Time); break;
                case "seek": voice.TimeSamples = int.Parse(parts[1]); break;
                case "volume": voice.Volume = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "other-clip": voice.Clip = Level(0.25f); break;
                case "mute": mixer.Master.Mute = true; break;
                case "unmute": mixer.Master.Mute = false; break;
                case "group": voice.Group = parts[1] == "quiet" ? quiet : mixer.Master; break;
                default: throw new ArgumentException(change);
            }
        }
        var before = (voice.IsPlaying, voice.IsPaused, voice.IsSounding, voice.TimeSamples);

        Assert.Equal(heard, RenderLeft(mixer), 5);
        Assert.Equal((playing, paused), (voice.IsPlaying, voice.IsPaused));
        // What the main thread read back before the render is what the audio thread then did.
        Assert.Equal(before, (voice.IsPlaying, voice.IsPaused, voice.IsSounding, before.TimeSamples));
        Assert.Equal(playing && !paused ? before.TimeSamples + 10 : before.TimeSamples, voice.TimeSamples);
    }

    [Fact]
    public void ManyChangesBetweenRenders_AreAllApplied_InOrder()
    {
        var mixer = new AudioMixer(Rate, 1);
        var voice = mixer.CreateVoice("music");
        voice.Clip = Level(1f);
        voice.Loop = true;
        voice.Play();
        var random = new Random(7);
        for (int round = 0; round < 40; round++)
        {
            // Up to several hundred changes, across the queue's segments and back round them.
            int changes = random.Next(1, 700);
            float last = 0;
            for (int i = 0; i < changes; i++) voice.Volume = last = random.Next(1, 1000) / 1000f;
            if (round % 5 == 0) mixer.CreateVoice("passing").Dispose();
            Assert.Equal(last, RenderLeft(mixer), 5);
        }
        Assert.Equal(1, mixer.VoiceCount);
    }

    [Fact]
    public void OneShotsQueuedInOneBlock_ReplaceTheOldestStarted_AsWhenEachHadItsBlock()
    {
        var mixer = new AudioMixer(Rate, 1);
        var voice = mixer.CreateVoice("sfx");
        for (int i = 0; i < AudioVoice.MaxOneShots; i++) voice.PlayOneShot(Level(0.01f, 100));
        RenderLeft(mixer, 1);
        // Three more before the next block: all sixteen started together, so three of them go.
        for (int i = 0; i < 3; i++) voice.PlayOneShot(Level(0.1f, 100));
        Assert.Equal(13 * 0.01f + 3 * 0.1f, RenderLeft(mixer, 1), 5);
    }

    [Fact]
    public void ARender_DoesNotWait_ForAChangeInProgress()
    {
        var mixer = new AudioMixer(Rate, 1);
        var voice = mixer.CreateVoice("music");
        voice.Clip = Level(0.5f);
        voice.Play();
        // The main thread stopped in the middle of a change (descheduled, or a collection).
        using (Stall(Gate(mixer, "ChangeGate")))
        {
            float heard = Within(() => RenderLeft(mixer), "the render waited for the main thread");
            Assert.Equal(0.5f, heard, 5);
            Assert.True(voice.StartFrame >= 0);
        }
    }

    [Fact]
    public void ChangesAndReads_DoNotWait_ForARenderInProgress()
    {
        var mixer = new AudioMixer(Rate, 1);
        var voice = mixer.CreateVoice("music");
        voice.Clip = Level(0.5f);
        RenderLeft(mixer);
        // The audio thread in the middle of a block (a slow one, or descheduled).
        using (Stall(Gate(mixer, "RenderGate")))
        {
            var read = Within(() =>
            {
                voice.Play();
                voice.Volume = 0.5f;
                mixer.Master.Volume = 0.5f;
                var second = mixer.CreateVoice("sfx");
                second.PlayOneShot(Level(0.1f, 100));
                mixer.CreateVoice("passing").Dispose();
                var measured = new float[1024];
                voice.GetOutputData(measured, 0);
                mixer.Tap.Read(0, new float[10]);
                return (voice.IsPlaying, voice.TimeSamples, voice.StartFrame, second.IsSounding, mixer.VoiceCount, mixer.FramesMixed);
            }, "the main thread waited for the render");
            Assert.Equal((true, 0, -1L, true, 2, 10L), read);
        }
        // Once the audio thread goes on, it plays what was changed meanwhile.
        Assert.Equal((0.5f * 0.5f + 0.1f) * 0.5f, RenderLeft(mixer), 5);
        Assert.Equal(10, voice.StartFrame);
    }

    [Fact]
    public void WhileTheAudioThreadRenders_ReadsBackAfterEachChangeShowIt()
    {
        var mixer = new AudioMixer(Rate * 48, 2);
        var voice = mixer.CreateVoice("music");
        voice.Clip = Level(0.5f, Rate * 48 * 60);
        var failures = new List<string>();
        using var done = new ManualResetEventSlim();
        var audio = new Thread(() =>
        {
            var buffer = new float[480 * 2];
            while (!done.IsSet) mixer.Render(buffer);
        });
        audio.Start();
        try
        {
            for (int i = 0; i < 20000 && failures.Count == 0; i++)
            {
                voice.Play();
                if (!voice.IsPlaying || !voice.IsSounding) failures.Add($"{i}: not playing after Play");
                voice.Pause();
                if (!voice.IsPaused || voice.IsSounding) failures.Add($"{i}: not held after Pause");
                voice.Stop();
                if (voice.IsPlaying || voice.TimeSamples != 0 || voice.StartFrame != -1) failures.Add($"{i}: not stopped after Stop");
            }
        }
        finally
        {
            done.Set();
            audio.Join();
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void AMixerNobodyRenders_DoesNotKeepItsChanges()
    {
        var mixer = new AudioMixer(Rate, 1);
        var voice = mixer.CreateVoice("music");
        voice.Clip = Level(0.5f, 100);
        for (int i = 0; i < 10000; i++) voice.Volume = 0.5f; // queue segments made once
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200_000; i++) voice.Volume = i % 2;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Kept, the changes would take some 12 MB.
        Assert.True(allocated < 200_000, $"{allocated} bytes for changes nobody applies");
        voice.Play();
        Assert.True(voice.IsPlaying);
    }
}
