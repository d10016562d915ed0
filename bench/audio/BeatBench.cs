using System.Diagnostics;
using System.Globalization;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Game.DevTools;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;
using Bumbalo.Tools.SoundGen;
using ORC;

namespace Bumbalo.Bench.audio;

/// <summary>
/// `dotnet run -c Release --project bench -- beats`: the beat detector on the drum takes with
/// known onsets (precision, recall, F, timing errors), the physics-rate table it was chosen
/// from (detection delay, missed doubles, extra beats, cost), its cost and allocation per step,
/// the music clock's jitter against the device position, and the loopback round trip through a
/// sound server when one answers (run it under your own null sink: PULSE_SERVER or PULSE_SINK/PULSE_SOURCE).
/// </summary>
public static class BeatBench
{
    public const string Command = "beats";

    private static readonly int[] itsRates = [50, 100, 200, 500, 1000];

    public static int Run(string[] theArgs)
    {
        Log.WriteToStandardError = false;
        var aTakes = Takes();
        Console.WriteLine($"detect-beats on the fixtures (physics {BBSceneBuilder.itsPhysicsStepsPerSecond} Hz, tolerance 50 ms):");
        foreach (var (aName, aFile, aTruth) in aTakes.Where(t => !t.Name.StartsWith('+')))
        {
            var aScore = BBOnsetEvaluation.Match(BBDetectorRun.Run(aFile, BBSceneBuilder.itsPhysicsStepsPerSecond).itsOnsets, aTruth, 0.05);
            Console.WriteLine(F($"  {aName,-24} P={aScore.Precision:F3} R={aScore.Recall:F3} F={aScore.FMeasure:F3}  median|err| {aScore.MedianAbsErrorMs:F2} ms  p95|err| {aScore.P95AbsErrorMs:F2} ms  mean err {aScore.MeanSignedErrorMs:F2} ms"));
        }
        Console.WriteLine();
        SoftTakesFigures();
        Console.WriteLine();
        Console.WriteLine("physics rate table (all takes; delay = physics step that raised the beat − the onset):");
        Console.WriteLine("  rate    delay mean   delay p95   missed 2nd stroke of doubles     missed 16ths   extra     F (all)  detector CPU");
        Console.WriteLine("                                     0.12 s / 0.15 s apart         at 96 bpm      beats");
        foreach (int aRate in itsRates) Console.WriteLine(RateRow(aRate, aTakes));
        Console.WriteLine();
        DetectorCost(BBSceneBuilder.itsPhysicsStepsPerSecond, out double aStepNs, out double aBytes);
        Console.WriteLine(F($"detector at {BBSceneBuilder.itsPhysicsStepsPerSecond} Hz: {aStepNs / 1000:F2} µs per step, {aStepNs * BBSceneBuilder.itsPhysicsStepsPerSecond / 1e6:F3} ms per second of audio ({aStepNs * BBSceneBuilder.itsPhysicsStepsPerSecond / 1e7:F3} % of a core), {aBytes:F1} bytes allocated per step"));
        Console.WriteLine(ClockJitter());
        Log.WriteToStandardError = true;
        Console.WriteLine("loopback (metronome → sound server → microphone → detector): " + BBLoopbackRun.Run(theClicks: 40));
        return 0;
    }

    // Soft drumming (−30 dBFS) before and after the gain calibration sets in its room.
    private static void SoftTakesFigures()
    {
        Console.WriteLine("soft takes (snare peaking at −30 dBFS, tolerance 50 ms), F without gain and at the gain calibration sets:");
        foreach (bool aNoisy in new[] { false, true })
        {
            using var aTakes = new Bumbalo.Tests.Support.SoftTakes(aNoisy);
            float aGain = aTakes.itsCalibratedGainDb;
            var aBefore = aTakes.Score(0f);
            var aAfter = aTakes.Score(aGain);
            Console.WriteLine(F($"  {(aNoisy ? "with pink noise at −40 dBFS" : "alone"),-30} 0 dB: F={aBefore.FMeasure:F3}   {aGain:+0.0} dB: P={aAfter.Precision:F3} R={aAfter.Recall:F3} F={aAfter.FMeasure:F3}  (noise alone: {aTakes.NoiseBeats(aGain)} beats; {aTakes.itsClicksHeard} of 8 calibration clicks heard)"));
        }
    }

