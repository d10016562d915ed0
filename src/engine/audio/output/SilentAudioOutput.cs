using System.Diagnostics;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Audio.Output;

/// <summary>
/// The stand-in when no device can be had: it mixes in real time and drops the result, so play
/// positions (the game's clock) advance exactly as they would with a device.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    // After a long stall (a suspended machine) the clock jumps at most this far in one go.
    private const double MaxCatchUpSeconds = 2;
    // Output per second of real time while time that has passed is made up.
    private const double CatchUpSpeed = 4;

    private readonly IClock _clock;
    private readonly bool _ownThread;
    private readonly float[] _block;
    private readonly double _backlogSeconds;
    // Set on the main thread, read by the worker.
    private volatile AudioMixer? _mixer;
    private PacedWorker? _worker;
    private double _startSeconds;
    private long _rendered;
    private long _startTimestamp;
    private double _pumpedAt = -1;
    private volatile bool _disposed;

    /// <param name="backlogSeconds">Time already due at the start: what a failed device left unplayed.</param>
    /// <param name="clock">Real time; tests pass a manual clock and call <see cref="Pump"/> themselves.</param>
    public SilentAudioOutput(int sampleRate = 48000, int channels = 2, double backlogSeconds = 0, IClock? clock = null)
    {
        SampleRate = sampleRate;
        Channels = channels;
        _backlogSeconds = Math.Max(0, backlogSeconds);
        _ownThread = clock == null;
        _clock = clock ?? new StopwatchClock();
        _block = new float[AudioMixer.MaxBlockFrames * channels];
    }

    public string Name => "silent";

    public int SampleRate { get; }

    public int Channels { get; }

    public bool IsDevice => false;

    public bool HasFailed => false;

    public double SecondsSinceLastRender => 0;

    public void Start(AudioMixer mixer)
    {
        _mixer = mixer;
        _startSeconds = _clock.Seconds;
        _startTimestamp = Stopwatch.GetTimestamp();
        if (_ownThread) _worker = new PacedWorker("audio-silent", TimeSpan.FromMilliseconds(5), Pump);
    }

    /// <summary>Mixes every frame that real time has made due since the last call.</summary>
    public void Pump()
    {
        var mixer = _mixer;
        if (mixer == null || _disposed) return;
        double elapsed = _clock.Seconds - _startSeconds + _backlogSeconds;
        long due = (long)Math.Floor(elapsed * SampleRate) - _rendered;
        long maxDue = (long)(MaxCatchUpSeconds * SampleRate);
        if (due > maxDue)
        {
            _rendered += due - maxDue;
            due = maxDue;
        }
        // Time already passed is made up faster than real time, not at once: whoever measures
        // the output each frame (the beat detector) then sees all of it.
        double sincePump = _pumpedAt < 0 ? 0 : _clock.Seconds - _pumpedAt;
        _pumpedAt = _clock.Seconds;
        long allowed = Math.Max(AudioMixer.MaxBlockFrames, (long)(sincePump * CatchUpSpeed * SampleRate));
        due = Math.Min(due, allowed);
        while (due > 0)
        {
            int block = (int)Math.Min(due, AudioMixer.MaxBlockFrames);
            mixer.Render(_block.AsSpan(0, block * Channels), DueTimestamp(_rendered));
            _rendered += block;
            due -= block;
        }
    }

    // When a frame was due on the stopwatch: the start, moved back by the backlog it took over.
    private long DueTimestamp(long frame) =>
        _startTimestamp + (long)((frame / (double)SampleRate - _backlogSeconds) * Stopwatch.Frequency);

    public void Dispose()
    {
        _disposed = true;
        _worker?.Dispose();
        _worker = null;
        _mixer = null;
    }
}
