using Bumbalo.Game.Playalong;
using Bumbalo.Tools.SoundGen;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// Soft drumming (a snare take peaking at −30 dBFS, as a laptop's microphone half a metre from a
/// tapped table hears it) through the game's microphone path: below the detector's loudness floor
/// without gain, heard once calibration has set the gain from its clicks heard as softly.
/// </summary>
public sealed class SoftDrummingTests : IDisposable
{
    private const float SoftPeak = 0.0316f;   // −30 dBFS
    // −40 dBFS at its peaks, as sox makes it (synth pinknoise vol 0.01).
    private const float NoisePeak = 0.01f;
    private readonly string _folder = Directory.CreateTempSubdirectory("bumbalo-soft-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SoftStrokes_AreHeard_AtTheGainCalibrationSets_AndTheNoiseAloneGivesNoBeat(bool noisy)
    {
        float aGain = CalibratedGain(noisy);
        Assert.InRange(aGain, 6f, BBInputGain.itsMaxDb);

        var aTake = BeatFixtures.Quarters("soft", 8, 0.5f);
        Scale(aTake.itsMix, SoftPeak);
        string aPlain = Write("plain", aTake.itsMix);
        var aNoisy = Copy(aTake.itsMix);
        AddPinkNoise(aNoisy, NoisePeak, 7);
        string aWithNoise = Write("noisy", aNoisy);
        var aNoiseOnly = new Mix(8);
        AddPinkNoise(aNoiseOnly, NoisePeak, 7);
        string aNoise = Write("noise", aNoiseOnly);

        Assert.Empty(BBDetectorRun.Run(noisy ? aWithNoise : aPlain, 50).itsOnsets);
        foreach (string aFile in new[] { noisy ? aWithNoise : aPlain })
        {
            var aScore = BBOnsetEvaluation.Match(BBDetectorRun.Run(aFile, 50, theGainDb: aGain).itsOnsets, aTake.itsOnsets.ToList(), 0.05);
            Assert.True(aScore.FMeasure >= 0.95, $"{Path.GetFileName(aFile)} at {aGain:0.0} dB: P = {aScore.Precision:F3} R = {aScore.Recall:F3} F = {aScore.FMeasure:F3}");
        }
        // In the room calibration heard, its noise alone is never a beat.
        if (noisy) Assert.Empty(BBDetectorRun.Run(aNoise, 50, theGainDb: aGain).itsOnsets);
    }

    [Theory]
    [InlineData(new float[] { 8f }, 0f)]
    [InlineData(new float[] { 80f, 40f }, 0f)]             // loud: no gain, never less than none
    [InlineData(new float[] { 2f, 0.1f, 2f, 50f }, 12.04f)] // the median stroke decides
    [InlineData(new float[] { 0.001f }, 30f)]               // as far as it goes
    [InlineData(new float[] { }, 0f)]
    public void TheGain_LiftsTheMedianStroke_ToTheTarget(float[] levels, float db) =>
        Assert.Equal(db, BBInputGain.ForStrokes(levels), 2);

    [Fact]
    public void TheGain_StopsWhereTheRoomsNoiseWouldReachTheFloor()
    {
        var aBackground = Enumerable.Range(0, 100).Select(i => i < 90 ? 0.1f : 0.3f).ToList();
        // The strokes would want +38 dB (capped at 30); the noise's high share 0.3 allows 12.04 dB.
        Assert.Equal(12.04f, BBInputGain.ForRoom([0.1f], aBackground), 2);
        Assert.Equal(30f, BBInputGain.ForRoom([0.1f], []), 2);
    }

    // As calibration does: the room alone first, then the clip's clicks as softly as the strokes in
    // the same room, heard as sensitively as the room allows.
    private float CalibratedGain(bool theNoisy)
    {
        var aRoom = new Mix(1);
        if (theNoisy) AddPinkNoise(aRoom, NoisePeak, 13);
        float aListening = BBInputGain.ForBackground(BBDetectorRun.Run(Write("room", aRoom), 50).itsFrameLevels);
        var aClip = Clicks.CalibrationClip();
        Scale(aClip, SoftPeak);
        if (theNoisy) AddPinkNoise(aClip, NoisePeak, 11);
        var aRun = BBDetectorRun.Run(Write("clicks", aClip), 50, theGainDb: aListening);
        Assert.Equal(Clicks.itsCalibrationClicks, aRun.itsLevels.Count);
        return BBInputGain.ForRoom(aRun.itsLevels, aRun.itsFrameLevels);
    }

    private string Write(string theName, Mix theMix)
    {
        string aPath = Path.Combine(_folder, theName + ".wav");
        File.WriteAllBytes(aPath, WavWriter.Encode(theMix));
        return aPath;
    }

    private static void Scale(Mix theMix, float thePeak)
    {
        float aLoudest = theMix.Samples.Max(Math.Abs);
        for (int i = 0; i < theMix.Samples.Length; i++) theMix.Samples[i] *= thePeak / aLoudest;
    }

    private static Mix Copy(Mix theMix)
    {
        var aCopy = new Mix(theMix.Seconds);
        theMix.Samples.CopyTo(aCopy.Samples, 0);
        return aCopy;
    }

    // Pink noise (Paul Kellet's economy filter over white noise), scaled to the peak.
    private static void AddPinkNoise(Mix theMix, float thePeak, uint theSeed)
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
        float aLoudest = aPink.Max(Math.Abs);
        for (int i = 0; i < aPink.Length; i++) theMix.Samples[i] += aPink[i] * thePeak / aLoudest;
    }
}
