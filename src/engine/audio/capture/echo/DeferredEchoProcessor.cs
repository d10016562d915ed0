namespace Bumbalo.Engine.Audio.Capture.Echo;

/// <summary>
/// The echo stage of a capture whose canceller is still to be made: a new canceller takes some
/// milliseconds to set up, which the thread that starts the capture (the game's) must not spend.
/// A worker starts on it at once; should the first samples come before it is done, the writer
/// finishes or waits for it before it takes them, so every sample goes through the canceller and
/// keeps its arrival time (the device holds what arrives meanwhile).
/// </summary>
public sealed class DeferredEchoProcessor : ICaptureProcessor
{
    private readonly CaptureSession _session;
    private readonly bool _listenOnly;
    private readonly Lazy<ICaptureProcessor?> _inner;
    private readonly object _lock = new();
    private bool _disposed;
    private bool _handedBack;

    /// <param name="build">Makes the stage, throwing nothing; null (logged by it) leaves the capture raw.</param>
    /// <param name="listenOnly">The capture is written raw by the session; the stage only learns from it.</param>
    public DeferredEchoProcessor(CaptureSession session, Func<ICaptureProcessor?> build, bool listenOnly)
    {
        _session = session;
        _listenOnly = listenOnly;
        _inner = new Lazy<ICaptureProcessor?>(build, LazyThreadSafetyMode.ExecutionAndPublication);
        ThreadPool.UnsafeQueueUserWorkItem(_ => Prepare(), null);
    }

    /// <summary>The stage is made (on whichever thread came first).</summary>
    public bool IsPrepared => _inner.IsValueCreated;

    public void Accept(ReadOnlySpan<float> samples, long arrivalTimestamp)
    {
        var inner = _inner.Value;
        if (inner != null) inner.Accept(samples, arrivalTimestamp);
        else if (!_listenOnly) _session.Commit(samples, arrivalTimestamp);
    }

    public void Dispose()
    {
        lock (_lock) _disposed = true;
        HandBackIfEnded();
    }

    private void Prepare()
    {
        _ = _inner.Value;
        HandBackIfEnded();
    }

    // The capture ended before its stage was made: whoever sees both hands the stage back, once.
    private void HandBackIfEnded()
    {
        ICaptureProcessor? inner;
        lock (_lock)
        {
            if (!_disposed || _handedBack || !_inner.IsValueCreated) return;
            _handedBack = true;
            inner = _inner.Value;
        }
        inner?.Dispose();
    }
}
