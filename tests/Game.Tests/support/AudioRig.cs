using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;

namespace Bumbalo.Game.Tests.Support;

/// <summary>
/// A headless game scene with sound: an output that moves with the frame time, a microphone the
/// test feeds, the game's physics rate, and the audio components as the scene builder makes them.
/// </summary>
public sealed class AudioRig : IDisposable
{
    public AudioRig(bool withMicrophoneDevice = true, int deviceMaxRate = 0)
    {
        Game = new GameTestScene();
        // Fed a block a frame, in step with the output.
        Microphone = new HeadlessMicrophone { FedInStep = true };
        if (withMicrophoneDevice) Microphone.AddDevice("Test microphone", 0, deviceMaxRate);
        Audio = new AudioSystem(new HeadlessAudioOutput(48000, 2, followsSceneTime: true), Microphone);
        Audio.Install(Game.Scene);
        BBSceneBuilder.SetPhysicsRate(Game.Scene);
        var aObject = Game.Scene.CreateObject("Audio");
        BBSceneBuilder.BuildAudio(aObject, Game.Resources);
        Player = aObject.GetComponent<BBAudioPlayer>()!;
        Metronom = Game.Scene.FindComponent<BBMetronom>()!;
        Mic = Game.Scene.FindComponent<BBMicrophone>()!;
        Detector = Game.Scene.FindComponent<BeatDetection>()!;
        Detector.Event += _ => Beats.Add(Detector.GetLastBeatOnsetFrame());
    }

    public GameTestScene Game { get; }
    public HeadlessMicrophone Microphone { get; }
    public AudioSystem Audio { get; }
    public BBAudioPlayer Player { get; }
    public BBMetronom Metronom { get; }
    public BBMicrophone Mic { get; }
    public BeatDetection Detector { get; }

    /// <summary>Onset output frames of the beats heard, in order.</summary>
    public List<long> Beats { get; } = new();

    public void Step(int frames = 1) => Game.Loop.RunFrames(frames);

    public void Dispose()
    {
        Audio.Dispose();
        Game.Dispose();
    }
}
