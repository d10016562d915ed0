using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Tests.Support;
using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>
/// A sound server that stops answering (SIGSTOP) before the game starts: opening the sound gives
/// up within its bound and the game goes on silent, and no frame waits on the server meanwhile.
/// On a PulseAudio server of the test's own; skips when none can be started.
/// </summary>
[Collection(SoundServerCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class HungSoundServerTests
{
    [SkippableFact]
    public void HungServer_TheGameStartsSilentWithinTheBound_AndItsFramesDoNotWait()
    {
        using var server = PrivateSoundServer.TryStart(out string problem);
        Skip.If(server == null, problem);
        using var log = new LogCapture();
        server.Freeze();
        try
        {
            var watch = Stopwatch.StartNew();
            var opening = Task.Run(() => AudioSystem.Open(new AudioOptions()));
            Assert.True(opening.Wait(TimeSpan.FromSeconds(20)), "opening the sound waits on the hung server");
            var audio = opening.Result;
            double opened = watch.Elapsed.TotalSeconds;
            var scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
            audio.Install(scene);
            double slowest = 0;
            for (var running = Stopwatch.StartNew(); running.Elapsed.TotalSeconds < 3;)
            {
                var frame = Stopwatch.StartNew();
                scene.RunFrame(1.0 / 60);
                _ = audio.Microphone.Devices;
                slowest = Math.Max(slowest, frame.Elapsed.TotalMilliseconds);
                Thread.Sleep(5);
            }

            // The opening waits 2 s at most; a loaded machine adds to it, an unbounded wait never ends.
            Assert.InRange(opened, 1.5, 6);
            Assert.False(audio.Output.IsDevice, "a device was opened on a server that does not answer");
            Assert.True(log.Has(LogLevel.Warning, "did not answer"), string.Join("\n", log.Lines.Select(l => l.Message)));
            // Frames do only their own work (bound from the spread of frames on a loaded machine).
            Assert.True(slowest < 100, $"the slowest frame took {slowest:F1} ms");
            server.Thaw();
            audio.Dispose();
        }
        finally
        {
            server.Thaw();
        }
    }
}
