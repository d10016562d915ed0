namespace Bumbalo.Game.Classroom;

/// <summary>A timer whose rounds never overlap: on a busy machine a late round is skipped, not run beside the next.</summary>
internal sealed class BBClassTicker : IDisposable
{
    private readonly Action itsStep;
    private readonly Timer itsTimer;
    private readonly object itsLock = new();

    public BBClassTicker(Action theStep)
    {
        itsStep = theStep;
        itsTimer = new Timer(_ => StepOnce());
    }

    public void Change(int theDueMs, int thePeriodMs) => itsTimer.Change(theDueMs, thePeriodMs);

    public void Dispose() => itsTimer.Dispose();

    private void StepOnce()
    {
        if (!Monitor.TryEnter(itsLock)) return;
        try
        {
            itsStep();
        }
        finally
        {
            Monitor.Exit(itsLock);
        }
    }
}