    private static string RateRow(int theRate, List<(string Name, string File, List<double> Truth)> theTakes)
    {
        var aDelays = new List<double>();
        int aTrue = 0, aFalse = 0, aMissed = 0, aMissedDoubles = 0, aDoubles = 0, aMissed150 = 0, aMissed16 = 0, aSixteenths = 0;
        foreach (var (aName, aFile, aTruth) in theTakes)
        {
            var aRun = BBDetectorRun.Run(aFile, theRate);
            var aScore = BBOnsetEvaluation.Match(aRun.itsOnsets, aTruth, 0.05);
            aDelays.AddRange(aRun.itsDelays);
            aTrue += aScore.itsTruePositives;
            aFalse += aScore.itsFalsePositives;
            aMissed += aScore.itsFalseNegatives;
            if (aName == "+doubles-150ms") aMissed150 = aScore.itsFalseNegatives;
            if (aName == "+16ths-96bpm") (aMissed16, aSixteenths) = (aScore.itsFalseNegatives, aTruth.Count);
            if (aName != "+doubles-120ms") continue;
            aDoubles = aTruth.Count / 2;
            aMissedDoubles = aScore.itsFalseNegatives;
        }
        aDelays.Sort();
        double aF = 2.0 * aTrue / (2 * aTrue + aFalse + aMissed);
        DetectorCost(theRate, out double aStepNs, out _);
        return F($"  {theRate,4} Hz  {aDelays.Average() * 1000,7:F1} ms  {aDelays[(int)(0.95 * (aDelays.Count - 1))] * 1000,7:F1} ms   {aMissedDoubles,4} / {aMissed150} of {aDoubles,-8} {aMissed16,4} of {aSixteenths,-6} {aFalse,6}      {aF:F3}    {aStepNs * theRate / 1e7:F3} %");
    }

    private static List<(string Name, string File, List<double> Truth)> Takes()
    {
        var aList = new List<(string, string, List<double>)>();
        string aFixtures = Path.Combine(AppContext.BaseDirectory, "fixtures", "beats");
        foreach (string aWav in Directory.GetFiles(aFixtures, "*.wav").Order(StringComparer.Ordinal))
        {
            var aTruth = BBOnsetEvaluation.ReadTruth(File.ReadAllText(Path.ChangeExtension(aWav, ".csv")), out _)!;
            aList.Add((Path.GetFileNameWithoutExtension(aWav), aWav, aTruth));
        }
        // Made here: strokes just past the dead time, and a long loose take, for the rate table.
        string aFolder = Directory.CreateTempSubdirectory("bumbalo-beat-bench-").FullName;
        foreach (var aTake in new[]
        {
            BeatFixtures.Doubles("+doubles-120ms", 0.12, 8), BeatFixtures.Doubles("+doubles-150ms", 0.15, 8),
            BeatFixtures.Sixteenths("+16ths-96bpm", 96, 8), BeatFixtures.Jittered("+loose-30s", 30, 0.04, 9),
        })
        {
            string aFile = Path.Combine(aFolder, aTake.itsName.TrimStart('+') + ".wav");
            File.WriteAllBytes(aFile, WavWriter.Encode(aTake.itsMix));
            aList.Add((aTake.itsName, aFile, aTake.itsOnsets.ToList()));
        }
        return aList;
    }

