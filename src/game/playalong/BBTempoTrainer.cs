namespace Bumbalo.Game.Playalong;

/// <summary>
/// The tempo that grows with the child: after <see cref="itsCleanPassesNeeded"/> clean passes in a
/// row the tempo rises by a step, up to full speed; after two poor passes in a row it falls by a
/// step, down to half speed. A pass that is neither breaks both runs. Each change starts the
/// counting afresh.
/// </summary>
public sealed class BBTempoTrainer
{
    public const int itsDefaultCleanPasses = 2;
    public const int itsPoorPassesToFall = 2;

    public int itsTempoPercent;
    public int itsCleanPassesNeeded;
    private int itsCleanInARow;
    private int itsPoorInARow;

    public BBTempoTrainer(int theStartPercent, int theCleanPassesNeeded = itsDefaultCleanPasses)
    {
        itsTempoPercent = BBTempo.Clamp(theStartPercent);
        itsCleanPassesNeeded = Math.Max(1, theCleanPassesNeeded);
    }

    /// <summary>Takes a pass's outcome; the tempo for the passes after it.</summary>
    public int PassEnded(bool theIsClean, bool theIsPoor)
    {
        itsCleanInARow = theIsClean ? itsCleanInARow + 1 : 0;
        itsPoorInARow = theIsPoor && !theIsClean ? itsPoorInARow + 1 : 0;
        if (itsCleanInARow >= itsCleanPassesNeeded) Change(+1);
        else if (itsPoorInARow >= itsPoorPassesToFall) Change(-1);
        return itsTempoPercent;
    }

    public int PassEnded(BBPassResult theResult) => PassEnded(theResult.IsClean(), theResult.IsPoor());

    private void Change(int theSteps)
    {
        itsTempoPercent = BBTempo.Step(itsTempoPercent, theSteps);
        itsCleanInARow = 0;
        itsPoorInARow = 0;
    }
}
