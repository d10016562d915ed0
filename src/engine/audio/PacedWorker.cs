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
    private volatile bool _stop;

    public PacedWorker(string name, TimeSpan interval, Action step)
    {
        _step = step;
        _interval = interval;
        _thread = new Thread(Run) { IsBackground = true, Name = name, Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public void Dispose()
    {
        _stop = true;
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(1));
    }

    private void Run()
    {
        try
        {
            while (!_stop)
            {
                _step();
                Thread.Sleep(_interval);
            }
        }
        catch (Exception e)
        {
            Log.Error($"{_thread.Name} stopped: {e.Message}");
        }
    }
}
