using System.Diagnostics;
using System.Globalization;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Diagnostics;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Time;
using Bumbalo.Game.Calibration;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;
using ORC;

namespace Bumbalo.Game.DevTools;

/// <summary>
/// One automatic calibration through the real output device and microphone, in a scene run in
/// real time with the game's own audio components and content, between two measurements of the
/// engine's loopback latency meter on the same devices. Needs a sound server whose microphone
/// hears its speakers (a null sink and its monitor). Blocks for about 25 seconds.
/// </summary>
public static class BBCalibrationLoopback
{
    /// <param name="itsCaptureLag">Seconds the microphone's voice plays behind what the microphone has delivered
    /// (median over the run's frames): the game's own delay, which beats are timed without.</param>
    /// <param name="itsStored">What a successful run stored, as the screen stores it: the input offset, whether an
    /// output offset was stored, and the output latency taps then use (seconds); null when the run failed.</param>
    public sealed record Result(string? itsProblem, int itsInputEvents, int itsOutputEvents, float itsInputOffset, float itsOutputOffset,
        bool itsChecksHold, LoopbackResult? itsMeterBefore, LoopbackResult? itsMeterAfter, double itsCaptureLag = 0, Stored? itsStored = null)
    {
        /// <summary>The meter's round trip (seconds): the mean of its medians before and after the run.</summary>
        public double MeterSeconds => ((itsMeterBefore?.MedianSeconds ?? 0) + (itsMeterAfter?.MedianSeconds ?? 0)) / 2;

        /// <summary>A good run: sixteen update events and both checks hold, as the screen judges a success.</summary>
        public bool IsSuccess => itsProblem == null && itsInputEvents + itsOutputEvents == 16 && itsChecksHold;

        public override string ToString() => itsProblem ?? string.Create(CultureInfo.InvariantCulture,
            $"{itsInputEvents}+{itsOutputEvents} updates, checks {(itsChecksHold ? "hold" : "fail")}; input phase {itsInputOffset * 1000:F2} ms, output phase {itsOutputOffset * 1000:F2} ms; meter {itsMeterBefore?.MedianSeconds * 1000:F2} / {itsMeterAfter?.MedianSeconds * 1000:F2} ms; capture lag {itsCaptureLag * 1000:F2} ms; {itsStored?.ToString() ?? "nothing stored"}");
    }

    public sealed record Stored(float itsInputOffset, bool itsOutputOffsetStored, float itsTapLatency)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"stored input offset {itsInputOffset * 1000:F2} ms, output offset {(itsOutputOffsetStored ? "stored" : "not stored")}, taps use {itsTapLatency * 1000:F2} ms");
    }

    public static Result Run(string theContentRoot)
    {
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
        try
        {
            return RunOnce(theContentRoot);
        }
        finally
        {
            BBStaticState.Reset(new MemoryPreferences(), "file:///");
        }
    }

    private static Result RunOnce(string theContentRoot)
    {
        var aScene = new Engine.Scene.Scene(new StopwatchClock());
        using var aAudio = AudioSystem.Open(new AudioOptions());
        if (!aAudio.Output.IsDevice) return Problem("no playback device");
        if (aAudio.Microphone.Devices.Count == 0) return Problem("no capture device");
        // Before the scene's first frame: nothing of the game sounds yet.
        var aBefore = LoopbackLatencyMeter.Measure(aAudio);
        if (!aBefore.Succeeded) return Problem("meter: " + aBefore.Problem);

        aAudio.Install(aScene);
        BBSceneBuilder.SetPhysicsRate(aScene);
        aScene.CreateObject("Debug").AddComponent<ORCDebug>();
        BBSceneBuilder.BuildAudio(aScene.CreateObject("Audio"), new ResourceLoader(theContentRoot));
        var aWatch = Stopwatch.StartNew();
        double aLast = 0;
        void Frame()
        {
            double aNow = aWatch.Elapsed.TotalSeconds;
            aScene.RunFrame(aNow - aLast);
            aLast = aNow;
            Thread.Sleep(5);
        }
        void RunFor(double theSeconds, Func<bool>? theUntil = null)
        {
            for (double aEnd = aWatch.Elapsed.TotalSeconds + theSeconds; aWatch.Elapsed.TotalSeconds < aEnd && !(theUntil?.Invoke() ?? false);) Frame();
        }

        Frame();
        var aCalibration = aScene.FindComponent<BBCalibration>()!;
        // As the calibration screen does when it opens.
        aScene.FindComponent<BBAudioPlayer>()!.StopBackground();
        RunFor(1);
        int aInput = 0, aOutput = 0;
        bool aStopped = false;
        aCalibration.EventUpdateCalibrationValue1 += _ => aInput++;
        aCalibration.EventUpdateCalibrationValue2 += _ => aOutput++;
        aCalibration.EventStopCalibrating += () => aStopped = true;
        var aLags = new List<double>();
        var aVoice = aScene.FindComponent<BBMicrophone>()!.itsAudioSource!;
        aCalibration.StartCalibrationInput();
        RunFor(30, () =>
        {
            if (aAudio.Microphone.GetSession(null) is { } aSession && aVoice.IsPlaying)
                aLags.Add((aSession.TotalArrived - aVoice.TimeSamples) / (double)aSession.SampleRate);
            return aStopped;
        });
        bool aChecks = aCalibration.GetCalibration1_OK() && aCalibration.GetCalibration2_OK();
        aCalibration.StopCalibration();
        if (!aStopped) return Problem("the run did not end within 30 s");
        Stored? aStored = null;
        if (aInput + aOutput == 16 && aChecks)
        {
            // As the screen does on a success.
            aCalibration.StoreOffsets();
            aStored = new Stored(BBGlobals.GetSettingInputOffset(), BBOutputLatency.IsMeasured(), BBOutputLatency.Get(aScene));
        }
        RunFor(0.3);
        var aAfter = LoopbackLatencyMeter.Measure(aAudio);
        aLags.Sort();
        // What the run measured, as the screen would store it on success.
        return new Result(null, aInput, aOutput, aCalibration.itsMeasuredInputOffset ?? 0, aCalibration.itsMeasuredOutputOffset ?? 0, aChecks,
            aBefore, aAfter.Succeeded ? aAfter : null, aLags.Count > 0 ? aLags[aLags.Count / 2] : double.NaN, aStored);
    }

    private static Result Problem(string theProblem) => new(theProblem, 0, 0, 0, 0, false, null, null);
}
