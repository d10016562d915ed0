namespace Bumbalo.Game.Classroom;

/// <summary>
/// The teacher's "start for everyone" as one pupil's computer takes it: the task to open and the
/// moment to start the run, on this computer's <see cref="BBClassClock"/>. The moment may already
/// be past when the message came late; the run then starts at once.
/// </summary>
/// <param name="itsStartId">Tells one start from the next; the same start comes to a pupil once.</param>
public sealed record BBClassStart(long itsStartId, string itsTaskId, long itsLocalStartTicks)
{
    /// <summary>Seconds from theNowTicks (this computer's class clock) to the start; below 0 once it is past.</summary>
    public double SecondsUntil(long theNowTicks) => (itsLocalStartTicks - theNowTicks) / (double)TimeSpan.TicksPerSecond;

    public double SecondsUntilNow() => SecondsUntil(BBClassClock.NowTicks());
}
