using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Audio.Capture;

/// <summary>
/// Reads one OpenAL capture device into its session until the session ends or the device goes
/// away. Buffers are made once, before the loop.
/// </summary>
internal sealed class OpenAlCaptureThread : IDisposable
{
    // OpenAL's own ring holds half a second, far more than one poll interval.
    private const double DeviceBufferSeconds = 0.5;
    private const int PollMilliseconds = 2;
    // How long a new capture waits for the last one of its device to let it go.
    private static readonly TimeSpan HandOverWait = TimeSpan.FromSeconds(2);

    private readonly OpenAlLibrary _library;
    private readonly CaptureSession _session;
    private readonly Thread _thread;
    private volatile bool _stop;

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
        _thread = new Thread(Run) { IsBackground = true, Name = "microphone-openal", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>
    /// Asks the thread to close its device and waits only briefly: a sound server that hangs
    /// holds up the capture thread, never the game. The thread then closes the device later.
    /// </summary>
    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromMilliseconds(100));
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
        IntPtr device = _library.CaptureOpenDevice(_openName, rate, (int)(rate * DeviceBufferSeconds));
        if (device == IntPtr.Zero)
        {
            Log.Warning($"microphone '{_session.Device}' cannot be opened at {rate} Hz");
            _session.End();
            return;
        }
        try
        {
            _library.CaptureStart(device);
            ReadUntilStopped(device, rate);
            _library.CaptureStop(device);
        }
        catch (Exception e)
        {
            Log.Error($"microphone '{_session.Device}' failed: {e.Message}");
            _session.End();
        }
        finally
        {
            _library.CaptureClose(device);
        }
    }

    private void ReadUntilStopped(IntPtr device, int rate)
    {
        bool canTellDisconnect = _library.HasDisconnectExtension(device);
        var raw = new short[Math.Max(256, rate / 50)];
        var samples = new float[raw.Length];
        while (!_stop && _session.IsRecording)
        {
            if (!_library.IsConnected(device, canTellDisconnect))
            {
                Log.Warning($"microphone '{_session.Device}' was disconnected");
                _session.End();
                return;
            }
            for (int available = _library.AvailableSamples(device); available > 0;)
            {
                int count = Math.Min(available, raw.Length);
                _library.ReadSamples(device, raw.AsSpan(0, count));
                for (int i = 0; i < count; i++) samples[i] = raw[i] / 32768f;
                _session.Write(samples.AsSpan(0, count));
                available -= count;
            }
            Thread.Sleep(PollMilliseconds);
        }
    }
}
