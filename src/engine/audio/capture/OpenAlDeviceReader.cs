using System.Diagnostics;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Audio.Capture;

/// <summary>
/// Reads one opened OpenAL capture device into a session on a thread of its own, and closes the
/// device when done. When the sound server dies, the sound library's own thread can hold the
/// device's lock for good (it waits for a buffer this reader still holds), so any call on the
/// device may then never return: the capture watches this reader's heartbeat and, when it
/// stops, gives the reader up and goes on without it. A reader given up never writes again.
/// </summary>
internal sealed class OpenAlDeviceReader
{
    private const int PollMilliseconds = 2;
    // A device delivers every few milliseconds; one that delivered and then stays silent this
    // long has gone away without saying so (a stream the sound server dropped).
    private const double StallSeconds = 0.75;
    // A device opened again that delivers nothing within this is tried afresh.
    private const double FreshSeconds = 3;
    // A device opened again is heard once it has delivered in step with time for this long: a
    // sound server that has just come back delivers in bursts at first, and the capture's clock
    // is told afresh from the first samples heard.
    private const double SteadySeconds = 0.5;
    private const double SteadyGapSeconds = 0.1;
    private const double SteadySlackSeconds = 0.015;

    private readonly OpenAlLibrary _library;
    private readonly IntPtr _device;
    private readonly CaptureSession _session;
    private readonly Thread _thread;
    private readonly object _writeGate = new();
    // A device that came back, until it has rejoined the capture; and when the capture was last written before.
    private bool _returning;
    private readonly long _writtenBefore;
    private long _lastWritten;
    private volatile bool _stop;
    private volatile bool _givenUp;
    private volatile bool _lost;
    private bool _delivered;
    private long _heartbeat;
    // The steady run of a device opened again: when it began, frames delivered in it, and the latest arrival.
    private long _runStart;
    private long _runFrames;
    private long _runLast;
    private long _lastArrival;

    /// <param name="returning">A device that came back after the capture lost one.</param>
    /// <param name="writtenBefore">When the capture was last written (by the lost device), or began.</param>
    public OpenAlDeviceReader(OpenAlLibrary library, IntPtr device, CaptureSession session, bool returning, long writtenBefore, string threadName)
    {
        _library = library;
        _device = device;
        _session = session;
        _returning = returning;
        _writtenBefore = writtenBefore;
        _heartbeat = _lastArrival = Stopwatch.GetTimestamp();
        _thread = new Thread(Run) { IsBackground = true, Name = threadName, Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>The device went away (or stopped delivering); the reader has stopped reading it.</summary>
    public bool IsLost => _lost;

    public bool IsFinished => !_thread.IsAlive;

    /// <summary>When this reader last wrote to the capture; 0 before it has.</summary>
    public long LastWritten => Interlocked.Read(ref _lastWritten);

    /// <summary>When the reader last came round its loop.</summary>
    public long Heartbeat => Interlocked.Read(ref _heartbeat);


    /// <summary>Stops reading; the device is stopped and closed on the reader's thread.</summary>
    public void Stop() => _stop = true;

    /// <summary>Waits for the reader to have let its device go, at most the bound.</summary>
    public bool Join(TimeSpan bound) => _thread.Join(bound);

    /// <summary>Gives up a reader that hangs in the sound library: whatever it does after this, it never writes.</summary>
    public void GiveUp()
    {
        _stop = true;
        lock (_writeGate) _givenUp = true;
    }

    private void Run()
    {
        try
        {
            _library.CaptureStart(_device);
            _lost = ReadUntilLost();
            if (!_lost && !_givenUp) _library.CaptureStop(_device);
        }
        catch (Exception e)
        {
            Log.Error($"microphone '{_session.Device}' failed: {e.Message}");
            _session.End();
        }
        finally
        {
            // After the sound server died this may never return; it then holds up only this thread.
            _library.CaptureClose(_device);
        }
    }

    private bool ReadUntilLost()
    {
        bool canTellDisconnect = _library.HasDisconnectExtension(_device);
        var raw = new short[Math.Max(256, _session.SampleRate / 50)];
        var samples = new float[raw.Length];
        long openedAt = Stopwatch.GetTimestamp();
        while (!_stop && _session.IsRecording)
        {
            long now = Stopwatch.GetTimestamp();
            // When this loop itself stood still (a suspended machine), the whole program was
            // held up, not the device: its silence counts from now.
            if (Stopwatch.GetElapsedTime(Heartbeat, now).TotalSeconds > StallSeconds) openedAt = now;
            Interlocked.Exchange(ref _heartbeat, now);
            if (!_library.IsConnected(_device, canTellDisconnect)) return true;
            for (int available = _library.AvailableSamples(_device); available > 0;)
            {
                int count = Math.Min(available, raw.Length);
                _library.ReadSamples(_device, raw.AsSpan(0, count));
                for (int i = 0; i < count; i++) samples[i] = raw[i] / 32768f;
                now = Stopwatch.GetTimestamp();
                if (!Deliver(samples.AsSpan(0, count), now)) return false;
                available -= count;
                _delivered = true;
                _lastArrival = now;
            }
            double silent = Stopwatch.GetElapsedTime(_delivered ? Math.Max(_lastArrival, openedAt) : openedAt).TotalSeconds;
            if (_delivered ? silent > StallSeconds : _returning && silent > FreshSeconds) return true;
            Thread.Sleep(PollMilliseconds);
        }
        return false;
    }

    // Under the gate, so a reader given up meanwhile cannot write half a chunk after.
    private bool Deliver(ReadOnlySpan<float> samples, long arrivalTimestamp)
    {
        lock (_writeGate)
        {
            if (_givenUp) return false;
            if (_returning)
            {
                if (!IsSteady(samples.Length, arrivalTimestamp)) return true;
                // The time away, up to where these samples begin, as silence.
                double away = Stopwatch.GetElapsedTime(_writtenBefore, arrivalTimestamp).TotalSeconds;
                _session.Rejoin(Math.Max(0, (long)Math.Round(away * _session.SampleRate) - samples.Length));
                _returning = false;
            }
            _session.Write(samples);
            Interlocked.Exchange(ref _lastWritten, arrivalTimestamp);
            return true;
        }
    }

    /// <summary>Whether a device opened again has delivered in step with time for long enough; what came before is not heard.</summary>
    private bool IsSteady(int frames, long arrivalTimestamp)
    {
        int rate = _session.SampleRate;
        bool broken = _runStart == 0
            || Stopwatch.GetElapsedTime(_runLast, arrivalTimestamp).TotalSeconds > SteadyGapSeconds
            || Math.Abs(_runFrames - Stopwatch.GetElapsedTime(_runStart, arrivalTimestamp).TotalSeconds * rate) > SteadySlackSeconds * rate;
        if (broken)
        {
            _runStart = arrivalTimestamp;
            _runFrames = 0;
        }
        _runFrames += frames;
        _runLast = arrivalTimestamp;
        return Stopwatch.GetElapsedTime(_runStart, arrivalTimestamp).TotalSeconds >= SteadySeconds;
    }
}
