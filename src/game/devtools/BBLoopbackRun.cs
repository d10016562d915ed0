using Bumbalo.Game.Playalong;

namespace Bumbalo.Game.DevTools;

/// <summary>
/// Clicks played through <see cref="BBMetronom"/> on the real output device, heard back through
/// the real microphone by <see cref="BBMicrophone"/> and <see cref="BeatDetection"/>, in a scene
/// run in real time. Needs a sound server whose microphone hears its speakers (a null sink and its
/// monitor). The round trip of a click is measured on the output sample clock: from the output
/// frame that carried the click to the output frame at which its sound reached the microphone.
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
        using var aLive = BBLiveAudioScene.Open(out string? aProblem);
        if (aLive == null) return Problem(aProblem!);
        aLive.Metronom.itsCalibrationClip = aLive.Click();
        var aBeats = new List<long>();
        aLive.Detector.Event += _ => aBeats.Add(aLive.Detector.GetLastBeatHeardFrame());

        // Capture and output may take a second or two to flow; then a little quiet before the first click.
        if (!aLive.StartListening(true)) return Problem("the microphone delivered nothing");
        aLive.RunFor(1);
        aBeats.Clear();

        var aClickFrames = new List<long>();
        for (int i = 0; i < theClicks; i++)
        {
            long aBefore = aLive.Metronom.GetLastClickOutputFrame();
            aLive.Metronom.PlayCalibration();
            aLive.RunFor(theInterval);
            long aFrame = aLive.Metronom.GetLastClickOutputFrame();
            if (aFrame != aBefore) aClickFrames.Add(aFrame);
        }
        aLive.RunFor(0.5);
        aLive.Microphone.StopRecording();
        return Match(aClickFrames, aBeats, aLive.Audio.Mixer.SampleRate, theInterval, theClicks);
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

    private static Result Problem(string theProblem) => new(theProblem, 0, Array.Empty<double>(), 0, 0);
}
