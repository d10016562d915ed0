using Bumbalo.Game.DevTools;
using Bumbalo.Game.Playalong;
using Bumbalo.Tools.SoundGen;

namespace Bumbalo.Tests.Support;

/// <summary>
/// Soft drumming as a laptop's microphone half a metre from a tapped table hears it: a snare take
/// peaking at −30 dBFS, alone or over pink noise peaking at −40 dBFS, written as files with their
/// truth, and the sensitivity calibration would set in that room (the room alone heard first, then
/// the calibration clip's clicks as softly as the strokes, as sensitively as the room allows).
/// </summary>
public sealed class SoftTakes : IDisposable
{
    public const float itsStrokePeak = 0.0316f;
    public const float itsNoisePeak = 0.01f;
    public const int itsPhysicsRate = 50;

    private readonly string itsFolder = Directory.CreateTempSubdirectory("bumbalo-soft-").FullName;

    public SoftTakes(bool theNoisy, double theSeconds = 8)
    {
        var aTake = BeatFixtures.Quarters("soft", theSeconds, 0.5f);
        aTake.itsMix.Normalise(itsStrokePeak);
        if (theNoisy) BeatFixtures.AddPinkNoise(aTake.itsMix, itsNoisePeak, 7);
        itsTruth = aTake.itsOnsets.ToList();
        itsTake = Write("take", aTake.itsMix);
        var aNoise = new Mix(theSeconds);
        if (theNoisy) BeatFixtures.AddPinkNoise(aNoise, itsNoisePeak, 9);
        itsNoise = Write("noise", aNoise);
        var aRoom = new Mix(1);
        if (theNoisy) BeatFixtures.AddPinkNoise(aRoom, itsNoisePeak, 13);
        var aClicks = Clicks.CalibrationClip();
        aClicks.Normalise(itsStrokePeak);
        if (theNoisy) BeatFixtures.AddPinkNoise(aClicks, itsNoisePeak, 11);
        float aListening = BBInputGain.ForBackground(BBDetectorRun.Run(Write("room", aRoom), itsPhysicsRate).itsFrameLevels);
        var aHeard = BBDetectorRun.Run(Write("clicks", aClicks), itsPhysicsRate, theGainDb: aListening);
        itsClicksHeard = aHeard.itsLevels.Count;
        itsCalibratedGainDb = BBInputGain.ForRoom(aHeard.itsLevels, aHeard.itsFrameLevels);
    }

    /// <summary>The take, its true onsets, and the room's noise alone for as long.</summary>
    public string itsTake { get; }
    public IReadOnlyList<double> itsTruth { get; }
    public string itsNoise { get; }

    /// <summary>Calibration clicks heard, and the gain calibration sets from them.</summary>
    public int itsClicksHeard { get; }
    public float itsCalibratedGainDb { get; }

    /// <summary>The detector's F-measure on the take at a gain, within ±50 ms.</summary>
    public BBOnsetEvaluation Score(float theGainDb) =>
        BBOnsetEvaluation.Match(BBDetectorRun.Run(itsTake, itsPhysicsRate, theGainDb: theGainDb).itsOnsets, itsTruth.ToList(), 0.05);

    /// <summary>Beats the room's noise alone gives at a gain.</summary>
    public int NoiseBeats(float theGainDb) => BBDetectorRun.Run(itsNoise, itsPhysicsRate, theGainDb: theGainDb).itsOnsets.Count;

    public void Dispose() => Directory.Delete(itsFolder, true);

    private string Write(string theName, Mix theMix)
    {
        string aPath = Path.Combine(itsFolder, theName + ".wav");
        File.WriteAllBytes(aPath, WavWriter.Encode(theMix));
        return aPath;
    }
}
