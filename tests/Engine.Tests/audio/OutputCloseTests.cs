using System.Diagnostics;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Audio.Output;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>The real playback device closes on a thread of its own; skips without a sound server.
/// Runs apart from the tests that point the process at a server of their own and kill it.</summary>
[Collection(SoundServerCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class OutputCloseTests
{
    [SkippableFact]
    public void ADeviceClosedWhileItStarts_LetsTheNextOneOpenAndPlay()
    {
        Skip.IfNot(SoundServer.Answers(), "no PulseAudio server (run scripts/pulse-setup.sh)");
        var first = RaylibAudioOutput.TryOpen(out string problem);
        Skip.If(first == null, $"the sound server offers no playback device ({problem})");
        first.Start(new AudioMixer(first.SampleRate, first.Channels));
        // Closed at once, while the stream is still starting: the slow case of closing.
        first.Dispose();

        var second = RaylibAudioOutput.TryOpen(out problem);
        Assert.True(second != null, $"the next device did not open: {problem}");
        try
        {
            var mixer = new AudioMixer(second.SampleRate, second.Channels);
            second.Start(mixer);
            var watch = Stopwatch.StartNew();
            while (mixer.FramesMixed == 0 && watch.Elapsed < TimeSpan.FromSeconds(8)) Thread.Sleep(20);
            Assert.True(mixer.FramesMixed > 0, "the reopened device never asked for sound");
        }
        finally
        {
            second.Dispose();
        }
    }
}
