namespace Bumbalo.Game.Classroom;

/// <summary>
/// Which pupils the teacher still hears: every message that opens counts, and a pupil's keepalive
/// comes every second, so one not heard for the drop time has lost the class (network, game ended)
/// even when no connection has been seen to close. A pupil that left says so and is gone at once.
/// </summary>
public sealed class BBClassPresence
{
    private readonly Dictionary<string, (long theHeardMs, bool thePresent)> itsPupils = new();
    private readonly int itsDropAfterMs;

    public BBClassPresence(int theDropAfterMs)
    {
        itsDropAfterMs = theDropAfterMs;
    }

    /// <summary>A pupil came or went: its id and whether it is there now. Raised on the caller's thread.</summary>
    public event EventHandler<(string thePupilId, bool thePresent)>? EventChanged;

    public bool IsPresent(string thePupilId)
    {
        lock (itsPupils) return itsPupils.TryGetValue(thePupilId, out var aEntry) && aEntry.thePresent;
    }

    public string[] Present()
    {
        lock (itsPupils) return itsPupils.Where(theEntry => theEntry.Value.thePresent).Select(theEntry => theEntry.Key).ToArray();
    }

    public void Heard(string thePupilId, long theNowMs) => Set(thePupilId, theNowMs, true);

    public void Left(string thePupilId, long theNowMs) => Set(thePupilId, theNowMs, false);

    /// <summary>Marks every pupil not heard for the drop time as gone.</summary>
    public void Check(long theNowMs)
    {
        string[] aLost;
        lock (itsPupils)
        {
            aLost = itsPupils.Where(theEntry => theEntry.Value.thePresent && theNowMs - theEntry.Value.theHeardMs >= itsDropAfterMs)
                .Select(theEntry => theEntry.Key).ToArray();
            foreach (string aPupil in aLost) itsPupils[aPupil] = (itsPupils[aPupil].theHeardMs, false);
        }
        foreach (string aPupil in aLost) EventChanged?.Invoke(this, (aPupil, false));
    }

    private void Set(string thePupilId, long theNowMs, bool thePresent)
    {
        if (thePupilId.Length == 0) return;
        bool aChanged;
        lock (itsPupils)
        {
            aChanged = !itsPupils.TryGetValue(thePupilId, out var aEntry) ? thePresent : aEntry.thePresent != thePresent;
            itsPupils[thePupilId] = (theNowMs, thePresent);
        }
        if (aChanged) EventChanged?.Invoke(this, (thePupilId, thePresent));
    }
}
