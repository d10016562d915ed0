namespace Bumbalo.Game.Playalong;

/// <summary>
/// Which measures a loop plays, as taps on the measure numbers choose them (numbers count from 1,
/// the count-in not counted). Nothing chosen: a tap chooses that measure. One chosen: a tap on
/// another reaches from one to the other, a tap on the same lets go. A range chosen: a tap inside
/// lets go, a tap outside starts afresh with that measure.
/// </summary>
public sealed class BBLoopSelection
{
    /// <summary>First and last measure number of the loop; 0 when there is none.</summary>
    public int itsFirst, itsLast;

    public bool IsSet() => itsFirst > 0;

    public bool Contains(int theNumber) => IsSet() && theNumber >= itsFirst && theNumber <= itsLast;

    public void Tap(int theNumber)
    {
        if (theNumber < 1) return;
        if (!IsSet()) Set(theNumber, theNumber);
        else if (itsFirst == itsLast && theNumber != itsFirst) Set(Math.Min(itsFirst, theNumber), Math.Max(itsFirst, theNumber));
        else if (Contains(theNumber)) Clear();
        else Set(theNumber, theNumber);
    }

    public void Set(int theFirst, int theLast)
    {
        itsFirst = theFirst;
        itsLast = theLast;
    }

    public void Clear() => Set(0, 0);
}
