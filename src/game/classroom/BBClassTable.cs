namespace Bumbalo.Game.Classroom;

/// <summary>
/// The teacher's live table of the class. Messages arrive on network threads and may come twice or
/// late (a pupil that reconnects sends its whole progress again); applying them is idempotent.
/// Readers take snapshots.
/// </summary>
public sealed class BBClassTable
{
    private readonly Dictionary<string, BBClassPupilState> itsPupils = new();
    private readonly object itsLock = new();
    private long itsVersion;

    /// <summary>Grows with every change; a screen redraws when it differs from what it showed.</summary>
    public long Version => Interlocked.Read(ref itsVersion);

    public event EventHandler? EventChanged;

    /// <summary>Applies one pupil message; true when the table changed.</summary>
    public bool Apply(BBClassMessage theMessage)
    {
        if (theMessage.itsPupilId.Length == 0 || theMessage.itsKind is eClassMessage.eClosed) return false;
        bool aChanged;
        lock (itsLock)
        {
            if (!itsPupils.TryGetValue(theMessage.itsPupilId, out BBClassPupilState? aState))
            {
                aState = new BBClassPupilState(theMessage.itsPupilId);
                itsPupils[theMessage.itsPupilId] = aState;
            }
            aChanged = aState.Apply(theMessage);
            if (aChanged) itsVersion++;
        }
        if (aChanged) EventChanged?.Invoke(this, EventArgs.Empty);
        return aChanged;
    }

    /// <summary>Every pupil that has told its whole progress, in the order asked for.</summary>
    public IReadOnlyList<BBClassRow> Rows(eClassSort theSort = eClassSort.eByName)
    {
        List<BBClassRow> aRows;
        lock (itsLock)
        {
            aRows = itsPupils.Values.Where(theState => theState.IsKnown).Select(theState => theState.ToRow()).ToList();
        }
        IOrderedEnumerable<BBClassRow> aSorted = theSort == eClassSort.eByProgress
            ? aRows.OrderByDescending(theRow => theRow.TasksDone).ThenByDescending(theRow => theRow.ScoreSum).ThenBy(theRow => theRow.itsName, StringComparer.CurrentCultureIgnoreCase)
            : aRows.OrderBy(theRow => theRow.itsName, StringComparer.CurrentCultureIgnoreCase);
        return aSorted.ThenBy(theRow => theRow.itsPupilId, StringComparer.Ordinal).ToList();
    }
}
