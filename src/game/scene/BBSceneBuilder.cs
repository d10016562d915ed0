using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Game.Core;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Localisation;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Scene;

/// <summary>Assembles the game's one scene: services first, then the objects and their components.</summary>
public static class BBSceneBuilder
{
    /// <summary>
    /// Physics steps per second: the beat detector measures once per step and the metronome
    /// clicks on steps. At 50 Hz a step's 1024 samples are about one hop, so the detector keeps
    /// its one beat per steady sound and per 50 ms double; faster rates overlap the windows and
    /// strike a second time after the dead time. 50 Hz still hears strokes 0.15 s apart (the
    /// scores' fastest are sixteenths at 96 beats a minute, 0.156 s), and since a beat carries its
    /// onset time, the step's delay never reaches the judgement (bench: beats).
    /// </summary>
    public const int itsPhysicsStepsPerSecond = 50;

    private const string itsSounds = "data/sounds/";

    /// <summary>Wires the static facades to this run's store and content, then builds the scene tree.</summary>
    public static GameObject Build(Engine.Scene.Scene theScene, IPreferences thePreferences, ResourceLoader theResources,
        IPlatform thePlatform, UserFolders theFolders, bool theDevelopmentKeys = false)
    {
        BBStaticState.Reset(thePreferences, theResources.ContentUrl);
        BBTimingMigration.Migrate(thePreferences);
        if (thePreferences is FilePreferences aFile)
            BBPlayers.SetArchiveFolder(Path.Combine(Path.GetDirectoryName(aFile.FilePath)!, "removed-players"));
        BBPlayers.MigrateSinglePlayer();
        theScene.SetService(theResources);
        theScene.SetService(thePlatform);
        theScene.SetService(theFolders);
        SetPhysicsRate(theScene);
        theScene.SetService(new BBDevelopmentKeys(theDevelopmentKeys));

        var aRoot = theScene.CreateObject("Bumbalo");
        var aCore = aRoot.CreateChild("Core");
        aCore.AddComponent<ORCDebug>();
        aCore.AddComponent<ORCDebugFile>();
        aCore.AddComponent<BBStarter>();
        aCore.AddComponent<ORCGetText>();
        aCore.AddComponent<BBData>();
        aCore.AddComponent<Rhythms.BBRhythms>();
        aCore.AddComponent<Results.BBAchievementManager>();
        // The screens first: their pictures start decoding while the sounds are read.
        var aGui = aRoot.CreateChild("Gui").AddComponent<BBGui>();
        BBScreensBuilder.Build(theScene, aGui, theResources);
        BuildAudio(aRoot.CreateChild("Audio"), theResources);
        return aRoot;
    }

    /// <summary>The catalogue alone, for what reads the content without the game: the packaged resources,
    /// the log module and the data component (its catalogue not read yet).</summary>
    public static BBData BuildCatalogue(Engine.Scene.Scene theScene, ResourceLoader theResources)
    {
        theScene.SetService(theResources);
        theScene.CreateObject("Debug").AddComponent<ORCDebug>();
        return theScene.CreateObject("Data").AddComponent<BBData>();
    }

    /// <summary>Steps frequent enough for the detector, and enough of them to cover a slow frame.</summary>
    public static void SetPhysicsRate(Engine.Scene.Scene theScene, int theStepsPerSecond = itsPhysicsStepsPerSecond)
    {
        theScene.Time.FixedDeltaTime = 1f / theStepsPerSecond;
        theScene.Time.MaxPhysicsStepsPerFrame = Math.Max(8, theStepsPerSecond / 10);
    }

    /// <summary>The audio player with its three voices, the metronome, the microphone with its beat detector, and the calibration that uses them all.</summary>
    public static void BuildAudio(GameObject theParent, ResourceLoader theResources)
    {
        AudioClip Sound(string theName) => theResources.LoadSound(itsSounds + theName);

        var aPlayer = theParent.AddComponent<BBAudioPlayer>();
        aPlayer.itsAudioSourceBackground = VoiceSource.Of(theParent.CreateChild("Background"));
        aPlayer.itsAudioSourceMusic = VoiceSource.Of(theParent.CreateChild("Music"));
        aPlayer.itsAudioSourceSFX = VoiceSource.Of(theParent.CreateChild("SFX"));
        aPlayer.itsAudioClipCalibration = Sound("calibration_clip");
        aPlayer.itsAudioClipBackground1 = Sound("menu_music");
        aPlayer.itsAudioClipButtonClick = Sound("button_click");
        aPlayer.itsAudioClipReward = Sound("reward");
        aPlayer.itsAudioClipRewardBronze = Sound("reward_bronze");
        aPlayer.itsAudioClipRewardSilver = Sound("reward_silver");
        aPlayer.itsAudioClipRewardGold = Sound("reward_gold");
        aPlayer.itsAudioClipRewardUltraa = Sound("reward_ultraa");

        var aMetronom = theParent.CreateChild("Metronom").AddComponent<BBMetronom>();
        aMetronom.itsAudioClipHigh = Sound("metronome_high");
        aMetronom.itsAudioClipLow = Sound("metronome_low");
        aMetronom.itsCalibrationClip = Sound("calibration_click");

        // Capture and detector share the object's one voice: the detector measures what the microphone plays.
        var aMicrophoneObject = theParent.CreateChild("Microphone");
        var aMicrophone = aMicrophoneObject.AddComponent<BBMicrophone>();
        var aDetector = aMicrophoneObject.AddComponent<BeatDetection>();
        aDetector.itsMicrophone = aMicrophone;
        var aDrumKit = theParent.CreateChild("Drum Kit").AddComponent<BBDrumKit>();
        aMicrophone.itsDrumKit = aDrumKit;
        aDrumKit.GameObject.AddComponent<BBDrumKitHint>().itsDrumKit = aDrumKit;

        var aCalibration = theParent.CreateChild("Calibration").AddComponent<Calibration.BBCalibration>();
        aCalibration.itsBeatDetection = aDetector;
        aCalibration.itsMicrophone = aMicrophone;
        aCalibration.itsDrumKit = aDrumKit;
    }
}
