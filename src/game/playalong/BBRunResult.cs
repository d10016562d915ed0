using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Score.View;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// What one run has earned: the first judgement of every key (final for the run), the points,
/// and the timing error of every judged beat in the order they were made.
/// </summary>
public sealed class BBRunResult
{
    /// <summary>Judgement per start key; a key is judged at most once per run.</summary>
    public readonly Dictionary<int, BBGuiNote.eHitType> itsHits = new();

    /// <summary>Points of the run: exact 1, early or late 0.5.</summary>
    public float itsScore;

    /// <summary>Every judged beat (not the rests credited by time), in order.</summary>
    public readonly List<BBTimingError> itsTimingErrors = new();

    public void Clear()
    {
        itsHits.Clear();
        itsScore = 0f;
        itsTimingErrors.Clear();
    }

    public bool IsJudged(int theKey) => itsHits.ContainsKey(theKey);

    /// <summary>Enters a judgement and its points; false when the key was judged already.</summary>
    public bool Record(int theKey, BBGuiNote.eHitType theType)
    {
        if (!itsHits.TryAdd(theKey, theType)) return false;
        itsScore += BBHitJudge.GetPoints(theType);
        return true;
    }

    /// <summary>Points over the visible notes, with anything above 0.99 counted as a complete play.</summary>
    public float GetProgress(int theVisibleCount) =>
        theVisibleCount > 0 ? BBTask.RaiseNearlyComplete(itsScore / theVisibleCount) : 0f;
}
