using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Time;
using Bumbalo.Game.Scene;
using ORC;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// Clicks played through <see cref="BBMetronom"/> on the real output device, heard back through
/// the real microphone by <see cref="BBMicrophone"/> and <see cref="BeatDetection"/>, in a scene
/// run in real time. Needs a sound server whose microphone hears its speakers (a null sink and its
/// monitor). The round trip of a click is measured on the output sample clock: from the output
/// frame that carried the click to the output frame at which its beat's onset came back.
/// </summary>
public static class BBLoopbackRun
{
    public sealed record Result(string? itsProblem, int itsClicks, IReadOnlyList<double> itsLatencies, int itsUnmatchedBeats, int itsClicksHeardTwice)
    {
        public double Percentile(double theShare)
        {
            var aSorted = itsLatencies.Order().ToList();
            if (aSorted.Count == 0) return double.NaN;
            return aSorted[Math.Clamp((int)Math.Round(theShare * (aSorted.Count - 1)), 0, aSorted.Count - 1)];
        }

        public override string ToString() => itsProblem ?? string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{itsLatencies.Count} of {itsClicks} clicks heard ({itsClicksHeardTwice} twice, {itsUnmatchedBeats} other beats); round trip median {Percentile(0.5) * 1000:F2} ms, p5 {Percentile(0.05) * 1000:F2} ms, p95 {Percentile(0.95) * 1000:F2} ms, spread p95-p5 {(Percentile(0.95) - Percentile(0.05)) * 1000:F2} ms");
    }

    public static Result Run(int theClicks = 20, double theInterval = 0.5)
    {
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
        var aScene = new Engine.Scene.Scene(new StopwatchClock());
        using var aAudio = AudioSystem.Open(new AudioOptions());
        if (!aAudio.Output.IsDevice) return Problem("no playback device");
        if (aAudio.Microphone.Devices.Count == 0) return Problem("no capture device");
        aAudio.Install(aScene);
        BBSceneBuilder.SetPhysicsRate(aScene);
        aScene.CreateObject("Debug").AddComponent<ORCDebug>();
        var aMetronom = aScene.CreateObject("Metronom").AddComponent<BBMetronom>();
        aMetronom.itsCalibrationClip = ClipSynth.Click(aAudio.Mixer.SampleRate);
        var aObject = aScene.CreateObject("Microphone");
        var aMicrophone = aObject.AddComponent<BBMicrophone>();
        var aDetector = aObject.AddComponent<BeatDetection>();
        var aBeats = new List<long>();
        aDetector.Event += _ => aBeats.Add(aDetector.GetLastBeatOnsetFrame());

        var aWatch = Stopwatch.StartNew();
        double aLast = 0;
        void Frame()
        {
            double aNow = aWatch.Elapsed.TotalSeconds;
            aScene.RunFrame(aNow - aLast);
            aLast = aNow;
            Thread.Sleep(5);
        }
        Frame();
        aMicrophone.StartRecording(true);
        // Capture and output may take a second or two to flow; then a little quiet before the first click.
        while (!aMicrophone.itsAudioSource!.IsPlaying && aWatch.Elapsed.TotalSeconds < 4) Frame();
        if (!aMicrophone.itsAudioSource.IsPlaying) return Problem("the microphone delivered nothing");
        for (double aQuietUntil = aWatch.Elapsed.TotalSeconds + 1; aWatch.Elapsed.TotalSeconds < aQuietUntil;) Frame();
        aBeats.Clear();

        var aClickFrames = new List<long>();
        for (int i = 0; i < theClicks; i++)
        {
            long aBefore = aMetronom.GetLastClickOutputFrame();
            aMetronom.PlayCalibration();
            double aNext = aWatch.Elapsed.TotalSeconds + theInterval;
            while (aWatch.Elapsed.TotalSeconds < aNext) Frame();
            long aFrame = aMetronom.GetLastClickOutputFrame();
            if (aFrame != aBefore) aClickFrames.Add(aFrame);
        }
        for (double aTailUntil = aWatch.Elapsed.TotalSeconds + 0.5; aWatch.Elapsed.TotalSeconds < aTailUntil;) Frame();
        aMicrophone.StopRecording();
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
        return Match(aClickFrames, aBeats, aAudio.Mixer.SampleRate, theInterval, theClicks);
    }

    // Each beat belongs to the latest click before it, if it came within the click interval.
    private static Result Match(List<long> theClicks, List<long> theBeats, int theRate, double theInterval, int theCount)
    {
        var aHeard = new Dictionary<int, double>();
        int aTwice = 0, aOther = 0;
        foreach (long aBeat in theBeats)
        {
            int aClick = theClicks.FindLastIndex(c => c < aBeat);
            double aLatency = aClick < 0 ? double.MaxValue : (double)(aBeat - theClicks[aClick]) / theRate;
            if (aLatency >= theInterval) aOther++;
            else if (!aHeard.TryAdd(aClick, aLatency)) aTwice++;
        }
        return new Result(null, theCount, aHeard.Values.ToList(), aOther, aTwice);
    }

    private static Result Problem(string theProblem)
    {
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
        return new Result(theProblem, 0, Array.Empty<double>(), 0, 0);
    }
}
