using System.Diagnostics;

namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// The software mixer between the game's voices and one output device. The device's thread
/// calls <see cref="Render"/> for every buffer it needs; that is the only place where time
/// moves for the voices, so a voice's play position is exactly what the device was handed.
/// The audio thread never waits for the threads that change voices, groups and the voice list:
/// every change is queued, in order, and applied at the start of the next render. Positions,
/// clocks and the latest output are read from what the audio thread publishes, without a lock,
/// so neither a busy reader nor a busy changer holds up a block. Rendering allocates nothing.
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

    // Changes wait here for the audio thread; changers take turns under the queue's gate.
    private readonly HandOffQueue<MixerCommand> _changes = new();
    private long _changesMade;
    // The voices as changers see them (under the gate) and as the audio thread mixes them.
    private volatile AudioVoice[] _members = Array.Empty<AudioVoice>();
    private AudioVoice[] _voices = Array.Empty<AudioVoice>();
    private long _changesApplied;
    // Changes queued beyond which a mixer nobody renders applies them itself.
    private const int MaxBacklog = 4096;
    // Two outputs may overlap for a moment while one hands over to the other; blocks never interleave.
    private readonly object _renderGate = new();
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
        Master = new MixerGroup("Master", null, this);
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

    public int VoiceCount => _members.Length;

    public MixerGroup CreateGroup(string name, MixerGroup? parent = null) => new(name, parent ?? Master, this);

    public AudioVoice CreateVoice(string name, MixerGroup? group = null)
    {
        lock (ChangeGate)
        {
            var voice = new AudioVoice(this, name, group ?? Master);
            _members = [.. _members, voice];
            Send(new MixerCommand(0, MixerCommandKind.Voices, voice, Voices: _members));
            return voice;
        }
    }

    /// <summary>Held while a change is made and queued; never by the audio thread.</summary>
    internal object ChangeGate => _changes.Gate;

    /// <summary>Held while a render mixes; a thread that changes or reads never waits for it.</summary>
    internal object RenderGate => _renderGate;

    /// <summary>Queues a change for the next render and gives its number; under <see cref="ChangeGate"/>.</summary>
    internal long Send(MixerCommand change)
    {
        var numbered = change with { Number = ++_changesMade };
        _changes.Add(numbered);
        if (_changesMade - Volatile.Read(ref _changesApplied) > MaxBacklog) Settle();
        return numbered.Number;
    }

    // A mixer that no output renders (none was given, or it stopped) would keep every change
    // queued for ever: past a backlog, the changer applies them, unless a render is under way.
    // A render that begins meanwhile waits for that, as briefly as applying a backlog takes.
    private void Settle()
    {
        if (!Monitor.TryEnter(_renderGate)) return;
        try
        {
            ApplyChanges();
            foreach (var voice in _voices) voice.Publish(_changesApplied);
        }
        finally
        {
            Monitor.Exit(_renderGate);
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
    public void Render(Span<float> interleaved, long dueTimestamp) => Render(interleaved, dueTimestamp, clocked: true);

    /// <summary>
    /// The same for an output whose time is not real time (the headless output, which moves when
    /// told): its blocks have no time on the stopwatch, so a live capture is followed by what was
    /// captured and mixed alone, and the same steps play it at the same place however fast they run.
    /// </summary>
    public void RenderOffClock(Span<float> interleaved) => Render(interleaved, 0, clocked: false);

    private void Render(Span<float> interleaved, long dueTimestamp, bool clocked)
    {
        int frames = interleaved.Length / Channels;
        long timestamp = Stopwatch.GetTimestamp();
        lock (_renderGate)
        {
            ApplyChanges();
            if (dueTimestamp != 0) _dueOrigin = dueTimestamp - _framesMixed * TicksPerFrame;
            else if (clocked) TrackDue(timestamp, frames);
            for (int done = 0; done < frames;)
            {
                int block = Math.Min(MaxBlockFrames, frames - done);
                var device = interleaved.Slice(done * Channels, block * Channels);
                MixBlock(device, block, clocked ? (long)(_dueOrigin + _framesMixed * TicksPerFrame) : 0);
                done += block;
            }
            _lastRenderTimestamp = timestamp;
            _clock.Write((_framesMixed, _lastRenderTimestamp));
            foreach (var voice in _voices) voice.Publish(_changesApplied);
        }
        interleaved[(frames * Channels)..].Clear();
    }

    private double TicksPerFrame => Stopwatch.Frequency / (double)SampleRate;

    private void TrackDue(long timestamp, int frames)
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
        lock (ChangeGate) Send(new MixerCommand(0, MixerCommandKind.ReanchorCaptures));
    }

    internal void Remove(AudioVoice voice)
    {
        lock (ChangeGate)
        {
            if (Array.IndexOf(_members, voice) < 0) return;
            _members = Array.FindAll(_members, member => member != voice);
            Send(new MixerCommand(0, MixerCommandKind.Voices, voice, Voices: _members));
        }
    }

    // Everything changed since the last render, in the order it was changed.
    private void ApplyChanges()
    {
        while (_changes.TryTake(out var change))
        {
            switch (change.Kind)
            {
                case MixerCommandKind.Voices:
                    // A voice joining starts counting its output where the mixer stands.
                    if (Array.IndexOf(_voices, change.Voice) < 0) change.Voice!.Join(_framesMixed);
                    _voices = change.Voices!;
                    break;
                case MixerCommandKind.ReanchorCaptures:
                    foreach (var voice in _voices) voice.Reanchor();
                    break;
                case MixerCommandKind.GroupVolume or MixerCommandKind.GroupMute:
                    change.Group!.Apply(change);
                    break;
                default:
                    change.Voice!.Apply(change);
                    break;
            }
            Volatile.Write(ref _changesApplied, change.Number);
        }
    }

    private void MixBlock(Span<float> device, int frames, long timestamp)
    {
        device.Clear();
        foreach (var voice in _voices) voice.Mix(_scratch, device, frames, _framesMixed, timestamp);
        // Group gains, the master's included, were applied per voice; loud sums are clipped here.
        for (int i = 0; i < device.Length; i++) device[i] = Math.Clamp(device[i], -1f, 1f);
        Tap.Write(device, Channels);
        _framesMixed += frames;
    }
}
