namespace Bumbalo.Game.Playalong;

/// <summary>
/// The timing twins of one run as flat columns (start key in units, the flags judging reads,
/// duration in units), taken once when the run starts, so judging touches no views and
/// allocates nothing. Keys strictly ascend, as the score's timeline gives them.
/// </summary>
public sealed class BBJudgedNotes
{
    private readonly List<int> itsKeys = new();
    private readonly List<bool> itsIsInvisible = new();
    private readonly List<bool> itsIsRest = new();
    private readonly List<bool> itsAllowMultipleHit = new();
    private readonly List<int> itsDurations = new();
    private int itsVisibleCount;

    public int Count => itsKeys.Count;

    public void Clear()
    {
        itsKeys.Clear();
        itsIsInvisible.Clear();
        itsIsRest.Clear();
        itsAllowMultipleHit.Clear();
        itsDurations.Clear();
        itsVisibleCount = 0;
    }

    public void Add(int theKey, bool theIsInvisible, bool theIsRest, bool theAllowMultipleHit, int theDuration)
    {
        itsKeys.Add(theKey);
        itsIsInvisible.Add(theIsInvisible);
        itsIsRest.Add(theIsRest);
        itsAllowMultipleHit.Add(theAllowMultipleHit);
        itsDurations.Add(theDuration);
        if (!theIsInvisible) itsVisibleCount++;
    }

    public int GetKey(int theIndex) => itsKeys[theIndex];
    public bool GetIsInvisible(int theIndex) => itsIsInvisible[theIndex];
    public bool GetIsRest(int theIndex) => itsIsRest[theIndex];
    public bool GetAllowMultipleHit(int theIndex) => itsAllowMultipleHit[theIndex];
    public int GetDuration(int theIndex) => itsDurations[theIndex];

    /// <summary>Index of the first entry whose key is at or after p (Count when there is none).</summary>
    public int FindFirstAtOrAfter(int thePosition)
    {
        int aFound = itsKeys.BinarySearch(thePosition);
        return aFound >= 0 ? aFound : ~aFound;
    }

    /// <summary>Entries that are not invisible, rests included: the progress denominator.</summary>
    public int GetVisibleCount() => itsVisibleCount;
}
