using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Tests.Support;
using Bumbalo.Engine.Time;
using Xunit.Abstractions;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>
/// A sound server that stops answering (SIGSTOP), before the game starts or while it plays and
/// listens: opening the sound gives up within its bound and the game goes on silent, and no
/// frame waits on the server meanwhile, whatever it does with its voices and its microphone.
/// On a PulseAudio server of the test's own; skips when none can be started.
/// </summary>
[Collection(SoundServerCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class HungSoundServerTests(ITestOutputHelper output)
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

    [SkippableFact]
    public void ServerThatHangsWhileTheGamePlaysAndListens_HoldsUpNoFrame()
    {
        using var server = PrivateSoundServer.TryStart(out string problem);
        Skip.If(server == null, problem);
        var scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        using var audio = AudioSystem.Open(new AudioOptions());
        Skip.If(!audio.Output.IsDevice || audio.Microphone.Devices.Count == 0, "the sound server offers no playback or no capture device");
        audio.Install(scene);
        var chores = new SoundChores(scene, audio, audio.Microphone.Devices[0]);
        try
        {
            var (beforeP99, beforeMax) = chores.Run(2);
            server.Freeze();
            var (hungP99, hungMax) = chores.Run(4);
            server.Thaw();

            string figures = $"frame work while playing and listening: server answering p99 {beforeP99:0.0} ms, max {beforeMax:0.0} ms; server hung p99 {hungP99:0.0} ms, max {hungMax:0.0} ms";
            output.WriteLine(figures);
            LoopbackTests.Report(figures);
            // A wait on the server shows as a frame as long as its bound (100 ms and more); a
            // loaded machine holds a frame up to some tens of ms by itself.
            Assert.True(hungMax < 50, $"the slowest frame with the server hung took {hungMax:0.0} ms");
        }
        finally
        {
            server.Thaw();
        }
    }
}
