using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Engine.Midi;
using Bumbalo.Engine.Prefs;
using Bumbalo.Game.Calibration;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Tests.Ui;

namespace Bumbalo.Game.Tests.Calibration;

/// <summary>
/// The game's screens and sound on the shipped content, headless: the output moves with the frame
/// time and (unless told otherwise) the microphone hears the output a fixed delay late.
/// </summary>
public sealed class CalibrationRig : IDisposable
{
    public CalibrationRig(double theFrameSeconds = 1.0 / 60, double? theLoopbackDelay = 0.1, bool theWithScreens = true,
        bool theCalibrated = false, IPreferences? theStore = null, bool theWithMicrophone = true, MidiSystem? theMidi = null)
    {
        Game = new GameTestScene(ShippedContent.Root, theFrameSeconds);
        if (theStore != null) BBGlobals.Configure(theStore, Game.Resources.ContentUrl);
        // Fed a block a frame, in step with the output.
        Microphone = new HeadlessMicrophone { FedInStep = true };
        // Without a room the microphone hears silence; without any device the calibration screen does not start a run.
        if (theWithMicrophone) Microphone.AddDevice(theLoopbackDelay != null ? "Loopback" : "Microphone", 0, 48000);
        Audio = new AudioSystem(new HeadlessAudioOutput(48000, 2, followsSceneTime: true), Microphone);
        Audio.Install(Game.Scene);
        theMidi?.Install(Game.Scene);
        BBSceneBuilder.SetPhysicsRate(Game.Scene);
        BBSceneBuilder.BuildAudio(Game.Scene.CreateObject("Audio"), Game.Resources);
        Player = Game.Scene.FindComponent<BBAudioPlayer>()!;
        Metronom = Game.Scene.FindComponent<BBMetronom>()!;
        Calibrator = Game.Scene.FindComponent<BBCalibration>()!;
        var aFeed = Game.Add<RoomFeed>("Loopback");
        aFeed.itsAudio = Audio;
        aFeed.itsMicrophone = Microphone;
        aFeed.itsDelay = theLoopbackDelay ?? 0;
        if (theWithScreens) Screens = new ScreenRig(Game, theStore == null ? "de" : null, theCalibrated);
        else Game.Loop.RunFrames(3);
    }

    public GameTestScene Game { get; }
    public HeadlessMicrophone Microphone { get; }
    public AudioSystem Audio { get; }
    public BBAudioPlayer Player { get; }
    public BBMetronom Metronom { get; }
    public BBCalibration Calibrator { get; }
    public ScreenRig? Screens { get; }

    /// <summary>
    /// Usable only in a rig built with screens; otherwise Screens is null and the access throws.
    /// </summary>
    public BBGuiCalibration Automatic => (BBGuiCalibration)Screens!.Gui.itsPanelCalibration!;
    public BBGuiCalibrationManual Manual => (BBGuiCalibrationManual)Screens!.Gui.itsPanelCalibrationManual!;

    /// <summary>Steps until the condition holds, at most the given seconds of game time; true if it held.</summary>
    public bool RunUntil(Func<bool> theCondition, double theSeconds)
    {
        // Rounds up so that the time is covered in full: 0.5 s at 1/23 s per frame is 11.5, thus
        // 12 steps.
        int aFrames = (int)Math.Ceiling(theSeconds / Game.Loop.FrameSeconds);
        for (int i = 0; i < aFrames; i++)
        {
            // Tested before each step, so a condition that already holds costs no frame; the
            // return below covers the last step.
            if (theCondition()) return true;
            Game.Loop.Step();
        }
        return theCondition();
    }

    public void Dispose()
    {
        Audio.Dispose();
        Game.Dispose();
    }
}
