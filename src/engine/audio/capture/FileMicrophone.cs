using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Audio.Capture;

/// <summary>
/// A microphone that hears a sound file as if it were drummed live: every capture starts the
/// file from its beginning and delivers it in real time, then silence. Used to play and test
/// the game without drumming (--mic-file).
/// </summary>
public sealed class FileMicrophone : MicrophoneBase
{
    private readonly IClock _clock;
    private readonly bool _ownThread;
    private readonly string[] _devices;
    private readonly AudioClip _sound;
    private readonly Dictionary<CaptureSession, FilePlayback> _playbacks = new();

    /// <param name="clock">Real time; tests pass a manual clock and call <see cref="Pump"/> themselves.</param>
    public FileMicrophone(string path, IClock? clock = null)
    {
        _ownThread = clock == null;
        _clock = clock ?? new StopwatchClock();
        _sound = SoundDecoder.Decode(path, FileLimits.MicrophoneFile);
        _devices = new[] { $"File: {Path.GetFileName(path)}" };
        if (_sound.IsEmpty) Log.Warning($"the microphone file {path} gives no sound; the microphone hears silence");
    }

    public override IReadOnlyList<string> Devices => _devices;

    /// <summary>Delivers what real time has made due to every running capture.</summary>
    public void Pump()
    {
        FilePlayback[] playbacks;
        lock (_playbacks) playbacks = _playbacks.Values.ToArray();
        foreach (var playback in playbacks) playback.Deliver(_clock.Seconds);
    }

    protected override bool BeginCapture(CaptureSession session)
    {
        var samples = ClipConversion.Resample(ClipConversion.ToMono(_sound), _sound.SampleRate, session.SampleRate);
        var playback = new FilePlayback(session, samples, _clock.Seconds);
        lock (_playbacks) _playbacks[session] = playback;
        if (_ownThread) playback.Worker = new PacedWorker("microphone-file", TimeSpan.FromMilliseconds(5), () => playback.Deliver(_clock.Seconds));
        return true;
    }

    protected override void EndCapture(CaptureSession session)
    {
        FilePlayback? playback;
        lock (_playbacks)
        {
            if (!_playbacks.Remove(session, out playback)) return;
        }
        playback.Worker?.Dispose();
    }

    /// <summary>One capture's progress through the file; delivered from one thread at a time.</summary>
    private sealed class FilePlayback(CaptureSession session, float[] samples, double startSeconds)
    {
        private readonly object _gate = new();
        private readonly float[] _silence = new float[1024];
        private long _delivered;

        public PacedWorker? Worker { get; set; }

        public void Deliver(double nowSeconds)
        {
            lock (_gate)
            {
                long due = (long)Math.Floor((nowSeconds - startSeconds) * session.SampleRate) - _delivered;
                while (due > 0 && session.IsRecording)
                {
                    int count = (int)Math.Min(due, _silence.Length);
                    ReadOnlySpan<float> chunk = _delivered < samples.Length
                        ? samples.AsSpan((int)_delivered, (int)Math.Min(count, samples.Length - _delivered))
                        : _silence.AsSpan(0, count);
                    session.Write(chunk);
                    _delivered += chunk.Length;
                    due -= chunk.Length;
                }
            }
        }
    }
}
