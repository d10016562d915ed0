using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Prefs;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;
using ORC;

namespace Bumbalo.Game.DevTools;

/// <summary>
/// The game's own microphone path run headless over a recording: the file microphone feeds
/// <see cref="BBMicrophone"/>, its voice is measured by <see cref="BeatDetection"/> at a chosen
/// physics rate and gain, and every beat's onset is mapped back onto the recording's time. The frames may
/// be of any length (a function gives each one), as a real frame loop would give them.
/// </summary>
public static class BBDetectorRun
{
    /// <summary>What a run heard: onset times in the recording (seconds), how long after each onset its step ran,
    /// how loud each beat was heard and how loud the latest step of every frame (detector energy before the gain).</summary>
    public sealed record Result(IReadOnlyList<double> itsOnsets, IReadOnlyList<double> itsDelays, double itsSeconds, IReadOnlyList<float> itsLevels,
        IReadOnlyList<float> itsFrameLevels);

    // The capture loops; a detector reads a few blocks behind the newest sample, so a short loop holds
    // all it needs, and memory stays the same for a recording of any length.
    private const int itsCaptureSeconds = 20;

    public static Result Run(string theFile, int thePhysicsRate, Func<long, double>? theFrameSeconds = null, float theGainDb = 0f)
    {
        double aLength = StreamedSound.LengthSeconds(theFile, out _);
        if (double.IsNaN(aLength)) aLength = 0;
        // Nothing of the game plays here, so there is no sound of its own to take out of the recording:
        // the capture is heard raw, as with headphones (the same onsets, without the canceller's cost).
        var aPreferences = new MemoryPreferences();
        aPreferences.SetInt(nameof(BBSetting.Headphones), 1);
        BBStaticState.Reset(aPreferences, "file:///");
        var aLoop = HeadlessLoop.CreateWithScene(out var aScene);
        using var aAudio = AudioSystem.Open(new AudioOptions { Headless = true, MicrophoneFile = theFile });
        aAudio.Install(aScene);
        BBSceneBuilder.SetPhysicsRate(aScene, thePhysicsRate);
        aScene.CreateObject("Debug").AddComponent<ORCDebug>();
        var aObject = aScene.CreateObject("Microphone");
        var aMicrophone = aObject.AddComponent<BBMicrophone>();
        aMicrophone.itsCaptureLengthSeconds = itsCaptureSeconds;
        var aDetector = aObject.AddComponent<BeatDetection>();
        var aHeard = new List<(long Frame, double Delay, float Level)>();
        aDetector.Event += _ => aHeard.Add((aDetector.GetLastBeatOnsetFrame(), aScene.Time.FixedTime - aDetector.GetLastBeatOnsetTime(), aDetector.itsLastBeatLevel));

        aLoop.Step(1.0 / 60);
        aMicrophone.StartRecording(false);
        aDetector.SetGainDb(theGainDb);
        // The capture runs a little behind the file (its cushion), so the run goes on past the file's end.
        double aEnd = aScene.Time.Time + aLength + 0.5;
        var aFrameLevels = new List<float>();
        for (long aFrame = 0; aScene.Time.Time < aEnd; aFrame++)
        {
            aLoop.Step(Math.Max(1e-4, theFrameSeconds?.Invoke(aFrame) ?? 1.0 / 60));
            aFrameLevels.Add(aDetector.itsLevel);
        }

        long aStart = aMicrophone.itsAudioSource!.StartFrame;
        int aRate = aAudio.Mixer.SampleRate;
        var aOnsets = aHeard.Select(h => (double)(h.Frame - aStart) / aRate).ToList();
        aMicrophone.StopRecording();
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
        return new Result(aOnsets, aHeard.Select(h => h.Delay).ToList(), aLength, aHeard.Select(h => h.Level).ToList(), aFrameLevels);
    }
}
