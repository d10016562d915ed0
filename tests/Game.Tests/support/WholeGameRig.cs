using System.Numerics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Tests.Support;

/// <summary>
/// One start of the whole game as the program starts it, headless on the shipped content: the
/// settings file in a profile folder that outlives the rig (so a second rig on it is a restart),
/// frames of 1/60 s, and a microphone that hears a file from when a run opens the capture, or a
/// room: the speakers a delay late and the file drummed along to them in play-along runs.
/// Input arrives only as pointer presses and keys.
/// </summary>
public sealed class WholeGameRig : IDisposable
{
    private readonly Action<LogLevel, string> _listener;

    /// <param name="theMicFile">The microphone hears this file from the start of every capture, as --mic-file does;
    /// with a loopback delay, the child drums it along to each run of a play-along task, its time 0 the piece's.</param>
    /// <param name="theLoopbackDelay">The microphone hears the game's own output this many seconds late, as a
    /// speaker next to it would; the child drums the microphone file along to what that speaker plays.</param>
    public WholeGameRig(string theProfile, string? theMicFile = null, string? theContent = null, double? theLoopbackDelay = null)
    {
        Folders = UserFolders.InProfile(theProfile);
        Preferences = new FilePreferences(Folders.PreferencesFile);
        Loop = HeadlessLoop.CreateWithScene(out var aScene);
        Scene = aScene;
        Resources = new ResourceLoader(theContent ?? ShippedContent.Root);
        Ui = UiSystem.Install(Scene, Resources, new NullBackend());
        Audio = AudioSystem.Open(new AudioOptions { Headless = true, MicrophoneFile = theLoopbackDelay == null ? theMicFile : null, Sounds = Resources });
        Audio.Install(Scene);
        if (theLoopbackDelay != null && Audio.Microphone is HeadlessMicrophone aMicrophone)
        {
            aMicrophone.AddDevice("Loopback", 0, 48000);
            Room = Scene.CreateObject("Room").AddComponent<RoomFeed>();
            Room.itsAudio = Audio;
            Room.itsMicrophone = aMicrophone;
            Room.itsDelay = theLoopbackDelay.Value;
            // The loudest room: the speakers reach the microphone as loud as they play, so any of the
            // game's own sound left after cancelling would be heard as a beat.
            Room.itsSpeakerLevel = 1f;
            Room.itsPerformance = theMicFile;
            Room.itsPerformanceStart = () => Current is BBGuiTask aTask && aTask.IsPlaying() ? MusicStartFrame() : -1;
        }
        _listener = (aLevel, aMessage) =>
        {
            lock (PlatformLog) PlatformLog.Add((aLevel, aMessage));
        };
        Log.WriteToStandardError = false;
        Log.AddListener(_listener);
        BBSceneBuilder.Build(Scene, Preferences, Resources, Platform, Folders);
        PreferencesWatch.Install(Scene, Preferences);
        Gui = ORC.ORCAccessor.GetObject<BBGui>()!;
    }

    public UserFolders Folders { get; }
    /// <summary>The desktop as the game sees it: the web pages it asked the browser to open.</summary>
    public HeadlessPlatform Platform { get; } = new();
    public FilePreferences Preferences { get; }
    public HeadlessLoop Loop { get; }
    public Engine.Scene.Scene Scene { get; }
    public ResourceLoader Resources { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }

    /// <summary>The speaker-to-microphone path, when the rig was given a delay.</summary>
    public RoomFeed? Room { get; }

    public BBGui Gui { get; }
    public List<(LogLevel Level, string Message)> PlatformLog { get; } = new();

    public BBGuiPanel? Current => Gui.GetTopPanel();
    public BBGuiMain Main => (BBGuiMain)Gui.itsPanelMain!;
    public BBGuiMap Map => (BBGuiMap)Gui.itsPanelMap!;
    public BBGuiStage Stage => (BBGuiStage)Gui.itsPanelTasks!;
    public BBGuiTask Task => (BBGuiTask)Gui.itsPanelTask!;

    /// <summary>Steps until this screen is the one on top, at most the given seconds of frames.</summary>
    public void WaitFor(BBGuiPanel? theScreen, double theSeconds = 10) =>
        Assert.True(Loop.RunUntil(() => Current == theScreen && theScreen!.IsShown(), (int)(theSeconds * 60)),
            $"{theScreen?.GetType().Name} did not come up; on top: {Current?.GetType().Name}; log: {LastErrors()}");

    public void WaitUntil(Func<bool> theCondition, double theSeconds, string theWhat) =>
        Assert.True(Loop.RunUntil(theCondition, (int)(theSeconds * 60)), theWhat + " did not happen; log: " + LastErrors());

    /// <summary>Steps frames at the pace of real time until work on another thread is done, at most the
    /// given seconds: that work takes what the machine gives it, however fast headless frames run.</summary>
    public void WaitUntilInRealTime(Func<bool> theCondition, double theSeconds, string theWhat)
    {
        var aWatch = System.Diagnostics.Stopwatch.StartNew();
        while (!theCondition())
        {
            Assert.True(aWatch.Elapsed.TotalSeconds < theSeconds, theWhat + " did not happen within " + theSeconds + " s; log: " + LastErrors());
            Loop.Step();
            Thread.Sleep(TimeSpan.FromSeconds(Loop.FrameSeconds));
        }
    }

    public void Click(Engine.Ui.Controls.Button theButton) => Press(theButton.Rect);

