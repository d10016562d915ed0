namespace Bumbalo.Game.Playalong;

/// <summary>
/// A loop of part of a score: the count-in once, then the part again and again, each pass
/// planned shortly before it is needed so that the tempo trainer's latest word sets its tempo.
/// The plan it grows is the one the track stream plays and the runtime judges.
/// </summary>
public sealed class BBPracticeLoop
{
    /// <summary>Seconds before the planned passes run out at which the next pass is planned.</summary>
    public const double itsPlanAheadSeconds = 0.4;

    public readonly BBTrackPlan itsPlan;
    public readonly int itsScoreFrom, itsScoreTo;
    public readonly BBTempoTrainer? itsTrainer;
    private readonly int itsFixedPercent;

    /// <summary>The passes judged so far, in order.</summary>
    public readonly List<BBPassResult> itsPasses = new();

    /// <summary>A loop of score units from … to (exclusive), after a count-in of the score's first units.</summary>
    public BBPracticeLoop(double theSecondsPerUnit, int theCountInUnits, int theScoreFrom, int theScoreTo, int theTempoPercent, BBTempoTrainer? theTrainer)
    {
        itsPlan = new BBTrackPlan(theSecondsPerUnit);
        itsScoreFrom = theScoreFrom;
        itsScoreTo = theScoreTo;
        itsTrainer = theTrainer;
        itsFixedPercent = BBTempo.Clamp(theTempoPercent);
        if (theCountInUnits > 0) itsPlan.Add(0, theCountInUnits, GetTempoPercent() / 100.0, BBTrackPlan.itsCountInPass);
        AddPass();
    }

    /// <summary>The tempo the next pass is planned with.</summary>
    public int GetTempoPercent() => itsTrainer?.itsTempoPercent ?? itsFixedPercent;

    /// <summary>Plans the next pass when the planned ones end soon after these seconds (after the lead-in); true when it did.</summary>
    public bool Extend(double theSecondsAfterLeadIn)
    {
        if (itsPlan.EndSeconds - theSecondsAfterLeadIn > itsPlanAheadSeconds) return false;
        AddPass();
        return true;
    }

    /// <summary>A pass has been judged: kept, and told to the trainer.</summary>
    public void PassEnded(BBPassResult theResult)
    {
        itsPasses.Add(theResult);
        itsTrainer?.PassEnded(theResult);
    }

    private void AddPass()
    {
        int aPass = itsPlan.Count == 0 || itsPlan.Last.itsPass == BBTrackPlan.itsCountInPass ? 0 : itsPlan.Last.itsPass + 1;
        itsPlan.Add(itsScoreFrom, itsScoreTo, GetTempoPercent() / 100.0, aPass);
    }
}
