using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Tests.Support;
using Bumbalo.Engine.Time;
using Xunit.Abstractions;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>
/// The sound server goes away in the middle of a piece and comes back: the game goes on on the
/// silent clock and the real device takes over again, the clock only moving forward throughout.
/// On a PulseAudio server of the test's own; skips when none can be started.
/// </summary>
[Collection(SoundServerCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class DeviceRevivalTests(ITestOutputHelper output) : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    /// <summary>
    /// Kept between calls of RunUntil, so the check also spans the moments when the output is
    /// exchanged. xUnit creates a new instance for each test, so it starts at 0 with each new
    /// voice.
    /// </summary>
    private int _last;

    /// <summary>
    /// xUnit calls this after a failed test too, so the captured log is there to explain the
    /// failure.
    /// </summary>
    public void Dispose()
    {
        lock (_log.Lines) foreach (var line in _log.Lines) output.WriteLine($"{line.Level}: {line.Message}");
        _log.Dispose();
    }

    [SkippableFact]
    public void ServerThatGoesAndComesBack_GivesTheSoundBack_AndTheClockNeverRunsBackwards()
    {
        using var server = PrivateSoundServer.TryStart(out string problem);
        Skip.If(server == null, problem);
        var scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        using var audio = AudioSystem.Open(new AudioOptions());
        Skip.IfNot(audio.Output.IsDevice, "the sound server offers no playback device");
        audio.Install(scene);
        var voice = audio.CreateVoice("music");
        // Two minutes of clip outlast the waits below, which add up to about 30 s, so the position
        // does not reach the clip's end and jump.
        voice.Clip = AudioClip.Create("long", 44100 * 120, 1, 44100);
        voice.Play();
        Assert.True(RunUntil(scene, voice, () => voice.TimeSamples > 44100, seconds: 6), "the device never played a second");

        server.Kill();
        double killedAt = _watch.Elapsed.TotalSeconds;
        Assert.True(RunUntil(scene, voice, () => !audio.Output.IsDevice, seconds: 5), "the lost server was not noticed");
        double lostAt = _watch.Elapsed.TotalSeconds;
        // The position at the loss is the base for the next wait: 44100 samples more, one second
        // of the clip, must pass within 3 s on the silent output.
        int silentFrom = voice.TimeSamples;
        Assert.True(RunUntil(scene, voice, () => voice.TimeSamples > silentFrom + 44100, seconds: 3), "the silent clock does not go on");

        server.Restart();
        // Taken after Restart returns, so the reported time leaves out the server's own start.
        double restartedAt = _watch.Elapsed.TotalSeconds;
        Assert.True(RunUntil(scene, voice, () => audio.Output.IsDevice, seconds: 15), "the sound did not come back within 15 s");
        double backAt = _watch.Elapsed.TotalSeconds;
        var device = Assert.IsType<RaylibAudioOutput>(audio.Output);
        long mixed = audio.Mixer.FramesMixed;
        // The fresh device itself pulls the mixer now, and keeps doing so.
        RunUntil(scene, voice, () => false, seconds: 1);
        Assert.Same(device, audio.Output);
        // The second of frames before this should bring about SampleRate mixed frames; half is
        // asked for, which leaves room for a slow start or a loaded machine. At 48000 Hz that is
        // more than 24000.
        Assert.True(audio.Mixer.FramesMixed - mixed > audio.Mixer.SampleRate / 2, "the returned device does not ask for sound");

        string figures = $"device revival: loss noticed {lostAt - killedAt:0.00} s after the kill; sound back {backAt - restartedAt:0.00} s after the server returned";
        output.WriteLine(figures);
        Console.WriteLine(figures);
        // Exactly one line may match: a loss reported again on later frames would fail here as
        // surely as one not reported.
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("stopped"));
        Assert.Single(_log.Lines, l => l.Message.Contains("sound is back"));
    }

    /// <param name="afterTheQuickTries">The looks every second are over: only the server's socket appearing sets off a look.</param>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ServerThatAppearsAfterTheStart_BringsTheSound_WithoutARestart(bool afterTheQuickTries)
    {
        using var server = PrivateSoundServer.TryStart(out string problem);
        Skip.If(server == null, problem);
        // The server is started only to be killed, so that none answers while the audio system
        // opens and Restart can bring it up later.
        server.Kill();
        var scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        // The hand-built system starts silent and makes no quick tries, and its slow interval of
        // an hour is far longer than the test. Within the 15 s wait only the anythingNew check can
        // therefore prompt a look. The other case takes the normal way through Open.
        using var audio = afterTheQuickTries
            ? new AudioSystem(new SilentAudioOutput(), new HeadlessMicrophone(), reviver: new OutputReviver(
                () => RaylibAudioOutput.TryOpen(out _, quiet: true), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5),
                quickOpens: 0, slowInterval: TimeSpan.FromHours(1), anythingNew: new SoundEndpoints().Changed))
            : AudioSystem.Open(new AudioOptions());
        Assert.IsType<SilentAudioOutput>(audio.Output);
        audio.Install(scene);
        var voice = audio.CreateVoice("music");
        voice.Clip = AudioClip.Create("long", 44100 * 120, 1, 44100);
        voice.Play();
        // Several looks in vain first: none of them may say anything.
        Assert.True(RunUntil(scene, voice, () => voice.TimeSamples > 3 * 44100, seconds: 6), "the silent clock does not run");
        Assert.IsType<SilentAudioOutput>(audio.Output);

        server.Restart();
        double appearedAt = _watch.Elapsed.TotalSeconds;
        Assert.True(RunUntil(scene, voice, () => audio.Output.IsDevice, seconds: 15), "no sound within 15 s of the server's start");
        double soundAt = _watch.Elapsed.TotalSeconds;
        long mixed = audio.Mixer.FramesMixed;
        // A condition that is never true makes this a plain second of frames; the false it returns
        // means nothing here.
        RunUntil(scene, voice, () => false, seconds: 1);
        Assert.IsType<RaylibAudioOutput>(audio.Output);
        Assert.True(audio.Mixer.FramesMixed - mixed > audio.Mixer.SampleRate / 2, "the device found does not ask for sound");

        string figures = $"late sound server ({(afterTheQuickTries ? "seen by its socket" : "quick tries")}): sound {soundAt - appearedAt:0.00} s after the server appeared";
        output.WriteLine(figures);
        Console.WriteLine(figures);
        // Only the case that went through Open tried a device at the start, so only there is this
        // line expected.
        if (!afterTheQuickTries) Assert.Single(_log.Lines, l => l.Message.Contains("no audio device could be opened"));
        Assert.Single(_log.Lines, l => l.Message.Contains("answers now; the game has sound"));
        // Covers the failed looks as well: raylib's own audio messages must not reach the log
        // while devices are tried quietly.
        Assert.DoesNotContain(_log.Lines, l => l.Message.StartsWith("raylib: AUDIO", StringComparison.Ordinal));
    }

    /// <summary>Runs frames (checking the clock never runs backwards) until the condition holds or time is up.</summary>
    private bool RunUntil(Bumbalo.Engine.Scene.Scene scene, AudioVoice voice, Func<bool> condition, double seconds)
    {
        // The condition is tested before the time limit, so one that already holds returns true
        // without running a frame, and one met by the last frame still counts. The limit is looked
        // at only between frames and cannot interrupt a frame that blocks.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            scene.RunFrame(1.0 / 60);
            // Standing still is allowed, because a frame may pass without new sound being mixed.
            // Stopping or rewinding the voice between calls would fail here, since _last keeps the
            // old position.
            Assert.True(voice.TimeSamples >= _last, $"the play position ran back from {_last} to {voice.TimeSamples}");
            _last = voice.TimeSamples;
            Thread.Sleep(16);
        }
        return true;
    }
}
