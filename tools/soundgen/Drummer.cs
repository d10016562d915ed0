namespace Bumbalo.Tools.SoundGen;

/// <summary>Plays the strokes of a score on the snare drum, grace notes as soft strokes just before their note.</summary>
public sealed class Drummer
{
    private const float itsStrokeGain = 0.8f;
    private const float itsAccentFactor = 1.45f;
    private const float itsGraceGain = 0.3f;
    private const double itsGraceSpacing = 0.045;

    private readonly float itsLevel;
    private uint itsSeed = 1;

    /// <param name="theLevel">Scales every stroke: 1 for a rhythm that is the music itself, less for a guide under other music.</param>
    public Drummer(float theLevel = 1f)
    {
        itsLevel = theLevel;
    }

    /// <summary>Adds every stroke, <paramref name="theOffset"/> seconds after the mix's start.</summary>
    public void Play(Mix theMix, ScorePerformance thePerformance, double theOffset, bool theLooped)
    {
        foreach (var aStroke in thePerformance.Strokes)
        {
            double aTime = theOffset + thePerformance.SecondsAt(aStroke.Position);
            float aGain = itsLevel * itsStrokeGain * aStroke.Level * (aStroke.Accent ? itsAccentFactor : 1f);
            Add(theMix, DrumKit.Snare(itsSeed++), aTime, aGain, theLooped);
            for (int aGrace = 1; aGrace <= aStroke.Graces; aGrace++)
                Add(theMix, DrumKit.Snare(itsSeed++), aTime - aGrace * itsGraceSpacing, itsLevel * itsGraceGain * aStroke.Level, theLooped);
        }
    }

    private static void Add(Mix theMix, float[] theSound, double theTime, float theGain, bool theLooped)
    {
        if (!theLooped)
        {
            theMix.Add(theSound, theTime, theGain);
            return;
        }
        // A grace note before the loop's first stroke sounds at the end of the previous turn.
        if (theTime < 0) theTime += theMix.Seconds;
        theMix.AddLooped(theSound, theTime, theGain);
    }
}
