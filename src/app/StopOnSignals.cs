using System.Runtime.InteropServices;
using Bumbalo.Engine.Platform;

namespace Bumbalo.App;

/// <summary>
/// Ctrl+C and a polite kill end the game the way closing its window does: the loop stops after
/// its frame, and settings, log and devices are closed on the ordinary way out.
/// </summary>
public sealed class StopOnSignals : IDisposable
{
    /// <summary>Logged once the signals are caught: from then on a signal stops the game cleanly.</summary>
    public const string ListeningLine = "SIGINT and SIGTERM now stop the game cleanly";

    private readonly PosixSignalRegistration[] _registrations;

    public StopOnSignals(Action requestStop)
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
        ];
        Log.Info(ListeningLine);

        void Handle(PosixSignalContext context)
        {
            // Without this the runtime ends the process at once, before anything is saved.
            context.Cancel = true;
            Log.Info($"{context.Signal} received; stopping");
            requestStop();
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
