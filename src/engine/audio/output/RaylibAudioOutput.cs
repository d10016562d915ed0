using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Platform;
using Raylib_cs;

namespace Bumbalo.Engine.Audio.Output;

/// <summary>
/// The real device: a Raylib (miniaudio) audio stream of 32-bit float frames whose callback,
/// on the device's own thread, asks the mixer for every buffer. The callback carries no user
/// data, so it reaches the one open output through a static field; only one can be open.
/// A watchdog on the callback's heartbeat tells when the device has gone away; standing by, the
/// stream plays silence and the watchdog tells when the device calls steadily again.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IRecoverableOutput
{
    /// <summary>Frames per device buffer: about 10 ms at 48 kHz (the callback then asks for 8 to 11 ms).</summary>
    public const int DefaultBufferFrames = 256;

    // Streams start slowly (about a second has been seen), then call every ~10 ms.
    private const double FirstCallbackTimeoutSeconds = 5;
    private const double StallTimeoutSeconds = 1;

    // How long the game waits for the device to close, and how long a new open waits for the last close.
    private static readonly TimeSpan CloseWait = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan ReopenWait = TimeSpan.FromSeconds(3);
    // The longest a device's opening is waited for (a sound server here answers within 25 ms).
    private static readonly TimeSpan OpenWait = TimeSpan.FromSeconds(2);
    private static Thread? s_opening;

    private static RaylibAudioOutput? s_active;
    private static Thread? s_closing;

    private readonly AudioStream _stream;
    private readonly DeviceWatchdog _watchdog = new(FirstCallbackTimeoutSeconds, StallTimeoutSeconds);
    // Set on the main thread, read by the device's thread.
    private volatile AudioMixer? _mixer;
    private volatile bool _callbackFailed;
    private volatile bool _standingBy;
    // The most frames the device has asked for in one call (written by the device's thread).
    private volatile int _blockFrames;
    private bool _closed;

    private RaylibAudioOutput(AudioStream stream, int sampleRate, int channels)
    {
        _stream = stream;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name => "raylib";

    public int SampleRate { get; }

    public int Channels { get; }

    public bool IsDevice => true;

    /// <summary>The callback has been called at least once.</summary>
    public bool IsFlowing => _watchdog.HasBeaten;

    public bool HasFailed => _callbackFailed || _watchdog.HasFailed(Now());

    public double SecondsSinceLastRender => _watchdog.SilentSeconds(Now());

    /// <summary>
    /// One device block: what is mixed in a call starts to sound only once the block the device
    /// took before it has played out. The sound server's own buffer and the hardware come on top;
    /// they are not known here.
    /// </summary>
    public double LatencySeconds => _blockFrames / (double)SampleRate;

    /// <summary>Opens the default playback device, or gives null and the reason (for the caller to log).</summary>
    /// <param name="quiet">The library's own warnings about the attempt stay out of the log (a look that is repeated).</param>
    public static RaylibAudioOutput? TryOpen(out string problem, int sampleRate = 48000, int channels = 2, int bufferFrames = DefaultBufferFrames,
        bool quiet = false)
    {
        problem = "";
        if (Volatile.Read(ref s_active) != null)
        {
            problem = "another audio device is open already";
            return null;
        }
        if (Volatile.Read(ref s_closing) is { } closing && !DeviceThreads.JoinClosing(closing, ReopenWait))
        {
            problem = "the last audio device is still closing";
            return null;
        }
        if (Volatile.Read(ref s_opening) is { IsAlive: true })
        {
            problem = "the sound server has not yet answered the last try to open the device";
            return null;
        }
        // The device's worker takes the opening thread's name, which lets a close wake it.
        RaylibAudioOutput? output = null;
        string reason = "";
        bool abandoned = false;
        var gate = new object();
        var opening = new Thread(() =>
        {
            var opened = quiet
                ? RaylibLog.HoldingBackAudioWarnings(() => OpenDevice(out reason, sampleRate, channels, bufferFrames))
                : OpenDevice(out reason, sampleRate, channels, bufferFrames);
            lock (gate)
            {
                // Nobody waits for a device that answered too late: it is closed again at once.
                if (abandoned) opened?.Dispose();
                else output = opened;
            }
        })
        {
            IsBackground = true,
            Name = DeviceThreads.Name,
        };
        Volatile.Write(ref s_opening, opening);
        opening.Start();
        // A sound server that does not answer must not hold the game: it goes on silent and tries again later.
        if (!opening.Join(OpenWait))
        {
            lock (gate)
            {
                if (output == null)
                {
                    abandoned = true;
                    problem = $"the sound server did not answer within {OpenWait.TotalSeconds:0} s";
                    return null;
                }
            }
        }
        problem = reason;
        return output;
    }

    private static RaylibAudioOutput? OpenDevice(out string problem, int sampleRate, int channels, int bufferFrames)
    {
        problem = "";
        try
        {
            RaylibLog.Install();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                problem = "no playback device";
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
            var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                problem = $"the playback device takes no {sampleRate} Hz float stream";
                return null;
            }
            return new RaylibAudioOutput(stream, sampleRate, channels);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = $"the audio library cannot be loaded: {e.Message}";
            return null;
        }
    }

    public void Start(AudioMixer mixer)
    {
        if (mixer.SampleRate != SampleRate || mixer.Channels != Channels)
            throw new ArgumentException("the mixer's format differs from the device's", nameof(mixer));
        _mixer = mixer;
        Volatile.Write(ref s_active, this);
        _watchdog.Start(Now());
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public void StandBy() => _standingBy = true;

    public bool IsBack => _standingBy && !_callbackFailed && _watchdog.IsCallingSteadily(Now());

    public void Resume() => _standingBy = false;

    /// <summary>
    /// Silences the stream at once and closes the device on a thread of its own, waiting for it
    /// only briefly: closing waits for the sound server, which takes up to a second or more
    /// while a stream is still starting (or while a lost server's connection times out), and
    /// the game must end without that. The next open waits for the close to finish.
    /// </summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Interlocked.CompareExchange(ref s_active, null, this);
        _mixer = null;
        Raylib.StopAudioStream(_stream);
        var stream = _stream;
        var closing = new Thread(() =>
        {
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
        }) { IsBackground = true, Name = "audio-close" };
        Volatile.Write(ref s_closing, closing);
        closing.Start();
        if (!DeviceThreads.JoinClosing(closing, CloseWait)) Log.Info($"the audio device is still closing after {CloseWait.TotalMilliseconds:0} ms; not waiting for it");
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = Volatile.Read(ref s_active);
        int channels = output?.Channels ?? 2;
        var span = new Span<float>(buffer, (int)frames * channels);
        if (output != null && frames > output._blockFrames) output._blockFrames = (int)frames;
        var mixer = output?._mixer;
        if (output == null || mixer == null)
        {
            span.Clear();
            return;
        }
        if (output._standingBy)
        {
            // The silent stand-in has the mixer; the device only shows that it is alive.
            span.Clear();
            output._watchdog.Beat(Now());
            return;
        }
        try
        {
            mixer.Render(span);
            output._watchdog.Beat(Now());
        }
        catch (Exception)
        {
            // Nothing may unwind into the native audio thread; the watchdog reports the failure.
            span.Clear();
            output._callbackFailed = true;
        }
    }
}
