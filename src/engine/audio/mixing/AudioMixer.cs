using System.Diagnostics;

namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// The software mixer between the game's voices and one output device. The device's thread
/// calls <see cref="Render"/> for every buffer it needs; that is the only place where time
/// moves for the voices, so a voice's play position is exactly what the device was handed.
/// One lock orders all changes of voice state: the main thread holds it only to change a few
/// fields, the audio thread for the length of one block. Positions and clocks are read from
/// what the audio thread publishes, without the lock, so a busy reader never holds up a block.
/// Rendering allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>
    /// Frames of output each voice keeps for measuring: the beat detector reads 1024 per physics
    /// step, and a burst of steps at the start of a long frame reaches a frame's length back.
    /// </summary>
    public const int OutputHistoryFrames = 16384;

    /// <summary>Seconds of mixed output kept as the echo canceller's reference.</summary>
    public const double OutputTapSeconds = 2;

    /// <summary>Largest block mixed at once; longer device buffers are mixed in several blocks.</summary>
    public const int MaxBlockFrames = 1024;

    private readonly object _gate = new();
    private readonly List<AudioVoice> _voices = new();
    private readonly float[] _scratch;
    private long _framesMixed;
    private long _lastRenderTimestamp;
    // The device's clock for readers on other threads, published at the end of every render.
    private readonly Published<(long Frames, long Timestamp)> _clock = new((0, 0));
    // Stopwatch ticks at which frame 0 was due. A device asks for its blocks at its own steady
    // pace, now and then late, never early: the earliest request bounds when each frame is due.
    // The bound creeps up slowly so the device's clock may drift from the stopwatch; a device
    // that restarted or stalled is followed at once.
    private double _dueOrigin = double.NaN;
    private const double DueCreep = 0.001;
    private const double DueSnapSeconds = 0.1;

    public AudioMixer(int sampleRate = 48000, int channels = 2)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        SampleRate = sampleRate;
        Channels = channels;
        _scratch = new float[MaxBlockFrames * channels];
        Master = new MixerGroup("Master", null, _gate);
        Tap = new OutputTap(sampleRate, (int)(sampleRate * OutputTapSeconds));
    }

    /// <summary>The device's frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>The device's channels (interleaved in every buffer).</summary>
    public int Channels { get; }

    /// <summary>The group every other group and, by default, every voice sits under.</summary>
    public MixerGroup Master { get; }

    /// <summary>What was handed to the device, in mono: what the speakers play, a moment later.</summary>
    public OutputTap Tap { get; }

    /// <summary>Frames handed to the device so far: the device's own clock.</summary>
    public long FramesMixed
    {
        get => _clock.Read().Frames;
    }

    /// <summary>Stopwatch timestamp of the last mixed block; 0 before the first.</summary>
    public long LastRenderTimestamp
    {
        get => _clock.Read().Timestamp;
    }

    /// <summary>Frames mixed and the timestamp of the block that ended there, read together.</summary>
    public (long Frames, long Timestamp) RenderSnapshot
    {
        get => _clock.Read();
    }

    // Voices are made under the lock, so they start counting where the mixer stands.
    internal long FramesMixedLocked => _framesMixed;

    public int VoiceCount
    {
        get { lock (_gate) return _voices.Count; }
    }

    public MixerGroup CreateGroup(string name, MixerGroup? parent = null) => new(name, parent ?? Master, _gate);

    public AudioVoice CreateVoice(string name, MixerGroup? group = null)
    {
        lock (_gate)
        {
            var voice = new AudioVoice(this, name, group ?? Master, _gate);
            _voices.Add(voice);
            return voice;
        }
    }

    /// <summary>
    /// Fills an interleaved buffer (a whole number of frames) with the next output and moves
    /// every voice on by that many frames. Called by the output device's thread.
    /// </summary>
    public void Render(Span<float> interleaved) => Render(interleaved, 0);

    /// <summary>
    /// The same for an output that knows when the block is due (stopwatch ticks): the silent
    /// stand-in making up time that has passed mixes blocks whose time lies in the past, and a
    /// live capture is played as it was captured then. 0: the block is due as it is asked for.
    /// </summary>
    public void Render(Span<float> interleaved, long dueTimestamp)
    {
        int frames = interleaved.Length / Channels;
        long timestamp = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            if (dueTimestamp != 0) _dueOrigin = dueTimestamp - _framesMixed * TicksPerFrame;
            else TrackDueLocked(timestamp, frames);
            for (int done = 0; done < frames;)
            {
                int block = Math.Min(MaxBlockFrames, frames - done);
                var device = interleaved.Slice(done * Channels, block * Channels);
                MixBlockLocked(device, block, (long)(_dueOrigin + _framesMixed * TicksPerFrame));
                done += block;
            }
            _lastRenderTimestamp = timestamp;
            _clock.Write((_framesMixed, _lastRenderTimestamp));
        }
        interleaved[(frames * Channels)..].Clear();
    }

    private double TicksPerFrame => Stopwatch.Frequency / (double)SampleRate;

    private void TrackDueLocked(long timestamp, int frames)
    {
        double origin = timestamp - _framesMixed * TicksPerFrame;
        bool follow = double.IsNaN(_dueOrigin) || origin < _dueOrigin || origin - _dueOrigin > DueSnapSeconds * Stopwatch.Frequency;
        _dueOrigin = follow ? origin : Math.Min(origin, _dueOrigin + frames * TicksPerFrame * DueCreep);
    }

    /// <summary>
    /// After the output changed hands: live captures set their distance afresh from their own
    /// clock, as a new device mixes ahead of what is heard by an amount of its own.
    /// </summary>
    public void ReanchorCaptures()
    {
        lock (_gate)
            foreach (var voice in _voices) voice.ReanchorLocked();
    }

    internal void Remove(AudioVoice voice)
    {
        lock (_gate) _voices.Remove(voice);
    }

    private void MixBlockLocked(Span<float> device, int frames, long timestamp)
    {
        device.Clear();
        for (int i = 0; i < _voices.Count; i++)
            _voices[i].MixLocked(_scratch, device, frames, _framesMixed, timestamp);
        // Group gains, the master's included, were applied per voice; loud sums are clipped here.
        for (int i = 0; i < device.Length; i++) device[i] = Math.Clamp(device[i], -1f, 1f);
        Tap.Write(device, Channels);
        _framesMixed += frames;
    }
}
