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
    private readonly string _path;
    private readonly bool _playable;
    private readonly Dictionary<CaptureSession, FilePlayback> _playbacks = new();

    /// <param name="clock">Real time; tests pass a manual clock and call <see cref="Pump"/> themselves.</param>
    public FileMicrophone(string path, IClock? clock = null)
    {
        _ownThread = clock == null;
        _clock = clock ?? new StopwatchClock();
        _path = path;
        _devices = new[] { $"File: {Path.GetFileName(path)}" };
        // The file is streamed by every capture; here it is only opened once to tell whether it plays.
        using var probe = StreamedSound.Open(path, FileLimits.MicrophoneFile, 48000, out string problem);
        _playable = probe != null;
        if (probe?.Warning is { } warning) Log.Warning($"the microphone file {path}: {warning}; what is there is heard");
        if (!_playable)
        {
            Log.Error($"sound {path} cannot be read: {problem}");
            Log.Warning($"the microphone file {path} gives no sound; the microphone hears silence");
        }
    }

    public override IReadOnlyList<string> Devices => _devices;

    // On the frame clock (a headless run) the file is fed in step with the output.
    protected override bool ArrivalsFollowRealTime => _ownThread;

    /// <summary>
    /// The device goes away from every running capture: the file plays on unheard, as a child
    /// drums on while the microphone is unplugged.
    /// </summary>
    public void Unplug()
    {
        foreach (var playback in Playbacks()) playback.Unplug();
    }

    /// <summary>The device is back: the captures hear the file again from where it has got to.</summary>
    public void PlugIn()
    {
        foreach (var playback in Playbacks()) playback.PlugIn();
    }

    private FilePlayback[] Playbacks()
    {
        lock (_playbacks) return _playbacks.Values.ToArray();
    }

    /// <summary>Delivers what real time has made due to every running capture.</summary>
    public void Pump()
    {
        foreach (var playback in Playbacks()) playback.Deliver(_clock.Seconds);
    }

    protected override bool BeginCapture(CaptureSession session)
    {
        var sound = _playable ? StreamedSound.Open(_path, FileLimits.MicrophoneFile, session.SampleRate, out _) : null;
        var playback = new FilePlayback(session, sound, _clock.Seconds);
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
        playback.Close();
    }

    /// <summary>One capture's progress through the file; delivered from one thread at a time.</summary>
    private sealed class FilePlayback(CaptureSession session, StreamedSound? sound, double startSeconds)
    {
        private readonly object _gate = new();
        private readonly float[] _chunk = new float[1024];
        private StreamedSound? _sound = sound;
        private long _delivered;
        // Frames that came due while the device was away, heard as silence once it is back.
        private long _missed;
        private bool _unplugged;

        public PacedWorker? Worker { get; set; }

        public void Deliver(double nowSeconds)
        {
            lock (_gate)
            {
                long due = (long)Math.Floor((nowSeconds - startSeconds) * session.SampleRate) - _delivered;
                while (due > 0 && session.IsRecording)
                {
                    int count = (int)Math.Min(due, _chunk.Length);
                    int read = ReadSound(count);
                    // After the file, silence.
                    if (read < count) Array.Clear(_chunk, read, count - read);
                    if (_unplugged) _missed += count;
                    else session.Write(_chunk.AsSpan(0, count));
                    _delivered += count;
                    due -= count;
                }
            }
        }

        public void Unplug()
        {
            lock (_gate)
            {
                _unplugged = true;
                session.MarkDeviceLost();
            }
        }

        public void PlugIn()
        {
            lock (_gate)
            {
                if (!_unplugged) return;
                _unplugged = false;
                session.Rejoin(_missed);
                _missed = 0;
            }
        }

        public void Close()
        {
            lock (_gate)
            {
                _sound?.Dispose();
                _sound = null;
            }
        }

        private int ReadSound(int count)
        {
            if (_sound == null) return 0;
            int read = 0;
            try
            {
                read = _sound.Read(_chunk.AsSpan(0, count));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Damaged further on than the start: what was heard stays, the rest is silence.
                Log.Error($"the microphone file cannot be read on: {e.Message}");
            }
            if (read < count) Close();
            return read;
        }
    }
}
