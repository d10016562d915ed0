namespace Bumbalo.Game.Classroom;

/// <summary>
/// Builds one pupil's messages, each stamped later than the one before: the UTC clock in ticks, or one
/// more than the last stamp when the clock has not moved on (or went back).
/// </summary>
public sealed class BBPupilMessages
{
    private readonly string itsPupilId;
    private readonly Func<DateTime> itsClock;
    private long itsLastStamp;

    public BBPupilMessages(string thePupilId, Func<DateTime>? theClock = null)
    {
        itsPupilId = thePupilId;
        itsClock = theClock ?? (() => DateTime.UtcNow);
    }

    public BBClassMessage Whole(BBPupilProgress theProgress) =>
        New(eClassMessage.eWhole) with { itsWhole = theProgress with { itsPupilId = itsPupilId } };

    public BBClassMessage Run(BBClassRun theRun) => New(eClassMessage.eRun) with { itsRun = theRun };

    public BBClassMessage Task(string theTaskId) => New(eClassMessage.eTask) with { itsTaskId = theTaskId };

    public BBClassMessage Tick(string theDay, int theSeconds) =>
        New(eClassMessage.eTick) with { itsPracticeDay = theDay, itsPracticeSeconds = theSeconds };

    public BBClassMessage Ping(long theClockTicks) => New(eClassMessage.ePing) with { itsPingTicks = theClockTicks };

    public BBClassMessage Leave() => New(eClassMessage.eLeave);

    private BBClassMessage New(eClassMessage theKind) => new() { itsKind = theKind, itsPupilId = itsPupilId, itsStamp = NextStamp() };

    private long NextStamp()
    {
        lock (this)
        {
            itsLastStamp = Math.Max(itsLastStamp + 1, itsClock().Ticks);
            return itsLastStamp;
        }
    }
}
