using Bumbalo.Game.Score.View;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// The judging arithmetic of a play-along run, on timeline units (256 per quarter note).
/// A beat, placed where it was played (<see cref="BBBeatPlacement"/>), is matched to the nearest
/// visible timing twin and rated against the window M: within M/2 exact, within M early or late, within 5 M missed,
/// beyond that ignored. Notes after grace notes (and continued tied tremolos) forgive extra hits.
/// </summary>
public sealed class BBHitJudge
{
    /// <summary>M before any difficulty was applied.</summary>
    public const int itsInitialWindow = 128;

    /// <summary>A beat farther than this from every note (units) is ignored outright.</summary>
    public const int itsSearchRange = 2048;

    /// <summary>Share of a rest that must pass untouched before it earns its point.</summary>
    public const float itsRestCreditShare = 0.75f;

    private static readonly int[] itsWindowByDifficulty = [100, 75, 45];

    /// <summary>The judging window M in units.</summary>
    public int itsMaxAllowedMissDistance = itsInitialWindow;

    /// <summary>0 easy, 1 medium, 2 hard; any other value keeps the window as it is.</summary>
    public void SetDifficulty(int theDifficulty)
    {
        if (theDifficulty >= 0 && theDifficulty < itsWindowByDifficulty.Length)
            itsMaxAllowedMissDistance = itsWindowByDifficulty[theDifficulty];
    }

    /// <summary>
    /// Index of the visible twin nearest to p, counting only distances below the search range;
    /// of two equally near twins the earlier wins. -1 when there is none.
    /// </summary>
    public static int FindNearest(BBJudgedNotes theNotes, int thePosition)
    {
        // Keys ascend: the nearest visible twin on either side of p, found from p outwards.
        int aAfter = theNotes.FindFirstAtOrAfter(thePosition);
        int aLeft = -1, aRight = -1;
        long aLeftDistance = itsSearchRange, aRightDistance = itsSearchRange;
        for (int aIndex = aAfter - 1; aIndex >= 0; aIndex--)
        {
            long aDistance = (long)thePosition - theNotes.GetKey(aIndex);
            if (aDistance >= itsSearchRange) break;
            if (theNotes.GetIsInvisible(aIndex)) continue;
            (aLeft, aLeftDistance) = (aIndex, aDistance);
            break;
        }
        for (int aIndex = aAfter; aIndex < theNotes.Count; aIndex++)
        {
            long aDistance = theNotes.GetKey(aIndex) - (long)thePosition;
            if (aDistance >= itsSearchRange) break;
            if (theNotes.GetIsInvisible(aIndex)) continue;
            (aRight, aRightDistance) = (aIndex, aDistance);
            break;
        }
        // Of two equally near twins the earlier wins.
        if (aLeft >= 0 && aLeftDistance <= aRightDistance) return aLeft;
        return aRight;
    }

    /// <summary>
    /// Rates a beat at <paramref name="thePosition"/> (units, where it was played).
    /// False when the beat is ignored (no note near, or too far, or a forgiving note's extra hit).
    /// </summary>
    public bool Judge(BBJudgedNotes theNotes, int thePosition, out BBJudgement theJudgement)
    {
        theJudgement = default;
        int aPosition = thePosition;
        int aIndex = FindNearest(theNotes, aPosition);
        if (aIndex < 0) return false;
        int aKey = theNotes.GetKey(aIndex);
        int aDiff = aPosition - aKey;
        int aDistance = Math.Abs(aDiff);
        int aWindow = itsMaxAllowedMissDistance;
        bool aForgiving = theNotes.GetAllowMultipleHit(aIndex);
        BBGuiNote.eHitType aType;
        if (aDistance < aWindow)
        {
            if (theNotes.GetIsRest(aIndex)) aType = BBGuiNote.eHitType.eMissed;
            else if (aDistance <= 0.5f * aWindow || aForgiving) aType = BBGuiNote.eHitType.eExact;
            else aType = aDiff >= 1 ? BBGuiNote.eHitType.eLate : BBGuiNote.eHitType.eEarly;
        }
        else if (5f * aWindow > aDistance && !aForgiving) aType = BBGuiNote.eHitType.eMissed;
        else return false;
        theJudgement = new BBJudgement(aIndex, aKey, aType, aDiff);
        return true;
    }

    /// <summary>A rest at key earns its point once more than three quarters of it lie behind p.</summary>
    public static bool IsRestCredited(int thePosition, int theKey, int theDuration) =>
        theKey < thePosition && thePosition - theKey > itsRestCreditShare * theDuration;

    /// <summary>Points of a judgement: exact 1, early or late 0.5, missed 0.</summary>
    public static float GetPoints(BBGuiNote.eHitType theType) => theType switch
    {
        BBGuiNote.eHitType.eExact => 1f,
        BBGuiNote.eHitType.eEarly or BBGuiNote.eHitType.eLate => 0.5f,
        _ => 0f,
    };
}
