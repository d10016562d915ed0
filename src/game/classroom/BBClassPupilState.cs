namespace Bumbalo.Game.Classroom;

/// <summary>
/// What the teacher knows of one pupil. Each field keeps the stamp of the message that set it, so a
/// message older than the field's is ignored; runs are kept by task and end time, so a run told twice
/// counts once. A whole progress replaces everything it is newer than and keeps the runs told after it.
/// </summary>
internal sealed class BBClassPupilState
{
    private readonly string itsPupilId;
    private string itsName = "";
    private int itsAnimal;
    private string itsCurrentTask = "";
    private string itsPracticeDay = "";
    private int itsPracticeSeconds;
    private bool itsLeft;
    private long itsWholeStamp = long.MinValue;
    private long itsTaskStamp = long.MinValue;
    private long itsTickStamp = long.MinValue;
    private long itsLeftStamp = long.MinValue;
    private Dictionary<string, int> itsWholeBest = new();
    private readonly Dictionary<(string, long), (BBClassRun theRun, long theStamp)> itsRuns = new();

    public BBClassPupilState(string thePupilId)
    {
        itsPupilId = thePupilId;
    }

    /// <summary>True once a whole progress has come: before it the pupil has no name to show.</summary>
    public bool IsKnown => itsWholeStamp != long.MinValue;

    public bool Apply(BBClassMessage theMessage) => theMessage.itsKind switch
    {
        eClassMessage.eWhole => ApplyWhole(theMessage.itsWhole!, theMessage.itsStamp),
        eClassMessage.eRun => ApplyRun(theMessage.itsRun, theMessage.itsStamp),
        eClassMessage.eTask => ApplyTask(theMessage.itsTaskId, theMessage.itsStamp),
        eClassMessage.eTick => ApplyTick(theMessage.itsPracticeDay, theMessage.itsPracticeSeconds, theMessage.itsStamp),
        eClassMessage.eLeave => ApplyLeave(theMessage.itsStamp),
        _ => false,
    };

    public BBClassRow ToRow()
    {
        var aBest = new Dictionary<string, int>(itsWholeBest);
        foreach ((BBClassRun aRun, long aStamp) in itsRuns.Values)
        {
            if (aStamp > itsWholeStamp) aBest[aRun.itsTaskId] = Math.Max(aBest.GetValueOrDefault(aRun.itsTaskId), aRun.itsScore);
        }
        var aRuns = itsRuns.Values.Select(theEntry => theEntry.theRun).OrderBy(theRun => theRun.itsWhenUtc).ToList();
        return new BBClassRow(itsPupilId, itsName, itsAnimal, aBest, itsCurrentTask, itsPracticeDay, itsPracticeSeconds, aRuns, itsLeft);
    }

    private bool ApplyWhole(BBPupilProgress theWhole, long theStamp)
    {
        if (theStamp <= itsWholeStamp) return false;
        itsWholeStamp = theStamp;
        itsName = theWhole.itsName;
        itsAnimal = theWhole.itsAnimal;
        itsWholeBest = new Dictionary<string, int>(theWhole.itsBestScores);
        foreach (var aKey in itsRuns.Where(theEntry => theEntry.Value.theStamp <= theStamp).Select(theEntry => theEntry.Key).ToList())
        {
            itsRuns.Remove(aKey);
        }
        foreach (BBClassRun aRun in theWhole.itsRuns) itsRuns.TryAdd(Key(aRun), (aRun, theStamp));
        ApplyTask(theWhole.itsCurrentTask, theStamp);
        ApplyTick(theWhole.itsPracticeDay, theWhole.itsPracticeSecondsToday, theStamp);
        if (theStamp > itsLeftStamp) itsLeft = false;
        return true;
    }

    private bool ApplyRun(BBClassRun theRun, long theStamp)
    {
        // A run the newest whole progress already covered is in it, or was dropped by the pupil.
        if (theStamp <= itsWholeStamp) return false;
        return itsRuns.TryAdd(Key(theRun), (theRun, theStamp));
    }

    private bool ApplyTask(string theTask, long theStamp)
    {
        if (theStamp <= itsTaskStamp) return false;
        itsTaskStamp = theStamp;
        itsCurrentTask = theTask;
        return true;
    }

    private bool ApplyTick(string theDay, int theSeconds, long theStamp)
    {
        if (theStamp <= itsTickStamp) return false;
        itsTickStamp = theStamp;
        itsPracticeDay = theDay;
        itsPracticeSeconds = theSeconds;
        return true;
    }

    private bool ApplyLeave(long theStamp)
    {
        if (theStamp <= itsLeftStamp) return false;
        itsLeftStamp = theStamp;
        itsLeft = theStamp > itsWholeStamp;
        return true;
    }

    private static (string, long) Key(BBClassRun theRun) => (theRun.itsTaskId, theRun.itsWhenUtc.Ticks);
}
