namespace Bumbalo.Engine.Audio.Capture;

/// <summary>
/// Hands a capture device from one capture thread to the next. Ending a capture waits only
/// briefly for its thread, so a new capture of the same device may begin while the old thread
/// still holds it; the new thread then waits (on its own thread, never the game's) until the
/// old one has let the device go, at most a bound.
/// </summary>
public sealed class DeviceHandOver
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Turn> _last = new(StringComparer.Ordinal);

    /// <summary>The turn of a capture that starts now on this device, after the one before.</summary>
    public Turn Take(string device)
    {
        lock (_gate)
        {
            _last.TryGetValue(device, out var previous);
            var turn = new Turn(previous);
            _last[device] = turn;
            return turn;
        }
    }

    /// <summary>One capture's hold on a device.</summary>
    public sealed class Turn
    {
        private readonly ManualResetEventSlim _released = new();
        private Turn? _previous;

        internal Turn(Turn? previous) => _previous = previous;

        public bool IsReleased => _released.IsSet;

        /// <summary>Waits until the capture before has let the device go; false when the bound ran out first.</summary>
        public bool WaitForPrevious(TimeSpan bound)
        {
            var previous = _previous;
            if (previous == null) return true;
            bool released = previous._released.Wait(bound);
            // Long chains must not keep every old turn alive.
            if (released) _previous = null;
            return released;
        }

        /// <summary>The device is let go (closed, or it never opened).</summary>
        public void Release()
        {
            _previous = null;
            _released.Set();
        }
    }
}
