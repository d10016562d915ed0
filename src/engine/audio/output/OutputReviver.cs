using System.Diagnostics;
using Bumbalo.Engine.Audio.Mixing;

namespace Bumbalo.Engine.Audio.Output;

/// <summary>
/// Brings a lost device back off the main thread. A device that stopped may only have been held
/// up, so it first gets a grace period to call again by itself; after that it is closed and a
/// fresh one is opened at a modest interval (a sound server that went away and came back needs
/// a new connection). Every fresh device starts standing by and is handed over only once it calls
/// steadily, so the mixer keeps its one clock on the silent stand-in until then. The main thread
/// only polls <see cref="TakeReturned"/>; opening and closing, which wait for the sound server,
/// happen here. A game that found no device at its start is looked after the same way, from
/// <see cref="Seek"/>. Opens come at the interval for a while; after that only when something
/// new may have turned up (a sound server's socket, a sound card), and otherwise rarely: every
/// failed open costs the native library memory, and a machine without sound should not pay for
/// that all session long.
/// </summary>
public sealed class OutputReviver : IDisposable
{
    private readonly Func<IRecoverableOutput?> _open;
    private readonly TimeSpan _interval;
    private readonly TimeSpan _grace;
    private readonly TimeSpan _freshTimeout;
    private readonly int _quickOpens;
    private readonly TimeSpan _slowInterval;
    private readonly Func<bool>? _anythingNew;
    private int _failedOpens;
    private readonly ManualResetEventSlim _stop = new();
    private Thread? _thread;
    // The device that calls steadily again, waiting for the main thread.
    private IRecoverableOutput? _returned;
    // The device being watched or tried; owned by the thread while it runs.
    private IRecoverableOutput? _current;

    /// <param name="open">Opens a fresh device, or gives null while there is none.</param>
    /// <param name="interval">Pause between two looks at the device (and between two opens).</param>
    /// <param name="grace">How long the lost device may take to call again by itself.</param>
    /// <param name="freshTimeout">How long a freshly opened device may take to call steadily.</param>
    /// <param name="quickOpens">Opens that find nothing before the next waits for <paramref name="anythingNew"/> or <paramref name="slowInterval"/>.</param>
    /// <param name="slowInterval">Longest pause between two opens after that; by default the interval itself.</param>
    /// <param name="anythingNew">Asked once an interval after the quick opens: true when an open may now find what the last did not.</param>
    public OutputReviver(Func<IRecoverableOutput?> open, TimeSpan interval, TimeSpan grace, TimeSpan freshTimeout,
        int quickOpens = int.MaxValue, TimeSpan? slowInterval = null, Func<bool>? anythingNew = null)
    {
        _open = open;
        _interval = interval;
        _grace = grace;
        _freshTimeout = freshTimeout;
        _quickOpens = quickOpens;
        _slowInterval = slowInterval ?? interval;
        _anythingNew = anythingNew;
    }

    /// <summary>Opens that found no device since the look began.</summary>
    public int FailedOpens => Volatile.Read(ref _failedOpens);

    /// <summary>Starts watching a device that stands by; the reviver owns it from now on.</summary>
    public void Watch(IRecoverableOutput lost, AudioMixer mixer) => Begin(lost, mixer);

    /// <summary>Starts looking for a device where none could be opened; one that calls steadily is returned as after a loss.</summary>
    public void Seek(AudioMixer mixer) => Begin(null, mixer);

    private void Begin(IRecoverableOutput? lost, AudioMixer mixer)
    {
        if (_thread != null) throw new InvalidOperationException("a device is being revived already");
        Volatile.Write(ref _failedOpens, 0);
        _current = lost;
        _thread = new Thread(() => Run(mixer)) { IsBackground = true, Name = "audio-revive" };
        _thread.Start();
    }

    /// <summary>The device that calls steadily again, once; the caller owns it then and the reviver is done.</summary>
    public IRecoverableOutput? TakeReturned()
    {
        var device = Interlocked.Exchange(ref _returned, null);
        if (device == null) return null;
        _thread?.Join();
        _thread = null;
        return device;
    }

    public void Dispose()
    {
        _stop.Set();
        // An open or close waits for the sound server, but boundedly; the process may end meanwhile.
        if (_thread is { } thread && !thread.Join(TimeSpan.FromSeconds(1))) return;
        Interlocked.Exchange(ref _returned, null)?.Dispose();
        _current?.Dispose();
        _current = null;
    }

    private void Run(AudioMixer mixer)
    {
        var since = Stopwatch.StartNew();
        bool fresh = false;
        while (!_stop.Wait(_interval))
        {
            var current = _current;
            if (current is { IsBack: true })
            {
                _current = null;
                Volatile.Write(ref _returned, current);
                return;
            }
            if (current != null && since.Elapsed < (fresh ? _freshTimeout : _grace)) continue;
            if (current == null && _failedOpens >= _quickOpens && since.Elapsed < _slowInterval && _anythingNew?.Invoke() != true) continue;
            current?.Dispose();
            _current = null;
            var opened = _open();
            since.Restart();
            if (opened == null)
            {
                Interlocked.Increment(ref _failedOpens);
                continue;
            }
            fresh = true;
            opened.StandBy();
            opened.Start(mixer);
            _current = opened;
        }
    }
}
