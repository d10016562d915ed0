using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Score.View;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// One piece of a practice run judged on its own: a pass of a loop, or the whole piece. Points
/// as the run counts them, over the visible notes of the piece; a note that passed without a
/// judgement counts as missed.
/// </summary>
public sealed class BBPassResult
{
    /// <summary>0 for the first pass; the count-in is never a pass.</summary>
    public int itsPass;

    /// <summary>Percent of the task's own tempo the pass was played at.</summary>
    public int itsTempoPercent = 100;

    public float itsPoints;
    public int itsVisibleNotes;

    /// <summary>Notes judged exact, early or late (rests kept count too).</summary>
    public int itsHitNotes;

    /// <summary>Signed errors (ms, positive = late) of the pass's judged beats, in order.</summary>
    public readonly List<float> itsErrorsMs = new();

    /// <summary>The score 0…100 as the task's bar shows it.</summary>
    public int GetScore() => itsVisibleNotes > 0 ? (int)MathF.Floor(BBTask.RaiseNearlyComplete(itsPoints / itsVisibleNotes) * 100f) : 0;

    /// <summary>Every note exact or early/late within the window: none missed, none left out.</summary>
    public bool IsClean() => itsVisibleNotes > 0 && itsHitNotes == itsVisibleNotes;

    /// <summary>Fewer than half the notes hit.</summary>
    public bool IsPoor() => 2 * itsHitNotes < itsVisibleNotes;

    public void Count(BBGuiNote.eHitType theType)
    {
        itsPoints += Playalong.BBHitJudge.GetPoints(theType);
        if (theType != BBGuiNote.eHitType.eMissed) itsHitNotes++;
    }
}
