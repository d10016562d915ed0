namespace Bumbalo.Game.Playalong;

/// <summary>
/// What a practice run plays after its lead-in, piece by piece: a stretch of the score (units,
/// from inclusive, to exclusive) at a tempo (1 = the task's own). A whole piece at 70 % is one
/// piece; a loop is the count-in followed by one piece per pass, added while it plays, each pass
/// at the tempo it was planned with.
///
/// The pieces laid end to end make the run's own timeline in units, the unrolled line: pass 2
/// of a two-measure loop lies after pass 1, not on top of it, so judging sees a plain piece of
/// music. Seconds count from the end of the lead-in; a unit of the score lasts
/// <see cref="itsSecondsPerUnit"/> / tempo.
/// </summary>
public sealed class BBTrackPlan
{
    /// <summary>One stretch of the score. The count-in has pass -1.</summary>
    public readonly record struct Piece(int itsScoreFrom, int itsScoreTo, double itsTempo, int itsPass, int itsUnrolledStart, double itsStartSeconds)
    {
        public int itsUnits => itsScoreTo - itsScoreFrom;
        public int itsUnrolledEnd => itsUnrolledStart + itsUnits;
    }

    public const int itsCountInPass = -1;

    private readonly List<Piece> itsPieces = new();

    /// <summary>Seconds a unit lasts at the task's own tempo.</summary>
    public readonly double itsSecondsPerUnit;

    public BBTrackPlan(double theSecondsPerUnit) => itsSecondsPerUnit = theSecondsPerUnit;

    /// <summary>The whole score (units 0 … total) at one tempo.</summary>
    public static BBTrackPlan Whole(int theTotalUnits, double theSecondsPerUnit, double theTempo)
    {
        var aPlan = new BBTrackPlan(theSecondsPerUnit);
        aPlan.Add(0, theTotalUnits, theTempo, 0);
        return aPlan;
    }

    public int Count => itsPieces.Count;

    public Piece this[int theIndex] => itsPieces[theIndex];

    public Piece Last => itsPieces[^1];

    /// <summary>Units of the unrolled line planned so far.</summary>
    public int UnrolledEnd => itsPieces.Count == 0 ? 0 : Last.itsUnrolledEnd;

    /// <summary>Seconds after the lead-in at which the planned pieces end.</summary>
    public double EndSeconds => itsPieces.Count == 0 ? 0 : Last.itsStartSeconds + Duration(Last);

    /// <summary>Appends a stretch of the score; an empty stretch or a tempo that is not positive is refused.</summary>
    public bool Add(int theScoreFrom, int theScoreTo, double theTempo, int thePass)
    {
        if (theScoreTo <= theScoreFrom || !(theTempo > 0)) return false;
        itsPieces.Add(new Piece(theScoreFrom, theScoreTo, theTempo, thePass, UnrolledEnd, EndSeconds));
        return true;
    }

    public double Duration(Piece thePiece) => thePiece.itsUnits * itsSecondsPerUnit / thePiece.itsTempo;

    /// <summary>
    /// The index of the piece that holds this point of the unrolled line (the last piece beyond
    /// the end, the first before the start); -1 without pieces.
    /// </summary>
    public int IndexAtUnits(double theUnits)
    {
        for (int aIndex = 0; aIndex < itsPieces.Count; aIndex++)
            if (theUnits < itsPieces[aIndex].itsUnrolledEnd) return aIndex;
        return itsPieces.Count - 1;
    }

    private int IndexAtSeconds(double theSeconds)
    {
        for (int aIndex = 0; aIndex < itsPieces.Count; aIndex++)
            if (theSeconds < itsPieces[aIndex].itsStartSeconds + Duration(itsPieces[aIndex])) return aIndex;
        return itsPieces.Count - 1;
    }

    /// <summary>The point of the unrolled line (units) at seconds after the lead-in; 0 before it, on at the last tempo beyond the end.</summary>
    public double UnitsAt(double theSeconds)
    {
        if (itsPieces.Count == 0 || theSeconds <= 0) return 0;
        var aPiece = itsPieces[IndexAtSeconds(theSeconds)];
        return aPiece.itsUnrolledStart + (theSeconds - aPiece.itsStartSeconds) * aPiece.itsTempo / itsSecondsPerUnit;
    }

    /// <summary>Seconds after the lead-in at which a point of the unrolled line sounds.</summary>
    public double SecondsAt(double theUnits)
    {
        if (itsPieces.Count == 0) return 0;
        var aPiece = itsPieces[IndexAtUnits(theUnits)];
        return aPiece.itsStartSeconds + (theUnits - aPiece.itsUnrolledStart) * itsSecondsPerUnit / aPiece.itsTempo;
    }

    /// <summary>The score's own position (units) of a point of the unrolled line, and its piece.</summary>
    public int ScoreUnitsAt(double theUnits, out int thePieceIndex)
    {
        thePieceIndex = IndexAtUnits(theUnits);
        if (thePieceIndex < 0) return 0;
        var aPiece = itsPieces[thePieceIndex];
        double aInside = Math.Clamp(theUnits - aPiece.itsUnrolledStart, 0, aPiece.itsUnits);
        return aPiece.itsScoreFrom + (int)Math.Floor(aInside);
    }

    /// <summary>Milliseconds a unit lasts at the tempo of the piece that holds this point.</summary>
    public double MillisecondsPerUnitAt(double theUnits)
    {
        int aIndex = IndexAtUnits(theUnits);
        return aIndex < 0 ? 0 : 1000.0 * itsSecondsPerUnit / itsPieces[aIndex].itsTempo;
    }
}
