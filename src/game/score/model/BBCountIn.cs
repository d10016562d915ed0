namespace Bumbalo.Game.Score.Model;

/// <summary>The count-in length: as long as the first measure that has a timed note.</summary>
public static class BBCountIn
{
    /// <summary>
    /// Gives every count-in measure at the head of the play order the duration of the first measure
    /// that has timing twins (0 if none) and returns that duration.
    /// </summary>
    public static int Apply(IReadOnlyList<BBMeasure> thePlayOrder)
    {
        int aDuration = thePlayOrder.FirstOrDefault(aMeasure => aMeasure.GetNotesRealPosition().Count > 0)?.GetDuration() ?? 0;
        foreach (var aMeasure in thePlayOrder)
        {
            if (!aMeasure.GetIsCountDown()) break;
            aMeasure.SetDuration(aDuration);
        }
        return aDuration;
    }
}
