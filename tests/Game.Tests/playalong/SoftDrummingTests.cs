using Bumbalo.Game.Playalong;
using Bumbalo.Tests.Support;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// Soft drumming (a snare take peaking at −30 dBFS) through the game's microphone path: below the
/// detector's loudness floor without gain, heard once calibration has set the gain from its clicks
/// heard as softly in the same room.
/// </summary>
public sealed class SoftDrummingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SoftStrokes_AreHeard_AtTheGainCalibrationSets_AndTheNoiseAloneGivesNoBeat(bool noisy)
    {
        using var aTakes = new SoftTakes(noisy);
        Assert.Equal(8, aTakes.itsClicksHeard);
        float aGain = aTakes.itsCalibratedGainDb;
        Assert.InRange(aGain, 6f, BBInputGain.itsMaxDb);

        Assert.Equal(0, aTakes.Score(0f).FMeasure);
        var aScore = aTakes.Score(aGain);
        Assert.True(aScore.FMeasure >= 0.95, $"at {aGain:0.0} dB: P = {aScore.Precision:F3} R = {aScore.Recall:F3} F = {aScore.FMeasure:F3}");
        // In the room calibration heard, its noise alone is never a beat.
        Assert.Equal(0, aTakes.NoiseBeats(aGain));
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
        // A silent room (a file) allows everything.
        Assert.Equal(30f, BBInputGain.ForBackground([0f, 0f, 0f]), 2);
    }
}
