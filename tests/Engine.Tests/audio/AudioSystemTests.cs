/*
 * Exercises the audio system through a headless loop: the clock of a playing voice, captured sound
 * on the frame clock, and the change between a device that fails and the silent output. Most of
 * the device tests build their scene with PlayOn, give it a hand-driven output, step the loop and
 * compare voice.TimeSamples with exact frame counts. LosableOutput and ReturningOutput render only
 * when a test calls Mix, so any other movement of the clock comes from the silent output.
 * OutputReviver and SilentAudioOutput work against real time in several tests; there WaitUntil
 * polls without stepping the loop, while StepUntil steps it between polls.
 */
using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Capture.Echo;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Tests.Support;
using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Tests.Audio;

public sealed class AudioSystemTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the capture starts fresh each
    /// time; the assertions that a message was logged exactly once depend on that.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void HeadlessSystemInTheScene_MovesPlayPositionsWithFrameTime_Exactly()
    {
        // Each step is 1/60 s, which is 800 output frames at 48 kHz, so the 90 steps below make
        // 72000.
        var loop = HeadlessLoop.CreateWithScene(out var scene, 1.0 / 60);
        using var audio = AudioSystem.CreateHeadless(48000, followsSceneTime: true);
        audio.Install(scene);
        var voice = scene.GetService<AudioSystem>()!.CreateVoice("music");
        voice.Clip = ClipSynth.ClickTrack(44100, 120, 5);
        voice.Play();

        int last = 0;
        for (int frame = 1; frame <= 90; frame++)
        {
            loop.Step();
            // Checked after every step, because a clock that jumps back and recovers would still
            // pass the totals at the end.
            Assert.True(voice.TimeSamples >= last, "the clock ran backwards");
            last = voice.TimeSamples;
        }
        Assert.Same(audio, scene.GetService<AudioSystem>());
        Assert.Equal(72000L, audio.Mixer.FramesMixed); // 1.5 s at 48 kHz, no frame lost to rounding
        Assert.Equal(66150, voice.TimeSamples);         // the same 1.5 s in the clip's 44.1 kHz samples
    }

    [Fact]
    public void HeadlessRunWithMicrophoneFile_HearsTheFileOnTheFrameClock()
    {
        // The random part of the name keeps test runs that share the temp folder from deleting
        // each other's file.
        string folder = Path.Combine(Path.GetTempPath(), "bumbalo-sys-" + Guid.NewGuid().ToString("N"));
        try
        {
            var samples = new float[8000];
            samples[4000] = 0.9f; // a click at 0.5 s
            string path = WavBytes.WriteFile(folder, "beat.wav", samples, 1, 8000);
            var loop = HeadlessLoop.CreateWithScene(out var scene, 0.1);
            using var audio = AudioSystem.Open(new AudioOptions { Headless = true, MicrophoneFile = path });
            audio.Install(scene);
            var clip = audio.Microphone.Start(null, true, 300, 8000)!;
            // Six steps of 0.1 s feed 0.6 s of the file, which at 8 kHz is 4800 samples: enough to
            // include the click at sample 4000.
            loop.RunFrames(6);

            Assert.Equal(4800, audio.Microphone.GetPosition(null));
            var heard = new float[4800];
            clip.GetData(heard, 0);
            // The click must sit at the very sample it has in the file; an offset of one sample in
            // feeding would already fail here.
            Assert.Equal(4000, Array.FindIndex(heard, s => s > 0.5f));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// A run stepped frame by frame (the headless output moving with the frame time, the
    /// microphone fed in step with it) plays a captured stroke at the same output frame whether
    /// its frames run flat out or at the pace of real time, as they do on a loaded machine: how
    /// fast the machine runs the frames must never move a beat.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFrameSteppedCapture_PlaysAStrokeAtTheSameFrame_HoweverFastTheFramesRun(bool cancelled)
    {
        // Only the cancelled case needs the native library, so the plain case still runs on a
        // machine without it.
        if (cancelled) Skip.IfNot(new EchoCancellation(new OutputTap(48000, 1)).IsAvailable, "libspeexdsp1 is not installed");
        long flatOut = StrokePlayedAt(cancelled, paced: false);
        long paced = StrokePlayedAt(cancelled, paced: true);
        Assert.Equal(flatOut, paced);
    }

    // The output frame at which the capture's voice played the stroke.
    private static long StrokePlayedAt(bool cancelled, bool paced)
    {
        // One step takes 800 samples and 48 steps take 38400, or 0.8 s. The stroke starts at 0.6 s
        // (sample 28800, the first of frame 36) and lasts 2000 samples, so it is captured whole
        // with time left to be played.
        const int rate = 48000, perFrame = rate / 60, frames = 48;
        var loop = HeadlessLoop.CreateWithScene(out var scene, 1.0 / 60);
        using var audio = AudioSystem.CreateHeadless(rate, followsSceneTime: true);
        audio.Install(scene);
        var microphone = ((HeadlessMicrophone)audio.Microphone).AddDevice("mic");
        audio.EchoCancellation.Enabled = cancelled;
        var music = audio.CreateVoice("music");
        music.Clip = ClipSynth.Sine(rate, 110, 2, 0.3f);
        music.Play();
        var voice = audio.CreateVoice("capture", audio.GetGroup("capture"));
        voice.Clip = microphone.Start(null, true, 10, rate);
        voice.Loop = true;
        voice.Play();
        // Makes sure the capture really goes through the processing asked for; otherwise both
        // cases of the theory could pass on the same path.
        Assert.Equal(cancelled, microphone.GetSession(null)!.IsProcessed);
        var heard = new float[frames * perFrame];
        for (int i = 0; i < 2000; i++) heard[(int)(0.6 * rate) + i] = 0.8f * MathF.Exp(-i / 400f) * (i % 7 < 3 ? 1 : -1);
        long start = Stopwatch.GetTimestamp();
        for (int frame = 0; frame < frames; frame++)
        {
            // The frame's samples are fed before the step that renders it, in both runs. The wait
            // between the two changes only the real time that passes: frame 30, for example, is
            // held until 0.5 s after the start.
            microphone.Feed(null, heard.AsSpan(frame * perFrame, perFrame));
            while (paced && Stopwatch.GetElapsedTime(start).TotalSeconds < frame / 60.0) Thread.Sleep(1);
            loop.Step();
        }
        var played = new float[AudioMixer.OutputHistoryFrames];
        // The returned value is used as the output frame just past the last sample read, so index
        // i of the buffer stands for output frame end - played.Length + i.
        long end = voice.GetOutputData(played, 0, voice.OutputEndFrame);
        // The onset is found relative to the peak, since the level of a processed stroke need not
        // match that of a plain one. The check for a peak above zero comes first because a silent
        // buffer has no onset, and FindIndex would give -1.
        float loudest = played.Max(Math.Abs);
        Assert.True(loudest > 0, "the stroke was never played");
        return end - played.Length + Array.FindIndex(played, s => Math.Abs(s) > 0.5f * loudest);
    }

    [Fact]
    public void LostDevice_FallsBackToTheSilentOutput_AndTheClockGoesOn()
    {
        var device = new LosableOutput();
        using var audio = PlayOn(device, out var loop, out var voice);
        // 4800 frames are 0.1 s at 48 kHz. The step that follows shows that a device which has not
        // failed is left in place.
        device.Mix(audio.Mixer, 4800);
        loop.Step();
        Assert.Same(device, audio.Output);

        device.Fail(silentForSeconds: 0.1);
        loop.Step();
        // A second step after the failure shows that the change is made and logged once, not again
        // on each frame.
        loop.Step();

        Assert.IsType<SilentAudioOutput>(audio.Output);
        Assert.True(device.Disposed);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("stopped"));
        // The 0.1 s the device was silent is made up quickly, then real time carries the clock on.
        Assert.True(WaitUntil(() => voice.TimeSamples >= 4800 + 4800 + 2400, seconds: 5), $"position stuck at {voice.TimeSamples}");
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void VoiceSource_GivesOneVoicePerObject_ThatLeavesTheMixerWithTheObject()
    {
        var loop = HeadlessLoop.CreateWithScene(out var scene);
        using var audio = AudioSystem.CreateHeadless();
        audio.Install(scene);
        var microphone = scene.CreateObject("microphone");
        var first = VoiceSource.Of(microphone);

        Assert.Same(first, VoiceSource.Of(microphone));
        Assert.Single(microphone.GetComponents<VoiceSource>());
        Assert.Equal(1, audio.Mixer.VoiceCount);
        microphone.Destroy();
        // The voice is counted only after a step, so the test does not ask for it to leave the
        // mixer at the moment of Destroy.
        loop.Step();
        Assert.Equal(0, audio.Mixer.VoiceCount);

        // A scene with no audio system installed: the source can still be created and played, but
        // its position stays at zero and a warning names the object.
        HeadlessLoop.CreateWithScene(out var bare);
        var silent = VoiceSource.Of(bare.CreateObject("metronome"));
        silent.Clip = ClipSynth.Click(48000);
        silent.Play();
        Assert.Equal(0, silent.TimeSamples);
        Assert.True(_log.Has(LogLevel.Warning, "metronome"));
    }

    [Fact]
    public void SilentOutput_MixesWhatRealTimeMadeDue_AndMakesUpAtMostTwoSeconds()
    {
        var clock = new ManualClock();
        // A backlog of 0.1 s is 4800 frames owed from the start. The manual clock stands still
        // between calls to Advance, so each Pump below has an exact result.
        using var audio = new AudioSystem(new SilentAudioOutput(48000, 2, backlogSeconds: 0.1, clock), new HeadlessMicrophone());
        var silent = (SilentAudioOutput)audio.Output;
        var voice = audio.CreateVoice("music");
        voice.Clip = AudioClip.Create("long", 48000 * 60, 1, 48000);
        voice.Play();

        silent.Pump();
        Assert.Equal(1024, voice.TimeSamples); // the backlog a lost device left is made up quickly, not at once
        clock.Advance(0.01);
        silent.Pump();
        // 0.01 s makes 480 more frames due, yet 1920 are mixed, so the backlog shrinks by 1440.
        // Still owed are 4800 + 480 - 1024 - 1920 = 2336 frames.
        Assert.Equal(1024 + 1920, voice.TimeSamples);
        clock.Advance(0.24);
        silent.Pump();
        silent.Pump();
        // By now 0.25 s has passed, or 12000 frames, and the two pumps have also cleared the rest
        // of the 4800 owed. From here the position follows the clock with no debt.
        Assert.Equal(4800 + 12000, voice.TimeSamples);
        clock.Advance(30); // a stall: the clock jumps two seconds, not thirty
        silent.Pump();
        Assert.Equal(4800 + 12000 + 96000, voice.TimeSamples);
        clock.Advance(0.0001);
        silent.Pump();
        // 0.0001 s is 4.8 frames, of which the 4 whole ones are mixed. It also shows that the 28 s
        // cut from the stall are dropped for good and not made up later.
        Assert.Equal(4800 + 12000 + 96000 + 4, voice.TimeSamples);
    }

    /// <summary>
    /// Polls in real time without stepping the loop, so it suits only conditions that come true on
    /// their own. The condition is tested before the time limit, so one that already holds returns
    /// at once.
    /// </summary>
    private static bool WaitUntil(Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public void DeviceThatCallsAgain_GetsTheMixerBack_AndTheClockOnlyMovesOn()
    {
        var device = new ReturningOutput();
        using var audio = PlayOn(device, out var loop, out var voice);
        device.Mix(audio.Mixer, 4800);
        device.Fail(silentForSeconds: 1.5);
        loop.Step();
        Assert.IsType<SilentAudioOutput>(audio.Output);
        // A recoverable output is put on standby when it fails instead of being disposed, which is
        // what lets the same object be taken back below.
        Assert.True(device.StandingBy);
        int before = voice.TimeSamples;

        device.ComeBack();
        Assert.True(StepUntil(loop, () => audio.Output == device), "the device that calls again was not taken back");

        Assert.False(device.StandingBy || device.Disposed);
        Assert.True(_log.Has(LogLevel.Info, "sound is back"));
        int returned = voice.TimeSamples;
        device.Mix(audio.Mixer, 480);
        Assert.True(returned >= before, "the clock ran backwards");
        // The position moves by exactly the 480 frames mixed by hand, so the silent output has
        // stopped pulling the mixer; two outputs rendering at once would run the clock too fast.
        Assert.Equal(returned + 480, voice.TimeSamples);
    }

    [Fact]
    public void DeviceThatStaysGone_IsReplacedByAFreshOne_HandedOverOnlyOnceItCalls()
    {
        var lost = new ReturningOutput();
        var fresh = new ReturningOutput();
        int opens = 0;
        // No server for the first two tries, then a fresh device.
        var reviver = new OutputReviver(() => Interlocked.Increment(ref opens) < 3 ? null : fresh,
            TimeSpan.FromMilliseconds(5), grace: TimeSpan.FromMilliseconds(30), freshTimeout: TimeSpan.FromSeconds(30));
        using var audio = PlayOn(lost, out var loop, out var voice, reviver);
        lost.Mix(audio.Mixer, 4800);
        lost.Fail(silentForSeconds: 0.1);
        loop.Step();

        // No step is taken while waiting, so the reviver has to open devices without help from the
        // loop. The change of output, in contrast, is awaited with StepUntil.
        Assert.True(WaitUntil(() => fresh.Started, seconds: 5), "no fresh device was opened");
        Assert.True(lost.Disposed);
        Assert.Equal(3, opens);
        Assert.True(fresh.StandingBy);
        loop.Step();
        Assert.IsType<SilentAudioOutput>(audio.Output); // not before it calls steadily
        int before = voice.TimeSamples;

        fresh.ComeBack();
        Assert.True(StepUntil(loop, () => audio.Output == fresh), "the fresh device was not taken");
        Assert.False(fresh.StandingBy);
        int returned = voice.TimeSamples;
        Assert.True(returned >= before, "the clock ran backwards");
        fresh.Mix(audio.Mixer, 480);
        Assert.Equal(returned + 480, voice.TimeSamples);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("stopped"));
        Assert.Single(_log.Lines, l => l.Message.Contains("sound is back"));
    }

    [Fact]
    public void FreshDeviceThatNeverCalls_IsClosed_AndAnotherIsTried()
    {
        var opened = new List<ReturningOutput>();
        var reviver = new OutputReviver(() =>
        {
            var device = new ReturningOutput();
            // The list is locked wherever it is used because the reviver may call the opener from
            // another thread while the test reads it.
            lock (opened) opened.Add(device);
            return device;
        }, TimeSpan.FromMilliseconds(5), grace: TimeSpan.Zero, freshTimeout: TimeSpan.FromMilliseconds(20));
        var lost = new ReturningOutput();
        using var audio = PlayOn(lost, out var loop, out _, reviver);
        lost.Fail(silentForSeconds: 0);
        loop.Step();

        // Three opened devices mean that at least two before them were given up after the 20 ms
        // timeout.
        Assert.True(WaitUntil(() => { lock (opened) return opened.Count >= 3; }, seconds: 5), "fresh devices were not retried");
        // Disposed here so that the device still being tried must be closed too before the list is
        // checked. The using declaration disposes the system a second time, which therefore has to
        // be harmless.
        audio.Dispose();
        lock (opened)
        {
            Assert.All(opened, d => Assert.True(d.Disposed, "a fresh device was left open"));
            Assert.All(opened, d => Assert.True(d.Started && d.StandingBy, "a fresh device pulled the mixer before it called"));
        }
        Assert.IsType<SilentAudioOutput>(audio.Output);
    }

    [Fact]
    public void StartWithoutDevice_LooksForOne_AndTakesItOnceItCalls_SayingSoOnce()
    {
        var fresh = new ReturningOutput();
        int opens = 0;
        var reviver = new OutputReviver(() => Interlocked.Increment(ref opens) < 3 ? null : fresh,
            TimeSpan.FromMilliseconds(5), grace: TimeSpan.FromMilliseconds(30), freshTimeout: TimeSpan.FromSeconds(30));
        using var audio = PlayOn(new SilentAudioOutput(48000), out var loop, out var voice, reviver);

        Assert.True(WaitUntil(() => fresh.Started, seconds: 5), "no device was looked for after a start without one");
        Assert.Equal(3, opens);
        loop.Step();
        Assert.IsType<SilentAudioOutput>(audio.Output); // standing by until it calls steadily
        Assert.True(WaitUntil(() => voice.TimeSamples > 0, seconds: 5), "the silent clock does not run meanwhile");
        int before = voice.TimeSamples;

        fresh.ComeBack();
        Assert.True(StepUntil(loop, () => audio.Output == fresh), "the device that answered was not taken");
        Assert.False(fresh.StandingBy);
        Assert.True(voice.TimeSamples >= before, "the clock ran backwards");
        Assert.Single(_log.Lines, l => l.Message.Contains("answers now; the game has sound"));
        // Nothing was lost in this run, so neither the warning about a stopped device nor the
        // message of a return may appear.
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("sound is back") || l.Level == LogLevel.Warning);
    }

    [Fact]
    public void LookingForADeviceInVain_AfterTheQuickTries_WaitsForSomethingNew()
    {
        int opens = 0;
        bool news = false;
        // Reading the flag also clears it, so one piece of news allows one more try. The slow
        // interval of 30 s outlasts the test, which leaves the flag as the only cause for a fifth
        // open.
        var reviver = new OutputReviver(() => { Interlocked.Increment(ref opens); return null; },
            TimeSpan.FromMilliseconds(5), grace: TimeSpan.Zero, freshTimeout: TimeSpan.Zero,
            quickOpens: 4, slowInterval: TimeSpan.FromSeconds(30), anythingNew: () => Interlocked.Exchange(ref news, false));
        using var audio = PlayOn(new SilentAudioOutput(48000), out _, out _, reviver);

        Assert.True(WaitUntil(() => Volatile.Read(ref opens) >= 4, seconds: 5), "the quick tries did not happen");
        Thread.Sleep(300); // some sixty intervals
        Assert.Equal(4, Volatile.Read(ref opens));
        Volatile.Write(ref news, true);
        Assert.True(WaitUntil(() => Volatile.Read(ref opens) == 5, seconds: 5), "something new was not looked at");
        Thread.Sleep(300);
        // Four quick tries and the one prompted by the news, all of them failed; the pause before
        // this would have shown any further ones.
        Assert.Equal(5, reviver.FailedOpens);
    }

    [Fact]
    public void SoundEndpoints_TellASocketThatAppears_GoesOrIsMadeAnew_AndACardThatIsAdded()
    {
        string folder = Directory.CreateTempSubdirectory("bumbalo-endpoints-").FullName;
        try
        {
            string socket = Path.Combine(folder, "native"), cards = Directory.CreateDirectory(Path.Combine(folder, "snd")).FullName;
            // The state found at construction is the baseline, so the first question is answered
            // with no change although the cards folder already exists.
            var endpoints = new SoundEndpoints([socket, cards]);
            Assert.False(endpoints.Changed());
            File.WriteAllText(socket, "");
            Assert.True(endpoints.Changed());
            Assert.False(endpoints.Changed()); // told once
            File.Delete(socket);
            Assert.True(endpoints.Changed());
            File.WriteAllText(socket, "");
            // The time is set a minute back so that the later change to the present is plain even
            // where file times are coarse. The path exists before and after that change, so only
            // the time can reveal it.
            File.SetLastWriteTimeUtc(socket, DateTime.UtcNow.AddMinutes(-1));
            Assert.True(endpoints.Changed());
            File.SetLastWriteTimeUtc(socket, DateTime.UtcNow);
            Assert.True(endpoints.Changed()); // a server started again on the same path
            File.WriteAllText(Path.Combine(cards, "pcmC0D0p"), "");
            Assert.True(endpoints.Changed());
            Assert.False(endpoints.Changed());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Steps the loop between polls, for changes that are made during a frame, and gives up after 5
    /// s. The short sleep leaves time for work that goes on outside the loop.
    /// </summary>
    private static bool StepUntil(HeadlessLoop loop, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 5) return false;
            loop.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>A scene whose audio system plays a minute-long clip on the given device.</summary>
    private static AudioSystem PlayOn(IAudioOutput device, out HeadlessLoop loop, out AudioVoice voice, OutputReviver? reviver = null)
    {
        loop = HeadlessLoop.CreateWithScene(out var scene);
        var audio = new AudioSystem(device, new HeadlessMicrophone(), reviver: reviver);
        audio.Install(scene);
        voice = audio.CreateVoice("music");
        // The clip has the 48 kHz rate of the test devices, so TimeSamples counts output frames
        // one for one, and its minute of length keeps it from ending during a test.
        voice.Clip = AudioClip.Create("long", 48000 * 60, 1, 48000);
        voice.Play();
        return audio;
    }

    /// <summary>A device the test unplugs and then plugs in again.</summary>
    private sealed class ReturningOutput : LosableOutput, IRecoverableOutput
    {
        public bool StandingBy { get; private set; }
        public bool IsBack { get; private set; }

        public void StandBy() => StandingBy = true;

        public void Resume() => StandingBy = false;

        /// <summary>
        /// StandingBy is left alone, so a test that later finds it false knows that Resume was
        /// called on the device.
        /// </summary>
        public void ComeBack()
        {
            IsBack = true;
            HasFailed = false;
        }
    }

    /// <summary>A device the test drives by hand and then unplugs.</summary>
    private class LosableOutput : IAudioOutput
    {
        private double _silentFor;

        public string Name => "test device";
        public int SampleRate => 48000;
        public int Channels => 2;
        public bool IsDevice => true;
        public bool HasFailed { get; protected set; }
        /// <summary>
        /// A fixed value given to Fail, not a measured time: it is zero until then and does not
        /// grow afterwards.
        /// </summary>
        public double SecondsSinceLastRender => _silentFor;
        public bool Disposed { get; private set; }
        public bool Started { get; private set; }

        /// <summary>
        /// The mixer is not kept, so starting the device renders nothing; frames are pulled only
        /// through Mix.
        /// </summary>
        public void Start(AudioMixer mixer) => Started = true;

        /// <summary>
        /// The buffer holds one float per channel and frame, 960 for 480 stereo frames. What is
        /// rendered into it is thrown away, as the tests look only at the clock.
        /// </summary>
        public void Mix(AudioMixer mixer, int frames) => mixer.Render(new float[frames * Channels]);

        public void Fail(double silentForSeconds)
        {
            _silentFor = silentForSeconds;
            HasFailed = true;
        }

        public void Dispose() => Disposed = true;
    }
}
