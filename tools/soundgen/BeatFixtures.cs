using System.Globalization;
using System.Text;

namespace Bumbalo.Tools.SoundGen;

/// <summary>
/// Drum takes with known onsets for measuring the beat detector: the drum kit played at exact
/// times, each with the list of times a listener should hear a beat (one per stroke, or per
/// group of strokes closer than the detector can tell apart). Noise beds are added with sox by
/// tests/Game.Tests/fixtures/beats/make.
/// </summary>
public static class BeatFixtures
{
    /// <summary>A take: its samples (at <see cref="Mix.itsSampleRate"/>) and the onsets to be heard, in seconds.</summary>
    public sealed record Take(string itsName, Mix itsMix, IReadOnlyList<double> itsOnsets);

    private const double itsBeat = 0.5;

    /// <summary>The small takes kept as files beside the tests.</summary>
    public static IEnumerable<Take> All()
    {
        yield return Quarters("quarters", 3.5, 0.5f);
        yield return Groove("groove", 3.5, 1);
        yield return Jittered("jitter", 4, 0.04, 5);
        yield return Doubles("doubles-50ms", 0.05, 3.5);
        yield return Accents("quiet-hits", 3.5);
    }

    /// <summary>Snare quarters at 120 beats a minute from 0.5 s on.</summary>
    public static Take Quarters(string theName, double theSeconds, float theGain)
    {
        var aMix = new Mix(theSeconds);
        var aOnsets = new List<double>();
        uint aSeed = 1;
        for (double t = itsBeat; t < theSeconds - 0.4; t += itsBeat) Stroke(aMix, aOnsets, DrumKit.Snare(aSeed++), t, theGain);
        return new Take(theName, aMix, aOnsets);
    }

    /// <summary>
    /// A rock groove: kick on 1, 3 and the "and" of 3, snare on 2 and 4, a closed hi-hat under
    /// every quarter. One beat per stroke group.
    /// </summary>
    public static Take Groove(string theName, double theSeconds, uint theSeed)
    {
        var aMix = new Mix(theSeconds);
        var aOnsets = new List<double>();
        var aKick = DrumKit.Kick();
        int aQuarter = 0;
        for (double t = itsBeat; t < theSeconds - 0.4; t += itsBeat, aQuarter++)
        {
            aMix.Add(DrumKit.HiHat(theSeed++), t, 0.3f);
            if (aQuarter % 2 == 0) aMix.Add(aKick, t, 0.55f);
            else aMix.Add(DrumKit.Snare(theSeed++), t, 0.5f);
            aOnsets.Add(Placed(t));
            if (aQuarter % 4 != 2) continue;
            aMix.Add(aKick, t + itsBeat / 2, 0.55f);
            aOnsets.Add(Placed(t + itsBeat / 2));
        }
        return new Take(theName, aMix, aOnsets);
    }

    /// <summary>Quarters played by a child: each stroke up to ±<paramref name="theJitter"/> s off the beat, at varying strength.</summary>
    public static Take Jittered(string theName, double theSeconds, double theJitter, int theSeed)
    {
        var aRandom = new Random(theSeed);
        var aMix = new Mix(theSeconds);
        var aOnsets = new List<double>();
        uint aSeed = 10;
        for (double t = itsBeat; t < theSeconds - 0.4; t += itsBeat)
        {
            double aAt = t + (aRandom.NextDouble() * 2 - 1) * theJitter;
            Stroke(aMix, aOnsets, DrumKit.Snare(aSeed++), aAt, 0.3f + 0.3f * (float)aRandom.NextDouble());
        }
        return new Take(theName, aMix, aOnsets);
    }

    /// <summary>
    /// Pairs of strokes <paramref name="theGap"/> s apart, 0.6 s between pairs. Inside the
    /// detector's dead time (0.1 s) a pair is one beat, at its first stroke; past it, two.
    /// </summary>
    public static Take Doubles(string theName, double theGap, double theSeconds)
    {
        var aMix = new Mix(theSeconds);
        var aOnsets = new List<double>();
        uint aSeed = 20;
        for (double t = itsBeat; t < theSeconds - 0.4; t += 0.6)
        {
            Stroke(aMix, aOnsets, DrumKit.Snare(aSeed++), t, 0.45f);
            aMix.Add(DrumKit.Snare(aSeed++), t + theGap, 0.45f);
            if (theGap >= 0.1) aOnsets.Add(Placed(t + theGap));
        }
        return new Take(theName, aMix, aOnsets);
    }

