namespace Bumbalo.Tools.SoundGen;

/// <summary>
/// The backing track of a play-along task: one second of silence (the game's lead-in), wood-block
/// clicks through the count-in, then kick, hi-hat, bass and a soft pad with the rhythm as a soft
/// snare guide, and a tonic chord ringing out past the end of the piece. The guide stays soft: the
/// child drums the rhythm, and a microphone beside the speakers must not take the track's strokes
/// for the child's.
/// </summary>
public static class BackingTrack
{
    public const double itsLeadIn = 1.0;
    /// <summary>Sound after L: the game ends a piece about one second after L and needs the track to last.</summary>
    public const double itsTail = 2.5;

    private const float itsClickHigh = 0.55f;
    private const float itsClickLow = 0.4f;
    private const float itsKickGain = 0.38f;
    private const float itsHatGain = 0.12f;
    private const float itsBassGain = 0.32f;
    private const float itsPadGain = 0.045f;
    private const float itsGuideLevel = 0.25f;

    public static Mix Render(ScorePerformance thePerformance)
    {
        var aMix = new Mix(thePerformance.Length + itsTail);
        new Drummer(itsGuideLevel).Play(aMix, thePerformance, itsLeadIn, false);
        int aPlayed = 0;
        var aMeasures = thePerformance.Measures;
        for (int i = 0; i < aMeasures.Count; i++)
        {
            var aMeasure = aMeasures[i];
            if (aMeasure.IsCountIn)
            {
                CountIn(aMix, thePerformance, aMeasure);
                continue;
            }
            bool aLast = i == aMeasures.Count - 1;
            Accompany(aMix, thePerformance, aMeasure, aLast ? Harmony.Tonic : Harmony.At(aPlayed), aLast, (uint)(i + 1));
            aPlayed++;
        }
        aMix.Normalise();
        aMix.FadeOut(0.3);
        return aMix;
    }

    private static void CountIn(Mix theMix, ScorePerformance thePerformance, ScorePerformance.PlayedMeasure theMeasure)
    {
        for (int aBeat = 0; aBeat < theMeasure.Duration; aBeat += 256)
        {
            bool aFirst = aBeat == 0;
            theMix.Add(DrumKit.WoodBlock(aFirst ? 1760 : 1320), Time(thePerformance, theMeasure.Start + aBeat), aFirst ? itsClickHigh : itsClickLow);
        }
    }

    private static void Accompany(Mix theMix, ScorePerformance thePerformance, ScorePerformance.PlayedMeasure theMeasure,
        Harmony.Chord theChord, bool theLast, uint theSeed)
    {
        int aHalf = theMeasure.Duration == 1024 ? 512 : theMeasure.Duration;
        theMix.Add(DrumKit.Kick(), Time(thePerformance, theMeasure.Start), itsKickGain);
        if (aHalf < theMeasure.Duration) theMix.Add(DrumKit.Kick(), Time(thePerformance, theMeasure.Start + aHalf), itsKickGain * 0.7f);
        for (int aBeat = 0; aBeat < theMeasure.Duration; aBeat += thePerformance.BeatGroup)
            theMix.Add(DrumKit.HiHat(theSeed * 31 + (uint)aBeat), Time(thePerformance, theMeasure.Start + aBeat), aBeat == 0 ? itsHatGain : itsHatGain * 0.8f);
        double aRing = theLast ? itsTail - 0.4 : 0;
        for (int aStart = 0; aStart < theMeasure.Duration; aStart += aHalf)
        {
            double aLength = thePerformance.SecondsAt(Math.Min(aHalf, theMeasure.Duration - aStart)) + (aStart + aHalf >= theMeasure.Duration ? aRing : 0);
            theMix.Add(Tones.Bass(theChord.Bass, aLength, theSeed * 7 + (uint)aStart), Time(thePerformance, theMeasure.Start + aStart), itsBassGain);
        }
        double aPadLength = thePerformance.SecondsAt(theMeasure.Duration) + aRing;
        theMix.Add(Tones.Chord(theChord.Pad.Select(n => Tones.Pad(n, aPadLength))), Time(thePerformance, theMeasure.Start), itsPadGain);
    }

    private static double Time(ScorePerformance thePerformance, int thePosition) => itsLeadIn + thePerformance.SecondsAt(thePosition);
}
