using System.Diagnostics;
using System.Text.Json;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Results;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Tools.SoundGen;
using Xunit.Abstractions;
using static Bumbalo.Game.Score.View.BBGuiNote.eHitType;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// The sound server goes away in the middle of a run of stage 1, task 5 (microphone mode, the
/// microphone hearing a file with a stroke on every note) and comes back a little later: the game
/// goes on on the silent clock, says so once each way, the run ends judged as it was played, and
/// its best is stored beside what was stored before. Real time on a sound server of the test's own
/// (skips where pulseaudio cannot be started), alone.
/// </summary>
[Collection(SoundServerCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class SoundServerLossTests(ITestOutputHelper output) : IDisposable
{
    private const string TaskKey = "Etappe 1_5";
    private static readonly int[] NoteKeys =
    [
        1024, 1280, 1536, 2048, 2304, 2560, 3072, 3584, 4096, 4352, 4608,
        5376, 5888, 6144, 6400, 6912, 7168, 7680, 7936, 8192,
    ];

    // Seconds of the piece's clock: the server dies after the sixth note and returns five seconds later.
    private const double KillAt = 9.8;
    private const double RestartAt = 14.8;

    private readonly string _folder = Directory.CreateTempSubdirectory("bumbalo-server-loss-").FullName;
    private readonly List<(LogLevel Level, string Message)> _log = new();

    public void Dispose()
    {
        lock (_log) foreach (var (aLevel, aMessage) in _log) output.WriteLine($"{aLevel}: {aMessage}");
        Directory.Delete(_folder, recursive: true);
    }

    // The device has mixed nearly every frame of the last second.
    private static bool PlaysSteadily(Queue<(double Seconds, long Frames)> theSeen, double theNow, Engine.Audio.Mixing.AudioMixer theMixer)
    {
        theSeen.Enqueue((theNow, theMixer.FramesMixed));
        while (theSeen.Count > 1 && theNow - theSeen.Peek().Seconds > 1) theSeen.Dequeue();
        var (aFrom, aFrames) = theSeen.Peek();
        return theNow - aFrom > 0.9 && theMixer.FramesMixed - aFrames >= 0.97 * (theNow - aFrom) * theMixer.SampleRate;
    }

    [SkippableFact]
    public void ServerLostAndBackDuringARun_TheRunEndsJudgedAsPlayed_AndItsBestIsStored()
    {
        using var aServer = PrivateSoundServer.TryStart(out string aProblem);
        Skip.If(aServer == null, aProblem);
        string aWav = Path.Combine(_folder, "strokes.wav");
        double aUnit = 60.0 / (72 * 256);
        var aMix = new Mix(32);
        // Played a little early: the detector and the device's buffer add some 40 to 110 ms, which puts the strokes near their notes.
        foreach (int aKey in NoteKeys) aMix.Add(DrumKit.WoodBlock(1500, 0.012), 1 + aKey * aUnit - 0.06, 0.7f);
        File.WriteAllBytes(aWav, WavWriter.Encode(aMix));

        var aFolders = UserFolders.InProfile(Path.Combine(_folder, "profile"));
        var aPreferences = new FilePreferences(aFolders.PreferencesFile);
        aPreferences.SetString(nameof(BBSetting.Language), "de");
        aPreferences.SetInt(nameof(BBSetting.Difficulty), 1);
        // The file is no room: nothing of the game's own sound is in it to take out.
        aPreferences.SetInt(nameof(BBSetting.Headphones), 1);
        aPreferences.SetInt("Etappe 1_1", 64);
        var aResources = new ResourceLoader(ShippedContent.Root);
        var aScene = new Engine.Scene.Scene(new StopwatchClock());
        UiSystem.Install(aScene, aResources, new NullBackend());
        Action<LogLevel, string> aListener = (aLevel, aMessage) => { lock (_log) _log.Add((aLevel, aMessage)); };
        Log.WriteToStandardError = false;
        Log.AddListener(aListener);
        using var aAudio = AudioSystem.Open(new AudioOptions { MicrophoneFile = aWav, Sounds = aResources });
        try
        {
            Skip.IfNot(aAudio.Output.IsDevice, "the private sound server offers no playback device");
            aAudio.Install(aScene);
            var aRoot = BBSceneBuilder.Build(aScene, aPreferences, aResources, new HeadlessPlatform(), aFolders);
            PreferencesWatch.Install(aScene, aPreferences);
            var aStarter = aRoot.AddComponent<BBPlayTaskStarter>();
            aStarter.itsStageID = 1;
            aStarter.itsTaskNumber = "5";
            aStarter.itsMicrophoneMode = true;
            // The file is heard in real time from the run's start, the piece as the device plays it: the
            // run starts only once the device plays steadily, not in a new stream's first pauses.
            aStarter.itsPressPlay = false;
            var aSteady = new Queue<(double Seconds, long Frames)>();

            var aWatch = Stopwatch.StartNew();
            // The piece's clock and, for the figures, real seconds.
            double aLast = 0, aClock = 0, aKilledAt = double.NaN, aLostAt = double.NaN, aBackAt = double.NaN;
            // Killing and starting the server wait for it, so they run beside the game's frames.
            Task? aKilling = null, aRestarting = null;
            double aUpAt = double.NaN;
            while (!aStarter.IsFinished() && aWatch.Elapsed.TotalSeconds < 90)
            {
                double aNow = aWatch.Elapsed.TotalSeconds;
                aScene.RunFrame(aNow - aLast);
                aLast = aNow;
                if (aStarter.itsState == BBPlayTaskStarter.eState.eReady && PlaysSteadily(aSteady, aNow, aAudio.Mixer)) aStarter.Play();
                double aTime = ORC.ORCAccessor.GetObject<BBAudioPlayer>()?.GetMusicAudioTime() ?? 0;
                if (aStarter.itsState == BBPlayTaskStarter.eState.eRunning)
                {
                    Assert.True(aTime >= aClock, $"the piece's clock ran back from {aClock:0.000} s to {aTime:0.000} s");
                    aClock = aTime;
                }
                if (aKilling == null && aClock >= KillAt)
                {
                    aKilledAt = aNow;
                    aKilling = Task.Run(aServer.Kill);
                }
                if (aKilling != null && double.IsNaN(aLostAt) && !aAudio.Output.IsDevice) aLostAt = aNow;
                if (aKilling is { IsCompleted: true } && aRestarting == null && aClock >= RestartAt) aRestarting = Task.Run(aServer.Restart);
                if (aRestarting is { IsCompleted: true } && double.IsNaN(aUpAt)) aUpAt = aNow;
                if (!double.IsNaN(aUpAt) && double.IsNaN(aBackAt) && aAudio.Output.IsDevice) aBackAt = aNow;
                Thread.Sleep(8);
            }

            Assert.Equal(BBPlayTaskStarter.eState.eDone, aStarter.itsState);
            aKilling?.Wait();
            aRestarting?.Wait();
            Assert.False(double.IsNaN(aUpAt), "the run ended before the server came back");
            Assert.IsType<RaylibAudioOutput>(aAudio.Output);
            string aFigures = $"sound server lost during a run: the loss noticed {aLostAt - aKilledAt:0.00} s after the kill, "
                + $"the sound back {aBackAt - aUpAt:0.00} s after the server was up again";
            output.WriteLine(aFigures);
            TestReports.Figure("sound-server.txt", aFigures);
            var aBeats = aStarter.GetRuntime()!.GetResult().itsTimingErrors;
            foreach (var aBeat in aBeats) output.WriteLine($"key {aBeat.itsKey} at {aBeat.itsAudioTime:0.000} s: {aBeat.itsType}, {aBeat.itsErrorMs:+0.0;-0.0} ms");
            Assert.Equal(NoteKeys, aBeats.Select(b => b.itsKey));
            Assert.All(aBeats, b => Assert.True(b.itsType == eExact, $"key {b.itsKey} judged {b.itsType}, {b.itsErrorMs:0.0} ms"));
            // The strokes before the loss, on the silent clock and after the return are placed alike:
            // what the dead server had still to play is not known, so the silent clock takes over
            // that much off. Measured with the machine loaded 7 to 12 times over its cores: a spread
            // of 1.3 to 22.7 ms over seven runs, the step at the loss up to 17 ms.
            Assert.InRange(aBeats.Max(b => b.itsErrorMs) - aBeats.Min(b => b.itsErrorMs), 0, 30);
            lock (_log)
            {
                Assert.Single(_log, l => l.Level == LogLevel.Warning && l.Message.Contains("stopped", StringComparison.Ordinal));
                Assert.Single(_log, l => l.Message.Contains("sound is back", StringComparison.Ordinal));
                Assert.DoesNotContain(_log, l => l.Level == LogLevel.Error || l.Message.StartsWith("raylib: AUDIO", StringComparison.Ordinal));
            }

            // The reward screen stores the best when it is closed, as a child closes it.
            var aGui = ORC.ORCAccessor.GetObject<Bumbalo.Game.Widgets.BBGui>()!;
            var aFrames = 0;
            while (aGui.GetTopPanel() is not BBGuiReward && aFrames++ < 600) aScene.RunFrame(1.0 / 60);
            var aReward = Assert.IsType<BBGuiReward>(aGui.GetTopPanel());
            int aScore = aStarter.GetTask()!.GetProgressRuntimeScore();
            aReward.Yes();
            aScene.RunFrame(1.0 / 60);
            var aStored = JsonDocument.Parse(File.ReadAllText(aFolders.PreferencesFile)).RootElement;
            Assert.Equal(aScore, aStored.GetProperty(TaskKey).GetProperty("int").GetInt32());
            Assert.Equal(100, aScore);
            Assert.Equal(64, aStored.GetProperty("Etappe 1_1").GetProperty("int").GetInt32());
        }
        finally
        {
            foreach (var aObject in aScene.Roots.ToArray()) aScene.DestroyImmediate(aObject);
            Log.RemoveListener(aListener);
            Log.WriteToStandardError = true;
            BBStaticState.Reset(new MemoryPreferences(), "file:///");
        }
    }
}
