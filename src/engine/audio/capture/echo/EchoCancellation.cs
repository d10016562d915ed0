using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Audio.Capture.Echo;

/// <summary>
/// Takes the game's own sound out of what the microphone hears, so that only the player's beats
/// reach the capture clip. The canceller's filter is the path from the speakers to the
/// microphone; it is learned once and handed from one capture to the next while the device and
/// rate stay the same. A capture that asks to be raw (calibration must hear the game's clicks)
/// keeps what the device delivered, and the canceller only listens and learns from it: the
/// clicks it plays are the best there is to learn the room from. Cancellation switched off
/// (headphones: nothing the game plays reaches the microphone) leaves captures raw and unheard.
/// Without the SpeexDSP library the capture is raw, with one warning.
/// </summary>
public sealed class EchoCancellation : ICaptureProcessing, IDisposable
{
    /// <summary>
    /// Seconds the canceller's frame is near: a power of two of samples (512 at 44.1 and 48 kHz),
    /// which SpeexDSP cancels markedly better than the same length in round numbers.
    /// </summary>
    public const double FrameSeconds = 0.01;

    /// <summary>Default span of echo delays the filter covers, seconds (device latency and room).</summary>
    public const double DefaultTailSeconds = 0.15;

    /// <summary>
    /// Seconds the known latency is trusted less, so that jitter of the device blocks never puts
    /// the echo before its reference (an echo that comes before its reference cannot be removed).
    /// </summary>
    public const double MarginSeconds = 0.01;

    private readonly OutputTap _tap;
    private readonly IReadOnlyList<string> _libraryNames;
    private readonly object _gate = new();
    // The canceller of the last capture: the path from the speakers to the microphone stays the
    // same from one capture to the next, so the next starts with what this one learned.
    private SpeexEchoCanceller? _learned;
    private bool _warned;
    private bool _closed;
    // Moves on when the learned path is dropped, so a canceller still running then is not kept.
    private int _generation;

    /// <param name="libraryNames">Where SpeexDSP is looked for; null: the system's library.</param>
    public EchoCancellation(OutputTap tap, IReadOnlyList<string>? libraryNames = null)
    {
        _tap = tap;
        _libraryNames = libraryNames ?? SpeexDspLibrary.DefaultNames;
    }

    /// <summary>Cancellation for captures started from now on; off for headphones.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Seconds, 0 or more: the part of the delay from the mixer to the microphone that is known
    /// for sure (a measured round trip less its spread). Longer leaves more of the filter for the room.
    /// </summary>
    public double KnownLatencySeconds { get; set; }

    /// <summary>
    /// While a fresh filter learns, each capture fits the echo's direct path on its first sounds
    /// and judges the player's beats by what they add beyond its echo. Off holds down what the
    /// coarse echo model explains instead (kept to measure the difference).
    /// </summary>
    public bool FitsEchoPath { get; set; } = true;

    /// <summary>Seconds of echo the filter covers past the known latency.</summary>
    public double TailSeconds { get; set; } = DefaultTailSeconds;

    /// <summary>The library can be loaded, so captures will be cancelled while enabled.</summary>
    public bool IsAvailable => SpeexDspLibrary.TryGet(_libraryNames, out _) != null;

    public ICaptureProcessor? Create(CaptureSession session, bool raw)
    {
        if (!Enabled) return null;
        var library = SpeexDspLibrary.TryGet(_libraryNames, out string? problem);
        if (library == null)
        {
            if (!_warned) Log.Warning($"no echo cancellation, the microphone also hears the game: {problem}");
            _warned = true;
            return null;
        }
        int frame = FrameSamples(session.SampleRate);
        int filter = (int)Math.Ceiling((TailSeconds + MarginSeconds) * session.SampleRate / frame) * frame;
        double lead = Math.Max(0, KnownLatencySeconds - MarginSeconds);
        double tail = TailSeconds + MarginSeconds;
        bool fitsPath = FitsEchoPath;
        int generation;
        lock (_gate) generation = _generation;
        var learned = TakeLearned(session.Device, session.SampleRate, filter);
        if (learned != null) return Stage(session, learned, generation, lead, tail, raw, fitsPath);
        // A new canceller takes milliseconds to set up: not on the thread that starts the capture.
        return new DeferredEchoProcessor(session, () =>
        {
            try
            {
                return Stage(session, new SpeexEchoCanceller(library, session.Device, frame, filter, session.SampleRate), generation, lead, tail, raw, fitsPath);
            }
            catch (InvalidOperationException e)
            {
                Log.Warning($"no echo cancellation for this capture: {e.Message}");
                return null;
            }
        }, listenOnly: raw);
    }

    private EchoCancellingProcessor Stage(CaptureSession session, SpeexEchoCanceller canceller, int generation, double lead, double tail, bool raw, bool fitsPath)
    {
        canceller.Generation = generation;
        return new EchoCancellingProcessor(session, canceller, Keep, _tap, lead, tail, listenOnly: raw, fitsPath: fitsPath);
    }

    /// <summary>
    /// Samples of one canceller frame at a capture rate. A sample waits up to one frame to fill
    /// it and one more in the canceller, so the clip fills up to two frames later than raw.
    /// </summary>
    public static int FrameSamples(int sampleRate) => 1 << Math.Max(4, (int)Math.Round(Math.Log2(Math.Max(1, sampleRate * FrameSeconds))));

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            _learned?.Dispose();
            _learned = null;
        }
    }

    /// <summary>
    /// Drops what was learned: the path from the speakers to the microphone is another one (a new
    /// output device). The running capture keeps its canceller, but hands none on.
    /// </summary>
    public void Forget()
    {
        lock (_gate)
        {
            _generation++;
            _learned?.Dispose();
            _learned = null;
        }
    }

    private SpeexEchoCanceller? TakeLearned(string device, int sampleRate, int filterLength)
    {
        lock (_gate)
        {
            var learned = _learned;
            _learned = null;
            if (learned != null && learned.Device == device && learned.SampleRate == sampleRate && learned.FilterLength == filterLength) return learned;
            learned?.Dispose();
            return null;
        }
    }

    private void Keep(SpeexEchoCanceller canceller)
    {
        lock (_gate)
        {
            if (_learned != null && !ReferenceEquals(_learned, canceller)) _learned.Dispose();
            _learned = canceller;
            if (!_closed && canceller.Generation == _generation) return;
            _learned.Dispose();
            _learned = null;
        }
    }
}
