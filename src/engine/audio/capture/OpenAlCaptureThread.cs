using System.Diagnostics;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Audio.Capture;

/// <summary>
/// Runs one OpenAL capture until its session ends: opens the device, has it read, and when the
/// device goes away meanwhile (unplugged, or the sound server went down) opens it again at
/// once and then every second, on this thread, never the game's. A device that comes back
/// rejoins the running capture on its clock.
/// </summary>
internal sealed class OpenAlCaptureThread : IDisposable
{
    // OpenAL's own ring holds half a second, far more than one poll interval.
    private const double DeviceBufferSeconds = 0.5;
    // A reader that has not come round its loop for this long hangs in the sound library.
    private const double HungSeconds = 1;
    private static readonly TimeSpan WatchInterval = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);
    // How long a new capture waits for the last one of its device to let it go.
    private static readonly TimeSpan HandOverWait = TimeSpan.FromSeconds(2);

    private readonly OpenAlLibrary _library;
    private readonly CaptureSession _session;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();

    private readonly string? _openName;
    private readonly DeviceHandOver.Turn _turn;

    /// <param name="openName">The name the device is opened by; null opens the sound server's default.</param>
    /// <param name="turn">This capture's turn on the device, after the capture before it.</param>
    public OpenAlCaptureThread(OpenAlLibrary library, CaptureSession session, string? openName, DeviceHandOver.Turn turn)
    {
        _library = library;
        _openName = openName;
        _session = session;
        _turn = turn;
        _thread = new Thread(Run) { IsBackground = true, Name = "microphone-openal" };
        _thread.Start();
    }

    private bool KeepsCapturing => !_stop.IsSet && _session.IsRecording;

    /// <summary>
    /// Asks the capture to close its device, without waiting: closing talks to the sound server,
    /// which takes some milliseconds, or for ever when it hangs. The next capture of the device
    /// waits for the close on its own thread.
    /// </summary>
    public void Stop() => _stop.Set();

    /// <summary>Has the device closed within the bound (the game is leaving); true when it has.</summary>
    public bool Join(TimeSpan bound) => _thread.Join(bound);

    /// <summary>Stops, and waits only briefly: a sound server that hangs holds up the capture's threads, never the game.</summary>
    public void Dispose()
    {
        Stop();
        Join(TimeSpan.FromMilliseconds(100));
    }

    private void Run()
    {
        try
        {
            if (!_turn.WaitForPrevious(HandOverWait))
                Log.Warning($"microphone '{_session.Device}': the capture before has not let the device go after {HandOverWait.TotalSeconds:0} s; opening it anyway");
            Capture();
        }
        finally
        {
            _turn.Release();
        }
    }

    private void Capture()
    {
        int rate = _session.SampleRate;
        IntPtr device = Open(rate);
        if (device == IntPtr.Zero)
        {
            Log.Warning($"microphone '{_session.Device}' cannot be opened at {rate} Hz");
            _session.End();
            return;
        }
        bool returning = false;
        long lastWritten = Stopwatch.GetTimestamp();
        while (true)
        {
            var reader = new OpenAlDeviceReader(_library, device, _session, returning, lastWritten, "microphone-read");
            if (!WatchUntilLost(reader)) return;
            _session.MarkDeviceLost();
            // A device lost again before it rejoined leaves the capture away since the one before.
            if (reader.LastWritten != 0) lastWritten = reader.LastWritten;
            returning = true;
            device = Reopen(rate);
            if (device == IntPtr.Zero) return;
        }
    }

    /// <summary>True when the reader's device went away (or the reader hangs) while the capture goes on.</summary>
    private bool WatchUntilLost(OpenAlDeviceReader reader)
    {
        long countFrom = Stopwatch.GetTimestamp();
        long checkedAt = countFrom;
        while (!reader.IsFinished || reader.IsLost)
        {
            long now = Stopwatch.GetTimestamp();
            // A watch that stood still itself means the whole program was held up, not the reader.
            if (Stopwatch.GetElapsedTime(checkedAt, now).TotalSeconds > HungSeconds) countFrom = now;
            checkedAt = now;
            if (!KeepsCapturing)
            {
                reader.Stop();
                // The next capture of the device waits for its release; the wait is bounded there too.
                reader.Join(HandOverWait);
                return false;
            }
            if (reader.IsLost) return true;
            if (Stopwatch.GetElapsedTime(Math.Max(reader.Heartbeat, countFrom), now).TotalSeconds > HungSeconds)
            {
                reader.GiveUp();
                return true;
            }
            _stop.Wait(WatchInterval);
        }
        return false;
    }

    private IntPtr Open(int rate) => _library.CaptureOpenDevice(_openName, rate, (int)(rate * DeviceBufferSeconds));

    // At once (a dropped stream opens again straight away), then every second, later more rarely, until the capture ends.
    private IntPtr Reopen(int rate)
    {
        var endpoints = new SoundEndpoints();
        var sinceOpen = Stopwatch.StartNew();
        for (int failed = 0; KeepsCapturing; _stop.Wait(RetryInterval))
        {
            // Each failed open costs the sound library a little memory for good: after the quick
            // tries, one waits for a sound server or card to show itself, or for a long while.
            if (failed >= SoundEndpoints.QuickOpens && sinceOpen.Elapsed < SoundEndpoints.SlowInterval && !endpoints.Changed()) continue;
            IntPtr device = Open(rate);
            if (device != IntPtr.Zero) return device;
            failed++;
            sinceOpen.Restart();
        }
        return IntPtr.Zero;
    }
}