    /// <summary>
    /// The detector's own work per physics step, with a click track on its voice: the scene runs
    /// one frame per step with the detector switched off, and the detector's step is then called
    /// and timed alone (beats and their onset search included). Best of five rounds.
    /// </summary>
    private static void DetectorCost(int theRate, out double theNsPerStep, out double theBytesPerStep)
    {
        int aSteps = Math.Max(2000, theRate * 20);
        theNsPerStep = double.MaxValue;
        theBytesPerStep = 0;
        for (int aRound = 0; aRound < 5; aRound++)
        {
            BBStaticState.Reset(new MemoryPreferences(), "file:///");
            var aLoop = HeadlessLoop.CreateWithScene(out var aScene, 1.0 / theRate);
            using var aAudio = AudioSystem.CreateHeadless(48000, followsSceneTime: true);
            aAudio.Install(aScene);
            BBSceneBuilder.SetPhysicsRate(aScene, theRate);
            var aDetector = aScene.CreateObject("Microphone").AddComponent<BeatDetection>();
            int aBeats = 0;
            aDetector.Event += _ => aBeats++;
            aDetector.itsAudioSource!.Clip = ClipSynth.ClickTrack(44100, 150, 60);
            aDetector.itsAudioSource.Loop = true;
            aDetector.itsAudioSource.Play();
            aLoop.RunFrames(200);
            aDetector.Enabled = false;
            long aTicks = 0, aBytes = 0;
            for (int i = 0; i < aSteps; i++)
            {
                aLoop.Step();
                long aAllocated = GC.GetAllocatedBytesForCurrentThread();
                long aStart = Stopwatch.GetTimestamp();
                aDetector.MeasureStep();
                aTicks += Stopwatch.GetTimestamp() - aStart;
                aBytes += GC.GetAllocatedBytesForCurrentThread() - aAllocated;
            }
            if (aBeats == 0) throw new InvalidOperationException("the detector heard none of the clicks it was timed on");
            theNsPerStep = Math.Min(theNsPerStep, aTicks * 1e9 / Stopwatch.Frequency / aSteps);
            theBytesPerStep = Math.Max(theBytesPerStep, (double)aBytes / aSteps);
        }
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
    }

    /// <summary>
    /// The smooth output clock read 1,000 times a second against the device position: on a real
    /// device when there is one, else on the silent stand-in (real time, blocks of a few ms).
    /// Both are compared with the straight line fitted through the device's own block times.
    /// </summary>
    private static string ClockJitter()
    {
        using var aAudio = AudioSystem.Open(new AudioOptions());
        var aVoice = aAudio.CreateVoice("music");
        aVoice.Clip = ClipSynth.ClickTrack(48000, 120, 30);
        aVoice.Play();
        var aSmooth = new List<(double T, double Frames)>();
        var aRaw = new List<(double T, double Frames)>();
        var aWatch = Stopwatch.StartNew();
        int aBackwards = 0;
        double aLast = 0;
        while (aWatch.Elapsed.TotalSeconds < 6)
        {
            double aNow = aWatch.Elapsed.TotalSeconds;
            double aFrames = aAudio.OutputClock.Frames();
            if (aFrames < aLast) aBackwards++;
            aLast = aFrames;
            var (aRawFrames, aStamp) = aAudio.Mixer.RenderSnapshot;
            if (aNow > 2 && aStamp != 0)
            {
                aSmooth.Add((aNow, aFrames));
                aRaw.Add((aNow, aRawFrames));
            }
            Thread.Sleep(1);
        }
        double aRate = aAudio.Mixer.SampleRate;
        // The device's true pace: a line through the raw positions' upper envelope is not needed;
        // a least-squares line through the raw readings has the same slope and a fixed offset.
        var (aSlope, aOffset) = Fit(aRaw);
        double Deviation((double T, double Frames) p) => (p.Frames - (aOffset + aSlope * p.T)) / aRate * 1000;
        var aSmoothDev = aSmooth.Select(Deviation).ToList();
        var aRawDev = aRaw.Select(Deviation).ToList();
        double Spread(List<double> d) { var s = d.Order().ToList(); return s[(int)(0.99 * (s.Count - 1))] - s[(int)(0.01 * (s.Count - 1))]; }
        double Rms(List<double> d) { double m = d.Average(); return Math.Sqrt(d.Average(x => (x - m) * (x - m))); }
        return F($"music clock on {aAudio.Output.Name}: smooth clock jitter {Rms(aSmoothDev):F3} ms RMS, p99−p1 {Spread(aSmoothDev):F2} ms; raw device position {Rms(aRawDev):F3} ms RMS, p99−p1 {Spread(aRawDev):F2} ms; {aBackwards} backward steps in {aSmooth.Count} reads");
    }

    private static (double Slope, double Offset) Fit(List<(double T, double Frames)> thePoints)
    {
        double aMeanT = thePoints.Average(p => p.T), aMeanF = thePoints.Average(p => p.Frames);
        double aCov = thePoints.Sum(p => (p.T - aMeanT) * (p.Frames - aMeanF));
        double aVar = thePoints.Sum(p => (p.T - aMeanT) * (p.T - aMeanT));
        double aSlope = aCov / aVar;
        return (aSlope, aMeanF - aSlope * aMeanT);
    }

    private static string F(FormattableString theText) => theText.ToString(CultureInfo.InvariantCulture);
}
