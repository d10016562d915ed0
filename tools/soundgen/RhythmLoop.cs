namespace Bumbalo.Tools.SoundGen;

/// <summary>
/// A rhythm-detective rhythm: the rhythm on the snare over a soft hi-hat pulse, exactly as long as
/// its measures, with every sound that rings past the end wrapped round to the start, so that the
/// clip loops without a seam.
/// </summary>
public static class RhythmLoop
{
    private const float itsPulseGain = 0.12f;

    public static Mix Render(ScorePerformance thePerformance)
    {
        var aMix = new Mix(thePerformance.SecondsAt(thePerformance.TotalDuration));
        new Drummer().Play(aMix, thePerformance, 0, true);
        uint aSeed = 1;
        foreach (var aMeasure in thePerformance.Measures)
        {
            for (int aBeat = 0; aBeat < aMeasure.Duration; aBeat += thePerformance.BeatGroup)
                aMix.AddLooped(DrumKit.HiHat(aSeed++), thePerformance.SecondsAt(aMeasure.Start + aBeat), aBeat == 0 ? itsPulseGain : itsPulseGain * 0.75f);
        }
        aMix.Normalise();
        return aMix;
    }
}
