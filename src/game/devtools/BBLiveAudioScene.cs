using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Time;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;
using ORC;

namespace Bumbalo.Game.DevTools;

/// <summary>
/// A scene run in real time on the real sound devices with a metronome and the microphone with
/// its beat detector, for the measuring runs that play sound and listen to it. The static state
/// is fresh for the run and reset again when it is disposed.
/// </summary>
public sealed class BBLiveAudioScene : IDisposable
{
    private readonly Stopwatch itsWatch = Stopwatch.StartNew();
    private double itsLast;

    private BBLiveAudioScene(Engine.Scene.Scene theScene, AudioSystem theAudio)
    {
        Scene = theScene;
        Audio = theAudio;
    }

    public Engine.Scene.Scene Scene { get; }
    public AudioSystem Audio { get; }
    public BBMetronom Metronom { get; private set; } = null!;
    public BBMicrophone Microphone { get; private set; } = null!;
    public BeatDetection Detector { get; private set; } = null!;

    /// <summary>Seconds of real time since the scene was made.</summary>
    public double Elapsed => itsWatch.Elapsed.TotalSeconds;

    /// <summary>The scene, or null with the reason when there is no playback or capture device.</summary>
    public static BBLiveAudioScene? Open(out string? theProblem, Action? theSettings = null)
    {
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
        theSettings?.Invoke();
        var aAudio = AudioSystem.Open(new AudioOptions());
        theProblem = !aAudio.Output.IsDevice ? "no playback device" : aAudio.Microphone.Devices.Count == 0 ? "no capture device" : null;
        if (theProblem != null)
        {
            aAudio.Dispose();
            BBStaticState.Reset(new MemoryPreferences(), "file:///");
            return null;
        }
        var aLive = new BBLiveAudioScene(new Engine.Scene.Scene(new StopwatchClock()), aAudio);
        aAudio.Install(aLive.Scene);
        BBSceneBuilder.SetPhysicsRate(aLive.Scene);
        aLive.Scene.CreateObject("Debug").AddComponent<ORCDebug>();
        aLive.Metronom = aLive.Scene.CreateObject("Metronom").AddComponent<BBMetronom>();
        var aObject = aLive.Scene.CreateObject("Microphone");
        aLive.Microphone = aObject.AddComponent<BBMicrophone>();
        aLive.Detector = aObject.AddComponent<BeatDetection>();
        return aLive;
    }

    /// <summary>One frame of the scene, then a short sleep.</summary>
    public void Frame()
    {
        double aNow = Elapsed;
        Scene.RunFrame(aNow - itsLast);
        itsLast = aNow;
        Thread.Sleep(5);
    }

    /// <summary>Runs frames for the given seconds of real time.</summary>
    public void RunFor(double theSeconds)
    {
        for (double aUntil = Elapsed + theSeconds; Elapsed < aUntil;) Frame();
    }

    /// <summary>Starts capturing and waits (up to 4 s) until the capture plays; false when it never did.</summary>
    public bool StartListening(bool theIsCalibration)
    {
        Frame();
        Microphone.StartRecording(theIsCalibration);
        while (!Microphone.itsAudioSource!.IsPlaying && Elapsed < 4) Frame();
        return Microphone.itsAudioSource.IsPlaying;
    }

    public void Dispose()
    {
        Audio.Dispose();
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
    }

    /// <summary>A click clip of the output's rate, for runs without the packaged sounds.</summary>
    public AudioClip Click(double theFrequency = 1500) => ClipSynth.Click(Audio.Mixer.SampleRate, theFrequency);
}