    /// <summary>A short press and release at the middle of the rectangle, as the window delivers it.</summary>
    public void Press(UiRect theTarget)
    {
        var aBounds = theTarget.WorldBounds;
        var aPoint = Ui.Screen.WorldToScreen(new Vector2((aBounds.XMin + aBounds.XMax) / 2, (aBounds.YMin + aBounds.YMax) / 2));
        Ui.Pointers.Move(aPoint);
        Ui.Pointers.Down(aPoint);
        Loop.RunFrames(3);
        Ui.Pointers.Up(aPoint);
        Loop.Step();
    }

    /// <summary>Turns the mouse wheel over the viewport until the target's middle lies inside it.</summary>
    public void ScrollTo(UiRect theTarget, UiRect theViewport)
    {
        for (int i = 0; i < 40; i++)
        {
            var aView = theViewport.WorldBounds;
            var aBounds = theTarget.WorldBounds;
            float aMiddle = (aBounds.YMin + aBounds.YMax) / 2;
            if (aMiddle > aView.YMin && aMiddle < aView.YMax) return;
            var aPoint = Ui.Screen.WorldToScreen(new Vector2((aView.XMin + aView.XMax) / 2, (aView.YMin + aView.YMax) / 2));
            Ui.Pointers.Move(aPoint);
            Ui.Pointers.Scroll(aPoint, new Vector2(0, aMiddle < aView.YMin ? -1 : 1));
            Loop.RunFrames(6);
        }
        Assert.Fail("the wheel did not bring " + theTarget.GameObject.Name + " into view");
    }

    public void Key(Key theKey)
    {
        Scene.Input.PressKey(theKey);
        Loop.Step();
        Scene.Input.ReleaseKey(theKey);
        Loop.Step();
    }

    /// <summary>The keyboard's focus ring, as the player sees it move.</summary>
    public BBGuiKeyboard Keyboard => Gui.GameObject.GetComponent<BBGuiKeyboard>()!;

    /// <summary>The object the focus ring is on, if any.</summary>
    public Engine.Scene.GameObject? Focused => Keyboard.GetFocus()?.GameObject;

    /// <summary>A key pressed while a modifier is held, as Shift+Tab.</summary>
    public void Key(Key theModifier, Key theKey)
    {
        Scene.Input.PressKey(theModifier);
        Loop.Step();
        Key(theKey);
        Scene.Input.ReleaseKey(theModifier);
        Loop.Step();
    }

    /// <summary>Presses Tab (Shift+Tab backwards) until the focus ring is on the target, at most the given presses.</summary>
    public void TabTo(Engine.Scene.GameObject theTarget, int theMaxPresses = 20, bool theBackwards = false)
    {
        for (int i = 0; i < theMaxPresses && Focused != theTarget; i++)
        {
            if (theBackwards) Key(Engine.Input.Key.Shift, Engine.Input.Key.Tab);
            else Key(Engine.Input.Key.Tab);
        }
        Assert.True(Focused == theTarget, $"{theMaxPresses} presses of Tab did not reach {theTarget.Name}; the focus is on {Focused?.Name}");
    }

    public string LastErrors()
    {
        lock (PlatformLog) return string.Join(" | ", PlatformLog.Where(l => l.Level >= LogLevel.Warning).TakeLast(5).Select(l => l.Message));
    }

    public bool HasLog(LogLevel theLevel, string theFragment)
    {
        lock (PlatformLog) return PlatformLog.Any(l => l.Level == theLevel && l.Message.Contains(theFragment, StringComparison.Ordinal));
    }

    /// <summary>After a first start's language choice: "Who is playing?" has only the new card; the
    /// child presses it, types a name and presses OK, and the main menu comes up.</summary>
    public void MakeFirstPlayer(string theName = "Mia")
    {
        var aPlayers = (BBGuiPlayers)Gui.itsPanelPlayers!;
        WaitFor(aPlayers);
        Click(Assert.Single(aPlayers.GetCards()).Card);
        var aForm = (BBGuiPlayerForm)Gui.itsPanelPlayerForm!;
        WaitFor(aForm);
        Scene.Input.TypeText(theName);
        Loop.Step();
        Click(aForm.itsButtonOK!);
        WaitFor(Main);
    }

    /// <summary>From the main menu by keys and one press to stage 1's first task, its first help
    /// closed, its score laid out.</summary>
    public void OpenFirstTask()
    {
        WaitFor(Main);
        Key(Engine.Input.Key.Enter);
        Key(Engine.Input.Key.Enter);
        WaitFor(Map);
        Key(Engine.Input.Key.Enter);
        WaitFor(Stage);
        Loop.RunFor(1);
        Press(Stage.itsTaskEntryRects[0]);
        WaitFor(Gui.itsPanelHelp, 8);
        Loop.RunFor(1);
        Key(Engine.Input.Key.Escape);
        WaitFor(Task);
        WaitUntil(Task.IsScoreReady, 10, "the score build");
    }

    /// <summary>A player past calibration (its screens have tests of their own): Play leads to the map.</summary>
    public void MarkCalibrated() => Game.Core.BBGlobals.SetSetting(Game.Core.BBSetting.Calibration, true);

    // The output frame at which the piece's clock is 0: the first frame of its backing track.
    private long MusicStartFrame() => Scene.FindComponent<BBAudioPlayer>()?.itsAudioSourceMusic?.StartFrame ?? -1;

    public static BBStage StageOf(int theID) => BBData.GetStage(theID)!;

    public void Dispose()
    {
        Log.RemoveListener(_listener);
        Log.WriteToStandardError = true;
        Audio.Dispose();
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
    }
}
