using Bumbalo.Engine.Platform;

namespace Bumbalo.Game.Classroom;

/// <summary>
/// A timer whose rounds never overlap: on a busy machine a late round is skipped, not run beside the next.
/// Disposing waits for a round under way, so nothing the round uses is disposed beneath it; a round that
/// fails is logged and the next one runs, since a timer's exception would end the game.
/// </summary>
internal sealed class BBClassTicker : IDisposable
{
    private readonly Action itsStep;
    private readonly Timer itsTimer;
    private readonly object itsLock = new();
    private volatile bool itsDisposed;

    public BBClassTicker(Action theStep)
    {
        itsStep = theStep;
        itsTimer = new Timer(_ => StepOnce());
    }

    public void Change(int theDueMs, int thePeriodMs)
    {
        if (!itsDisposed) itsTimer.Change(theDueMs, thePeriodMs);
    }

    public void Dispose()
    {
        itsDisposed = true;
        itsTimer.Dispose();
        // A round that has begun ends before the owner lets go of what it uses; one called from within a round returns at once.
        if (!Monitor.IsEntered(itsLock)) lock (itsLock) { }
    }

    private void StepOnce()
    {
        if (itsDisposed || !Monitor.TryEnter(itsLock)) return;
        try
        {
            if (!itsDisposed) itsStep();
        }
        catch (Exception theError) when (theError is ObjectDisposedException or InvalidOperationException or System.Net.Sockets.SocketException or IOException)
        {
            Log.Warning("classroom: a round of the class's timer failed: " + theError.Message);
        }
        finally
        {
            Monitor.Exit(itsLock);
        }
    }
}
