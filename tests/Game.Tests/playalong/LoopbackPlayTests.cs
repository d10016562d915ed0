using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Diagnostics;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Game.Core;
using Bumbalo.Game.DevTools;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Tools.SoundGen;
using Xunit.Abstractions;
using eHitType = Bumbalo.Game.Score.View.BBGuiNote.eHitType;
using static Bumbalo.Game.Score.View.BBGuiNote.eHitType;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// Real devices: a drum performance is played out through the sound server while stage 1, task 1
/// (32 quarters at 70 BPM after two count-in measures) runs in microphone mode; the capture hears
/// it, the detector places each beat, the runtime judges it. The round trip is measured with
/// clicks during the count-in and set as the input offset, as calibration does.
/// Runs on a sound server of its own (skips where pulseaudio cannot be started), alone.
/// </summary>
[Collection(SoundServerCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class LoopbackPlayTests(ITestOutputHelper output)
{
    private const int Bpm = 70;

    // Deviations (ms) from every other quarter's time, far from every window edge at 70 BPM (M = 75 units = 251 ms).
    private static readonly (int Key, double DeviationMs, eHitType Expected)[] Performance = Enumerable.Range(0, 16)
        .Select(i => (2048 + 512 * i, new[] { 0.0, -220, 130, 0, 60, -60, 300, 0, 30, -30, 0, 130, -220, 10, -10, 0 }[i]))
        .Select(p => (p.Item1, p.Item2, p.Item2 switch { -220 => eEarly, 130 => eLate, 300 => eMissed, _ => eExact }))
        .ToArray();

    // The meter's round trip before and after a run may differ by this much and still be one world.
    private const double StableWorld = 0.003;
    // Runs at most: a busy machine starves the sound server, which then raises its latency (by
    // some 20 ms within one run has been seen); a run in a world that moved meanwhile measures the
    // server, not the chain, and is run again.
    private const int Attempts = 3;

    /// <param name="LagMs">How much later the performance began than the piece (both are started in one frame,
    /// but a render between the two starts sets them a device block or more apart): the chain's part of a
    /// beat's error is what is left beyond the drummer's deviation and this.</param>
    private sealed record Attempt(List<(int Key, eHitType Type, double ErrorMs)> Beats, double InputOffset, double LagMs, LoopbackResult Before, LoopbackResult After)
    {
        public double Chain((int Key, eHitType Type, double ErrorMs) theBeat) => theBeat.ErrorMs - Deviation(theBeat.Key) - LagMs;

        public double Moved => Before.Succeeded && After.Succeeded ? Math.Abs(After.MedianSeconds - Before.MedianSeconds) : double.PositiveInfinity;
    }

    [SkippableFact]
    public void DrumPerformance_ThroughTheSoundServer_IsJudgedByItsDeviations()
    {
        using var aServer = PrivateSoundServer.TryStart(out string aProblem);
        Skip.If(aServer == null, aProblem);
        Attempt? aRun = null;
        for (int i = 1; i <= Attempts; i++)
        {
            aRun = PlayOnce();
            Report($"loopback play, attempt {i}: meter {aRun.Before.MedianSeconds * 1000:0.0} ms before, {aRun.After.MedianSeconds * 1000:0.0} ms after, round trip {aRun.InputOffset * 1000:0.0} ms in the run, the performance {aRun.LagMs:0.0} ms after the piece; chain median {Median(ChainErrors(aRun)):0.0} ms");
            if (aRun.Moved <= StableWorld) break;
        }

        var aChainErrors = ChainErrors(aRun!);
        foreach (var aBeat in aRun!.Beats)
            Report($"loopback beat: key {aBeat.Key}, {aBeat.Type}, error {aBeat.ErrorMs:+0.0;-0.0} ms, played {Deviation(aBeat.Key):+0;-0} ms, chain {aRun.Chain(aBeat):+0.0;-0.0} ms");
        // A fresh profile compensates nothing: the same beat lands the input offset later.
        var aFreshErrors = aRun.Beats.Select(b => Math.Abs(aRun.Chain(b) + aRun.InputOffset * 1000)).ToList();
        Report(aChainErrors.Count == 0 ? "loopback chain: no beat judged"
            : $"loopback chain (performance → sink → capture → detector → judgement), round trip {aRun.InputOffset * 1000:0.0} ms as input offset: "
              + $"|timing error| median {Median(aChainErrors):0.0} ms, p95 {P95(aChainErrors):0.0} ms over {aChainErrors.Count} beats; "
              + $"with a fresh profile (no offset) median {Median(aFreshErrors):0.0} ms, p95 {P95(aFreshErrors):0.0} ms");
        Assert.True(aRun.Moved <= StableWorld, $"the sound server's latency moved in each of {Attempts} runs");
        // After calibration an on-time beat is judged on time: the chain adds a few milliseconds at most.
        Assert.InRange(Median(aChainErrors), 0, 5);
        Assert.Equal(Performance.Select(p => p.Key), aRun.Beats.Select(b => b.Key));
        Assert.Equal(Performance.Select(p => p.Expected), aRun.Beats.Select(b => b.Type));
    }

    private static double Deviation(int theKey) => Performance.FirstOrDefault(p => p.Key == theKey).DeviationMs;

    private static List<double> ChainErrors(Attempt theRun) => theRun.Beats.Select(b => Math.Abs(theRun.Chain(b))).ToList();

    // One run of the task with the performance, between two measurements of the loopback meter.
    private static Attempt PlayOnce()
    {
        var aResources = new ResourceLoader(ShippedContent.Root);
        using var aAudio = AudioSystem.Open(new AudioOptions { Sounds = aResources });
        Skip.IfNot(aAudio.Output.IsDevice, "the private sound server offers no playback device");
        Skip.If(aAudio.Microphone.Devices.Count == 0, "the sound server offers no capture device");
        var aBefore = LoopbackLatencyMeter.Measure(aAudio);
        string aProfile = Path.Combine(Path.GetTempPath(), "bumbalo-loopback-" + Guid.NewGuid().ToString("N"));
        var aScene = new Engine.Scene.Scene(new StopwatchClock());
        UiSystem.Install(aScene, aResources, new NullBackend());
        aAudio.Install(aScene);
        var aPreferences = new MemoryPreferences();
        aPreferences.SetString(nameof(BBSetting.Language), "de");
        aPreferences.SetInt(nameof(BBSetting.Difficulty), 1);
        // The performance comes from the game's own output here, so it must not be taken out as echo.
        aPreferences.SetInt(nameof(BBSetting.Headphones), 1);
        Log.WriteToStandardError = false;
        try
        {
            var aRoot = BBSceneBuilder.Build(aScene, aPreferences, aResources, new HeadlessPlatform(), UserFolders.InProfile(aProfile));
            var aStarter = aRoot.AddComponent<BBPlayTaskStarter>();
            aStarter.itsStageID = 1;
            aStarter.itsTaskNumber = "1";
            aStarter.itsMicrophoneMode = true;
            var aChain = aRoot.AddComponent<BBLoopbackPerformance>();
            aChain.itsStarter = aStarter;
            aChain.itsPerformance = PerformanceClip();

            var aWatch = System.Diagnostics.Stopwatch.StartNew();
            double aLast = 0;
            while (!aChain.IsFinished() && aWatch.Elapsed.TotalSeconds < 120)
            {
                double aNow = aWatch.Elapsed.TotalSeconds;
                aScene.RunFrame(aNow - aLast);
                aLast = aNow;
                Thread.Sleep(8);
            }
            Assert.True(aChain.itsState == BBLoopbackPerformance.eState.eDone, "the chain did not finish: " + aChain.itsProblem);
            var aRuntime = aScene.FindComponent<BBGuiRuntime>()!;
            var aBeats = aRuntime.GetResult().itsTimingErrors.Select(b => (b.itsKey, b.itsType, (double)b.itsErrorMs)).ToList();
            double aInputOffset = aRuntime.itsInputOffset;
            Assert.True(aChain.itsPerformanceLag != null, "the performance or the piece never started");
            double aLag = aChain.itsPerformanceLag!.Value * 1000;
            foreach (var aObject in aScene.Roots.ToArray()) aScene.DestroyImmediate(aObject);
            return new Attempt(aBeats, aInputOffset, aLag, aBefore, LoopbackLatencyMeter.Measure(aAudio));
        }
        finally
        {
            foreach (var aObject in aScene.Roots.ToArray()) aScene.DestroyImmediate(aObject);
            Log.WriteToStandardError = true;
            BBStaticState.Reset(new MemoryPreferences(), "file:///");
            try { Directory.Delete(aProfile, true); } catch (IOException) { }
        }
    }

    private static double Median(List<double> theValues) => theValues.Order().ElementAt(theValues.Count / 2);

    private static double P95(List<double> theValues) =>
        theValues.Order().ElementAt((int)Math.Min(theValues.Count - 1, Math.Ceiling(theValues.Count * 0.95) - 1));

    private static AudioClip PerformanceClip()
    {
        double aUnit = 60.0 / (Bpm * 256);
        var aMix = new Mix(36);
        foreach (var (aKey, aDeviation, _) in Performance) aMix.Add(DrumKit.Snare((uint)aKey), 1.0 + aKey * aUnit + aDeviation / 1000, 0.8f);
        return AudioClip.FromSamples("performance", aMix.Samples, 1, Mix.itsSampleRate);
    }

    // The runner keeps a passing test's output to itself; scripts/test prints these files.
    private void Report(string theLine)
    {
        output.WriteLine(theLine);
        string? aFolder = Environment.GetEnvironmentVariable("BUMBALO_TEST_REPORTS");
        if (!string.IsNullOrEmpty(aFolder) && Directory.Exists(aFolder))
            File.AppendAllText(Path.Combine(aFolder, "playalong-loopback.txt"), theLine + Environment.NewLine);
    }
}