    /// <summary>A run of sixteenth notes at a tempo (the fastest strokes the game's scores ask for), accent on each beat.</summary>
    public static Take Sixteenths(string theName, double theBeatsPerMinute, double theSeconds)
    {
        var aMix = new Mix(theSeconds);
        var aOnsets = new List<double>();
        double aStep = 60 / theBeatsPerMinute / 4;
        uint aSeed = 40;
        int aIndex = 0;
        for (double t = itsBeat; t < theSeconds - 0.4; t += aStep, aIndex++)
            Stroke(aMix, aOnsets, DrumKit.Snare(aSeed++), t, aIndex % 4 == 0 ? 0.55f : 0.4f);
        return new Take(theName, aMix, aOnsets);
    }

    /// <summary>Accented quarters: loud strokes and quiet ones (a fifth of the strength) in turn.</summary>
    public static Take Accents(string theName, double theSeconds)
    {
        var aMix = new Mix(theSeconds);
        var aOnsets = new List<double>();
        uint aSeed = 30;
        int aIndex = 0;
        for (double t = itsBeat; t < theSeconds - 0.4; t += itsBeat, aIndex++)
            Stroke(aMix, aOnsets, DrumKit.Snare(aSeed++), t, aIndex % 2 == 0 ? 0.6f : 0.12f);
        return new Take(theName, aMix, aOnsets);
    }

    /// <summary>Adds a bed of noise (xorshift, low-passed to a soft hiss) at the given RMS level.</summary>
    public static void AddNoise(Mix theMix, float theRms, uint theSeed)
    {
        var aNoise = new Noise(theSeed);
        float aLow = 0;
        var aSamples = theMix.Samples;
        // A one-pole low-pass halves the RMS of white noise at this setting; the scale makes up for it.
        for (int i = 0; i < aSamples.Length; i++)
        {
            aLow += 0.3f * (aNoise.Next() - aLow);
            aSamples[i] += aLow * theRms * 4.3f;
        }
    }

    /// <summary>Adds pink noise (Paul Kellet's economy filter over white noise) whose peaks reach the given level.</summary>
    public static void AddPinkNoise(Mix theMix, float thePeak, uint theSeed)
    {
        var aWhite = new Noise(theSeed);
        var aPink = new float[theMix.Length];
        float b0 = 0, b1 = 0, b2 = 0;
        for (int i = 0; i < aPink.Length; i++)
        {
            float w = aWhite.Next();
            b0 = 0.99765f * b0 + w * 0.0990460f;
            b1 = 0.96300f * b1 + w * 0.2965164f;
            b2 = 0.57000f * b2 + w * 1.0526913f;
            aPink[i] = b0 + b1 + b2 + w * 0.1848f;
        }
        float aLoudest = aPink.Length == 0 ? 1 : aPink.Max(Math.Abs);
        for (int i = 0; i < aPink.Length; i++) theMix.Samples[i] += aPink[i] * thePeak / aLoudest;
    }

    /// <summary>The truth file: a header row naming the column onset_s, then one time per line.</summary>
    public static string TruthCsv(IEnumerable<double> theOnsets)
    {
        var aText = new StringBuilder("onset_s\n");
        foreach (double t in theOnsets) aText.Append(t.ToString("F6", CultureInfo.InvariantCulture)).Append('\n');
        return aText.ToString();
    }

    /// <summary>Writes every take as NAME.wav and NAME.csv into the folder.</summary>
    public static void WriteAll(string theFolder)
    {
        Directory.CreateDirectory(theFolder);
        foreach (var aTake in All())
        {
            File.WriteAllBytes(Path.Combine(theFolder, aTake.itsName + ".wav"), WavWriter.Encode(aTake.itsMix));
            File.WriteAllText(Path.Combine(theFolder, aTake.itsName + ".csv"), TruthCsv(aTake.itsOnsets));
        }
    }

    private static void Stroke(Mix theMix, List<double> theOnsets, float[] theSound, double theSeconds, float theGain)
    {
        theMix.Add(theSound, theSeconds, theGain);
        theOnsets.Add(Placed(theSeconds));
    }

    // The time of the sample a sound really starts on.
    private static double Placed(double theSeconds) => Mix.SampleAt(theSeconds) / (double)Mix.itsSampleRate;
}
