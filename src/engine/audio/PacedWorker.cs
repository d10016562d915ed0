using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Audio;

/// <summary>
/// A background thread that runs a step every few milliseconds until stopped: the heartbeat of
/// the silent output and the file microphone. A failing step is logged once and the thread ends.
/// </summary>
internal sealed class PacedWorker : IDisposable
{
    private readonly Thread _thread;
    private readonly Action _step;
    private readonly TimeSpan _interval;
    // Set to stop; the pause between steps ends with it, so stopping waits for a step at most.
    private readonly ManualResetEventSlim _stop = new();

    public PacedWorker(string name, TimeSpan interval, Action step)
    {
        _step = step;
        _interval = interval;
        _thread = new Thread(Run) { IsBackground = true, Name = name, Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public void Dispose()
    {
        _stop.Set();
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(1));
    }

    private void Run()
    {
        try
        {
            while (!_stop.IsSet)
            {
                _step();
                _stop.Wait(_interval);
            }
        }
        catch (Exception e)
        {
            Log.Error($"{_thread.Name} stopped: {e.Message}");
        }
    }
}
