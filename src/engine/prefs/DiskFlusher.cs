using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Prefs;

/// <summary>
/// Flushes a file to the disk on a thread of its own whenever asked, so the asker never waits on
/// the disk. Requests that come while a flush runs are served by one more flush.
/// </summary>
internal sealed class DiskFlusher
{
    private readonly string _path;
    private readonly object _gate = new();
    private Thread? _thread;
    private long _asked;
    private long _done;

    public DiskFlusher(string path) => _path = path;

    public void Request()
    {
        lock (_gate)
        {
            _asked++;
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "settings flush" };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    public bool WaitUntilFlushed(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            long target = _asked;
            while (_done < target)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _done >= target;
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            long serving;
            lock (_gate)
            {
                while (_done == _asked) Monitor.Wait(_gate);
                serving = _asked;
            }
            Flush();
            lock (_gate)
            {
                _done = serving;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Flush()
    {
        try
        {
            using var stream = new FileStream(_path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone or replaced meanwhile: the next write asks again.
            Log.Warning($"preferences file {_path} cannot be flushed to the disk: {e.Message}");
        }
    }
}
