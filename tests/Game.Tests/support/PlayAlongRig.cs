using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Midi;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Tests.Content;

namespace Bumbalo.Game.Tests.Support;

/// <summary>
/// The whole game, headless, on the shipped content, opened on one task by the play-task starter:
/// frames of 1/60 s, sound that follows the frame clock, and a microphone that hears nothing, a
/// file, or whatever the test feeds it.
/// </summary>
public sealed class PlayAlongRig : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "bumbalo-playalong-" + Guid.NewGuid().ToString("N"));
    private readonly Action<LogLevel, string> _listener;

    /// <param name="theMidiFile">A drum kit plays this MIDI file from the start of the run (drum-kit mode), as --midi-file does.</param>
    /// <param name="theOutputLatency">Seconds the output reports it plays behind the mixer, as a device does.</param>
    public PlayAlongRig(int theStage, string theTask, string? theMicFile = null, int theDifficulty = 1, bool? theMicrophoneMode = null,
        string? theRhythmFile = null, string? theMidiFile = null, double theOutputLatency = 0)
    {
        Loop = HeadlessLoop.CreateWithScene(out var aScene);
        Scene = aScene;
        Resources = new ResourceLoader(ShippedContent.Root);
        UiSystem.Install(Scene, Resources, new NullBackend());
        Audio = AudioSystem.Open(new AudioOptions { Headless = true, MicrophoneFile = theMicFile, Sounds = Resources, HeadlessOutputLatency = theOutputLatency });
        Audio.Install(Scene);
        Midi = MidiSystem.Open(Audio.DeviceClock, theMidiFile, headless: true);
        Midi.Install(Scene);
        Preferences.SetString(nameof(BBSetting.Language), "de");
        Preferences.SetInt(nameof(BBSetting.Difficulty), theDifficulty);
        // The task's first help was seen before, so no help page lies over the score and takes the clicks.
        Preferences.SetInt(theTask, 1);
        _listener = (aLevel, aMessage) =>
        {
            lock (PlatformLog) PlatformLog.Add((aLevel, aMessage));
        };
        Log.WriteToStandardError = false;
        Log.AddListener(_listener);
        var aRoot = BBSceneBuilder.Build(Scene, Preferences, Resources, new HeadlessPlatform(), UserFolders.InProfile(_profile));
        Starter = aRoot.AddComponent<BBPlayTaskStarter>();
        Starter.itsStageID = theStage;
        Starter.itsTaskNumber = theTask;
        Starter.itsRhythmFile = theRhythmFile;
        Starter.itsMicrophoneMode = theMicrophoneMode ?? theMicFile != null;
        Starter.itsDrumKitMode = theMidiFile != null;
        Starter.itsOutput = Lines.Add;
    }

    public HeadlessLoop Loop { get; }
    public Engine.Scene.Scene Scene { get; }
    public ResourceLoader Resources { get; }
    public AudioSystem Audio { get; }
    public MidiSystem Midi { get; }
    public MemoryPreferences Preferences { get; } = new();
    public BBPlayTaskStarter Starter { get; }
    public List<string> Lines { get; } = new();
    public List<(LogLevel Level, string Message)> PlatformLog { get; } = new();

    public BBGuiTask Screen => (BBGuiTask)ORC.ORCAccessor.GetObject<Bumbalo.Game.Widgets.BBGui>()!.itsPanelTask!;
    public BBGuiRuntime Runtime => Screen.itsGuiRuntime!;
    public BBGuiMetronom Metronom => (BBGuiMetronom)ORC.ORCAccessor.GetObject<Bumbalo.Game.Widgets.BBGui>()!.itsPanelMetronom!;
    public BBAudioPlayer Player => ORC.ORCAccessor.GetObject<BBAudioPlayer>()!;

    /// <summary>Steps until the task screen shows the built score, before Play is pressed.</summary>
    public void StepUntilScreen()
    {
        Starter.itsPressPlay = false;
        Assert.True(Loop.RunUntil(() => Starter.itsState == BBPlayTaskStarter.eState.eReady || Starter.IsFinished(), 1200)
            && Starter.itsState == BBPlayTaskStarter.eState.eReady, "the task screen did not open: " + string.Join(" | ", Lines));
    }

    /// <summary>Steps until the run has started (at most 20 s of frames).</summary>
    public void StepUntilRunning() =>
        Assert.True(Loop.RunUntil(() => Starter.itsState == BBPlayTaskStarter.eState.eRunning || Starter.IsFinished(), 1200)
            && Starter.itsState == BBPlayTaskStarter.eState.eRunning, "the run did not start: " + string.Join(" | ", Lines));

    /// <summary>Steps until the piece's clock has reached this time (seconds).</summary>
    public void StepUntilAudioTime(double theSeconds) =>
        Assert.True(Loop.RunUntil(() => Player.GetMusicAudioTime() >= theSeconds, 60 * 120), "the clock never reached " + theSeconds);

    /// <summary>Steps until the run has ended and its result is out (at most two minutes of frames).</summary>
    public void StepUntilEnd() =>
        Assert.True(Loop.RunUntil(Starter.IsFinished, 60 * 120), "the run did not end: " + string.Join(" | ", Lines));

    /// <summary>Seconds of the piece's clock at a timeline position (units).</summary>
    public double AudioTimeOf(double theUnits) =>
        1.0 + theUnits * (Player.itsCalculatedAudioLength - 1.0) / Runtime.GetTotalScoreDuration();

    public void Dispose()
    {
        Starter.RestoreInput();
        Log.RemoveListener(_listener);
        Log.WriteToStandardError = true;
        Audio.Dispose();
        Midi.Dispose();
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
        try { Directory.Delete(_profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
